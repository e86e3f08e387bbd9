/*
 * Checks that the host settles what goes into and out of storage boxes and backpacks, and that the
 * peers end up with the same content. ContainerSession prepares templates, prefabs and catalogues
 * before anyone hosts or joins, then lets the host spawn one box and waits for it to arrive. A
 * test acts as one peer by making that peer's world current, then steps the session until the
 * result has travelled. For contested items, two requests are made with no step between them and
 * the units are summed over the bags, so it does not matter who wins.
 */
using System.Numerics;
using Hollen.Engine;
using Hollen.Game.Tests.Multiplayer;

namespace Hollen.Game.Tests.Items;

/// <summary>Storage boxes and backpacks in a host and two clients, all in one process.</summary>
public class SessionContainerTests
{
    private sealed class ContainerSession : IDisposable
    {
        public readonly Multiplayer.Session S = new(clients: 2);
        public readonly ItemData A = TestItems.Template("A");
        public readonly ItemData B = TestItems.Template("B");
        public readonly SceneObject BoxTemplate = new(null, "Box");
        public readonly SceneObject BagTemplate = new(null, "Bag");

        /// <summary>
        /// The order matters: the character prefab gets its inventory and backpack dropper before
        /// hosting, so characters spawned on joining already have both, and the box is spawned only
        /// once players are in. With lateJoiner set, only the first client joins here and the test
        /// has to join the second one itself.
        /// </summary>
        public ContainerSession(bool lateJoiner = false)
        {
            BoxTemplate.AddComponent<NetworkView>();
            BoxTemplate.AddComponent<CharacterInventory>();
            // The StockID is also the key under which the host's preferences hold the saved
            // content.
            BoxTemplate.AddComponent<ItemStocker>().StockID = "shed";
            BagTemplate.AddComponent<NetworkView>().ClientSpawnable = true;
            BagTemplate.AddComponent<ItemBackpack>();
            foreach (Peer p in S.Peers)
            {
                p.AddTemplate(BoxTemplate);
                p.AddTemplate(BagTemplate);
                SceneObject prefab = p.Registry.characterManager!.CharacterPresets[0].CharacterPrefab!.SceneObject;
                // Adds the two components once, even if several peers hand out the same prefab
                // object.
                if (prefab.GetComponent<CharacterInventory>() == null)
                {
                    prefab.AddComponent<CharacterInventory>();
                    prefab.AddComponent<CharacterItemDroper>().Backpack = BagTemplate.GetComponent<ItemBackpack>();
                }
            }
            foreach (Peer p in S.Peers)
            {
                // As the session object carries it in the game: there before any level.
                using var _ = p.World.MakeCurrent();
                SceneObject o = p.World.CreateObject("Catalogue");
                p.World.KeepAcrossLoads(o);
                var catalogue = o.AddComponent<ItemManager>();
                catalogue.ItemsList = new[] { A, B };
                p.Registry.itemManager = catalogue;
            }
            if (lateJoiner)
            {
                S.Host.HostArena();
                Assert.True(S.StepUntil(() => S.Host.Server.isActive), "the host never got ready");
                S[1].Join(S.Host);
                Assert.True(S.StepUntil(() => S[1].Scene == "arena" && S[1].Game.IsPlaying && Me(S[1]) != null), "the first client never joined");
            }
            else
            {
                S.StartAndJoinAll();
            }
            using (S.Host.World.MakeCurrent())
                Network.Instantiate(BoxTemplate, new Vector3(0, 0, 2), Quaternion.Identity, 0);
            Assert.True(S.StepUntil(() => Joined.All(p => Box(p) != null)), "the box never reached every peer");
            S.Step(2);
        }

        /// <summary>
        /// The host counts from the start and a client only while it is playing, so the wait for
        /// the box does not hang on a second client that has yet to join.
        /// </summary>
        public IEnumerable<Peer> Joined => S.Peers.Where(p => p == S.Host || p.Game.IsPlaying);

        public CharacterSystem Me(Peer p) => p.Registry.playerManager!.playingCharacter!;

        /// <summary>
        /// Matches the spawned copy by its name ending, since the template is plain "Bag". Gives
        /// null before the backpack has arrived and again after it is taken.
        /// </summary>
        public ItemBackpack? Bag(Peer p) => p.World.FindObjectsOfType<ItemBackpack>().FirstOrDefault(b => b.SceneObject.Name.EndsWith("(Clone)"));

        public ItemStocker? Box(Peer p) => p.World.FindObjectsOfType<ItemStocker>().FirstOrDefault();

        /// <summary>
        /// Leaves out empty slots, so three A and two B read "Ax3 Bx2" wherever they lie, and an
        /// empty box reads "".
        /// </summary>
        public static string Content(CharacterInventory inv) =>
            string.Join(" ", inv.Items.Where(c => !c.IsEmpty).Select(c => c.Item!.ItemID + "x" + c.Num));

        public void Dispose() => S.Dispose();
    }

    [Fact]
    public void TheHostKeepsTheBoxAndAClientsDragsInAndOutAreSavedAndSeenByAll()
    {
        using var t = new ContainerSession();
        Peer host = t.S.Host, client = t.S[1];
        using (host.World.MakeCurrent())
        {
            t.Box(host)!.OpenStock();
            t.Box(host)!.SaveItem(new ItemCollector { Item = t.A, Num = 3 });
        }
        Assert.True(t.S.StepUntil(() => t.S.Peers.All(p => ContainerSession.Content(t.Box(p)!.inventory!) == "Ax3")), "the host's box never reached everyone");

        CharacterInventory mine = t.Me(client).inventory!;
        using (client.World.MakeCurrent())
            mine.AddItemByItemData(t.B, 2, -1, -1);
        t.S.Step(5);   // the host hears what the client carries
        using (client.World.MakeCurrent())
        {
            ItemStocker box = t.Box(client)!;
            box.OpenStock();
            // The first argument is the slot dropped on and the second the slot dragged from. Slot
            // 1 is past the box's single stack, so the target is an empty record that carries
            // index 1.
            DropSwapItem.Drop(TestSlots.Slot(client.World, box.inventory!, 1, "Stock"), TestSlots.Slot(client.World, mine, 0, "Inventory"));
        }
        // Nothing leaves the bag before the host has it.
        Assert.Equal(2, mine.CountItem("B"));
        Assert.True(t.S.StepUntil(() => t.S.Peers.All(p => ContainerSession.Content(t.Box(p)!.inventory!) == "Ax3 Bx2")), "the drag never reached everyone");
        Assert.True(t.S.StepUntil(() => mine.CountItem("B") == 0), "the bag kept what went into the box");
        // The saved text lists ids, counts, tags and a fourth value per slot: three A in slot 0
        // and two B in slot 1.
        Assert.Equal("A,B,|3,2,|-1,-1,|-1,-1,", host.World.Prefs.GetString("shed"));
        Assert.False(client.World.Prefs.HasKey("shed"));   // only the host stores boxes

        // And back out: the host's box gives the slot up, saves and tells everyone.
        using (client.World.MakeCurrent())
        {
            ItemStocker box = t.Box(client)!;
            // Same call with the roles swapped: the bag slot is now the target, and a different
            // one from the slot the units came from.
            DropSwapItem.Drop(TestSlots.Slot(client.World, mine, 3, "Inventory"), TestSlots.Slot(client.World, box.inventory!, 1, "Stock"));
        }
        Assert.True(t.S.StepUntil(() => t.S.Peers.All(p => ContainerSession.Content(t.Box(p)!.inventory!) == "Ax3")), "taking it out never reached everyone");
        Assert.True(t.S.StepUntil(() => mine.CountItem("B") == 2), "the bag never got it back");
        Assert.Equal("A,|3,|-1,|-1,", host.World.Prefs.GetString("shed"));
        // A few more frames after the units came back, so that a second hand-over of the same two
        // would show up as four.
        t.S.Step(5);
        Assert.Equal(2, mine.CountItem("B"));
    }

    [Fact]
    public void TwoClientsReachingForOneSlotOfTheBoxGetItOnceAndUnitsGoInOnce()
    {
        using var t = new ContainerSession();
        Peer host = t.S.Host, a = t.S[1], b = t.S[2];
        using (host.World.MakeCurrent())
        {
            t.Box(host)!.OpenStock();
            t.Box(host)!.SaveItem(new ItemCollector { Item = t.A, Num = 3 });
        }
        Assert.True(t.S.StepUntil(() => t.S.Peers.All(p => ContainerSession.Content(t.Box(p)!.inventory!) == "Ax3")), "the box never reached everyone");

        // Both drag the box's first slot into their bags in the same frame.
        foreach (Peer p in new[] { a, b })
        {
            // Neither client's world is stepped between the two drops, so both requests name a
            // slot that still looks full to the one asking.
            using (p.World.MakeCurrent())
                DropSwapItem.Drop(TestSlots.Slot(p.World, t.Me(p).inventory!, 0, "Inventory"), TestSlots.Slot(p.World, t.Box(p)!.inventory!, 0, "Stock"));
        }
        Assert.True(t.S.StepUntil(() => t.S.Peers.All(p => ContainerSession.Content(t.Box(p)!.inventory!) == "")), "the box was never emptied");
        // An empty box does not yet prove that the units have arrived, or that no second grant is
        // on its way; the extra frames leave time for both.
        t.S.Step(10);
        // Either client may win, so only the sum is fixed: 3 means one grant, 6 would mean two and
        // 0 would mean the units were lost.
        Assert.Equal(3, t.Me(a).inventory!.CountItem("A") + t.Me(b).inventory!.CountItem("A"));
        // An empty inventory is saved as four empty lists, which leaves just the three dividers.
        Assert.Equal("|||", host.World.Prefs.GetString("shed"));

        // Whoever got them drops the same bag slot on two box slots at once: the units go in once.
        Peer taker = t.Me(a).inventory!.CountItem("A") == 3 ? a : b;
        t.S.Step(5);   // the host hears what the taker carries
        using (taker.World.MakeCurrent())
        {
            CharacterInventory bag = t.Me(taker).inventory!, stock = t.Box(taker)!.inventory!;
            // Both drops offer the same three units before the host has answered either. If both
            // were accepted, the box would read "Ax3 Ax3" instead of "Ax3".
            DropSwapItem.Drop(TestSlots.Slot(taker.World, stock, 0, "Stock"), TestSlots.Slot(taker.World, bag, 0, "Inventory"));
            DropSwapItem.Drop(TestSlots.Slot(taker.World, stock, 1, "Stock"), TestSlots.Slot(taker.World, bag, 0, "Inventory"));
        }
        Assert.True(t.S.StepUntil(() => t.Me(taker).inventory!.CountItem("A") == 0), "the units never left the bag");
        t.S.Step(10);
        Assert.All(t.S.Peers, p => Assert.Equal("Ax3", ContainerSession.Content(t.Box(p)!.inventory!)));
    }

    [Fact]
    public void AClientsDeathLeavesABackpackWithItsItemsThatOnePlayerGets()
    {
        using var t = new ContainerSession();
        Peer dying = t.S[1];
        using (dying.World.MakeCurrent())
            t.Me(dying).inventory!.AddItemByItemData(t.A, 4, 6, -1);
        // Lets the new stack reach the host before the host ends this character, as the backpack
        // must hold what the client carried.
        t.S.Step(3);
        string id = t.Me(dying).ID;
        // Health is set on the host's own copy of the character, which is found through the ID it
        // shares with the client's.
        using (t.S.Host.World.MakeCurrent())
            t.S.Host.World.FindObjectsOfType<CharacterSystem>().Single(c => c.ID == id).HP = 0;
        ItemBackpack? Bag(Peer p) => t.Bag(p);
        // The backpack's text has three lists, ids, counts and tags, so the tag 6 has to survive
        // along with the four units. The failure message is put together after the wait and
        // therefore shows the final state on each peer.
        Assert.True(t.S.StepUntil(() => t.S.Peers.All(p => Bag(p) is { } b && b.GetListText() == "A,|4,|6,")),
            "the backpack never reached everyone with its items: " + string.Join(" / ", t.S.Peers.Select(p => Bag(p) is { } b ? b.GetListText() : "none")));

        // Both others reach for it at once: the host gives it to one.
        Peer a = t.S.Host, b = t.S[2];
        // The client asks first and the host picks up directly afterwards, with no step between,
        // so the client's request is still under way when the host acts.
        using (b.World.MakeCurrent())
            Bag(b)!.Pickup(t.Me(b));
        using (a.World.MakeCurrent())
            Bag(a)!.Pickup(t.Me(a));
        Assert.True(t.S.StepUntil(() => t.S.Peers.All(p => Bag(p) == null)), "the backpack stayed somewhere");
        t.S.Step(5);
        // Only the two who reached for it are summed; four in all means that the stack was neither
        // doubled nor lost.
        int got = t.Me(a).inventory!.CountItem("A") + t.Me(b).inventory!.CountItem("A");
        Assert.Equal(4, got);
    }

    [Fact]
    public void APlayerWhoJoinsLaterSeesTheBoxAndTheBackpackAsTheOthersDo()
    {
        using var t = new ContainerSession(lateJoiner: true);
        Peer host = t.S.Host, dying = t.S[1], late = t.S[2];
        using (host.World.MakeCurrent())
        {
            t.Box(host)!.OpenStock();
            t.Box(host)!.SaveItem(new ItemCollector { Item = t.B, Num = 5 });
        }
        using (dying.World.MakeCurrent())
            t.Me(dying).inventory!.AddItemByItemData(t.A, 2, -1, -1);
        t.S.Step(3);
        string id = t.Me(dying).ID;
        using (host.World.MakeCurrent())
            host.World.FindObjectsOfType<CharacterSystem>().Single(c => c.ID == id).HP = 0;
        // Only the host is awaited, because the second client is not in the session yet and both
        // containers must exist before it joins.
        Assert.True(t.S.StepUntil(() => t.Bag(host) is { } b && b.GetListText() == "A,|2,|-1,"), "no backpack on the host");

        late.Join(host);
        Assert.True(t.S.StepUntil(() => late.Scene == "arena" && late.Game.IsPlaying && t.Box(late) != null && t.Bag(late) != null), "the late joiner never got in");
        // The message is built after the wait even when the wait succeeds, so the backpack has to
        // exist here; the step above makes sure of that.
        Assert.True(t.S.StepUntil(() => t.Bag(late)!.GetListText() == "A,|2,|-1,"), "the late joiner's backpack is " + t.Bag(late)!.GetListText());
        // The late client opens the box before its content is awaited, while the backpack's list
        // is expected without any action on it.
        using (late.World.MakeCurrent())
            t.Box(late)!.OpenStock();
        Assert.True(t.S.StepUntil(() => ContainerSession.Content(t.Box(late)!.inventory!) == "Bx5"), "the late joiner never saw the box's content");
    }
}
