using System.Globalization;
using System.Net;

namespace Vantrolen.Services.Web;

/// <summary>What the public pages share: the account page's dark look with gold headings, set to
/// wrap on a phone's width, and how a number is written for a reader of each language.</summary>
public static class PageLook
{
    public const string Css =
        "body{font-family:sans-serif;background:#0d0f14;color:#d9dde6;max-width:40em;margin:2em auto;padding:0 1em;line-height:1.5}"
        + "h1,h2{color:#e8c878} a{color:#9fc2ff} li{margin:.3em 0}";

    private static readonly NumberFormatInfo English = new() { NumberGroupSeparator = ",", NumberDecimalSeparator = "." };
    private static readonly NumberFormatInfo Indonesian = new() { NumberGroupSeparator = ".", NumberDecimalSeparator = "," };

    /// <summary>A whole number with its thousands grouped as the language groups them: "1,234,567" in
    /// English, "1.234.567" in Indonesian.</summary>
    public static string Grouped(long value, bool indonesian) =>
        value.ToString("#,0", indonesian ? Indonesian : English);

    public static string Enc(string text) => WebUtility.HtmlEncode(text);
}
