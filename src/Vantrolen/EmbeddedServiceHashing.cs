using System.Security.Cryptography;
using Vantrolen.Services.Protocols;

namespace Vantrolen.Desktop;

/// <summary>
/// The embedded services' hashing: the framework's algorithms (<see cref="FrameworkHashing"/>) in
/// managed code, and the presence key read from the system's random device, so that the game's
/// process never loads the platform's crypto library (OpenSSL on Linux) for a few hashes a minute.
/// </summary>
internal sealed class EmbeddedServiceHashing : IServiceHashing
{
    private const string RandomDevice = "/dev/urandom";

    public static EmbeddedServiceHashing Instance { get; } = new();

    private EmbeddedServiceHashing()
    {
    }

    public byte[] NewKey(int length)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(RandomDevice))
        {
            return RandomNumberGenerator.GetBytes(length); // the system's own generator, no OpenSSL there
        }

        var key = new byte[length];
        using var device = File.OpenRead(RandomDevice);
        device.ReadExactly(key);
        return key;
    }

    public byte[] HmacSha256(byte[] key, ReadOnlySpan<byte> data) => ManagedSha256.Hmac(key, data);

    public byte[] Sha256(ReadOnlySpan<byte> data) => ManagedSha256.Hash(data);
}
