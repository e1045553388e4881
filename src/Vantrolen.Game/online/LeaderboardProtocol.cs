using System.Globalization;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>One record of the leaderboard server's player list.</summary>
public readonly record struct LeaderboardRecord(string FlagId, string Nickname, string Score, string PlayerId);

/// <summary>
/// The leaderboard server's protocol: three URL-encoded form posts to "anonleader/v2.php", told apart
/// by a field only each carries ("newnickname", "playerupdate", "loadplayers"), and the text format
/// of the player list. Every form is built from the save record at the moment it is sent.
/// </summary>
public static class LeaderboardProtocol
{
    public const string Path = "anonleader/v2.php";

    /// <summary>Registration: the answer is the nickname as the server stores it.</summary>
    public static KeyValuePair<string, string>[] Registration(MorviGameData data, string newNickname, string gameName) =>
    [
        new("playerid", data.playerid),
        new("initialscore", DecimalText(data.poin)),
        new("newnickname", newNickname),
        new("gamename", gameName),
        new("gamedata", JsonRecords.ToJson(data, GameRecordsJson.Default.MorviGameData)),
    ];

    /// <summary>Score update: the answer is free text, only logged.</summary>
    public static KeyValuePair<string, string>[] ScoreUpdate(MorviGameData data, string gameName) =>
    [
        new("playerupdate", data.playerid),
        new("score", DecimalText(data.poin)),
        new("gamename", gameName),
        new("gamedata", JsonRecords.ToJson(data, GameRecordsJson.Default.MorviGameData)),
    ];

    /// <summary>Player list request.</summary>
    public static KeyValuePair<string, string>[] PlayerList(MorviGameData data, string gameName) =>
    [
        new("playerid", data.playerid),
        new("loadplayers", gameName),
    ];

    /// <summary>
    /// Sends one form to the leaderboard server, with the player's culture (e.g. "id-ID") as
    /// Accept-Language so that the server can give the player a flag. Nickname and game data travel
    /// only as form values, encoded by the HTTP client.
    /// </summary>
    public static HttpRequest Send(Engine engine, KeyValuePair<string, string>[] form) =>
        engine.Http.PostForm(ServerAddresses.Url(engine.Settings, ServerAddresses.Leaderboard, Path), form, CultureInfo.CurrentCulture.Name);

    /// <summary>
    /// True when the answer can be used. A connection failure or an HTTP error status is a failure,
    /// and so is an answer that could not be read (over the size limit): its empty text would
    /// otherwise become the player's nickname. On failure the error text alone goes to the log.
    /// </summary>
    public static bool Succeeded(HttpRequest request, Log log)
    {
        if (request.Result == HttpResult.Success)
        {
            return true;
        }

        log.Error(request.Error);
        return false;
    }

    /// <summary>
    /// Reads the player list: records at every "@" (empty ones skipped), fields at every ","
    /// (flag id, nickname, score, player id). An empty flag id (a player whose culture names no region)
    /// stays empty: the row shows its neutral blank flag, not some country's.
    /// A record with fewer than four fields cannot be shown and is skipped with a log line.
    /// </summary>
    public static List<LeaderboardRecord> ParseList(string answer, Log log)
    {
        var records = new List<LeaderboardRecord>();
        foreach (var record in answer.Split('@'))
        {
            if (record.Length == 0)
            {
                continue;
            }

            var fields = record.Split(',');
            if (fields.Length < 4)
            {
                log.Error("FetchLeaderboard skipped a record with fewer than four fields: " + record);
                continue;
            }

            records.Add(new LeaderboardRecord(fields[0], fields[1], fields[2], fields[3]));
        }

        return records;
    }

    private static string DecimalText(int value) => value.ToString(CultureInfo.InvariantCulture);
}
