using System.Collections;
using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>Plays one of its sounds, chosen at random, at each contact.</summary>
public class BoundFX : Component
{
    public AudioSource? Audiosource;
    public AudioClip[] Sounds = Array.Empty<AudioClip>();

    protected override void OnStart()
    {
        if (Audiosource == null)
            Audiosource = GetComponent<AudioSource>();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (Sounds is not { Length: > 0 } || Audiosource == null)
            return;
        AudioClip clip = Sounds[World!.Random.Range(0, Sounds.Length)];
        if (clip is not null)
            Audiosource.PlayOneShot(clip);
    }
}

/// <summary>Breaks the window panes ("okno") it runs into.</summary>
public class BoxDestroy : Component
{
    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.SceneObject.Name == "okno")
            Destroy(collision.SceneObject);
    }
}

/// <summary>A flash that is gone a second after it appears.</summary>
public class Bang : Component
{
    protected override void OnStart() => Destroy(SceneObject, 1f);
}

/// <summary>Removes its object <see cref="destroyTime"/> seconds after its first frame.</summary>
public class selfDestruct : Component
{
    public float destroyTime = 5f;

    protected override void OnStart() => StartRoutine("destroyMe", destroyTime);

    private IEnumerator destroyMe(float time)
    {
        yield return Wait.Seconds(time);
        Destroy(SceneObject);
    }
}

/// <summary>Hides its object's renderer half a second after its first frame; the object stays.</summary>
public class quickDisable : Component
{
    public const float Delay = 0.5f;

    protected override void OnStart() => StartRoutine("disable");

    private IEnumerator disable()
    {
        yield return Wait.Seconds(Delay);
        Renderer? r = GetComponent<Renderer>();
        if (r != null)
            r.Enabled = false;
    }
}

/// <summary>
/// A networked effect that outlives scene loads for <see cref="duration"/> seconds and is then
/// removed everywhere by whoever may: its owner or the host. Without a view it goes here only.
/// </summary>
public class DestroyTest : Component
{
    public float duration = 5f;
    public float temp;

    private bool done;

    protected override void OnStart()
    {
        temp = World!.Time.Time;
        World.KeepAcrossLoads(SceneObject);
    }

    protected override void OnUpdate()
    {
        if (done || !(World!.Time.Time > temp + duration))
            return;
        NetworkView? view = GetComponent<NetworkView>();
        bool inSession = Network.IsServer || Network.IsClient;
        if (view == null || !inSession)
        {
            done = true;
            Destroy(SceneObject);
            return;
        }
        // Anyone else waits for the owner's (or the host's) destroy to arrive.
        if (!view.IsMine && !Network.IsServer)
            return;
        done = true;
        NetworkViewID id = view.ViewID;
        Network.RemoveRPCs(id);
        Network.Destroy(id);
    }
}

/// <summary>
/// Something thrown that should stay about where it lands: once it is down on something it slows
/// hard, instead of sliding on across the floor (a grenade would go off far from its aim).
/// </summary>
public class LandingDrag : Component
{
    public float Drag = 4f;

    /// <summary>How far below its middle the ground counts as touched.</summary>
    public float Reach = 0.15f;

    private Rigidbody? body;

    protected override void OnStart() => body = GetComponent<Rigidbody>();

    protected override void OnFixedUpdate()
    {
        if (body == null || body.Drag >= Drag)
            return;
        foreach (RaycastHit h in Physics.RaycastAll(Transform.Position, -Vector3.UnitY, Reach))
        {
            if (h.Collider == null || h.Collider.IsTrigger || h.Collider.Transform.IsChildOf(Transform))
                continue;
            body.Drag = Drag;
            body.AngularDrag = MathF.Max(body.AngularDrag, Drag);
            return;
        }
    }
}
