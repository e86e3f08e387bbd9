/*
 * Gives each test a world of its own with input and a frame stepper, plus helpers for session
 * managers, sound clips and vector comparison. The tests move time on through Step, so they set
 * state, step and then read. Disposing the fixture disposes its world.
 */
using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Input;

namespace Hollen.Game.Tests.Character;

/// <summary>One headless world with input, stepped at 60 frames per second.</summary>
internal sealed class GameFixture : IDisposable
{
    public readonly World World;
    public readonly InputSystem Input;
    public readonly SteppingHost Host;

    public GameFixture()
    {
        // The fixed seed makes the world's random choices repeat from run to run.
        World = new World(new WorldOptions { Seed = 7 });
        Input = World.AddSystem(new InputSystem());
        Host = new SteppingHost(World);
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>A session manager whose player id is <paramref name="playerId"/>, published in the registry.</summary>
    public GameManager AddGameManager(string playerId)
    {
        var gm = World.CreateObject("Session").AddComponent<GameManager>();
        gm.PlayerID = playerId;
        Varnix.Of(World).gameManager = gm;
        return gm;
    }

    public static AudioClip Clip(string name = "pain") => new(name, 8000, new float[800]);

    /// <summary>
    /// Counts by clip name, so a test needs distinct names to tell sounds apart.
    /// </summary>
    public int VoicesOf(string clip) => World.Audio.Played.Count(v => v.Clip.Name == clip);

    public void Dispose() => World.Dispose();
}

internal static class Approx
{
    /// <summary>
    /// The tolerance bounds the straight-line distance, not each component.
    /// </summary>
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
