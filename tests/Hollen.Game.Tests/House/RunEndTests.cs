/*
 * Tests how a run ends when the player reaches a goal or the Hollen's hands, in a session with
 * several scenes. Yard registers the scenes, sets the build list and loads "yard", whose builder
 * places the two trigger zones. Walker makes a body that a test teleports into one of them. The
 * tests then read the current scene, the session's GameManager and the RunRecord that carries the
 * outcome over.
 */
using System.Numerics;
using Hollen.Engine;
using Hollen.Game.Tests.Session;

namespace Hollen.Game.Tests.House;

public class RunEndTests
{
    /// <summary>A session with a small level "yard": the front-yard goal at the origin, the Hollen's hands at x 6.</summary>
    private static SessionWorld Yard(bool withEndScenes = true)
    {
        var s = new SessionWorld();
        s.World.Scenes.Register("yard", w =>
        {
            Zone<mainfull>(w, "Front yard", Vector3.Zero);
            Zone<belvik>(w, "Hands", new Vector3(6, 0, 0));
        });
        var list = new List<string> { "landing", "arena", "yard" };
        // Without this the end scenes are neither registered nor listed, so a goal has nowhere to
        // lead.
        if (withEndScenes)
        {
            s.World.Scenes.Register("end", w => w.CreateObject("Escaped"));
            s.World.Scenes.Register("belvik", w => w.CreateObject("Caught"));
            list.AddRange(new[] { "belvik", "end" });
        }
        s.World.Scenes.SetBuildList(list);
        s.World.Scenes.Load("yard");
        // Loading takes effect while stepping; the check below stops a test early if the level
        // didn't come up.
        s.Host.Step(2);
        Assert.Equal("yard", s.World.Scenes.CurrentName);
        return s;
    }

    private static void Zone<T>(World w, string name, Vector3 at) where T : Component, new()
    {
        SceneObject o = w.CreateObject(name);
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f);
        box.IsTrigger = true;
        o.AddComponent<T>();
    }

    /// <summary>
    /// Bodies differ only in name and place, so the name alone makes one the player.
    /// </summary>
    private static SceneObject Walker(SessionWorld s, string name, Vector3 at)
    {
        SceneObject o = s.World.CreateObject(name);
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = 0.3f;
        o.AddComponent<Rigidbody>().IsKinematic = true;
        return o;
    }

    [Theory]
    [InlineData(0f, "end")]
    [InlineData(6f, "belvik")]
    public void ThePlayerInAGoalOrTheHollensHandsEndsTheRun(float x, string scene)
    {
        using SessionWorld s = Yard();
        // The same path is walked first by a stranger, to show that the zone ignores other bodies.
        SceneObject other = Walker(s, "Somebody", new Vector3(20, 0, 0));
        s.Host.Step(2);
        other.Transform.Position = new Vector3(x, 0, 0);
        s.Host.Step(5);
        Assert.Equal("yard", s.World.Scenes.CurrentName);
        // Gives the run a known length: 3 s plus a few steps, hence the range of 3 to 4 checked on
        // the record.
        s.Host.RunFor(3f);
        SceneObject player = Walker(s, RunEnd.PlayerName, new Vector3(20, 0, 0));
        s.Host.Step(2);
        player.Transform.Position = new Vector3(x, 0, 0);
        s.Host.Step(5);
        Assert.Equal(scene, s.World.Scenes.CurrentName);
        // The manager is switched off on the end scene, so a search of active objects alone would
        // miss it.
        GameManager gm = s.World.FindObjectOfType<GameManager>(includeInactive: true)!;
        Assert.False(gm.SceneObject.ActiveSelf);
        RunRecord record = s.World.FindObjectOfType<RunRecord>()!;
        Assert.Equal(scene, record.Outcome);
        Assert.Equal("yard", record.Level);
        Assert.InRange(record.Seconds, 3f, 4f);
    }

    [Fact]
    public void BackToStartLeavesExactlyOneSessionObject()
    {
        using SessionWorld s = Yard();
        SceneObject player = Walker(s, RunEnd.PlayerName, new Vector3(20, 0, 0));
        s.Host.Step(2);
        player.Transform.Position = Vector3.Zero;
        s.Host.Step(5);
        Assert.Equal("end", s.World.Scenes.CurrentName);
        RunEnd.BackToStart(s.World);
        s.Host.Step(3);
        Assert.Equal("landing", s.World.Scenes.CurrentName);
        // Inactive objects are included so that a switched-off leftover of the ended run would be
        // counted too.
        GameManager[] managers = s.World.FindObjectsOfType<GameManager>(includeInactive: true);
        Assert.Single(managers);
        Assert.True(managers[0].SceneObject.ActiveInHierarchy);
        Assert.Null(s.World.FindObjectOfType<RunRecord>(includeInactive: true));
    }

    [Fact]
    public void AGoalWithNoEndSceneInTheGameLogsAndTheRunGoesOn()
    {
        using SessionWorld s = Yard(withEndScenes: false);
        SceneObject player = Walker(s, RunEnd.PlayerName, new Vector3(20, 0, 0));
        s.Host.Step(2);
        player.Transform.Position = Vector3.Zero;
        s.Host.Step(5);
        Assert.Equal("yard", s.World.Scenes.CurrentName);
        // Searches active objects only, so the manager must have stayed on.
        Assert.True(s.World.FindObjectOfType<GameManager>()!.SceneObject.ActiveSelf);
        Assert.Contains(s.Log.Lines, l => l.Level == LogLevel.Error && l.Text == "The scene \"end\" is not in the game; the run goes on");
    }
}
