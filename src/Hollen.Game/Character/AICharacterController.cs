using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// The kit's AI character (the survival levels' zombies): what it hunts, where it is sent and its
/// small state machine, which <see cref="MassiveAIController"/> drives from one place. Its own part
/// is the attack, spaced by <see cref="AttackInterval"/>, walking its character to
/// <see cref="PositionTarget"/> through the character's motor, and, where no crowd controller
/// drives it, hunting on its own.
/// </summary>
public class AICharacterController : Component
{
    public string[] TargetTag = { "Player" };
    public SceneObject? ObjectTarget;
    public Vector3 PositionTarget;
    public CharacterSystem? character;
    public float DistanceAttack = 1f;
    public float DistanceMoveTo = 20f;
    public float TurnSpeed = 0.5f;
    public bool BrutalMode;
    public bool RushMode;
    public float PatrolRange = 10f;
    public Vector3 positionTemp;
    public int aiTime;
    public int aiState;

    /// <summary>Seconds between two attacks: the crowd asks every frame while in reach.</summary>
    public float AttackInterval = 1.2f;

    private float nextAttack;

    /// <summary>The frame a crowd controller last drove this AI (while one does, it leads).</summary>
    [RuntimeOnly] public int drivenFrame = -10;

    /// <summary>Attacks made so far (for reports and tests).</summary>
    public int Attacks { get; private set; }

    protected override void OnCreate()
    {
        if (character == null)
            character = GetComponent<CharacterSystem>();
    }

    protected override void OnStart()
    {
        // Unset in the level: roam around where it stands and start out standing there.
        if (positionTemp == Vector3.Zero)
            positionTemp = Transform.Position;
        if (PositionTarget == Vector3.Zero)
            PositionTarget = Transform.Position;
    }

    /// <summary>
    /// On its own (no crowd controller drives it): it takes the nearest object of its target tags
    /// within <see cref="DistanceMoveTo"/> (any distance with <see cref="RushMode"/>), follows it,
    /// turns toward where it goes, strikes within its weapon's reach and lets go of a target
    /// that got away. Only the host (or an offline game) decides; peers get the walk target.
    /// </summary>
    protected override void OnUpdate()
    {
        World? w = World;
        if (w is null || character == null || !character.isAlive)
            return;
        if (Network.IsClient || w.Time.FrameCount - drivenFrame <= 1)
            return;
        DistanceAttack = character.PrimaryWeaponDistance;
        Vector3 at = Transform.Position;
        if (ObjectTarget == null)
            ObjectTarget = Nearest(w, at);
        if (ObjectTarget != null)
        {
            PositionTarget = ObjectTarget.Transform.Position;
            float d = Vector3.Distance(PositionTarget, at);
            if (d > DistanceMoveTo && d > DistanceAttack && !RushMode)
                ObjectTarget = null;
            else if (d <= DistanceAttack)
                Attack(PositionTarget - at);
        }
        MassiveAIController.Turn(this, PositionTarget - at, w.Time.TimeSinceLevelLoad);
        MassiveAIController.Send(this, Network.IsServer);
    }

    private SceneObject? Nearest(World w, Vector3 at)
    {
        SceneObject? best = null;
        float bestDistance = float.MaxValue;
        foreach (string tag in TargetTag)
        {
            if (string.IsNullOrEmpty(tag))
                continue;
            w.FindObjectsWithTag(tag, tagged);
            foreach (SceneObject o in tagged)
            {
                if (o.Transform.IsChildOf(Transform))
                    continue;
                float e = Vector3.Distance(o.Transform.Position, at);
                if (e <= bestDistance && (e <= DistanceMoveTo || e <= DistanceAttack || RushMode))
                {
                    best = o;
                    bestDistance = e;
                }
            }
        }
        return best;
    }

    private readonly List<SceneObject> tagged = new();

    /// <summary>Starts an attack toward that direction, unless the last one is too recent.</summary>
    public void Attack(Vector3 direction)
    {
        World? w = World;
        if (w is null || character == null || !character.isAlive)
            return;
        if (!float.IsFinite(direction.X + direction.Y + direction.Z) || direction.WithY(0f).LengthSquared() < 1e-8f)
            return;
        if (w.Time.Time < nextAttack)
            return;
        nextAttack = w.Time.Time + AttackInterval;
        Attacks++;
        // Aim level with the attack origin, so the blow meets the body rather than the feet.
        character.AttackTo(Transform.Position + direction.WithY(0f) + character.DamageOffset);
    }
}
