/*
 * Answers nearest-point, surface-trace and route queries on a grid of walkable cells that is
 * filled once and then only read. Construction has a fixed order: the constructor stores the cell
 * and rectangle arrays, SetPortals adds the links between rectangles, and FinishBuild derives
 * bounds and connectivity and sizes the search buffers. A route query snaps both endpoints to
 * cells with MapPoint, runs Search over rectangles, turns the chain of crossed portals into left
 * and right points, and lets Funnel pull a tight line through them. Raycast works below that
 * level, stepping from cell to cell through Links. The search buffers are shared by successive
 * path queries, so two of them must not overlap.
 */
using System.Numerics;

namespace Hollen.Engine;

/// <summary>
/// One built navigation mesh: walkable cells on a grid (several per column for several floors)
/// with links to their neighbours, grouped into rectangles joined by portals. Queries reuse
/// buffers owned by the mesh, so they allocate nothing; they are for the main thread only.
/// </summary>
public sealed class NavMeshData
{
    private const float Eps = 1e-4f;

    internal readonly Vector3 Origin;
    internal readonly float CellSize;
    internal readonly int Width, Depth;
    /// <summary>
    /// Offsets into the cell arrays: column c = x + z * Width owns cells ColStart[c] up to but not
    /// including ColStart[c + 1]. That needs one entry more than there are columns, and equal
    /// neighbours mean an empty column.
    /// </summary>
    internal readonly int[] ColStart;
    internal readonly float[] CellY;
    /// <summary>
    /// Four entries per cell, at cell * 4 + direction: 0 is -X, 1 is +Z, 2 is +X, 3 is -Z. A
    /// negative entry is an edge that cannot be crossed.
    /// </summary>
    internal readonly int[] Links;
    internal readonly int[] CellRect;
    /// <summary>
    /// Column index of each cell, the reverse of ColStart: x is the remainder and z the quotient of
    /// a division by Width.
    /// </summary>
    internal readonly int[] CellCol;
    /// <summary>
    /// Grid bounds with both ends included, which is why world extents add 1 to the upper index.
    /// With X0 = 2, X1 = 4 and a cell size of 0.5, a rectangle spans 1.0 to 2.5 from the origin.
    /// </summary>
    internal readonly int[] RectX0, RectZ0, RectX1, RectZ1;
    /// <summary>
    /// Lowest and highest cell in each rectangle, used to reject a rectangle by height before
    /// looking up a cell in it.
    /// </summary>
    internal float[] RectMinY = Array.Empty<float>(), RectMaxY = Array.Empty<float>();
    internal int[] RectComp = Array.Empty<int>();
    /// <summary>
    /// Portals are grouped by source rectangle: those leaving r are EdgeStart[r] up to but not
    /// including EdgeStart[r + 1]. The single zero is the valid form for no rectangles. FromRect
    /// depends on this order.
    /// </summary>
    internal int[] EdgeStart = { 0 };
    internal int[] EdgeTarget = Array.Empty<int>();
    /// <summary>
    /// Four floats per portal: x and z of one end, then x and z of the other. Portals run along a
    /// grid axis, and EntryPoint relies on that.
    /// </summary>
    internal float[] EdgeEnds = Array.Empty<float>();
    /// <summary>
    /// Direction of travel through the portal, numbered as in Links.
    /// </summary>
    internal byte[] EdgeDir = Array.Empty<byte>();
    /// <summary>
    /// Two signs per portal, one for each end: positive shifts that end forward along the direction
    /// of travel, negative shifts it back, zero leaves it on the line.
    /// </summary>
    internal sbyte[] EdgeOpenSide = Array.Empty<sbyte>();

    // Path search buffers.
    private float[] g = Array.Empty<float>();
    private float[] entryX = Array.Empty<float>(), entryZ = Array.Empty<float>();
    private int[] parentEdge = Array.Empty<int>();
    /// <summary>
    /// A rectangle has been reached, or closed, in the running search when its entry equals stamp.
    /// Raising stamp therefore resets both arrays without clearing them.
    /// </summary>
    private int[] seen = Array.Empty<int>();
    private int[] closed = Array.Empty<int>();
    private int stamp;
    /// <summary>
    /// Binary min-heap in two parallel arrays ordered by heapF; an entry must be moved in both
    /// together.
    /// </summary>
    private int[] heapNode = Array.Empty<int>();
    private float[] heapF = Array.Empty<float>();
    private int heapCount;
    private int[] chain = Array.Empty<int>();
    /// <summary>
    /// Left and right portal points as x, z pairs in travel order, written by SetPortal and read by
    /// Funnel.
    /// </summary>
    private float[] pl = Array.Empty<float>(), pr = Array.Empty<float>();
    private int[] portalRect = Array.Empty<int>();

    /// <summary>
    /// Stores the arrays by reference, so the caller must not alter them afterwards. The mesh can't
    /// be queried until FinishBuild has run.
    /// </summary>
    internal NavMeshData(NavBuildSettings settings, Vector3 origin, int w, int d, int[] colStart, float[] cellY, int[] links,
        int[] cellRect, int[] cellCol, int[] rx0, int[] rz0, int[] rx1, int[] rz1)
    {
        Settings = settings;
        Origin = origin;
        CellSize = settings.CellSize;
        Width = w;
        Depth = d;
        ColStart = colStart;
        CellY = cellY;
        Links = links;
        CellRect = cellRect;
        CellCol = cellCol;
        RectX0 = rx0;
        RectZ0 = rz0;
        RectX1 = rx1;
        RectZ1 = rz1;
    }

    /// <summary>
    /// A 1 by 1 grid needs two column offsets, and both being zero leaves its column without cells.
    /// Endpoint and nearest-cell lookups then return -1 early.
    /// </summary>
    internal static NavMeshData Empty(NavBuildSettings s)
    {
        var d = new NavMeshData(s, Vector3.Zero, 1, 1, new int[2], Array.Empty<float>(), Array.Empty<int>(), Array.Empty<int>(),
            Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>());
        d.FinishBuild();
        return d;
    }

    /// <summary>The settings it was built with (after validation).</summary>
    public NavBuildSettings Settings { get; }

    public int AgentTypeId => Settings.AgentTypeId;

    /// <summary>Walkable cells.</summary>
    public int CellCount => CellY.Length;

    /// <summary>Convex regions the path search runs over.</summary>
    public int RegionCount => RectX0.Length;

    /// <summary>Directed portals between regions.</summary>
    public int PortalCount => EdgeTarget.Length;

    public double BuildMilliseconds { get; internal set; }

    /// <summary>World bounds of the walkable cells (min greater than max when empty).</summary>
    public Vector3 BoundsMin { get; private set; }

    public Vector3 BoundsMax { get; private set; }

    /// <summary>
    /// Must come before FinishBuild, which walks these portals to group the rectangles and sizes
    /// the heap from their number.
    /// </summary>
    internal void SetPortals(int[] edgeStart, int[] target, float[] ends, byte[] dirs, sbyte[] openSides)
    {
        EdgeStart = edgeStart;
        EdgeTarget = target;
        EdgeEnds = ends;
        EdgeDir = dirs;
        EdgeOpenSide = openSides;
    }

    /// <summary>
    /// Derives everything that depends on the finished cells and portals. Starting from infinities
    /// lets the first cell set each range, and leaves the bounds inverted when there are no cells,
    /// so no special case is needed.
    /// </summary>
    internal void FinishBuild()
    {
        int rc = RectX0.Length;
        RectMinY = new float[rc];
        RectMaxY = new float[rc];
        Array.Fill(RectMinY, float.PositiveInfinity);
        Array.Fill(RectMaxY, float.NegativeInfinity);
        Vector3 bmin = new(float.PositiveInfinity), bmax = new(float.NegativeInfinity);
        for (int i = 0; i < CellY.Length; i++)
        {
            int r = CellRect[i];
            RectMinY[r] = MathF.Min(RectMinY[r], CellY[i]);
            RectMaxY[r] = MathF.Max(RectMaxY[r], CellY[i]);
        }
        for (int r = 0; r < rc; r++)
        {
            bmin = Vector3.Min(bmin, new Vector3(Origin.X + RectX0[r] * CellSize, RectMinY[r], Origin.Z + RectZ0[r] * CellSize));
            bmax = Vector3.Max(bmax, new Vector3(Origin.X + (RectX1[r] + 1) * CellSize, RectMaxY[r], Origin.Z + (RectZ1[r] + 1) * CellSize));
        }
        BoundsMin = bmin;
        BoundsMax = bmax;

        // Connected groups of regions: a goal in another group is unreachable without a search.
        RectComp = new int[rc];
        // -1 marks a rectangle not yet grouped. The flood follows portals only forwards, so the
        // groups don't depend on the starting rectangle only as long as each portal has a
        // counterpart in the opposite direction.
        Array.Fill(RectComp, -1);
        var stack = new Stack<int>();
        int comp = 0;
        for (int r = 0; r < rc; r++)
        {
            if (RectComp[r] >= 0)
                continue;
            RectComp[r] = comp;
            stack.Push(r);
            while (stack.Count > 0)
            {
                int a = stack.Pop();
                for (int e = EdgeStart[a]; e < EdgeStart[a + 1]; e++)
                {
                    int b = EdgeTarget[e];
                    if (RectComp[b] < 0)
                    {
                        RectComp[b] = comp;
                        stack.Push(b);
                    }
                }
            }
            comp++;
        }

        g = new float[rc];
        entryX = new float[rc];
        entryZ = new float[rc];
        parentEdge = new int[rc];
        seen = new int[rc];
        closed = new int[rc];
        // Search expands a rectangle once, so it pushes at most one entry per portal plus the
        // start.
        heapNode = new int[EdgeTarget.Length + rc + 1];
        heapF = new float[heapNode.Length];
        chain = new int[rc + 1];
        // A route enters no rectangle twice, so rc + 2 slots hold its crossings plus the start and
        // target points.
        pl = new float[(rc + 2) * 2];
        pr = new float[(rc + 2) * 2];
        portalRect = new int[rc + 2];
    }

    // ---- cells -----------------------------------------------------------------------------

    internal int CellInRect(int r, int cx, int cz)
    {
        // The column must lie inside the grid. The scan separates floors stacked in one column by
        // their rectangle, and -1 means this rectangle has no cell there.
        int c = cx + cz * Width;
        for (int i = ColStart[c]; i < ColStart[c + 1]; i++)
        {
            if (CellRect[i] == r)
                return i;
        }
        return -1;
    }

    /// <summary>
    /// Floor rather than a plain cast, which rounds toward zero: at -0.2 cells the cast gives
    /// column 0, while floor gives -1, correctly outside the grid.
    /// </summary>
    private int ColumnX(float x) => (int)MathF.Floor((x - Origin.X) / CellSize);

    private int ColumnZ(float z) => (int)MathF.Floor((z - Origin.Z) / CellSize);

    /// <summary>Height of the mesh at (x, z) inside a region.</summary>
    internal float HeightInRect(int r, float x, float z, float fallback)
    {
        // Clamping lets a point on the far border, or slightly outside through rounding or a
        // shifted corner, use the nearest column of the rectangle. Heights are per cell, with no
        // interpolation.
        int cx = Math.Clamp(ColumnX(x), RectX0[r], RectX1[r]);
        int cz = Math.Clamp(ColumnZ(z), RectZ0[r], RectZ1[r]);
        int i = CellInRect(r, cx, cz);
        return i >= 0 ? CellY[i] : fallback;
    }

    /// <summary>
    /// The nearest cell to <paramref name="p"/> whose surface lies at most <paramref name="above"/>
    /// below it and <paramref name="below"/> above it, within <paramref name="horizontal"/> sideways.
    /// </summary>
    internal int Nearest(Vector3 p, float horizontal, float above, float below, out Vector3 point, out float distance)
    {
        point = p;
        distance = float.PositiveInfinity;
        if (CellY.Length == 0)
            return -1;
        // Rejects distant points before any scan. The height limits look swapped but are not:
        // above is how far the point may be over the surface, so it extends the top of the bounds,
        // and below extends the bottom.
        if (p.X < BoundsMin.X - horizontal || p.X > BoundsMax.X + horizontal ||
            p.Z < BoundsMin.Z - horizontal || p.Z > BoundsMax.Z + horizontal ||
            p.Y < BoundsMin.Y - below || p.Y > BoundsMax.Y + above)
            return -1;
        int x0 = Math.Max(0, ColumnX(p.X - horizontal)), x1 = Math.Min(Width - 1, ColumnX(p.X + horizontal));
        int z0 = Math.Max(0, ColumnZ(p.Z - horizontal)), z1 = Math.Min(Depth - 1, ColumnZ(p.Z + horizontal));
        // Chooses the cheaper scan. A reach of 5 with cells of 0.25 covers about 41 by 41 = 1681
        // columns, so a mesh of 300 rectangles (limit 1200) is scanned by rectangle, while one of
        // 500 (limit 2000) is scanned by column. The cast keeps the product from overflowing.
        long columns = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        return columns > RectX0.Length * 4L
            ? NearestByRegion(p, horizontal, above, below, out point, out distance)
            : NearestByColumn(p, x0, x1, z0, z1, horizontal, above, below, out point, out distance);
    }

    /// <summary>
    /// Measures to the closest point of each cell's square, not to its centre, so a point over a
    /// cell has no sideways distance. Expects column ranges already clipped to the grid.
    /// </summary>
    private int NearestByColumn(Vector3 p, int x0, int x1, int z0, int z1, float horizontal, float above, float below, out Vector3 point, out float distance)
    {
        int best = -1;
        float bestD2 = float.PositiveInfinity;
        float bx = 0f, bz = 0f;
        float h2 = horizontal * horizontal;
        for (int cz = z0; cz <= z1; cz++)
        {
            float zlo = Origin.Z + cz * CellSize;
            float qz = Math.Clamp(p.Z, zlo, zlo + CellSize);
            float dz2 = (qz - p.Z) * (qz - p.Z);
            if (dz2 > h2)
                continue;
            for (int cx = x0; cx <= x1; cx++)
            {
                int c = cx + cz * Width;
                int s = ColStart[c], e = ColStart[c + 1];
                if (s == e)
                    continue;
                float xlo = Origin.X + cx * CellSize;
                float qx = Math.Clamp(p.X, xlo, xlo + CellSize);
                float dxz2 = (qx - p.X) * (qx - p.X) + dz2;
                // The full distance can't be smaller than its sideways part, so a column that
                // already loses on that part needs no look at its floors.
                if (dxz2 > h2 || dxz2 >= bestD2)
                    continue;
                for (int i = s; i < e; i++)
                {
                    float dy = CellY[i] - p.Y;
                    if (dy < -above || dy > below)
                        continue;
                    float d2 = dxz2 + dy * dy;
                    if (d2 < bestD2)
                    {
                        bestD2 = d2;
                        best = i;
                        bx = qx;
                        bz = qz;
                    }
                }
            }
        }
        if (best < 0)
        {
            point = p;
            distance = float.PositiveInfinity;
            return -1;
        }
        point = new Vector3(bx, CellY[best], bz);
        distance = MathF.Sqrt(bestD2);
        return best;
    }

    /// <summary>
    /// Takes one candidate per rectangle: the cell under the point of the rectangle closest in x
    /// and z. The height range is tested first because it is cheaper than finding that cell.
    /// </summary>
    private int NearestByRegion(Vector3 p, float horizontal, float above, float below, out Vector3 point, out float distance)
    {
        int best = -1;
        float bestD2 = float.PositiveInfinity;
        Vector3 bestPoint = p;
        float h2 = horizontal * horizontal;
        for (int r = 0; r < RectX0.Length; r++)
        {
            float xlo = Origin.X + RectX0[r] * CellSize, xhi = Origin.X + (RectX1[r] + 1) * CellSize;
            float zlo = Origin.Z + RectZ0[r] * CellSize, zhi = Origin.Z + (RectZ1[r] + 1) * CellSize;
            float qx = Math.Clamp(p.X, xlo, xhi), qz = Math.Clamp(p.Z, zlo, zhi);
            float dxz2 = (qx - p.X) * (qx - p.X) + (qz - p.Z) * (qz - p.Z);
            if (dxz2 > h2 || dxz2 >= bestD2)
                continue;
            float ylo = RectMinY[r] - p.Y, yhi = RectMaxY[r] - p.Y;
            if (yhi < -above || ylo > below)
                continue;
            // A point clamped to the upper border belongs to the next column by floor, so the
            // index is pulled back into the rectangle.
            int cx = Math.Clamp(ColumnX(qx), RectX0[r], RectX1[r]);
            int cz = Math.Clamp(ColumnZ(qz), RectZ0[r], RectZ1[r]);
            int i = CellInRect(r, cx, cz);
            if (i < 0)
                continue;
            float dy = CellY[i] - p.Y;
            if (dy < -above || dy > below)
                continue;
            float d2 = dxz2 + dy * dy;
            if (d2 < bestD2)
            {
                bestD2 = d2;
                best = i;
                bestPoint = new Vector3(qx, CellY[i], qz);
            }
        }
        point = bestPoint;
        distance = best < 0 ? float.PositiveInfinity : MathF.Sqrt(bestD2);
        return best;
    }

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/>.</summary>
    public bool SamplePosition(Vector3 p, float maxDistance, out NavHit hit)
    {
        hit = default;
        // NaN or infinity would make the comparisons and column indices below meaningless, so such
        // input is a miss.
        if (!float.IsFinite(maxDistance) || maxDistance < 0f || !Finite(p))
            return false;
        int i = Nearest(p, maxDistance, maxDistance, maxDistance, out Vector3 q, out float d);
        // Nearest limits sideways and vertical distance separately, which admits a cylinder. This
        // check cuts it to a sphere: 0.8 sideways and 0.8 down pass a limit of 1 each, but the
        // distance is about 1.13.
        if (i < 0 || d > maxDistance)
            return false;
        hit = new NavHit { Position = q, Distance = d, Hit = true };
        return true;
    }

    /// <summary>
    /// The cell a path endpoint stands on: the surface under the point when there is one within
    /// the agent's height, otherwise the nearest cell within a small distance.
    /// </summary>
    internal int MapPoint(Vector3 p, out Vector3 mapped)
    {
        mapped = p;
        if (CellY.Length == 0 || !Finite(p))
            return -1;
        // The reach is uneven: a surface may be a full agent height under the point, but over it
        // only by the climb height, or 0.5 if that is larger. This keeps a point from snapping to
        // the floor overhead.
        float above = Settings.AgentHeight, below = MathF.Max(Settings.MaxClimb, 0.5f);
        int cx = ColumnX(p.X), cz = ColumnZ(p.Z);
        // The unsigned comparison also rejects negative indices, which wrap to large values.
        if ((uint)cx < (uint)Width && (uint)cz < (uint)Depth)
        {
            int c = cx + cz * Width;
            int best = -1;
            float bestDy = float.PositiveInfinity;
            for (int i = ColStart[c]; i < ColStart[c + 1]; i++)
            {
                float dy = CellY[i] - p.Y;
                if (dy < -above || dy > below)
                    continue;
                if (MathF.Abs(dy) < bestDy)
                {
                    bestDy = MathF.Abs(dy);
                    best = i;
                }
            }
            if (best >= 0)
            {
                // Only the height changes here; x and z stay as given. The fallback below can also
                // move the point sideways.
                mapped = new Vector3(p.X, CellY[best], p.Z);
                return best;
            }
        }
        // Reached when the point's column has no suitable floor, for example beside a wall where
        // the walkable area ends short of it.
        float horizontal = Settings.AgentRadius + CellSize * 2f;
        return Nearest(p, horizontal, above, below, out mapped, out _);
    }

    /// <summary>The cell under a point already on the mesh (near its surface), or -1.</summary>
    internal int CellAt(Vector3 p, float tolerance)
    {
        int cx = ColumnX(p.X), cz = ColumnZ(p.Z);
        if ((uint)cx >= (uint)Width || (uint)cz >= (uint)Depth)
            return -1;
        int c = cx + cz * Width;
        int best = -1;
        // Starting at the tolerance makes it an inclusive limit, and the comparison below then
        // keeps narrowing it to the closest floor.
        float bestDy = tolerance;
        for (int i = ColStart[c]; i < ColStart[c + 1]; i++)
        {
            float dy = MathF.Abs(CellY[i] - p.Y);
            if (dy <= bestDy)
            {
                bestDy = dy;
                best = i;
            }
        }
        return best;
    }

    // ---- moving along the surface ------------------------------------------------------------

    /// <summary>
    /// Moves from a point on <paramref name="cell"/> toward <paramref name="to"/> across linked
    /// cells. Stops at the first edge, or with <paramref name="slide"/> slides along it. Returns
    /// true when an edge was met; <paramref name="end"/> is on the mesh.
    /// </summary>
    internal bool Trace(Vector3 from, int cell, Vector3 to, bool slide, out Vector3 end, out int endCell)
    {
        // The height of the target is not used: which floor the motion ends on follows from the
        // links crossed.
        float px = from.X, pz = from.Z, tx = to.X, tz = to.Z;
        bool any = false;
        // Three walks are enough for a slide: one can stop at an X edge, the next at a Z edge, and
        // by then both parts of the motion are gone, so the last has nowhere to go.
        for (int iter = 0; iter < 3; iter++)
        {
            int axis = Walk(ref px, ref pz, ref cell, tx, tz);
            if (axis < 0)
                break;
            any = true;
            if (!slide)
                break;
            // Keep the motion along the edge, drop the part into it.
            if (axis == 0)
                tx = px;
            else
                tz = pz;
        }
        end = new Vector3(px, CellY[cell], pz);
        endCell = cell;
        return any;
    }

    // Walks the cells under the segment; returns the axis of the edge it stopped at, or -1 at the target.
    private int Walk(ref float px, ref float pz, ref int cell, float tx, float tz)
    {
        // The position is tracked as a fraction t of the segment, from 0 at the start to 1 at the
        // target. tMaxX and tMaxZ hold t at the next border on each axis, tDx and tDz the step
        // between borders. With cells of 0.5, a start 0.1 into its cell and dx = 2, X borders come
        // at 0.2, 0.45, 0.7 and 0.95, giving four crossings.
        int col = CellCol[cell];
        int cx = col % Width, cz = col / Width;
        float xlo = Origin.X + cx * CellSize, zlo = Origin.Z + cz * CellSize;
        // Stopping a thousandth of a cell inside the border keeps a later column lookup from
        // rounding into the neighbour behind the edge.
        float inset = CellSize * 1e-3f;
        px = Math.Clamp(px, xlo + inset, xlo + CellSize - inset);
        pz = Math.Clamp(pz, zlo + inset, zlo + CellSize - inset);
        float x0 = px, z0 = pz;
        float dx = tx - px, dz = tz - pz;
        int sx = dx > 0f ? 1 : dx < 0f ? -1 : 0;
        int sz = dz > 0f ? 1 : dz < 0f ? -1 : 0;
        // An axis without motion gets infinity, so it is never chosen for a crossing and nothing
        // is divided by zero.
        float tMaxX = sx == 0 ? float.PositiveInfinity : ((sx > 0 ? xlo + CellSize : xlo) - px) / dx;
        float tMaxZ = sz == 0 ? float.PositiveInfinity : ((sz > 0 ? zlo + CellSize : zlo) - pz) / dz;
        float tDx = sx == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(dx);
        float tDz = sz == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(dz);
        while (true)
        {
            // Both next borders lie beyond the target, so it is in the current cell. A target
            // exactly on a border (t = 1) still makes the crossing.
            if (tMaxX > 1f && tMaxZ > 1f)
            {
                px = tx;
                pz = tz;
                return -1;
            }
            // Through an exact corner X is crossed first and Z next, so the walk passes a side
            // cell and never jumps diagonally between unlinked cells.
            bool crossX = tMaxX <= tMaxZ;
            int dir = crossX ? (sx > 0 ? 2 : 0) : (sz > 0 ? 1 : 3);
            int next = Links[cell * 4 + dir];
            if (next < 0)
            {
                float t = crossX ? tMaxX : tMaxZ;
                // The cell corner is recomputed because cx and cz have moved since the start.
                // Clamping then puts the stop in the last cell entered, matching the cell handed
                // back.
                xlo = Origin.X + cx * CellSize;
                zlo = Origin.Z + cz * CellSize;
                px = Math.Clamp(x0 + dx * t, xlo + inset, xlo + CellSize - inset);
                pz = Math.Clamp(z0 + dz * t, zlo + inset, zlo + CellSize - inset);
                return crossX ? 0 : 1;
            }
            cell = next;
            if (crossX)
            {
                cx += sx;
                tMaxX += tDx;
            }
            else
            {
                cz += sz;
                tMaxZ += tDz;
            }
        }
    }

    /// <summary>
    /// Traces a straight line along the surface from <paramref name="from"/> toward
    /// <paramref name="to"/>. True when an edge is met first; the hit is where it stopped.
    /// </summary>
    public bool Raycast(Vector3 from, Vector3 to, out NavHit hit)
    {
        hit = default;
        int cell = MapPoint(from, out Vector3 start);
        if (cell < 0)
        {
            // A start that can't be placed on the mesh counts as blocked at once, with distance
            // zero.
            hit = new NavHit { Position = from, Distance = 0f, Hit = true };
            return true;
        }
        bool blocked = Trace(start, cell, to, false, out Vector3 end, out _);
        // Distance is measured straight from the snapped start, not from the point passed in.
        // Position is filled in even when nothing was hit.
        hit = new NavHit { Position = end, Distance = Vector3.Distance(start, end), Hit = blocked };
        return blocked;
    }

    // ---- paths -------------------------------------------------------------------------------

    /// <summary>Plans from <paramref name="from"/> to <paramref name="to"/> into <paramref name="path"/>.</summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        path.Clear();
        int s = MapPoint(from, out Vector3 start);
        int e = MapPoint(to, out Vector3 goal);
        if (s < 0 || e < 0)
            return false;
        path.Status = FindPath(start, s, goal, e, path.corners);
        // A partial path also returns true, so a caller that needs to reach the goal itself must
        // check Status.
        return path.Status != NavPathStatus.Invalid;
    }

    internal NavPathStatus FindPath(Vector3 start, int sCell, Vector3 goal, int gCell, List<Vector3> corners)
    {
        corners.Clear();
        int sr = CellRect[sCell], gr = CellRect[gCell];
        NavPathStatus status = NavPathStatus.Complete;
        int tr = gr;
        Vector3 target = goal;
        // Without this check an unreachable goal would make Search exhaust the whole group before
        // failing. The target becomes the closest point the start can reach; the start's own
        // rectangle is in that group, so there is a candidate.
        if (RectComp[sr] != RectComp[gr])
        {
            status = NavPathStatus.Partial;
            tr = ClosestRegionTo(goal, RectComp[sr], out target);
        }
        corners.Add(start);
        if (sr == tr)
        {
            // A rectangle is convex, so a straight line suffices. The target is left out when it
            // lies within a millionth of the start, which leaves a single corner.
            if (Vector3.DistanceSquared(start, target) > 1e-12f)
                corners.Add(target);
            return status;
        }
        if (!Search(sr, start, tr, target))
        {
            // Cannot happen within one connected group; report rather than return a wrong path.
            corners.Clear();
            return NavPathStatus.Invalid;
        }
        int n = 0;
        // parentEdge holds the portal used to enter a rectangle, so this walks back from the
        // target and fills chain in reverse. The loop below therefore reads it from the end.
        for (int r = tr; r != sr; r = FromRect(parentEdge[r]))
            chain[n++] = parentEdge[r];
        // Portals in travel order: start, each crossing, target.
        int pc = 0;
        // The start and target are added as portals of zero width. The first fixes the funnel's
        // apex, and the last makes Funnel test the target against both sides.
        SetPortal(pc++, start.X, start.Z, start.X, start.Z, sr);
        for (int k = n - 1; k >= 0; k--)
        {
            int edge = chain[k];
            float ax = EdgeEnds[edge * 4], az = EdgeEnds[edge * 4 + 1], bx = EdgeEnds[edge * 4 + 2], bz = EdgeEnds[edge * 4 + 3];
            int dir = EdgeDir[edge];
            float fx = dir == 2 ? 1f : dir == 0 ? -1f : 0f;
            float fz = dir == 1 ? 1f : dir == 3 ? -1f : 0f;
            // Keep the path a quarter cell clear of the edge of the walkable cells at each end of
            // a crossing: along the crossing, and where an obstacle's corner sits at the end, also
            // off the line of its side, toward the side that stays open. A corner left on a cell
            // boundary has agents walking along it, where the trace of a step can start in the
            // cell on the wrong side and be stopped by the obstacle (a doorway's side, the end of
            // a box).
            float plen = MathF.Sqrt((bx - ax) * (bx - ax) + (bz - az) * (bz - az));
            if (plen > 1e-6f)
            {
                // Each end moves inward by a quarter cell, or by a quarter of the crossing if that
                // is shorter, so the ends never meet. With cells of 0.4 a crossing of 1.2 loses
                // 0.1 at each end and keeps 1.0.
                float m = MathF.Min(CellSize * 0.25f, plen * 0.25f) / plen;
                float ex = (bx - ax) * m, ez = (bz - az) * m;
                float side = CellSize * 0.25f;
                float sa = EdgeOpenSide[edge * 2] * side, sb = EdgeOpenSide[edge * 2 + 1] * side;
                ax += ex + fx * sa;
                az += ez + fz * sa;
                bx += -ex + fx * sb;
                bz += -ez + fz * sb;
            }
            // Which stored end is on the left depends on the direction of travel. Going +X with
            // one end at z = 3 and the other at z = 1, the midpoint is 2 and the product 1 * (3 -
            // 2) is positive, so the first end is left. Swapped sides would break the turn tests
            // in Funnel.
            float mx = (ax + bx) * 0.5f, mz = (az + bz) * 0.5f;
            // Positive cross product: the point lies to the left of the direction of travel.
            bool aLeft = fx * (az - mz) - fz * (ax - mx) > 0f;
            if (aLeft)
                SetPortal(pc++, ax, az, bx, bz, EdgeTarget[edge]);
            else
                SetPortal(pc++, bx, bz, ax, az, EdgeTarget[edge]);
        }
        SetPortal(pc++, target.X, target.Z, target.X, target.Z, tr);
        Funnel(pc, corners, target);
        return status;
    }

    /// <summary>
    /// Finds the last rectangle whose first portal is not after this one. With EdgeStart 0, 2, 2,
    /// 5, portal 2 gives rectangle 2, because rectangle 1 has no portals and is passed over.
    /// </summary>
    private int FromRect(int edge)
    {
        // Edges are stored per source region; find the source by the edge's index.
        int lo = 0, hi = RectX0.Length - 1;
        while (lo < hi)
        {
            // Rounding up matters: with lo and hi adjacent, rounding down would pick lo again and
            // the loop would never end.
            int mid = (lo + hi + 1) >> 1;
            if (EdgeStart[mid] <= edge)
                lo = mid;
            else
                hi = mid - 1;
        }
        return lo;
    }

    private void SetPortal(int i, float lx, float lz, float rx, float rz, int rect)
    {
        pl[i * 2] = lx;
        pl[i * 2 + 1] = lz;
        pr[i * 2] = rx;
        pr[i * 2 + 1] = rz;
        portalRect[i] = rect;
    }

    /// <summary>
    /// Finds the point closest to the goal within one connected group, with no limit on distance.
    /// The inset keeps the result off the rectangle's border, so its column is one of the
    /// rectangle's own.
    /// </summary>
    private int ClosestRegionTo(Vector3 goal, int comp, out Vector3 point)
    {
        int best = -1;
        float bestD2 = float.PositiveInfinity;
        point = goal;
        float inset = CellSize * 1e-3f;
        for (int r = 0; r < RectX0.Length; r++)
        {
            if (RectComp[r] != comp)
                continue;
            float xlo = Origin.X + RectX0[r] * CellSize + inset, xhi = Origin.X + (RectX1[r] + 1) * CellSize - inset;
            float zlo = Origin.Z + RectZ0[r] * CellSize + inset, zhi = Origin.Z + (RectZ1[r] + 1) * CellSize - inset;
            float qx = Math.Clamp(goal.X, xlo, xhi), qz = Math.Clamp(goal.Z, zlo, zhi);
            float dxz2 = (qx - goal.X) * (qx - goal.X) + (qz - goal.Z) * (qz - goal.Z);
            float ylo = RectMinY[r] - goal.Y, yhi = RectMaxY[r] - goal.Y;
            // Smallest possible height difference to the rectangle: for a goal at 5 and cells
            // between 1 and 3 it is 2, and within the range it is 0. As a lower bound, it rules
            // out a rectangle before its cell is looked up.
            float dyMin = ylo > 0f ? ylo : yhi < 0f ? -yhi : 0f;
            if (dxz2 + dyMin * dyMin >= bestD2)
                continue;
            float y = HeightInRect(r, qx, qz, RectMinY[r]);
            float d2 = dxz2 + (y - goal.Y) * (y - goal.Y);
            if (d2 < bestD2)
            {
                bestD2 = d2;
                best = r;
                point = new Vector3(qx, y, qz);
            }
        }
        return best;
    }

    // A* over regions; a region's cost point is where the path enters it.
    private bool Search(int sr, Vector3 start, int tr, Vector3 target)
    {
        // Zero is never a current stamp, so freshly allocated arrays read as unvisited. Before the
        // counter can overflow, both arrays are cleared and counting restarts at 1.
        stamp++;
        if (stamp == int.MaxValue)
        {
            Array.Clear(seen);
            Array.Clear(closed);
            stamp = 1;
        }
        heapCount = 0;
        g[sr] = 0f;
        entryX[sr] = start.X;
        entryZ[sr] = start.Z;
        parentEdge[sr] = -1;
        seen[sr] = stamp;
        Push(sr, Dist(start.X, start.Z, target.X, target.Z));
        while (heapCount > 0)
        {
            int r = Pop();
            // A rectangle can be in the heap several times, because a better route pushes a new
            // entry and leaves the old one. The cheapest comes out first and the rest are dropped
            // here.
            if (closed[r] == stamp)
                continue;
            closed[r] = stamp;
            if (r == tr)
                return true;
            float ex = entryX[r], ez = entryZ[r];
            for (int e = EdgeStart[r]; e < EdgeStart[r + 1]; e++)
            {
                int nb = EdgeTarget[e];
                if (closed[nb] == stamp)
                    continue;
                EntryPoint(e, ex, ez, target.X, target.Z, out float qx, out float qz);
                float ng = g[r] + Dist(ex, ez, qx, qz);
                float h = Dist(qx, qz, target.X, target.Z);
                // The last leg is counted as real cost, so different ways into the target
                // rectangle compare by their whole length, not just by the distance to its border.
                if (nb == tr)
                {
                    ng += h;
                    h = 0f;
                }
                // Cost, entry point and parent portal describe one route and must change together;
                // a mixed set would give later portals wrong distances.
                if (seen[nb] != stamp || ng < g[nb])
                {
                    seen[nb] = stamp;
                    g[nb] = ng;
                    entryX[nb] = qx;
                    entryZ[nb] = qz;
                    parentEdge[nb] = e;
                    Push(nb, ng + h);
                }
            }
        }
        return false;
    }

    // Where the straight line from the region's entry toward the target crosses the portal, kept on the portal.
    private void EntryPoint(int e, float px, float pz, float tx, float tz, out float qx, out float qz)
    {
        float ax = EdgeEnds[e * 4], az = EdgeEnds[e * 4 + 1], bx = EdgeEnds[e * 4 + 2], bz = EdgeEnds[e * 4 + 3];
        // Equal x values mean the portal runs along Z, so x is fixed and only z is sought. From
        // (0, 0) toward (10, 5), a portal at x = 4 gives t = 0.4 and z = 2; if it spans z from 3
        // to 6, the result is clamped to 3.
        if (ax == bx)
        {
            qx = ax;
            float t = tx != px ? Math.Clamp((ax - px) / (tx - px), 0f, 1f) : 0f;
            qz = Math.Clamp(pz + (tz - pz) * t, MathF.Min(az, bz), MathF.Max(az, bz));
        }
        else
        {
            qz = az;
            float t = tz != pz ? Math.Clamp((az - pz) / (tz - pz), 0f, 1f) : 0f;
            qx = Math.Clamp(px + (tx - px) * t, MathF.Min(ax, bx), MathF.Max(ax, bx));
        }
    }

    private static float Dist(float ax, float az, float bx, float bz)
    {
        float dx = bx - ax, dz = bz - az;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private void Push(int node, float f)
    {
        if (heapCount == heapNode.Length)
        {
            // Lazy deletion can exceed the estimate on odd meshes; grow once.
            Array.Resize(ref heapNode, heapNode.Length * 2);
            Array.Resize(ref heapF, heapF.Length * 2);
        }
        // Moves larger parents down into the gap and writes the new entry once, at its final
        // place.
        int i = heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (heapF[p] <= f)
                break;
            heapNode[i] = heapNode[p];
            heapF[i] = heapF[p];
            i = p;
        }
        heapNode[i] = node;
        heapF[i] = f;
    }

    /// <summary>
    /// Needs a heap that is not empty. The last entry fills the gap at the root and sinks below any
    /// child with a smaller cost.
    /// </summary>
    private int Pop()
    {
        int top = heapNode[0];
        int n = --heapCount;
        if (n > 0)
        {
            int node = heapNode[n];
            float f = heapF[n];
            int i = 0;
            while (true)
            {
                int c = i * 2 + 1;
                if (c >= n)
                    break;
                if (c + 1 < n && heapF[c + 1] < heapF[c])
                    c++;
                if (heapF[c] >= f)
                    break;
                heapNode[i] = heapNode[c];
                heapF[i] = heapF[c];
                i = c;
            }
            heapNode[i] = node;
            heapF[i] = f;
        }
        return top;
    }

    /// <summary>
    /// Positive when c lies to the left of the line from a to b, the same sense used to order the
    /// portal ends.
    /// </summary>
    private static float Cross(float ax, float az, float bx, float bz, float cx, float cz) =>
        (bx - ax) * (cz - az) - (bz - az) * (cx - ax);

    // String pulling through the portals: keep a funnel from the apex and add a corner whenever one side crosses the other.
    private void Funnel(int count, List<Vector3> corners, Vector3 target)
    {
        // Needs the start already in corners, since AddCorner and the final check read the last
        // element. The sides start on the apex, a funnel of no width that the first portal opens.
        float apexX = pl[0], apexZ = pl[1];
        float leftX = apexX, leftZ = apexZ, rightX = apexX, rightZ = apexZ;
        int leftIndex = 0, rightIndex = 0;
        // Each restart moves the apex forward, so this ends; the guard only protects against rounding surprises.
        int guard = count * 4 + 16;
        for (int i = 1; i < count && guard-- > 0; i++)
        {
            float lx = pl[i * 2], lz = pl[i * 2 + 1], rx = pr[i * 2], rz = pr[i * 2 + 1];
            // True when the new right point would not widen the funnel. A point that would widen
            // it is ignored, and the current side is kept.
            if (Cross(apexX, apexZ, rightX, rightZ, rx, rz) >= 0f)
            {
                // While the new right point stays right of the left side, the funnel just narrows.
                // Otherwise the path has to bend around the left point, which becomes a corner and
                // the new apex.
                if ((apexX == rightX && apexZ == rightZ) || Cross(apexX, apexZ, leftX, leftZ, rx, rz) < 0f)
                {
                    rightX = rx;
                    rightZ = rz;
                    rightIndex = i;
                }
                else
                {
                    AddCorner(corners, leftX, leftZ, portalRect[leftIndex]);
                    apexX = rightX = leftX;
                    apexZ = rightZ = leftZ;
                    // Resumes just after the portal that supplied the corner, since the loop
                    // increment follows. Portals already scanned are read again because they were
                    // judged from the old apex.
                    rightIndex = i = leftIndex;
                    continue;
                }
            }
            // Mirror of the right side with the signs reversed; a crossing here makes the right
            // point the corner.
            if (Cross(apexX, apexZ, leftX, leftZ, lx, lz) <= 0f)
            {
                if ((apexX == leftX && apexZ == leftZ) || Cross(apexX, apexZ, rightX, rightZ, lx, lz) > 0f)
                {
                    leftX = lx;
                    leftZ = lz;
                    leftIndex = i;
                }
                else
                {
                    AddCorner(corners, rightX, rightZ, portalRect[rightIndex]);
                    apexX = leftX = rightX;
                    apexZ = leftZ = rightZ;
                    leftIndex = i = rightIndex;
                    continue;
                }
            }
        }
        // Height is compared too, so the target is still added when the last corner shares its x
        // and z but not its height.
        Vector3 last = corners[^1];
        if (MathF.Abs(last.X - target.X) > Eps || MathF.Abs(last.Z - target.Z) > Eps || MathF.Abs(last.Y - target.Y) > Eps)
            corners.Add(target);
    }

    /// <summary>
    /// Skips a corner that repeats the previous one in x and z, as happens when successive portals
    /// share an end. The height comes from the rectangle behind the portal, or from the previous
    /// corner if no cell is found.
    /// </summary>
    private void AddCorner(List<Vector3> corners, float x, float z, int rect)
    {
        Vector3 last = corners[^1];
        if (MathF.Abs(last.X - x) <= Eps && MathF.Abs(last.Z - z) <= Eps)
            return;
        corners.Add(new Vector3(x, HeightInRect(rect, x, z, last.Y), z));
    }

    // ---- debug -------------------------------------------------------------------------------

    /// <summary>Appends two triangles per walkable cell (three corners each), slightly above the surface.</summary>
    public void AppendDebugTriangles(List<Vector3> into)
    {
        for (int i = 0; i < CellY.Length; i++)
        {
            int col = CellCol[i];
            float x = Origin.X + (col % Width) * CellSize, z = Origin.Z + (col / Width) * CellSize, y = CellY[i] + 0.02f;
            var a = new Vector3(x, y, z);
            var b = new Vector3(x + CellSize, y, z);
            var c = new Vector3(x + CellSize, y, z + CellSize);
            var d = new Vector3(x, y, z + CellSize);
            // Both triangles are wound so that the cross product of their first two edges, taken
            // from a, points up (+Y). Changing the order would flip them for a renderer that culls
            // back faces.
            into.Add(a);
            into.Add(c);
            into.Add(b);
            into.Add(a);
            into.Add(d);
            into.Add(c);
        }
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
