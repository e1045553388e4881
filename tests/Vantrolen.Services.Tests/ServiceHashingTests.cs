/*
 * Runs the service over HTTP and checks where its hashing happens and what it produces. One test
 * recomputes the stored client hash with the framework's HMAC and the key kept in the database,
 * then pings with it through the store. The other hands the host its own IServiceHosting-side
 * implementation through ServiceHostSetup and starts it twice on one database, so the counters
 * show what is repeated per start and what is done once per database.
 */
using System.Security.Cryptography;
using System.Text;
using Vantrolen.Services.Protocols;

namespace Vantrolen.Services.Tests;

public class ServiceHashingTests
{
    [Fact]
    public async Task TheStandAloneServiceStoresTheFrameworksHmacOfTheAddressUnderTheDatabasesKey()
    {
        await using var service = await TestService.StartAsync(Backends.Sqlite);
        // This request has to come first: it records the ping whose hash is checked below.
        Assert.Equal("1 online", (await service.GetAsync("index.php?property=vantrolen")).Body);

        // The factory throws, so the test fails if no key is stored yet instead of quietly making
        // a new one.
        var key = Convert.FromBase64String(await service.Store.GetOrAddMetaAsync(AddressHasher.MetaKey, () => throw new InvalidOperationException("no key was stored")));
        Assert.Equal(32, key.Length);
        // Only the first 32 hex digits are kept, 16 of the HMAC's 32 bytes.
        var expected = Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes("127.0.0.1")))[..32];
        // The ping stored that very hash: recording it again finds the one client.
        var now = service.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        // The manual clock has not moved since the request. Any other hash would count as a second
        // client and give 2.
        Assert.Equal(1, await service.Store.RecordPingAsync("vantrolen", expected, now, now - 60_000));
    }

    [Fact]
    public async Task AHostsOwnHashingMakesTheKeyHashesAddressesAndTagsPicturesAndAfterSeedingRunsOncePerNewDatabase()
    {
        await using var database = await TestDatabase.CreateAsync(Backends.Sqlite);
        var options = new ServiceOptions { Db = database.Db, RateLimit = 0 };
        var hashing = new CountingHashing();
        var seeded = 0;
        var setup = new ServiceHostSetup { Urls = "http://127.0.0.1:0", Hashing = hashing, AfterSeeding = () => seeded++ };
        // The counters live outside the loop, so they add up over both starts: after the second,
        // Hmacs and Digests are 2 while Keys and Seeded stay at 1.
        for (var start = 1; start <= 2; start++)
        {
            await using var host = await ServiceHost.StartAsync(options, setup);
            using var client = new HttpClient { BaseAddress = new Uri(host.BaseAddress) };
            Assert.Equal("1 online", await client.GetStringAsync("index.php?property=vantrolen"));
            var banner = (await host.Store.BannersAsync())[0];
            using var picture = await client.GetAsync("myownbannerads/uploads/" + banner.Name);
            var bytes = await picture.Content.ReadAsByteArrayAsync();
            // The tag is the first 16 bytes of the picture's SHA-256 in lowercase hex, inside the
            // quotes that HTTP requires.
            Assert.Equal($"\"{Convert.ToHexStringLower(SHA256.HashData(bytes).AsSpan(0, 16))}\"", picture.Headers.ETag?.Tag);
            Assert.Equal((Keys: 1, Hmacs: start, Digests: start, Seeded: 1), (hashing.Keys, hashing.Hmacs, hashing.Digests, Seeded: seeded));
        }
    }

    /// <summary>The framework's hashing, counting its calls.</summary>
    private sealed class CountingHashing : IServiceHashing
    {
        public int Keys { get; private set; }

        public int Hmacs { get; private set; }

        public int Digests { get; private set; }

        public byte[] NewKey(int length)
        {
            Keys++;
            return FrameworkHashing.Instance.NewKey(length);
        }

        public byte[] HmacSha256(byte[] key, ReadOnlySpan<byte> data)
        {
            Hmacs++;
            return FrameworkHashing.Instance.HmacSha256(key, data);
        }

        public byte[] Sha256(ReadOnlySpan<byte> data)
        {
            Digests++;
            return FrameworkHashing.Instance.Sha256(data);
        }
    }
}
