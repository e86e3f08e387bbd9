/*
 * Turns a sound name into a finished clip by computing its samples. Make calls MakeRaw, which
 * picks a recipe here or asks the item, agent, house, step, combat and car families in turn; the
 * recipe fills an array from Buffer and wraps it in an AudioClip, and Make then clamps it. Time in
 * a recipe is the sample index divided by Rate. Recipes share no changing state: any noise comes
 * from a local generator with a fixed seed, so the same name gives the same samples.
 */
namespace Hollen.Engine;

/// <summary>
/// Sounds made at start-up from tones, noise and envelopes, so the game ships no recordings:
/// footstep, jump, land, door-creak, pickup, shot, pain, death, the wind loop, and the music
/// loops music-calm and music-tense, and the items', agents' and house's own sounds.
/// </summary>
internal static partial class AudioRecipes
{
    /// <summary>
    /// Tones keep their pitch if this changes, since they are computed from t. The low-pass factors
    /// work per sample, so the colour of the noise would shift. Tones must stay below half the
    /// rate, 11025 Hz.
    /// </summary>
    public const int Rate = 22050;

    /// <summary>
    /// Make goes by the switches and never reads this list, so a new recipe needs its switch arm
    /// and, to be listed, an entry here or in its family's names.
    /// </summary>
    public static readonly string[] Names = [.. new[] { "footstep", "door-creak", "pickup", "shot", "pain", "music-calm", "music-tense" }, .. AgentNames, .. ItemNames, .. HouseNames, .. StepNames, .. CombatNames, .. CarNames];

    /// <summary>
    /// Returns null for an unknown name. The clamp writes straight into the clip's own array, which
    /// is fine only because nobody else holds the new clip yet; recipes count on it when their
    /// layers add up past 1.
    /// </summary>
    public static AudioClip? Make(string name)
    {
        AudioClip? c = MakeRaw(name);
        if (c is not null)
        {
            float[] s = c.RawSamples;
            for (int i = 0; i < s.Length; i++)
                s[i] = Math.Clamp(s[i], -1f, 1f);
        }
        return c;
    }

    /// <summary>
    /// The names here win over the families. Each family returns null for a name it does not know,
    /// and ?? stops at the first clip, so later families are not run.
    /// </summary>
    private static AudioClip? MakeRaw(string name) => name switch
    {
        "footstep" => Footstep(name),
        "door-creak" => Creak(name),
        "pickup" => Pickup(name),
        "shot" => Shot(name),
        "pain" => Pain(name),
        "jump" => Jump(name),
        "land" => Land(name),
        "death" => Death(name),
        "wind" => Wind(name),
        "music-calm" => MusicCalm(name),
        "music-tense" => MusicTense(name),
        _ => MakeItemSound(name) ?? MakeAgentSound(name) ?? MakeHouseSound(name) ?? MakeStepSound(name) ?? MakeCombatSound(name) ?? MakeCarSound(name),
    };

    /// <summary>
    /// The cast drops a part sample: 0.25 s is 5512.5 and gives 5512. The array is new on each call
    /// because the clip keeps it as its storage.
    /// </summary>
    private static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>
    /// A small xorshift generator. The order of calls to Next is part of a sound: an extra draw in
    /// a loop changes all the noise after it.
    /// </summary>
    private sealed class Noise
    {
        private uint state;

        public Noise(uint seed)
        {
            // Zero would stay zero through all the shifts and make Next return -1 for ever, so 1
            // takes its place.
            state = seed == 0 ? 1u : seed;
        }

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            // The low 24 bits map to -1 at 0, to 0 at 0x7FFFFF and to a hair above 1 at the top.
            return (state & 0xFFFFFF) / (float)0x7FFFFF - 1f;
        }
    }

    private static AudioClip Footstep(string name)
    {
        var s = Buffer(0.14f);
        var n = new Noise(7);
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            lp += (n.Next() - lp) * 0.15f; // soft, low noise: a shoe on the ground
            // Dies faster than the noise (60 against 35), so the step starts with a knock and ends
            // in a scuff.
            float thump = MathF.Sin(2f * MathF.PI * 85f * t) * MathF.Exp(-t * 60f);
            s[i] = (lp * 1.6f * MathF.Exp(-t * 35f) + thump * 0.6f) * 0.8f;
        }
        return new AudioClip(name, Rate, s);
    }

    private static AudioClip Creak(string name)
    {
        var s = Buffer(0.9f);
        var n = new Noise(11);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 170f - 40f * t + 12f * MathF.Sin(2f * MathF.PI * 7f * t);
            phase += f / Rate;
            float saw = 2f * (phase - MathF.Floor(phase)) - 1f;
            // Fades in over 1/12 s and out over the last 1/6 s. The 0.9 must equal the buffer's
            // length, as past it the envelope would go negative.
            float env = MathF.Min(1f, t * 12f) * MathF.Min(1f, (0.9f - t) * 6f);
            s[i] = (saw * 0.35f + n.Next() * 0.05f) * env;
        }
        return new AudioClip(name, Rate, s);
    }

    private static AudioClip Pickup(string name)
    {
        var s = Buffer(0.2f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // The second note is a fifth higher. One decay spans both, so it enters at exp(-0.96),
            // about 38% of full level.
            float f = t < 0.08f ? 660f : 990f;
            s[i] = MathF.Sin(2f * MathF.PI * f * t) * MathF.Exp(-t * 12f) * 0.5f;
        }
        return new AudioClip(name, Rate, s);
    }

    private static AudioClip Shot(string name)
    {
        var s = Buffer(0.4f);
        var n = new Noise(23);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // The factor on t sweeps from 140 down towards 60, and the boom outlasts the noise
            // because it decays at 10 against 18.
            float boom = MathF.Sin(2f * MathF.PI * (60f + 80f * MathF.Exp(-t * 30f)) * t);
            s[i] = (n.Next() * MathF.Exp(-t * 18f) * 0.8f + boom * MathF.Exp(-t * 10f) * 0.5f) * 0.9f;
        }
        return new AudioClip(name, Rate, s);
    }

    private static AudioClip Pain(string name)
    {
        var s = Buffer(0.45f);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 420f - 400f * t + 15f * MathF.Sin(2f * MathF.PI * 9f * t);
            // Summing f / Rate keeps the wave continuous while the pitch falls from about 420 to
            // 240 Hz; doubling the phase below adds the octave.
            phase += f / Rate;
            float tone = MathF.Sin(2f * MathF.PI * phase) + 0.3f * MathF.Sin(4f * MathF.PI * phase);
            s[i] = tone * MathF.Min(1f, t * 40f) * MathF.Exp(-t * 4f) * 0.45f;
        }
        return new AudioClip(name, Rate, s);
    }

    // A short breath out and the scuff of pushing off.
    private static AudioClip Jump(string name)
    {
        var s = Buffer(0.22f);
        var n = new Noise(31);
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            lp += (n.Next() - lp) * 0.3f;
            float breath = lp * MathF.Min(1f, t * 60f) * MathF.Exp(-t * 14f);
            // Takes a second, unfiltered draw per sample, so the scuff stays bright while the
            // breath is dulled by lp.
            float scuff = n.Next() * MathF.Exp(-t * 70f) * 0.4f;
            s[i] = (breath * 0.9f + scuff) * 0.7f;
        }
        return new AudioClip(name, Rate, s);
    }

    // Both feet at once: a heavier, lower footstep.
    private static AudioClip Land(string name)
    {
        var s = Buffer(0.25f);
        var n = new Noise(37);
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            lp += (n.Next() - lp) * 0.08f;
            // The phase is 70t - 30t*t, so the pitch slides from 70 Hz to 55 Hz at 0.25 s.
            float thump = MathF.Sin(2f * MathF.PI * (70f - 30f * t) * t) * MathF.Exp(-t * 25f);
            s[i] = (lp * 2.2f * MathF.Exp(-t * 22f) + thump * 0.9f) * 0.85f;
        }
        return new AudioClip(name, Rate, s);
    }

    // A falling groan that breaks off, then the body on the ground.
    private static AudioClip Death(string name)
    {
        var s = Buffer(1.1f);
        var n = new Noise(41);
        float phase = 0f, lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 300f - 180f * t + 6f * MathF.Sin(2f * MathF.PI * 5f * t);
            phase += f / Rate;
            // The groan is full until 0.625 s and gone at 0.75 s. The clamp's lower bound keeps it
            // silent after that instead of returning inverted.
            float groan = (MathF.Sin(2f * MathF.PI * phase) + 0.4f * MathF.Sin(4f * MathF.PI * phase)) * MathF.Min(1f, t * 30f) * Math.Clamp((0.75f - t) * 8f, 0f, 1f) * 0.4f;
            // The filter runs from the first sample although it is heard only after 0.8 s, so the
            // fall starts from settled noise.
            lp += (n.Next() - lp) * 0.1f;
            float fall = t > 0.8f ? lp * 2f * MathF.Exp(-(t - 0.8f) * 18f) : 0f;
            s[i] = groan + fall;
        }
        return new AudioClip(name, Rate, s);
    }

    // Six seconds of soft, slowly swelling wind that loops without a seam (the ends cross-fade).
    private static AudioClip Wind(string name)
    {
        const float seconds = 6f, fade = 0.5f;
        int len = (int)(seconds * Rate), tail = (int)(fade * Rate);
        // The extra half second is what the loop start blends with; raw[len + i] below needs
        // exactly this tail.
        var raw = new float[len + tail];
        var n = new Noise(43);
        float lp1 = 0f, lp2 = 0f;
        for (int i = 0; i < raw.Length; i++)
        {
            float t = i / (float)Rate;
            lp1 += (n.Next() - lp1) * 0.02f;
            lp2 += (lp1 - lp2) * 0.05f;
            // One swell spans the loop length, so its level at 6 s equals that at 0 s and both
            // sides of the cross-fade match.
            float swell = 0.6f + 0.4f * MathF.Sin(2f * MathF.PI * t / seconds);
            raw[i] = lp2 * 9f * swell;
        }
        var s = new float[len];
        for (int i = 0; i < len; i++)
        {
            // The start blends in the sound that ran past the end, so the loop point is not heard.
            float w = i < tail ? i / (float)tail : 1f;
            // At i = 0 the weight is 0 and the output is raw[len], the sample that follows the
            // last one, raw[len - 1]. By i = tail it is all raw[i].
            s[i] = (raw[i] * w + (i < tail ? raw[len + i] * (1f - w) : 0f)) * 0.5f;
        }
        return new AudioClip(name, Rate, s);
    }

    // Eight seconds of an A minor arpeggio that loops without a click (whole notes end at zero).
    private static AudioClip MusicCalm(string name)
    {
        var s = Buffer(8f);
        float[] notes = { 220f, 261.63f, 329.63f, 261.63f, 174.61f, 220f, 261.63f, 220f, 196f, 246.94f, 293.66f, 246.94f, 164.81f, 196f, 246.94f, 196f };
        const float step = 0.5f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            int k = Math.Min((int)(t / step), notes.Length - 1);
            float local = t - k * step;
            // Each note opens and closes over 5 ms. The sine runs on t, not local, so a note can
            // start mid-wave and needs these ramps to avoid a click.
            float env = MathF.Exp(-local * 5f) * MathF.Min(1f, local * 200f) * MathF.Min(1f, (step - local) * 200f);
            // The 110 Hz bass has no envelope; it loops cleanly because 8 s holds exactly 880
            // cycles.
            s[i] = MathF.Sin(2f * MathF.PI * notes[k] * t) * env * 0.3f + MathF.Sin(2f * MathF.PI * 110f * t) * 0.05f;
        }
        return new AudioClip(name, Rate, s);
    }

    private static AudioClip MusicTense(string name)
    {
        var s = Buffer(8f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // Over 8 s these make 440 and 466 whole cycles, so the drone meets itself at the loop.
            // Their 3.25 Hz difference gives the uneasy throb.
            float drone = MathF.Sin(2f * MathF.PI * 55f * t) * 0.25f + MathF.Sin(2f * MathF.PI * 58.25f * t) * 0.15f;
            float beat = t % 0.5f;
            // Half a second holds 55 cycles of 110 Hz, so each pulse starts at zero, and the last
            // factor closes it over the final 5 ms.
            float pulse = MathF.Sin(2f * MathF.PI * 110f * t) * MathF.Exp(-beat * 14f) * MathF.Min(1f, (0.5f - beat) * 200f) * 0.3f;
            s[i] = drone + pulse;
        }
        return new AudioClip(name, Rate, s);
    }
}
