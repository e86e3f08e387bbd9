using System.Collections;
using Hollen.Engine;

namespace Hollen.Game;

// The agent's delays: the check after a first sighting, the search after losing the player,
// camping and the return to the rounds, the chase destination refresh, the wake-up lockout,
// and the pauses at nodes, wander spots and waypoints. Each first step runs when started; each
// later step in the first frame after its wait, after that frame's updates.
public partial class node_AIMovement
{
    // Waits are kept per value: most pauses repeat the same few lengths.
    private WaitSeconds? lastWait;

    private WaitSeconds WaitFor(float seconds)
    {
        WaitSeconds? w = lastWait;
        if (w is null || w.Seconds != seconds)
            lastWait = w = new WaitSeconds(seconds);
        return w;
    }

    /// <summary>The check: stand for the reaction time, then chase if the player is still in sight.</summary>
    public IEnumerator detectPlayer()
    {
        Speed = 0f;
        tempReactionTime = reactionTime;
        checkingForPlayer = true;
        yield return WaitFor(tempReactionTime);
        if (playerVisible())
            pursuePlayer(true);
        if (!chase && cautious && !campLastKnownSpot)
        {
            SetMarker(markerSettings.markerCautionColor);
            Speed = speedSettings.walkSpeed;
        }
        checkingForPlayer = false;
        timerReset = false;
    }

    /// <summary>The search: after the search time without seeing the player, camp.</summary>
    public IEnumerator lostTrailTimeOut()
    {
        yield return WaitFor(detectionSettings.searchTime);
        if (!canSeePlayer)
        {
            StopRoutine(playerGone);
            playerGone = StartRoutine(playerEscaped());
        }
        lostTrailCheck = false;
    }

    /// <summary>Camping where the player was lost, then back to the movement mode.</summary>
    public IEnumerator playerEscaped()
    {
        CancelInvoke();
        Speed = 0f;
        chase = false;
        attackOk = false;
        campLastKnownSpot = true;
        SetMarker(markerSettings.markerUnawareColor);
        yield return WaitFor(detectionSettings.campTime);
        campLastKnownSpot = false;
        cautious = false;
        if (useNodeWander && myNodes.Count > 0)
        {
            goalNode = nodeWanderSettings.followSequence
                ? myNodes[Math.Clamp(nodeWanderSequenceID, 0, myNodes.Count - 1)]
                : myNodes[RandomNodeIndex()];
            moveToGoalNode = true;
            SetDestination(goalNode.Position);
        }
        if (useWayPoints && !wayPointSettings.useWayPointScript)
        {
            moveToWayPoint = true;
            if (!Running(wayPointPause))
                wayPointPause = StartRoutine(wayPointHit(Random.Range(wayPointSettings.patrolStopTimeLow, wayPointSettings.patrolStopTimeHigh), true));
        }
        if (useWander)
            moveToWanderSpot = true;
        if (useGuard)
        {
            returnToGuardSpot = true;
            if (guardSpot != null)
                SetDestination(guardSpot.Position);
        }
        if (useWander && !Running(wanderPause))
            wanderPause = StartRoutine(wanderSpotHit(Random.Range(wanderSettings.wanderPauseTimeLow, wanderSettings.wanderPauseTimeHigh)));
        Speed = speedSettings.walkSpeed;
    }

    /// <summary>Sends the agent to the player now and again every refresh interval while the chase lasts.</summary>
    public IEnumerator updatePlayerPos()
    {
        // One routine for the whole chase rather than a new one every interval: the same
        // updates, without a routine made five times a second.
        while (true)
        {
            SceneObject? player = target;
            if (player != null)
                SetDestination(player.Transform.Position);
            yield return WaitFor(advancedSettings.playerUpdateInterval);
            if (!chase)
                yield break;
        }
    }

    /// <summary>Ignores further wake-ups for a while.</summary>
    public IEnumerator wakeUpTimeOut()
    {
        wokenUp = true;
        yield return WaitFor(advancedSettings.wakeUpTimeOut);
        wokenUp = false;
    }

    /// <summary>The pause at a node, then the next node.</summary>
    public IEnumerator nodeWanderHit(float pointWaitTime)
    {
        Speed = 0f;
        yield return WaitFor(pointWaitTime);
        if (myNodes.Count == 0)
            yield break;
        if (!nodeWanderSettings.followSequence)
        {
            goalNode = myNodes[RandomNodeIndex()];
        }
        else
        {
            goalNode = myNodes[Math.Clamp(nodeWanderSequenceID, 0, myNodes.Count - 1)];
            nodeWanderSequenceID++;
            if (nodeWanderSequenceID >= myNodes.Count)
                nodeWanderSequenceID = 0;
        }
        moveToGoalNode = true;
        SetDestination(goalNode.Position);
        Speed = speedSettings.walkSpeed;
    }

    /// <summary>The pause at a wander spot, then a new spot (or guard mode when none can be found).</summary>
    public IEnumerator wanderSpotHit(float pointWaitTime)
    {
        Speed = 0f;
        yield return WaitFor(pointWaitTime);
        wanderSpotFound = false;
        timeOutClock = 0;
        FindWanderSpot();
        if (timeOutClock >= findWanderSpotTimeOutMax)
        {
            World!.Log.Info("valid wander spot could not be found. Agent using guard mode.");
            useWander = false;
            useGuard = true;
            PlaceGuardSpot();
        }
        Speed = speedSettings.walkSpeed;
    }

    /// <summary>
    /// The pause at a waypoint and the step along the route: a custom pause is taken before
    /// moving on, a random one after; with <paramref name="resumePatrol"/> the agent heads back
    /// to the waypoint it was going to.
    /// </summary>
    public IEnumerator wayPointHit(float wayPointWaitTime, bool resumePatrol)
    {
        Speed = 0f;
        WayPointOptions wp = wayPointSettings;
        if (wp.useCustomWPTime && wayPointIndex >= 0 && wayPointIndex < wp.wayPointStopTime.Length)
            yield return WaitFor(wp.wayPointStopTime[wayPointIndex]);
        if (!resumePatrol)
            wayPointIndex++;
        if (wayPointIndex >= wp.wayPoints.Length)
            wayPointIndex = 0;
        if (!wp.useCustomWPTime && !wp.useWayPointScript)
            yield return WaitFor(wayPointWaitTime);
        if (!wp.useWayPointScript)
        {
            targetWayPoint = wayPointIndex < wp.wayPoints.Length ? wp.wayPoints[wayPointIndex] : null;
        }
        else
        {
            IWayPointRoute? r = route;
            targetWayPoint = r != null ? r.CurrentWayPoint : null;
        }
        if (targetWayPoint != null)
            SetDestination(targetWayPoint.Position);
        Speed = speedSettings.walkSpeed;
    }
}
