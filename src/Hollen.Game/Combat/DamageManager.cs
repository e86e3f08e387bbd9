using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// Health of everything that can be hurt and killed. Only the authoritative peer (the host, or a
/// game without a session) changes health and decides death; the host mirrors hits and health to
/// the others.
/// </summary>
public partial class DamageManager : Component
{
    public int HP = 100;
    public int HPmax = 100;
    public int Armor;
    public int Armormax = 100;
    public SceneObject? DeadReplacement;
    public float DeadReplaceLifeTime = 180f;
    public bool isAlive = true;
    public AudioClip[] SoundPain = Array.Empty<AudioClip>();
    public AudioSource? Audiosource;
    public bool dieByLifeTime;
    public bool spectreThis;
    public string Team = "";
    public string ID = "";
    public string UserID = "";
    public string UserName = "";
    public string LastHitByID = "";
    public bool IsMine;
    public NetworkView? networkViewer;
    public bool initialized;
    public Vector3 directionHit;
    public bool ShowTextWhenDead = true;
    public bool time;
    public bool PhysicsDie;
    public bool isQuitting;

    /// <summary>Layer an offline physics death moves the body to.</summary>
    public const int DeadBodyLayer = 8;

    // Set when the starting health arrived before the first frame (a save restored right after
    // the spawn): the first frame must not undo it, or the host would never mirror health.
    private bool initializedSinceCreation;

    /// <summary>The host, or a peer with no session at all.</summary>
    public static bool IsAuthoritative => Network.IsServer || !Network.IsClient;

    private static bool InSession => Network.IsServer || Network.IsClient;

    protected override void OnStart()
    {
        if (networkViewer == null)
            networkViewer = GetComponent<NetworkView>();
        if (Audiosource == null)
            Audiosource = GetComponent<AudioSource>();
        if (!initializedSinceCreation)
            initialized = false;
    }

    protected override void OnUpdate() => DamageUpdate();

    protected override void OnApplicationQuit() => isQuitting = true;

    /// <summary>The one entry for damage.</summary>
    public virtual void ApplyDamage(int damage, Vector3 direction, string attackerID, string team)
    {
        attackerID ??= "";
        team ??= "";
        if (IsAuthoritative)
        {
            // Recorded even when the team filter then refuses the hit.
            directionHit = direction;
            LastHitByID = attackerID;
            if (TeamAllowsHit(team))
                HP -= damage;
            if (networkViewer != null && Network.IsServer)
                networkViewer.RPC("applyDamage", RPCMode.Others, damage, direction, attackerID, team);
        }
        PlayPain();
    }

    /// <summary>Receiver of the "DirectDamage" message.</summary>
    public void DirectDamage(DamagePackage pack) =>
        ApplyDamage(pack.Damage, pack.Direction, pack.ID ?? "", pack.Team ?? "");

    private bool TeamAllowsHit(string team) => team.Length == 0 || (Team ?? "") != team;

    private void PlayPain()
    {
        if (Audiosource == null || SoundPain is not { Length: > 0 } || World is not { } w)
            return;
        AudioClip clip = SoundPain[w.Random.Range(0, SoundPain.Length)];
        if (clip is not null)
            Audiosource.PlayOneShot(clip);
    }

    /// <summary>The host's mirror of a hit.</summary>
    [RPC(RpcFrom.Server)]
    private void applyDamage(int damage, Vector3 direction, string attackerID, string team)
    {
        directionHit = direction;
        LastHitByID = attackerID ?? "";
        if (TeamAllowsHit(team ?? ""))
            HP -= damage;
    }

    /// <summary>The per-frame health step.</summary>
    public void DamageUpdate()
    {
        if (isAlive)
        {
            if (HP > HPmax)
                HP = HPmax;
            if (Armor > Armormax)
                Armor = Armormax;
            if (HP <= 0 && IsAuthoritative)
            {
                isAlive = false;
                OnDead();
            }
            // A body that just died is gone (or a physics body) and no longer mirrors health.
            if (isAlive)
                UpdateData();
        }
        GameManager? gm = Varnix.gameManager;
        IsMine = gm != null && gm.PlayerID == ID;
    }

    /// <summary>Health broadcast: the host sends it once per frame per initialised, networked object.</summary>
    public void UpdateData()
    {
        if (initialized && networkViewer != null && Network.IsServer)
            networkViewer.RPCUnreliable("updateData", RPCMode.Others, ID ?? "", Team ?? "", HP);
    }

    [RPC(RpcFrom.Server)]
    private void updateData(string id, string team, int hp)
    {
        HP = hp;
        Team = team ?? "";
        ID = id ?? "";
    }

    /// <summary>The host's announcement of the starting health (called by the save store).</summary>
    public void InitializeData()
    {
        if (!Network.IsServer || networkViewer == null)
            return;
        networkViewer.RPC("initializeData", RPCMode.Others, HP);
        initializeData(HP);
    }

    [RPC(RpcFrom.Server)]
    private void initializeData(int hp)
    {
        Log.Info("initialize character: " + SceneObject.Name + " hp:" + hp);
        initialized = true;
        initializedSinceCreation = true;
        HP = hp;
    }

    /// <summary>Death step: the own components react first, then the object goes.</summary>
    protected virtual void OnDead()
    {
        SendMessage("OnThisThingDead");
        if (!InSession)
        {
            if (PhysicsDie)
            {
                BecomePhysicsBody();
                SceneObject.Layer = DeadBodyLayer;
            }
            else
            {
                Destroy(SceneObject);
            }
            return;
        }
        if (networkViewer == null)
        {
            // Nobody else can be told; at least the dead object leaves this peer.
            Log.Warning("\"" + SceneObject.Name + "\" died in a network game without a network view; removed here only");
            Destroy(SceneObject);
            return;
        }
        NetworkViewID view = networkViewer.ViewID;
        Network.RemoveRPCs(view);
        Network.Destroy(view);
    }

    private void BecomePhysicsBody()
    {
        if (GetComponent<Rigidbody>() == null)
            SceneObject.AddComponent<Rigidbody>();
    }

    protected override void OnDestroy() => SpawnDeadReplacement();

    private void SpawnDeadReplacement()
    {
        World? w = World;
        if (isQuitting || DeadReplacement == null || w is null || w.Scenes.IsLoading || w.QuitRequested)
            return;
        if (networkViewer != null && InSession && Network.IsServer)
            Network.RemoveRPCs(networkViewer.ViewID);
        SceneObject copy = w.Instantiate(DeadReplacement, Transform.Position, Quaternion.Identity);
        // A drum that goes off when shot: its blast is the shooter's, so what it kills is theirs.
        DamageBase? blast = copy.GetComponent<DamageBase>();
        if (blast != null && string.IsNullOrEmpty(blast.OwnerID))
            blast.OwnerID = LastHitByID ?? "";
        KeepDeadBodiesBounded(w, copy);
        if (spectreThis && copy)
        {
            SpectreCamera? spectre = w.FindObjectOfType<SpectreCamera>();
            if (spectre != null)
                spectre.LookingAtObject(copy);
        }
        ScoreManager? score = Varnix.scoreManager;
        if (ShowTextWhenDead && score != null && ID != LastHitByID && !string.IsNullOrEmpty(LastHitByID))
            score.AddKillText(LastHitByID, ID, "Kill");
        CopyTransformsRecurse(Transform, copy);
        if (time)
            Destroy(copy, DeadReplaceLifeTime);
    }

    /// <summary>Dead bodies lying in one world at most; the oldest goes when another falls.</summary>
    public const int MaxDeadBodies = 24;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, Queue<SceneObject>> deadBodies = new();

    // Bodies otherwise lie for minutes each; many deaths in a short time (or many spawned and
    // destroyed characters) must not pile up in every peer's physics.
    private static void KeepDeadBodiesBounded(World w, SceneObject body)
    {
        Queue<SceneObject> bodies = deadBodies.GetOrCreateValue(w);
        while (bodies.Count > 0 && !bodies.Peek())
            bodies.Dequeue();
        bodies.Enqueue(body);
        while (bodies.Count > MaxDeadBodies)
        {
            SceneObject oldest = bodies.Dequeue();
            if (oldest)
                Destroy(oldest);
        }
    }

    /// <summary>Puts <paramref name="dst"/> (and its namesake children) in the pose of <paramref name="src"/> and pushes its bodies.</summary>
    public void CopyTransformsRecurse(Transform src, SceneObject dst)
    {
        // The source is usually the object being destroyed, which already tests as gone.
        if (src is null || dst is null)
            return;
        dst.Transform.SetPositionAndRotation(src.Position, src.Rotation);
        Rigidbody? body = dst.GetComponent<Rigidbody>();
        if (body != null)
        {
            // A body not yet in the simulation gets its push on its first frame.
            if (body.IsActiveAndEnabled)
                body.AddForce(directionHit, ForceMode.VelocityChange);
            else
                dst.AddComponent<PendingPush>().Push = directionHit;
        }
        foreach (Transform child in dst.Transform.Children.ToArray())
        {
            Transform? match = null;
            foreach (Transform s in src.Children)
            {
                if (s.SceneObject.Name == child.SceneObject.Name)
                {
                    match = s;
                    break;
                }
            }
            if (match is not null)
                CopyTransformsRecurse(match, child.SceneObject);
        }
    }
}

/// <summary>Gives a freshly spawned body its push on its first frame, when the body exists.</summary>
internal sealed class PendingPush : Component
{
    public Vector3 Push;

    protected override void OnStart()
    {
        Rigidbody? body = GetComponent<Rigidbody>();
        if (body != null)
            body.AddForce(Push, ForceMode.VelocityChange);
        Destroy(this);
    }
}
