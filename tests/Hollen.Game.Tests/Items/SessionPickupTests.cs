/*
 * Checks that the host decides who gets an item in a session, and that counts, tags and container
 * slots come out right on the peers. ItemSession joins everyone first and then gives each world
 * its templates, its catalogue and an inventory for characters that lack one. A test acts as a
 * peer by making its world current. A client's request takes effect only after the session has
 * been stepped, while the host's own pickup shows at once. Refusals are checked by stepping a
 * fixed number of frames and finding the state unchanged.
 */
using System.Numerics;
using Hollen.Engine;
using Hollen.Game.Tests.Multiplayer;

namespace Hollen.Game.Tests.Items;

/// <summary>Pickup, drops and replication in a host and two clients, all in one process.</summary>
public class SessionPickupTests
{
    private sealed class ItemSession : IDisposable
    {
        public readonly Multiplayer.Session S = new(clients: 2);
        public readonly ItemData Apple = TestItems.Template("Apple");
        public readonly ItemData Key = TestItems.Template("Key1", stack: false);

        /// <summary>
        /// Joining comes before the loop over the peers, because that loop searches each world for
        /// characters and they must already be there to be given an inventory.
        /// </summary>
        public ItemSession()
        {
            // As the shipped items: players drop them, so clients may spawn them.
            foreach (ItemData t in new[] { Apple, Key })
                t.SceneObject.AddComponent<NetworkView>().ClientSpawnable = true;
            S.StartAndJoinAll();
            foreach (Peer p in S.Peers)
            {
                p.AddTemplate(Apple.SceneObject);
                p.AddTemplate(Key.SceneObject);
                using var _ = p.World.MakeCurrent();
                var catalogue = p.World.CreateObject("Catalogue").AddComponent<ItemManager>();
                catalogue.ItemsList = new[] { Apple, Key };
                p.Registry.itemManager = catalogue;
                // Every peer's characters carry an inventory.
                foreach (CharacterSystem c in p.World.FindObjectsOfType<CharacterSystem>())
                {
                    if (c.inventory == null)
                    {
                        // Sets the links by hand in both directions, and has the inventory use the
                        // network view of the character it sits on.
                        c.inventory = c.SceneObject.AddComponent<CharacterInventory>();
                        c.inventory.character = c;
                        c.inventory.networkViewer = c.GetComponent<NetworkView>();
                    }
                }
            }
            S.Step(2);
        }

        public CharacterSystem Me(Peer p) => p.Registry.playerManager!.playingCharacter!;

        /// <summary>
        /// The templates are built without a world, so this test keeps them out of the count and
        /// leaves the items that stand in the peer's world.
        /// </summary>
        public ItemData[] Copies(Peer p) => p.World.FindObjectsOfType<ItemData>().Where(i => i.SceneObject.World != null).ToArray();

        /// <summary>The host drops an item on the ground; every peer gets its copy.</summary>
        public void HostSpawns(ItemData template, int quantity = 1, int tag = -1)
        {
            using (S.Host.World.MakeCurrent())
            {
                SceneObject? copy = Network.Instantiate(template.SceneObject, new Vector3(0, 0, 3), Quaternion.Identity, 2);
                ItemData d = copy!.GetComponent<ItemData>()!;
                // Count and tag are set on the host's copy right after spawning, before the
                // session is stepped again.
                d.Quantity = quantity;
                d.NumTag = tag;
            }
            // Waits for exactly one item per peer, so the helper suits a session with no other
            // item lying about. Only the copy is awaited, not its count or tag; the three frames
            // after it give those time to follow.
            Assert.True(S.StepUntil(() => S.Peers.All(p => Copies(p).Length == 1)), "the item never reached every peer");
            S.Step(3);
        }

        public void Dispose() => S.Dispose();
    }

    [Fact]
    public void TwoClientsTakingOneItemAtOnceGetItOnceAndItVanishesEverywhere()
    {
        using var t = new ItemSession();
        t.HostSpawns(t.Apple, quantity: 4);
        foreach (Peer p in new[] { t.S[1], t.S[2] })
        {
            using var _ = p.World.MakeCurrent();
            Copies(p).Single().Pickup(t.Me(p));
            // Nothing arrives before the host has said so.
            Assert.Equal(0, t.Me(p).inventory!.CountItem("Apple"));
        }
        // Both clients have asked by now with no step between them, so the host gets two requests
        // for one item.
        Assert.True(t.S.StepUntil(() => t.S.Peers.All(p => t.Copies(p).Length == 0)), "the item stayed somewhere");
        t.S.Step(5);
        int[] got = t.S.Peers.Select(p => t.Me(p).inventory!.CountItem("Apple")).ToArray();
        Assert.Equal(0, got[0]);
        Assert.Equal(4, got[1] + got[2]);
        // The sum alone would also accept a split such as 2 and 2; one of the clients must have
        // nothing.
        Assert.Contains(0, got.Skip(1));

        ItemData[] Copies(Peer p) => t.Copies(p);
    }

    [Fact]
    public void TheHostTakesItsOwnPickupAtOnceAndAFullInventoryLeavesTheItem()
    {
        using var t = new ItemSession();
        t.HostSpawns(t.Key);
        CharacterInventory client = t.Me(t.S[1]).inventory!;
        client.Limited = true;
        // Zero slots under a limit means that even a single key has no room.
        client.LimitedSlot = 0;
        using (t.S[1].World.MakeCurrent())
            t.Copies(t.S[1]).Single().Pickup(t.Me(t.S[1]));
        // Nothing is expected to change, so there is no condition to wait for; ten frames give the
        // request time to reach the host and be turned down.
        t.S.Step(10);
        Assert.All(t.S.Peers, p => Assert.Single(t.Copies(p)));

        using (t.S.Host.World.MakeCurrent())
            t.Copies(t.S.Host).Single().Pickup(t.Me(t.S.Host));
        // Counted without a step in between: the host needs no answer from anyone, and only the
        // item's removal has to travel.
        Assert.Equal(1, t.Me(t.S.Host).inventory!.CountItem("Key1"));
        Assert.True(t.S.StepUntil(() => t.S.Peers.All(p => t.Copies(p).Length == 0)));
    }

    [Fact]
    public void ADroppedItemCarriesItsCountAndTagToEveryPeerAndOnlyItsOwnerMayChangeThem()
    {
        using var t = new ItemSession();
        CharacterInventory hostInv = t.Me(t.S.Host).inventory!;
        using (t.S.Host.World.MakeCurrent())
        {
            hostInv.AddItemByItemData(t.Apple, 9, 12, -1);
            // Dropping 5 of 9 leaves 4 in the bag, and the item on the ground must carry the 5 and
            // the tag 12.
            hostInv.DropItemByCollector(hostInv.Items[0], 5);
        }
        Assert.Equal(4, hostInv.CountItem("Apple"));
        Assert.True(t.S.StepUntil(() => t.S.Peers.All(p => t.Copies(p).Length == 1 && t.Copies(p)[0].Quantity == 5)), "the count never arrived");
        Assert.All(t.S.Peers, p => Assert.Equal(12, t.Copies(p)[0].NumTag));

        // A client may not rewrite the host's item.
        using (t.S[1].World.MakeCurrent())
            t.Copies(t.S[1])[0].networkViewer!.RPC("GetData", RPCMode.Others, 99, 99);
        t.S.Step(10);
        // The client's call goes to everyone but itself, so the host and the other client are the
        // ones that must still show 5.
        Assert.Equal(5, t.Copies(t.S.Host)[0].Quantity);
        Assert.Equal(5, t.Copies(t.S[2])[0].Quantity);
    }

    [Fact]
    public void AnItemAClientDropsReachesEveryPeer()
    {
        using var t = new ItemSession();
        CharacterInventory inv = t.Me(t.S[1]).inventory!;
        using (t.S[1].World.MakeCurrent())
        {
            // Dropping 2 of 3 makes the client spawn the item itself, which relies on the
            // ClientSpawnable view that the session's constructor gave the template.
            inv.AddItemByItemData(t.Apple, 3, -1, -1);
            inv.DropItemByCollector(inv.Items[0], 2);
        }
        Assert.True(t.S.StepUntil(() => t.S.Peers.All(p => t.Copies(p).Length == 1)), "the dropped apple did not reach everyone");
    }

    [Fact]
    public void AnItemWithoutANetworkViewCannotBeTakenInASession()
    {
        using var t = new ItemSession();
        Peer client = t.S[1];
        ItemData local;
        using (client.World.MakeCurrent())
        {
            var o = client.World.CreateObject("Apple");
            // Has item data but no network view and exists only in this client's world, so the
            // pickup must neither add it nor remove it.
            local = o.AddComponent<ItemData>();
            local.ItemID = "Apple";
            local.Pickup(t.Me(client));
        }
        t.S.Step(3);
        Assert.True(local != null);
        Assert.Equal(0, t.Me(client).inventory!.CountItem("Apple"));
    }

    [Fact]
    public void OnlyTheHostSpawnsAndItsItemsReachEveryPeer()
    {
        using var t = new ItemSession();
        // Each peer gets a spawner of its own, as when a level is loaded everywhere, yet one item
        // in all may appear.
        foreach (Peer p in t.S.Peers)
        {
            using var _ = p.World.MakeCurrent();
            SceneObject o = p.World.CreateObject("Spawner");
            o.Transform.Position = new Vector3(5, 3, 5);
            var spawner = o.AddComponent<ItemSpawner>();
            spawner.Item = new[] { t.Apple };
            spawner.ItemMax = 1;
        }
        Assert.True(t.S.StepUntil(() => t.S.Peers.All(p => t.Copies(p).Length == 1)), "the spawn never reached every peer");
        // A spawner acting on a client would add a second copy within these frames.
        t.S.Step(20);
        Assert.All(t.S.Peers, p => Assert.Single(t.Copies(p)));
        Assert.All(t.S.Peers.Skip(1), p => Assert.Equal(0, p.World.FindObjectOfType<ItemSpawner>()!.Spawned));
        // Looked up on a client, so the group and the owner are those that came with the
        // replicated copy.
        NetworkView view = t.Copies(t.S[1])[0].networkViewer!;
        Assert.Equal(2, view.Group);
        Assert.True(view.Owner == t.S.Host.Net.Player);
    }

    [Fact]
    public void TheHostPlacesWhatAClientPutsIntoItsContainersOnlyWhenTheClientHoldsIt()
    {
        using var t = new ItemSession();
        // A container the host owns: a view and an inventory, alike on every peer.
        CharacterInventory Box(Peer p) => p.World.Find("Box")!.GetComponent<CharacterInventory>()!;
        using (t.S.Host.World.MakeCurrent())
        {
            var template = new SceneObject(null, "Box");
            template.AddComponent<NetworkView>();
            var inv = template.AddComponent<CharacterInventory>();
            inv.Limited = true;
            // Four slots make 0 to 3 the valid indexes, which is what puts index 7 below out of
            // range.
            inv.LimitedSlot = 4;
            // Each peer needs the template before the host spawns from it, or it could not build
            // its copy.
            foreach (Peer p in t.S.Peers)
                p.AddTemplate(template);
            Network.Instantiate(template, Vector3.Zero, Quaternion.Identity, 2);
        }
        Assert.True(t.S.StepUntil(() => t.S.Peers.All(p => p.World.Find("Box(Clone)") != null)));
        // Spawned copies are named "Box(Clone)"; the Box helper looks for "Box" and works only
        // after this renaming.
        foreach (Peer p in t.S.Peers)
            p.World.Find("Box(Clone)")!.Name = "Box";
        Peer client = t.S[1];
        CharacterInventory mine = t.Me(client).inventory!;
        using (client.World.MakeCurrent())
            mine.AddItemByItemData(t.Apple, 3, -1, -1);
        t.S.Step(10);   // the host hears what the client carries
        using (client.World.MakeCurrent())
        {
            Box(client).PutCollectorSync(new ItemCollector { Item = t.Apple, Num = 2 }, 0);   // holds 3: taken
            Box(client).PutCollectorSync(new ItemCollector { Item = t.Apple, Num = 9 }, 1);   // more than it holds
            Box(client).PutCollectorSync(new ItemCollector { Item = t.Key, Num = 1 }, 2);     // none of these
            Box(client).PutCollectorSync(new ItemCollector { Item = t.Apple, Num = 1 }, 7);   // past the box's slots
        }
        t.S.Step(10);
        // One of the four requests is left standing: two apples in slot 0.
        Assert.Equal("Apple,|2,|-1,|-1,", Box(t.S.Host).GetItemDataText());

        // Taking out: an empty record clears the slot.
        using (client.World.MakeCurrent())
            Box(client).PutCollectorSync(new ItemCollector(), 0);
        t.S.Step(10);
        // Slot 0 held the only stack, so clearing it leaves four empty lists.
        Assert.Equal("|||", Box(t.S.Host).GetItemDataText());
    }
}
