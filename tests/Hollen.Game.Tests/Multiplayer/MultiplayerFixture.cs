/*
 * Runs a host, its clients and an optional master server as separate game worlds in one test
 * process, over loopback, and steps them by hand. Session builds the peers and gives each one a
 * frame in turn; Peer builds a world, registers its templates and levels, and loads the landing
 * scene that holds the session object. The game's static entry points act on whichever world is
 * current, so a peer makes its own world current around them. Ports are picked at run time, so the
 * host has to be listening before a client joins. Peers let go of their worlds in the reverse of
 * the order they were built in.
 */
using System.Net;
using Hollen.Engine;
using Hollen.Engine.Gui;
using Hollen.Engine.Input;
using Hollen.Engine.Ui;
using Hollen.Game.Tests.Session;
using Hollen.MasterServer;

namespace Hollen.Game.Tests.Multiplayer;

/// <summary>
/// One peer: its own world with the landing scene's session object built in code (server and
/// client sides, players list, chat, popup) and the "arena" level. Its host listens on a free port.
/// </summary>
internal sealed class Peer : IDisposable
{
    /// <summary>
    /// The asset loader below reads this table at each lookup, so a template added after
    /// construction is found too. A second template of the same name replaces the first.
    /// </summary>
    private readonly Dictionary<string, SceneObject> templates = new();
    /// <summary>
    /// Taken in the constructor and held until Dispose, so after a session with two clients is
    /// built the world of Peers[2] is the current one, not the host's.
    /// </summary>
    private readonly World.Scope scope;

    /// <summary>
    /// The two port arguments are passed on unchanged to the GameServer each time the landing scene
    /// is built. A session without a master server passes -1 for both.
    /// </summary>
    public Peer(string userName, int seed, int masterPort = -1, int facilitatorPort = -1)
    {
        ComponentTypes.Register(GameAssembly.Assembly);
        World = new World(new WorldOptions { Seed = seed });
        Input = World.AddSystem(new InputSystem());
        World.AddSystem(new GuiSystem());
        World.Assets.Register("template", (string n, Type wanted, out string error) =>
        {
            // The out parameter has to be set on both paths: empty when the name is known, a
            // message when it is not, in which case the lookup returns null.
            error = templates.ContainsKey(n) ? "" : $"no template \"{n}\"";
            return templates.GetValueOrDefault(n);
        });
        SceneObject template = TestTemplates.Character(networked: true);
        // The same object goes into the table and into the landing scene's character preset, so
        // the character the preset spawns can also be looked up by name.
        templates[template.Name] = template;
        World.Scenes.Register("landing", w => BuildSession(w, template, masterPort, facilitatorPort));
        World.Scenes.Register("arena", SessionWorld.BuildArena);
        World.Scenes.Register("forest", Combat.SharedWorldLevels.BuildForest);
        World.Scenes.Register("duel", Combat.SharedWorldLevels.BuildDuel);
        World.Scenes.Register("garage", Vehicles.SessionCars.BuildGarage);
        World.Scenes.SetBuildList(new[] { "landing", "arena", "forest", "duel", "garage" });
        // The session reads the stored name on its first frame, so it has to be in place before
        // the landing scene is loaded and stepped.
        World.Prefs.SetString("user_name", userName);
        NetworkSystem.Of(World).BindAddress = IPAddress.Loopback;
        scope = World.MakeCurrent();
        Assert.True(World.Scenes.LoadNow("landing"));
        Host = new SteppingHost(World);
        // One frame is run here so that the session's components have started before a test
        // touches them.
        Step();
    }

    public World World { get; }
    public InputSystem Input { get; }
    public SteppingHost Host { get; }
    /// <summary>
    /// This and the properties built on it look the registry up at each call, so they give what it
    /// holds now, even after a scene load. The ! checks nothing: an entry not yet filled comes back
    /// as null.
    /// </summary>
    public Varnix.Registry Registry => Varnix.Of(World);
    public GameManager Game => Registry.gameManager!;
    public GameServer Server => Registry.gameServer!;
    public GameClient Client => Registry.gameClient!;
    public PlayersManager Players => Registry.playersManager!;
    public ChatLog Chat => Registry.chatLog!;
    public NetworkSystem Net => NetworkSystem.Of(World);
    public EngineLog Log => World.Log;
    public string Scene => World.Scenes.CurrentName;
    /// <summary>
    /// Gives an empty string when the panel, its PopUpInfo or its text is missing, just as for a
    /// popup with no words, so an empty result does not tell these cases apart.
    /// </summary>
    public string PopupText => World.Find("PopupPanel") is { } p && p.GetComponent<PopUpInfo>() is { } info && info.ContentText != null ? info.ContentText.Value : "";

    /// <summary>
    /// Runs at each load of the landing scene, so returning there builds a fresh session object
    /// with the same ports and preset.
    /// </summary>
    private static void BuildSession(World w, SceneObject template, int masterPort, int facilitatorPort)
    {
        SceneObject s = w.CreateObject("Session");
        s.AddComponent<NetworkView>();
        s.AddComponent<GameManager>();
        GameServer server = s.AddComponent<GameServer>();
        // Port 0 lets the system choose a free port, so sessions do not collide; Join asks the
        // host for the number it got.
        server.Port = 0;
        server.MasterServerPort = masterPort;
        server.FacilitatorPort = facilitatorPort;
        s.AddComponent<GameClient>();
        s.AddComponent<PlayerManager>();
        s.AddComponent<PlayersManager>();
        s.AddComponent<ChatLog>();
        var catalogue = s.AddComponent<CharacterManager>();
        catalogue.CharacterPresets = new[] { new CharacterPreset { CharacterPrefab = template.GetComponent<CharacterSystem>(), Name = "Test" } };
        s.AddComponent<PlayerSave>();
        s.AddComponent<ScoreManager>();
        s.AddComponent<SceneSave>();
        SceneObject panel = w.CreateObject("PopupPanel");
        panel.Transform.SetParent(s.Transform);
        PopUpInfo info = panel.AddComponent<PopUpInfo>();
        info.ContentText = panel.AddComponent<Text>();
        // Hidden only after its parts are attached. Popup is handed the PopUpInfo directly, so it
        // needs no search to reach the hidden panel.
        panel.SetActive(false);
        s.AddComponent<Popup>().PopupObject = info;
        s.AddComponent<VarnixManager>();
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Makes a template known by name to this peer (network spawns name their template).</summary>
    public void AddTemplate(SceneObject template) => templates[template.Name] = template;

    /// <summary>Hosts the arena as the start screen's Host button does.</summary>
    public void HostArena(bool lanOnly = true, string level = "arena")
    {
        // StartHost takes no world and works on the current one. Without this line the host's call
        // would land in the world of the peer built last. The scope ends with the method and
        // brings back the world that was current before.
        using var _ = World.MakeCurrent();
        Assert.True(StartScreen.StartHost(level, lanOnly, dedicated: false));
    }

    /// <summary>
    /// The host must already be listening, because its port is read here. The client is not in the
    /// level when this returns: the session still has to be stepped, as StartAndJoinAll does.
    /// </summary>
    public void Join(Peer host)
    {
        using var _ = World.MakeCurrent();
        Assert.True(StartScreen.Join("127.0.0.1", host.Net.LocalPort));
    }

    /// <summary>Presses and lets go of a key over two frames.</summary>
    public void Tap(KeyCode key, Action? afterPress = null)
    {
        Input.Press(key);
        Step();
        // Runs after the frame that saw the press and before the release, so a test can look at
        // the state while the key is still held.
        afterPress?.Invoke();
        Input.Release(key);
        Step();
    }

    public void Dispose()
    {
        // The scope goes first, so that the world is no longer current when it is disposed.
        scope.Dispose();
        World.Dispose();
    }
}

/// <summary>A host, its clients and (optionally) a master server in one process, stepped in turn.</summary>
internal sealed class Session : IDisposable
{
    /// <summary>
    /// Index 0 is the host and index i is the client named "Guest" plus i, so the indexer's s[1] is
    /// the first client.
    /// </summary>
    public readonly List<Peer> Peers = new();
    public MasterServerHost? Master;

    /// <summary>
    /// The master server starts first because its ports are known only then and the peers need them
    /// when built. With two clients the seeds are 1 for the host, then 2 and 3, so no two worlds
    /// share one.
    /// </summary>
    public Session(int clients, bool withMaster = false)
    {
        int masterPort = -1, facilitatorPort = -1;
        if (withMaster)
        {
            Master = new MasterServerHost(new MasterServerOptions { BindAddress = IPAddress.Loopback, Port = 0, FacilitatorPort = 0 });
            Assert.True(Master.Start());
            masterPort = Master.Port;
            facilitatorPort = Master.FacilitatorPort;
        }
        Peers.Add(new Peer("Hoster", 1, masterPort, facilitatorPort));
        for (int i = 0; i < clients; i++)
            Peers.Add(new Peer("Guest" + (i + 1), 2 + i, masterPort, facilitatorPort));
    }

    public Peer Host => Peers[0];
    public Peer this[int client] => Peers[client];

    public void Step(int frames = 1)
    {
        for (int f = 0; f < frames; f++)
        {
            foreach (Peer p in Peers)
            {
                // Polled before each peer's frame, so with three peers it is served three times
                // per session frame.
                Master?.Poll();
                p.Step();
            }
        }
    }

    /// <summary>
    /// The condition is tested before each step, so one that already holds costs no frames, and
    /// once more at the end, so the result of the last step counts. It may run up to 601 times with
    /// the default limit and should have no side effects.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int frames = 600)
    {
        for (int i = 0; i < frames && !condition(); i++)
            Step();
        return condition();
    }

    /// <summary>The host plays the arena and every client has joined it.</summary>
    public void StartAndJoinAll(string level = "arena")
    {
        Host.HostArena(level: level);
        Assert.True(StepUntil(() => Host.Server.isActive), "the host never got ready");
        for (int i = 1; i < Peers.Count; i++)
            Peers[i].Join(Host);
        // Both sides must agree: each client is playing in the level, and the host's list counts
        // everyone, itself included, so 3 for two clients.
        Assert.True(StepUntil(() => Peers.Skip(1).All(c => c.Scene == level && c.Game.IsPlaying)
            && Host.Players.PlayerList.Count == Peers.Count), "the clients never joined:\n" + string.Join("\n", Peers.Select(p => string.Join("\n", p.Log.Lines.Select(l => l.ToString())) + "\n----")));
        Step(5);
    }

    public void Dispose()
    {
        // Each peer made its world current over the one before it, so they let go in reverse:
        // the thread is left with the world that was current before the session.
        for (int i = Peers.Count - 1; i >= 0; i--)
            Peers[i].Dispose();
        // Disposed last, so it is still there while the peers shut down.
        Master?.Dispose();
    }
}
