namespace Vantrolen.Platform;

/// <summary>What the first network reports when its initialisation has completed.</summary>
public sealed class FirstInitStatus
{
    internal FirstInitStatus()
    {
    }
}
