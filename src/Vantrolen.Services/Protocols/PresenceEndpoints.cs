using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Vantrolen.Services.Storage;

namespace Vantrolen.Services.Protocols;

/// <summary>
/// Presence, GET "index.php?property=NAME": records one ping (the property, a keyed hash of the
/// client's address, the time) and answers how many distinct clients pinged the property in the
/// last 10 minutes. The game appends the property without URL encoding, so everything after
/// "property=" is the property, "&amp;" included.
/// </summary>
public static class PresenceEndpoints
{
    public const int MaxPropertyLength = 100;
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(10);

    /// <summary>Clients not seen for this long are forgotten, so the table holds recent clients only.</summary>
    public static readonly TimeSpan Memory = TimeSpan.FromDays(30);

    private const string Prefix = "?property=";

    public static void Map(IEndpointRouteBuilder routes) => routes.MapGet("/index.php", Handle);

    private static async Task<IResult> Handle(HttpContext context, IServiceStore store, TimeProvider clock, AddressHasher hasher,
        PresenceForgetting forgetting, CancellationToken cancel)
    {
        var query = context.Request.QueryString.Value ?? "";
        if (!query.StartsWith(Prefix, StringComparison.Ordinal))
        {
            throw new BadRequestException("missing query \"property=\"");
        }

        var property = Uri.UnescapeDataString(query[Prefix.Length..]);
        if (property.Length == 0)
        {
            throw new BadRequestException("the property is empty");
        }

        if (property.Length > MaxPropertyLength || property.Any(char.IsControl))
        {
            throw new BadRequestException($"the property must be at most {MaxPropertyLength} characters without control characters");
        }

        var now = clock.GetUtcNow();
        var online = await store.RecordPingAsync(property, hasher.Hash(ClientInfo.AddressKey(context)),
            now.ToUnixTimeMilliseconds(), (now - Window).ToUnixTimeMilliseconds(), cancel);
        if (forgetting.CountPing())
        {
            await store.ForgetPingsAsync((now - Memory).ToUnixTimeMilliseconds(), cancel);
        }

        return Results.Text($"{online.ToString(CultureInfo.InvariantCulture)} online", "text/plain", Encoding.UTF8);
    }
}

/// <summary>When a host forgets clients not seen for long: every <see cref="Every"/>th ping it
/// answers. One per host, so hosts sharing a process (tests, a game) keep their own count.</summary>
public sealed class PresenceForgetting
{
    public const int Every = 1000;
    private int pings;

    /// <summary>Counts one ping; true when the forgetting is due with it.</summary>
    public bool CountPing() => Interlocked.Increment(ref pings) % Every == 0;
}

/// <summary>
/// Hashes client addresses (HMAC-SHA-256, its first 16 bytes in hex) with a secret key kept in the
/// database (shared by all instances), so the stored hashes cannot be turned back into addresses by
/// trying every IPv4 address.
/// </summary>
public sealed class AddressHasher(byte[] key, IServiceHashing hashing)
{
    public const string MetaKey = "presence-key";

    public string Hash(string address) =>
        Convert.ToHexStringLower(hashing.HmacSha256(key, Encoding.UTF8.GetBytes(address)))[..32];

    /// <summary>The hasher with the database's key, made and stored on the first start.</summary>
    public static async Task<AddressHasher> LoadAsync(IServiceStore store, IServiceHashing hashing, CancellationToken cancel)
    {
        var stored = await store.GetOrAddMetaAsync(MetaKey, () => Convert.ToBase64String(hashing.NewKey(32)), cancel);
        return new AddressHasher(Convert.FromBase64String(stored), hashing);
    }
}
