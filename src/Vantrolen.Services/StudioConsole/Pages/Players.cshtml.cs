/*
 * Handles the console page that lists a game's players, searches them by nickname, and renames or
 * removes one. Every handler starts with CheckGame, which also fills in the default game, so Game
 * must not be used before it. ListAsync then loads either the plain list or the search result. A
 * successful change is audited and redirected back to the same game and search, while a refused
 * one is answered with the page itself.
 */
using Microsoft.AspNetCore.Mvc;
using Vantrolen.Services.Protocols;
using Vantrolen.Services.Storage;

namespace Vantrolen.Services.StudioConsole.Pages;

/// <summary>Players of a game: search by nickname, rename one whose nickname breaks the rules, remove one (after asking).</summary>
public sealed class PlayersModel : ConsolePage
{
    public const int ListLimit = 200;

    [BindProperty(SupportsGet = true)]
    public string Game { get; set; } = "";

    [BindProperty(SupportsGet = true, Name = "q")]
    public string? Query { get; set; }

    public IReadOnlyList<PlayerRecord> Players { get; private set; } = [];

    public LeaderboardRow? ToRemove { get; private set; }

    public async Task<IActionResult> OnGetAsync(string? remove)
    {
        // With an invalid game name the store is not queried at all, and the player list stays
        // empty.
        if (!CheckGame())
        {
            return Refuse("A game's name is 1 to 40 letters, digits, '-', '_' or '.'.");
        }

        await ListAsync();
        // Only looks up the player to ask about; the removal is a separate POST. An unknown id
        // gives null, just like no id.
        ToRemove = remove is null ? null : await Store.PlayerAsync(Game, remove, HttpContext.RequestAborted);
        return Page();
    }

    public async Task<IActionResult> OnPostRenameAsync(string playerId, string? nickname)
    {
        if (!CheckGame())
        {
            return Refuse("A game's name is 1 to 40 letters, digits, '-', '_' or '.'.");
        }

        var cleaned = Nicknames.Clean(nickname ?? "");
        // The length limit applies to the raw input, so a long text is refused even if cleaning
        // would shorten it enough.
        if (cleaned is null || (nickname ?? "").Length > LeaderboardEndpoints.MaxNicknameInput)
        {
            await ListAsync();
            return Refuse($"A nickname needs {Nicknames.MinLength} to {Nicknames.MaxLength} characters besides ',', '@' and control characters.");
        }

        // The old nickname is read before the change, as it proves the player exists and is needed
        // for the audit line. If the player was found, a false result from the rename is reported
        // as a nickname already taken.
        var old = (await Store.PlayerAsync(Game, playerId, HttpContext.RequestAborted))?.Nickname;
        if (old is null || !await ConsoleStore.RenamePlayerAsync(Game, playerId, cleaned, NowMs, HttpContext.RequestAborted))
        {
            await ListAsync();
            return Refuse(old is null ? "There is no such player (any more)." : $"Another player of {Game} already has the nickname “{cleaned}”.");
        }

        await AuditAsync($"renamed player {playerId} of {Game} from “{old}” to “{cleaned}”");
        return RedirectToPage(new { game = Game, q = Query });
    }

    public async Task<IActionResult> OnPostRemoveAsync(string playerId)
    {
        if (!CheckGame())
        {
            return Refuse("A game's name is 1 to 40 letters, digits, '-', '_' or '.'.");
        }

        // Read before the removal, because the audit line could not name the player afterwards.
        var old = (await Store.PlayerAsync(Game, playerId, HttpContext.RequestAborted))?.Nickname;
        if (old is null || !await ConsoleStore.RemovePlayerAsync(Game, playerId, HttpContext.RequestAborted))
        {
            await ListAsync();
            return Refuse("There is no such player (any more).");
        }

        await AuditAsync($"removed player {playerId} (“{old}”) of {Game}");
        return RedirectToPage(new { game = Game, q = Query });
    }

    /// <summary>
    /// Has a side effect: an empty Game is replaced by the configured leaderboard game, which then
    /// has to pass the same check.
    /// </summary>
    private bool CheckGame()
    {
        if (string.IsNullOrEmpty(Game))
        {
            Game = Options.LeaderboardGame;
        }

        return Game.Length <= LeaderboardEndpoints.MaxGameNameLength && Game.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');
    }

    private async Task ListAsync()
    {
        // The cleaned search text is written back to Query, so the page sees what was really
        // searched for. A text of 70 characters is cut to its first 64, and one of only spaces
        // becomes empty and lists players without a search.
        Query = Query?.Trim();
        if (Query is { Length: > 64 })
        {
            Query = Query[..64];
        }

        Players = string.IsNullOrEmpty(Query)
            ? await Store.PlayersAsync(Game, ListLimit, HttpContext.RequestAborted)
            : await ConsoleStore.SearchPlayersAsync(Game, Query, ListLimit, HttpContext.RequestAborted);
    }
}
