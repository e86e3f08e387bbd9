/*
 * Moves a time of day, Timer, from 0 to 1 and reads colour ramps at that point to tint the skybox,
 * fog, ambient light and sun. OnStart must win the claim before it records the render settings; an
 * instance refused it switches itself off. OnUpdate advances Timer only when not frozen, stalled
 * or a network client, but applies the colours regardless, so a Timer set from elsewhere still
 * shows.
 */
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>Turns and tints the sun, the sky, the fog and the ambient light with the time of day.</summary>
public class DayNightCycle : Component
{
    public Light? DirectionLight;
    public Texture? SkyColors;
    public Texture? LightColor;
    public Texture? AmbientColor;
    public float TimePerDay = 2f;
    public float Timer;
    private float timeTemp;
    private float fade;
    public float MaxFade = 20f;
    public bool FadeOnTime = true;
    public bool Freeze;
    public bool LightRotation;

    private AmbienceUndo undo;
    internal bool HasClaimed;
    private bool stalled;

    public float Target => fade;

    protected override void OnStart()
    {
        timeTemp = World!.Time.Time;
        fade = Timer;
        if (!AmbienceUndo.Claim(this))
        {
            Enabled = false;
            return;
        }
        undo = AmbienceUndo.Record(World.Graphics.Settings);
        if (SkyColors == null || LightColor == null || AmbientColor == null)
            Log.Warning($"Day-night cycle of \"{SceneObject.Path}\": a colour ramp is missing; its tint is skipped");
        // Both values are divisors in OnUpdate, MaxFade only with FadeOnTime; the negated tests
        // catch NaN as well as zero and negatives.
        if (!(TimePerDay > 0f) || (FadeOnTime && !(MaxFade > 0f)))
        {
            Log.Warning($"Day-night cycle of \"{SceneObject.Path}\": TimePerDay {TimePerDay} and MaxFade {MaxFade} give no day; the time of day stands still");
            stalled = true;
        }
    }

    protected override void OnUpdate()
    {
        World w = World!;
        if (!Freeze && !stalled && !Network.IsClient)
        {
            if (FadeOnTime)
            {
                float now = w.Time.Time;
                // With the defaults a step of 0.05 falls due every 2 / 20 = 0.1 s. A frame takes
                // one step at most, so slow frames lengthen the day.
                if (now >= timeTemp + TimePerDay / MaxFade)
                {
                    timeTemp = now;
                    fade += 1f / MaxFade;
                }
                if (fade > 1f)
                {
                    fade = 0f;
                    Timer = 0f;
                }
                // Closes a tenth of the gap per frame, smoothing the steps: from 0 towards 0.05,
                // Timer reads 0.005, then 0.0095.
                Timer += (fade - Timer) / 10f;
            }
            else if (Timer > 1f)
                Timer = 0f;
            else
                Timer += w.Time.DeltaTime / TimePerDay;
        }
        if (LightRotation && DirectionLight != null)
            DirectionLight.Transform.Rotation = Quat.Euler(Timer * 360f, 0f, 0f);
        RenderSettingsState s = w.Graphics.Settings;
        if (SkyColors != null)
        {
            Color sky = SkyColors.GetPixelBilinear(Timer, 0f);
            if (s.Skybox != null)
                s.Skybox.Tint = sky;
            s.FogColor = sky;
        }
        if (AmbientColor != null)
            s.AmbientLight = AmbientColor.GetPixelBilinear(Timer, 0f);
        if (LightColor != null && DirectionLight != null)
            DirectionLight.Color = LightColor.GetPixelBilinear(Timer, 0f);
    }

    protected override void OnDestroy() => undo.Restore();
}
