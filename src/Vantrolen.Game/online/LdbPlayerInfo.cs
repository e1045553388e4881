using System.Collections;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>One row of the leaderboard list: flag, nickname, score and the highlight of the player's own row.
/// Half a second after it appears it shows the picture "flags/" + <see cref="flagid"/>; a flag that does
/// not exist leaves the template's picture.</summary>
public sealed class LdbPlayerInfo : Component
{
    public const string FlagFolder = "flags/";
    public const float FlagDelaySeconds = 0.5f;

    public string flagid = "";
    public Image? flag;
    public Label? nickname;
    public Label? score;
    public GameObject? green;

    protected override void Awake() => StartWakeRoutine(UpdateFlagImage);

    // Real time, like the panel: the list also shows over the paused game.
    private IEnumerator UpdateFlagImage()
    {
        yield return new WaitForSecondsRealtime(FlagDelaySeconds);
        if (flag is null || !IsFlagId(flagid))
        {
            yield break;
        }

        var name = FlagFolder + flagid;
        if (Engine.Content.HasPicture(name) && Engine.Content.FindPicture(name) is { } picture)
        {
            flag.picture = picture;

            // The template's flag is a plain grey colour; the picture is shown in its own colours.
            flag.color = Color.White;
        }
    }

    /// <summary>Flag ids come from the server: only short names of letters, digits, "-" and "_" name a picture.</summary>
    public static bool IsFlagId(string id) =>
        id.Length is > 0 and <= 16 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
