/*
 * Synthesises the sounds of handheld things; MakeRaw asks MakeItemSound before any other family,
 * and null sends the name onwards.
 */
namespace Hollen.Engine;

// Sounds of things held in hand: a swing through the air, a bite, a switch's click.
internal static partial class AudioRecipes
{
    private static string[] ItemNames => ["swing", "eat", "click"];

    private static AudioClip? MakeItemSound(string name) => name switch
    {
        "swing" => Swing(name),
        "eat" => Eat(name),
        "click" => Click(name),
        _ => null,
    };

    private static AudioClip Swing(string name)
    {
        // The 0.3 here must match the 0.3 in both sines below. In a longer buffer they would go
        // negative: at 0.45 s, k would be -0.2 and the filter would grow instead of settling.
        var s = Buffer(0.3f);
        var n = new Noise(23);
        float bp = 0f, lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // Noise through a filter that opens and closes: air rushing past.
            float k = 0.05f + 0.25f * MathF.Sin(MathF.PI * t / 0.3f);
            lp += (n.Next() - lp) * k;
            // Subtracting this slower copy from lp removes the lowest rumble and leaves a middle
            // band.
            bp += (lp - bp) * 0.5f;
            s[i] = (lp - bp) * 2.2f * MathF.Sin(MathF.PI * t / 0.3f);
        }
        return new AudioClip(name, Rate, s);
    }

    private static AudioClip Eat(string name)
    {
        var s = Buffer(0.5f);
        var n = new Noise(31);
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // Three short crunches.
            float local = t % 0.16f;
            // Crunches start at 0, 0.16 and 0.32 s; the gate stops a fourth from starting at 0.48
            // s, before the 0.5 s buffer ends.
            float env = MathF.Exp(-local * 40f) * (t < 0.48f ? 1f : 0f);
            lp += (n.Next() - lp) * 0.4f;
            s[i] = lp * env * 0.9f;
        }
        return new AudioClip(name, Rate, s);
    }

    private static AudioClip Click(string name)
    {
        var s = Buffer(0.06f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // The decay is down to under 0.1% at 0.06 s, so the cut is not heard.
            s[i] = MathF.Sin(2f * MathF.PI * 1800f * t) * MathF.Exp(-t * 120f) * 0.6f;
        }
        return new AudioClip(name, Rate, s);
    }
}
