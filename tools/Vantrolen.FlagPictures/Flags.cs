/*
 * Builds vector drawings of national flags and hands them out as factories keyed by id. Program.cs
 * walks the table, calls each factory and renders the result, either to separate PNG files or onto
 * one sheet. Simple flags are chained calls on a new FlagDrawing, while the more intricate ones go
 * through helper methods that add shapes from point tests. Coordinates run from 0 to 1 downwards
 * and from 0 to W across, with the origin at the top left. Later shapes cover earlier ones, so the
 * order of calls is part of each design.
 */
using System.Numerics;

namespace Vantrolen.FlagPictures;

/// <summary>
/// The national flags of the regions most players come from, in simple geometric form (emblems and
/// seals are left out or reduced to a disc). Keys are the lower-case region codes that the
/// leaderboard server sends as flag ids; "id" (Indonesia) is also the fallback flag.
/// </summary>
public static class Flags
{
    /// <summary>
    /// Colours are packed as 0xRRGGBB, without an alpha byte.
    /// </summary>
    private const uint White = 0xFFFFFF, Black = 0x111111, Red = 0xCE1126, Blue = 0x0038A8, Navy = 0x012169,
        Yellow = 0xFCD116, Gold = 0xFFCC00, Green = 0x009639, DarkGreen = 0x01411C;

    /// <summary>
    /// Used where a shape must reach the right edge or a fraction of the width. Many other x
    /// positions are plain numbers that take 0.75 as the middle, so they fit a width of 1.5 and
    /// would not follow a change to it.
    /// </summary>
    private const float W = FlagDrawing.Width;

    /// <summary>
    /// Each value is a function, so a drawing is built only when asked for and each call starts
    /// from a fresh one. The index initializer lets a repeated key silently replace the earlier
    /// entry instead of throwing. Lookup is case-sensitive.
    /// </summary>
    public static IReadOnlyDictionary<string, Func<FlagDrawing>> All { get; } = new Dictionary<string, Func<FlagDrawing>>
    {
        ["id"] = () => new FlagDrawing().Stripes(0xCE1126, White),
        ["my"] = () => new FlagDrawing()
            .Stripes(Enumerable.Range(0, 14).Select(i => i % 2 == 0 ? 0xCC0001u : White).ToArray())
            .Rect(0, 0, W / 2, 8f / 14, 0x010066)
            .Crescent(0.3f, 0.285f, 0.2f, 0.06f, 0.17f, Gold)
            .Star(0.56f, 0.285f, 0.13f, Gold),
        ["sg"] = () => new FlagDrawing().Stripes(0xEF3340, White)
            .Crescent(0.3f, 0.25f, 0.17f, 0.06f, 0.15f, White)
            .Star(0.45f, 0.13f, 0.04f, White).Star(0.37f, 0.2f, 0.04f, White).Star(0.53f, 0.2f, 0.04f, White)
            .Star(0.4f, 0.32f, 0.04f, White).Star(0.5f, 0.32f, 0.04f, White),
        ["ph"] = () => new FlagDrawing().Stripes(Blue, 0xCE1126)
            .Polygon(White, new(0, 0), new(0.866f, 0.5f), new(0, 1))
            .Circle(0.29f, 0.5f, 0.1f, Yellow)
            .Star(0.08f, 0.12f, 0.045f, Yellow).Star(0.08f, 0.88f, 0.045f, Yellow).Star(0.72f, 0.5f, 0.045f, Yellow),
        ["th"] = () => new FlagDrawing().Stripes((0xA51931, 1), (0xF4F5F8, 1), (0x2D2A4A, 2), (0xF4F5F8, 1), (0xA51931, 1)),
        ["vn"] = () => new FlagDrawing().Fill(0xDA251D).Star(0.75f, 0.5f, 0.3f, 0xFFFF00),
        ["bn"] = () => new FlagDrawing().Fill(0xF7E017)
            .Polygon(White, new(0, 0.28f), new(W, 0.62f), new(W, 0.78f), new(0, 0.44f))
            .Polygon(Black, new(0, 0.44f), new(W, 0.78f), new(W, 0.94f), new(0, 0.6f))
            .Circle(0.75f, 0.55f, 0.18f, 0xCF1126),
        ["tl"] = () => new FlagDrawing().Fill(0xDC241F)
            .Polygon(0xFFC726, new(0, 0), new(0.75f, 0.5f), new(0, 1))
            .Polygon(Black, new(0, 0), new(0.5f, 0.5f), new(0, 1))
            .Star(0.17f, 0.5f, 0.13f, White, -20),
        ["mm"] = () => new FlagDrawing().Stripes(0xFECB00, 0x34B233, 0xEA2839).Star(0.75f, 0.54f, 0.42f, White),
        ["kh"] = () => new FlagDrawing().Stripes((0x032EA1, 1), (0xE00025, 2), (0x032EA1, 1))
            .Rect(0.45f, 0.52f, 1.05f, 0.66f, White)
            .Polygon(White, new(0.5f, 0.52f), new(0.6f, 0.4f), new(0.65f, 0.52f))
            .Polygon(White, new(0.65f, 0.52f), new(0.75f, 0.32f), new(0.85f, 0.52f))
            .Polygon(White, new(0.85f, 0.52f), new(0.9f, 0.4f), new(1.0f, 0.52f)),
        ["la"] = () => new FlagDrawing().Stripes((0xCE1126, 1), (0x002868, 2), (0xCE1126, 1)).Circle(0.75f, 0.5f, 0.2f, White),
        ["in"] = () => new FlagDrawing().Stripes(0xFF9933, White, 0x138808)
            .Ring(0.75f, 0.5f, 0.13f, 0.03f, 0x000080).Circle(0.75f, 0.5f, 0.03f, 0x000080)
            .Line(new(0.62f, 0.5f), new(0.88f, 0.5f), 0.012f, 0x000080)
            .Line(new(0.75f, 0.37f), new(0.75f, 0.63f), 0.012f, 0x000080)
            .Line(new(0.66f, 0.41f), new(0.84f, 0.59f), 0.012f, 0x000080)
            .Line(new(0.66f, 0.59f), new(0.84f, 0.41f), 0.012f, 0x000080),
        ["jp"] = () => new FlagDrawing().Fill(White).Circle(0.75f, 0.5f, 0.3f, 0xBC002D),
        ["kr"] = () => Korea(),
        ["cn"] = () => new FlagDrawing().Fill(0xEE1C25)
            .Star(0.25f, 0.25f, 0.15f, 0xFFFF00)
            .Star(0.5f, 0.1f, 0.05f, 0xFFFF00, 20).Star(0.6f, 0.2f, 0.05f, 0xFFFF00, 40)
            .Star(0.6f, 0.35f, 0.05f, 0xFFFF00, 0).Star(0.5f, 0.45f, 0.05f, 0xFFFF00, 20),
        ["us"] = () => UnitedStates(),
        ["gb"] = () => UnionJack(new FlagDrawing(), 0, 0, W, 1),
        ["au"] = () => UnionJack(new FlagDrawing().Fill(0x00008B), 0, 0, W / 2, 0.5f)
            .Star(0.375f, 0.76f, 0.12f, White)
            .Star(1.12f, 0.78f, 0.07f, White).Star(0.9f, 0.45f, 0.07f, White)
            .Star(1.12f, 0.18f, 0.07f, White).Star(1.3f, 0.38f, 0.07f, White).Star(1.2f, 0.56f, 0.04f, White),
        ["de"] = () => new FlagDrawing().Stripes(0x000000, 0xDD0000, 0xFFCE00),
        ["fr"] = () => new FlagDrawing().Bands(0x002395, White, 0xED2939),
        ["it"] = () => new FlagDrawing().Bands(0x009246, White, 0xCE2B37),
        ["nl"] = () => new FlagDrawing().Stripes(0xAE1C28, White, 0x21468B),
        ["ru"] = () => new FlagDrawing().Stripes(White, 0x0039A6, 0xD52B1E),
        ["es"] = () => new FlagDrawing().Stripes((0xAA151B, 1), (0xF1BF00, 2), (0xAA151B, 1)),
        ["br"] = () => new FlagDrawing().Fill(Green)
            .Polygon(0xFEDF00, new(0.1f, 0.5f), new(0.75f, 0.08f), new(1.4f, 0.5f), new(0.75f, 0.92f))
            .Circle(0.75f, 0.5f, 0.25f, 0x002776)
            .Line(new(0.52f, 0.45f), new(0.98f, 0.58f), 0.04f, White),
        ["sa"] = () => new FlagDrawing().Fill(0x006C35)
            .Rect(0.35f, 0.3f, 1.15f, 0.42f, White)
            .Line(new(0.4f, 0.66f), new(1.1f, 0.66f), 0.04f, White).Rect(1.02f, 0.6f, 1.06f, 0.72f, White),
        ["tr"] = () => new FlagDrawing().Fill(0xE30A17)
            .Crescent(0.5f, 0.5f, 0.25f, 0.0625f, 0.2f, White).Star(0.8f, 0.5f, 0.125f, White, -18),
        ["pk"] = () => new FlagDrawing().Fill(DarkGreen).Rect(0, 0, W / 4, 1, White)
            .Crescent(0.95f, 0.5f, 0.3f, 0.08f, 0.26f, White).Star(1.05f, 0.4f, 0.1f, White, 30),
        ["bd"] = () => new FlagDrawing().Fill(0x006A4E).Circle(0.675f, 0.5f, 0.3f, 0xF42A41),
        ["eg"] = () => new FlagDrawing().Stripes(0xCE1126, White, Black).Circle(0.75f, 0.5f, 0.1f, 0xC09300),
        ["ng"] = () => new FlagDrawing().Bands(0x008751, White, 0x008751),
        ["mx"] = () => new FlagDrawing().Bands(0x006847, White, 0xCE1126).Circle(0.75f, 0.5f, 0.14f, 0x8C5A2B).Circle(0.75f, 0.5f, 0.08f, 0x4A8F3A),
        ["ca"] = () => new FlagDrawing().Fill(White).Rect(0, 0, W / 4, 1, 0xD52B1E).Rect(W * 3 / 4, 0, W, 1, 0xD52B1E)
            .Polygon(0xD52B1E, new(0.75f, 0.18f), new(0.81f, 0.3f), new(0.9f, 0.26f), new(0.87f, 0.46f), new(0.97f, 0.36f), new(1.0f, 0.44f),
                new(0.95f, 0.56f), new(0.77f, 0.7f), new(0.77f, 0.84f), new(0.73f, 0.84f), new(0.73f, 0.7f), new(0.55f, 0.56f),
                new(0.5f, 0.44f), new(0.53f, 0.36f), new(0.63f, 0.46f), new(0.6f, 0.26f), new(0.69f, 0.3f)),
    };

    private static FlagDrawing UnitedStates()
    {
        // Even indexes are red, giving seven red and six white stripes with red at both edges. The
        // blue field is 7/13 high, so it ends exactly at the lower edge of the seventh stripe.
        var flag = new FlagDrawing().Stripes(Enumerable.Range(0, 13).Select(i => i % 2 == 0 ? 0xB22234u : White).ToArray())
            .Rect(0, 0, 0.6f, 7f / 13, 0x3C3B6E);
        // Nine rows alternate six and five dots, 5 × 6 + 4 × 5 = 50 in all. Small discs stand in
        // for the stars.
        for (var row = 0; row < 9; row++)
        {
            var count = row % 2 == 0 ? 6 : 5;
            for (var i = 0; i < count; i++)
            {
                // Odd rows shift by half a column step: row 0 runs from 0.05 to 0.55 and row 1
                // from 0.10 to 0.50, which keeps both centred in the 0.6 wide field.
                var x = 0.05f + (i * 2 + (row % 2)) * 0.05f;
                // The last row lies at 0.03 + 8 × 0.06 = 0.51, so with its radius it ends at
                // 0.527, just inside the field's 0.538. The return value is dropped, so this
                // relies on Circle changing the drawing in place.
                flag.Circle(x, 0.03f + row * 0.06f, 0.017f, White);
            }
        }

        return flag;
    }

    /// <summary>The Union Jack in the rectangle (x0, y0)–(x1, y1).</summary>
    private static FlagDrawing UnionJack(FlagDrawing flag, float x0, float y0, float x1, float y1)
    {
        // All stroke widths below are fractions of this height, so the same code serves a whole
        // flag and the half-height canton of "au".
        var h = y1 - y0;
        Vector2 a = new(x0, y0), b = new(x1, y1), c = new(x0, y1), d = new(x1, y0);
        // NearLine and the cross tests describe endless strips, so each shape must also pass this
        // test or it would spill over the rest of the flag. The right and bottom edges are
        // excluded.
        bool InBox(Vector2 p) => p.X >= x0 && p.X < x1 && p.Y >= y0 && p.Y < y1;
        flag.Shape(InBox, Navy);
        // NearLine takes half a width, hence the division by 2: at h = 1 the white diagonals are
        // 0.2 wide, reaching 0.1 to each side.
        flag.Shape(p => InBox(p) && (NearLine(p, a, b, h * 0.2f / 2) || NearLine(p, c, d, h * 0.2f / 2)), White);
        flag.Shape(p => InBox(p) && (NearLine(p, a, b, h * 0.067f / 2) || NearLine(p, c, d, h * 0.067f / 2)), 0xC8102E);
        var (cx, cy) = ((x0 + x1) / 2, (y0 + y1) / 2);
        // The upright cross comes after both diagonals so that it covers them where they meet. Its
        // white arms are h / 3 wide, and the red ones drawn next are h / 5, leaving a white rim of
        // about 0.067 h on each side.
        flag.Shape(p => InBox(p) && (MathF.Abs(p.X - cx) <= h * 1f / 6 || MathF.Abs(p.Y - cy) <= h * 1f / 6), White);
        flag.Shape(p => InBox(p) && (MathF.Abs(p.X - cx) <= h * 0.1f || MathF.Abs(p.Y - cy) <= h * 0.1f), 0xC8102E);
        return flag;
    }

    private static FlagDrawing Korea()
    {
        var flag = new FlagDrawing().Fill(White);
        Vector2 centre = new(0.75f, 0.5f);
        const float r = 0.25f;
        // Runs from the top left to the bottom right corner of a 1.5 by 1 flag; the swirl is split
        // along it.
        var axis = Vector2.Normalize(new Vector2(1.5f, 1f));
        var normal = new Vector2(-axis.Y, axis.X);
        flag.Shape(p =>
        {
            var d = p - centre;
            if (d.LengthSquared() > r * r)
            {
                return false;
            }

            // The red upper half, with the small discs of the yin-yang swirl along the diagonal.
            var along = Vector2.Dot(d, axis);
            // Negative above the diagonal. For d = (0, -0.1), straight above the centre, it is
            // about -0.083.
            var side = Vector2.Dot(d, normal);
            // Each small disc has radius r / 2 and is centred r / 2 from the middle, so the two
            // touch at the centre and reach the rim. Squared distances are compared, hence r * r /
            // 4.
            var upperDisc = Vector2.DistanceSquared(p, centre - axis * (r / 2)) <= r * r / 4;
            var lowerDisc = Vector2.DistanceSquared(p, centre + axis * (r / 2)) <= r * r / 4;
            // The lower disc is tested first because it cuts into the red half, while the upper
            // disc adds red beyond the dividing line.
            return lowerDisc ? false : upperDisc || (side < 0 && !lowerDisc) || (along < 0 && side < 0);
        }, 0xCD2E3A);
        flag.Shape(p =>
        {
            var d = p - centre;
            if (d.LengthSquared() > r * r)
            {
                return false;
            }

            var side = Vector2.Dot(d, normal);
            var upperDisc = Vector2.DistanceSquared(p, centre - axis * (r / 2)) <= r * r / 4;
            var lowerDisc = Vector2.DistanceSquared(p, centre + axis * (r / 2)) <= r * r / 4;
            // The counterpart of the red test, with the two small discs swapping roles. A change
            // to the swirl's geometry has to be made in both shapes, or they will overlap or leave
            // white gaps.
            return !upperDisc && (lowerDisc || side >= 0);
        }, 0x0047A0);

        // The four trigrams, three bars each, at the corners along the diagonals.
        foreach (var (corner, broken) in new[] { (new Vector2(-1, -1), 0), (new Vector2(1, 1), 7), (new Vector2(1, -1), 5), (new Vector2(-1, 1), 2) })
        {
            // Scaling the corner signs by the flag's proportions makes the direction follow the
            // real diagonal instead of 45 degrees.
            var dir = Vector2.Normalize(corner * new Vector2(1.5f, 1f));
            var perp = new Vector2(-dir.Y, dir.X);
            for (var bar = 0; bar < 3; bar++)
            {
                // Bars sit 0.36, 0.415 and 0.47 from the centre, clear of the disc's radius of
                // 0.25.
                var mid = centre + dir * (0.36f + bar * 0.055f);
                // Bit 0 is the innermost bar, and a set bit splits it. So 0 gives three whole
                // bars, 7 three split ones, 5 splits the inner and outer bars, and 2 only the
                // middle one.
                var split = ((broken >> bar) & 1) == 1;
                flag.Shape(p =>
                {
                    var d = p - mid;
                    var t = Vector2.Dot(d, perp);
                    var n = Vector2.Dot(d, dir);
                    // In the bar's own axes: 0.036 thick along dir and 0.24 long along perp, with
                    // a gap of 0.024 in the middle when split.
                    return MathF.Abs(n) <= 0.018f && MathF.Abs(t) <= 0.12f && !(split && MathF.Abs(t) < 0.012f);
                }, Black);
            }
        }

        return flag;
    }

    /// <summary>
    /// Tells whether p lies within halfWidth of the endless line through a and b, not just the
    /// segment between them. The points must differ: equal ones normalize to NaN, and the
    /// comparison is then false.
    /// </summary>
    private static bool NearLine(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var along = Vector2.Normalize(b - a);
        var d = p - a;
        // The cross product with a unit vector is the distance from the line. For a = (0, 0), b =
        // (1.5, 1) and p = (0.3, 0.3) it is about 0.083, so p falls in the white diagonal (0.1)
        // but not the red one (0.0335).
        return MathF.Abs(d.X * along.Y - d.Y * along.X) <= halfWidth;
    }
}
