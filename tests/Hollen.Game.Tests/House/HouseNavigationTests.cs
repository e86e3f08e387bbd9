using System.Numerics;
using Hollen.Engine;
using Hollen.Game.Tests.Content;

namespace Hollen.Game.Tests.House;

/// <summary>The Hollen finding its way round the furniture of its house.</summary>
public class HouseNavigationTests
{
    private static readonly string[] Furniture =
        ["Bed", "Wardrobe", "Table", "Chair", "Sofa", "Shelves", "Cupboard", "TV", "Bathtub", "Toilet", "Sink", "Crate", "Barrel"];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheHollenWalksAndRunsRoundTheCornersOfEveryPieceOfFurniture(bool chasing)
    {
        using World world = AllContentLoadsTests.NewWorld();
        Assert.True(world.Scenes.LoadNow("house", out string error), error);
        var host = new SteppingHost(world);
        host.Step(3);
        using var _ = world.MakeCurrent();

        // An agent as the Hollen's own, at the speed of its rounds or of a chase; the Hollen
        // itself stays out of the way.
        SceneObject hollen = world.Find(RunEnd.HollenName)!;
        NavMeshAgent own = hollen.GetComponent<NavMeshAgent>()!;
        node_AIMovement ai = hollen.GetComponent<node_AIMovement>()!;
        hollen.SetActive(false);
        SceneObject walker = world.CreateObject("Walker");
        var agent = walker.AddComponent<NavMeshAgent>();
        agent.Speed = chasing ? ai.speedSettings.chaseSpeed : ai.speedSettings.walkSpeed;
        agent.Acceleration = own.Acceleration;
        agent.Radius = own.Radius;
        agent.Height = own.Height;
        agent.UpdateRotation = false;

        var pieces = world.Objects.Where(o => o.Transform.Parent == null && Furniture.Contains(o.Name) && o.GetComponent<BoxCollider>() != null).ToArray();
        Assert.True(pieces.Length >= 15, $"only {pieces.Length} pieces of furniture found");
        int trips = 0;
        var failures = new List<string>();
        foreach (SceneObject piece in pieces)
        {
            Bounds b = piece.GetComponent<BoxCollider>()!.Bounds;
            Vector3 lo = b.Min, hi = b.Max, mid = b.Center;
            float floor = lo.Y, m = agent.Radius + 0.35f;
            // Round each of the four corners: from the middle of one side to the middle of the next.
            for (int c = 0; c < 4; c++)
            {
                float cx = c is 0 or 3 ? lo.X : hi.X, cz = c < 2 ? lo.Z : hi.Z;
                float ox = cx == lo.X ? -m : m, oz = cz == lo.Z ? -m : m;
                Vector3 from = new(cx + ox, floor, mid.Z), to = new(mid.X, floor, cz + oz), corner = new(cx, floor, cz);
                if (!Walkable(from, out from) || !Walkable(to, out to))
                    continue; // against a wall or another piece
                var path = new NavPath();
                if (!NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path) || path.Status != NavPathStatus.Complete ||
                    path.Length > 1.5f * (Vector3.Distance(from, corner) + Vector3.Distance(corner, to)))
                    continue; // the way round this corner is closed; the path goes elsewhere
                if (Blocked(path, agent))
                    continue; // through a closed door, where agents wait by design
                trips++;
                Assert.True(agent.Warp(from));
                Assert.True(agent.SetDestination(to));
                string? stall = Walk(host, agent);
                if (stall != null)
                    failures.Add($"round the corner ({cx:0.00}, {cz:0.00}) of {piece.Name} at {piece.Transform.Position}: {stall}");
            }
        }
        Assert.True(trips >= 20, $"only {trips} corners of furniture could be walked round");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    // The Hollen walks through its bedroom door, closed; the mesh runs through the doorway, the
    // door's own collider stops it, and only its zone by the door opens the way.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AClosedDoorHoldsTheHollenUntilItsDoorZoneOpensIt(bool zoneOn)
    {
        using World world = AllContentLoadsTests.NewWorld();
        Assert.True(world.Scenes.LoadNow("house", out string error), error);
        var host = new SteppingHost(world);
        host.Step(3);
        using var _ = world.MakeCurrent();

        HollenTrigger zone = world.FindObjectsOfType<HollenTrigger>().Single(t => t.SceneObject.Name == "Hollen's door Hollen zone");
        DoorFrame door = zone.DoorFrameObject!.GetComponent<DoorFrame>()!;
        Assert.False(door.IsOpen);
        zone.SceneObject.SetActive(zoneOn);
        // A body of the Hollen's name, shape and legs, without its rounds or senses; the Hollen
        // itself sleeps this out.
        SceneObject hollen = world.Find(RunEnd.HollenName)!;
        NavMeshAgent own = hollen.GetComponent<NavMeshAgent>()!;
        CapsuleCollider shape = hollen.GetComponent<CapsuleCollider>()!;
        hollen.SetActive(false);
        SceneObject walker = world.CreateObject(RunEnd.HollenName);
        walker.Layer = hollen.Layer;
        Rigidbody rb = walker.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.FreezeRotation = true;
        CapsuleCollider capsule = walker.AddComponent<CapsuleCollider>();
        (capsule.Center, capsule.Height, capsule.Radius) = (shape.Center, shape.Height, shape.Radius);
        NavMeshAgent agent = walker.AddComponent<NavMeshAgent>();
        // At the pace of its rounds: asleep, its own agent stands still.
        agent.Speed = hollen.GetComponent<node_AIMovement>()!.speedSettings.walkSpeed;
        (agent.Acceleration, agent.Radius, agent.Height) = (own.Acceleration, own.Radius, own.Height);
        agent.UpdateRotation = false;
        Vector3 through = Vector3.Transform(Vector3.UnitZ, zone.Transform.Rotation);
        // The zone stands on the floor of the doorway, the door frame at floor level.
        Vector3 doorway = zone.Transform.Position with { Y = door.Transform.Position.Y };
        Assert.True(Walkable(doorway - through * 2.5f, out Vector3 from), "no floor before the door");
        Assert.True(Walkable(doorway + through * 2.5f, out Vector3 to), "no floor behind the door");
        var path = new NavPath();
        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path) && path.Status == NavPathStatus.Complete, "the door is baked into the mesh");
        Assert.True(Blocked(path, agent), "the closed door does not block the way");

        Assert.True(agent.Warp(from));
        Assert.True(agent.SetDestination(to));
        bool heldAtTheDoor = false;
        for (int f = 0; f < 60 * 12 && agent.RemainingDistance > 0.05f; f++)
        {
            host.Step();
            heldAtTheDoor |= agent.IsBlocked && !door.IsOpen;
        }
        float side = Vector3.Dot(agent.NextPosition - doorway, through);
        if (zoneOn)
        {
            Assert.True(agent.RemainingDistance <= 0.05f, $"the Hollen never got through: {agent.RemainingDistance:0.00} to go at {agent.NextPosition}");
            Assert.True(side > 1.5f);
            // Out of the zone, the door shuts behind it.
            host.Step(60);
            Assert.False(door.IsOpen);
        }
        else
        {
            Assert.True(heldAtTheDoor, "the Hollen was never held at the closed door");
            Assert.True(agent.IsBlocked);
            Assert.False(door.IsOpen);
            Assert.InRange(side, -1.5f, 0f);
        }
    }

    private static bool Blocked(NavPath path, NavMeshAgent agent)
    {
        Func<Vector3, Vector3, bool> blocked = NavSystem.Of(agent.World!).IsPathBlocked!;
        Vector3 lift = new(0f, agent.Height * 0.5f, 0f);
        for (int i = 1; i < path.CornerCount; i++)
        {
            if (blocked(path.Corners[i - 1] + lift, path.Corners[i] + lift))
                return true;
        }
        return false;
    }

    private static bool Walkable(Vector3 p, out Vector3 on)
    {
        on = p;
        if (!NavMesh.SamplePosition(p, out NavHit hit, 0.5f) || Vector2.Distance(new(hit.Position.X, hit.Position.Z), new(p.X, p.Z)) > 0.1f)
            return false;
        on = hit.Position;
        return true;
    }

    /// <summary>Steps until the agent is at the end of its path; what went wrong, or null.</summary>
    private static string? Walk(SteppingHost host, NavMeshAgent agent)
    {
        float length = agent.RemainingDistance;
        int budget = (int)((2f * length / agent.Speed + 2f) / host.FrameTime), still = 0;
        Vector3 last = agent.NextPosition;
        for (int f = 0; f < budget; f++)
        {
            if (agent.RemainingDistance <= 0.01f)
                return null;
            host.Step();
            still = Vector3.Distance(last, agent.NextPosition) < 1e-4f ? still + 1 : 0;
            if (still >= 10)
                return $"stalled at {agent.NextPosition} heading for {agent.SteeringTarget}";
            last = agent.NextPosition;
        }
        return agent.RemainingDistance <= 0.01f ? null : $"{agent.RemainingDistance:0.00} still to go at {agent.NextPosition}, heading for {agent.SteeringTarget}";
    }
}
