using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// Makes a fire or a failing lamp live: the lights on its object and below it waver in
/// intensity, and the glowing parts below it (every renderer whose material gives off light)
/// waver in glow and, with <see cref="Lick"/>, in height, each on its own beat so flames do not
/// pulse together. The wavering is a smooth function of the level's time and
/// <see cref="Seed"/>: the same moment always looks the same, and nothing is allocated per frame.
/// With <see cref="Dropouts"/> it also goes nearly dark now and then, like a lamp on a bad wire.
/// </summary>
public class Flicker : Component
{
    /// <summary>How far the light strays from its set intensity, as a part of it (0 still, 1 down to dark).</summary>
    public float Amount = 0.25f;

    /// <summary>Beats per second of the fastest wavering.</summary>
    public float Speed = 6f;

    /// <summary>How far a flame stretches and shrinks in height, as a part of its height.</summary>
    public float Lick = 0.2f;

    /// <summary>Sets this fire's beat apart from another's.</summary>
    public int Seed;

    /// <summary>How often per second, roughly, the light cuts out for a moment (0 never).</summary>
    public float Dropouts;

    private Light[] lights = [];
    private float[] lightBase = [];
    private MeshRenderer[] flames = [];
    private Color[] flameGlow = [];
    private Vector3[] flameScale = [];
    private Vector3[] flamePos = [];
    private float[] flameFoot = [];

    protected override void OnStart()
    {
        lights = GetComponentsInChildren<Light>(true);
        lightBase = lights.Select(l => l.Intensity).ToArray();
        flames = GetComponentsInChildren<MeshRenderer>(true)
            .Where(r => r.Material.Emission.R + r.Material.Emission.G + r.Material.Emission.B > 0f).ToArray();
        flameGlow = flames.Select(r => r.Material.Emission).ToArray();
        flameScale = flames.Select(r => r.Transform.LocalScale).ToArray();
        flamePos = flames.Select(r => r.Transform.LocalPosition).ToArray();
        flameFoot = flames.Select(r => r.LocalBounds.Min.Y).ToArray();
        if (lights.Length == 0 && flames.Length == 0)
            Log.Warning($"Flicker on \"{SceneObject.Name}\": no light and nothing glowing below it");
    }

    protected override void OnUpdate()
    {
        float t = World!.Time.TimeSinceLevelLoad;
        float cut = Cut(t);
        for (int i = 0; i < lights.Length; i++)
            lights[i].Intensity = lightBase[i] * Level(t, Seed * 7 + i) * cut;
        for (int i = 0; i < flames.Length; i++)
        {
            float w = Wave(t, Seed * 7 + 3 + i);
            flames[i].Material.Emission = flameGlow[i] * (Level(t, Seed * 7 + 3 + i) * cut);
            // Taller and shorter about its foot, so a flame licks up from the fuel and never sinks into it.
            Vector3 s = flameScale[i];
            float h = s.Y * Math.Max(0.1f, 1f + Lick * w);
            flames[i].Transform.LocalScale = new Vector3(s.X, h, s.Z);
            flames[i].Transform.LocalPosition = flamePos[i] + new Vector3(0f, flameFoot[i] * (s.Y - h), 0f);
        }
    }

    // The light's share of its set intensity at a moment: 1 ± Amount, never below nothing.
    private float Level(float t, int beat) => Math.Max(0f, 1f + Math.Clamp(Amount, 0f, 1f) * Wave(t, beat));

    /// <summary>A smooth wavering in -1..1: three sines at unrelated rates, phased by the beat.</summary>
    internal float Wave(float t, int beat)
    {
        float p = beat * 2.399963f; // the golden angle keeps neighbouring beats apart
        float s = Speed * t;
        float v = MathF.Sin(s * 1.00f + p) * 0.5f
                + MathF.Sin(s * 2.31f + p * 1.7f) * 0.3f
                + MathF.Sin(s * 4.77f + p * 2.9f) * 0.2f;
        return v;
    }

    // 1 while the light holds, about a twentieth when it cuts out: a short dip in each slot of
    // 1 / Dropouts seconds whose slot the seed and the slot's number pick.
    private float Cut(float t)
    {
        if (Dropouts <= 0f)
            return 1f;
        float period = 1f / Dropouts;
        int slot = (int)MathF.Floor(t / period);
        uint h = unchecked((uint)(slot * 73856093) ^ (uint)(Seed * 19349663));
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        // Half the slots have a dip, a fifth of a slot long (at most 0.15 s), somewhere in the slot.
        if ((h & 1) == 0)
            return 1f;
        float at = ((h >> 8) & 0xFF) / 255f * 0.7f * period;
        float into = t - slot * period - at;
        return into >= 0f && into < Math.Min(0.15f, 0.2f * period) ? 0.05f : 1f;
    }
}
