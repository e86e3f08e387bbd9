using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// The behaviour of one node-AI agent (the Hollen): it walks its movement mode (wander, node
/// graph, waypoints or guard), watches for the player with its eyes, grows cautious, checks,
/// chases, searches, camps and goes back to its rounds, steering its navigation agent and
/// feeding its animation. The delays are timed routines (the other part of this class).
/// </summary>
public partial class node_AIMovement : Component
{
    // ---- settings ----------------------------------------------------------------------------

    public AIType aiType = AIType.wander;

    /// <summary>Layers sight rays can hit; the player counts as seen when the first hit is on its layer.</summary>
    public LayerMask interactionLayers;

    /// <summary>Layers searched when alerting other agents.</summary>
    public LayerMask enemyLayers;

    /// <summary>A part of the model turned toward the player while it is seen.</summary>
    public Transform? myBody;

    public WanderOptions wanderSettings = new();
    public NodeWanderOptions nodeWanderSettings = new();
    public WayPointOptions wayPointSettings = new();
    public SpeedOptions speedSettings = new();
    public DistanceOptions distanceSettings = new();
    public MarkerOptions markerSettings = new();
    public DetectionOptions detectionSettings = new();
    public AdvancedOptions advancedSettings = new();

    /// <summary>
    /// Keep the agent's own rigid body kinematic too. Off, the body is dynamic with its rotation
    /// frozen; on, the navigation agent alone moves it and the physics step has nothing to
    /// simulate for it (the Hollen's template uses this: twenty dynamic bodies dragged by their
    /// agents cost more than the agents themselves).
    /// </summary>
    public bool kinematicRoot;

    // ---- run-time state (public: animation, shooting, routes and house triggers read and set it)

    [RuntimeOnly] public bool canSeePlayer;
    [RuntimeOnly] public bool chase;
    [RuntimeOnly] public bool attackOk;
    [RuntimeOnly] public SceneObject? target;
    [RuntimeOnly] public Transform? targetWayPoint;
    [RuntimeOnly] public float distance;
    [RuntimeOnly] public float stoppingDistance;
    [RuntimeOnly] public NavMeshAgent? agent;
    [RuntimeOnly] public bool adjustRotation;
    [RuntimeOnly] public bool cautious;
    [RuntimeOnly] public bool campLastKnownSpot;
    [RuntimeOnly] public bool checkingForPlayer;
    [RuntimeOnly] public bool lostTrailCheck;
    [RuntimeOnly] public bool moveToGoalNode;
    [RuntimeOnly] public bool moveToWanderSpot;
    [RuntimeOnly] public bool moveToWayPoint;
    [RuntimeOnly] public bool returnToGuardSpot;
    [RuntimeOnly] public bool timerReset;
    [RuntimeOnly] public bool useWander;
    [RuntimeOnly] public bool useWayPoints;
    [RuntimeOnly] public bool useNodeWander;
    [RuntimeOnly] public bool useGuard;
    [RuntimeOnly] public bool wokenUp;
    [RuntimeOnly] public bool wanderSpotFound;
    [RuntimeOnly] public float isInFront;
    [RuntimeOnly] public float guardSpotDistance;
    [RuntimeOnly] public float nodeGoalDistance;
    [RuntimeOnly] public float wayPointDistance;
    [RuntimeOnly] public float wanderSpotDistance;
    [RuntimeOnly] public float m_TurnAmount;
    [RuntimeOnly] public float m_ForwardAmount;
    [RuntimeOnly] public float step;
    [RuntimeOnly] public float reactionTime;
    [RuntimeOnly] public float startTime;
    [RuntimeOnly] public float tempReactionTime;
    [RuntimeOnly] public float tempFloater;
    [RuntimeOnly] public node_AIAnimation? myAnim;
    [RuntimeOnly] public node_NodeManager? nManager;
    [RuntimeOnly] public int findWanderSpotTimeOutMax = 1000;
    [RuntimeOnly] public int timeOutClock;
    [RuntimeOnly] public int nodeWanderSequenceID;
    [RuntimeOnly] public int wayPointIndex;
    [RuntimeOnly] public List<Transform> myNodes = new();
    [RuntimeOnly] public RaycastHit hit;
    [RuntimeOnly] public Rigidbody? m_Rigidbody;
    [RuntimeOnly] public Transform? goalNode;
    [RuntimeOnly] public Transform? guardSpot;
    [RuntimeOnly] public Transform? wanderSpot;
    [RuntimeOnly] public Vector3 rotationTarget;
    [RuntimeOnly] public Routine? trailCheck;
    [RuntimeOnly] public Routine? playerGone;
    [RuntimeOnly] public Routine? locatePlayer;
    [RuntimeOnly] public bool signal;

    /// <summary>Radius of the sphere in which other agents are alerted.</summary>
    public const float AlertRadius = 7f;

    private const int RandomPointAttempts = 30;

    // The pause running of each kind, so that a reach test passing again while one runs
    // (a chase passing a node) does not stack a second one.
    private Routine? nodePause, wanderPause, wayPointPause;

    private readonly Collider[] alertBuffer = new Collider[32];
    private readonly NavPath searchPath = new();
    private IWayPointRoute? route;
    private float nextTargetLookup;

    // ---- the current marker colour and the agent's speed ---------------------------------------

    /// <summary>The status marker's colour (white without a marker).</summary>
    public Color MarkerColor
    {
        get
        {
            Renderer? mark = markerSettings.myMark;
            return mark != null ? mark.Color : Color.White;
        }
    }

    private void SetMarker(Color c)
    {
        Renderer? mark = markerSettings.myMark;
        if (mark != null)
            mark.Color = c;
    }

    /// <summary>The navigation agent's speed (0 without an agent).</summary>
    private float Speed
    {
        get
        {
            NavMeshAgent? a = agent;
            return a != null ? a.Speed : 0f;
        }
        set
        {
            NavMeshAgent? a = agent;
            if (a != null)
                a.Speed = value;
        }
    }

    private void SetDestination(Vector3 p)
    {
        NavMeshAgent? a = agent;
        if (a != null)
            a.SetDestination(p);
    }

    private float StopDistance
    {
        get
        {
            NavMeshAgent? a = agent;
            return (a != null ? a.StoppingDistance : 0f) + advancedSettings.stopDistanceAdjust;
        }
    }

    private bool Reached(float measured) => measured <= StopDistance && Speed != 0f;

    private RandomSource Random => World!.Random;

    private float Now => World!.Time.Time;

    private Vector3 EyePosition
    {
        get
        {
            Transform? eyes = detectionSettings.myEyes;
            return eyes != null ? eyes.Position : Transform.Position;
        }
    }

    // ---- first frame ---------------------------------------------------------------------------

    protected override void OnStart()
    {
        World w = World!;
        myAnim = GetComponent<node_AIAnimation>();
        SceneObject? gc = w.FindWithTag("GameController");
        if (gc != null)
            nManager = gc.GetComponent<node_NodeManager>();
        target = AgentTargets.FindPlayer(w);
        agent = GetComponent<NavMeshAgent>();
        if (agent == null)
            w.Log.Warning($"node_AIMovement on \"{SceneObject.Path}\" has no navigation agent: it stands still");
        route = GetComponent<IWayPointRoute>();
        SetMarker(markerSettings.markerUnawareColor);
        stoppingDistance = Random.Range(distanceSettings.stoppingDistanceLow, distanceSettings.stoppingDistanceHigh);
        detectionSettings.visionDistance = detectionSettings.normalVisionDistance;
        startTime = Now;

        switch (aiType)
        {
            case AIType.wander: useWander = true; break;
            case AIType.nodeWander: useNodeWander = true; break;
            case AIType.wayPoints: useWayPoints = true; break;
            case AIType.guard: useGuard = true; break;
        }

        if (useNodeWander && nManager != null)
            StartNodeWander(w);
        if (useNodeWander && nManager == null)
        {
            w.Log.Info("no node manager. using guard mode for " + SceneObject.Name);
            useNodeWander = false;
            useGuard = true;
        }
        if (useWayPoints)
            StartWayPoints(w);
        if (useWander)
        {
            moveToWayPoint = useWayPoints = useGuard = useNodeWander = false;
            Speed = speedSettings.walkSpeed;
            wanderSpot = w.CreateObject(SceneObject.Name + " wander target").Transform;
            FindWanderSpot();
            if (!wanderSpotFound)
            {
                w.Log.Info("valid wander spot could not be found. Agent using guard mode.");
                useWander = false;
                useGuard = true;
            }
        }
        if (useGuard)
        {
            PlaceGuardSpot();
            Speed = 0f;
        }
        setKinematic(true);
        NavMeshAgent? nav = agent;
        if (nav != null)
        {
            nav.UpdatePosition = true;
            nav.UpdateRotation = false;
        }
        m_Rigidbody = GetComponent<Rigidbody>();
        Rigidbody? rb = m_Rigidbody;
        if (rb != null)
            rb.FreezeRotation = true;
    }

    private void StartNodeWander(World w)
    {
        myNodes.Clear();
        foreach (Transform? n in nManager!.nodes)
        {
            if (n == null)
                continue; // an empty entry in the graph
            if (nodeWanderSettings.useNodeGroup)
            {
                node_Node? node = n.GetComponent<node_Node>();
                if (node == null || node.nodeGroup != nodeWanderSettings.nodeGroupName)
                    continue;
            }
            myNodes.Add(n);
        }
        if (myNodes.Count == 0)
        {
            w.Log.Warning("No suitable Nodes");
            useNodeWander = false;
            useGuard = true;
            return;
        }
        if (!nodeWanderSettings.followSequence)
        {
            goalNode = myNodes[RandomNodeIndex()];
        }
        else
        {
            goalNode = myNodes[0];
            nodeWanderSequenceID = 0;
        }
        Speed = speedSettings.walkSpeed;
        moveToGoalNode = true;
        SetDestination(goalNode.Position);
    }

    // The last node is never drawn: the draw is over [0, count - 1).
    private int RandomNodeIndex() => Random.Range(0, myNodes.Count - 1);

    private void StartWayPoints(World w)
    {
        WayPointOptions wp = wayPointSettings;
        bool empty;
        if (!wp.useWayPointScript)
        {
            empty = wp.wayPoints.Length == 0;
            if (!empty)
            {
                targetWayPoint = wp.wayPoints[0];
                wayPointIndex = 0;
                Speed = speedSettings.walkSpeed;
                if (wp.wayPointStopTime.Length != wp.wayPoints.Length)
                    wp.useCustomWPTime = false;
                moveToWayPoint = true;
                if (targetWayPoint != null)
                    SetDestination(targetWayPoint.Position);
            }
        }
        else
        {
            // Without a route handler the scripted route is an empty one.
            IWayPointRoute? r = route;
            empty = r == null || r.RouteLength == 0;
            if (!empty)
            {
                targetWayPoint = r!.CurrentWayPoint;
                Speed = speedSettings.walkSpeed;
                moveToWayPoint = true;
                if (targetWayPoint != null)
                    SetDestination(targetWayPoint.Position);
            }
        }
        if (empty)
        {
            w.Log.Warning("no way points found. Agent set to wander mode.");
            useWander = true;
            moveToWayPoint = useWayPoints = wp.useCustomWPTime = false;
        }
        if (wp.useWayPointScript)
            wp.useCustomWPTime = false;
    }

    // The guard spot keeps where the agent stands and which way it faces. One object per agent,
    // moved when guard mode is taken up again.
    private void PlaceGuardSpot()
    {
        if (guardSpot == null)
            guardSpot = World!.CreateObject(SceneObject.Name + " guard Spot").Transform;
        guardSpot.SetPositionAndRotation(Transform.Position, Transform.Rotation);
    }

    /// <summary>Every rigid body of the agent's model gets the value; the agent's own body stays dynamic (unless <see cref="kinematicRoot"/>).</summary>
    public void setKinematic(bool newValue)
    {
        foreach (Rigidbody rb in GetComponentsInChildren<Rigidbody>(true))
            rb.IsKinematic = newValue;
        Rigidbody? own = GetComponent<Rigidbody>();
        if (own != null)
            own.IsKinematic = kinematicRoot;
    }

    // ---- each frame ----------------------------------------------------------------------------

    protected override void OnUpdate()
    {
        World w = World!;
        if (target == null && Now >= nextTargetLookup)
        {
            // A player who spawns or respawns after the agent is picked up here.
            nextTargetLookup = Now + 0.25f;
            target = AgentTargets.FindPlayer(w);
        }
        SceneObject? player = target;
        bool hasTarget = player != null;
        Vector3 pos = Transform.Position;
        Vector3 playerPos = hasTarget ? player!.Transform.Position : default;
        bool debug = advancedSettings.debugTarget && AgentDebug.IsOn(w);

        // 1-2. distance and reaction time
        if (hasTarget)
            distance = Vector3.Distance(pos, playerPos);
        DetectionOptions det = detectionSettings;
        reactionTime = Mathx.Clamp(distance * det.reactionTimeSmooth, det.reactionTimeLow, det.reactionTimeHigh);

        // 3. node reach
        if (useNodeWander && goalNode != null && moveToGoalNode)
        {
            nodeGoalDistance = Vector3.Distance(pos, goalNode.Position);
            if (debug)
                DebugDraw.Line(EyePosition, goalNode.Position, advancedSettings.debugColor);
            if (Reached(nodeGoalDistance) && !Running(nodePause))
                nodePause = StartRoutine(nodeWanderHit(Random.Range(nodeWanderSettings.nodeWanderPauseTimeLow, nodeWanderSettings.nodeWanderPauseTimeHigh)));
        }
        // 4. guard reach
        if (useGuard && returnToGuardSpot && guardSpot != null)
        {
            guardSpotDistance = Vector3.Distance(pos, guardSpot.Position);
            if (debug)
                DebugDraw.Line(EyePosition, guardSpot.Position, advancedSettings.debugColor);
            if (Reached(guardSpotDistance))
                guardSpotHit();
        }
        // 5. waypoint reach (a scripted route is watched by its handler)
        if (moveToWayPoint && !wayPointSettings.useWayPointScript && targetWayPoint != null)
        {
            wayPointDistance = Vector3.Distance(pos, targetWayPoint.Position);
            if (debug)
                DebugDraw.Line(EyePosition, targetWayPoint.Position, advancedSettings.debugColor);
            if (Reached(wayPointDistance) && !Running(wayPointPause))
                wayPointPause = StartRoutine(wayPointHit(Random.Range(wayPointSettings.patrolStopTimeLow, wayPointSettings.patrolStopTimeHigh), false));
        }
        // 6. wander reach, heights ignored
        if (moveToWanderSpot && wanderSpot != null)
        {
            Vector3 spot = wanderSpot.Position;
            Vector3 level = new(spot.X, pos.Y, spot.Z);
            wanderSpotDistance = Vector3.Distance(pos, level);
            if (debug)
                DebugDraw.Line(EyePosition, level, advancedSettings.debugColor);
            if (Reached(wanderSpotDistance) && !Running(wanderPause))
                wanderPause = StartRoutine(wanderSpotHit(Random.Range(wanderSettings.wanderPauseTimeLow, wanderSettings.wanderPauseTimeHigh)));
        }

        // 7. personal space
        if (hasTarget && distance <= distanceSettings.personalAwarenessDistance && !chase && playerVisible())
            pursuePlayer(true);

        // 8. vision
        if (distance < det.visionDistance && !chase)
        {
            if (!cautious)
            {
                SetMarker(markerSettings.markerCautionColor);
                cautious = true;
            }
            if (!det.omniVision && hasTarget)
            {
                isInFront = Vector3.Dot(playerPos - pos, Transform.Forward);
                if (isInFront > 0f && !chase)
                    FirstSighting();
            }
            // A noise: the chase starts whether or not the player is seen.
            if (det.omniVision && hasTarget)
                pursuePlayer(playerVisible());
        }
        // 9. leaving vision
        if (distance > det.visionDistance && cautious && !checkingForPlayer)
        {
            cautious = false;
            SetMarker(markerSettings.markerUnawareColor);
        }
        // 10. check progress
        if (checkingForPlayer)
        {
            if (!timerReset)
            {
                startTime = Now;
                timerReset = true;
            }
            if (cautious && isInFront > 0f && playerVisible())
            {
                if (myBody != null)
                    lookAtPlayer();
                tempFloater = tempReactionTime > 0f ? Mathx.Clamp01((Now - startTime) / tempReactionTime) : 1f;
                SetMarker(Color.Lerp(markerSettings.markerCautionColor, markerSettings.markerAttackColor, tempFloater));
            }
        }
        // 11-12. chase halt and go
        if (distance <= stoppingDistance && chase && Speed != 0f && playerVisible())
            Speed = 0f;
        if (distance > stoppingDistance && chase && Speed != speedSettings.chaseSpeed)
            Speed = speedSettings.chaseSpeed;
        // 13-14. attacking is permitted exactly while chasing, in range and not searching
        if (attackOk && (distance > distanceSettings.attackingDistance || lostTrailCheck))
            attackOk = false;
        if (distance <= distanceSettings.attackingDistance && !attackOk && chase && !lostTrailCheck)
            attackOk = true;
        // 15. chase tracking
        if (chase)
        {
            if (playerVisible())
            {
                if (myBody != null)
                    lookAtPlayer();
                canSeePlayer = true;
                StopRoutine(trailCheck);
                lostTrailCheck = false;
            }
            else
            {
                canSeePlayer = false;
                if (!lostTrailCheck)
                {
                    lostTrailCheck = true;
                    StopRoutine(trailCheck);
                    trailCheck = StartRoutine(lostTrailTimeOut());
                }
            }
            if (debug && hasTarget)
                DebugDraw.Line(EyePosition, playerPos, advancedSettings.debugColor);
        }
        else if (myBody != null && Quat.ToEuler(myBody.LocalRotation).Y != 0f)
        {
            myBody.LocalRotation = Quaternion.Identity;
        }
        // 16. steering
        NavMeshAgent? nav = agent;
        if (nav != null && nav.RemainingDistance > nav.StoppingDistance)
            Move(nav.DesiredVelocity);
        else
            Move(Vector3.Zero);
        // 17. guard facing
        if (adjustRotation)
            TurnToGuardFacing();
        // 18.
        step = speedSettings.rotateSpeed * w.Time.DeltaTime;
    }

    private static bool Running(Routine? r) => r is { IsRunning: true };

    private void FirstSighting()
    {
        if (!CastSight(out bool onPlayerLayer) || !onPlayerLayer || checkingForPlayer)
            return;
        activateMark();
        StopRoutine(locatePlayer);
        locatePlayer = StartRoutine(detectPlayer());
    }

    private void TurnToGuardFacing()
    {
        Vector3 forward = Transform.Forward;
        Vector3 dir = Vec3.RotateTowards(forward, rotationTarget, step, 0f);
        dir.Y = 0f;
        if (dir.LengthSquared() > 1e-10f)
            Transform.Rotation = Quat.LookRotation(dir, Vector3.UnitY);
        Transform? spot = guardSpot;
        // q and -q are the same rotation: compare by the dot's size.
        if (spot == null || MathF.Abs(Quaternion.Dot(Transform.Rotation, spot.Rotation)) > 0.999999f)
            adjustRotation = false;
    }

    // ---- physics: the noise rule ---------------------------------------------------------------

    protected override void OnFixedUpdate()
    {
        // Cleared before this step's trigger callbacks, which set it again while a noise stays.
        if (signal)
        {
            signal = false;
            detectionSettings.omniVision = false;
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.SceneObject.Name == "bang")
        {
            detectionSettings.omniVision = true;
            signal = true;
        }
    }

    // ---- operations ----------------------------------------------------------------------------

    /// <summary>Whether the first thing a ray from the eyes toward the player hits is on the player's layer.</summary>
    public bool playerVisible() => CastSight(out bool onPlayerLayer) && onPlayerLayer;

    private bool CastSight(out bool onPlayerLayer)
    {
        onPlayerLayer = false;
        SceneObject? player = target;
        if (player == null)
            return false;
        Vector3 aim = player.Transform.Position + new Vector3(0f, detectionSettings.heightOffset, 0f);
        Vector3 eye = EyePosition;
        if (!Physics.Raycast(eye, aim - eye, out hit, detectionSettings.visionDistance, interactionLayers))
            return false;
        onPlayerLayer = hit.Collider.SceneObject.Layer == player.Layer;
        return true;
    }

    /// <summary>Starts (or restarts) a chase.</summary>
    public void pursuePlayer(bool playerInSight)
    {
        StopRoutine(playerGone);
        if (markerSettings.myMark != null)
        {
            SetMarker(markerSettings.markerAttackColor);
            activateMark();
        }
        if (advancedSettings.holdGround)
            stoppingDistance = distance;
        if (detectionSettings.alertOtherAgents)
            InvokeRepeating(nameof(alertOthers), 0.1f, Random.Range(1f, 1.5f));
        cautious = adjustRotation = moveToGoalNode = moveToWanderSpot = moveToWayPoint = returnToGuardSpot = false;
        canSeePlayer = playerInSight;
        Speed = speedSettings.chaseSpeed;
        chase = true;
        StartRoutine(nameof(updatePlayerPos));
    }

    /// <summary>Wakes the other agents within <see cref="AlertRadius"/> with "wakeUp".</summary>
    public void alertOthers()
    {
        int n = Physics.OverlapSphereNonAlloc(Transform.Position, AlertRadius, alertBuffer, enemyLayers);
        for (int i = 0; i < n; i++)
        {
            Collider c = alertBuffer[i];
            alertBuffer[i] = null!;
            if (c == null || !c.CompareTag("Enemy") || c.SceneObject == SceneObject)
                continue;
            c.SceneObject.SendMessageUpwards("wakeUp");
        }
    }

    /// <summary>Answers another agent's alert with a chase, unless busy or woken lately.</summary>
    public void wakeUp()
    {
        if (chase || lostTrailCheck || wokenUp)
            return;
        pursuePlayer(playerVisible());
        StartRoutine(nameof(wakeUpTimeOut));
    }

    public void activateMark()
    {
        Renderer? mark = markerSettings.myMark;
        if (mark != null && !mark.Enabled)
            mark.Enabled = true;
    }

    /// <summary>Turns the body part toward the player by at most <see cref="step"/> radians.</summary>
    public void lookAtPlayer()
    {
        Transform? body = myBody;
        SceneObject? player = target;
        if (body == null || player == null)
            return;
        Vector3 p = player.Transform.Position;
        Vector3 dir = new Vector3(p.X, body.Position.Y, p.Z) - body.Position;
        Vector3 look = Vec3.RotateTowards(body.Forward, dir, step, 0f);
        if (look.LengthSquared() > 1e-10f)
            body.Rotation = Quat.LookRotation(look, Vector3.UnitY);
        if (AgentDebug.IsOn(World!))
            DebugDraw.Line(EyePosition, hit.Point, Color.Red);
    }

    /// <summary>Arrived at the guard spot: stand and turn to its facing.</summary>
    public void guardSpotHit()
    {
        Speed = 0f;
        returnToGuardSpot = false;
        Transform? spot = guardSpot;
        rotationTarget = spot != null ? spot.Forward : Transform.Forward;
        adjustRotation = true;
    }

    /// <summary>Steering: turns toward the wanted velocity and feeds the animation.</summary>
    public void Move(Vector3 move)
    {
        if (move.LengthSquared() > 1f)
            move = Vector3.Normalize(move);
        Vector3 local = Transform.InverseTransformDirection(move);
        m_TurnAmount = MathF.Atan2(local.X, local.Z);
        m_ForwardAmount = local.Z;
        ApplyExtraTurnRotation();
        node_AIAnimation? anim = myAnim;
        if (anim != null)
            anim.UpdateAnimator(m_ForwardAmount, m_TurnAmount, speedSettings.smoothMove, speedSettings.m_AnimSpeedMultiplier);
    }

    public void ApplyExtraTurnRotation()
    {
        float turnSpeed = Mathx.Lerp(speedSettings.m_StationaryTurnSpeed, speedSettings.m_MovingTurnSpeed, m_ForwardAmount);
        float degrees = m_TurnAmount * turnSpeed * World!.Time.DeltaTime;
        if (degrees != 0f)
            Transform.Rotation = Quat.AngleAxis(degrees, Vector3.UnitY) * Transform.Rotation;
    }

    /// <summary>A random point on the navigation mesh within <paramref name="range"/> of <paramref name="center"/>.</summary>
    public bool RandomPoint(Vector3 center, float range, out Vector3 result)
    {
        for (int i = 0; i < RandomPointAttempts; i++)
        {
            Vector3 p = center + Random.InsideUnitSphere * range;
            if (NavMesh.SamplePosition(p, out NavHit h, 1f, NavMesh.AllAreas))
            {
                result = h.Position;
                return true;
            }
        }
        result = Vector3.Zero;
        return false;
    }

    // Draws until a reachable point is found or the attempts run out, all within this frame.
    private void FindWanderSpot()
    {
        World w = World!;
        while (!wanderSpotFound && timeOutClock < findWanderSpotTimeOutMax)
        {
            Vector3 from = Transform.Position;
            if (!RandomPoint(from, wanderSettings.wanderRadius, out Vector3 p))
            {
                timeOutClock++;
                continue;
            }
            NavMesh.CalculatePath(from, p, NavMesh.AllAreas, searchPath);
            if (searchPath.Status == NavPathStatus.Complete && searchPath.CornerCount > 0)
            {
                Transform? spot = wanderSpot;
                if (spot != null)
                    spot.Position = p;
                SetDestination(p);
                moveToWanderSpot = true;
                wanderSpotFound = true;
            }
            else
            {
                w.Log.Info("partial or invalid path. fix navmesh");
                timeOutClock++;
            }
        }
    }
}
