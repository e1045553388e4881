/*
 * Answers the account server's two routes: a form post that redeems a coin code and the root page.
 * Redeem cleans the posted code, lets the store decide what it is worth and returns that number as
 * plain text. Page picks a language from the query and hands over to AccountPage.Html, which fills
 * one HTML template from the matching set of texts and the list in PosterCatalog. The handlers
 * keep no state of their own; whatever is remembered about a code lives in the store.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Http;
using Vantrolen.Services.Seed;
using Vantrolen.Services.Storage;

namespace Vantrolen.Services.Protocols;

/// <summary>
/// The account server: POST "/cc.php" redeems a coin code ("coincode"; the answer is the coins it
/// pays, "0" for an unknown or used code), and GET "/" is the account page in English or, with
/// "?lang=id", in Indonesian. The root also answers the game's connectivity check.
/// </summary>
public static class AccountEndpoints
{
    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost("/cc.php", Redeem);
        // HEAD is mapped beside GET so that a check which wants only the status gets an answer
        // too.
        routes.MapMethods("/", ["GET", "HEAD"], Page);
    }

    private static async Task<IResult> Redeem(HttpContext context, IServiceStore store, TimeProvider clock, CancellationToken cancel)
    {
        var form = await FormFields.ReadAsync(context.Request, cancel);
        // Text throws BadRequestException if the field is missing, repeated or too long, so the
        // store is not reached in those cases.
        var code = CoinCodes.Normalize(form.Text("coincode", CoinCodes.MaxInputLength));
        // A code with nothing left after normalizing is answered with 0 without asking the store.
        // The time is passed as Unix milliseconds in UTC, taken from the injected clock so that it
        // can be replaced.
        var coins = code.Length == 0 ? 0 : await store.RedeemCodeAsync(code, clock.GetUtcNow().ToUnixTimeMilliseconds(), cancel);
        // The body is the bare number, formatted independently of the server's culture because the
        // game reads it.
        return Results.Text(coins.ToString(CultureInfo.InvariantCulture), "text/plain", Encoding.UTF8);
    }

    private static IResult Page(HttpContext context)
    {
        // An exact, case-sensitive match on a single value: "ID", a repeated "lang" or none at all
        // gives English.
        var indonesian = context.Request.Query["lang"] == "id";
        return Results.Content(AccountPage.Html(indonesian), "text/html", Encoding.UTF8);
    }
}

/// <summary>The account page: the game, how coin codes work, the studio's other games.</summary>
public static class AccountPage
{
    public static string Html(bool indonesian)
    {
        var t = indonesian ? Texts.Id : Texts.En;
        var html = new StringBuilder();
        // Two dollar signs make "{{...}}" the placeholder, so the single braces of the style rules
        // stay literal text.
        html.Append($$"""
            <!DOCTYPE html>
            <html lang="{{(indonesian ? "id" : "en")}}">
            <head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{{Enc(t.Title)}}</title>
            <style>body{font-family:sans-serif;background:#0d0f14;color:#d9dde6;max-width:40em;margin:2em auto;padding:0 1em;line-height:1.5}
            h1,h2{color:#e8c878} a{color:#9fc2ff} li{margin:.3em 0}</style></head>
            <body>
            <h1>{{Enc(t.Title)}}</h1>
            <p>{{Enc(t.About)}}</p>
            <h2>{{Enc(t.CodesHeading)}}</h2>
            <p>{{Enc(t.Codes)}}</p>
            <ol><li>{{Enc(t.Step1)}}</li><li>{{Enc(t.Step2)}}</li><li>{{Enc(t.Step3)}}</li></ol>
            <p>{{Enc(t.Once)}}</p>
            <h2>{{Enc(t.OtherGames)}}</h2>
            <ul>
            """);
        foreach (var game in PosterCatalog.Games)
        {
            // The slug becomes the item's id, so a link with "#" and the slug jumps to that game.
            html.Append($"<li id=\"{game.Slug}\"><b>{Enc(game.Title)}</b>: {Enc(indonesian ? game.TaglineId : game.TaglineEn)}</li>\n");
        }

        // The leaderboard link keeps the current language, while the last link switches to the
        // other one: the English page points to "lang=id" and the Indonesian page to "lang=en".
        html.Append($"""
            </ul>
            <p><a href="/leaderboard?lang={(indonesian ? "id" : "en")}">{Enc(t.Leaderboard)}</a></p>
            <p><a href="/?lang={(indonesian ? "en" : "id")}">{Enc(t.OtherLanguage)}</a></p>
            </body></html>
            """);
        return html.ToString();
    }

    /// <summary>
    /// Applied to texts as they enter the template, so "&amp;" or "&lt;" in one shows as a
    /// character instead of being read as markup.
    /// </summary>
    private static string Enc(string text) => WebUtility.HtmlEncode(text);

    /// <summary>
    /// Every member is a string and both instances pass them by position, so two swapped texts
    /// still compile and simply appear in the wrong place. A new text needs a parameter here and a
    /// value at the same position in both languages.
    /// </summary>
    private sealed record PageTexts(string Title, string About, string CodesHeading, string Codes, string Step1, string Step2,
        string Step3, string Once, string OtherGames, string Leaderboard, string OtherLanguage);

    private static class Texts
    {
        /// <summary>
        /// The last text is the link to the other language and is therefore written in that
        /// language, here Indonesian.
        /// </summary>
        public static readonly PageTexts En = new(
            "Vantrolen: your account",
            "Vantrolen is a small night-time horror adventure. Walk through the village of Welmora and the Hutan forest, follow the story, and keep away from what hunts you. Your progress, coins and leaderboard name stay on your device; no account or password is needed.",
            "Coin codes",
            "A coin code adds coins to your wallet. Codes are given out by the studio, for example at events or to thank players.",
            "Open the coin shop in the game.",
            "Tap the hidden button three times quickly to open the code panel.",
            "Type the code (capital letters or not, dashes or not) and press Submit.",
            "Each code pays once: after it has been redeemed it is worth nothing more.",
            "More games from the studio",
            "Leaderboard on the web",
            "Baca dalam Bahasa Indonesia");

        /// <summary>
        /// Same order as the English set; its last text is in English for the same reason.
        /// </summary>
        public static readonly PageTexts Id = new(
            "Vantrolen: akun kamu",
            "Vantrolen adalah petualangan horor malam yang kecil. Jelajahi desa Welmora dan Hutan di sekitarnya, ikuti ceritanya, dan jauhi apa yang memburumu. Kemajuan, koin, dan nama papan peringkat kamu tersimpan di perangkatmu; tidak perlu akun atau kata sandi.",
            "Kode koin",
            "Kode koin menambah koin ke dompetmu. Kode dibagikan oleh studio, misalnya di acara atau sebagai ucapan terima kasih kepada pemain.",
            "Buka toko koin di dalam game.",
            "Ketuk tombol tersembunyi tiga kali dengan cepat untuk membuka panel kode.",
            "Ketik kodenya (huruf besar atau kecil, dengan atau tanpa tanda hubung) lalu tekan Kirim.",
            "Setiap kode hanya berlaku sekali: setelah ditukar, kode itu tidak bernilai lagi.",
            "Game lain dari studio",
            "Papan skor di web",
            "Read in English");
    }
}
