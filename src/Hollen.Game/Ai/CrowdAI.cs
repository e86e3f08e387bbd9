using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// Drives every <see cref="AICharacterController"/> of the scene each frame: turns it toward
/// where it is going, finds targets by tag, attacks, closes in or patrols, and sends each
/// character its position target (to every peer in a network game; only the host drives).
/// </summary>
public class MassiveAIController : Component
{
    public AICharacterController[] ai = Array.Empty<AICharacterController>();

    // Kept between frames so a crowd of any size costs no garbage per frame.
    private readonly List<AICharacterController> found = new();
    // Objects by tag, found once a frame for the whole crowd (each search walks the scene).
    private readonly Dictionary<string, List<SceneObject>> tagged = new();
    private readonly HashSet<string> searchedTags = new();
    private int taggedFrame = -1;

    protected override void OnUpdate()
    {
        World? w = World;
        if (w is null)
            return;
        if ((Network.IsServer || Network.IsClient) && !Network.IsServer)
            return;
        w.FindObjectsOfType(found);
        if (ai.Length != found.Count)
            ai = new AICharacterController[found.Count];
        found.CopyTo(ai);
        bool networked = Network.IsServer;
        float sinceStart = w.Time.TimeSinceLevelLoad;
        foreach (AICharacterController a in ai)
        {
            if (a == null || a.character == null)
                continue;
            a.drivenFrame = w.Time.FrameCount;
            Drive(w, a, sinceStart);
            Send(a, networked);
        }
    }

    private void Drive(World w, AICharacterController a, float sinceStart)
    {
        a.DistanceAttack = a.character!.PrimaryWeaponDistance;
        Vector3 dir = a.PositionTarget - a.Transform.Position;
        float d = dir.Length();
        Turn(a, dir, sinceStart);

        if (a.ObjectTarget != null)
        {
            a.PositionTarget = a.ObjectTarget.Transform.Position;
            if (a.aiTime < 1)
            {
                a.aiState = w.Random.Range(0, 4);
                a.aiTime = w.Random.Range(10, 100);
            }
            else
            {
                a.aiTime -= 1;
            }

            if (d <= a.DistanceAttack)
            {
                if (a.aiState == 0 || a.BrutalMode)
                    a.Attack(dir);
            }
            else if (d <= a.DistanceMoveTo)
            {
                Turn(a, dir, sinceStart);
            }
            else
            {
                a.ObjectTarget = null;
                if (a.aiState == 0)
                {
                    a.aiState = 1;
                    a.aiTime = w.Random.Range(10, 500);
                    a.PositionTarget = PatrolPoint(w, a);
                }
            }
        }

        if (a.ObjectTarget == null)
        {
            Search(a);
            if (a.aiState == 0)
            {
                a.aiState = 1;
                a.aiTime = w.Random.Range(10, 200);
                a.PositionTarget = PatrolPoint(w, a);
            }
            if (a.aiTime < 1)
            {
                a.aiState = w.Random.Range(0, 4);
                a.aiTime = w.Random.Range(10, 200);
            }
            else
            {
                a.aiTime -= 1;
            }
        }
    }

    /// <summary>
    /// Turns the AI about the vertical axis toward <paramref name="dir"/>; the factor grows with
    /// the level's time until it faces its target at once. With no direction to face (standing
    /// on its target) it keeps its heading rather than snapping to the world's forward.
    /// </summary>
    internal static void Turn(AICharacterController a, Vector3 dir, float sinceStart)
    {
        if (dir.WithY(0f).LengthSquared() < 1e-8f)
            return;
        Quaternion look = Quat.LookRotation(dir, Vector3.UnitY);
        look.X = 0f;
        look.Z = 0f;
        a.Transform.Rotation = Quat.Lerp(a.Transform.Rotation, look, Mathx.Clamp01(a.TurnSpeed * sinceStart));
    }

    private static Vector3 PatrolPoint(World w, AICharacterController a) =>
        a.positionTemp + new Vector3(w.Random.Range(-a.PatrolRange, a.PatrolRange), 0f, w.Random.Range(-a.PatrolRange, a.PatrolRange));

    private void Search(AICharacterController a)
    {
        World w = a.World!;
        Vector3 at = a.Transform.Position;
        float best = float.MaxValue;
        foreach (string tag in a.TargetTag)
        {
            if (string.IsNullOrEmpty(tag))
                continue;
            foreach (SceneObject o in Tagged(w, tag))
            {
                // A zombie that hunts its own kind must not hunt itself.
                if (o.Transform.IsChildOf(a.Transform))
                    continue;
                float e = Vector3.Distance(o.Transform.Position, at);
                if (e <= best && (e <= a.DistanceMoveTo || e <= a.DistanceAttack || a.RushMode) && o != a.ObjectTarget)
                {
                    a.ObjectTarget = o;
                    best = e;
                }
            }
        }
    }

    private List<SceneObject> Tagged(World w, string tag)
    {
        int frame = w.Time.FrameCount;
        if (frame != taggedFrame)
        {
            searchedTags.Clear();
            taggedFrame = frame;
        }
        if (!tagged.TryGetValue(tag, out List<SceneObject>? list))
            tagged[tag] = list = new List<SceneObject>();
        if (searchedTags.Add(tag))
            w.FindObjectsWithTag(tag, list);
        return list;
    }

    internal static void Send(AICharacterController a, bool networked)
    {
        CharacterSystem c = a.character!;
        if (networked && c.networkViewer != null)
            c.networkViewer.RPCUnreliable("MoveToPosition", RPCMode.All, a.PositionTarget);
        else
            c.MoveToPosition(a.PositionTarget);
    }
}

/// <summary>One tag of <see cref="AIManager"/>'s registry and the objects last found with it.</summary>
public class AITarget
{
    public string Tag = "";
    public SceneObject[]? Targets;
}

/// <summary>A registry of targets by tag, refreshed every <see cref="LoopInterval"/> seconds, for AI that wants cached targets.</summary>
public class AIManager : Component
{
    public List<AITarget>? TargetObject;
    public float timeTemp;
    public float LoopInterval = 0.1f;

    protected override void OnStart()
    {
        TargetObject = new List<AITarget>();
        if (World is { } w)
            timeTemp = w.Time.Time;
    }

    protected override void OnUpdate()
    {
        World? w = World;
        if (w is null || TargetObject is null)
            return;
        float now = w.Time.Time;
        if (now >= timeTemp + LoopInterval)
        {
            Loop();
            timeTemp = now;
        }
    }

    public void Loop()
    {
        World? w = World;
        if (w is null || TargetObject is null)
            return;
        foreach (AITarget t in TargetObject)
        {
            SceneObject[] objs = w.FindObjectsWithTag(t.Tag);
            if (objs.Length > 0)
                t.Targets = objs;
        }
    }

    public void Searching(string[] tags)
    {
        if (TargetObject is null || tags is null)
            return;
        foreach (string tag in tags)
        {
            if (tag is null || checking(tag))
                continue;
            World?.Log.Info("Add new target");
            TargetObject.Add(new AITarget { Tag = tag });
        }
    }

    public bool checking(string tag)
    {
        if (TargetObject is null)
            return false;
        foreach (AITarget t in TargetObject)
        {
            if (t.Tag == tag)
                return true;
        }
        return false;
    }

    public SceneObject[]? GetTargets(string targettag)
    {
        if (TargetObject is null)
            return null;
        foreach (AITarget t in TargetObject)
        {
            if (t.Tag == targettag)
                return t.Targets;
        }
        return null;
    }
}
