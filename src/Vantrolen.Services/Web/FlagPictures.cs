using System.Collections.Frozen;
using System.Reflection;
using Microsoft.AspNetCore.Http;

namespace Vantrolen.Services.Web;

/// <summary>
/// The flag pictures the game shows beside a nickname (the same files, built into this assembly),
/// served at "/flags/ID.png" for the web leaderboard. Only the ids of built-in pictures reach one.
/// </summary>
public static class FlagPictures
{
    private const string Prefix = "flags.";
    private const string Suffix = ".png";

    private static readonly Assembly Self = typeof(FlagPictures).Assembly;

    /// <summary>The flag ids that have a picture ("gb", "id", ...).</summary>
    public static readonly FrozenSet<string> Ids = Self.GetManifestResourceNames()
        .Where(n => n.StartsWith(Prefix, StringComparison.Ordinal) && n.EndsWith(Suffix, StringComparison.Ordinal))
        .Select(n => n[Prefix.Length..^Suffix.Length])
        .ToFrozenSet(StringComparer.Ordinal);

    /// <summary>The address of a flag's picture, or null when there is none for this id.</summary>
    public static string? Path(string flagId) => Ids.Contains(flagId) ? "/flags/" + flagId + Suffix : null;

    public static void Map(IEndpointRouteBuilder routes) => routes.MapGet("/flags/{file}", Serve);

    private static IResult Serve(string file, HttpContext context)
    {
        var id = file.EndsWith(Suffix, StringComparison.Ordinal) ? file[..^Suffix.Length] : "";
        if (!Ids.Contains(id))
        {
            return Results.Text("no such flag", "text/plain", System.Text.Encoding.UTF8, StatusCodes.Status404NotFound);
        }

        using var stream = Self.GetManifestResourceStream(Prefix + id + Suffix)!;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        context.Response.Headers.CacheControl = "public, max-age=86400";
        return Results.Bytes(bytes, "image/png");
    }
}
