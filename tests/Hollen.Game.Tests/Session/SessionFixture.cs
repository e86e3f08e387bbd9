/*
 * Builds session worlds in code, so that tests need no content on disk. The SessionWorld
 * constructor registers a template lookup and two scenes, makes the world current and loads
 * "landing", whose session object carries the managers; a test loads "arena" itself when it needs
 * ground and spawn areas. The managers are then reached through the world's registry, and time
 * moves only when the test steps the host. In a networked world the template also carries
 * TestIdentity, which passes the character's ID from the server to the other peers.
 */
using System.Net;
using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game.Tests.Session;

/// <summary>
/// Tells late joiners whose character it is (the identity call is not buffered). Whether the
/// character is this peer's own is left to the character itself.
/// </summary>
internal sealed class TestIdentity : Component
{
    /// <summary>
    /// Limits the buffered call to one per character; an ID changed after the send is not sent
    /// again.
    /// </summary>
    private bool sent;

    protected override void OnUpdate()
    {
        CharacterSystem? c = GetComponent<CharacterSystem>();
        if (c == null)
            return;
        // Tried again on each update until the character has an ID, since a call sent earlier
        // would buffer an empty one for late joiners.
        if (Network.IsServer && !sent && c.ID.Length > 0 && GetComponent<NetworkView>() is { } view)
        {
            view.RPC("testIdentity", RPCMode.OthersBuffered, c.ID);
            sent = true;
        }
    }

    [RPC(RpcFrom.Server)]
    private void testIdentity(string id)
    {
        CharacterSystem? c = GetComponent<CharacterSystem>();
        if (c != null)
            c.ID = id;
    }
}

/// <summary>Counts the level-loaded broadcast.</summary>
internal sealed class LoadedListener : Component
{
    public int Loaded;

    /// <summary>
    /// Private and without a caller in this class: the broadcast has to find it by name, so a
    /// rename would leave Loaded at zero.
    /// </summary>
    private void OnNetworkLoadedLevel() => Loaded++;
}

/// <summary>A small character template made in code until the real ones exist.</summary>
internal static class TestTemplates
{
    public static SceneObject Character(string name = "TestCharacter", bool networked = false)
    {
        // Made with null in place of a world, so the template itself is not among the characters a
        // test counts.
        var t = new SceneObject(null, name);
        t.AddComponent<CharacterSystem>();
        t.AddComponent<NetworkView>();
        if (networked)
            t.AddComponent<TestIdentity>();
        return t;
    }
}

/// <summary>
/// One peer's world with a session object built in code (the landing scene's services) and
/// levels registered as code scenes: "arena" (ground and two spawn areas) and "landing".
/// </summary>
internal sealed class SessionWorld : IDisposable
{
    public readonly Dictionary<string, SceneObject> Templates = new();

    public SessionWorld(int seed = 1, bool networked = false)
    {
        ComponentTypes.Register(GameAssembly.Assembly);
        World = new World(new WorldOptions { Seed = seed });
        // The dictionary is read at each request, so a template added after construction is found
        // too; an unknown name gives null and an error text.
        World.Assets.Register("template", (string n, Type wanted, out string error) =>
        {
            error = Templates.ContainsKey(n) ? "" : $"no template \"{n}\"";
            return Templates.GetValueOrDefault(n);
        });
        // Must be set before "landing" is loaded at the end of the constructor, because
        // BuildSession reads it for the catalogue.
        Template = TestTemplates.Character(networked: networked);
        Templates[Template.Name] = Template;
        World.Scenes.Register("landing", w => BuildSession(w));
        World.Scenes.Register("arena", w => BuildArena(w));
        World.Scenes.SetBuildList(new[] { "landing", "arena" });
        Host = new SteppingHost(World);
        // Calls made by the test between frames see this world, as the game's own calls do.
        scope = World.MakeCurrent();
        Assert.True(World.Scenes.LoadNow("landing"));
    }

    private readonly World.Scope scope;

    public World World { get; }
    public SteppingHost Host { get; }
    public SceneObject Template { get; }

    public Varnix.Registry Registry => Varnix.Of(World);
    public GameManager Game => Registry.gameManager!;
    public PlayerManager Players => Registry.playerManager!;
    public EngineLog Log => World.Log;

    public NetworkSystem Net
    {
        // Sets the address and key on every read, so both are in place before a test can start a
        // server or connect, and all peers built here use the same key.
        get
        {
            NetworkSystem n = NetworkSystem.Of(World);
            n.BindAddress = IPAddress.Loopback;
            n.ConnectionKey = "session-test";
            return n;
        }
    }

    private void BuildSession(World w)
    {
        SceneObject s = w.CreateObject("Session");
        s.AddComponent<NetworkView>();
        s.AddComponent<GameManager>();
        s.AddComponent<PlayerManager>();
        s.AddComponent<PlayersManager>();
        var catalogue = s.AddComponent<CharacterManager>();
        // With a single preset, 0 is the only valid character index; the refusal tests count on 1
        // being past the end.
        catalogue.CharacterPresets = new[] { new CharacterPreset { CharacterPrefab = Template.GetComponent<CharacterSystem>(), Name = "Test" } };
        s.AddComponent<PlayerSave>();
        s.AddComponent<ScoreManager>();
        s.AddComponent<SceneSave>();
        s.AddComponent<LoadedListener>();
        s.AddComponent<VarnixManager>();
        SceneObject crate = w.CreateObject("Networked crate");
        crate.AddComponent<NetworkView>();
    }

    public static void BuildArena(World w)
    {
        SceneObject ground = w.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        // One unit high and centred at -0.5, the box has its top at y = 0 and reaches 100 units
        // each way.
        ground.Transform.LocalScale = new Vector3(200, 1, 200);
        ground.AddComponent<BoxCollider>();
        // Area A is spawner 0 and Area B spawner 1. Both are 4 wide, so a spawn lies within 2 of x
        // = -20 or x = 20, which is how tests tell them apart.
        foreach (var (name, pos) in new[] { ("Area A", new Vector3(-20, 5, 0)), ("Area B", new Vector3(20, 5, 0)) })
        {
            SceneObject a = w.CreateObject(name);
            a.Transform.Position = pos;
            a.Transform.LocalScale = new Vector3(4, 1, 4);
            a.AddComponent<PlayerSpawner>();
        }
    }

    public CharacterSystem[] Characters => World.FindObjectsOfType<CharacterSystem>();

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        // The scope belongs to the world, so it ends while the world still exists.
        scope.Dispose();
        World.Dispose();
    }
}
