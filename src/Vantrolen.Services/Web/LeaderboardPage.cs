/*
 * Answers a request for the leaderboard with a complete HTML document built as one string. Map
 * ties the route to Show, which reads the language and game from the query, refuses a malformed
 * game name, gets the rows from the cache and passes them to Html. Html does no I/O and depends
 * only on its arguments and the fixed texts, so it can be called without a request. It takes the
 * rows as already sorted, best first, because a row's rank is its position in the list.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Options;
using Vantrolen.Services.Protocols;
using Vantrolen.Services.Storage;

namespace Vantrolen.Services.Web;

/// <summary>
/// The public leaderboard page, GET "/leaderboard" (English, or Indonesian with "?lang=id"; another
/// game's list with "?game=NAME"): rank, flag, nickname and score of the best 100, read through the
/// same short-lived cache that answers the game's list, so sharing the page costs the database
/// nothing more. Written out directly, without the Razor machinery, since it is also served by
/// the service embedded in the game. Every nickname is HTML-encoded: it is shown as text, never as markup.
/// </summary>
public static class LeaderboardPage
{
    /// <summary>
    /// Both the route and the page's own language link are built from this, so changing it moves
    /// them together.
    /// </summary>
    public const string Path = "/leaderboard";

    /// <summary>
    /// HEAD is named because MapGet would leave it unanswered; it runs the same handler.
    /// </summary>
    public static void Map(IEndpointRouteBuilder routes) => routes.MapMethods(Path, ["GET", "HEAD"], Show);

    private static async Task<IResult> Show(HttpContext context, TopPlayersCache cache, IOptions<ServiceOptions> options, CancellationToken cancel)
    {
        // An exact match: "ID", a missing value or a repeated "lang" all give English.
        var indonesian = context.Request.Query["lang"] == "id";
        // A missing parameter becomes an empty string; repeated ones are joined with a comma
        // ("a,b"), which the character check below refuses.
        var game = context.Request.Query["game"].ToString();
        if (game.Length == 0)
        {
            game = options.Value.LeaderboardGame;
        }
        else if (game.Length > LeaderboardEndpoints.MaxGameNameLength || !game.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
        {
            // Thrown before the cache is asked, so a refused name causes no lookup.
            throw new BadRequestException("\"game\" names no game: letters, digits, '-', '_' or '.', at most " + LeaderboardEndpoints.MaxGameNameLength);
        }

        var top = await cache.TopAsync(game, LeaderboardEndpoints.ListLength, cancel);
        context.Response.Headers.CacheControl = "no-cache";
        // The default game is passed as null even when the query named it, so the language link
        // stays free of "game" for it.
        return Results.Content(Html(top, indonesian, game == options.Value.LeaderboardGame ? null : game), "text/html", Encoding.UTF8);
    }

    /// <summary>The page for these rows; <paramref name="otherGame"/> is kept in the language link when the page shows another game than the default.</summary>
    public static string Html(IReadOnlyList<LeaderboardRow> rows, bool indonesian, string? otherGame = null)
    {
        var t = indonesian ? Texts.Id : Texts.En;
        // Goes into an href as it is, so the ampersand is already written as an entity and the
        // name percent-encoded: "a b" gives "&amp;game=a%20b".
        var gameQuery = otherGame is null ? "" : "&amp;game=" + Uri.EscapeDataString(otherGame);
        // Only a starting capacity, 24,096 characters for 100 rows; the builder grows if the page
        // needs more.
        var html = new StringBuilder(4096 + rows.Count * 200);
        // With two dollar signs, single braces are plain CSS and only double ones insert a value.
        // The blank line before the closing quotes ends the text with a newline.
        html.Append($$"""
            <!DOCTYPE html>
            <html lang="{{(indonesian ? "id" : "en")}}">
            <head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{{PageLook.Enc(t.Title)}}</title>
            <style>{{PageLook.Css}}
            table{width:100%;border-collapse:collapse;table-layout:fixed}
            th{color:#e8c878;text-align:left;font-weight:normal;border-bottom:1px solid #3a3526;padding:.3em .4em}
            td{padding:.45em .4em;border-bottom:1px solid #1e2129;vertical-align:middle}
            tr:nth-child(-n+3) td.rank{color:#e8c878;font-weight:bold}
            .rank{width:2.6em;text-align:right}
            .score{width:7.5em;text-align:right;font-variant-numeric:tabular-nums}
            .who{overflow-wrap:anywhere}
            .flag{width:24px;height:16px;vertical-align:-2px;margin-right:.5em;display:inline-block;border-radius:2px}
            span.flag{background:#3a3d46}
            .empty{color:#9aa0ab}
            nav{margin-top:1.5em}nav a{display:inline-block;margin-right:1.5em}
            </style></head>
            <body>
            <h1>{{PageLook.Enc(t.Heading)}}</h1>
            <p>{{PageLook.Enc(t.About)}}</p>

            """);
        if (rows.Count == 0)
        {
            html.Append($"<p class=\"empty\">{PageLook.Enc(t.Empty)}</p>\n");
        }
        else
        {
            html.Append($"<table>\n<thead><tr><th class=\"rank\" title=\"{PageLook.Enc(t.Rank)}\">#</th><th class=\"who\">{PageLook.Enc(t.Player)}</th><th class=\"score\">{PageLook.Enc(t.Score)}</th></tr></thead>\n<tbody>\n");
            for (var i = 0; i < rows.Count; i++)
            {
                var row = rows[i];
                // An id without a picture gets an empty box of the same size, which keeps the
                // nicknames aligned. The address needs no encoding, since Path returns one only
                // for a built-in id.
                var flag = FlagPictures.Path(row.Flag) is { } src
                    ? $"<img class=\"flag\" src=\"{src}\" alt=\"{PageLook.Enc(row.Flag.ToUpperInvariant())}\" width=\"24\" height=\"16\">"
                    : "<span class=\"flag\"></span>";
                // The flag is finished markup and goes in unencoded, unlike the nickname. Equal
                // scores still get successive ranks.
                html.Append("<tr><td class=\"rank\">").Append((i + 1).ToString(CultureInfo.InvariantCulture))
                    .Append("</td><td class=\"who\">").Append(flag).Append("<span class=\"nick\">").Append(PageLook.Enc(row.Nickname))
                    .Append("</span></td><td class=\"score\">").Append(PageLook.Grouped(row.Score, indonesian)).Append("</td></tr>\n");
            }

            html.Append("</tbody>\n</table>\n");
        }

        // The first link switches language and the second keeps it: the Indonesian page links to
        // "?lang=en" here and to "/?lang=id" for the account.
        html.Append($"""
            <nav><a href="{Path}?lang={(indonesian ? "en" : "id")}{gameQuery}">{PageLook.Enc(t.OtherLanguage)}</a><a href="/?lang={(indonesian ? "id" : "en")}">{PageLook.Enc(t.Account)}</a></nav>
            </body></html>
            """);
        return html.ToString();
    }

    /// <summary>
    /// All strings and passed by position, so two swapped texts would still compile. They hold
    /// plain text, which Html encodes as it writes them.
    /// </summary>
    private sealed record PageTexts(string Title, string Heading, string About, string Rank, string Player, string Score,
        string Empty, string OtherLanguage, string Account);

    private static class Texts
    {
        /// <summary>
        /// The 100 in the sentence is typed out, not taken from ListLength, so a new length means
        /// editing both languages.
        /// </summary>
        public static readonly PageTexts En = new(
            "Vantrolen: leaderboard",
            "Leaderboard",
            "The 100 best players of Vantrolen, ranked by the most coins they have ever held.",
            "Rank", "Player", "Score",
            "No one is on the leaderboard yet. Open the leaderboard in the game to be the first.",
            "Baca dalam Bahasa Indonesia",
            "Your account and coin codes");

        /// <summary>
        /// OtherLanguage is worded in the language it leads to, for a reader who cannot read the
        /// current page.
        /// </summary>
        public static readonly PageTexts Id = new(
            "Vantrolen: papan skor",
            "Papan Skor",
            "100 pemain terbaik Vantrolen, menurut koin terbanyak yang pernah mereka miliki.",
            "Peringkat", "Pemain", "Skor",
            "Belum ada pemain di papan skor. Buka papan skor di dalam game untuk menjadi yang pertama.",
            "Read in English",
            "Akun dan kode koin");
    }
}
