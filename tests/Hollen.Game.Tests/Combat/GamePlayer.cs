using System.Net;
using System.Numerics;
using Hollen.App;
using Hollen.Engine;
using Hollen.Engine.Input;

namespace Hollen.Game.Tests.Combat;

/// <summary>
/// The real game (content, session object, levels) as one headless player of a network game;
/// several of them in one process play together over loopback, stepped in turn.
/// </summary>
internal sealed class GamePlayer : IDisposable
{
    private readonly string dir;
    private readonly GameSession session;

    public GamePlayer(string name, int seed)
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

    public void Join(GamePlayer host)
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

    /// <summary>Puts the character there, looking along <paramref name="yaw"/> and <paramref name="pitch"/> (negative looks down).</summary>
    public void Place(Vector3 at, float yaw, float pitch = 0f)
    {
        CharacterSystem me = Mine!;
        me.Transform.SetPositionAndRotation(at, Quat.Euler(0, yaw, 0));
        FPSController look = me.GetComponent<FPSController>()!;
        look.originalRotation = Quat.Euler(0, yaw, 0);
        look.rotationX = look.rotationXtemp = 0f;
        look.rotationY = look.rotationYtemp = pitch;
    }

    /// <summary>Presses the shoot button over two frames of every game and lets go.</summary>
    public void Click(params GamePlayer[] others)
    {
        Input.Hold(KeyCode.Mouse0);
        StepAll(2, others.Prepend(this).ToArray());
        Input.Release(KeyCode.Mouse0);
    }

    /// <summary>Steps every game by a frame, in turn, so many times.</summary>
    public static void StepAll(int frames, params GamePlayer[] players)
    {
        for (int i = 0; i < frames; i++)
        {
            foreach (GamePlayer p in players)
                p.Step();
        }
    }

    /// <summary>Steps every game in turn until the condition holds; false when it never did.</summary>
    public static bool StepAllUntil(Func<bool> condition, int frames, params GamePlayer[] players)
    {
        for (int i = 0; i < frames; i++)
        {
            if (condition())
                return true;
            StepAll(1, players);
        }
        return condition();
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

