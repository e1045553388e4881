namespace Vantrolen.Platform;

/// <summary>A plain ad request of the first network: no keywords, no targeting, no extras.</summary>
public sealed class FirstAdRequest
{
}
