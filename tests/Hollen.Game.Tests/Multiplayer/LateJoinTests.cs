using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game.Tests.Multiplayer;

public class LateJoinTests
{
    private static CharacterSystem[] Characters(Peer p) => p.World.FindObjectsOfType<CharacterSystem>();

    private static string Logs(Session s) => string.Join("\n----\n", s.Peers.Select(p => string.Join("\n", p.Log.Lines.Select(l => l.ToString()))));

    [Fact]
    public void ALateJoinerSeesEveryCharacterAliveWhereItIsNow()
    {
        using var s = new Session(clients: 2);
        // The host's own character appears while its level is still loading (sending held back).
        s.Host.HostArena();
        Assert.True(s.StepUntil(() => s.Host.Server.isActive && s.Host.Registry.playerManager!.playingCharacter != null));
        s[1].Join(s.Host);
        Assert.True(s.StepUntil(() => s[1].Registry.playerManager!.playingCharacter != null && Characters(s[1]).Length == 2),
            $"the first client sees {Characters(s[1]).Length} characters\n{Logs(s)}");

        // The host's character walks away from where it appeared; then its pose stream stops,
        // so only the join itself can tell the next client where it is.
        CharacterSystem hostOwn = s.Host.Registry.playerManager!.playingCharacter!;
        Vector3 moved = hostOwn.Transform.Position + new Vector3(3, 0, 2);
        hostOwn.Transform.Position = moved;
        s.Step(3);
        s.Host.Net.SetSendingEnabled(0, false);

        s[2].Join(s.Host);
        // Its identity comes with the health stream, which is off too: it is known by where it stands.
        Assert.True(s.StepUntil(() => Characters(s[2]).Length == 2), $"the late joiner sees {Characters(s[2]).Length} characters\n{Logs(s)}");
        Assert.Contains(Characters(s[2]), c => Vector3.Distance(moved, c.Transform.Position) < 0.01f);

        // The late joiner's own character, made while the host's sending is off, reaches everyone once it is on.
        s.Host.Net.SetSendingEnabled(0, true);
        Assert.True(s.StepUntil(() => s.Peers.All(p => Characters(p).Length == 3)), $"counts {string.Join(",", s.Peers.Select(p => Characters(p).Length))}\n{Logs(s)}");
        s.Step(5);
        foreach (Peer p in s.Peers)
            Assert.Equal(new[] { "0", "1", "2" }, Characters(p).Select(c => c.ID).OrderBy(i => i).ToArray());
    }

    [Fact]
    public void ADestroyedCharacterIsNotReplayedToALateJoiner()
    {
        using var s = new Session(clients: 2);
        s.Host.HostArena();
        Assert.True(s.StepUntil(() => s.Host.Server.isActive && s.Host.Registry.playerManager!.playingCharacter != null));
        s[1].Join(s.Host);
        Assert.True(s.StepUntil(() => Characters(s[1]).Length == 2));
        // Gone here without a network destroy (as a scene load would take it).
        CharacterSystem hostOwn = s.Host.Registry.playerManager!.playingCharacter!;
        s.Host.Registry.playerManager!.DisabledSpawn = true;
        EngineObject.Destroy(hostOwn.SceneObject);
        s.Step(3);
        s[2].Join(s.Host);
        Assert.True(s.StepUntil(() => s[2].Registry.playerManager!.playingCharacter != null));
        s.Step(10);
        Assert.DoesNotContain(Characters(s[2]), c => c.ID == "0");
        Assert.Equal(new[] { "1", "2" }, Characters(s[2]).Select(c => c.ID).OrderBy(i => i).ToArray());
    }
}
