namespace Vantrolen.Game;

/// <summary>The screen resolution of each graphics quality level ("graphicq" 1 to 4).</summary>
public static class GraphicsQuality
{
    public const string PrefKey = "graphicq";
    public const int DefaultLevel = 4;

    /// <summary>The resolution for <paramref name="level"/> on a display of the given native size,
    /// or null for a level outside 1 to 4, which leaves the resolution as it is.</summary>
    public static (int Width, int Height)? ResolutionFor(int level, int nativeWidth, int nativeHeight)
    {
        var divisor = level switch
        {
            1 => 4,
            2 => 3,
            3 => 2,
            4 => 1,
            _ => 0,
        };
        return divisor == 0 ? null : (nativeWidth / divisor, nativeHeight / divisor);
    }
}
