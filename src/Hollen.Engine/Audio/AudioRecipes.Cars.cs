namespace Hollen.Engine;

internal static partial class AudioRecipes
{
    private static string[] CarNames => ["engine", "car-clash", "skid"];

    private static AudioClip? MakeCarSound(string name) => name switch
    {
        "engine" => Engine(name),
        "car-clash" => CarClash(name),
        "skid" => Skid(name),
        _ => null,
    };

    // An idling four-cylinder as a seamless loop: the pitch of its source follows the revs.
    private static AudioClip Engine(string name)
    {
        const float fire = 30f; // firing pulses a second at idle; the loop holds whole cycles
        var s = Buffer(1f);
        var n = new Noise(41);
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float cyc = fire * t;
            float pulse = MathF.Exp(-(cyc - MathF.Floor(cyc)) * 6f);
            lp += (n.Next() - lp) * 0.08f;
            float hum = MathF.Sin(2f * MathF.PI * fire * 2f * t) * 0.3f + MathF.Sin(2f * MathF.PI * fire * 0.5f * t) * 0.2f;
            s[i] = (pulse * 0.55f + hum + lp * 0.6f) * 0.5f;
        }
        return new AudioClip(name, Rate, s);
    }

    // Sheet metal hit hard: a noisy crunch and a ringing low panel.
    private static AudioClip CarClash(string name)
    {
        var s = Buffer(0.7f);
        var n = new Noise(43);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float ring = MathF.Sin(2f * MathF.PI * 143f * t) * 0.5f + MathF.Sin(2f * MathF.PI * 371f * t) * 0.3f;
            s[i] = (n.Next() * MathF.Exp(-t * 14f) + ring * MathF.Exp(-t * 6f)) * 0.7f;
        }
        return new AudioClip(name, Rate, s);
    }

    // Tyres sliding: a squeal with a wobble, looped while the car slides.
    private static AudioClip Skid(string name)
    {
        var s = Buffer(1f);
        var n = new Noise(47);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 820f + 60f * MathF.Sin(2f * MathF.PI * 6f * t);
            phase += f / Rate;
            s[i] = (MathF.Sin(2f * MathF.PI * phase) * 0.25f + n.Next() * 0.08f) * 0.6f;
        }
        return new AudioClip(name, Rate, s);
    }
}
