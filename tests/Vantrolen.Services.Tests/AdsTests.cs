/*
 * Tests the two kinds of advertising the service offers: house ads listed by tag through
 * kordane/kordadorm.php, and banners listed and clicked through myownbannerads/index.php. A test
 * starts its own service, whose seeded three house ads and three banners are the starting point
 * for the expected lists and numbers. HouseAds fetches a list as a client would, AssertPicture
 * decodes what is served, and Admin runs an administration verb on the store of the running
 * service, so its effect can be read back over HTTP at once.
 */
using System.Net;
using System.Text.Json;
using Vantrolen.Services.Admin;
using Vantrolen.Services.Storage;

namespace Vantrolen.Services.Tests;

public class AdsTests
{
    /// <summary>
    /// Posts the tag and returns the adsdata strings, each of the form link#picture address#number.
    /// The base address can be replaced to reach the same service under another host name; it needs
    /// its closing slash for the relative path to be joined correctly.
    /// </summary>
    private static async Task<string[]> HouseAds(TestService service, string tag, HttpClient? client = null, string? baseAddress = null)
    {
        using var content = new FormUrlEncodedContent([KeyValuePair.Create("tag", tag)]);
        using var response = await (client ?? service.Client).PostAsync(new Uri(new Uri(baseAddress ?? service.BaseAddress), "kordane/kordadorm.php"), content);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return json.RootElement.GetProperty("adsdata").EnumerateArray().Select(e => e.GetString()!).ToArray();
    }

    /// <summary>Decodes the picture (as the game does) and checks its type and size.</summary>
    internal static void AssertPicture(byte[] bytes, string type, int width, int height)
    {
        // The type is determined from the bytes themselves, so a wrong content type header cannot
        // hide a wrong format.
        Assert.Equal(type, Protocols.Pictures.ContentType(bytes));
        var image = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((width, height), (image.Width, image.Height));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task ANewInstallationListsItsOwnHouseAdsWithAbsoluteAddressesOfTheHostAsked(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        var entries = await HouseAds(service, "morvi");
        Assert.Equal(3, entries.Length);
        foreach (var entry in entries)
        {
            // '#' separates link, picture address and number, so exactly three parts means that
            // neither address contains one.
            var parts = entry.Split('#');
            Assert.Equal(3, parts.Length);
            Assert.StartsWith(service.BaseAddress, parts[0]);
            Assert.Equal($"{service.BaseAddress}kordane/pictures/{parts[2]}.jpg", parts[1]);
            using var picture = await service.Client.GetAsync(parts[1]);
            Assert.Equal("image/jpeg", picture.Content.Headers.ContentType?.MediaType);
            var bytes = await picture.Content.ReadAsByteArrayAsync();
            AssertPicture(bytes, "image/jpeg", 960, 540);
            // The painted posters, film grain and all, are stored compressed (as PNG each was about 1 MB).
            Assert.InRange(bytes.Length, 1, 150_000);
            // The ad's own link must lead to a page that this service answers.
            Assert.Equal(HttpStatusCode.OK, (await service.GetAsync(parts[0])).Status);
        }

        // Asked through another host name, the addresses name that host.
        var port = new Uri(service.BaseAddress).Port;
        var viaLocalhost = await HouseAds(service, "morvi", baseAddress: $"http://localhost:{port}/");
        // Only the first two parts are addresses; the third is the ad's number and is left out.
        Assert.All(viaLocalhost, e => Assert.All(e.Split('#')[..2], part => Assert.StartsWith($"http://localhost:{port}/", part)));
        // A tag has to match as a whole: "morviios" begins with "morvi" but gets none of its ads.
        Assert.Empty(await HouseAds(service, "morviios"));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task AClickIsCountedAndAnUnknownAdIsRefused(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        // Takes the number from the second entry, as a game does when it reports a click.
        var id = (await HouseAds(service, "morvi"))[1].Split('#')[2];
        Assert.Equal((HttpStatusCode.OK, "click recorded"), await service.PostAsync("kordane/kordadorm.php", ("idclicked", id)));
        Assert.Equal(1, (await service.Store.HouseAdsAsync("morvi")).Single(a => a.Id.ToString() == id).Clicks);
        Assert.Equal((HttpStatusCode.NotFound, "unknown ad"), await service.PostAsync("kordane/kordadorm.php", ("idclicked", "999")));
        // A request either asks for a list or reports a click; with both fields present it is
        // refused and not guessed at.
        Assert.Equal((HttpStatusCode.BadRequest, "expected exactly one of \"tag\" or \"idclicked\""),
            await service.PostAsync("kordane/kordadorm.php", ("tag", "morvi"), ("idclicked", id)));
        Assert.Equal((HttpStatusCode.BadRequest, "field \"tag\" is longer than 32 characters"),
            await service.PostAsync("kordane/kordadorm.php", ("tag", new string('t', 33))));
        // The seeded picture is a JPEG, so asking for the same number as .png finds nothing:
        // number and extension must both fit.
        Assert.Equal(HttpStatusCode.NotFound, (await service.GetAsync($"kordane/pictures/{id}.png")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await service.GetAsync("kordane/pictures/999.jpg")).Status);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task BannersAreListedWithTrailingCommasServedByNameAndClicksRedirectToTheirLink(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        var (status, list) = await service.GetAsync("myownbannerads/index.php");
        Assert.Equal(HttpStatusCode.OK, status);
        // A comma follows every name, the last one included, so a reader that splits on commas
        // gets an empty final entry.
        Assert.Equal("kabut-malam.png,rumah-lentera.png,sungai-sunyi.png,", list);

        using var picture = await service.Client.GetAsync("myownbannerads/uploads/rumah-lentera.png");
        Assert.Equal(HttpStatusCode.OK, picture.StatusCode);
        AssertPicture(await picture.Content.ReadAsByteArrayAsync(), "image/png", 640, 100);

        using var click = await service.Client.GetAsync("myownbannerads/index.php?clickad=sungai-sunyi.png");
        // The test sees the redirect itself, so its target can be compared without visiting it.
        Assert.Equal(HttpStatusCode.Redirect, click.StatusCode);
        Assert.Equal(new Uri(service.BaseAddress + "?game=sungai-sunyi"), click.Headers.Location);
        Assert.Equal(1, (await service.Store.BannersAsync()).Single(b => b.Name == "sungai-sunyi.png").Clicks);
        // An unknown banner gets a plain not-found answer, with no redirect to follow.
        Assert.Equal(HttpStatusCode.NotFound, (await service.GetAsync("myownbannerads/index.php?clickad=nothing.png")).Status);
    }

    /// <summary>
    /// The slashes are percent-encoded because Uri would resolve a plain ../ before the request is
    /// sent. The upper-case name shows that banner names are compared with their case, whatever the
    /// file system does.
    /// </summary>
    [Theory]
    [InlineData("myownbannerads/uploads/..%2Fservices.db")]
    [InlineData("myownbannerads/uploads/%2E%2E%2F%2E%2E%2Fetc%2Fpasswd")]
    [InlineData("myownbannerads/uploads/services.db")]
    [InlineData("myownbannerads/uploads/.hidden")]
    [InlineData("myownbannerads/uploads/")]
    [InlineData("myownbannerads/uploads/KABUT-MALAM.PNG")]
    [InlineData("kordane/pictures/..%2F..%2Fservices.db")]
    public async Task NoClientPathReachesTheFileSystem(string path)
    {
        await using var service = await TestService.StartAsync(Backends.Sqlite);
        Assert.Equal(HttpStatusCode.NotFound, (await service.GetAsync(path)).Status);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task AdministratorsAddBannersAndHouseAdsFromPictureFiles(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        // With SQLite the picture goes beside the database file. A PostgreSQL connection string
        // yields no existing folder, so the next line falls back to the temporary one.
        var folder = Path.GetDirectoryName(service.Database.Db) ?? Path.GetTempPath();
        var file = Path.Combine(Directory.Exists(folder) ? folder : Path.GetTempPath(), $"poster-{Guid.NewGuid():N}.png");
        await File.WriteAllBytesAsync(file, Seed.PosterCatalog.Banner(Seed.PosterCatalog.Games[0]));
        try
        {
            Assert.Equal((0, "new.png\n"), await Admin(service, ["add-banner", "--picture", file, "--name", "new.png", "--link", "https://studio.example/new"]));
            // The new banner joins the end of the list and is there at once, without restarting
            // the service.
            Assert.EndsWith("new.png,", (await service.GetAsync("myownbannerads/index.php")).Body);
            using var click = await service.Client.GetAsync("myownbannerads/index.php?clickad=new.png");
            Assert.Equal(new Uri("https://studio.example/new"), click.Headers.Location);

            Assert.Equal((0, "4\n"), await Admin(service, ["add-house-ad", "--picture", file, "--link", "https://studio.example/ad", "--tag", "morvi"]));
            // The extension in the picture address follows the file's real type: .png here, .jpg
            // for the seeded posters. An absolute link is passed on as given, without the
            // service's own address.
            Assert.Equal($"https://studio.example/ad#{service.BaseAddress}kordane/pictures/4.png#4", (await HouseAds(service, "morvi"))[3]);

            // Four refusals: a link that is not http or https, a name that climbs out of its
            // folder, a link with '#', which would break the three-part entry, and an unusable
            // picture.
            await Assert.ThrowsAsync<ArgumentException>(() => Admin(service, ["add-banner", "--picture", file, "--link", "javascript:alert(1)"]));
            await Assert.ThrowsAsync<ArgumentException>(() => Admin(service, ["add-banner", "--picture", file, "--name", "../x.png", "--link", "https://a.example/"]));
            await Assert.ThrowsAsync<ArgumentException>(() => Admin(service, ["add-house-ad", "--picture", file, "--link", "https://a.example/#x"]));
            // For SQLite the picture given is the database file, which exists but is no image; for
            // PostgreSQL it is a path where no file exists.
            await Assert.ThrowsAsync<ArgumentException>(() => Admin(service, ["add-house-ad", "--picture", service.Database.Db.Contains('=') ? file + ".none" : service.Database.Db, "--link", "https://a.example/"]));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task AdministratorsRemoveHouseAdsAndBanners(string backend)
    {
        await using var service = await TestService.StartAsync(backend);
        Assert.Equal((0, "removed house ad 2\n"), await Admin(service, ["remove-house-ad", "--id", "2"]));
        // Removing the same ad again reports that it is gone and exits with 1, so a script can
        // tell the two outcomes apart.
        Assert.Equal((1, "there is no house ad 2\n"), await Admin(service, ["remove-house-ad", "--id", "2"]));
        // The remaining ads keep their numbers; 3 does not move up to 2, so numbers that games
        // already hold stay valid.
        Assert.Equal(["1", "3"], (await HouseAds(service, "morvi")).Select(e => e.Split('#')[2]));
        Assert.Equal(HttpStatusCode.NotFound, (await service.GetAsync("kordane/pictures/2.png")).Status);

        Assert.Equal((0, "removed banner kabut-malam.png\n"), await Admin(service, ["remove-banner", "--name", "kabut-malam.png"]));
        Assert.Equal((1, "there is no banner kabut-malam.png\n"), await Admin(service, ["remove-banner", "--name", "kabut-malam.png"]));
        Assert.Equal("rumah-lentera.png,sungai-sunyi.png,", (await service.GetAsync("myownbannerads/index.php")).Body);
        // Clicks on a removed banner are answered as for one that never existed.
        Assert.Equal(HttpStatusCode.NotFound, (await service.GetAsync("myownbannerads/index.php?clickad=kabut-malam.png")).Status);
    }

    /// <summary>Runs an administration verb against the service's store; its exit code and output.</summary>
    internal static async Task<(int Code, string Output)> Admin(TestService service, string[] args)
    {
        var commandLine = new ServiceCommandLine();
        var (line, error) = commandLine.Parse(args);
        // A command line that does not parse stops the test here, before a verb is looked up.
        Assert.Null(error);
        using var output = new StringWriter { NewLine = "\n" };
        // Prepare turns the parsed line into a function that is then run on the store, so no --db
        // is needed. Both writers are the same, so error messages arrive in Output too. Exceptions
        // reach the caller here, whereas a run of the whole program reports a refused option as
        // text and an exit code.
        var code = await commandLine.VerbOf(line!)!.Prepare(line!)(service.Store, output, output);
        return (code, output.ToString());
    }
}
