using Hollen.Engine;

namespace Hollen.Game;

/// <summary>The movement mode an agent starts in.</summary>
public enum AIType
{
    wander = 0,
    nodeWander = 1,
    wayPoints = 2,
    guard = 3,
}

/// <summary>Random wandering: pauses at each spot and how far the next spot may lie.</summary>
[Serializable]
public sealed class WanderOptions
{
    public float wanderPauseTimeLow = 3f;
    public float wanderPauseTimeHigh = 6f;

    /// <summary>Radius of the sphere around the agent in which the next spot is drawn.</summary>
    public float wanderRadius = 25f;
}

/// <summary>Travel between the nodes of the level's node graph.</summary>
[Serializable]
public sealed class NodeWanderOptions
{
    /// <summary>Use only the nodes whose group equals <see cref="nodeGroupName"/> (exact, case-sensitive).</summary>
    public bool useNodeGroup;
    public string nodeGroupName = "";

    /// <summary>Visit the nodes in list order (wrapping) instead of drawing each next one at random.</summary>
    public bool followSequence;
    public float nodeWanderPauseTimeLow = 6f;
    public float nodeWanderPauseTimeHigh = 6f;
}

/// <summary>The patrol route and its pauses.</summary>
[Serializable]
public sealed class WayPointOptions
{
    public float patrolStopTimeLow = 4f;
    public float patrolStopTimeHigh = 8f;

    /// <summary>Pause the whole seconds of <see cref="wayPointStopTime"/> at each waypoint instead of a random pause.</summary>
    public bool useCustomWPTime;
    public int[] wayPointStopTime = Array.Empty<int>();

    /// <summary>The route is driven by a route handler on the same object instead of <see cref="wayPoints"/>.</summary>
    public bool useWayPointScript;
    public Transform[] wayPoints = Array.Empty<Transform>();
}

/// <summary>Speeds and turning.</summary>
[Serializable]
public sealed class SpeedOptions
{
    public float chaseSpeed = 1f;
    public float walkSpeed = 0.5f;

    /// <summary>Degrees per second per radian of heading error at full forward movement.</summary>
    public float m_MovingTurnSpeed = 360f;

    /// <summary>The same factor when standing.</summary>
    public float m_StationaryTurnSpeed = 180f;
    public float m_MoveSpeedMultiplier = 1f;
    public float m_AnimSpeedMultiplier = 1f;

    /// <summary>Radians per second for turning the body toward the player and the agent to its guard facing.</summary>
    public float rotateSpeed = 7f;

    /// <summary>Damping time of the animator's "Forward" and "Turn".</summary>
    public float smoothMove = 0.2f;
}

/// <summary>Chase and attack distances.</summary>
[Serializable]
public sealed class DistanceOptions
{
    public float stoppingDistanceHigh = 7f;
    public float stoppingDistanceLow = 2.5f;
    public float attackingDistance = 100f;

    /// <summary>A visible player this close is noticed at once.</summary>
    public float personalAwarenessDistance = 3f;
}

/// <summary>The status marker above the agent and its colours.</summary>
[Serializable]
public sealed class MarkerOptions
{
    public Renderer? myMark;
    public Color markerUnawareColor = new(0f, 1f, 0f, 1f);
    public Color markerCautionColor = new(1f, 0.9215686f, 0.0156863f, 1f);
    public Color markerAttackColor = new(1f, 0f, 0f, 1f);
}

/// <summary>Seeing and hearing the player.</summary>
[Serializable]
public sealed class DetectionOptions
{
    /// <summary>Chase a player inside the vision distance whether seen or not (on while a noise touches the agent).</summary>
    public bool omniVision;
    public float normalVisionDistance = 40f;
    public float visionDistance = 40f;
    public float reactionTimeLow = 0.5f;
    public float reactionTimeHigh = 5f;

    /// <summary>Reaction time = distance to the player × this, clamped to [low, high].</summary>
    public float reactionTimeSmooth = 0.15f;
    public float searchTime = 10f;
    public float campTime = 2f;
    public bool alertOtherAgents = true;

    /// <summary>Added to the player's height to make the aim point of sight rays.</summary>
    public float heightOffset;

    /// <summary>Where every sight ray starts.</summary>
    public Transform? myEyes;
}

/// <summary>Tuning and debugging.</summary>
[Serializable]
public sealed class AdvancedOptions
{
    /// <summary>On a chase start, keep the current distance to the player instead of closing in.</summary>
    public bool holdGround;
    public float wakeUpTimeOut = 60f;
    public bool debugTarget;
    public Color debugColor = new(0f, 0f, 0f, 0f);
    public float playerUpdateInterval = 0.1f;

    /// <summary>Added to the navigation agent's stopping distance when testing that a target was reached.</summary>
    public float stopDistanceAdjust = 0.5f;
}
