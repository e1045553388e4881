using System.Collections;
using System.Globalization;
using System.Numerics;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// The leaderboard window. On opening it raises the saved score to the wallet's balance when that
/// is higher and shows the player's nickname and score; a player without a nickname gets the
/// nickname entry and nothing is sent. Otherwise it sends the score, waits 2 seconds and shows the
/// server's player list as rows, the player's own row highlighted.
/// </summary>
/// <remarks>
/// Its waits run on real time: the panel also opens over the pause panel, where game time stands
/// still and a wait on game time would never end. Outside the pause both clocks run alike.
/// </remarks>
public sealed class MorviLeaderboardPanel : Component
{
    public const float ListDelaySeconds = 2f;

    /// <summary>Longest wait, in real time, for the wallet to read the balance before the panel opens.</summary>
    public const float WalletWaitSeconds = 1.5f;

    public Template? plc;
    public GameObject? sv;
    public GameObject? svparent;
    public GameObject? loadingtext;
    public GameObject? nicknameInputPanel;
    public Label? username;
    public Label? score;

    protected override void Awake()
    {
        if (GameManager.gdt is not { } data)
        {
            Log.Error("MorviLeaderboardPanel: no save record; the leaderboard cannot open");
            return;
        }

        SetText(username, data.nickname);
        SetText(score, CoinText.Format(data.poin));

        // In the wallet's first second its balance is not read yet: the opening waits for it, as the
        // score is the best balance and an unread one would understate it.
        if (MorviCoins.cc is { IsLoaded: false })
        {
            nicknameInputPanel?.SetActive(false);
            svparent?.SetActive(false);
            StartWakeRoutine(OpenOnceTheBalanceIsRead);
            return;
        }

        Open(data);
    }

    // The wallet's load runs on game time, which stands still behind the pause panel: the wait is
    // bounded, and past it the panel opens with the saved score.
    private IEnumerator OpenOnceTheBalanceIsRead()
    {
        var giveUpAt = Time.RealTime + WalletWaitSeconds;
        while (MorviCoins.cc is { IsLoaded: false } && Time.RealTime < giveUpAt)
        {
            yield return null;
        }

        if (GameManager.gdt is { } data)
        {
            Open(data);
        }
    }

    /// <summary>The opening sequence: raise the score, then the nickname entry or the score update.</summary>
    private void Open(MorviGameData data)
    {
        var best = RaiseScoreToBalance(data);
        SetText(score, CoinText.Format(best));
        Log.Info($"Leaderboard opened with the score {best}" + (data.nickname.Length == 0 ? ", asking for a nickname" : ""));

        if (data.nickname.Length == 0)
        {
            nicknameInputPanel?.SetActive(true);
            return;
        }

        nicknameInputPanel?.SetActive(false);
        svparent?.SetActive(false);
        StartRoutine(SubmitNewScore());
    }

    /// <summary>The leaderboard score is the highest balance seen on opening; spending never lowers it.</summary>
    private int RaiseScoreToBalance(MorviGameData data)
    {
        if (MorviCoins.cc is not { } wallet)
        {
            Log.Error("MorviLeaderboardPanel: no coin wallet is alive; the score stays " + data.poin);
            return data.poin;
        }

        if (!wallet.IsLoaded)
        {
            return data.poin;
        }

        if (wallet.currentcoin > data.poin)
        {
            data.poin = wallet.currentcoin;
            GameManager.instance?.SaveData();
        }

        return data.poin;
    }

    /// <summary>Back to loading: the rows go and the list is asked for again after 2 seconds.</summary>
    public void ReloadClp()
    {
        svparent?.SetActive(false);
        loadingtext?.SetActive(true);
        ClearRows();
        StartRoutine(InitCldb());
    }

    public void DestroyLeaderboard() => GameObject.Destroy();

    /// <summary>True while a leaderboard window is on screen (also in the frame it closes in).</summary>
    public static bool IsOpen(Engine engine) => engine.FindComponent<MorviLeaderboardPanel>() is not null;

    // Escape closes the window, as its close button does.
    protected override void Update()
    {
        if (Engine.Input.GetKeyDown(Key.Escape))
        {
            DestroyLeaderboard();
        }
    }

    public void ToggleGo(GameObject go) => go.SetActive(!go.ActiveSelf);

    private IEnumerator SubmitNewScore()
    {
        if (GameManager.gdt is not { } data)
        {
            yield break;
        }

        using var request = LeaderboardProtocol.Send(Engine, LeaderboardProtocol.ScoreUpdate(data, MorviLeaderboard.GameName(Log)));
        yield return request;
        if (LeaderboardProtocol.Succeeded(request, Log))
        {
            Log.Info("SubmitNs Result : " + request.Text);
            StartRoutine(InitCldb());
        }
    }

    private IEnumerator InitCldb()
    {
        yield return new WaitForSecondsRealtime(ListDelaySeconds);
        StartRoutine(FetchLeaderboard());
    }

    private IEnumerator FetchLeaderboard()
    {
        if (GameManager.gdt is not { } data)
        {
            yield break;
        }

        using var request = LeaderboardProtocol.Send(Engine, LeaderboardProtocol.PlayerList(data, MorviLeaderboard.GameName(Log)));
        yield return request;
        if (!LeaderboardProtocol.Succeeded(request, Log))
        {
            yield break;
        }

        svparent?.SetActive(true);
        loadingtext?.SetActive(false);
        Log.Info("FetchLeaderboard Result : " + request.Text);

        // An earlier list answer that arrived meanwhile would otherwise leave its rows beside these.
        ClearRows();
        foreach (var record in LeaderboardProtocol.ParseList(request.Text, Log))
        {
            AddRow(record, data.playerid);
        }
    }

    private void AddRow(LeaderboardRecord record, string ownPlayerId)
    {
        if (plc is null || sv is null)
        {
            Log.Error("MorviLeaderboardPanel: the row template or the list is not set");
            return;
        }

        var row = Spawn(plc);
        if (row?.GetComponent<LdbPlayerInfo>() is not { } info)
        {
            row?.Destroy();
            Log.Error("MorviLeaderboardPanel: the row template has no LdbPlayerInfo");
            return;
        }

        info.flagid = record.FlagId;
        SetText(info.nickname, record.Nickname);
        // Grouped as the balance is; a score the server sent that is not a whole number shows as sent.
        SetText(info.score, int.TryParse(record.Score, NumberStyles.Integer, CultureInfo.InvariantCulture, out var points) ? CoinText.Format(points) : record.Score);
        if (string.Equals(record.PlayerId, ownPlayerId, StringComparison.Ordinal))
        {
            info.green?.SetActive(true);
        }

        row.Transform.SetParent(sv.Transform, keepWorldPose: false);
        row.Transform.LocalScale = Vector3.One;
    }

    private void ClearRows()
    {
        if (sv is null)
        {
            return;
        }

        foreach (var child in sv.Transform.Children.ToArray())
        {
            child.GameObject.Destroy();
        }
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.text = text;
        }
    }
}
