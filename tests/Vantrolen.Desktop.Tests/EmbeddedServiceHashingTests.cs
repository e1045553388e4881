/*
 * Checks EmbeddedServiceHashing in two ways: by itself, against fixed digests and the framework's
 * hashing, and inside a running service that shares a database with the other hashing. The direct
 * tests cover HMAC-SHA-256, SHA-256 and key creation. The last test restarts the service three
 * times on one database file and compares what an HTTP client sees in each round, so a digest that
 * differed between the two would show as a changed count or tag.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Vantrolen.Services;
using Vantrolen.Services.Protocols;

namespace Vantrolen.Desktop.Tests;

public class EmbeddedServiceHashingTests
{
    /// <summary>Published test cases of HMAC-SHA-256 (RFC 4231: 1, 2, 6, 7): key, data, digest.</summary>
    public static TheoryData<string, string, string> Published => new()
    {
        { "0b0b0b0b0b0b0b0b0b0b0b0b0b0b0b0b0b0b0b0b", Convert.ToHexString("Hi There"u8), "b0344c61d8db38535ca8afceaf0bf12b881dc200c9833da726e9376c2e32cff7" },
        { Convert.ToHexString("Jefe"u8), Convert.ToHexString("what do ya want for nothing?"u8), "5bdcc146bf60754e6a042426089575c75a003f089d2739839dec58b964ec3843" },
        { new string('a', 262), Convert.ToHexString("Test Using Larger Than Block-Size Key - Hash Key First"u8), "60e431591ee0b67f0d8a26aacbf5b77f8e0bc6213728c5140546040f0ee37f54" },
        {
            new string('a', 262),
            Convert.ToHexString("This is a test using a larger than block-size key and a larger than block-size data. The key needs to be hashed before being used by the HMAC algorithm."u8),
            "9b09ffa71b942fcb27635fbcd5b0e944bfdc63644f0713938a7f51535c3a35e2"
        },
    };

    [Theory]
    [MemberData(nameof(Published))]
    public void GivesThePublishedDigests(string keyHex, string dataHex, string digestHex)
    {
        // The comparison is case-sensitive, hence the lower-case conversion. The keys of 262 hex
        // digits decode to 131 bytes, more than SHA-256's 64-byte block, so HMAC hashes them
        // first.
        Assert.Equal(digestHex, Convert.ToHexStringLower(EmbeddedServiceHashing.Instance.HmacSha256(Convert.FromHexString(keyHex), Convert.FromHexString(dataHex))));
    }

    /// <summary>
    /// SHA-256 padding adds at least 9 bytes: 55 + 9 fills one 64-byte block exactly, while 56
    /// spills into a second. 119 and 120 repeat that step one block later. The 65-byte key is the
    /// shortest that HMAC must hash before use.
    /// </summary>
    [Theory]
    // Message lengths around the places where the padding takes one or two blocks, key lengths
    // below, at and above the block size.
    [InlineData(32, new[] { 0, 1, 15, 39, 55, 56, 63, 64, 65, 119, 120, 128, 1000 })]
    [InlineData(64, new[] { 0, 55, 56, 64 })]
    [InlineData(65, new[] { 0, 56, 200 })]
    [InlineData(0, new[] { 0, 10 })]
    public void MatchesTheFrameworksHashing(int keyLength, int[] messageLengths)
    {
        // A fixed seed makes a failing case repeat with the same bytes. Key and messages draw from
        // one sequence, so reordering the lengths changes the data.
        var random = new Random(keyLength);
        var key = new byte[keyLength];
        random.NextBytes(key);
        foreach (var length in messageLengths)
        {
            var message = new byte[length];
            random.NextBytes(message);
            Assert.Equal(Convert.ToHexString(FrameworkHashing.Instance.HmacSha256(key, message)), Convert.ToHexString(EmbeddedServiceHashing.Instance.HmacSha256(key, message)));
            Assert.Equal(Convert.ToHexString(FrameworkHashing.Instance.Sha256(message)), Convert.ToHexString(EmbeddedServiceHashing.Instance.Sha256(message)));
        }
    }

    [Fact]
    public void NewKeysAreOfTheLengthAskedAndNeverRepeat()
    {
        var keys = Enumerable.Range(0, 50).Select(_ => Convert.ToHexString(EmbeddedServiceHashing.Instance.NewKey(32))).ToList();
        // 32 bytes make 64 hex digits.
        Assert.All(keys, k => Assert.Equal(64, k.Length));
        Assert.Equal(keys.Count, keys.Distinct().Count());
    }

    [Fact]
    public async Task ADatabaseKeepsItsPresenceHashesAndPictureTagsWhenTheGameServesIt()
    {
        // A database made by the stand-alone service (the framework's hashing), then served by the
        // game's embedded services (their own hashing), then by the stand-alone service again: the
        // same client is still one client, and a picture keeps its tag (a client's cached copy stays good).
        var dir = Directory.CreateTempSubdirectory("vantrolen-hashing-");
        try
        {
            var options = new ServiceOptions { Db = Path.Combine(dir.FullName, ServiceOptions.DatabaseFileName), RateLimit = 0 };
            var seen = new List<(string Online, EntityTagHeaderValue? Tag)>();
            // The null rounds come before and after the embedded one, so both directions of the
            // handover are tested on the same data.
            foreach (var hashing in new IServiceHashing?[] { null, EmbeddedServiceHashing.Instance, null })
            {
                // Port 0 lets the system pick a free port, so the client takes its address from
                // the started host. Each round disposes its client and then its host before the
                // next round opens the database.
                await using var host = await ServiceHost.StartAsync(options, new ServiceHostSetup { Urls = "http://127.0.0.1:0", Hashing = hashing });
                using var client = new HttpClient { BaseAddress = new Uri(host.BaseAddress) };
                // This request is counted as a visit too. If the client's stored hash differed
                // between rounds, a later round could count it twice and the "1 online" check
                // would fail.
                var online = await client.GetStringAsync("index.php?property=vantrolen");
                var banner = (await host.Store.BannersAsync()).First();
                using var picture = await client.GetAsync("myownbannerads/uploads/" + Uri.EscapeDataString(banner.Name));
                Assert.Equal(HttpStatusCode.OK, picture.StatusCode);
                seen.Add((online, picture.Headers.ETag));
            }

            Assert.All(seen, s => Assert.Equal("1 online", s.Online));
            // Without this check, three missing tags would equal each other and the next line
            // would pass.
            Assert.NotNull(seen[0].Tag);
            Assert.All(seen, s => Assert.Equal(seen[0].Tag, s.Tag));
        }
        finally
        {
            // The loop's host has been disposed by now, even after a failed assertion, so the
            // database is closed before its folder is deleted.
            dir.Delete(recursive: true);
        }
    }
}
