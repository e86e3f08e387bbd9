using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game.Tests.Character;

/// <summary>The character motor at slow frame rates: the same jump and the same landing as at sixty frames a second.</summary>
public class MotorStepTests
{
    private static (GameFixture F, CharacterMotor Motor) Rig(float floorTop, float floorThickness, Vector3 start)
    {
        var f = new GameFixture();
        SceneObject floor = f.World.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0f, floorTop - floorThickness * 0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, floorThickness, 40f);
        // The player's collider as the character template has it.
        SceneObject o = f.World.CreateObject("Character");
        o.Transform.Position = start;
        var cc = o.AddComponent<CharacterController>();
        cc.Center = new Vector3(0f, 0.6f, 0f);
        cc.Radius = 0.24f;
        cc.Height = 1.2f;
        cc.StepOffset = 0.2f;
        return (f, o.AddComponent<CharacterMotor>());
    }

    // 0.5 s is longer than the engine lets a frame be (a third of a second): the longest frame there is.
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 15f)]
    [InlineData(0.5f)]
    public void AJumpRisesAsHighAtAnyFrameRateAndALongFallStopsOnAThinFloor(float frameTime)
    {
        var (f, motor) = Rig(0f, 1f, new Vector3(0f, 0.05f, 0f));
        using GameFixture _ = f;
        f.Step(30);
        Assert.True(motor.grounded);
        float ground = motor.Transform.Position.Y;

        f.Host.FrameTime = frameTime;
        motor.inputJump = true;
        f.Step();
        motor.inputJump = false;
        float top = motor.Transform.Position.Y;
        for (int i = 0; i * frameTime < 2f; i++)
        {
            f.Step();
            top = MathF.Max(top, motor.Transform.Position.Y);
        }
        // Sixty frames a second reach about the jump height (a little over, by the frame's gravity).
        Assert.InRange(top - ground, motor.jumpHeight - 0.05f, motor.jumpHeight + 0.1f);
        Assert.True(motor.grounded);
        Assert.Equal(ground, motor.Transform.Position.Y, 2);

        // Thirty units down onto a plank five centimetres thick, at the fastest fall.
        var (g, faller) = Rig(0f, 0.05f, new Vector3(1f, 30f, 2f));
        using GameFixture __ = g;
        g.Host.FrameTime = frameTime;
        for (int i = 0; i * frameTime < 4f; i++)
            g.Step();
        Assert.True(faller.grounded, $"still falling at {faller.Transform.Position}");
        Assert.InRange(faller.Transform.Position.Y, -0.01f, 0.1f);
        Assert.Equal(new Vector3(1f, 0f, 2f), faller.Transform.Position with { Y = 0f });
    }
}

/// <summary>The AI test level played at a stuttering frame rate: every few frames one of half a second.</summary>
public sealed class SlowFramePlayTests : Hollen.Game.Tests.App.AppRunFolder
{
    public SlowFramePlayTests() : base("hollen-slow")
    {
    }

    [Fact]
    public void RunningJumpingAndTurningThroughTheRoomsNeverLeavesTheFloor()
    {
        using Hollen.App.GameSession session = Start(new Hollen.App.AppOptions { Headless = true, Seed = 3, Play = "aitest", PrefsPath = Path.Combine(dir, "p.json") });
        World w = session.World;
        var host = new SteppingHost(w);
        host.Step(30);
        PlayerManager players = Varnix.Of(w).playerManager!;
        Assert.NotNull(players.playingCharacter);
        var input = w.GetSystem<Hollen.Engine.Input.InputSystem>()!;
        input.Hold(Hollen.Engine.Input.KeyCode.W);
        // Walking about the rooms, the Hollen and the patrols coming by, into corners and door frames.
        for (int i = 0; i < 200; i++)
        {
            if (i % 7 == 0)
                input.Press(Hollen.Engine.Input.KeyCode.Space);
            if (i % 13 == 0)
                input.Press(Hollen.Engine.Input.KeyCode.C);
            if (i % 5 == 0)
                input.MovePointer(500 + 37 * (i % 11), 300);
            host.FrameTime = i % 3 == 0 ? 0.5f : 1f / 60f;
            host.Step();
            CharacterSystem? me = players.playingCharacter;
            Assert.True(me != null, $"the player died at frame {i}");
            Vector3 p = me!.Transform.Position;
            // The floor is 40 by 23 with its top at 0; the outer walls stand well inside it.
            Assert.True(p.Y > -0.05f && p.Y < 2.2f && MathF.Abs(p.X) < 18.5f && p.Z > -6.5f && p.Z < 12f, $"frame {i}: the player is at {p}");
        }
    }
}
