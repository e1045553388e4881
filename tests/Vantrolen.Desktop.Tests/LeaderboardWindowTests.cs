using System.Globalization;
using Vantrolen.Desktop.Tests.Screens;
using Vantrolen.Game;
using Vantrolen.Platform;

namespace Vantrolen.Desktop.Tests;

/// <summary>The leaderboard played in a real window (under Xvfb) with xdotool, against the game's own
/// embedded services: a new player in Indonesia opens the leaderboard from the menu, rolls the dice
/// for a name, submits it and finds their own row lit, with the Indonesian flag and their balance.</summary>
public sealed class LeaderboardWindowTests : IDisposable
{
    private const int Width = 960;
    private const int Height = 540;

    private readonly HostProcess host = new();

    public void Dispose()
    {
        KeepScreenshot();
        host.Dispose();
    }

    [WindowInputFact]
    public void ANewPlayerRollsANameSubmitsItAndSeesTheirOwnRowWithTheirFlag()
    {
        var button = Centre("MainMenu", null, "LeaderboardButton");
        var dice = Centre(null, "LeaderboardPanel", "DiceButton");
        var submit = Centre(null, "LeaderboardPanel", "SubmitButton");

        // The test's own settings name no server, so every address points at the embedded services.
        File.WriteAllText(Path.Combine(host.DataDirectory, "settings.ini"), "# test settings: embedded services\n");
        host.Environment["LANG"] = "id_ID.UTF-8";
        host.Environment["LC_ALL"] = "id_ID.UTF-8";
        using var game = new WindowedGame(host, ["--scene", "MainMenu", "--width", Width.ToString(CultureInfo.InvariantCulture),
            "--height", Height.ToString(CultureInfo.InvariantCulture), "--quit-after", "120", "--set", "debug.probe=true"]);
        game.WaitForProbe(p => p.Scene == "MainMenu", "a drawn frame of the menu");

        game.Click(button.X, button.Y);
        game.WaitForLogLine("Leaderboard opened with the score 100, asking for a nickname");
        game.Click(dice.X, dice.Y);
        game.Click(submit.X, submit.Y);

        var nickname = WaitForLine("SubmitInitialData Result : ")["SubmitInitialData Result : ".Length..];
        Assert.Contains(nickname, RandomNames.Text.Split(','));
        var list = WaitForLine("FetchLeaderboard Result : ");
        var ownId = OwnPlayerId();
        Assert.Contains($"id,{nickname},100,{ownId}@", list, StringComparison.Ordinal);

        // The flag shows half a second after the row: frames are taken until one has it.
        var shot = game.Screenshot();
        Poll.Until(() => SceneShot.CountWhere(shot = game.Screenshot(), 0.25f, 0.3f, 0.35f, 0.9f, IsFlagRed) > 200, 10_000);
        game.End();

        Assert.True(SceneShot.CountWhere(shot, 0.25f, 0.3f, 0.75f, 0.9f, IsOwnRowGreen) > 5_000, "no lit own row in the list");
        Assert.True(SceneShot.CountWhere(shot, 0.25f, 0.3f, 0.35f, 0.9f, IsFlagRed) > 200, "no Indonesian flag in the list");
        Assert.DoesNotContain("ERROR", host.LogText, StringComparison.Ordinal);
    }

    /// <summary>Waits for an information line that starts with <paramref name="start"/> and returns it without its time stamp.</summary>
    private string WaitForLine(string start)
    {
        string? line = null;
        Assert.True(Poll.Until(() => (line = host.LogLines.FirstOrDefault(l => l.StartsWith(start, StringComparison.Ordinal))) is not null),
            $"no log line starting '{start}':\n{host.LogText}");
        return line!;
    }

    /// <summary>The player id of the save record the game wrote.</summary>
    private string OwnPlayerId()
    {
        using var log = new Log(null, echoToConsole: false);
        using var prefs = new PreferenceStore(Path.Combine(host.DataDirectory, "prefs.db"), log);
        return JsonRecords.FromJson<MorviGameData>(prefs.GetString("gamedata", "")).playerid;
    }

    private static (int X, int Y) Centre(string? scene, string? template, string name) =>
        Layout.Centre(scene, template, name, Width, Height);

    /// <summary>Keeps the screenshot in the test output's "screens" folder so that it can be looked at.</summary>
    private void KeepScreenshot()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screens");
        Directory.CreateDirectory(dir);
        var shot = Directory.Exists(host.DataDirectory)
            ? Directory.GetFiles(host.DataDirectory).FirstOrDefault(f => f.Contains(".png.", StringComparison.Ordinal))
            : null;
        if (shot is not null)
        {
            File.Copy(shot, Path.Combine(dir, "leaderboard-own-row.png"), overwrite: true);
        }
    }

    private static bool IsOwnRowGreen(byte r, byte g, byte b) => Math.Abs(r - 0x1f) < 12 && Math.Abs(g - 0x5a) < 14 && Math.Abs(b - 0x2c) < 12;

    private static bool IsFlagRed(byte r, byte g, byte b) => r > 170 && g < 60 && b < 70;
}
