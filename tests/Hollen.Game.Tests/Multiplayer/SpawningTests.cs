/*
 * Follows identities through a session of a host and two clients: what each client sets before
 * joining must show on its character at the host, and a disconnect must take away the leaver's
 * character alone.
 */
using Hollen.Engine;

namespace Hollen.Game.Tests.Multiplayer;

public class SpawningTests
{
    /// <summary>
    /// Sorted by ID, so the order in which the world finds the characters does not affect the
    /// comparisons.
    /// </summary>
    private static (string ID, string Team, string Key, string Name)[] Characters(Peer p) =>
        p.World.FindObjectsOfType<CharacterSystem>().Select(c => (c.ID, c.Team, c.CharacterKey, c.UserName)).OrderBy(c => c.ID).ToArray();

    [Fact]
    public void EveryPlayerGetsOneCharacterWithTheirIdentityAndALeaverTakesOnlyTheirs()
    {
        using var s = new Session(clients: 2);
        s[1].Game.Team = "red";
        s[1].Game.CharacterKey = "k1";
        s[2].Game.Team = "blue";
        s[2].Game.CharacterKey = "k2";
        s.Host.HostArena();
        // The host is playing with its own living character before anyone joins.
        Assert.True(s.StepUntil(() => s.Host.Server.isActive && s.Host.Registry.playerManager!.playingCharacter != null), "the host never had its character");
        for (int i = 1; i < s.Peers.Count; i++)
            s.Peers[i].Join(s.Host);
        Assert.True(s.StepUntil(() => s.Peers.All(p => p.Registry.playerManager!.playingCharacter != null)), "a client never got its character");
        s.Step(5);

        // The host set no team or key, so both stay empty for it.
        var all = new[] { ("0", "", "", "Hoster"), ("1", "red", "k1", "Guest1"), ("2", "blue", "k2", "Guest2") };
        Assert.Equal(all, Characters(s.Host));
        foreach (Peer p in s.Peers)
            Assert.Equal(p.Game.PlayerID, p.Registry.playerManager!.playingCharacter!.ID);

        // These references are taken before anyone leaves. Equal identities would not reveal a
        // respawn, but a destroyed or replaced object does.
        CharacterSystem hosts = s.Host.Registry.playerManager!.playingCharacter!;
        CharacterSystem stayer = s.Host.World.FindObjectsOfType<CharacterSystem>().Single(c => c.ID == "2");
        // Disconnect must run in the leaver's world; otherwise the world of the last peer built,
        // s[2], is current.
        using (s[1].World.MakeCurrent())
            s[1].Client.Disconnect();
        Assert.True(s.StepUntil(() => Characters(s.Host).Length == 2), "the leaver's character stayed");
        s.Step(5);
        Assert.Equal(new[] { all[0], all[2] }, Characters(s.Host));
        Assert.DoesNotContain(Characters(s[2]), c => c.ID == "1");
        // The same bodies, not new ones spawned after everyone lost theirs.
        Assert.True(hosts.SceneObject && stayer.SceneObject, "a staying player's character was removed");
        Assert.Same(hosts, s.Host.Registry.playerManager!.playingCharacter);
    }
}
