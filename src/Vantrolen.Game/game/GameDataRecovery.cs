using System.Globalization;
using System.Text.Json;

namespace Vantrolen.Game;

/// <summary>
/// Reads a stored save record. Text that is not a valid record is salvaged where that is safe:
/// a JSON object keeps whichever of its score, nickname and player id are still well formed.
/// </summary>
internal static class GameDataRecovery
{
    public const int FirstPlayerId = 11111;
    public const int PlayerIdLimit = 99999;

    /// <summary>The record in <paramref name="text"/>, or null with the reason when it is not a valid one.</summary>
    public static MorviGameData? Parse(string text, out string? problem)
    {
        if (!Platform.JsonRecords.TryFromJson(text, GameRecordsJson.Default.MorviGameData, out var record, out problem) || record is null)
        {
            return null;
        }

        if (record.nickname is null)
        {
            record.nickname = "";
        }

        if (!IsPlayerId(record.playerid))
        {
            problem = "the player id is missing";
            return null;
        }

        return record;
    }

    /// <summary>
    /// Whatever can still be read from damaged text: the score and nickname when they have the right
    /// kind, and the player id when it is a valid one (null means a new id must be drawn).
    /// </summary>
    public static (int Poin, string Nickname, string? PlayerId) Salvage(string text)
    {
        var poin = 0;
        var nickname = "";
        string? playerId = null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return (poin, nickname, playerId);
            }

            var root = doc.RootElement;
            if (root.TryGetProperty("poin", out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out var pv) && pv >= 0)
            {
                poin = pv;
            }

            if (root.TryGetProperty("nickname", out var n) && n.ValueKind == JsonValueKind.String)
            {
                nickname = n.GetString() ?? "";
            }

            if (root.TryGetProperty("playerid", out var id))
            {
                var candidate = id.ValueKind switch
                {
                    JsonValueKind.String => id.GetString(),
                    JsonValueKind.Number when id.TryGetInt32(out var iv) => iv.ToString(CultureInfo.InvariantCulture),
                    _ => null,
                };
                if (IsPlayerId(candidate))
                {
                    playerId = candidate;
                }
            }
        }
        catch (JsonException)
        {
        }

        return (poin, nickname, playerId);
    }

    /// <summary>A usable player id: decimal digits. Ids outside the range new ids are drawn from are
    /// kept, since the leaderboard server knows the player by whatever id was stored.</summary>
    public static bool IsPlayerId(string? id) =>
        id is { Length: > 0 and <= 10 } && id.All(char.IsAsciiDigit);
}
