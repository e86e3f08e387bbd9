/*
 * Turns boxes and triangles into rectangles and portals through a chain of stages, each working on
 * the result of the one before. Build chooses the grid bounds, fills a Heightfield with spans,
 * filters their walkable flags and lists the surviving tops as OpenCells, listing them again when
 * the agent has a radius. Regions then grows rectangles over the final cells, puts them in a
 * NavMeshData and adds the portals. The order matters: cell indices come from the filtered spans,
 * and rectangles and portals refer to cells by index. Working state belongs to the objects of one
 * call, so nothing carries over between builds. Spans and cells sit in flat arrays grouped by
 * column, where column = x + z * W.
 */
using System.Diagnostics;
using System.Numerics;

namespace Hollen.Engine;

/// <summary>
/// Builds a navigation mesh from world geometry: the geometry is voxelised into columns of
/// solid spans, the tops of walkable spans with enough headroom become open cells linked to
/// their neighbours within the climb height, cells closer to an edge than the agent radius
/// are eroded away, and what remains is cut into rectangles (convex regions) joined by
/// portals for the path search.
/// </summary>
public static class NavMeshBuilder
{
    /// <summary>
    /// Ends a column's list and the list of freed slots. It has to be negative because 0 is a valid
    /// span index.
    /// </summary>
    private const int NoSpan = -1;
    /// <summary>
    /// Upper limit for w * d, 16,777,216 columns. Below it, the int arithmetic for column numbers
    /// such as x + z * W cannot overflow.
    /// </summary>
    private const int MaxColumns = 4096 * 4096;

    public static NavMeshData Build(NavBuildInput input, EngineLog? log = null, string owner = "navigation mesh") =>
        Build(input.Geometry, input.Settings, log, owner);

    /// <summary>
    /// Empty geometry or an oversized grid gives NavMeshData.Empty rather than an exception. Only
    /// the oversized cases write to the log here, and the log may be null.
    /// </summary>
    public static NavMeshData Build(NavGeometryBuilder geometry, NavBuildSettings settings, EngineLog? log = null, string owner = "navigation mesh")
    {
        var clock = Stopwatch.StartNew();
        // From here on only the validated copy is read; the raw settings must not be mixed back
        // in.
        NavBuildSettings s = settings.Validated(log, owner);
        if (geometry.IsEmpty)
            return NavMeshData.Empty(s);

        // Bounds: the requested box, or the geometry grown by a cell so that edge spans have neighbours.
        (Vector3 gmin, Vector3 gmax) = geometry.Bounds;
        Vector3 bmin, bmax;
        // A requested box needs a positive size on both X and Z; otherwise the geometry decides
        // the bounds on all three axes.
        if (s.BoundsSize.X > 0f && s.BoundsSize.Z > 0f)
        {
            bmin = s.BoundsCenter - Vector3.Abs(s.BoundsSize) * 0.5f;
            bmax = s.BoundsCenter + Vector3.Abs(s.BoundsSize) * 0.5f;
            // A requested box with no height limits only the ground area, and the vertical extent
            // comes from the geometry.
            if (s.BoundsSize.Y <= 0f)
            {
                bmin.Y = gmin.Y;
                bmax.Y = gmax.Y;
            }
        }
        else
        {
            bmin = gmin - new Vector3(s.CellSize, 0f, s.CellSize);
            bmax = gmax + new Vector3(s.CellSize, 0f, s.CellSize);
        }
        // Widening the range downwards by a cell keeps the lowest surface off level 0. With
        // CellHeight 0.25 and a floor at y = 0, the origin is -0.25 and the floor lands in level
        // 1. The room added above keeps the highest tops from being clamped to the grid's ceiling.
        bmin.Y -= s.CellHeight;
        bmax.Y += s.AgentHeight + s.CellHeight;
        // Rounding up covers a partial last cell: 10.1 units at CellSize 0.5 give 21 cells. The
        // minimum of 1 keeps the grid from being empty when the bounds have no width.
        int w = Math.Max(1, (int)MathF.Ceiling((bmax.X - bmin.X) / s.CellSize));
        int d = Math.Max(1, (int)MathF.Ceiling((bmax.Z - bmin.Z) / s.CellSize));
        // Multiplied as long, since two large int counts could wrap round and slip under the
        // limit. It must run before the Heightfield allocates w * d heads.
        if ((long)w * d > MaxColumns)
        {
            log?.Error($"Navigation build of {owner}: {w} x {d} cells is too large; raise CellSize or set smaller bounds");
            return NavMeshData.Empty(s);
        }
        int hmax = (int)MathF.Ceiling((bmax.Y - bmin.Y) / s.CellHeight);
        if (hmax > 60000)
        {
            log?.Error($"Navigation build of {owner}: {hmax} height cells is too tall; raise CellHeight or set smaller bounds");
            return NavMeshData.Empty(s);
        }

        // The last argument is only a first guess at the number of spans: four per triangle,
        // sixteen per box and one per column. Alloc doubles the arrays when it runs out, so a poor
        // guess costs time or memory, not correctness.
        var hf = new Heightfield(w, d, bmin, s.CellSize, s.CellHeight, hmax, geometry.TriangleCount * 4 + geometry.BoxCount * 16 + w * d);
        // A unit normal's Y is the cosine of the slope, so a limit of 45 degrees becomes about
        // 0.7071. The small subtraction lets a face lying exactly at the limit pass in spite of
        // rounding.
        float walkableCos = MathF.Cos(s.MaxSlope * MathF.PI / 180f) - 1e-5f;
        // Tops this many height cells apart or fewer count as one surface when spans merge. With
        // MaxClimb 0.5 and CellHeight 0.25 it is 2. It never drops below 1, unlike
        // walkableClimbCells, which can be 0.
        int mergeThreshold = Math.Max(1, (int)MathF.Floor(s.MaxClimb / s.CellHeight));
        Rasterize(hf, geometry, walkableCos, mergeThreshold);

        // Rounds up so that the agent fits completely. The small subtraction stops a quotient such
        // as 10.00001, which is 10 but for rounding, from becoming 11.
        int walkableHeight = Math.Max(1, (int)MathF.Ceiling(s.AgentHeight / s.CellHeight - 1e-4f));
        int walkableClimbCells = (int)MathF.Floor(s.MaxClimb / s.CellHeight + 1e-4f);
        // Must come before the clearance filter. That filter clears the flag of a floor with a
        // kerb just above it, and the kerb could then no longer inherit it; a kerb made walkable
        // here also still needs its own headroom checked.
        hf.FilterLowHangingObstacles(walkableClimbCells);
        hf.FilterLowClearance(walkableHeight);

        // The climb is passed in world units, not height cells, because links compare true surface
        // heights.
        var open = OpenCells.From(hf, walkableHeight, s.MaxClimb + 1e-4f);
        if (s.AgentRadius > 0f)
        {
            bool[] keep = open.Erode(s.AgentRadius, s.CellSize);
            // Dropping cells shifts the indices of those after them, so a new set is made and
            // linked afresh from the kept cells. The flags in keep are indexed by the old set,
            // which is why both are passed together.
            open = OpenCells.From(hf, walkableHeight, s.MaxClimb + 1e-4f, open, keep);
        }
        NavMeshData data = Regions.Build(open, s, bmin, w, d);
        data.BuildMilliseconds = clock.Elapsed.TotalMilliseconds;
        return data;
    }

    // ---- voxelisation ---------------------------------------------------------------------

    private static void Rasterize(Heightfield hf, NavGeometryBuilder g, float walkableCos, int mergeThreshold)
    {
        foreach (var (lo, hi) in g.Boxes)
            hf.AddBox(lo, hi, mergeThreshold);
        var v = g.Vertices;
        var idx = g.Indices;
        // Allocated once outside the loop, as stack memory is released only when the method
        // returns. A triangle clipped to a square cell has at most seven corners, three plus one
        // for each of the four cuts, so 16 leaves spare room.
        Span<Vector3> a = stackalloc Vector3[16];
        Span<Vector3> b = stackalloc Vector3[16];
        Span<Vector3> row = stackalloc Vector3[16];
        Span<Vector3> cell = stackalloc Vector3[16];
        // Indices are read in threes, and one or two left over at the end are ignored.
        for (int t = 0; t + 2 < idx.Count; t += 3)
        {
            Vector3 p0 = v[idx[t]], p1 = v[idx[t + 1]], p2 = v[idx[t + 2]];
            Vector3 n = Vector3.Cross(p1 - p0, p2 - p0);
            float len = n.Length();
            // The cross product's length is twice the triangle's area. Triangles with next to no
            // area are skipped, since dividing by that length would give a meaningless normal.
            if (len <= 1e-12f)
                continue;
            n /= len;
            // Either facing counts: floors made of single-sided quads may be wound either way.
            bool walkable = MathF.Abs(n.Y) >= walkableCos;
            hf.AddTriangle(p0, p1, p2, n, walkable, mergeThreshold, a, b, row, cell);
        }
    }

    /// <summary>Columns of solid spans, each column a list sorted bottom to top.</summary>
    private sealed class Heightfield
    {
        public readonly int W, D, HMax;
        public readonly Vector3 Origin;
        public readonly float Cs, Ch;
        /// <summary>
        /// First (lowest) span of each column, or NoSpan. Within a column spans neither overlap nor
        /// touch: one span's Max is below the next one's Min. AddSpan keeps this rule and the
        /// filters rely on it.
        /// </summary>
        public readonly int[] Head;
        /// <summary>
        /// Parallel arrays indexed by span, with heights in cells above Origin.Y. Next links a live
        /// span to the one above it and a freed slot to the next free slot. Alloc may replace these
        /// arrays, so don't hold a reference to one across AddSpan.
        /// </summary>
        public int[] Min, Max, Next;
        public bool[] Walk;
        /// <summary>
        /// Surface height in world units. Max is rounded to whole cells, so this is the value that
        /// lets links and the finished mesh follow the real surface.
        /// </summary>
        public float[] Top;
        /// <summary>
        /// Slots handed out so far, including those since freed, so it is not the number of live
        /// spans.
        /// </summary>
        private int count;
        private int free = NoSpan;

        public Heightfield(int w, int d, Vector3 origin, float cs, float ch, int hmax, int capacity)
        {
            W = w;
            D = d;
            Origin = origin;
            Cs = cs;
            Ch = ch;
            HMax = hmax;
            Head = new int[w * d];
            Array.Fill(Head, NoSpan);
            capacity = Math.Max(capacity, 64);
            Min = new int[capacity];
            Max = new int[capacity];
            Next = new int[capacity];
            Walk = new bool[capacity];
            Top = new float[capacity];
        }

        private int Alloc()
        {
            // Reuses freed slots before growing. The slot still holds old values, so the caller
            // has to set all five fields, as AddSpan does.
            if (free != NoSpan)
            {
                int f = free;
                free = Next[f];
                return f;
            }
            if (count == Min.Length)
            {
                int n = count * 2;
                Array.Resize(ref Min, n);
                Array.Resize(ref Max, n);
                Array.Resize(ref Next, n);
                Array.Resize(ref Walk, n);
                Array.Resize(ref Top, n);
            }
            return count++;
        }

        /// <summary>Adds a solid span, merging it with the spans it touches; the top's walkability wins.</summary>
        public void AddSpan(int x, int z, int smin, int smax, bool walk, float top, int mergeThreshold)
        {
            // The caller must pass x and z inside the grid and smin below smax; nothing is checked
            // here. During the walk, prev stays on the last span that lies wholly below the new
            // one, which is where the result is inserted.
            int col = x + z * W;
            int prev = NoSpan;
            int cur = Head[col];
            while (cur != NoSpan)
            {
                // The list is sorted, so once a span starts above the new one, no later span can
                // touch it. Equal heights don't stop the loop, because touching spans are merged.
                if (Min[cur] > smax)
                    break;
                if (Max[cur] < smin)
                {
                    prev = cur;
                    cur = Next[cur];
                    continue;
                }
                // Overlapping or touching: merge into the new span.
                if (Max[cur] > smax + mergeThreshold)
                {
                    // The old top is clearly higher, so it is the exposed surface and its values
                    // replace the new ones. With a threshold of 2, an old top at 10 beats a new
                    // one at 5. In the opposite case, an old top at 5 under a new one at 10,
                    // neither branch runs and the new values stand.
                    walk = Walk[cur];
                    top = Top[cur];
                }
                else if (Max[cur] >= smax - mergeThreshold)
                {
                    // Tops close together: walkable if either is, at the higher surface.
                    walk |= Walk[cur];
                    // When both tops round to the same cell, the higher true height is kept.
                    if (Max[cur] > smax || (Max[cur] == smax && Top[cur] > top))
                        top = Top[cur];
                }
                // The new span grows to cover the old one, which is then removed. Spans below prev
                // stay clear of it, because they already ended under the old span's bottom.
                smin = Math.Min(smin, Min[cur]);
                smax = Math.Max(smax, Max[cur]);
                // Read before the slot joins the free list, since that overwrites Next[cur]. prev
                // does not move, as the removed span's successor now follows it.
                int next = Next[cur];
                Next[cur] = free;
                free = cur;
                if (prev == NoSpan)
                    Head[col] = next;
                else
                    Next[prev] = next;
                cur = next;
            }
            // May hand back a slot freed in the loop above, which is why the merged values are
            // kept in locals until now.
            int s = Alloc();
            Min[s] = smin;
            Max[s] = smax;
            Walk[s] = walk;
            Top[s] = top;
            if (prev == NoSpan)
            {
                Next[s] = Head[col];
                Head[col] = s;
            }
            else
            {
                Next[s] = Next[prev];
                Next[prev] = s;
            }
        }

        public void AddBox(Vector3 lo, Vector3 hi, int mergeThreshold)
        {
            // Cells whose interior the box overlaps; a face lying on a cell boundary stays out.
            // (A face within a thousandth of a cell of a boundary counts as on it, against rounding.)
            const float tol = 1e-3f;
            // Both index ranges are inclusive. With edges at 2.0 and 4.0 cells, the first is
            // floor(2.001) = 2 and the last is ceil(3.999) - 1 = 3, so the box fills cells 2 and 3
            // and leaves cell 4 alone.
            int x0 = Math.Max(0, (int)MathF.Floor((lo.X - Origin.X) / Cs + tol));
            int x1 = Math.Min(W - 1, (int)MathF.Ceiling((hi.X - Origin.X) / Cs - tol) - 1);
            int z0 = Math.Max(0, (int)MathF.Floor((lo.Z - Origin.Z) / Cs + tol));
            int z1 = Math.Min(D - 1, (int)MathF.Ceiling((hi.Z - Origin.Z) / Cs - tol) - 1);
            // The range is reversed when the box lies beside the grid, or when it has no width and
            // sits on a cell boundary.
            if (x1 < x0 || z1 < z0)
                return;
            if (!HeightRange(lo.Y, hi.Y, out int smin, out int smax))
                return;
            // Limited to the top of the grid, in step with the clamping of smax.
            float top = MathF.Min(hi.Y, Origin.Y + HMax * Ch);
            for (int z = z0; z <= z1; z++)
            {
                // A box top is level, so it is passed as walkable without a slope test.
                for (int x = x0; x <= x1; x++)
                    AddSpan(x, z, smin, smax, true, top, mergeThreshold);
            }
        }

        private bool HeightRange(float ymin, float ymax, out int smin, out int smax)
        {
            smin = smax = 0;
            float lo = ymin - Origin.Y, hi = ymax - Origin.Y;
            // Ranges entirely below or above the grid give no span. Those partly inside are
            // clamped below.
            if (hi < 0f || lo > HMax * Ch)
                return false;
            smin = Math.Clamp((int)MathF.Floor(lo / Ch), 0, HMax);
            // A level face has no thickness, so it is given one cell. At a height of 1.0 with Ch
            // 0.25 both roundings give 4, and smax is raised to 5. The true height is kept
            // separately in Top.
            smax = Math.Clamp((int)MathF.Ceiling(hi / Ch), smin + 1, HMax);
            return true;
        }

        public void AddTriangle(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 normal, bool walk, int mergeThreshold,
            Span<Vector3> bufA, Span<Vector3> bufB, Span<Vector3> bufRow, Span<Vector3> bufCell)
        {
            Vector3 tmin = Vector3.Min(p0, Vector3.Min(p1, p2));
            Vector3 tmax = Vector3.Max(p0, Vector3.Max(p1, p2));
            float xmax = Origin.X + W * Cs, zmax = Origin.Z + D * Cs;
            // Only x and z are tested here; height is tested for each cell by HeightRange.
            if (tmax.X < Origin.X || tmin.X > xmax || tmax.Z < Origin.Z || tmin.Z > zmax)
                return;
            int z0 = Math.Clamp((int)MathF.Floor((tmin.Z - Origin.Z) / Cs), 0, D - 1);
            int z1 = Math.Clamp((int)MathF.Floor((tmax.Z - Origin.Z) / Cs), 0, D - 1);

            // inp holds the part of the triangle not yet assigned to a row, and rest receives what
            // each cut leaves over. Swapping the two spans after a cut avoids copying points.
            Span<Vector3> inp = bufA;
            Span<Vector3> rest = bufB;
            inp[0] = p0;
            inp[1] = p1;
            inp[2] = p2;
            int nin = 3;
            // Drop what lies before the grid so that the first row holds only its own part.
            if (tmin.Z < Origin.Z)
            {
                // The part before the grid lands in bufRow and is thrown away, its count being
                // discarded.
                Divide(inp, nin, bufRow, out _, rest, out int nr, Origin.Z, 2);
                Swap(ref inp, ref rest);
                nin = nr;
            }
            // An almost vertical face has no single height at a given x and z, and dividing by its
            // normal's Y would blow up. Such faces keep the highest point in the cell as their
            // top.
            bool flat = MathF.Abs(normal.Y) > 1e-4f;
            for (int z = z0; z <= z1 && nin >= 3; z++)
            {
                float cz = Origin.Z + (z + 1) * Cs;
                // Cuts off the strip up to this row's far edge and leaves the remainder for the
                // next row. Rows must therefore be visited in ascending order with none skipped,
                // or a strip would contain parts of earlier rows.
                Divide(inp, nin, bufRow, out int nrow, rest, out int nrest, cz, 2);
                // After the swap, rest is the buffer that has just been consumed, so the cuts
                // along x below can use it as scratch space without harming inp.
                Swap(ref inp, ref rest);
                nin = nrest;
                if (nrow < 3)
                    continue;
                // Measured on the strip rather than the whole triangle, so a long diagonal
                // triangle visits only the columns it crosses in this row.
                float rminX = bufRow[0].X, rmaxX = bufRow[0].X;
                for (int i = 1; i < nrow; i++)
                {
                    rminX = MathF.Min(rminX, bufRow[i].X);
                    rmaxX = MathF.Max(rmaxX, bufRow[i].X);
                }
                if (rmaxX < Origin.X || rminX > xmax)
                    continue;
                int x0 = Math.Clamp((int)MathF.Floor((rminX - Origin.X) / Cs), 0, W - 1);
                int x1 = Math.Clamp((int)MathF.Floor((rmaxX - Origin.X) / Cs), 0, W - 1);
                if (rminX < Origin.X)
                {
                    // Same trimming as for z: what lies before the first column is dropped, or the
                    // first cell would include it.
                    Divide(bufRow, nrow, bufCell, out _, rest, out int nr2, Origin.X, 0);
                    rest[..nr2].CopyTo(bufRow);
                    nrow = nr2;
                }
                for (int x = x0; x <= x1 && nrow >= 3; x++)
                {
                    float cx = Origin.X + (x + 1) * Cs;
                    // Peels off one cell at a time as the outer loop peels off rows, so columns
                    // too must go in ascending order.
                    Divide(bufRow, nrow, bufCell, out int ncell, rest, out int nr3, cx, 0);
                    rest[..nr3].CopyTo(bufRow);
                    nrow = nr3;
                    if (ncell < 3)
                        continue;
                    // The span covers only the heights the surface reaches inside this cell, so a
                    // closed mesh becomes a shell and its inside is not filled.
                    float ymin = bufCell[0].Y, ymax = bufCell[0].Y;
                    for (int i = 1; i < ncell; i++)
                    {
                        ymin = MathF.Min(ymin, bufCell[i].Y);
                        ymax = MathF.Max(ymax, bufCell[i].Y);
                    }
                    if (!HeightRange(ymin, ymax, out int smin, out int smax))
                        continue;
                    float top = ymax;
                    if (flat)
                    {
                        // The surface height at the cell centre, so ramps read true heights.
                        float mx = cx - Cs * 0.5f, mz = cz - Cs * 0.5f;
                        // Solves the plane equation for y. For a ramp rising one unit per unit of
                        // x, normal.X / normal.Y is -1, so a centre 2 units beyond p0 gives p0.Y +
                        // 2.
                        float y = p0.Y - (normal.X * (mx - p0.X) + normal.Z * (mz - p0.Z)) / normal.Y;
                        // The cell centre may lie outside the triangle, where the plane runs on
                        // past the surface. Clamping keeps the height within what the triangle
                        // reaches in this cell.
                        top = Math.Clamp(y, ymin, ymax);
                    }
                    AddSpan(x, z, smin, smax, walk, top, mergeThreshold);
                }
            }
        }

        /// <summary>
        /// Exchanges which buffer each name refers to; the points stay where they are.
        /// </summary>
        private static void Swap(ref Span<Vector3> a, ref Span<Vector3> b)
        {
            Span<Vector3> t = a;
            a = b;
            b = t;
        }

        /// <summary>Splits a convex polygon at a coordinate along x (axis 0) or z (axis 2): below goes to the first output.</summary>
        private static void Divide(Span<Vector3> inp, int n, Span<Vector3> below, out int nb, Span<Vector3> above, out int na, float at, int axis)
        {
            // Follows the polygon's edges from j to i, starting with the one that closes the loop,
            // so the order of corners is preserved in both outputs. Points beyond a buffer's
            // length are dropped rather than throwing.
            nb = na = 0;
            if (n == 0)
                return;
            for (int i = 0, j = n - 1; i < n; j = i, i++)
            {
                // Signed distance to the cut, positive on the below side. Zero counts as below
                // when the two ends are compared.
                float dj = at - (axis == 0 ? inp[j].X : inp[j].Z);
                float di = at - (axis == 0 ? inp[i].X : inp[i].Z);
                bool ina = dj >= 0f, inb = di >= 0f;
                if (ina != inb)
                {
                    // The ends lie on different sides, so the divisor is not zero. For a cut at 2
                    // and an edge from 1 to 5, dj = 1 and di = -3, so t = 1/4 and the crossing is
                    // at 2.
                    float t = dj / (dj - di);
                    Vector3 p = inp[j] + (inp[i] - inp[j]) * t;
                    // The crossing point is a corner of both parts.
                    if (nb < below.Length) below[nb++] = p;
                    if (na < above.Length) above[na++] = p;
                    // When di is exactly 0 the crossing point is inp[i] itself, so neither branch
                    // adds it a second time.
                    if (di > 0f)
                    {
                        if (nb < below.Length) below[nb++] = inp[i];
                    }
                    else if (di < 0f)
                    {
                        if (na < above.Length) above[na++] = inp[i];
                    }
                }
                else
                {
                    if (di >= 0f)
                    {
                        if (nb < below.Length) below[nb++] = inp[i];
                        // A corner lying on the cut belongs to both parts, so it carries on to the
                        // second output as well.
                        if (di != 0f)
                            continue;
                    }
                    if (na < above.Length) above[na++] = inp[i];
                }
            }
        }

        /// <summary>A non-walkable span just above a walkable one within the climb (kerbs, thresholds) is walkable.</summary>
        public void FilterLowHangingObstacles(int climb)
        {
            for (int c = 0; c < Head.Length; c++)
            {
                int prev = NoSpan;
                bool prevWalk = false;
                for (int s = Head[c]; s != NoSpan; s = Next[s])
                {
                    // The flag is read before it may be changed, and this old value becomes
                    // prevWalk. Walkability therefore rises by one span only: with climb 2 and
                    // tops at 4 (walkable), 6 and 8, the span at 6 becomes walkable and the one at
                    // 8 does not.
                    bool walk = Walk[s];
                    if (!walk && prevWalk && prev != NoSpan && Math.Abs(Max[s] - Max[prev]) <= climb)
                        Walk[s] = true;
                    prevWalk = walk;
                    prev = s;
                }
            }
        }

        /// <summary>A walkable top with less headroom than the agent's height is not walkable.</summary>
        public void FilterLowClearance(int height)
        {
            for (int c = 0; c < Head.Length; c++)
            {
                for (int s = Head[c]; s != NoSpan; s = Next[s])
                {
                    // Headroom runs from this top to the bottom of the next span, and the highest
                    // span has no ceiling. With height 8, a top at 10 under a bottom at 17 has 7
                    // cells and loses its flag.
                    int ceiling = Next[s] == NoSpan ? int.MaxValue : Min[Next[s]];
                    if ((long)ceiling - Max[s] < height)
                        Walk[s] = false;
                }
            }
        }
    }

    // ---- open cells ------------------------------------------------------------------------

    /// <summary>The walkable tops as cells: column ranges, heights, headroom and links to the four neighbours.</summary>
    private sealed class OpenCells
    {
        public int W, D;
        /// <summary>
        /// Running totals: the cells of column c are ColStart[c] up to but not including ColStart[c
        /// + 1], lowest first. The extra last entry makes this work for the final column too.
        /// </summary>
        public int[] ColStart = null!; // W*D+1
        public int[] Floor = null!;    // quantised floor
        public int[] Ceil = null!;     // quantised ceiling
        public float[] Y = null!;      // true surface height
        /// <summary>
        /// Neighbour of cell i in direction dir is at i * 4 + dir. It is a cell index, so it holds
        /// only within the set it was made for.
        /// </summary>
        public int[] Links = null!;    // 4 per cell, -1 none
        public int Count;

        // Directions: 0 = -x, 1 = +z, 2 = +x, 3 = -z.
        public static readonly int[] Dx = { -1, 0, 1, 0 };
        /// <summary>
        /// Opposite directions differ by 2. Erode, Regions and the portal code use these numbers
        /// directly, so changing the order here means changing them too.
        /// </summary>
        public static readonly int[] Dz = { 0, 1, 0, -1 };

        /// <summary>
        /// Works in two ways: from the walkable spans of hf, or, when both previous and keep are
        /// given, by copying the kept cells, with hf supplying only the grid size. keep needs one
        /// flag per cell of previous.
        /// </summary>
        public static OpenCells From(Heightfield hf, int walkableHeight, float climb, OpenCells? previous = null, bool[]? keep = null)
        {
            var o = new OpenCells { W = hf.W, D = hf.D };
            int cols = hf.W * hf.D;
            o.ColStart = new int[cols + 1];
            int n = 0;
            if (previous is not null && keep is not null)
            {
                for (int c = 0; c < cols; c++)
                {
                    // Cells are counted first so the arrays can be allocated at their exact size.
                    // The copy below goes in the same column order, so k matches these starts.
                    o.ColStart[c] = n;
                    for (int i = previous.ColStart[c]; i < previous.ColStart[c + 1]; i++)
                    {
                        if (keep[i])
                            n++;
                    }
                }
                o.ColStart[cols] = n;
                o.Alloc(n);
                int k = 0;
                for (int i = 0; i < previous.Count; i++)
                {
                    if (!keep[i])
                        continue;
                    o.Floor[k] = previous.Floor[i];
                    o.Ceil[k] = previous.Ceil[i];
                    o.Y[k] = previous.Y[i];
                    k++;
                }
            }
            else
            {
                for (int c = 0; c < cols; c++)
                {
                    o.ColStart[c] = n;
                    for (int s = hf.Head[c]; s != NoSpan; s = hf.Next[s])
                    {
                        if (hf.Walk[s])
                            n++;
                    }
                }
                o.ColStart[cols] = n;
                o.Alloc(n);
                int k = 0;
                for (int c = 0; c < cols; c++)
                {
                    for (int s = hf.Head[c]; s != NoSpan; s = hf.Next[s])
                    {
                        if (!hf.Walk[s])
                            continue;
                        o.Floor[k] = hf.Max[s];
                        // A very large height stands for open sky, so the ordinary headroom test
                        // in Link works without a special case.
                        o.Ceil[k] = hf.Next[s] == NoSpan ? int.MaxValue / 2 : hf.Min[hf.Next[s]];
                        o.Y[k] = hf.Top[s];
                        k++;
                    }
                }
            }
            o.Link(walkableHeight, climb);
            return o;
        }

        private void Alloc(int n)
        {
            Count = n;
            Floor = new int[n];
            Ceil = new int[n];
            Y = new float[n];
            Links = new int[n * 4];
        }

        private void Link(int walkableHeight, float climb)
        {
            Array.Fill(Links, -1);
            for (int z = 0; z < D; z++)
            {
                for (int x = 0; x < W; x++)
                {
                    int c = x + z * W;
                    for (int i = ColStart[c]; i < ColStart[c + 1]; i++)
                    {
                        for (int dir = 0; dir < 4; dir++)
                        {
                            int nx = x + Dx[dir], nz = z + Dz[dir];
                            // The cast turns -1 into a huge number, so one comparison rejects both
                            // ends of the range.
                            if ((uint)nx >= (uint)W || (uint)nz >= (uint)D)
                                continue;
                            int nc = nx + nz * W;
                            int best = -1;
                            float bestDy = float.MaxValue;
                            // The neighbouring column may hold several floors. Of those that
                            // qualify, the one nearest in height is linked, and on a tie the lower
                            // one wins.
                            for (int j = ColStart[nc]; j < ColStart[nc + 1]; j++)
                            {
                                // The agent needs room in the gap the two cells share, not just in
                                // each alone. With floors at 10 and 12 and ceilings at 20 and 18,
                                // the shared gap is 18 - 12 = 6 cells, too low for a
                                // walkableHeight of 8.
                                int bot = Math.Max(Floor[i], Floor[j]);
                                int top = Math.Min(Ceil[i], Ceil[j]);
                                float dy = MathF.Abs(Y[j] - Y[i]);
                                if (top - bot >= walkableHeight && dy <= climb && dy < bestDy)
                                {
                                    best = j;
                                    bestDy = dy;
                                }
                            }
                            Links[i * 4 + dir] = best;
                        }
                    }
                }
            }
        }

        /// <summary>Which cells keep at least <paramref name="radius"/> between their centre and an edge.</summary>
        public bool[] Erode(float radius, float cs)
        {
            // Chamfer distance from the edge in half-cell units: 2 straight, 3 diagonal.
            var dist = new int[Count];
            // Far enough from int.MaxValue that adding 2 or 3 to it in Relax cannot overflow.
            const int Far = int.MaxValue / 4;
            for (int i = 0; i < Count; i++)
            {
                bool edge = false;
                for (int dir = 0; dir < 4; dir++)
                    edge |= Links[i * 4 + dir] < 0;
                // Lacking any one of the four links makes a cell an edge, whether a wall, a drop
                // or the end of the grid causes it.
                dist[i] = edge ? 0 : Far;
            }
            // Two sweeps are enough to spread the distances. This one goes up in x and z and pulls
            // from neighbours already visited: -x, the diagonal -x-z, -z and the diagonal +x-z.
            for (int z = 0; z < D; z++)
            {
                for (int x = 0; x < W; x++)
                {
                    int c = x + z * W;
                    for (int i = ColStart[c]; i < ColStart[c + 1]; i++)
                    {
                        Relax(dist, i, 0, 3);
                        Relax(dist, i, 3, 2);
                    }
                }
            }
            // The sweep back covers the other four neighbours. It must run in reverse order and
            // after the first, so that the values it pulls from are up to date.
            for (int z = D - 1; z >= 0; z--)
            {
                for (int x = W - 1; x >= 0; x--)
                {
                    int c = x + z * W;
                    for (int i = ColStart[c]; i < ColStart[c + 1]; i++)
                    {
                        Relax(dist, i, 2, 1);
                        Relax(dist, i, 1, 0);
                    }
                }
            }
            // An edge cell's centre is half a cell from the edge; each step inward adds dist/2 cells.
            var keep = new bool[Count];
            // With cells of 0.25 and a radius of 0.5, a distance of 2 gives 0.25 + 0.125 = 0.375
            // and the cell is dropped, while 3 gives 0.375 + 0.125 = 0.5 and it stays.
            for (int i = 0; i < Count; i++)
                keep[i] = dist[i] * 0.5f * cs + cs * 0.5f >= radius - 1e-4f;
            return keep;
        }

        // Takes the straight neighbour in 'dir' (+2) and the diagonal reached by turning to 'turn' from it (+3).
        private void Relax(int[] dist, int i, int dir, int turn)
        {
            int a = Links[i * 4 + dir];
            if (a < 0)
                return;
            if (dist[a] + 2 < dist[i])
                dist[i] = dist[a] + 2;
            // The diagonal is reached through the links of cell a, so it counts only where there
            // is a connected way round and not merely a cell at that position.
            int b = Links[a * 4 + turn];
            if (b >= 0 && dist[b] + 3 < dist[i])
                dist[i] = dist[b] + 3;
        }
    }

    // ---- regions ---------------------------------------------------------------------------

    private static class Regions
    {
        public static NavMeshData Build(OpenCells o, NavBuildSettings s, Vector3 origin, int w, int d)
        {
            int n = o.Count;
            // Rectangle that owns each cell, -1 while it is free. The scan starts a new rectangle
            // at any cell still free, so no cell is left without one, and an empty set simply
            // yields no rectangles.
            var rectOf = new int[n];
            Array.Fill(rectOf, -1);
            var rx0 = new List<int>();
            var rz0 = new List<int>();
            var rx1 = new List<int>();
            var rz1 = new List<int>();
            var rowCells = new List<int>();
            var nextRow = new List<int>();
            // The reverse of ColStart: gives a cell's column, from which its x and z follow.
            var cellCol = new int[n];
            for (int c = 0; c < w * d; c++)
            {
                for (int i = o.ColStart[c]; i < o.ColStart[c + 1]; i++)
                    cellCol[i] = c;
            }

            // Greedy rectangles: run along +x, then add rows along +z while every cell of the next
            // row is free and linked both to the cell below it and to its left neighbour.
            for (int z = 0; z < d; z++)
            {
                for (int x = 0; x < w; x++)
                {
                    int c = x + z * w;
                    for (int i = o.ColStart[c]; i < o.ColStart[c + 1]; i++)
                    {
                        if (rectOf[i] >= 0)
                            continue;
                        // The id is the position this rectangle's corners will take in the four
                        // lists. They are appended once it is finished, and no other rectangle may
                        // be started before that.
                        int id = rx0.Count;
                        rowCells.Clear();
                        rowCells.Add(i);
                        rectOf[i] = id;
                        int cur = i;
                        int x1 = x;
                        while (true)
                        {
                            int nx = o.Links[cur * 4 + 2];
                            if (nx < 0 || rectOf[nx] >= 0)
                                break;
                            cur = nx;
                            // Claimed at once, since a run along x is valid at any length. Rows
                            // along z are different and are claimed only as a whole.
                            rectOf[cur] = id;
                            rowCells.Add(cur);
                            x1++;
                        }
                        int z1 = z;
                        while (true)
                        {
                            nextRow.Clear();
                            bool ok = true;
                            // Gathers the whole row in nextRow before claiming anything, so a row
                            // that fails halfway leaves its cells free for later rectangles.
                            // nextRow[k - 1] exists because an earlier failure would have ended
                            // the loop.
                            for (int k = 0; k < rowCells.Count && ok; k++)
                            {
                                int up = o.Links[rowCells[k] * 4 + 1];
                                if (up < 0 || rectOf[up] >= 0)
                                    ok = false;
                                else if (k > 0 && o.Links[nextRow[k - 1] * 4 + 2] != up)
                                    ok = false;
                                else
                                    nextRow.Add(up);
                            }
                            if (!ok)
                                break;
                            foreach (int u in nextRow)
                                rectOf[u] = id;
                            // The accepted row becomes the base from which the next one is tried.
                            rowCells.Clear();
                            rowCells.AddRange(nextRow);
                            z1++;
                        }
                        // Corners are inclusive cell coordinates: a run of three cells starting at
                        // x = 2 is stored as 2 and 4.
                        rx0.Add(x);
                        rz0.Add(z);
                        rx1.Add(x1);
                        rz1.Add(z1);
                    }
                }
            }

            int rc = rx0.Count;
            var data = new NavMeshData(s, origin, w, d, o.ColStart, o.Y, o.Links, rectOf, cellCol,
                rx0.ToArray(), rz0.ToArray(), rx1.ToArray(), rz1.ToArray());
            // The portals are worked out from the rectangles stored in data, so the object is
            // created first; FinishBuild is called once the portals are set.
            BuildPortals(data, o, rc);
            data.FinishBuild();
            return data;
        }

        private static void BuildPortals(NavMeshData m, OpenCells o, int rc)
        {
            // The portals leaving rectangle r are edgeStart[r] up to but not including edgeStart[r
            // + 1]. Per portal there is one entry in target and dirs, four in ends and two in
            // sides, so these lists must grow in step.
            var edgeStart = new int[rc + 1];
            var target = new List<int>();
            var ends = new List<float>(); // ax, az, bx, bz
            var dirs = new List<byte>();
            var sides = new List<sbyte>(); // per end: which side of the portal is open past it
            for (int r = 0; r < rc; r++)
            {
                edgeStart[r] = target.Count;
                int x0 = m.RectX0[r], z0 = m.RectZ0[r], x1 = m.RectX1[r], z1 = m.RectZ1[r];
                for (int dir = 0; dir < 4; dir++)
                {
                    // Walk the side's cells in order and group runs that lead into the same rectangle.
                    bool alongZ = dir == 0 || dir == 2;
                    int count = alongZ ? z1 - z0 + 1 : x1 - x0 + 1;
                    int runTarget = -1, runStart = 0;
                    int firstCell = -1, firstNb = -1, lastCell = -1, lastNb = -1;
                    // Goes one step past the last cell. There t is -1, which closes a run reaching
                    // the end of the side. For neighbours in rectangles 7, 7, none, 9, 9 this
                    // gives two portals, covering steps 0 to 2 and 3 to 5.
                    for (int k = 0; k <= count; k++)
                    {
                        int t = -1, cell = -1, nb = -1;
                        if (k < count)
                        {
                            // Picks the cell on the outermost column or row facing dir, counting
                            // upwards from the low corner.
                            int cx = alongZ ? (dir == 0 ? x0 : x1) : x0 + k;
                            int cz = alongZ ? z0 + k : (dir == 3 ? z0 : z1);
                            cell = m.CellInRect(r, cx, cz);
                            if (cell >= 0)
                            {
                                nb = o.Links[cell * 4 + dir];
                                if (nb >= 0)
                                    t = m.CellRect[nb];
                            }
                        }
                        if (t != runTarget)
                        {
                            // Runs with target -1 are stretches without a neighbour and make no
                            // portal. In the others each cell has a link, so the indices given to
                            // OpenSide are valid.
                            if (runTarget >= 0)
                            {
                                AddPortal(m, r, dir, runStart, k, runTarget, target, ends, dirs);
                                // Past the low end the walk goes -x or -z, past the high end +x or +z.
                                sides.Add(OpenSide(o.Links, firstCell, firstNb, alongZ ? 3 : 0));
                                sides.Add(OpenSide(o.Links, lastCell, lastNb, alongZ ? 1 : 2));
                            }
                            runTarget = t;
                            runStart = k;
                            firstCell = cell;
                            firstNb = nb;
                        }
                        // Updated after the comparison, so when a run closes these still name its
                        // last cell and not the one that ended it.
                        lastCell = cell;
                        lastNb = nb;
                    }
                }
            }
            edgeStart[rc] = target.Count;
            m.SetPortals(edgeStart, target.ToArray(), ends.ToArray(), dirs.ToArray(), sides.ToArray());
        }

        // At an end of a portal, the cells just past it on its two sides: when only one of them is
        // walkable, the other is the corner of an obstacle (or wall) that paths bend around. +1 when
        // the open side is the target's, -1 when it is the source's, 0 when both or neither are.
        private static sbyte OpenSide(int[] links, int cell, int nb, int past)
        {
            // Needs valid indices for both cells. A link in the direction past shows that the
            // ground continues beyond the portal's end on that side.
            bool source = links[cell * 4 + past] >= 0;
            bool target = links[nb * 4 + past] >= 0;
            return source == target ? (sbyte)0 : target ? (sbyte)1 : (sbyte)-1;
        }

        private static void AddPortal(NavMeshData m, int r, int dir, int from, int to, int t, List<int> target, List<float> ends, List<byte> dirs)
        {
            float cs = m.CellSize;
            Vector3 o = m.Origin;
            float ax, az, bx, bz;
            if (dir == 0 || dir == 2)
            {
                // Corners are inclusive, so the high side lies one cell further: a rectangle
                // ending at cell 4 with cells of 0.5 has its edge 2.5 from the origin.
                float x = o.X + (dir == 0 ? m.RectX0[r] : m.RectX1[r] + 1) * cs;
                ax = bx = x;
                // from is the first cell of the run and to is one past the last, so both turn
                // directly into cell borders. Starting at cell 2, steps 0 to 3 at 0.5 run from 1.0
                // to 2.5. The low end comes first, matching the order in which the caller adds
                // sides.
                az = o.Z + (m.RectZ0[r] + from) * cs;
                bz = o.Z + (m.RectZ0[r] + to) * cs;
            }
            else
            {
                float z = o.Z + (dir == 3 ? m.RectZ0[r] : m.RectZ1[r] + 1) * cs;
                az = bz = z;
                ax = o.X + (m.RectX0[r] + from) * cs;
                bx = o.X + (m.RectX0[r] + to) * cs;
            }
            // Adds one portal's entries to three of the lists; the caller has to add its two sides
            // right after.
            target.Add(t);
            ends.Add(ax);
            ends.Add(az);
            ends.Add(bx);
            ends.Add(bz);
            dirs.Add((byte)dir);
        }
    }
}
