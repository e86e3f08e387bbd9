using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Gui;
using Hollen.Engine.Input;

namespace Hollen.Game;

/// <summary>
/// Drives a node-AI agent's waypoint route from script: plain waypoints are passed one after the
/// other, a conditional one holds the agent until the next waypoint is chosen by name.
/// </summary>
public class node_ConditionalWayPointHandler : Component, IWayPointRoute
{
    public Transform? myTargetWayPoint;
    public bool usePatrol;
    [RuntimeOnly] public int wayPointIndex;
    [RuntimeOnly] public Transform[] myWayPoints = Array.Empty<Transform>();
    [RuntimeOnly] public bool atConditionalWayPoint;
    [RuntimeOnly] public node_AIMovement? myaiMovement;
    [RuntimeOnly] public float wayPointDistance;

    public Transform? CurrentWayPoint => myTargetWayPoint;
    public int RouteLength => myWayPoints.Length;

    protected override void OnCreate()
    {
        myaiMovement = GetComponent<node_AIMovement>();
        if (myaiMovement != null)
            myWayPoints = myaiMovement.wayPointSettings.wayPoints;
        if ((myTargetWayPoint == null || usePatrol) && myWayPoints.Length > 0)
            myTargetWayPoint = myWayPoints[0];
    }

    protected override void OnUpdate()
    {
        node_AIMovement? m = myaiMovement;
        if (m == null || myTargetWayPoint == null)
            return;
        NavMeshAgent? nav = m.agent;
        float speed = nav != null ? nav.Speed : 0f;
        float stop = (nav != null ? nav.StoppingDistance : 0f) + m.advancedSettings.stopDistanceAdjust;
        wayPointDistance = Vector3.Distance(Transform.Position, myTargetWayPoint.Position);
        if (wayPointDistance <= stop && speed != 0f)
            wayPointHit();

        node_WayPointConditional? here = myTargetWayPoint != null ? myTargetWayPoint.GetComponent<node_WayPointConditional>() : null;
        if (atConditionalWayPoint && here != null && here.moveToNextWayPoint)
        {
            here.atThisWayPoint = false;
            here.moveToNextWayPoint = false;
            myTargetWayPoint = here.nextWayPointConditional != null ? here.nextWayPointConditional.Transform : null;
            // Go on along the route from the chosen waypoint, not from the one left behind.
            int chosen = myTargetWayPoint != null ? Array.IndexOf(myWayPoints, myTargetWayPoint) : -1;
            if (chosen >= 0)
                wayPointIndex = chosen;
            SendTo(m, myTargetWayPoint);
            atConditionalWayPoint = false;
        }
    }

    /// <summary>Arrival at the target waypoint.</summary>
    public void wayPointHit()
    {
        node_AIMovement? m = myaiMovement;
        if (m == null || myTargetWayPoint == null)
            return;
        if (m.agent != null)
            m.agent.Speed = 0f;
        node_WayPointConditional? wp = myTargetWayPoint.GetComponent<node_WayPointConditional>();
        bool conditional = wp != null && wp.conditionalWayPoint;
        if (wp != null)
        {
            wp.atThisWayPoint = true;
            wp.thingAtThisWayPoint = SceneObject;
            wp.thingsWayPoints = myWayPoints;
        }
        if (conditional)
            atConditionalWayPoint = true;
        if (!usePatrol || myWayPoints.Length == 0)
            return;
        wayPointIndex++;
        if (wayPointIndex >= myWayPoints.Length)
            wayPointIndex = 0;
        if (conditional)
            return;
        if (wp != null)
            wp.atThisWayPoint = false;
        myTargetWayPoint = myWayPoints[wayPointIndex];
        SendTo(m, myTargetWayPoint);
    }

    private static void SendTo(node_AIMovement m, Transform? wayPoint)
    {
        m.targetWayPoint = wayPoint;
        NavMeshAgent? nav = m.agent;
        if (nav == null)
            return;
        nav.Speed = m.speedSettings.walkSpeed;
        if (wayPoint != null)
            nav.SetDestination(wayPoint.Position);
    }
}

/// <summary>A waypoint of a script-driven route; a conditional one waits for the next waypoint to be chosen by name.</summary>
public class node_WayPointConditional : Component
{
    public bool conditionalWayPoint;
    public string wayPointName = "";
    [RuntimeOnly] public bool atThisWayPoint;
    [RuntimeOnly] public Transform[] thingsWayPoints = Array.Empty<Transform>();
    [RuntimeOnly] public SceneObject? thingAtThisWayPoint;
    [RuntimeOnly] public SceneObject? nextWayPointConditional;
    [RuntimeOnly] public bool moveToNextWayPoint;

    /// <summary>The names the number keys 1 to 4 choose, in the order they are tested.</summary>
    public static readonly string[] KeyNames = { "red", "blue", "orange", "green" };

    private static readonly KeyCode[] Keys = { KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4 };

    protected override void OnUpdate()
    {
        if (!atThisWayPoint)
            return;
        for (int i = 0; i < Keys.Length; i++)
        {
            if (Input.GetKeyDown(Keys[i]))
                Choose(KeyNames[i]);
        }
    }

    /// <summary>Picks the waypoint of the route with that name (not this one) as the next; the last match wins.</summary>
    public void Choose(string name)
    {
        foreach (Transform t in thingsWayPoints)
        {
            if (t == null || t == Transform)
                continue;
            node_WayPointConditional? c = t.GetComponent<node_WayPointConditional>();
            if (c == null || c.wayPointName != name)
                continue;
            nextWayPointConditional = t.SceneObject;
            moveToNextWayPoint = true;
        }
    }
}

/// <summary>A click on the floor moves this waypoint there and sends the agent back on its way.</summary>
public class node_MoveWayPoint : Component
{
    public SceneObject? myAI;
    [RuntimeOnly] public Vector3 newPosition;
    [RuntimeOnly] public node_AIMovement? myAIM;

    /// <summary>Only move while this is the waypoint the agent heads for (so a level may make every waypoint movable).</summary>
    public bool onlyWhenCurrent;

    protected override void OnStart()
    {
        newPosition = Transform.Position;
        if (myAI != null)
            myAIM = myAI.GetComponent<node_AIMovement>();
    }

    protected override void OnUpdate()
    {
        if (!Input.GetMouseButtonDown(0))
            return;
        Camera? cam = Camera.Main;
        if (cam == null)
            return;
        if (onlyWhenCurrent && (myAIM == null || myAIM.targetWayPoint != Transform))
            return;
        Vector3 pointer = Input.MousePosition;
        // A click on the demo's on-screen choice buttons is not a click on the floor.
        foreach (WayPointButtons b in World!.FindObjectsOfType<WayPointButtons>())
        {
            if (b.Covers(new Vector2(pointer.X, Screen.Height - pointer.Y)))
                return;
        }
        Ray ray = cam.ScreenPointToRay(pointer);
        if (!Physics.Raycast(ray.Origin, ray.Direction, out RaycastHit hit) || hit.Collider == null || !hit.Collider.CompareTag("floor"))
            return;
        newPosition = hit.Point + Vector3.UnitY;
        Transform.Position = newPosition;
        node_AIMovement? m = myAIM;
        if (m != null)
            m.StartRoutine(m.wayPointHit(0f, true));
    }
}

/// <summary>Shows a prompt object while the agent stands still.</summary>
public class node_ConditionalText : Component
{
    public SceneObject? demoText;
    [RuntimeOnly] public node_AIMovement? myaiMovement;

    protected override void OnStart()
    {
        myaiMovement = GetComponent<node_AIMovement>();
    }

    protected override void OnUpdate()
    {
        node_AIMovement? m = myaiMovement;
        if (m == null || demoText == null)
            return;
        NavMeshAgent? nav = m.agent;
        float speed = nav != null ? nav.Speed : 0f;
        if (speed == 0f && !demoText.ActiveSelf)
            demoText.SetActive(true);
        else if (speed != 0f && demoText.ActiveSelf)
            demoText.SetActive(false);
    }
}

/// <summary>Builds a level from random pieces, builds its navigation mesh, then spawns the agent and points the follow camera at it.</summary>
public class node_DemoSpawner : Component
{
    public SceneObject[] pieces = Array.Empty<SceneObject>();
    public Transform[] spawnLocations = Array.Empty<Transform>();
    public bool randomYRotation;
    public SceneObject? agent;
    public Transform? agentSpawnLocation;
    public NavMeshSurface? myNavMeshSurface;

    /// <summary>The agent spawned, once there is one.</summary>
    [RuntimeOnly] public SceneObject? spawnedAgent;

    protected override void OnStart()
    {
        World? w = World;
        if (w is null)
            return;
        if (pieces.Length == 0)
        {
            w.Log.Warning($"node_DemoSpawner \"{Name}\": no pieces to build the level from");
            return;
        }
        SceneObject? camObject = w.FindWithTag("MainCamera");
        followCam? follow = camObject != null ? camObject.GetComponent<followCam>() : null;
        if (follow == null)
        {
            w.Log.Warning($"node_DemoSpawner \"{Name}\": no main camera with a follow camera");
            return;
        }
        Vector3 own = Transform.EulerAngles;
        foreach (Transform at in spawnLocations)
        {
            if (at == null)
                continue;
            SceneObject piece = pieces[w.Random.Range(0, pieces.Length)];
            if (piece == null)
                continue;
            SceneObject copy = w.Instantiate(piece, at.Position, at.Rotation);
            if (randomYRotation)
                copy.Transform.EulerAngles = new Vector3(own.X, w.Random.Range(0, 4) * 90f, own.Z);
        }
        if (myNavMeshSurface != null)
            myNavMeshSurface.BuildNavMesh();
        if (agent == null || agentSpawnLocation == null)
            return;
        spawnedAgent = w.Instantiate(agent, agentSpawnLocation.Position, agentSpawnLocation.Rotation);
        // The agent may be a switched-off object of the level standing in for a template.
        if (!spawnedAgent.ActiveSelf)
            spawnedAgent.SetActive(true);
        follow.target = spawnedAgent.Transform;
        // Waypoints that answer clicks for the agent's original answer them for its copy.
        node_AIMovement? moved = spawnedAgent.GetComponent<node_AIMovement>();
        foreach (node_MoveWayPoint mw in w.FindObjectsOfType<node_MoveWayPoint>())
        {
            if (mw.myAI == agent)
            {
                mw.myAI = spawnedAgent;
                mw.myAIM = moved;
            }
        }
    }
}

/// <summary>A line of text across the top of the screen while its object is active (the demo's prompt).</summary>
public class PromptLabel : Component
{
    public string Text = "";

    protected override void OnGui()
    {
        int w = Screen.Width;
        Gui.Box(new Rect(w / 2 - 260, 16, 520, 34), Text);
    }
}

/// <summary>
/// On-screen buttons for the choice at a conditional waypoint: each chooses its name at the
/// waypoint where an agent waits, like the number keys.
/// </summary>
public class WayPointButtons : Component
{
    public string[] Names = { "red", "blue", "orange", "green" };

    private const int ButtonW = 110, ButtonH = 40, Gap = 10;

    /// <summary>Whether a pointer position (origin top left) is over the button strip.</summary>
    public bool Covers(Vector2 topLeftPointer) => Strip().Contains(topLeftPointer);

    private Rect Strip()
    {
        int total = Names.Length * ButtonW + (Names.Length - 1) * Gap;
        return new Rect(Screen.Width / 2 - total / 2, Screen.Height - ButtonH - 20, total, ButtonH);
    }

    protected override void OnGui()
    {
        Rect strip = Strip();
        for (int i = 0; i < Names.Length; i++)
        {
            var r = new Rect(strip.X + i * (ButtonW + Gap), strip.Y, ButtonW, ButtonH);
            if (Gui.Button(r, $"{i + 1}  {Names[i]}"))
                ChooseEverywhere(Names[i]);
        }
    }

    private void ChooseEverywhere(string name)
    {
        World? w = World;
        if (w is null)
            return;
        foreach (node_WayPointConditional c in w.FindObjectsOfType<node_WayPointConditional>())
        {
            if (c.atThisWayPoint)
                c.Choose(name);
        }
    }
}
