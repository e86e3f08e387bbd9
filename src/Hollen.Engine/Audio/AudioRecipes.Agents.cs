/*
 * Synthesises the creature's sounds for AudioRecipes. MakeRaw reaches MakeAgentSound once its own
 * names and the item names have failed to match, and the chosen recipe fills a fresh buffer sample
 * by sample from sines, seeded noise and decay curves. Levels may overshoot -1..1 here, because
 * Make clamps the finished clip.
 */
namespace Hollen.Engine;

// The Hollen's sounds: its heavy tread, the grunt when something catches its eye, the sting
// when it gives chase, and its strike.
internal static partial class AudioRecipes
{
    // A property: the other part's name list reads it during static initialisation.
    private static string[] AgentNames => ["hollen-step", "hollen-grunt", "chase-sting", "hollen-strike"];

    /// <summary>
    /// Null tells MakeRaw to try the next family, so an unknown name must not throw here.
    /// AgentNames repeats these names and has to change along with the arms.
    /// </summary>
    private static AudioClip? MakeAgentSound(string name) => name switch
    {
        "hollen-step" => HeavyStep(name),
        "hollen-grunt" => Grunt(name),
        "chase-sting" => Sting(name),
        "hollen-strike" => Strike(name),
        _ => null,
    };

    private static AudioClip HeavyStep(string name)
    {
        var s = Buffer(0.3f);
        var n = new Noise(31);
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            lp += (n.Next() - lp) * 0.06f; // a floorboard under a heavy foot
            // The factor on t drops from 78 towards 48, which bends the thud downwards as it
            // fades.
            float thud = MathF.Sin(2f * MathF.PI * (48f + 30f * MathF.Exp(-t * 25f)) * t) * MathF.Exp(-t * 22f);
            s[i] = (thud * 0.9f + lp * 2.2f * MathF.Exp(-t * 18f)) * 0.85f;
        }
        return new AudioClip(name, Rate, s);
    }

    private static AudioClip Grunt(string name)
    {
        // The buffer and the fade-out share this length, so the envelope closes just where the
        // samples end.
        const float length = 0.7f;
        var s = Buffer(length);
        var n = new Noise(41);
        float phase = 0f, rough = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 92f + 18f * MathF.Sin(MathF.PI * t / length) + 6f * MathF.Sin(2f * MathF.PI * 23f * t);
            // The pitch keeps changing, so cycles are summed sample by sample. The fraction p then
            // shapes a sawtooth: p = 0.75 gives 2p - 1 = 0.5.
            phase += f / Rate;
            float p = phase - MathF.Floor(phase);
            float voice = (2f * p - 1f) * 0.5f + MathF.Sin(2f * MathF.PI * phase * 2f) * 0.25f;
            rough += (n.Next() - rough) * 0.2f;
            float env = MathF.Min(1f, t * 14f) * MathF.Min(1f, (length - t) * 5f);
            s[i] = (voice * (0.8f + rough * 0.6f)) * env * 0.7f;
        }
        return new AudioClip(name, Rate, s);
    }

    private static AudioClip Sting(string name)
    {
        const float length = 1.4f;
        var s = Buffer(length);
        var n = new Noise(53);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // a cluster of strings a semitone apart, struck hard and left to ring
            float cluster = MathF.Sin(2f * MathF.PI * 311.13f * t) + MathF.Sin(2f * MathF.PI * 329.63f * t)
                + MathF.Sin(2f * MathF.PI * 466.16f * t) * 0.7f + MathF.Sin(2f * MathF.PI * 77.78f * t) * 0.8f;
            float hit = n.Next() * MathF.Exp(-t * 30f);
            // Opens within 1/60 s and then rings down. It scales the hit as well, so the noise
            // also starts from zero.
            float env = MathF.Min(1f, t * 60f) * MathF.Exp(-t * 2.2f);
            s[i] = (cluster * 0.22f + hit * 0.5f) * env;
        }
        return new AudioClip(name, Rate, s);
    }

    private static AudioClip Strike(string name)
    {
        var s = Buffer(0.5f);
        var n = new Noise(67);
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float k = t < 0.18f ? 0.05f + t * 2f : 0.4f; // the swing opens up as it comes
            lp += (n.Next() - lp) * k;
            float swish = lp * MathF.Sin(MathF.PI * MathF.Min(1f, t / 0.2f)) * (t < 0.2f ? 1f : MathF.Exp(-(t - 0.2f) * 25f));
            // Time restarts at 0.2 s, so this sine begins at zero just as the swish has closed.
            float thud = t < 0.2f ? 0f : MathF.Sin(2f * MathF.PI * 70f * (t - 0.2f)) * MathF.Exp(-(t - 0.2f) * 18f);
            s[i] = swish * 1.2f + thud * 0.8f;
        }
        return new AudioClip(name, Rate, s);
    }
}
