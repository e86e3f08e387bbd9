/*
 * Synthesises the sounds of doors, drawers, the padlock and the music box. MakeRaw calls
 * MakeHouseSound after the item and agent families, and a null answer passes the name on to the
 * next one. Each recipe works alone on its own buffer, and those with noise seed their own
 * generator, so a sound comes out the same each time it is made.
 */
namespace Hollen.Engine;

// The house's own sounds: doors, drawers, the padlock and the Hollen's music box.
internal static partial class AudioRecipes
{
    private static string[] HouseNames => ["door-open", "door-close", "drawer", "padlock", "music-box"];

    private static AudioClip? MakeHouseSound(string name) => name switch
    {
        "door-open" => DoorOpen(name),
        "door-close" => DoorClose(name),
        "drawer" => Drawer(name),
        "padlock" => Padlock(name),
        "music-box" => MusicBox(name),
        _ => null,
    };

    // A latch click, then a short low creak of the hinge.
    private static AudioClip DoorOpen(string name)
    {
        var s = Buffer(0.6f);
        var n = new Noise(53);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float click = n.Next() * MathF.Exp(-t * 400f);
            // This phase is in radians, with 2 pi already included, unlike the phase in Creak,
            // which counts cycles.
            phase += 2f * MathF.PI * (210f - 60f * t) / Rate;
            // A bell curve centred on 0.3 s swells the creak after the click. At 0 s and 0.6 s it
            // is down to exp(-4), about 2%, so neither end jumps.
            float creak = MathF.Sin(phase + 0.6f * MathF.Sin(phase * 0.5f)) * MathF.Exp(-MathF.Pow((t - 0.3f) / 0.15f, 2f));
            s[i] = click * 0.7f + creak * 0.35f;
        }
        return new AudioClip(name, Rate, s);
    }

    // The leaf meeting the frame: a dull thud and a latch.
    private static AudioClip DoorClose(string name)
    {
        var s = Buffer(0.4f);
        var n = new Noise(59);
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            lp += (n.Next() - lp) * 0.08f;
            float thud = MathF.Sin(2f * MathF.PI * 70f * t) * MathF.Exp(-t * 30f);
            // Silent up to 0.05 s, then a burst that has dropped to about 5% by 0.06 s. Noise is
            // drawn even while silent, so lp and latch take alternate values throughout.
            float latch = n.Next() * MathF.Exp(-MathF.Max(t - 0.05f, 0f) * 300f) * (t > 0.05f ? 1f : 0f);
            s[i] = thud * 0.8f + lp * 1.5f * MathF.Exp(-t * 25f) + latch * 0.4f;
        }
        return new AudioClip(name, Rate, s);
    }

    // Wood sliding on wood, with a rattle of what is inside.
    private static AudioClip Drawer(string name)
    {
        var s = Buffer(0.45f);
        var n = new Noise(61);
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            lp += (n.Next() - lp) * 0.2f;
            // The clamp holds the half sine at its end after 0.4 s. Without it the sine would turn
            // negative and the sliding would come back for the last 0.05 s.
            float env = MathF.Sin(MathF.PI * Math.Clamp(t / 0.4f, 0f, 1f));
            // The 23 Hz sine acts as a gate: it is above 0.7 for about a quarter of each cycle,
            // giving bursts of roughly 11 ms.
            float rattle = MathF.Sin(2f * MathF.PI * 900f * t) * (MathF.Sin(2f * MathF.PI * 23f * t) > 0.7f ? 0.3f : 0f);
            s[i] = (lp * 0.9f + rattle * 0.2f) * env * 0.8f;
        }
        return new AudioClip(name, Rate, s);
    }

    // Steel on steel: the shackle springs open.
    private static AudioClip Padlock(string name)
    {
        var s = Buffer(0.5f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float ring = MathF.Sin(2f * MathF.PI * 2300f * t) * 0.5f + MathF.Sin(2f * MathF.PI * 3410f * t) * 0.3f;
            s[i] = ring * MathF.Exp(-t * 12f) * 0.5f;
        }
        return new AudioClip(name, Rate, s);
    }

    // A slow tune on a comb of steel teeth, looped by its source.
    private static AudioClip MusicBox(string name)
    {
        float[] notes = [659.3f, 784f, 880f, 784f, 659.3f, 587.3f, 523.3f, 587.3f, 659.3f, 523.3f, 440f, 523.3f];
        const float beat = 0.5f;
        var s = Buffer(notes.Length * beat);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // The cap keeps rounding near the end from indexing past the last note. At t = 1.3 s,
            // k is 2 and u is 0.3 s into the 880 Hz note.
            int k = Math.Min((int)(t / beat), notes.Length - 1);
            float u = t - k * beat;
            float f = notes[k];
            // Using u rather than t starts each note at phase zero, so its attack does not begin
            // with a jump of its own.
            float tone = MathF.Sin(2f * MathF.PI * f * u) + 0.3f * MathF.Sin(2f * MathF.PI * f * 3.01f * u);
            s[i] = tone * MathF.Exp(-u * 6f) * 0.35f;
        }
        return new AudioClip(name, Rate, s);
    }
}
