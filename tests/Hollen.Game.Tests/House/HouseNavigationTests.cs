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
