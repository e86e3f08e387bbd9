using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// A music cue: while the watched marker shows <see cref="Active"/>, a copy of <see cref="ob"/>
/// lives for <see cref="Repeat"/> seconds, and a new one follows while the colour lasts.
/// </summary>
public class ActiveMusic : Component
{
    public Renderer? Marker;
    public Color Active;
    public SceneObject? ob;
    private bool i;
    public float Repeat = 5f;
    public SceneObject? pros;

    public bool Playing => i;

    protected override void OnStart()
    {
        Marker = GetComponent<Renderer>();
        if (ob == null)
            Log.Warning($"Music cue of \"{SceneObject.Path}\": nothing to play (ob is empty)");
    }

    protected override void OnUpdate()
    {
        if (i || Marker == null || ob == null || Marker.Color != Active)
            return;
        pros = World!.Instantiate(ob, Transform.Position, Quaternion.Identity);
        Log.Info("CubeRed");
        i = true;
        Invoke(nameof(Update2), Repeat);
    }

    private void Update2()
    {
        i = false;
        if (pros != null)
            Destroy(pros);
        pros = null;
    }
}

/// <summary>Plays a sound once, the first time the watched renderer shows <see cref="vet"/>.</summary>
public class ColorUpd : Component
{
    public Renderer? rend;
    public Color vet;
    public AudioClip? AudioS;
    public bool block;

    protected override void OnStart() => rend = GetComponent<Renderer>();

    protected override void OnUpdate()
    {
        if (block)
            return;
        Log.Debug("false");
        if (rend == null || rend.Color != vet)
            return;
        Log.Info("SoundRun");
        if (AudioS != null)
            AudioSource.PlayClipAtPoint(AudioS, Transform.Position);
        block = true;
    }
}

/// <summary>Brings a copy of <see cref="block"/> to life for one frame every 2 seconds.</summary>
public class Objectiv : Component
{
    public SceneObject? block;

    public const float Period = 2f;

    protected override void OnStart()
    {
        if (block == null)
            Log.Warning($"Pulse of \"{SceneObject.Path}\": block is empty; nothing is spawned");
        Repeat();
    }

    public void Repeat() => StartRoutine(Pulse());

    private System.Collections.IEnumerator Pulse()
    {
        yield return Wait.Seconds(Period);
        if (block != null)
        {
            SceneObject copy = World!.Instantiate(block, Transform.Position, Quaternion.Identity);
            Destroy(copy);
            Log.Debug("ASD");
        }
        Repeat();
    }
}
