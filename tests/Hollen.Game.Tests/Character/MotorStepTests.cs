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
