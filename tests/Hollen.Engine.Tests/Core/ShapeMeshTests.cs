using System.Numerics;
using Hollen.Engine;

namespace Hollen.Engine.Tests.Core;

public class ShapeMeshTests
{
    // Signed volume by the divergence theorem: it is right in size and sign only when every
    // triangle winds the same way as the box's (outward) and the surface is closed.
    private static float Volume(Mesh m)
    {
        float v = 0;
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            Vector3 a = m.Positions[m.Indices[i]], b = m.Positions[m.Indices[i + 1]], c = m.Positions[m.Indices[i + 2]];
            v += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
        }
        return v;
    }

    [Theory]
    [InlineData(PrimitiveType.Box, 1f)]
    [InlineData(PrimitiveType.Wedge, 0.5f)]
    [InlineData(PrimitiveType.Stairs, 9f / 16f)] // eight steps: (8 + 1) / (2 * 8) of the box
    [InlineData(PrimitiveType.Cone, 0.2588f)] // a 24-sided pyramid, a little under pi / 12
    public void ShapesAreClosedOutwardFacingAndFillTheUnitBox(PrimitiveType type, float volume)
    {
        Mesh box = Mesh.Primitive(PrimitiveType.Box), m = Mesh.Primitive(type);
        float sign = MathF.Sign(Volume(box));
        Assert.InRange(Volume(m) * sign, volume - 1e-3f, volume + 1e-3f);
        Assert.Equal(new Vector3(-0.5f), m.Bounds.Min);
        Assert.Equal(new Vector3(0.5f), m.Bounds.Max);
        // Each vertex normal agrees with the winding of the triangles that use it, as the box's do.
        float facing = MathF.Sign(Vector3.Dot(Vector3.Cross(box.Positions[box.Indices[1]] - box.Positions[box.Indices[0]], box.Positions[box.Indices[2]] - box.Positions[box.Indices[0]]), box.Normals[box.Indices[0]]));
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            int ia = m.Indices[i], ib = m.Indices[i + 1], ic = m.Indices[i + 2];
            Vector3 wound = Vector3.Cross(m.Positions[ib] - m.Positions[ia], m.Positions[ic] - m.Positions[ia]) * facing;
            Assert.True(Vector3.Dot(wound, m.Normals[ia]) > 0f, $"{type}: triangle {i / 3} winds against its normal");
        }
    }

    [Fact]
    public void ContentNamesPrimitiveMeshesForMeshColliders()
    {
        using var world = new World();
        RenderAssets.Register(world);
        Assert.Same(Mesh.Primitive(PrimitiveType.Wedge), world.Assets.Resolve("mesh:Wedge", typeof(Mesh), out _));
        Assert.Null(world.Assets.Resolve("mesh:Teapot", typeof(Mesh), out string error));
        Assert.Contains("Stairs", error);
    }
}
