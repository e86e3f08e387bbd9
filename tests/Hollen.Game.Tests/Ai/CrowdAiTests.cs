/*
 * Checks how AI characters pick a target, walk and turn towards it, strike and give up, on their
 * own, under a crowd controller and across a host and client pair. The helpers build a zombie, a
 * tagged target and a world with a controller. Tests then step the fixture and read ObjectTarget,
 * PositionTarget and Attacks. Many write aiState and aiTime directly: the timer drops by one per
 * frame and the state is redrawn when it runs out, so a value larger than the number of steps pins
 * the state.
 */
using System.Numerics;
using Hollen.Engine;
using Hollen.Game.Tests.Character;

namespace Hollen.Game.Tests.Ai;

public class CrowdAiTests
{
    /// <summary>An AI character on a flat world with no gravity, so it walks only where it is sent.</summary>
    private static AICharacterController Zombie(World w, Vector3 at, string tag = "Enemy", float reach = 1.5f)
    {
        SceneObject o = w.CreateObject("Zombie");
        o.Tag = tag;
        o.Transform.Position = at;
        o.AddComponent<AudioSource>().PlayOnAwake = false;
        o.AddComponent<CharacterMotor>().gravity = 0f;
        var ch = o.AddComponent<HumanCharacter>();
        // This reach turns up as the AI's DistanceAttack after the first step; tests compare
        // against that value.
        ch.PrimaryWeaponDistance = reach;
        // Walking ends about this far from the goal, well inside the default reach of 1.5, so a
        // zombie that has arrived can strike.
        ch.MoveStopDistance = 0.5f;
        var ai = o.AddComponent<AICharacterController>();
        // Sets which targets count as near: those the tests place at 5, 6 or 8 are taken, one at
        // 30 is not unless RushMode is on.
        ai.DistanceMoveTo = 10f;
        return ai;
    }

    /// <summary>
    /// The search goes by tag, so a bare object with a tag and a position is enough to be hunted.
    /// </summary>
    private static SceneObject Target(World w, Vector3 at, string tag = "Player")
    {
        SceneObject o = w.CreateObject("Target " + at);
        o.Tag = tag;
        o.Transform.Position = at;
        return o;
    }

    private static GameFixture Crowd()
    {
        var f = new GameFixture();
        f.World.CreateObject("Crowd").AddComponent<MassiveAIController>();
        return f;
    }

    [Fact]
    public void AZombieFindsThePlayerInRangeWalksToItAndAttacksOnlyInTheAggressiveState()
    {
        using var f = Crowd();
        AICharacterController ai = Zombie(f.World, Vector3.Zero);
        SceneObject player = Target(f.World, new Vector3(0, 0, 6));
        f.Step();
        Assert.Same(player, ai.ObjectTarget);
        Assert.Equal(1.5f, ai.DistanceAttack);
        f.Step(2);
        Assert.Equal(player.Transform.Position, ai.PositionTarget);

        // It closes in on the player and stops short of it, inside its reach.
        Assert.True(f.Host.StepUntil(() => Vector3.Distance(ai.Transform.Position, player.Transform.Position) < 1f, 600));
        // The stop distance is 0.5; the bound of 0.4 leaves a little room for overshoot on the
        // last step.
        Assert.True(Vector3.Distance(ai.Transform.Position, player.Transform.Position) > 0.4f);

        // State 2 is held for all 120 steps by a timer of 1000. The zombie is already within
        // reach, so a count that does not change is due to the state and not to distance.
        ai.aiState = 2;
        ai.aiTime = 1000;
        int before = ai.Attacks;
        f.Step(120);
        Assert.Equal(before, ai.Attacks);

        ai.aiState = 0;
        ai.aiTime = 1000;
        f.Step(150);
        // Asked every frame, it strikes once per attack interval.
        Assert.InRange(ai.Attacks - before, 2, 3);

        // The timer is not reset here: about 850 of the 1000 frames are left after the 150 above,
        // still plenty for the 80 steps below.
        ai.aiState = 3;
        ai.BrutalMode = true;
        before = ai.Attacks;
        f.Step(80);
        Assert.True(ai.Attacks > before);
    }

    [Fact]
    public void WithoutACrowdControllerAnAiHuntsOnItsOwnAndLetsGoOfATargetThatGotAway()
    {
        // A plain fixture without a MassiveAIController, so the character has to do its own
        // searching and attacking.
        using var f = new GameFixture();
        AICharacterController ai = Zombie(f.World, Vector3.Zero);
        SceneObject far = Target(f.World, new Vector3(0, 0, 30));
        f.Step(2);
        Assert.True(ai.ObjectTarget == null, "it took a target beyond its range");

        SceneObject player = Target(f.World, new Vector3(0, 0, 6));
        f.Step();
        Assert.Same(player, ai.ObjectTarget);
        Assert.True(f.Host.StepUntil(() => ai.Attacks > 0, 600), "it never struck");
        Assert.True(Vector3.Distance(ai.Transform.Position, player.Transform.Position) <= ai.DistanceAttack);
        // Height is dropped before the directions are compared. A dot product above 0.9 means the
        // zombie faces within about 26 degrees of the player.
        Assert.True(Vector3.Dot(ai.Transform.Forward, Vector3.Normalize((player.Transform.Position - ai.Transform.Position).WithY(0f))) > 0.9f);

        // At 40 the player is far past the move range of 10, and one step is enough for the target
        // to be let go.
        player.Transform.Position = new Vector3(0, 0, 40);
        f.Step();
        Assert.True(ai.ObjectTarget == null);
    }

    [Theory]
    // far target at 30: taken only with rush mode; the near one at 8 is in move range and wins over it.
    [InlineData(false, false, null)]
    [InlineData(true, false, 30f)]
    [InlineData(false, true, 8f)]
    [InlineData(true, true, 8f)]
    public void TheSearchTakesTheNearestAcceptableTarget(bool rush, bool nearOne, float? expected)
    {
        using var f = Crowd();
        AICharacterController ai = Zombie(f.World, Vector3.Zero);
        ai.RushMode = rush;
        Target(f.World, new Vector3(30, 0, 0));
        // The near target carries the second tag in the list, so its win also shows that the
        // search does not end with the first tag that has a match.
        if (nearOne)
            Target(f.World, new Vector3(0, 0, 8), "Survivor");
        ai.TargetTag = new[] { "Player", "Survivor" };
        f.Step();
        // The distance is taken from the origin, where the zombie began, since it may already have
        // moved during the step.
        if (expected is null)
            Assert.True(ai.ObjectTarget == null);
        else
            Assert.Equal(expected.Value, Vector3.Distance(ai.ObjectTarget!.Transform.Position, Vector3.Zero), 3);
    }

    [Fact]
    public void AnAiThatHuntsItsOwnTagNeverTargetsItself()
    {
        using var f = Crowd();
        AICharacterController a = Zombie(f.World, Vector3.Zero);
        AICharacterController b = Zombie(f.World, new Vector3(0, 0, 5));
        // Both carry the tag they hunt. Measured by distance alone, each would be its own nearest
        // target at 0, so it has to be left out of its own search.
        a.TargetTag = b.TargetTag = new[] { "Enemy" };
        f.Step();
        Assert.Same(b.SceneObject, a.ObjectTarget);
        Assert.Same(a.SceneObject, b.ObjectTarget);
    }

    [Fact]
    public void ATargetOutOfReachIsDroppedAndOnlyTheAggressiveStateDrawsAPatrolPoint()
    {
        using var f = Crowd();
        AICharacterController ai = Zombie(f.World, Vector3.Zero);
        SceneObject player = Target(f.World, new Vector3(0, 0, 5));
        f.Step(2);
        Assert.Same(player, ai.ObjectTarget);

        ai.aiState = 2;
        ai.aiTime = 1000;
        // The jump happens between steps, yet PositionTarget ends up at z 50, so the position was
        // read once more after the jump although the target was let go.
        player.Transform.Position = new Vector3(0, 0, 50);
        f.Step(2);
        Assert.True(ai.ObjectTarget == null);
        // Not aggressive: it keeps heading for where it last saw the target.
        Assert.Equal(new Vector3(0, 0, 50), ai.PositionTarget);
        Assert.Equal(2, ai.aiState);

        // Only the state changes; the target is already gone. That is enough for the next step to
        // go to state 1 with a fresh timer and a patrol point.
        ai.aiState = 0;
        f.Step();
        Assert.Equal(1, ai.aiState);
        // The lower bound is one below the 10 in the timer test, which admits a fresh timer that
        // has already been counted down once.
        Assert.InRange(ai.aiTime, 9, 199);
        // The offset is measured from positionTemp and limited on each axis separately, so the
        // allowed area is a square: a point in its corner lies farther off than PatrolRange.
        Vector3 p = ai.PositionTarget - ai.positionTemp;
        Assert.True(MathF.Abs(p.X) <= ai.PatrolRange && MathF.Abs(p.Z) <= ai.PatrolRange && p.Y == 0f, $"patrol point {ai.PositionTarget}");
    }

    [Fact]
    public void TheStateTimerCountsFramesAndRedrawsWhenItRunsOut()
    {
        using var f = Crowd();
        AICharacterController ai = Zombie(f.World, Vector3.Zero);
        f.Step();
        ai.aiState = 2;
        // Five steps bring the timer from 5 to 0 with the state untouched. The redraw comes on the
        // sixth step, not on the one that reaches 0.
        ai.aiTime = 5;
        f.Step(5);
        Assert.Equal(0, ai.aiTime);
        Assert.Equal(2, ai.aiState);
        f.Step();
        Assert.InRange(ai.aiTime, 10, 199);
    }

    [Fact]
    public void TurningGrowsWithTheLevelsTimeAndANullDirectionKeepsTheHeading()
    {
        using var f = Crowd();
        AICharacterController ai = Zombie(f.World, Vector3.Zero);
        ai.TurnSpeed = 0.5f;
        f.Step();
        // There is no target in this world, so in state 2 nothing overwrites the position written
        // here and it acts as the goal.
        ai.PositionTarget = new Vector3(10, 0, 0);
        ai.aiState = 2;
        ai.aiTime = 1000;
        f.Step();
        float early = Quat.Angle(ai.Transform.Rotation, Quat.LookRotation(Vector3.UnitX));
        // The full turn from +z to +x is 90 degrees. A gap between 1 and 89 after one step means
        // the zombie has begun to turn but did not snap round.
        Assert.InRange(early, 1f, 89f);
        f.Step(150);
        Assert.True(Quat.Angle(ai.Transform.Rotation, Quat.LookRotation(Vector3.UnitX)) < 0.5f);

        // Standing on its target (no direction), it does not snap to face +z.
        ai.character!.MoveStopDistance = 0.01f;
        ai.PositionTarget = ai.Transform.Position;
        Quaternion before = ai.Transform.Rotation;
        f.Step();
        Assert.True(Quat.Angle(before, ai.Transform.Rotation) < 0.5f);
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void MoveToPositionIgnoresVectorsThatAreNotFinite(float x, float z)
    {
        using var f = new GameFixture();
        AICharacterController ai = Zombie(f.World, Vector3.Zero);
        f.Step();
        // A finite order goes first, so the check can tell an ignored vector from a target that
        // was reset.
        ai.character!.MoveToPosition(new Vector3(3, 0, 3));
        ai.character.MoveToPosition(new Vector3(x, 0, z));
        Assert.Equal(new Vector3(3, 0, 3), ai.character.moveTarget);
    }

    [Fact]
    public void TheRegistryAddsTagsOnceAndKeepsItsTargetsWhenNoneAreFound()
    {
        using var f = new GameFixture();
        var m = f.World.CreateObject("AI manager").AddComponent<AIManager>();
        f.Step();
        m.Searching(new[] { "Player", "Player", "Enemy" });
        Assert.Equal(2, m.TargetObject!.Count);
        // Three tags were passed but "Player" came twice, so there are two records and two log
        // lines.
        Assert.Equal(2, f.World.Log.Lines.Count(l => l.Text == "Add new target"));
        // The tag is registered but no object carries it yet, and that is reported as null, not as
        // an empty list.
        Assert.Null(m.GetTargets("Player"));
        SceneObject p = Target(f.World, Vector3.Zero);
        f.Step(7);
        Assert.Equal(new[] { p }, m.GetTargets("Player"));
        EngineObject.Destroy(p);
        f.Step(10);
        // Never cleared once filled: the record keeps the last objects found.
        Assert.Single(m.GetTargets("Player")!);
        Assert.Null(m.GetTargets("Enemy"));
        // Tags are matched by case: "player" is unknown although "Player" is registered.
        Assert.False(m.checking("player"));
    }

    [Fact]
    public void TheHostDrivesTheCrowdAndTheClientSeesTheSameMovesButCannotForgeThem()
    {
        using var p = new NetPair();
        var zombie = new SceneObject(null, "Zombie");
        zombie.AddComponent<NetworkView>();
        zombie.AddComponent<AudioSource>().PlayOnAwake = false;
        zombie.AddComponent<CharacterMotor>().gravity = 0f;
        zombie.AddComponent<HumanCharacter>().MoveStopDistance = 0.5f;
        // The host's player stands at (8, 0, 8), about 11.3 from the spawn point, so the 10 used
        // by the other tests would not reach it.
        zombie.AddComponent<AICharacterController>().DistanceMoveTo = 30f;
        p.Templates["Zombie"] = zombie;
        var hostCrowd = p.Host.CreateObject("Crowd").AddComponent<MassiveAIController>();
        p.Client.CreateObject("Crowd").AddComponent<MassiveAIController>();
        SceneObject hostPlayer;
        using (p.Host.MakeCurrent())
            hostPlayer = Target(p.Host, new Vector3(8, 0, 8));
        // The client's own target lies in the opposite corner. If the client chose for itself, its
        // copy would walk the other way and the position check would fail.
        using (p.Client.MakeCurrent())
            Target(p.Client, new Vector3(-8, 0, -8));

        SceneObject h = p.HostNet.Instantiate("Zombie", Vector3.Zero, Quaternion.Identity, 0)!;
        NetworkViewID id = h.GetComponent<NetworkView>()!.ViewID;
        // The spawn has to cross the network before the client knows this view; the lookups below
        // would otherwise meet null.
        Assert.True(p.StepUntil(() => p.ClientNet.FindView(id) != null));
        var hostAi = h.GetComponent<AICharacterController>()!;
        var clientAi = p.ClientNet.FindView(id)!.GetComponent<AICharacterController>()!;
        p.Step(120);

        // Only the host chose a target; the client's copy follows the host's orders.
        Assert.Same(hostPlayer, hostAi.ObjectTarget);
        Assert.True(clientAi.ObjectTarget == null);
        Assert.Equal(hostPlayer.Transform.Position, clientAi.character!.moveTarget);
        Assert.True(Vector3.Distance(h.Transform.Position, Vector3.Zero) > 2f, "the host's zombie did not walk");
        Assert.True(Vector3.Distance(h.Transform.Position, clientAi.Transform.Position) < 0.5f,
            $"host {h.Transform.Position}, client {clientAi.Transform.Position}");

        // A client's forged order reaches nobody (the host's crowd stands still meanwhile, so
        // it can't paper over one).
        hostCrowd.Enabled = false;
        using (p.Client.MakeCurrent())
            clientAi.character.networkViewer!.RPC("MoveToPosition", RPCMode.Server, new Vector3(-40, 0, -40));
        p.Step(20);
        Assert.Equal(hostPlayer.Transform.Position, hostAi.character!.moveTarget);
    }
}
