/*
 * Builds the fight sounds that MakeRaw requests through MakeCombatSound, which answers null for
 * names of other families.
 */
namespace Hollen.Engine;

// Sounds of fights: a blast, and something small and hard bouncing.
internal static partial class AudioRecipes
{
    private static string[] CombatNames => ["explosion", "bounce"];

    private static AudioClip? MakeCombatSound(string name) => name switch
    {
        "explosion" => Explosion(name),
        "bounce" => Bounce(name),
        _ => null,
    };

    private static AudioClip Explosion(string name)
    {
        var s = Buffer(1.6f);
        var n = new Noise(41);
        float lp = 0f, lp2 = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // A sharp crack into a low rumble that dies away.
            float crack = n.Next() * MathF.Exp(-t * 40f);
            lp += (n.Next() - lp) * 0.06f;
            lp2 += (lp - lp2) * 0.2f;
            // The phase is 48t - 20t*t, so the heard pitch falls as 48 - 40t, for example 28 Hz at
            // 0.5 s.
            float boom = MathF.Sin(2f * MathF.PI * (48f - 20f * t) * t) * MathF.Exp(-t * 3.5f);
            // The gain of 5 makes up for what two low-passes in a row take away. The sum can pass
            // 1 and relies on Make's clamp.
            s[i] = crack * 0.9f + lp2 * 5f * MathF.Exp(-t * 2.2f) + boom * 0.7f;
        }
        return new AudioClip(name, Rate, s);
    }

    private static AudioClip Bounce(string name)
    {
        var s = Buffer(0.12f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // The decay leaves about 0.1% at 0.12 s, so the clip can stop there without a click.
            s[i] = (MathF.Sin(2f * MathF.PI * 1750f * t) * 0.5f + MathF.Sin(2f * MathF.PI * 2630f * t) * 0.3f) * MathF.Exp(-t * 55f);
        }
        return new AudioClip(name, Rate, s);
    }
}
