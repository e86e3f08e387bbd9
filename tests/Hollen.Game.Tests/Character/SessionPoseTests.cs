/*
 * Gives the character prefab of each peer a spine, an eye and the animation that joins them, then
 * starts a host with two clients. One client's eye is tilted, and the spine of that character must
 * lean alike in all three worlds. Afterwards two rotation messages that must not count are sent,
 * and the lean is measured again.
 */
using System.Numerics;
using Hollen.Engine;
using Hollen.Game.Tests.Multiplayer;

namespace Hollen.Game.Tests.Character;

/// <summary>The upper body leans with its owner's view on every peer, and only its owner says how.</summary>
public class SessionPoseTests
{
    [Fact]
    public void AnotherPlayersChestLeansWithTheirViewAndStraysAreDropped()
    {
        using var s = new Multiplayer.Session(clients: 2);
        foreach (Peer p in s.Peers)
        {
            SceneObject prefab = p.Registry.characterManager!.CharacterPresets[0].CharacterPrefab!.SceneObject;
            var spine = new SceneObject(null, "Spine");
            spine.Transform.SetParent(prefab.Transform, false);
            var eye = new SceneObject(null, "Eye");
            eye.Transform.SetParent(prefab.Transform, false);
            eye.AddComponent<FPSCamera>();
            prefab.AddComponent<Animator>();
            // Added before the session starts, so that the characters made from the prefab have
            // the spine to lean.
            prefab.AddComponent<CharacterAnimation>().upperSpine = spine.Transform;
        }
        s.StartAndJoinAll();
        Peer owner = s[1];
        // Finds the owner's character in any peer's world by its ID, which the copies share.
        CharacterSystem Body(Peer p) => p.World.FindObjectsOfType<CharacterSystem>().Single(c => c.ID == owner.Registry.playerManager!.playingCharacter!.ID);
        Transform Spine(Peer p) => Body(p).Transform.Find("Spine")!;

        Body(owner).Transform.Find("Eye")!.LocalRotation = Quat.Euler(30f, 0f, 0f);
        // The spine takes 0.6 of the view's pitch: 30 degrees at the eye give 18.
        Assert.True(s.StepUntil(() => s.Peers.All(p => MathF.Abs(Quat.ToEuler(Spine(p).LocalRotation).X - 18f) < 0.5f)),
            "the lean never reached every peer: " + string.Join(", ", s.Peers.Select(p => Quat.ToEuler(Spine(p).LocalRotation).X)));

        // Another player's word for it, and a broken number, change nothing.
        using (s[2].World.MakeCurrent())
            Body(s[2]).GetComponent<NetworkView>()!.RPC("UpdateHeadRotation", RPCMode.Others, Quat.Euler(-40f, 0f, 0f));
        using (owner.World.MakeCurrent())
            Body(owner).GetComponent<NetworkView>()!.RPC("UpdateHeadRotation", RPCMode.Others, new Quaternion(float.NaN, 0, 0, 1));
        s.Step(10);
        // A copy that took the -40 degrees would be far outside this range, and NaN compares as
        // lower than any number, so it would fail too.
        Assert.All(s.Peers, p => Assert.InRange(Quat.ToEuler(Spine(p).LocalRotation).X, 17.5f, 18.5f));
    }
}
