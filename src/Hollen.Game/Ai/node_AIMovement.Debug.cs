using System.Numerics;
using System.Text.Json.Nodes;
using Hollen.Engine;
using Hollen.Engine.Gui;

namespace Hollen.Game;

// The agent in the debug view (F3): its vision (the front half within the vision distance, and
// the personal space), the sight ray to the player as it last came out, where it is heading,
// its marker, and a label with its phase and flags.
public partial class node_AIMovement : IReportFields
{
    /// <summary>The agent's mode, phase and flags in the end-of-run report.</summary>
    public void AddReportFields(JsonObject entry)
    {
        NavMeshAgent? nav = agent;
        entry["mode"] = Mode;
        entry["phase"] = Phase;
        entry["cautious"] = cautious;
        entry["checking"] = checkingForPlayer;
        entry["chase"] = chase;
        entry["searching"] = lostTrailCheck;
        entry["camping"] = campLastKnownSpot;
        entry["canSeePlayer"] = canSeePlayer;
        entry["attackOk"] = attackOk;
        entry["wokenUp"] = wokenUp;
        entry["noise"] = detectionSettings.omniVision;
        entry["marker"] = markerSettings.myMark != null ? MarkerColor.ToHex() : null;
        entry["distance"] = RunReport.Round(distance);
        entry["speed"] = RunReport.Round(nav != null ? nav.Speed : 0f);
    }

    private static readonly Color VisionColor = new(0.55f, 0.75f, 1f, 0.8f);
    private static readonly Color PersonalColor = new(1f, 0.55f, 0.2f, 0.8f);
    private static readonly Color HeadingColor = new(0.2f, 1f, 1f, 1f);
    private static readonly Color BlockedColor = new(0.6f, 0.6f, 0.6f, 1f);

    // The marker is hidden in play until the first sighting; the debug view shows it meanwhile.
    private bool markShownForDebug;

    /// <summary>The awareness phase, as the marker shows it and the debug label names it.</summary>
    public string Phase =>
        chase ? (lostTrailCheck ? "searching" : "chasing")
        : campLastKnownSpot ? "camping"
        : checkingForPlayer ? "checking"
        : cautious ? "cautious"
        : "unaware";

    /// <summary>The movement mode in force.</summary>
    public string Mode => useNodeWander ? "nodes" : useWayPoints ? "waypoints" : useWander ? "wander" : useGuard ? "guard" : "none";

    /// <summary>Where the agent is heading now, if anywhere.</summary>
    public Vector3? Heading
    {
        get
        {
            if (chase && target != null)
                return target.Transform.Position;
            if (moveToGoalNode && goalNode != null)
                return goalNode.Position;
            if (moveToWayPoint && targetWayPoint != null)
                return targetWayPoint.Position;
            if (moveToWanderSpot && wanderSpot != null)
                return wanderSpot.Position;
            if (returnToGuardSpot && guardSpot != null)
                return guardSpot.Position;
            return null;
        }
    }

    protected override void OnLateUpdate()
    {
        World w = World!;
        bool on = AgentDebug.IsOn(w);
        Renderer? mark = markerSettings.myMark;
        if (on && mark != null && !mark.Enabled)
        {
            mark.Enabled = true;
            markShownForDebug = true;
        }
        else if (!on && markShownForDebug)
        {
            markShownForDebug = false;
            // Unless a sighting has switched it on for real since.
            if (mark != null && !chase && !checkingForPlayer && !campLastKnownSpot && !lostTrailCheck)
                mark.Enabled = false;
        }
        if (on)
            DrawDebug();
    }

    private void DrawDebug()
    {
        Vector3 pos = Transform.Position;
        Vector3 eye = EyePosition;
        Vector3 level = new(pos.X, eye.Y, pos.Z);
        float yaw = Quat.ToEuler(Transform.Rotation).Y;
        float vision = detectionSettings.visionDistance;
        AgentDebug.Arc(level, vision, yaw - 90f, yaw + 90f, VisionColor);
        DebugDraw.Line(level + AgentDebug.Dir(yaw - 90f) * vision, level, VisionColor);
        DebugDraw.Line(level, level + AgentDebug.Dir(yaw + 90f) * vision, VisionColor);
        AgentDebug.Circle(pos + new Vector3(0f, 0.05f, 0f), distanceSettings.personalAwarenessDistance, Vector3.UnitX, Vector3.UnitZ, PersonalColor);

        SceneObject? player = target;
        if (player != null && distance < vision * 1.5f)
        {
            Vector3 aim = player.Transform.Position + new Vector3(0f, detectionSettings.heightOffset, 0f);
            // The ray as it last came out: to the player when seen, to what hid the player otherwise.
            bool seen = hit.Collider != null && hit.Collider.SceneObject.Layer == player.Layer;
            Vector3 end = hit.Collider != null ? hit.Point : aim;
            DebugDraw.Line(eye, end, seen ? MarkerColor : BlockedColor);
        }
        if (Heading is { } h)
            DebugDraw.Line(pos + new Vector3(0f, 0.1f, 0f), h + new Vector3(0f, 0.1f, 0f), HeadingColor);
        NavMeshAgent? nav = agent;
        if (nav != null && nav.HasPath)
        {
            NavPath p = nav.Path;
            for (int i = 0; i < p.CornerCount; i++)
                AgentDebug.WireCube(p.Corners[i] + new Vector3(0f, 0.1f, 0f), new Vector3(0.15f), Color.Yellow);
        }
    }

    protected override void OnGui()
    {
        World w = World!;
        if (!AgentDebug.IsOn(w))
            return;
        Camera? cam = Camera.Main;
        if (cam == null)
            return;
        Vector3 s = cam.WorldToScreenPoint(Transform.Position + new Vector3(0f, 2.8f, 0f));
        if (s.Z <= 0f || s.Z > 40f)
            return;
        int x = (int)s.X, y = w.Screen.Height - (int)s.Y;
        string flags = $"{SceneObject.Name}: {Phase} ({Mode})";
        if (checkingForPlayer)
            flags += $" {Mathx.Clamp01(tempFloater) * tempReactionTime:0.0}/{tempReactionTime:0.0}s";
        string line2 = $"{(cautious ? "cautious " : "")}{(chase ? "chase " : "")}{(lostTrailCheck ? "search " : "")}{(campLastKnownSpot ? "camp " : "")}{(attackOk ? "attack " : "")}{(wokenUp ? "woken " : "")}{(detectionSettings.omniVision ? "noise " : "")}";
        Gui.DrawRect(new Rect(x - 160, y - 44, 320, 42), new Color(0f, 0f, 0f, 0.55f));
        Gui.Label(new Rect(x - 155, y - 42, 315, 20), flags);
        Gui.Label(new Rect(x - 155, y - 22, 315, 20), line2.Length > 0 ? line2 : "-");
    }
}
