using System.Collections;
using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// A hit-scan shot at the player while the agent may attack: the first after
/// <see cref="fireRate"/> seconds, then one every <see cref="fireRate"/> seconds; a hit shows
/// the laser for a moment, plays the shot and sends "Damage".
/// </summary>
public class node_AIShooting : Component
{
    public LayerMask interactLayers;
    public float baseDamage = 1f;
    public AudioClip? shotClip;
    public LineRenderer? laserShotLine;
    public float fireRate = 0.75f;
    public float playerHeightOffSet = 0.4f;

    /// <summary>Height above the player's position that the shot aims at.</summary>
    public const float AimHeight = 0.65f;

    [RuntimeOnly] public SceneObject? player;
    [RuntimeOnly] public node_AIMovement? aiM;
    [RuntimeOnly] public bool attacking;
    [RuntimeOnly] public Animator? myAnim;

    private float nextPlayerLookup;
    private AudioSource? ownSource;

    protected override void OnCreate()
    {
        if (World is { } w)
            player = AgentTargets.FindPlayer(w);
        LineRenderer? laser = laserShotLine;
        if (laser != null)
            laser.Enabled = false;
        aiM = GetComponent<node_AIMovement>();
        myAnim = GetComponent<Animator>();
        ownSource = GetComponent<AudioSource>();
    }

    protected override void OnUpdate()
    {
        World w = World!;
        if (player == null && w.Time.Time >= nextPlayerLookup)
        {
            // A player who spawned after the agent, or respawned, is a target again.
            nextPlayerLookup = w.Time.Time + 0.25f;
            player = AgentTargets.FindPlayer(w);
        }
        node_AIMovement? ai = aiM;
        bool permitted = ai != null && ai.attackOk;
        if (!attacking && permitted)
        {
            InvokeRepeating(nameof(Shoot), fireRate, fireRate);
            attacking = true;
            Animator? anim = myAnim;
            if (anim != null)
                anim.SetBool("Fire", true);
        }
        if (attacking && !permitted)
        {
            CancelInvoke();
            attacking = false;
            Animator? anim = myAnim;
            if (anim != null)
                anim.SetBool("Fire", false);
        }
        LineRenderer? laser = laserShotLine;
        SceneObject? p = player;
        if (laser != null && laser.Enabled && p != null)
        {
            Vector3 at = p.Transform.Position;
            laser.SetPosition(0, laser.Transform.Position);
            laser.SetPosition(1, new Vector3(at.X, at.Y + playerHeightOffSet, at.Z));
        }
    }

    /// <summary>The shot: a line test to the player; only a hit on the player's layer counts.</summary>
    public void Shoot()
    {
        SceneObject? p = player;
        if (p == null)
            return;
        Vector3 at = p.Transform.Position;
        if (!Physics.Linecast(Transform.Position, new Vector3(at.X, at.Y + AimHeight, at.Z), out RaycastHit hit, interactLayers))
            return;
        SceneObject struck = hit.Collider.SceneObject;
        if (struck.Layer != p.Layer)
            return;
        ShotEffects();
        struck.SendMessageUpwards("Damage", baseDamage);
    }

    public void ShotEffects()
    {
        LineRenderer? laser = laserShotLine;
        if (laser != null)
            laser.Enabled = true;
        StartRoutine(nameof(laserKill), 0.2f);
        // An agent with a positioned source of its own plays it there: no sound object per shot.
        AudioSource? source = ownSource;
        if (source != null && source.SpatialBlend > 0f)
            source.PlayOneShot(shotClip);
        else
            AudioSource.PlayClipAtPoint(shotClip, Transform.Position);
    }

    public IEnumerator laserKill(float chillTime)
    {
        yield return new WaitSeconds(chillTime);
        LineRenderer? laser = laserShotLine;
        if (laser != null)
            laser.Enabled = false;
    }
}
