/*
 * Runs a host and two clients in one process and checks how food, water and health travel between
 * their copies of one character. HungerSession fits the needs and inventories to the character
 * prefabs, starts the session, and gives each world an item catalogue; its Copy finds one player's
 * character in any peer's world. The tests change a value on the host, wait until every peer has
 * it, then act from a client and compare all the copies. The regular drain goes on meanwhile, so
 * most checks on the needs allow for a point lost.
 */
using Hollen.Engine;
using Hollen.Engine.Gui;
using Hollen.Game.Tests.Items;
using Hollen.Game.Tests.Multiplayer;

namespace Hollen.Game.Tests.Character;

/// <summary>Hunger in a host and two clients in one process: the host owns the values, the owner asks.</summary>
public class SessionHungerTests
{
    private sealed class HungerSession : IDisposable
    {
        public readonly Multiplayer.Session S = new(clients: 2);
        public readonly ItemData Apple = TestItems.Template("Apple");

        public HungerSession()
        {
            var use = Apple.SceneObject.AddComponent<ItemConsumable>();
            use.Food = 30;
            use.Water = 5;
            foreach (Peer p in S.Peers)
            {
                // Every peer's characters are fed the same way: the template carries the needs.
                SceneObject prefab = p.Registry.characterManager!.CharacterPresets[0].CharacterPrefab!.SceneObject;
                // A prefab that already carries the needs is left alone, so no character ends up
                // with the components twice. This has to happen before the session starts, as the
                // characters are made from these prefabs.
                if (prefab.GetComponent<CharacterLiving>() == null)
                {
                    prefab.AddComponent<CharacterInventory>();
                    prefab.AddComponent<CharacterLiving>();
                    prefab.AddComponent<UIInventory>();
                }
            }
            S.StartAndJoinAll();
            foreach (Peer p in S.Peers)
            {
                // Released at the end of each turn of the loop, so each peer's objects are made
                // with its own world current.
                using var _ = p.World.MakeCurrent();
                var catalogue = p.World.CreateObject("Catalogue").AddComponent<ItemManager>();
                catalogue.ItemsList = new[] { Apple };
                p.Registry.itemManager = catalogue;
                foreach (CharacterInventory inv in p.World.FindObjectsOfType<CharacterInventory>())
                    inv.character = inv.GetComponent<CharacterSystem>();
            }
            S.Step(2);
        }

        public CharacterSystem Me(Peer p) => p.Registry.playerManager!.playingCharacter!;

        /// <summary>Peer p's copy of the character that belongs to <paramref name="owner"/>.</summary>
        public CharacterLiving Copy(Peer p, Peer owner)
        {
            // The ID is what the copies of one character share across the worlds. Single throws if
            // a peer has no copy yet, or two, so the session must have joined first.
            string id = Me(owner).ID;
            return p.World.FindObjectsOfType<CharacterLiving>().Single(l => l.GetComponent<CharacterSystem>()!.ID == id);
        }

        public void Dispose() => S.Dispose();
    }

    [Fact]
    public void EatingFromAClientsInventoryReachesTheHostAndComesBackToEveryPeer()
    {
        using var t = new HungerSession();
        Peer client = t.S[1];
        using (t.S.Host.World.MakeCurrent())
        {
            CharacterLiving onHost = t.Copy(t.S.Host, client);
            onHost.Eating(-60);
            onHost.Drinking(-60);
        }
        // Waiting for every peer matters: the figure read next from the host is later compared
        // with the client's own copy.
        Assert.True(t.S.StepUntil(() => t.S.Peers.All(p => t.Copy(p, client).Hungry <= 40)), "the host's values never reached everyone");
        int before = t.Copy(t.S.Host, client).Hungry;

        // The client opens its inventory window and uses an apple there.
        CharacterInventory inv = t.Me(client).inventory!;
        using (client.World.MakeCurrent())
        {
            // Two apples, so that using one leaves a count that can be told from an emptied
            // inventory.
            inv.AddItemByItemData(t.Apple, 2, -1, -1);
            inv.Toggle = true;
        }
        t.S.Step(2);
        GuiDrawList drawn = client.World.GetSystem<GuiSystem>()!.DrawList;
        GuiDrawItem use = drawn.FindText("Use") ?? throw new Xunit.Sdk.XunitException("no Use button on the client: " + string.Join(" | ", drawn.Texts()));
        // The click goes to the middle of the button as it was drawn, so the window must have been
        // open for a frame before.
        client.Input.ClickAt(use.Rect.X + use.Rect.Width / 2, use.Rect.Y + use.Rect.Height / 2);
        t.S.Step(1);
        // The client's own value waits for the host's word.
        Assert.Equal(before, t.Copy(client, client).Hungry);
        t.S.Step(2);
        Assert.Equal(1, inv.CountItem("Apple"));
        Assert.Null(inv.FPSEquipment);
        // The apple gives 30 food; 29 leaves room for one point drained on the way. Water goes
        // from 40 to 45 in the same manner, or 44 after a drain.
        Assert.True(t.S.StepUntil(() => t.S.Peers.All(p => t.Copy(p, client).Hungry >= before + 29)), "the meal never came back from the host");
        Assert.All(t.S.Peers, p => Assert.InRange(t.Copy(p, client).Water, 44, 45));
    }

    [Fact]
    public void OnlyTheOwnerMayFeedAndOnlyTheHostMayTellTheValues()
    {
        using var t = new HungerSession();
        Peer owner = t.S[1], other = t.S[2];
        using (t.S.Host.World.MakeCurrent())
            t.Copy(t.S.Host, owner).Eating(-50);
        Assert.True(t.S.StepUntil(() => t.S.Peers.All(p => t.Copy(p, owner).Hungry <= 50)));
        // Taken from the host, whose values count; the final check lets it fall by one point at
        // most.
        int start = t.Copy(t.S.Host, owner).Hungry;
        CharacterSystem body = t.Copy(t.S.Host, owner).GetComponent<CharacterSystem>()!;
        body.HP = 60;
        t.S.Step(3);

        using (other.World.MakeCurrent())
        {
            // Another player feeds a character that is not theirs, tells the values, heals it.
            NetworkView view = t.Copy(other, owner).networkViewer!;
            view.RPC("Eating", RPCMode.Server, 40);
            view.RPC("eatUpdate", RPCMode.Others, 100);
            view.RPC("healthUpdate", RPCMode.Others, 50);
        }
        using (owner.World.MakeCurrent())
        {
            // The owner itself tries to starve its character through the host, or to set its value.
            NetworkView view = t.Copy(owner, owner).networkViewer!;
            // The numbers do not hide each other: feeding 40 and starving 30 would together still
            // leave the food 10 too high, and a told value of 100 lies far outside the range.
            view.RPC("Eating", RPCMode.Server, -30);
            view.RPC("eatUpdate", RPCMode.Others, 100);
        }
        t.S.Step(20);
        Assert.All(t.S.Peers, p => Assert.InRange(t.Copy(p, owner).Hungry, start - 1, start));
        Assert.All(t.S.Peers, p => Assert.Equal(60, t.Copy(p, owner).GetComponent<CharacterSystem>()!.HP));
    }
}
