/*
 * Starts a whole headless game session on each level, waits for the player to appear, and measures
 * the height above the floor before and after a short walk. Ray casts find the floor and the
 * renderers' bounds find the lowest point of the figure, so both the body's position and what is
 * drawn are held to the floor. The session gets its folders and preferences under a temporary
 * directory, which Dispose deletes after each case.
 */
using System.Numerics;
using Hollen.App;
using Hollen.Engine;
using Hollen.Engine.Input;

namespace Hollen.Game.Tests.Character;

/// <summary>A player who spawns and stands still stands on the floor, as low as after a walk.</summary>
public sealed class StandingAtSpawnTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("hollen-stand").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("house")]
    [InlineData("sandbox")]
    public void APlayerWhoNeverMovedRestsOnTheFloorWhereAWalkLeavesThem(string level)
    {
        var folders = new UserFolders(Path.Combine(dir, "config"), Path.Combine(dir, "state"), Path.Combine(dir, "data"));
        var options = new AppOptions { Headless = true, Seed = 3, Play = level, PrefsPath = Path.Combine(dir, "prefs.json") };
        using GameSession session = new GameBootstrap(options, TextWriter.Null, _ => null, folders).Start(out int code)!;
        Assert.Equal(ExitCodes.Ok, code);
        World world = session.World;
        using var _ = world.MakeCurrent();
        InputSystem input = world.GetSystem<InputSystem>()!;
        // Frames have a fixed length, so 60 of them are one second of game time however fast the
        // test runs.
        void Step(int frames)
        {
            for (int i = 0; i < frames; i++)
                world.Frame(1f / 60f);
        }
        SceneObject? me = null;
        // The player need not exist on the first frame; the wait ends as soon as one is found and
        // gives up after 300 frames, five seconds.
        for (int i = 0; i < 300 && me == null; i++)
        {
            Step(1);
            me = world.Find(RunEnd.PlayerName);
        }
        Assert.True(me != null, "no player was spawned in " + level);
        CharacterController body = me.GetComponent<CharacterController>()!;

        Step(60);
        float floor = FloorUnder(me);
        float still = me.Transform.Position.Y;
        Assert.True(body.IsGrounded, "standing still after the spawn, the player is not on the ground");
        Assert.InRange(still - floor, 0f, body.SkinWidth + 0.005f);
        Assert.InRange(LowestPoint(me) - floor, -0.01f, 0.02f);

        input.Hold(KeyCode.W);
        Step(20);
        input.Release(KeyCode.W);
        Step(30);
        // The floor is cast again because the walk may end over ground of another height; only the
        // two gaps are compared.
        Assert.InRange(me.Transform.Position.Y - FloorUnder(me), still - floor - 0.001f, still - floor + 0.001f);
    }

    // The first solid thing below the player's middle that is not the player.
    private static float FloorUnder(SceneObject me)
    {
        Vector3 p = me.Transform.Position;
        var hits = new RaycastHit[16];
        // The ray starts 1 above the position and is 3 long, so it reaches 2 below it and still
        // meets a floor the feet have sunk into.
        int n = Physics.RaycastNonAlloc(p + new Vector3(0f, 1f, 0f), -Vector3.UnitY, hits, 3f);
        // Negative infinity means nothing was found. The highest accepted point wins, so the order
        // of the hits doesn't matter.
        float best = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
        {
            Collider c = hits[i].Collider;
            if (c != null && !c.IsTrigger && !c.Transform.IsChildOf(me.Transform))
                best = MathF.Max(best, hits[i].Point.Y);
        }
        Assert.True(float.IsFinite(best), $"no floor under the player at {p}");
        return best;
    }

    // The bottom of the player's figure: its shoes.
    private static float LowestPoint(SceneObject me)
    {
        float low = float.PositiveInfinity;
        foreach (Renderer r in me.GetComponentsInChildren<Renderer>())
        {
            // Disabled renderers are not drawn and don't count; with none enabled the result stays
            // infinite and the caller's range check fails.
            if (r.Enabled)
                low = MathF.Min(low, r.WorldBounds.Min.Y);
        }
        return low;
    }
}
