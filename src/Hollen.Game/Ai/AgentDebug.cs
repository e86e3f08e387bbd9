using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// The agents' part of the debug view (F3, together with the navigation mesh and paths): wire
/// shapes for nodes and markers, and what each agent sees and thinks.
/// </summary>
public static class AgentDebug
{
    private const int CircleSegments = 24;

    /// <summary>Whether the debug view is on in this world.</summary>
    public static bool IsOn(World world) => world.GetSystem<NavSystem>() is { DebugDraw: true };

    public static void WireSphere(Vector3 c, float r, Color color)
    {
        Circle(c, r, Vector3.UnitX, Vector3.UnitZ, color);
        Circle(c, r, Vector3.UnitX, Vector3.UnitY, color);
        Circle(c, r, Vector3.UnitZ, Vector3.UnitY, color);
    }

    public static void Circle(Vector3 c, float r, Vector3 u, Vector3 v, Color color)
    {
        Vector3 prev = c + u * r;
        for (int i = 1; i <= CircleSegments; i++)
        {
            float a = i * MathF.Tau / CircleSegments;
            Vector3 p = c + (u * MathF.Cos(a) + v * MathF.Sin(a)) * r;
            DebugDraw.Line(prev, p, color);
            prev = p;
        }
    }

    /// <summary>An arc about the vertical through <paramref name="c"/>, from yaw a0 to a1 (degrees, 0 = +z).</summary>
    public static void Arc(Vector3 c, float r, float a0, float a1, Color color)
    {
        Vector3 prev = c + Dir(a0) * r;
        for (int i = 1; i <= CircleSegments; i++)
        {
            Vector3 p = c + Dir(a0 + (a1 - a0) * i / CircleSegments) * r;
            DebugDraw.Line(prev, p, color);
            prev = p;
        }
    }

    public static Vector3 Dir(float yawDegrees)
    {
        float a = yawDegrees * Mathx.Deg2Rad;
        return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
    }

    public static void WireCube(Vector3 c, Vector3 size, Color color)
    {
        Vector3 h = size * 0.5f;
        for (int i = 0; i < 4; i++)
        {
            float sx = (i & 1) == 0 ? -1f : 1f, sz = (i & 2) == 0 ? -1f : 1f;
            // the vertical edge at this corner, and the top and bottom edges to the next corner along x
            DebugDraw.Line(c + new Vector3(sx * h.X, -h.Y, sz * h.Z), c + new Vector3(sx * h.X, h.Y, sz * h.Z), color);
            DebugDraw.Line(c + new Vector3(-h.X, -h.Y + (i & 1) * 2 * h.Y, sz * h.Z), c + new Vector3(h.X, -h.Y + (i & 1) * 2 * h.Y, sz * h.Z), color);
            DebugDraw.Line(c + new Vector3(sx * h.X, -h.Y + ((i >> 1) & 1) * 2 * h.Y, -h.Z), c + new Vector3(sx * h.X, -h.Y + ((i >> 1) & 1) * 2 * h.Y, h.Z), color);
        }
    }
}
