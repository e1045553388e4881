using System.Numerics;

namespace Vantrolen.Platform;

/// <summary>
/// A uniform hash grid over collider bounds for the overlap queries. Each proxy is listed in every
/// cell its bounds touch; proxies that would cover too many cells (floors, large zones) are kept in
/// a separate list that every query checks.
/// </summary>
internal sealed class SpatialGrid
{
    private const int MaxCellsPerProxy = 64;
    private readonly float cellSize;
    private readonly float invCellSize;
    private readonly Dictionary<long, List<ColliderProxy>> cells = new();
    private readonly List<ColliderProxy> oversized = new();
    private readonly Stack<List<ColliderProxy>> freeLists = new();

    public SpatialGrid(float cellSize)
    {
        this.cellSize = cellSize;
        invCellSize = 1f / cellSize;
    }

    public float CellSize => cellSize;

    public IReadOnlyList<ColliderProxy> Oversized => oversized;

    /// <summary>Puts the proxy into the cells of its current bounds, moving it only when its cell range changed.</summary>
    public void Update(ColliderProxy p)
    {
        var range = CellRange.Of(p.Shape.Bounds, invCellSize);
        var big = range.Count > MaxCellsPerProxy;
        if (p.InGrid && big == p.Oversized && (big || range.Equals(p.Cells)))
        {
            return;
        }

        Remove(p);
        p.InGrid = true;
        p.Oversized = big;
        p.Cells = range;
        if (big)
        {
            p.OversizedIndex = oversized.Count;
            oversized.Add(p);
            return;
        }

        for (var x = range.X0; x <= range.X1; x++)
        {
            for (var y = range.Y0; y <= range.Y1; y++)
            {
                for (var z = range.Z0; z <= range.Z1; z++)
                {
                    var key = Key(x, y, z);
                    if (!cells.TryGetValue(key, out var list))
                    {
                        list = freeLists.Count > 0 ? freeLists.Pop() : new List<ColliderProxy>(4);
                        cells[key] = list;
                    }

                    list.Add(p);
                }
            }
        }
    }

    public void Remove(ColliderProxy p)
    {
        if (!p.InGrid)
        {
            return;
        }

        p.InGrid = false;
        if (p.Oversized)
        {
            var last = oversized[^1];
            oversized[p.OversizedIndex] = last;
            last.OversizedIndex = p.OversizedIndex;
            oversized.RemoveAt(oversized.Count - 1);
            return;
        }

        var range = p.Cells;
        for (var x = range.X0; x <= range.X1; x++)
        {
            for (var y = range.Y0; y <= range.Y1; y++)
            {
                for (var z = range.Z0; z <= range.Z1; z++)
                {
                    var key = Key(x, y, z);
                    if (cells.TryGetValue(key, out var list))
                    {
                        list.Remove(p);
                        if (list.Count == 0)
                        {
                            cells.Remove(key);
                            freeLists.Push(list);
                        }
                    }
                }
            }
        }
    }

    /// <summary>Calls <paramref name="visit"/> once for every proxy whose cells meet <paramref name="bounds"/>
    /// (a superset of the overlapping ones), using <paramref name="stamp"/> to skip repeats.</summary>
    public void Query<TVisitor>(in Aabb bounds, int stamp, ref TVisitor visit) where TVisitor : struct, IProxyVisitor
    {
        var range = CellRange.Of(bounds, invCellSize);
        if (range.Count > MaxCellsPerProxy * 8)
        {
            // A huge query: walking the occupied cells is cheaper than walking the range.
            foreach (var list in cells.Values)
            {
                VisitList(list, stamp, ref visit);
            }
        }
        else
        {
            for (var x = range.X0; x <= range.X1; x++)
            {
                for (var y = range.Y0; y <= range.Y1; y++)
                {
                    for (var z = range.Z0; z <= range.Z1; z++)
                    {
                        if (cells.TryGetValue(Key(x, y, z), out var list))
                        {
                            VisitList(list, stamp, ref visit);
                        }
                    }
                }
            }
        }

        VisitList(oversized, stamp, ref visit);
    }

    private static void VisitList<TVisitor>(List<ColliderProxy> list, int stamp, ref TVisitor visit) where TVisitor : struct, IProxyVisitor
    {
        for (var i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (p.QueryStamp == stamp)
            {
                continue;
            }

            p.QueryStamp = stamp;
            visit.Visit(p);
        }
    }

    private static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);

    internal static Vector3 Floor(Vector3 v) => new(MathF.Floor(v.X), MathF.Floor(v.Y), MathF.Floor(v.Z));
}

internal interface IProxyVisitor
{
    void Visit(ColliderProxy candidate);
}

/// <summary>The inclusive range of grid cells that a box covers.</summary>
internal readonly record struct CellRange(int X0, int Y0, int Z0, int X1, int Y1, int Z1)
{
    public long Count => (long)(X1 - X0 + 1) * (Y1 - Y0 + 1) * (Z1 - Z0 + 1);

    public static CellRange Of(in Aabb b, float invCellSize)
    {
        var lo = SpatialGrid.Floor(b.Min * invCellSize);
        var hi = SpatialGrid.Floor(b.Max * invCellSize);
        return new CellRange(ToCell(lo.X), ToCell(lo.Y), ToCell(lo.Z), ToCell(hi.X), ToCell(hi.Y), ToCell(hi.Z));
    }

    private static int ToCell(float f) => f is > 1_000_000f or < -1_000_000f || float.IsNaN(f) ? (f > 0 ? 1_000_000 : -1_000_000) : (int)f;
}
