using System.Security.Cryptography;

namespace Vantrolen.Services.Protocols;

/// <summary>
/// The hashing the service does for its answers: the secret key of the presence hash (made once per
/// database), the keyed hash of a client's address (HMAC-SHA-256) and the digest that tags a served
/// picture (SHA-256). A host may supply its own implementation (<see cref="ServiceHostSetup.Hashing"/>);
/// it must compute the same algorithms, since presence hashes are stored and compared across starts
/// and instances, and clients compare picture tags.
/// </summary>
public interface IServiceHashing
{
    /// <summary>A new secret key of <paramref name="length"/> bytes from a cryptographically secure generator.</summary>
    byte[] NewKey(int length);

    /// <summary>The 32-byte HMAC-SHA-256 of <paramref name="data"/> under <paramref name="key"/>.</summary>
    byte[] HmacSha256(byte[] key, ReadOnlySpan<byte> data);

    /// <summary>The 32-byte SHA-256 digest of <paramref name="data"/>.</summary>
    byte[] Sha256(ReadOnlySpan<byte> data);
}

/// <summary>The framework's hashing (System.Security.Cryptography; OpenSSL on Linux): the service's own.</summary>
public sealed class FrameworkHashing : IServiceHashing
{
    public static FrameworkHashing Instance { get; } = new();

    private FrameworkHashing()
    {
    }

    public byte[] NewKey(int length) => RandomNumberGenerator.GetBytes(length);

    public byte[] HmacSha256(byte[] key, ReadOnlySpan<byte> data) => HMACSHA256.HashData(key, data);

    public byte[] Sha256(ReadOnlySpan<byte> data) => SHA256.HashData(data);
}
