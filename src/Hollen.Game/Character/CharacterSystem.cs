using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>The kit's character: identity, movement and pose mirroring.</summary>
public class CharacterSystem : DamageManager
{
    public string CharacterKey = "";
    public CharacterInventory? inventory;
    public Animator? animator;
    public FPSRayActive? rayActive;
    public CharacterController? controller;
    public CharacterMotor? Motor;
    public bool Sprint;
    public float MoveSpeed = 0.7f;
    public float MoveSpeedMax = 5f;
    public float TurnSpeed = 5f;
    public float PrimaryWeaponDistance = 1f;
    public int PrimaryItemType;
    public int AttackType;
    public int Damage = 2;
    public float DamageLength = 1f;
    public int Penetrate = 1;
    public Vector3 DamageOffset = new(0f, 1f, 0f);
    public AudioClip[] DamageSound = Array.Empty<AudioClip>();
    public AudioClip[] SoundIdle = Array.Empty<AudioClip>();
    public float spdMovAtkMult = 1f;

    /// <summary>How close to a position sent by <see cref="MoveToPosition"/> the character stops.</summary>
    public float MoveStopDistance = 0.3f;

    /// <summary>Where <see cref="MoveToPosition"/> last sent the character, while <see cref="hasMoveTarget"/>.</summary>
    public Vector3 moveTarget;
    public bool hasMoveTarget;

    protected override void OnCreate()
    {
        // Characters outlive level loads; the session clears networked ones itself.
        World?.KeepAcrossLoads(SceneObject);
        if (networkViewer == null)
            networkViewer = GetComponent<NetworkView>();
        if (Motor == null)
            Motor = GetComponent<CharacterMotor>();
        if (controller == null)
            controller = GetComponent<CharacterController>();
        if (Audiosource == null)
            Audiosource = GetComponent<AudioSource>();
        if (animator == null)
            animator = GetComponent<Animator>();
        if (rayActive == null)
            rayActive = GetComponent<FPSRayActive>();
        if (inventory == null)
            inventory = GetComponent<CharacterInventory>();
        spdMovAtkMult = 1f;
    }

    protected sealed override void OnUpdate() => UpdateFunction();

    /// <summary>The per-frame step; the kinds add theirs around it.</summary>
    public virtual void UpdateFunction()
    {
        if (Motor != null)
            Motor.ID = ID;
        if (hasMoveTarget)
            WalkToMoveTarget();
        MirrorPosition();
        DamageUpdate();
    }

    /// <summary>
    /// Sends the character walking toward a position (the crowd AI's order). Over the network
    /// only the host gives such orders: a client's call never moves anyone.
    /// </summary>
    [RPC(RpcFrom.Server)]
    public void MoveToPosition(Vector3 position)
    {
        if (!IsFinite(position))
            return;
        moveTarget = position;
        hasMoveTarget = true;
    }

    private void WalkToMoveTarget()
    {
        if (!isAlive)
        {
            Move(Vector3.Zero);
            return;
        }
        Vector3 flat = (moveTarget - Transform.Position).WithY(0f);
        if (flat.LengthSquared() <= MoveStopDistance * MoveStopDistance)
        {
            Move(Vector3.Zero);
            PlayMoveAnimation(Motor != null ? Motor.velocity.Length() : 0f);
            return;
        }
        MoveTo(Vector3.Normalize(flat));
    }

    private void MirrorPosition()
    {
        if (networkViewer == null || !(Network.IsServer || Network.IsClient))
            return;
        if (!(IsMine || (string.IsNullOrEmpty(ID) && networkViewer.IsMine)))
            return;
        Vector3 velocity = Motor != null ? Motor.velocity : Vector3.Zero;
        networkViewer.RPCUnreliable("UpdateTransform", RPCMode.Others, Transform.Position, Transform.Rotation, velocity);
    }

    /// <summary>Receiver of the owner's pose stream: eases halfway toward it.</summary>
    [RPC]
    public void UpdateTransform(Vector3 position, Quaternion rotation, Vector3 velocity, NetworkMessageInfo info)
    {
        // Our own character is driven here; a stray pose for it must not drag it around.
        if (IsMine)
            return;
        // Only the player this character belongs to streams its pose (the host stamps the
        // sender, so another client can't pose as it); an unclaimed character, only its view's owner.
        bool fromOwner = string.IsNullOrEmpty(ID)
            ? networkViewer != null && info.Sender == networkViewer.Owner
            : ID == info.Sender.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!fromOwner)
            return;
        if (!IsFinite(position) || !IsFinite(velocity) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W))
            return;
        // Seated characters sit where their seat puts them.
        if (Transform.Parent == null)
            Transform.Position = Vector3.Lerp(Transform.Position, position, 0.5f);
        Quaternion target = rotation.LengthSquared() > 1e-12f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
        Transform.Rotation = Quat.Lerp(Transform.Rotation, target, 0.5f);
        if (Motor != null)
            Motor.velocity = velocity;
        PlayMoveAnimation(velocity.Length());
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Walks (or sprints) in a direction.</summary>
    public void MoveTo(Vector3 dir)
    {
        float speed = Sprint ? MoveSpeedMax : MoveSpeed;
        Move(dir * speed * spdMovAtkMult);
        PlayMoveAnimation(Motor != null ? Motor.velocity.Length() : 0f);
    }

    /// <summary>Sets the motor's input move direction.</summary>
    public void Move(Vector3 direction)
    {
        if (Motor != null)
            Motor.inputMoveDirection = direction;
    }

    /// <summary>Shows movement at that speed; the kinds choose their animation.</summary>
    public virtual void PlayMoveAnimation(float magnitude)
    {
    }

    /// <summary>Shows the own attack; the kinds choose their animation.</summary>
    public virtual void PlayAttackAnimation(int attackType)
    {
    }

    public void ReceivePlayerInfo(string id, string team, string characterKey, string userName, string userID)
    {
        CharacterKey = characterKey ?? "";
        Team = team ?? "";
        ID = id ?? "";
        UserID = userID ?? "";
        UserName = userName ?? "";
        if (Network.IsServer && networkViewer != null)
            networkViewer.RPC("receivePlayerInfo", RPCMode.Others, ID, Team, CharacterKey, UserName, UserID);
    }

    [RPC(RpcFrom.Server)]
    private void receivePlayerInfo(string id, string team, string characterKey, string userName, string userID)
    {
        // Team and health come with the health stream.
        ID = id ?? "";
        CharacterKey = characterKey ?? "";
    }

    /// <summary>Look-at check of the interaction ray.</summary>
    public void Checking(Vector3 origin, Vector3 direction)
    {
        if (rayActive != null)
            rayActive.Checking(origin, direction);
    }

    /// <summary>Use action of the interaction ray.</summary>
    public void Interactive(Vector3 origin, Vector3 direction)
    {
        if (rayActive != null)
            rayActive.Interactive(origin, direction);
    }

    // One buffer for the blows of every character: a horde strikes all the time, and each new
    // zombie would otherwise bring its own. A blow struck while another is being handed out
    // (a receiver that strikes back at once) takes a buffer of its own.
    [ThreadStatic] private static RaycastHit[]? sharedAttackHits;

    /// <summary>The character's own attack: the first <see cref="Penetrate"/> things in reach along <paramref name="direction"/> are hit.</summary>
    public void DoDamage(Vector3 origin, Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-12f)
            return;
        Vector3 dir = Vector3.Normalize(direction);
        // Body parts are trigger colliders, so the ray looks at triggers too. The hits come
        // nearest first, into a buffer kept for the next blow (a horde strikes all the time).
        RaycastHit[] attackHits = sharedAttackHits ?? new RaycastHit[32];
        sharedAttackHits = null;
        try
        {
            StrikeAlong(origin, dir, attackHits);
        }
        finally
        {
            Array.Clear(attackHits); // holds no colliders between blows
            sharedAttackHits = attackHits;
        }
    }

    private void StrikeAlong(Vector3 origin, Vector3 dir, RaycastHit[] attackHits)
    {
        int n = Physics.RaycastNonAlloc(origin, dir, attackHits, DamageLength, ~0, QueryTriggers.Collide);
        int done = 0;
        for (int i = 0; i < n; i++)
        {
            RaycastHit h = attackHits[i];
            if (done >= Penetrate)
                break;
            if (h.Collider == null || h.Collider.Transform.IsChildOf(Transform) || !FPSRayActive.Shootable(h.Collider))
                continue;
            SendHit(h.Collider.SceneObject, h.Point, dir, h.Normal);
            done++;
        }
    }

    /// <summary>The own attack as a sweep: everything within <see cref="DamageLength"/> of the attack origin.</summary>
    public void DoOverlapDamage()
    {
        Vector3 origin = Transform.Position + Vector3.Transform(DamageOffset, Transform.Rotation);
        foreach (Collider c in Physics.OverlapSphere(origin, DamageLength))
        {
            if (c == null || c.Transform.IsChildOf(Transform))
                continue;
            Vector3 dir = c.Transform.Position - origin;
            SendHit(c.SceneObject, c.Transform.Position, dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Transform.Forward, -Transform.Forward);
        }
    }

    /// <summary>Turns toward a point and attacks it.</summary>
    public void AttackTo(Vector3 target)
    {
        Vector3 flat = (target - Transform.Position).WithY(0f);
        if (flat.LengthSquared() > 1e-12f)
            Transform.Rotation = Quat.LookRotation(flat);
        PlayAttackAnimation(AttackType);
        Vector3 origin = Transform.Position + Vector3.Transform(DamageOffset, Transform.Rotation);
        DoDamage(origin, target - origin);
    }

    private void SendHit(SceneObject target, Vector3 point, Vector3 dir, Vector3 normal)
    {
        var pack = new DamagePackage { Position = point, Direction = dir, Normal = normal, Damage = Damage, ID = ID, Team = Team };
        DamagePackage.Send(target, "OnHit", pack);
        if (DamageSound is { Length: > 0 } && World is { } w)
            AudioSource.PlayClipAtPoint(DamageSound[w.Random.Range(0, DamageSound.Length)], point);
    }
}
