/*
 * Merges static mesh renderers into a few large GPU meshes and draws those in place of the single
 * renderers. RebuildStatic groups the renderers by draw key and level cell, bakes their vertices
 * into world space and uploads each group as one or more batches. It also notes on each renderer
 * the material and transform versions it used, which StaticChanged compares later. DrawView asks
 * StaticChanged before anything is drawn and rebuilds on true; DrawStatic then runs twice a frame,
 * for opaque and for see-through batches.
 */
using System.Numerics;
using R = Raylib_cs;

namespace Hollen.Engine;

public sealed unsafe partial class RenderSystem
{
    // Small enough that each cell's lights are the ones near it (a house has more lamps than a
    // draw can take), large enough to keep the draw calls few.
    private const float CellSize = 12f;
    /// <summary>
    /// Stays under the 65536 vertices that Upload accepts, because indices are 16-bit. A single
    /// mesh above 60000 still gets a batch of its own, as long as it is within Upload's limit.
    /// </summary>
    private const int MaxBatchVertices = 60000;

    private sealed class StaticBatch
    {
        public Material Material = null!;
        public R.Mesh Gpu;
        public Vector3 Min, Max;
        public int Renderers;
    }

    private readonly List<Renderer> staticMembers = new();

    /// <summary>Merged static geometry: batches of one look in one cell of the level.</summary>
    public int StaticBatchCount => staticBatches.Count;

    /// <summary>The merged static meshes and their colours, for drawing them without the engine (benchmarks).</summary>
    internal IEnumerable<(R.Mesh Mesh, Color Color)> StaticBatchMeshes()
    {
        foreach (var b in staticBatches)
            yield return (b.Gpu, b.Material.Color);
    }

    private void DrawStatic(Camera cam, int w, int h, float far, bool transparent)
    {
        var frustum = cam.GetFrustum(w, h, far);
        foreach (var b in staticBatches)
        {
            // Each batch belongs to exactly one of the two passes, by its alpha: 1 is opaque, 0.5
            // is see-through. DrawDynamic uses the same threshold, and the two must agree for the
            // passes to stay in order.
            if ((b.Material.Color.A < 0.999f) != transparent || !frustum.Intersects(b.Min, b.Max))
                continue;
            ApplyLights(b.Min, b.Max);
            SetMaterial(b.Material);
            // The vertices are already in the world; only the mirror remains.
            R.Raylib.DrawMesh(b.Gpu, gpuMaterial, Matrix4x4.Transpose(Mirror));
            Stats.DrawCalls++;
            Stats.StaticBatches++;
        }
    }

    // A static renderer that moved, changed its look or its mesh invalidates the batches.
    private bool StaticChanged()
    {
        var g = World.Graphics;
        if (g.StaticVersion != builtStaticVersion)
            return true;
        foreach (var r in staticMembers)
        {
            // Only renderers with a material become members, so one that lost its material already
            // differs from seenMaterial; the null check just guards the version read.
            if (r.Material != r.seenMaterial || (r.Material is not null && r.Material.Version != r.seenMaterialVersion) || r.Transform.Version != r.seenTransformVersion)
                return true;
        }
        return false;
    }

    private void RebuildStatic()
    {
        var g = World.Graphics;
        foreach (var b in staticBatches)
            R.Raylib.UnloadMesh(b.Gpu);
        staticBatches.Clear();
        staticMembers.Clear();
        builtStaticVersion = g.StaticVersion;
        staticBuilds++;

        var groups = new Dictionary<(MaterialDrawKey Look, int Cx, int Cz), List<MeshRenderer>>();
        foreach (var r in g.renderers)
        {
            if (!r.registeredStatic || r is not MeshRenderer mr || r.Material is null)
                continue;
            staticMembers.Add(r);
            r.seenMaterial = r.Material;
            r.seenMaterialVersion = r.Material.Version;
            r.seenTransformVersion = r.Transform.Version;
            var (min, max) = r.WorldBounds;
            Vector3 c = (min + max) * 0.5f;
            // Floor, not a plain cast, keeps cells equal in size around zero: x = -1 gives cell -1
            // and x = 1 gives cell 0, where a cast would put both in 0. Height is ignored, so
            // storeys share a cell.
            var key = (r.Material.DrawKey, (int)MathF.Floor(c.X / CellSize), (int)MathF.Floor(c.Z / CellSize));
            if (!groups.TryGetValue(key, out var list))
                groups[key] = list = new List<MeshRenderer>();
            list.Add(mr);
        }
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        foreach (var (_, list) in groups)
        {
            int members = 0;
            Vector3 bmin = new(float.MaxValue), bmax = new(float.MinValue);
            void Flush(Material look)
            {
                if (p.Count == 0)
                    return;
                staticBatches.Add(new StaticBatch { Material = look.Clone(), Gpu = Upload(p, n, uv, idx), Min = bmin, Max = bmax, Renderers = members });
                p.Clear(); n.Clear(); uv.Clear(); idx.Clear();
                members = 0;
                bmin = new(float.MaxValue);
                bmax = new(float.MinValue);
            }
            foreach (var r in list)
            {
                Mesh mesh = r.DrawnMesh;
                // Flushes before the mesh is added, so a mesh is never split: with 50000 vertices
                // waiting, one of 12000 closes the batch and starts the next. The first material
                // can stand for the whole list because the draw key is part of the group key.
                if (p.Count + mesh.Positions.Length > MaxBatchVertices)
                    Flush(list[0].Material);
                Matrix4x4 m = r.Transform.LocalToWorld;
                // Normals need the inverse transpose to stay perpendicular under uneven scale:
                // with scale (2, 1, 1) the normal (1, 1, 0) becomes (0.5, 1, 0) before
                // normalizing.
                Matrix4x4.Invert(m, out Matrix4x4 inv);
                Matrix4x4 nm = Matrix4x4.Transpose(inv);
                int start = p.Count;
                for (int i = 0; i < mesh.Positions.Length; i++)
                {
                    p.Add(Vector3.Transform(mesh.Positions[i], m));
                    n.Add(Vector3.TransformNormal(mesh.Normals[i], nm).Normalized());
                    uv.Add(mesh.Uvs[i]);
                }
                // Indices are shifted to where this mesh starts in the batch: after 24 earlier
                // vertices, index 3 becomes 27.
                foreach (int i in mesh.Indices)
                    idx.Add(start + i);
                var (wmin, wmax) = r.WorldBounds;
                bmin = Vector3.Min(bmin, wmin);
                bmax = Vector3.Max(bmax, wmax);
                members++;
            }
            Flush(list[0].Material);
        }
    }
}
