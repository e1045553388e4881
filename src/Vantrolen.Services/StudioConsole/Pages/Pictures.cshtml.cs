/*
 * Handles the console page on which house ads and banners are uploaded, edited and removed. Each
 * POST handler checks its input first, then writes to the store, then records an audit line and
 * redirects, so reloading the answer does not post again. A refused request goes through
 * RefuseAsync, which reloads the lists and shows the page with the problem. Links pass through
 * CheckLink and picture bytes through CheckPicture before anything is stored. The lists and the
 * two order tables are filled together by ListAsync, and BannerOrder and AdOrder read from what it
 * loaded.
 */
using Microsoft.AspNetCore.Mvc;
using Vantrolen.Services.Admin;
using Vantrolen.Services.Protocols;
using Vantrolen.Services.Storage;

namespace Vantrolen.Services.StudioConsole.Pages;

/// <summary>
/// House ads and banners: upload a picture (checked as the verbs check one: a whole PNG, JPEG or GIF
/// within the size limits, of the type its name says, never taken on the browser's word), set the
/// link and the order, remove (after asking).
/// </summary>
[RequestSizeLimit(MaxUploadBytes)]
[RequestFormLimits(MultipartBodyLengthLimit = MaxUploadBytes)]
public sealed class PicturesModel : ConsolePage
{
    /// <summary>The largest upload form: the picture and a few short fields.</summary>
    public const int MaxUploadBytes = Pictures.MaxBytes + 64 * 1024;

    /// <summary>
    /// Sort orders are kept apart from the records, by banner name and by house ad id. Both stay
    /// empty until ListAsync has run, so the lookups below answer 0 before that.
    /// </summary>
    private IReadOnlyDictionary<string, long> bannerOrders = new Dictionary<string, long>();
    private IReadOnlyDictionary<long, long> adOrders = new Dictionary<long, long>();

    public IReadOnlyList<Banner> Banners { get; private set; } = [];

    public IReadOnlyList<HouseAd> HouseAds { get; private set; } = [];

    public Banner? BannerToRemove { get; private set; }

    public HouseAd? AdToRemove { get; private set; }

    public long BannerOrder(string name) => bannerOrders.TryGetValue(name, out var o) ? o : 0;

    public long AdOrder(long id) => adOrders.TryGetValue(id, out var o) ? o : 0;

    /// <summary>
    /// A GET removes nothing: the query values only pick the entry to ask about, and the removal
    /// itself is a separate POST. An absent value, or one that matches no listed entry, leaves the
    /// property null.
    /// </summary>
    public async Task OnGetAsync([FromQuery(Name = "remove-banner")] string? removeBanner, [FromQuery(Name = "remove-ad")] long? removeAd)
    {
        await ListAsync();
        BannerToRemove = Banners.FirstOrDefault(b => b.Name == removeBanner);
        AdToRemove = HouseAds.FirstOrDefault(a => a.Id == removeAd);
    }

    public async Task<IActionResult> OnPostUploadAsync(string? kind, IFormFile? picture, string? link, string? name, string? tag, string? title)
    {
        if (picture is null || picture.Length == 0)
        {
            return await RefuseAsync("Choose a picture to upload.");
        }

        // The request limit leaves 64 KiB of room for the other fields, so a picture slightly over
        // its own limit can still arrive here. This check also bounds the array allocated next.
        if (picture.Length > Pictures.MaxBytes)
        {
            return await RefuseAsync($"The picture is larger than {N(Pictures.MaxBytes / 1024)} KiB.");
        }

        var bytes = new byte[picture.Length];
        await using (var stream = picture.OpenReadStream())
        {
            // A single read may return fewer bytes than asked for; this one fills the whole array
            // or throws if the stream ends early.
            await stream.ReadExactlyAsync(bytes, HttpContext.RequestAborted);
        }

        if (CheckLink(link) is not { } checkedLink)
        {
            return await RefuseAsync("The link must be " + AdminCommands.LinkRule + ".");
        }

        // Only the exact value "house-ad" takes this branch; any other kind, a missing one
        // included, is handled as a banner below.
        if (kind == "house-ad")
        {
            // A blank tag falls back to the one used for first-run content. The tag is checked
            // after that, so the fallback has to meet the same rule.
            tag = string.IsNullOrWhiteSpace(tag) ? Seed.FirstRunContent.HouseAdTag : tag.Trim();
            if (!AdminCommands.IsValidTag(tag) || checkedLink.Contains('#'))
            {
                return await RefuseAsync(checkedLink.Contains('#')
                    ? "A house ad's link cannot hold '#': the game splits house-ad entries at it."
                    : $"A tag is {AdminCommands.TagRule}.");
            }

            // A house ad has no name field, so the type is judged by the uploaded file's own name,
            // with any directory part stripped.
            if (CheckPicture(Path.GetFileName(picture.FileName), bytes, out var problem) is not { } adPicture)
            {
                return await RefuseAsync(problem!);
            }

            // Adding takes no sort order, so a second call sets it, using the id just returned, to
            // one more than the highest order then in the store.
            var id = await Store.AddHouseAdAsync(tag, (title ?? "").Trim(), checkedLink, adPicture, NowMs, HttpContext.RequestAborted);
            await ConsoleStore.SetHouseAdAsync(id, checkedLink, await LastOrderAsync(false) + 1, HttpContext.RequestAborted);
            await AuditAsync($"uploaded house ad {id} ({tag}, {bytes.Length} bytes {adPicture.ContentType}) linking to {checkedLink}");
            return RedirectToPage();
        }

        // The name defaults to the file's name. A typed name needs a fitting extension too,
        // because the picture is checked against this name and not against the file's.
        name = string.IsNullOrWhiteSpace(name) ? Path.GetFileName(picture.FileName) : name.Trim();
        if (!BannerEndpoints.IsValidName(name))
        {
            return await RefuseAsync($"A banner's name is 1 to {BannerEndpoints.MaxNameLength} letters, digits, '.', '-' or '_', not starting with '.'.");
        }

        // The game asks for a banner by its name, and it is served as the type its name says.
        if (CheckPicture(name, bytes, out var refusal) is not { } bannerPicture)
        {
            return await RefuseAsync(refusal!);
        }

        // Whether the name exists, and its present order, must be read before the banner is
        // stored, since afterwards a new banner could not be told from a replaced one. With orders
        // 1, 2 and 3, replacing the second keeps 2, while a new name gets 4.
        var replaced = (await Store.BannersAsync(HttpContext.RequestAborted)).Any(b => b.Name == name);
        var order = replaced ? (await ConsoleStore.SortOrdersAsync(HttpContext.RequestAborted)).Banners[name] : await LastOrderAsync(true) + 1;
        await Store.AddBannerAsync(name, checkedLink, bannerPicture, NowMs, HttpContext.RequestAborted);
        // A new banner goes to the end of the list; a replaced one keeps its place.
        await ConsoleStore.SetBannerAsync(name, checkedLink, order, HttpContext.RequestAborted);
        await AuditAsync($"{(replaced ? "replaced" : "uploaded")} banner {name} ({bytes.Length} bytes {bannerPicture.ContentType}) linking to {checkedLink}");
        return RedirectToPage();
    }

    public async Task<IActionResult> OnPostSetBannerAsync(string name, string? link, long order)
    {
        if (CheckLink(link) is not { } checkedLink)
        {
            return await RefuseAsync("The link must be " + AdminCommands.LinkRule + ".");
        }

        // A false result means no banner was changed, for instance because it was removed after
        // the page was opened. The handler then refuses and writes no audit line.
        if (!await ConsoleStore.SetBannerAsync(name, checkedLink, order, HttpContext.RequestAborted))
        {
            return await RefuseAsync("There is no such banner (any more).");
        }

        await AuditAsync($"set banner {name} to link {checkedLink}, order {order}");
        return RedirectToPage();
    }

    public async Task<IActionResult> OnPostSetHouseAdAsync(long id, string? link, long order)
    {
        // The '#' rule from the upload is repeated here, because editing would otherwise let in a
        // link that the upload refuses.
        if (CheckLink(link) is not { } checkedLink || checkedLink.Contains('#'))
        {
            return await RefuseAsync("The link must be an absolute http or https address, or a path of this service starting with '/', without '#'.");
        }

        if (!await ConsoleStore.SetHouseAdAsync(id, checkedLink, order, HttpContext.RequestAborted))
        {
            return await RefuseAsync("There is no such house ad (any more).");
        }

        await AuditAsync($"set house ad {id} to link {checkedLink}, order {order}");
        return RedirectToPage();
    }

    public async Task<IActionResult> OnPostRemoveBannerAsync(string name)
    {
        if (!await Store.RemoveBannerAsync(name, HttpContext.RequestAborted))
        {
            return await RefuseAsync("There is no such banner (any more).");
        }

        await AuditAsync($"removed banner {name}");
        return RedirectToPage();
    }

    public async Task<IActionResult> OnPostRemoveHouseAdAsync(long id)
    {
        if (!await Store.RemoveHouseAdAsync(id, HttpContext.RequestAborted))
        {
            return await RefuseAsync("There is no such house ad (any more).");
        }

        await AuditAsync($"removed house ad {id}");
        return RedirectToPage();
    }

    /// <summary>
    /// Returns the highest order in use, or 0 for an empty table, where Max would throw. Callers
    /// add 1, so the first entry gets order 1, and orders 1, 2 and 5 lead to 6.
    /// </summary>
    private async Task<long> LastOrderAsync(bool banners)
    {
        var (b, a) = await ConsoleStore.SortOrdersAsync(HttpContext.RequestAborted);
        var orders = banners ? b.Values : a.Values;
        return orders.Any() ? orders.Max() : 0;
    }

    /// <summary>The upload rules of the verbs (<see cref="Pictures.Check"/>): decoded, within the size, of the type its name says.</summary>
    private static StoredPicture? CheckPicture(string name, byte[] bytes, out string? problem)
    {
        // A rejected picture is reported by an ArgumentException, which becomes a null result with
        // the text in problem; that is why callers may use problem! after a null. Other exceptions
        // pass through.
        try
        {
            problem = null;
            return Pictures.Check(name, bytes);
        }
        catch (ArgumentException ex)
        {
            problem = "Refused: " + ex.Message + ".";
            return null;
        }
    }

    /// <summary>
    /// Returns the trimmed link, or null when it is unusable. The length is measured before
    /// trimming, so 2040 characters followed by 10 spaces are refused.
    /// </summary>
    private static string? CheckLink(string? link) =>
        string.IsNullOrWhiteSpace(link) || link.Length > 2048 || !AdminCommands.IsValidLink(link.Trim()) ? null : link.Trim();

    /// <summary>
    /// The lists must be loaded first, since the refusal is answered with this same page and a POST
    /// starts with them empty.
    /// </summary>
    private async Task<IActionResult> RefuseAsync(string problem)
    {
        await ListAsync();
        return Refuse(problem);
    }

    private async Task ListAsync()
    {
        Banners = await Store.BannersAsync(HttpContext.RequestAborted);
        HouseAds = await Store.HouseAdsAsync(null, HttpContext.RequestAborted);
        (bannerOrders, adOrders) = await ConsoleStore.SortOrdersAsync(HttpContext.RequestAborted);
    }
}
