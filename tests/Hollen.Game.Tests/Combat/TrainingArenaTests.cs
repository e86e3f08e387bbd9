using System.Net;
using System.Numerics;
using Hollen.App;
using Hollen.Engine;
using Hollen.Engine.Input;

namespace Hollen.Game.Tests.Combat;

/// <summary>
/// The real game (content, session object, the "training" arena) as two headless players in one
/// process: a host that plays and a client joined over loopback, stepped in turn.
/// </summary>
internal sealed class ArenaPlayer : IDisposable
{
    private readonly string dir;
    private readonly GameSession session;

    public ArenaPlayer(string name, int seed)
    {
        dir = Path.Combine(Path.GetTempPath(), "hollen-arena-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var folders = new UserFolders(Path.Combine(dir, "config"), Path.Combine(dir, "state"), Path.Combine(dir, "data"));
        var options = new AppOptions { Headless = true, Seed = seed, PrefsPath = Path.Combine(dir, "prefs.json"), Name = name };
        session = new GameBootstrap(options, TextWriter.Null, _ => null, folders).Start(out int code)!;
        Assert.Equal(ExitCodes.Ok, code);
        World.Screen.Width = 1280;
        World.Screen.Height = 720;
        NetworkSystem.Of(World).BindAddress = IPAddress.Loopback;
        Host = new SteppingHost(World);
        Step();
        if (World.FindObjectOfType<FirstLaunch>() is { } intro)
            intro.Skip();
    }

    public World World => session.World;
    public SteppingHost Host { get; }
    public InputSystem Input => World.GetSystem<InputSystem>()!;
    public Varnix.Registry Registry => Varnix.Of(World);
    public GameManager Game => Registry.gameManager!;
    public NetworkSystem Net => NetworkSystem.Of(World);
    public CharacterSystem? Mine => Registry.playerManager is { } pm ? pm.playingCharacter : null;

    public void Step(int frames = 1) => Host.Step(frames);

    public void HostLevel(string level)
    {
        using var _ = World.MakeCurrent();
        Registry.gameServer!.Port = 0;
        Assert.True(StartScreen.StartHost(level, lanOnly: true, dedicated: false));
    }

    public void Join(ArenaPlayer host)
    {
        using var _ = World.MakeCurrent();
        Assert.True(StartScreen.Join("127.0.0.1", host.Net.LocalPort));
    }

    /// <summary>The texts of the kill feed's rows now shown.</summary>
    public string[] KillFeed()
    {
        GUIKillBadgeManager? feed = GUIKillBadgeManager.Of(World);
        if (feed == null)
            return Array.Empty<string>();
        return feed.badgeList.Where(b => b != null && b.KillText != null).Select(b => b.KillText!.Value).ToArray();
    }

    /// <summary>Puts the character there, looking along <paramref name="yaw"/> and level.</summary>
    public void Place(Vector3 at, float yaw)
    {
        CharacterSystem me = Mine!;
        me.Transform.SetPositionAndRotation(at, Quat.Euler(0, yaw, 0));
        foreach (Camera cam in me.GetComponentsInChildren<Camera>(true))
            cam.Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Takes an item of the catalogue into the bag and into the hand.</summary>
    public void Arm(string itemId, int count, string? ammoId = null)
    {
        using var _ = World.MakeCurrent();
        ItemManager items = Registry.itemManager!;
        CharacterInventory bag = Mine!.inventory!;
        Assert.True(bag.AddItemByItemData(items.GetItemDataByID(itemId), count, -1, -1));
        if (ammoId != null)
            Assert.True(bag.AddItemByItemData(items.GetItemDataByID(ammoId), 12, -1, -1));
        bag.EquipItemByCollector(bag.Items.First(c => c.Item != null && c.Item.ItemID == itemId));
    }

    public void Dispose()
    {
        session.Dispose();
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public class TrainingArenaTests
{
    private static bool StepUntil(ArenaPlayer a, ArenaPlayer b, Func<bool> condition, int frames = 600)
    {
        for (int i = 0; i < frames; i++)
        {
            if (condition())
                return true;
            a.Step();
            b.Step();
        }
        return condition();
    }

    private static void Both(ArenaPlayer a, ArenaPlayer b, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            a.Step();
            b.Step();
        }
    }

    /// <summary>Clicks the team picture (PUPPY on the left, KITTY on the right) where the deathmatch draws it.</summary>
    private static void ChooseTeam(ArenaPlayer p, bool kitty)
    {
        int w = p.World.Screen.Width / 2, h = p.World.Screen.Height / 2;
        p.Input.ClickAt(kitty ? w + 200 : w - 200, h);
    }

    [Fact]
    public void APistolAndAGrenadeKillAcrossTheArenaAndTheFeedAndScoresShowIt()
    {
        using var host = new ArenaPlayer("Alice", 3);
        using var client = new ArenaPlayer("Bob", 4);
        host.HostLevel("training");
        Assert.True(host.Host.StepUntil(() => host.World.Scenes.CurrentName == "training" && host.Net.LocalPort > 0, 300), "the host never opened the arena");
        client.Join(host);
        Assert.True(StepUntil(host, client, () => client.World.Scenes.CurrentName == "training" && client.Game.IsPlaying, 900), "the client never came into the arena");
        Both(host, client, 30);
        Assert.Null(host.Mine);
        Assert.Null(client.Mine);

        ChooseTeam(host, kitty: false);
        ChooseTeam(client, kitty: true);
        Assert.True(StepUntil(host, client, () => host.Mine != null && client.Mine != null, 600), "the team choice brought no characters");
        Assert.Equal(("PUPPY", "KITTY"), (host.Mine!.Team, client.Mine!.Team));
        Assert.True(host.Mine.Transform.Position.X < -20f && client.Mine.Transform.Position.X > 20f, "each team starts at its own end");

        // Face to face in the open south-west of the arena, six metres apart.
        host.Place(new Vector3(-22, 0.1f, -8), 90);
        client.Place(new Vector3(-16, 0.1f, -8), -90);
        Both(host, client, 30);

        // The client shoots the host's player with the pistol, one round a click.
        client.Arm("Pistol", 1, "Ammo");
        for (int shot = 0; shot < 8 && host.Mine != null; shot++)
        {
            client.Input.Hold(KeyCode.Mouse0);
            Both(host, client, 2);
            client.Input.Release(KeyCode.Mouse0);
            Both(host, client, 20);
        }
        Assert.True(StepUntil(host, client, () => host.Mine == null, 120), "the pistol never killed");
        Assert.True(StepUntil(host, client, () => host.KillFeed().Length == 1 && client.KillFeed().Length == 1, 120), "the kill is not in both feeds");
        Assert.Contains("Bob", client.KillFeed()[0]);
        Assert.Contains("Alice", client.KillFeed()[0]);

        // The host comes back as PUPPY and throws a grenade at the client's feet.
        ChooseTeam(host, kitty: false);
        Assert.True(StepUntil(host, client, () => host.Mine != null, 300));
        Both(host, client, 10);
        host.Place(new Vector3(-19, 0.1f, -8), 90);
        host.Arm("Grenade", 1);
        Both(host, client, 10);
        // Looking down at the ground before the client's feet.
        FPSController look = host.Mine!.GetComponent<FPSController>()!;
        look.rotationY = look.rotationYtemp = -35f;
        Both(host, client, 2);
        host.Input.Hold(KeyCode.Mouse0);
        Both(host, client, 2);
        host.Input.Release(KeyCode.Mouse0);
        Assert.True(StepUntil(host, client, () => client.Mine == null, 400), "the grenade never killed");
        Assert.True(StepUntil(host, client, () => client.KillFeed().Any(t => t.StartsWith("Alice")), 120), "the grenade's kill is not in the feed");

        // One kill for each team on both scoreboards.
        Assert.True(StepUntil(host, client, () => GUIScoreBarLoader.TeamScore(client.Registry.playersManager!, "PUPPY") == 1
                                                 && GUIScoreBarLoader.TeamScore(client.Registry.playersManager!, "KITTY") == 1, 300),
            "the team scores never reached one each");
        Assert.Equal(1, GUIScoreBarLoader.TeamScore(host.Registry.playersManager!, "PUPPY"));
        Assert.Equal(1, GUIScoreBarLoader.TeamScore(host.Registry.playersManager!, "KITTY"));
    }
}
