/*
 * Plays the "aitest" level in simulated time and checks how its agents patrol, notice the player,
 * chase, lose it and raise an alarm. Each test builds its own Level from a seed, which loads the
 * scene, wraps the world in a stepping host and adds a motionless player. From there a test moves
 * the player by writing its position and steps the host until an agent's flag changes or a step
 * limit runs out. The seed and the order of steps decide what the agents do, so the time limits
 * and distances belong to those seeds.
 */
using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game.Tests.Ai;

/// <summary>The "aitest" level played through: rounds, a sighting, a chase lost behind a wall, and an alert.</summary>
public class AiTestSceneTests
{
    private sealed class Level : IDisposable
    {
        public readonly World World;
        public readonly SteppingHost Host;
        public readonly SceneObject Player;

        public Level(int seed)
        {
            World = AiFixture.ContentWorld(seed);
            Assert.True(World.Scenes.LoadNow("aitest", out string error), error);
            Host = new SteppingHost(World, AiFixture.Dt);
            // a stand-in for the player's character, parked in the start nook
            Player = World.CreateObject("Character_Salary(Clone)");
            Player.Tag = "Player";
            Player.Layer = Layers.NameToLayer("Player");
            CapsuleCollider c = Player.AddComponent<CapsuleCollider>();
            // Centre 0.9 with height 1.8 puts the capsule's lower end at the object's own
            // position, so the player stands on the floor when its y is 0.
            c.Center = new Vector3(0, 0.9f, 0);
            c.Height = 1.8f;
            c.Radius = 0.36f;
            Player.Transform.Position = new Vector3(-0.8f, 0, -4.4f);
        }

        /// <summary>
        /// Looks the agent up by name on each call. A wrong name or a missing component shows up as
        /// a null reference in the calling test, not as a failed assertion.
        /// </summary>
        public node_AIMovement Agent(string name) => World.Find(name)!.GetComponent<node_AIMovement>()!;

        public float Now => World.Time.Time;

        /// <summary>
        /// Seconds become a step limit at 50 steps each, so 6 s allows 300 steps and any fraction
        /// is cut off. The limit equals real level time only while AiFixture.Dt is 0.02.
        /// </summary>
        public bool RunUntil(Func<bool> condition, float seconds) => Host.StepUntil(condition, (int)(seconds * 50));

        public void Run(float seconds) => Host.RunFor(seconds);

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void Every_agent_keeps_to_its_rounds_while_the_player_hides_in_the_start_nook()
    {
        using var level = new Level(11);
        level.Host.Step();
        string[] names = ["Hollen", "Patroller A", "Patroller B", "Guard"];
        Dictionary<string, Vector3> start = names.ToDictionary(n => n, n => level.Agent(n).Transform.Position);
        Assert.True(level.Agent("Hollen").useNodeWander);
        Assert.Equal(6, level.Agent("Hollen").myNodes.Count);
        Assert.True(level.Agent("Patroller A").useWayPoints);
        Assert.True(level.Agent("Patroller B").wayPointSettings.useCustomWPTime);
        Assert.True(level.Agent("Guard").useGuard);
        level.Run(20f);
        foreach (string n in names)
        {
            node_AIMovement ai = level.Agent(n);
            Assert.False(ai.chase, n);
            // The expected value is true for the three walkers and false for the guard, so one
            // line demands over 1 unit of displacement from the former and at most 1 from the
            // latter. It compares end points, not the path walked.
            Assert.Equal(n != "Guard", Vector3.Distance(start[n], ai.Transform.Position) > 1f);
        }
        Assert.DoesNotContain(level.World.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_hollen_notices_hesitates_chases_loses_the_player_searches_camps_and_returns_to_its_rounds()
    {
        using var level = new Level(12);
        node_AIMovement hollen = level.Agent("Hollen");
        level.Run(1f);
        // step into its view, in the open
        Vector3 p = hollen.Transform.Position + hollen.Transform.Forward * 5f;
        // The clamp keeps the spot inside a fixed rectangle whichever way the Hollen faces: from z
        // 9 looking along +z the raw point is z 14, which becomes 10.8.
        level.Player.Transform.Position = new Vector3(Math.Clamp(p.X, -4.3f, 4.3f), 0, Math.Clamp(p.Z, 2.3f, 10.8f));
        Assert.True(level.RunUntil(() => hollen.checkingForPlayer, 1f), $"hollen {hollen.Transform.Position} fwd {hollen.Transform.Forward} player {level.Player.Transform.Position} cautious {hollen.cautious} front {hollen.isInFront} hit {(hollen.hit.Collider != null ? hollen.hit.Collider.SceneObject.Path : "none")}");
        // Taken once the flag reads true, so the range below covers only the gap from noticing to
        // chasing, not the wait to be noticed.
        float noticed = level.Now;
        Assert.True(level.RunUntil(() => hollen.chase, 6f));
        Assert.InRange(level.Now - noticed, 0.55f, 2.6f); // it hesitated for its reaction time
        level.Run(0.5f);

        // gone out of sight and out of reach (the searching Hollen follows where the player really is)
        level.Player.Transform.Position = new Vector3(7f, 0, 13f);
        Assert.True(level.RunUntil(() => hollen.lostTrailCheck, 1f));
        Assert.True(level.RunUntil(() => hollen.campLastKnownSpot, 10f));
        Assert.False(hollen.chase);
        Assert.Equal("camping", hollen.Phase);
        var seen = new List<string>();
        // The condition also records each change of state. Arguments are evaluated left to right,
        // so the joined text is built after the run and holds the first 30 entries.
        Assert.True(level.RunUntil(() => { string ph = $"{hollen.Phase} c{hollen.chase} w{hollen.wokenUp} d{hollen.distance:0.0} {hollen.Transform.Position}"; if (seen.Count == 0 || seen[^1] != ph) seen.Add(ph); return !hollen.campLastKnownSpot; }, 5f), string.Join("\n", seen.Take(30)));
        Assert.True(hollen.moveToGoalNode);
        Assert.Equal(0.9f, hollen.agent!.Speed);
    }

    [Fact]
    public void A_patroller_near_the_guard_joins_the_chase_when_the_guard_gives_the_alarm()
    {
        using var level = new Level(13);
        node_AIMovement guard = level.Agent("Guard");
        node_AIMovement patroller = level.Agent("Patroller B");
        level.Host.Step();
        // wait for the patrol to pass the guard's corner of the room
        Assert.True(level.RunUntil(() => Vector3.Distance(patroller.Transform.Position, guard.Transform.Position) < 5f, 40f));
        // in front of the guard, down the room toward the door
        level.Player.Transform.Position = guard.Transform.Position + guard.Transform.Forward * 6f;
        Assert.True(level.RunUntil(() => guard.chase, 4f));
        Assert.True(level.RunUntil(() => patroller.chase, 2f));
        // Either cause will do: the patroller was woken by the alarm, or it saw the player itself
        // on the way.
        Assert.True(patroller.wokenUp || patroller.canSeePlayer);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void No_agent_on_its_rounds_stalls_in_a_doorway_or_at_furniture(int seed)
    {
        // Seed 4 once left the Hollen walking on the spot in the north room's doorway: its path
        // ran along the edge of the walkable cells there.
        using var level = new Level(seed);
        level.Player.Transform.Position = new Vector3(-19.2f, 0, 12.5f); // out of everyone's way
        string[] names = ["Hollen", "Patroller A", "Patroller B"];
        level.Run(1f);
        Dictionary<string, Vector3> last = names.ToDictionary(n => n, n => level.Agent(n).Transform.Position);
        // 24 windows of 5 s make two minutes of rounds for each seed.
        for (int window = 0; window < 24; window++)
        {
            level.Run(5f);
            foreach (string n in names)
            {
                node_AIMovement ai = level.Agent(n);
                Vector3 now = ai.Transform.Position;
                // Speed is read only at the window's end. An agent that is pausing then has speed
                // 0 and is let off, as is one that is chasing.
                bool walking = ai.agent!.Speed > 0f && !ai.chase;
                Assert.False(walking && Vector3.Distance(last[n], now) < 0.05f, $"{n} stands at {now} with speed {ai.agent.Speed} after {level.Now:0} s");
                last[n] = now;
            }
        }
    }
}
