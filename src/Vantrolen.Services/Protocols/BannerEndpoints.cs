using System.Text;
using Microsoft.AspNetCore.Http;
using Vantrolen.Services.Storage;

namespace Vantrolen.Services.Protocols;

/// <summary>
/// Custom banners under "/myownbannerads/": "index.php" lists the banner names, each followed by
/// ","; "index.php?clickad=NAME" counts a click and sends the browser to the banner's link;
/// "uploads/NAME" serves the picture. Only a name that matches a stored banner reaches anything.
/// </summary>
public static class BannerEndpoints
{
    public const int MaxNameLength = 64;

    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/myownbannerads/", Index);
        routes.MapGet("/myownbannerads/index.php", Index);
        routes.MapGet("/myownbannerads/uploads/{name}", Upload);
    }

    /// <summary>Whether a banner may be stored under this name: letters, digits, '.', '-', '_', not starting with '.'.</summary>
    public static bool IsValidName(string name) =>
        name.Length is > 0 and <= MaxNameLength && name[0] != '.' && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_');

    private static async Task<IResult> Index(HttpContext context, IServiceStore store, CancellationToken cancel)
    {
        var query = context.Request.Query;
        if (query.TryGetValue("clickad", out var names))
        {
            var name = names.Count == 1 ? names[0] ?? "" : "";
            if (name.Length > MaxNameLength)
            {
                throw new BadRequestException($"\"clickad\" is longer than {MaxNameLength} characters");
            }

            var link = await store.RecordBannerClickAsync(name, cancel);
            if (link is null)
            {
                return Results.Text("unknown banner", "text/plain", Encoding.UTF8, StatusCodes.Status404NotFound);
            }

            var target = ClientInfo.AbsoluteLink(context, link);
            return ClientInfo.IsWebLink(target)
                ? Results.Redirect(target)
                : Results.Text("this banner has no web link", "text/plain", Encoding.UTF8, StatusCodes.Status404NotFound);
        }

        var banners = await store.BannersAsync(cancel);
        var text = new StringBuilder();
        foreach (var banner in banners)
        {
            text.Append(banner.Name).Append(',');
        }

        return Results.Text(text.ToString(), "text/plain", Encoding.UTF8);
    }

    private static async Task<IResult> Upload(HttpContext context, string name, IServiceStore store, CancellationToken cancel)
    {
        var picture = IsValidName(name) ? await store.BannerPictureAsync(name, cancel) : null;
        return picture is null
            ? Results.Text("no such banner", "text/plain", Encoding.UTF8, StatusCodes.Status404NotFound)
            : Pictures.Serve(context, picture, Pictures.ShortCache);
    }
}
