using System.Numerics;

namespace Vantrolen.Platform;

/// <summary>
/// Where an arrow or d-pad press moves the menu focus: to the nearest control that lies wholly in the
/// pressed direction, judged by the controls' edges, never their centres, so a wide control beside two
/// narrow ones treats both alike.
/// <list type="number">
/// <item>A control that starts beyond the focused one's edge in that direction and shares some of its
/// extent across the direction (in its "beam": the next button of a column, the button under a row)
/// wins over every other; of several, the nearest, then the one whose leading edge (left for up and
/// down, top for left and right) lines up best, so Down from a wide button lands on the first of the
/// narrow ones under it.</item>
/// <item>Otherwise a control within about 63° of the direction (at most twice as far across as along,
/// measured between the nearest edges): the smallest distance along plus twice the distance across.</item>
/// <item>Otherwise nothing: the focus stays, rather than jumping to a control off to a side.</item>
/// </list>
/// </summary>
public static class FocusMove
{
    /// <summary>Overlaps this small (pixels) count as touching, not as sharing extent.</summary>
    private const float Slack = 1f;

    /// <summary>Outside the beam, a control counts while it lies at most this many times as far across
    /// the direction as along it (about 63°): a step to a control set off to one side, never a jump
    /// to one that is mostly off to the side.</summary>
    private const float ConeSlope = 2f;

    /// <summary>The index in <paramref name="candidates"/> of the control the focus moves to from
    /// <paramref name="from"/> in <paramref name="direction"/> (one of the four screen axes, Y up), or -1.</summary>
    public static int Next(Rect from, IReadOnlyList<Rect> candidates, Vector2 direction)
    {
        var vertical = MathF.Abs(direction.Y) > MathF.Abs(direction.X);
        var sign = vertical ? MathF.Sign(direction.Y) : MathF.Sign(direction.X);
        if (sign == 0)
        {
            return -1;
        }

        var best = -1;
        var bestInBeam = false;
        var bestScore = float.MaxValue;
        var bestAlign = float.MaxValue;
        for (var i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            var (along, across, align) = Measure(from, c, vertical, sign);
            if (float.IsNaN(along))
            {
                continue;
            }

            var inBeam = across < -Slack;
            across = MathF.Max(0f, across);
            if (!inBeam && across > ConeSlope * along)
            {
                continue;
            }

            var score = inBeam ? along : along + 2f * across;
            var better = best < 0
                || (inBeam && !bestInBeam)
                || (inBeam == bestInBeam && (score < bestScore - 0.01f || (MathF.Abs(score - bestScore) <= 0.01f && align < bestAlign)));
            if (better)
            {
                best = i;
                bestInBeam = inBeam;
                bestScore = score;
                bestAlign = align;
            }
        }

        return best;
    }

    /// <summary>The gap from <paramref name="from"/>'s leading edge to <paramref name="c"/> along the
    /// direction (NaN when c is not ahead), the gap between their extents across it (negative when
    /// they share some), and how far their leading edges lie apart.</summary>
    private static (float Along, float Across, float Align) Measure(Rect from, Rect c, bool vertical, float sign)
    {
        float fromMin, fromMax, cMin, cMax, fromCross0, fromCross1, cCross0, cCross1, align;
        if (vertical)
        {
            (fromMin, fromMax, cMin, cMax) = (from.YMin, from.YMax, c.YMin, c.YMax);
            (fromCross0, fromCross1, cCross0, cCross1) = (from.XMin, from.XMax, c.XMin, c.XMax);
            align = MathF.Abs(c.XMin - from.XMin);
        }
        else
        {
            (fromMin, fromMax, cMin, cMax) = (from.XMin, from.XMax, c.XMin, c.XMax);
            (fromCross0, fromCross1, cCross0, cCross1) = (from.YMin, from.YMax, c.YMin, c.YMax);
            align = MathF.Abs(c.YMax - from.YMax);
        }

        var along = sign > 0 ? cMin - fromMax : fromMin - cMax;
        var centreAhead = sign > 0 ? (cMin + cMax) * 0.5f > fromMax : (cMin + cMax) * 0.5f < fromMin;
        if (along < -Slack && !centreAhead)
        {
            return (float.NaN, 0, 0);
        }

        var across = MathF.Max(cCross0 - fromCross1, fromCross0 - cCross1);
        return (MathF.Max(0f, along), across, align);
    }
}
