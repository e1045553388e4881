/*
 * Serves house ads: one POST route that lists a tag's ads or counts a click, and one GET route for
 * the pictures. Handle builds each picture address from the ad's id and its picture type, and
 * Picture takes that file name apart again, so the two must agree on the format.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Vantrolen.Services.Storage;

namespace Vantrolen.Services.Protocols;

/// <summary>
/// House ads, POST "/kordane/kordadorm.php": "tag" answers {"adsdata": ["link#picture#id", ...]}
/// for the ads of that tag, "idclicked" counts a click. The pictures are served here too, under
/// "/kordane/pictures/ID.png", and every address in an answer is absolute.
/// </summary>
public static class HouseAdEndpoints
{
    public const int MaxTagLength = 32;

    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost("/kordane/kordadorm.php", Handle);
        routes.MapGet("/kordane/pictures/{file}", Picture);
    }

    private static async Task<IResult> Handle(HttpContext context, IServiceStore store, CancellationToken cancel)
    {
        var form = await FormFields.ReadAsync(context.Request, cancel);
        // Equal when both fields are present or both are missing; either way the request is
        // ambiguous and refused.
        if (form.Has("tag") == form.Has("idclicked"))
        {
            throw new BadRequestException("expected exactly one of \"tag\" or \"idclicked\"");
        }

        if (form.Has("idclicked"))
        {
            var id = form.Number("idclicked", long.MaxValue);
            return await store.RecordHouseAdClickAsync(id, cancel)
                ? Results.Text("click recorded", "text/plain", Encoding.UTF8)
                : Results.Text("unknown ad", "text/plain", Encoding.UTF8, StatusCodes.Status404NotFound);
        }

        var tag = form.Text("tag", MaxTagLength);
        var ads = await store.HouseAdsAsync(tag, cancel);
        var pictures = ClientInfo.PublicBase(context) + "kordane/pictures/";
        // With the public base BASE/, ad 7 linked to "/shop" and a picture whose extension is png,
        // the entry is "BASE/shop#BASE/kordane/pictures/7.png#7". The id at the end is what the
        // client sends back as "idclicked".
        var entries = ads.Select(ad =>
            $"{ClientInfo.AbsoluteLink(context, ad.Link)}#{pictures}{ad.Id.ToString(CultureInfo.InvariantCulture)}.{Pictures.Extension(ad.PictureType)}#{ad.Id.ToString(CultureInfo.InvariantCulture)}");
        return Results.Json(new AdsAnswer(entries.ToArray()), ServiceJson.Default.AdsAnswer);
    }

    private static async Task<IResult> Picture(HttpContext context, string file, IServiceStore store, CancellationToken cancel)
    {
        var dot = file.IndexOf('.');
        // The name needs digits before its first dot: "7.png" gives 7, while ".png", "7", "-7.png"
        // and "a.png" are answered with 404 without a store query.
        if (dot <= 0 || !long.TryParse(file.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            return Results.Text("no such picture", "text/plain", Encoding.UTF8, StatusCodes.Status404NotFound);
        }

        var picture = await store.HouseAdPictureAsync(id, cancel);
        // The rest of the name must equal the extension of the stored type, so a PNG asked for as
        // "7.jpg" is not found.
        return picture is null || file[(dot + 1)..] != Pictures.Extension(picture.ContentType)
            ? Results.Text("no such picture", "text/plain", Encoding.UTF8, StatusCodes.Status404NotFound)
            : Pictures.Serve(context, picture, Pictures.LongCache);
    }
}

/// <summary>The house-ad list answer.</summary>
public sealed record AdsAnswer(string[] adsdata);

[System.Text.Json.Serialization.JsonSerializable(typeof(AdsAnswer))]
internal sealed partial class ServiceJson : System.Text.Json.Serialization.JsonSerializerContext;
