namespace Hollen.Engine;

// Footsteps on the ground the levels are made of, two of each so a walk does not tick like a clock.
internal static partial class AudioRecipes
{
    private static string[] Surfaces => ["grass", "wood", "stone", "carpet", "tile", "metal"];

    private static string[] StepNames => [.. Surfaces.SelectMany(s => new[] { "step-" + s + "-1", "step-" + s + "-2" })];

    private static AudioClip? MakeStepSound(string name)
    {
        if (!name.StartsWith("step-", StringComparison.Ordinal) || name.Length < 8)
            return null;
        string surface = name[5..^2];
        if (!Surfaces.Contains(surface) || name[^2] != '-' || name[^1] is not ('1' or '2'))
            return null;
        uint seed = (uint)(name[^1] - '0') * 31u + (uint)Array.IndexOf(Surfaces, surface) * 7u;
        return surface switch
        {
            // Grass: a soft brush of high noise, hardly any thump.
            "grass" => Step(name, seed, 0.18f, smooth: 0.55f, noiseDecay: 22f, noise: 0.9f, thumpHz: 70f, thump: 0.25f, crackle: 0.25f),
            // Floorboards: a hollow knock with a short creak of the board.
            "wood" => Step(name, seed, 0.16f, smooth: 0.2f, noiseDecay: 45f, noise: 0.7f, thumpHz: 140f, thump: 0.9f, crackle: 0f),
            // Stone and concrete: a hard, short click over a low thud.
            "stone" => Step(name, seed, 0.12f, smooth: 0.7f, noiseDecay: 70f, noise: 1.1f, thumpHz: 90f, thump: 0.5f, crackle: 0f),
            // Carpet: muffled, low and quiet.
            "carpet" => Step(name, seed, 0.13f, smooth: 0.06f, noiseDecay: 40f, noise: 0.9f, thumpHz: 65f, thump: 0.4f, crackle: 0f),
            // Tiles: a bright tick that rings a moment.
            "tile" => Step(name, seed, 0.14f, smooth: 0.8f, noiseDecay: 90f, noise: 0.9f, thumpHz: 320f, thump: 0.35f, crackle: 0f),
            // Metal: a clank with a ring.
            _ => Step(name, seed, 0.25f, smooth: 0.5f, noiseDecay: 60f, noise: 0.6f, thumpHz: 520f, thump: 0.5f, crackle: 0f),
        };
    }

    private static AudioClip Step(string name, uint seed, float seconds, float smooth, float noiseDecay, float noise, float thumpHz, float thump, float crackle)
    {
        var s = Buffer(seconds);
        var n = new Noise(seed + 101);
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            lp += (n.Next() - lp) * smooth;
            float body = lp * noise * MathF.Exp(-t * noiseDecay);
            float knock = MathF.Sin(2f * MathF.PI * thumpHz * t) * MathF.Exp(-t * 50f) * thump;
            // Grass stalks snap a little after the foot lands.
            float snap = crackle > 0f && t > 0.03f && n.Next() > 0.985f ? n.Next() * crackle : 0f;
            s[i] = (body + knock + snap) * 0.7f;
        }
        return new AudioClip(name, Rate, s);
    }
}
