/*
 * Serves the leaderboard posts through one handler, which reads the form, finds the single request
 * kind in it and passes it to Register, Update or List. These read their fields before they call
 * the store, so a field refused there leaves nothing written. Writes go straight to the store,
 * while ranks come from RankLadder and the shared rows from TopPlayersCache, so a reply may lag
 * slightly behind recent scores. The class holds no state of its own, and its replies are plain
 * text.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Vantrolen.Services.Storage;

namespace Vantrolen.Services.Protocols;

/// <summary>
/// The anonymous leaderboard, POST "anonleader/v2.php": registration ("newnickname"), score update
/// ("playerupdate") and player list ("loadplayers"), told apart by the field only each one carries.
/// </summary>
public static class LeaderboardEndpoints
{
    /// <summary>
    /// A reply can hold one record more than this: the requester's own, when it is not among these
    /// rows.
    /// </summary>
    public const int ListLength = 100;
    public const int MaxIdLength = 40;
    public const int MaxGameNameLength = 40;
    /// <summary>
    /// Bounds the nickname as it was sent; Nicknames.Clean then decides whether what is left of it
    /// is usable.
    /// </summary>
    public const int MaxNicknameInput = 64;
    public const int MaxGameDataLength = 4096;
    public const long MaxScore = 9_007_199_254_740_991; // 2^53 - 1: exact in every client's number type
    /// <summary>Ranks are counted up to here; a lower rank is answered as "over" it.</summary>
    public const long RankCountLimit = 10_000;

    public static void Map(IEndpointRouteBuilder routes) => routes.MapPost("/anonleader/v2.php", Handle);

    private static async Task<IResult> Handle(HttpContext context, IServiceStore store, TopPlayersCache top, RankLadder ladder, TimeProvider clock, CancellationToken cancel)
    {
        var form = await FormFields.ReadAsync(context.Request, cancel);
        var kinds = new[] { "newnickname", "playerupdate", "loadplayers" }.Where(form.Has).ToList();
        // A form with both "playerupdate" and "loadplayers" gives two kinds and is refused, so no
        // field silently wins over another.
        if (kinds.Count != 1)
        {
            throw new BadRequestException(kinds.Count == 0
                ? "unknown request: expected one of \"newnickname\", \"playerupdate\" or \"loadplayers\""
                : "ambiguous request: " + string.Join(", ", kinds.Select(k => $"\"{k}\"")));
        }

        // Read once per request, so the registration and the repeated update in Update carry the
        // same time.
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        // The last arm can only mean "loadplayers" here; a name added to the array above needs an
        // arm of its own, or it would be answered as a list.
        return kinds[0] switch
        {
            "newnickname" => await Register(context, form, store, now, cancel),
            "playerupdate" => await Update(context, form, store, ladder, now, cancel),
            _ => await List(form, store, top, cancel),
        };
    }

    private static async Task<IResult> Register(HttpContext context, FormFields form, IServiceStore store, long now, CancellationToken cancel)
    {
        var playerId = form.Name("playerid", MaxIdLength);
        var score = form.Number("initialscore", MaxScore);
        var raw = form.Text("newnickname", MaxNicknameInput);
        var game = form.Name("gamename", MaxGameNameLength);
        var gameData = form.Text("gamedata", MaxGameDataLength);
        // Append separates fields with ',' and ends records with '@', so either one inside a
        // nickname would break the list for its reader.
        var nickname = Nicknames.Clean(raw)
            ?? throw new BadRequestException($"field \"newnickname\" needs {Nicknames.MinLength} to {Nicknames.MaxLength} characters besides ',', '@' and control characters");
        var stored = await store.RegisterPlayerAsync(
            new PlayerRegistration(game, playerId, nickname, score, gameData, ClientInfo.Flag(context.Request)), now, cancel);
        // Sends what the store returned rather than the local nickname, so any change the store
        // makes to it reaches the client.
        return Results.Text(stored, "text/plain", Encoding.UTF8);
    }

    private static async Task<IResult> Update(HttpContext context, FormFields form, IServiceStore store, RankLadder ladder, long now, CancellationToken cancel)
    {
        // The field that selects this request also carries the player's id; in List, "loadplayers"
        // carries the game's name in the same way.
        var playerId = form.Name("playerupdate", MaxIdLength);
        var score = form.Number("score", MaxScore);
        var game = form.Name("gamename", MaxGameNameLength);
        var gameData = form.Text("gamedata", MaxGameDataLength);
        var flag = ClientInfo.Flag(context.Request);
        var result = await store.UpdateScoreAsync(new ScoreUpdate(game, playerId, score, gameData, flag), now, cancel);
        if (result is null)
        {
            // A player unknown here (a new server, or a store that was reset) who has a nickname in
            // the save record is registered with it, so the score is not lost.
            var nickname = NicknameIn(gameData);
            if (nickname is null)
            {
                return Results.Text("unknown player: register a nickname first", "text/plain", Encoding.UTF8, StatusCodes.Status404NotFound);
            }

            // Registration returns only a text, while the rank needs a ScoreResult, so the update
            // is run again afterwards.
            await store.RegisterPlayerAsync(new PlayerRegistration(game, playerId, nickname, score, gameData, flag), now, cancel);
            result = await store.UpdateScoreAsync(new ScoreUpdate(game, playerId, score, gameData, flag), now, cancel);
            if (result is null)
            {
                throw new InvalidOperationException("the player just registered is missing");
            }
        }

        // The rank and the replied score both come from the store's result, not from the posted
        // score, so the two agree.
        var ahead = await ladder.CountAheadAsync(game, playerId, result, RankCountLimit, cancel);
        // With 0 players ahead the rank is 1, with 9,999 it is 10000, and from 10,000 on the reply
        // says "over 10000", since counting stops at the limit.
        var rank = ahead >= RankCountLimit
            ? $"over {RankCountLimit.ToString(CultureInfo.InvariantCulture)}"
            : (ahead + 1).ToString(CultureInfo.InvariantCulture);
        return Results.Text($"score {result.Score.ToString(CultureInfo.InvariantCulture)}, rank {rank}", "text/plain", Encoding.UTF8);
    }

    private static async Task<IResult> List(FormFields form, IServiceStore store, TopPlayersCache cache, CancellationToken cancel)
    {
        var playerId = form.Name("playerid", MaxIdLength);
        var game = form.Name("loadplayers", MaxGameNameLength);
        var top = await cache.TopAsync(game, ListLength, cancel);
        // The 32 characters per row are only a starting capacity; the builder grows when rows are
        // longer.
        var text = new StringBuilder(top.Count * 32);
        var ownListed = false;
        for (var i = 0; i < top.Count; i++)
        {
            var row = top[i];
            var own = row.PlayerId == playerId;
            ownListed |= own;
            // The id proves who a player is, so only the requester's own record carries it; the
            // others get a stand-in that can never equal an id ("~" is not allowed in one).
            Append(text, row, own ? row.PlayerId : "~" + (i + 1).ToString(CultureInfo.InvariantCulture));
        }

        // The store is asked only when the top rows lack the requester. A player it does not know
        // adds nothing, and the reply is then just the shared rows.
        if (!ownListed && await store.PlayerAsync(game, playerId, cancel) is { } self)
        {
            Append(text, self, self.PlayerId);
        }

        return Results.Text(text.ToString(), "text/plain", Encoding.UTF8);
    }

    /// <summary>
    /// Writes one record as flag, nickname, score and id field: flag F, nickname Ana and score 1200
    /// in third place read "F,Ana,1200,~3@" to other players.
    /// </summary>
    private static void Append(StringBuilder text, LeaderboardRow row, string idField) =>
        text.Append(row.Flag).Append(',').Append(row.Nickname).Append(',')
            .Append(row.Score.ToString(CultureInfo.InvariantCulture)).Append(',').Append(idField).Append('@');

    /// <summary>The nickname of a save record's JSON ("nickname" member), cleaned; null when it has none.</summary>
    private static string? NicknameIn(string gameData)
    {
        // The text comes from the client and need not be JSON: an empty or malformed one makes
        // Parse throw, which counts here as having no nickname.
        try
        {
            using var json = System.Text.Json.JsonDocument.Parse(gameData);
            // The kind is tested first because TryGetProperty throws InvalidOperationException on
            // anything but an object, and the catch below does not cover that. A text such as
            // "[1]" therefore gives null.
            return json.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && json.RootElement.TryGetProperty("nickname", out var n) && n.ValueKind == System.Text.Json.JsonValueKind.String
                    ? Nicknames.Clean(n.GetString() ?? "")
                    : null;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }
}
