using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Hollen.Engine;

/// <summary>
/// A compact index for sphere overlaps. The library's tree spreads a level's static shapes over
/// separate objects, and reaching each leaf costs a cache miss; here the static shapes sit in one
/// array of world boxes (with the box colliders' exact data inline) under a uniform grid on the
/// ground plane, rebuilt only when static colliders come, go or change. Everything else (colliders
/// on rigid bodies, triggers, the character collider, and static colliders once they have been
/// moved at run time, such as doors) sits in a flat list whose boxes are re-read at most once per
/// step or sync, since those move.
/// </summary>
public sealed partial class PhysicsWorld
{
    private struct IndexEntry
    {
        public Vector128<float> Min, Max; // world box of the shape, x y z and an unused lane
        public Collider Owner;
        public RigidBodyShape Shape;
        public Vector3 Pos, Half;         // box colliders: shape frame and half size, for the exact test inline
        public Quaternion Rot;
        public int Slot;                  // the owner's index in the collider list (per-query marks)
        public bool IsBox;
    }

    private IndexEntry[] staticEntries = new IndexEntry[64];
    private Vector128<float>[] staticBoxes = new Vector128<float>[128]; // min, max per entry: the loop's hot data
    private int staticCount;
    private int[] staticMarks = Array.Empty<int>();
    private int[] staticCandidates = Array.Empty<int>();
    private int[] cellStart = Array.Empty<int>();
    private int[] cellItems = Array.Empty<int>();
    private int[] largeItems = Array.Empty<int>();
    private int largeCount;
    private float gridMinX, gridMinZ, invCell;
    private int gridW, gridH;
    internal bool staticIndexDirty = true;

    private IndexEntry[] otherEntries = new IndexEntry[32];
    private int otherCount;
    internal bool otherIndexDirty = true;

    private int[] slotMarks = Array.Empty<int>();

    // The colliders found by the last sphere query, in order.
    private Collider[] sphereHits = new Collider[64];
    private int sphereCount;

    /// <summary>Largest grid side, and the cell span beyond which a shape is tested by every query instead.</summary>
    private const int MaxGridSide = 128;
    private const float CellFactor = 3f;
    private const int LargeSpan = 64;

    /// <summary>Padding on the index boxes, so rounding in the box can't drop a touching shape.</summary>
    private const float IndexPad = 1e-4f;

    /// <summary>Static colliders that stay put live in the grid; the rest are re-read as they move.</summary>
    private static bool IsIndexedStatic(Collider c) =>
        !c.compound && c.attachedBody is null && !c.IsTrigger && !c.movedAtRunTime && c is not CharacterController;

    private void MarkIndexesDirty()
    {
        staticIndexDirty = true;
        otherIndexDirty = true;
    }

    /// <summary>A standalone collider was placed anew; a static one in the grid leaves it for the moving list.</summary>
    private void NoteStandaloneMoved(Collider c)
    {
        otherIndexDirty = true;
        if (c.inStaticIndex)
        {
            c.movedAtRunTime = true;
            staticIndexDirty = true;
        }
    }

    private static IndexEntry MakeEntry(Collider c, RigidBodyShape s, in JBoundingBox box)
    {
        var e = new IndexEntry
        {
            Min = Vector128.Create(box.Min.X - IndexPad, box.Min.Y - IndexPad, box.Min.Z - IndexPad, 0f),
            Max = Vector128.Create(box.Max.X + IndexPad, box.Max.Y + IndexPad, box.Max.Z + IndexPad, 0f),
            Owner = c,
            Shape = s,
            Slot = c.index,
        };
        if (c is BoxCollider bc && !c.compound)
        {
            e.IsBox = true;
            e.Pos = c.placedPos;
            e.Rot = c.placedRot;
            e.Half = bc.half;
        }
        return e;
    }

    private static void Append(ref IndexEntry[] into, ref int count, in IndexEntry e)
    {
        if (count == into.Length)
            Array.Resize(ref into, into.Length * 2);
        into[count++] = e;
    }

    private void EnsureSlotMarks()
    {
        if (slotMarks.Length < colliders.Count)
            slotMarks = new int[Math.Max(colliders.Count, slotMarks.Length * 2)];
    }

    private void RebuildStaticIndex()
    {
        staticIndexDirty = false;
        staticCount = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            bool indexed = c.body is not null && IsIndexedStatic(c);
            c.inStaticIndex = indexed;
            if (!indexed)
                continue;
            foreach (var s in c.shapes)
            {
                JBoundingBox box = s.WorldBoundingBox;
                Append(ref staticEntries, ref staticCount, MakeEntry(c, s, box));
            }
        }
        if (staticMarks.Length < staticCount)
            staticMarks = new int[Math.Max(staticCount, staticMarks.Length * 2)];
        if (staticCandidates.Length < staticCount)
            staticCandidates = new int[staticMarks.Length];
        if (staticBoxes.Length < staticCount * 2)
            staticBoxes = new Vector128<float>[Math.Max(staticCount * 2, staticBoxes.Length * 2)];
        for (int i = 0; i < staticCount; i++)
        {
            staticBoxes[2 * i] = staticEntries[i].Min;
            staticBoxes[2 * i + 1] = staticEntries[i].Max;
        }
        EnsureSlotMarks();
        BuildGrid();
    }

    private void BuildGrid()
    {
        largeCount = 0;
        if (staticCount == 0)
        {
            gridW = gridH = 0;
            return;
        }
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        for (int i = 0; i < staticCount; i++)
        {
            ref IndexEntry e = ref staticEntries[i];
            minX = MathF.Min(minX, e.Min[0]);
            minZ = MathF.Min(minZ, e.Min[2]);
            maxX = MathF.Max(maxX, e.Max[0]);
            maxZ = MathF.Max(maxZ, e.Max[2]);
        }
        float w = maxX - minX, h = maxZ - minZ;
        if (!float.IsFinite(w) || !float.IsFinite(h))
        {
            // Shapes far beyond any level's size: everything is tested by every query.
            gridW = gridH = 0;
            EnsureLarge(staticCount);
            for (int i = 0; i < staticCount; i++)
                largeItems[largeCount++] = i;
            return;
        }
        // A few shapes' worth of ground per cell, within the grid's size limit.
        float cell = MathF.Max(MathF.Sqrt(MathF.Max(w * h, 1f) / staticCount) * CellFactor, 0.25f);
        cell = MathF.Max(cell, MathF.Max(w, h) / MaxGridSide);
        invCell = 1f / cell;
        gridMinX = minX;
        gridMinZ = minZ;
        gridW = Math.Clamp((int)(w * invCell) + 1, 1, MaxGridSide + 1);
        gridH = Math.Clamp((int)(h * invCell) + 1, 1, MaxGridSide + 1);
        int cells = gridW * gridH;
        if (cellStart.Length < cells + 1)
            cellStart = new int[cells + 1];
        else
            Array.Clear(cellStart, 0, cells + 1);

        // Count, then place (compressed rows: a cell's items are cellItems[cellStart[k]..cellStart[k + 1]]).
        int total = 0;
        for (int i = 0; i < staticCount; i++)
        {
            CellRange(staticEntries[i].Min[0], staticEntries[i].Min[2], staticEntries[i].Max[0], staticEntries[i].Max[2], out int x0, out int z0, out int x1, out int z1);
            if (x1 - x0 >= LargeSpan || z1 - z0 >= LargeSpan)
                continue;
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                    cellStart[z * gridW + x + 1]++;
            total += (x1 - x0 + 1) * (z1 - z0 + 1);
        }
        for (int k = 0; k < cells; k++)
            cellStart[k + 1] += cellStart[k];
        if (cellItems.Length < total)
            cellItems = new int[total];
        Span<int> fill = cells <= 4096 ? stackalloc int[cells] : new int[cells];
        cellStart.AsSpan(0, cells).CopyTo(fill);
        EnsureLarge(staticCount);
        for (int i = 0; i < staticCount; i++)
        {
            CellRange(staticEntries[i].Min[0], staticEntries[i].Min[2], staticEntries[i].Max[0], staticEntries[i].Max[2], out int x0, out int z0, out int x1, out int z1);
            if (x1 - x0 >= LargeSpan || z1 - z0 >= LargeSpan)
            {
                largeItems[largeCount++] = i;
                continue;
            }
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                    cellItems[fill[z * gridW + x]++] = i;
        }
    }

    private void EnsureLarge(int n)
    {
        if (largeItems.Length < n)
            largeItems = new int[n];
    }

    private void CellRange(float minX, float minZ, float maxX, float maxZ, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = CellOf(minX - gridMinX, gridW);
        z0 = CellOf(minZ - gridMinZ, gridH);
        x1 = CellOf(maxX - gridMinX, gridW);
        z1 = CellOf(maxZ - gridMinZ, gridH);
    }

    private int CellOf(float offset, int side)
    {
        float f = offset * invCell;
        if (!(f > 0f))
            return 0;
        return f >= side - 1 ? side - 1 : (int)f;
    }

    private void RebuildOtherIndex()
    {
        otherIndexDirty = false;
        otherCount = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            if (c.body is null || c.inStaticIndex)
                continue;
            foreach (var s in c.shapes)
            {
                JBoundingBox box = s.WorldBoundingBox;
                Append(ref otherEntries, ref otherCount, MakeEntry(c, s, box));
            }
        }
        EnsureSlotMarks();
    }

    /// <summary>
    /// Sphere overlap through the index: static shapes too big for the grid, the grid cells under
    /// the sphere, then the moving list. Each collider is added once.
    /// </summary>
    private void SphereIndexed(Vector3 center, float radius, int mask, int stamp)
    {
        if (staticIndexDirty)
        {
            RebuildStaticIndex();
            otherIndexDirty = true; // the split between the two may have changed
        }
        if (otherIndexDirty)
            RebuildOtherIndex();
        float r2 = radius * radius;
        Vector128<float> c4 = Vector128.Create(center.X, center.Y, center.Z, 0f);
        IndexEntry[] entries = staticEntries;
        int[] marks = staticMarks;
        for (int i = 0; i < largeCount; i++)
            TestEntry(ref entries[largeItems[i]], center, c4, r2, mask, stamp);
        if (gridW > 0 && staticCount > 0)
        {
            float qx0 = center.X - radius, qx1 = center.X + radius, qz0 = center.Z - radius, qz1 = center.Z + radius;
            float gx1 = gridMinX + gridW / invCell, gz1 = gridMinZ + gridH / invCell;
            if (qx1 >= gridMinX && qz1 >= gridMinZ && qx0 <= gx1 && qz0 <= gz1)
            {
                CellRange(qx0, qz0, qx1, qz1, out int x0, out int z0, out int x1, out int z1);
                int[] starts = cellStart, items = cellItems;
                Vector128<float>[] boxes = staticBoxes;
                int[] cand = staticCandidates;
                int n = 0;
                float cell = 1f / invCell;
                for (int z = z0; z <= z1; z++)
                {
                    int row = z * gridW;
                    // The cells of this row that the sphere's ground circle reaches.
                    float cz0 = gridMinZ + z * cell, cz1 = cz0 + cell;
                    float dz = center.Z < cz0 ? cz0 - center.Z : center.Z > cz1 ? center.Z - cz1 : 0f;
                    float reach2 = r2 - dz * dz;
                    if (reach2 < 0f)
                        continue;
                    float reach = MathF.Sqrt(reach2);
                    int rx0 = Math.Max(x0, CellOf(center.X - reach - gridMinX, gridW));
                    int rx1 = Math.Min(x1, CellOf(center.X + reach - gridMinX, gridW));
                    int begin = starts[row + rx0], end = starts[row + rx1 + 1];
                    // Without branches: which boxes reach the sphere is a coin toss the processor
                    // would keep guessing wrong. A box seen in an earlier cell is not taken again.
                    for (int k = begin; k < end; k++)
                    {
                        int idx = items[k];
                        int fresh = marks[idx] != stamp ? 1 : 0;
                        marks[idx] = stamp;
                        Vector128<float> gap = Vector128.Max(boxes[2 * idx] - c4, Vector128<float>.Zero) + Vector128.Max(c4 - boxes[2 * idx + 1], Vector128<float>.Zero);
                        cand[n] = idx;
                        n += fresh & (Vector128.Dot(gap, gap) <= r2 ? 1 : 0);
                    }
                }
                for (int i = 0; i < n; i++)
                    TestEntry(ref entries[cand[i]], center, c4, r2, mask, stamp);
            }
        }
        IndexEntry[] others = otherEntries;
        for (int i = 0; i < otherCount; i++)
            TestEntry(ref others[i], center, c4, r2, mask, stamp);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void TestEntry(ref IndexEntry e, Vector3 center, Vector128<float> c4, float r2, int mask, int stamp)
    {
        Vector128<float> gap = Vector128.Max(e.Min - c4, Vector128<float>.Zero) + Vector128.Max(c4 - e.Max, Vector128<float>.Zero);
        if (Vector128.Dot(gap, gap) > r2)
            return;
        if (slotMarks[e.Slot] == stamp)
            return; // the collider is in already (another of its shapes)
        Collider c = e.Owner;
        if (mask != ~0 && (mask & (1 << c.SceneObject.Layer)) == 0)
            return;
        Vector128<float> far = Vector128.Max(Vector128.Abs(c4 - e.Min), Vector128.Abs(e.Max - c4));
        bool inside = Vector128.Dot(far, far) <= r2;
        if (!inside)
        {
            float d2;
            if (e.IsBox)
            {
                Vector3 local = Vector3.Transform(center - e.Pos, Quaternion.Conjugate(e.Rot));
                d2 = Vector3.DistanceSquared(Geometry.ClosestOnBox(local, e.Half), local);
            }
            else
            {
                d2 = c.DistanceSqTo(e.Shape, center);
            }
            if (d2 > r2)
                return;
        }
        slotMarks[e.Slot] = stamp;
        if (sphereCount == sphereHits.Length)
            Array.Resize(ref sphereHits, sphereHits.Length * 2);
        // Through a reference: a plain array store would check the element type every time.
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(sphereHits), sphereCount++) = c;
    }
}
