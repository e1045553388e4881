/*
 * Checks the project's own HMAC-SHA-256 in two ways: against published digests and against the
 * platform's HMACSHA256 on generated input. The last test checks that AddressHasher builds on the
 * same keyed hash.
 */
using System.Security.Cryptography;
using System.Text;
using Vantrolen.Services.Protocols;

namespace Vantrolen.Services.Tests;

public class HmacSha256Tests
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

    /// <summary>
    /// Keys and data travel as hex and are decoded here. The 262-digit keys are 131 bytes, longer
    /// than the 64-byte block, so they are hashed first.
    /// </summary>
    [Theory]
    [MemberData(nameof(Published))]
    public void GivesThePublishedDigests(string keyHex, string dataHex, string digestHex)
    {
        Assert.Equal(digestHex, Convert.ToHexStringLower(HmacSha256.HashData(Convert.FromHexString(keyHex), Convert.FromHexString(dataHex))));
    }

    /// <summary>
    /// Padding adds at least 9 bytes, a marker and an 8-byte length. A 55-byte tail therefore still
    /// fills one block of 64, while 56 bytes need a second; 119 and 120 are the same edge one block
    /// later.
    /// </summary>
    [Theory]
    // Message lengths around the places where the padding takes one or two blocks, key lengths
    // below, at and above the block size.
    [InlineData(32, new[] { 0, 1, 15, 39, 55, 56, 63, 64, 65, 119, 120, 128, 1000 })]
    [InlineData(64, new[] { 0, 55, 56, 64 })]
    [InlineData(65, new[] { 0, 56, 200 })]
    [InlineData(0, new[] { 0, 10 })]
    public void MatchesTheSystemsImplementation(int keyLength, int[] messageLengths)
    {
        // Seeding with the key length repeats the same key and messages on every run.
        var random = new Random(keyLength);
        var key = new byte[keyLength];
        random.NextBytes(key);
        foreach (var length in messageLengths)
        {
            var message = new byte[length];
            random.NextBytes(message);
            Assert.Equal(Convert.ToHexString(HMACSHA256.HashData(key, message)), Convert.ToHexString(HmacSha256.HashData(key, message)));
        }
    }

    [Fact]
    public void APresenceHashIsTheKeyedHashOfTheAddress()
    {
        var key = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();
        // The presence hash keeps the first 32 hex digits, that is 16 of the 32 digest bytes, in
        // lower case.
        var expected = Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes("203.0.113.7")))[..32];
        Assert.Equal(expected, new AddressHasher(key).Hash("203.0.113.7"));
    }
}
