/*
 * Follows a client from its first attempt to connect until it plays or is turned away, and then
 * through the ways a session ends. Most tests host the arena, wait until the host's server is
 * active, let a client join, and step until a scene change, log line or popup shows the outcome.
 * Others check how a host gets onto the master server's list, and how ports and addresses reach
 * the network settings and the input fields. Popup texts are compared word for word, as they are
 * what tells the player why a join or a session ended.
 */
using Hollen.Engine;
using Hollen.Engine.Ui;

namespace Hollen.Game.Tests.Multiplayer;

public class JoinTests
{
    [Fact]
    public void ClientsWithTheSameKeyLoadTheHostsLevelWithItsPrefixAndEveryPeerListsEveryone()
    {
        using var s = new Session(clients: 2);
        s.StartAndJoinAll();
        // Read once the session is up; a client that loaded the level under a different prefix
        // would not match the host.
        int prefix = s.Host.Game.lastLevelPrefix;
        s.Step(3);

        foreach (Peer c in s.Peers.Skip(1))
        {
            Assert.Equal("arena", c.Scene);
            Assert.Equal(prefix, c.Game.lastLevelPrefix);
            // The prefix is kept twice, by the game and by the network system, and both copies
            // have to agree with the host.
            Assert.Equal(s.Host.Net.LevelPrefix, c.Net.LevelPrefix);
            Assert.True(c.Log.Contains("Callback from server !!"));
            Assert.True(c.Log.Contains("Client Load level arena"));
            Assert.True(c.Log.Contains("Connecting to : 127.0.0.1"));
            Assert.False(c.Client.isConnecting);
        }
        Assert.True(s.Host.Log.Contains("Server initialized!"));
        Assert.Equal("1", s[1].Game.PlayerID);
        Assert.Equal("2", s[2].Game.PlayerID);
        var expected = new[] { ("0", "Hoster"), ("1", "Guest1"), ("2", "Guest2") };
        foreach (Peer p in s.Peers)
        {
            // Sorted by ID, because the order in which each peer heard of the others does not
            // matter here.
            var entries = p.Players.PlayerList.Select(e => (e.ID, e.Name)).OrderBy(e => e.ID).ToArray();
            Assert.Equal(expected, entries);
            Assert.All(p.Players.PlayerList, e => Assert.Equal("first_build", e.GameKey));
        }
        Assert.All(s.Host.Players.PlayerList, e => Assert.True(e.IsConnected));

        // A ping goes to the host and back.
        using (s[1].World.MakeCurrent())
            s[1].Client.PingRequest();
        // The answer needs some frames to come back, so the test waits for its log line before it
        // reads the delay.
        Assert.True(s.StepUntil(() => s[1].Log.Lines.Any(l => l.Text.StartsWith("Ping : "))));
        // Zero is allowed: on one machine the round trip can be too short to measure.
        Assert.True(s[1].Client.Delay >= 0);
    }

    [Fact]
    public void AfterASessionEndsNoWorldIsCurrentOnTheThread()
    {
        // Tests that build their own world rely on no session's world being left current.
        using (var s = new Session(clients: 2))
        {
            s.StartAndJoinAll();
            // While the session lives, the last client's world is current. This makes the null
            // check after the block meaningful.
            Assert.Same(s[2].World, World.Current);
        }
        Assert.Null(World.Current);
        // The static reference must be empty as well, or a later test could reach the game manager
        // of a finished session.
        Assert.Null(Varnix.gameManager);
    }

    [Fact]
    public void AClientWithAnotherBuildKeyIsToldItIsTheWrongVersionAndDisconnected()
    {
        using var s = new Session(clients: 1);
        // Only the build key differs. The connection key still matches, so the client does
        // connect, and it is the game that turns it away afterwards.
        s[1].Registry.GameKeyVersion = "second_build";
        s.Host.HostArena();
        Assert.True(s.StepUntil(() => s.Host.Server.isActive));
        s[1].Join(s.Host);
        Assert.True(s.StepUntil(() => s[1].Log.Contains("Disconnected from server!")));
        Assert.Equal("Your client is wrong version", s[1].PopupText);
        Assert.True(s[1].Log.Contains("Server is not ready!"));
        Assert.False(s[1].Game.IsPlaying);
        Assert.False(s[1].Client.isConnecting);
        Assert.Equal(NetworkPeerType.Disconnected, s[1].Net.PeerType);
        Assert.Equal("landing", s[1].Scene);
        s.Step(5);
        // The client has already left; the five frames give the host time to drop the connection
        // on its side.
        Assert.Empty(s.Host.Net.Connections);
    }

    [Fact]
    public void TheStatusLineNamesTheModeTheAddressThePlayerCountTheIdAndTheTeam()
    {
        using var s = new Session(clients: 1);
        s.StartAndJoinAll();
        s.Host.Game.Team = "red";
        s[1].Game.Team = "blue";
        // The status line is drawn anew each frame, so the changed teams show only after stepping.
        s.Step(2);

        // The host is LAN-only; the client's own server side is not, so it says "Online".
        Assert.Contains("True - Local game  Server : 127.0.0.1 (2) Players : ID is :0 Team : red", Labels(s.Host));
        Assert.Contains("True - Online  Client : Your ID is :1 Team : blue", Labels(s[1]));

        // Offline, no status line at all.
        using var offline = new Peer("Alone", 9);
        offline.Step(2);
        Assert.DoesNotContain(Labels(offline), t => t.Contains("Your ID is") || t.Contains("Players : ID is"));
    }

    /// <summary>
    /// Returns the texts in the GUI's draw list, so the peer has to be stepped before its labels
    /// mean anything.
    /// </summary>
    private static List<string> Labels(Peer p) => p.World.GetSystem<Hollen.Engine.Gui.GuiSystem>()!.DrawList.Texts();

    [Fact]
    public void AClientThatJoinsBeforeTheHostsLevelLoadedHearsTheHostIsNotReady()
    {
        using var s = new Session(clients: 1);
        using (s.Host.World.MakeCurrent())
            s.Host.Game.CreateGame("arena", true); // open, but the level is not started
        // Rules out the simpler cause: the server is open and accepts connections, and only the
        // level is missing.
        Assert.True(s.Host.Net.IsServer);
        s[1].Join(s.Host);
        Assert.True(s.StepUntil(() => s[1].Log.Contains("Disconnected from server!")));
        Assert.Equal("Host is not ready!", s[1].PopupText);
        Assert.Equal("landing", s[1].Scene);
        Assert.False(s[1].Game.IsPlaying);
    }

    [Fact]
    public void AHostThatClosesSendsEveryoneBackToTheLandingSceneWithEmptyListsAndChat()
    {
        using var s = new Session(clients: 2);
        s.StartAndJoinAll();
        using (s.Host.World.MakeCurrent())
            s.Host.Chat.AddLog("bye");
        s.Step(3);
        // Confirms that the client's chat had something in it, so finding it empty later proves
        // that it was cleared.
        Assert.Contains("bye", s[2].Chat.Log);

        using (s.Host.World.MakeCurrent())
            s.Host.Game.QuitGame();
        // The scene's name alone is not enough to wait for: the registry must also have a game
        // manager again before the peer's game can be examined.
        Assert.True(s.StepUntil(() => s.Peers.All(p => p.Scene == "landing" && p.Registry.gameManager != null)));
        s.Step(3);
        Assert.True(s.Host.Log.Contains("Kill Server"));
        foreach (Peer p in s.Peers)
        {
            Assert.True(p.Log.Contains("Disconnected from server!"));
            // A manager carried over from the ended game beside the landing scene's own would make
            // two.
            Assert.Single(p.World.FindObjectsOfType<GameManager>());
            Assert.Empty(p.Players.PlayerList);
            Assert.Equal("", p.Chat.Log);
            Assert.False(p.Game.IsPlaying);
            Assert.Equal(NetworkPeerType.Disconnected, p.Net.PeerType);
            // The prefix and the message queue are network state that outlasts a scene. A leftover
            // prefix or a stopped queue would disturb the next game joined.
            Assert.Equal(0, p.Net.LevelPrefix);
            Assert.True(p.Net.IsMessageQueueRunning);
        }
    }

    [Fact]
    public void AClientSentBackToTheLandingSceneIsToldWhyAndOneThatLeftIsNot()
    {
        using var s = new Session(clients: 2);
        s.StartAndJoinAll();

        // One leaves by itself: nothing to explain.
        using (s[1].World.MakeCurrent())
            s[1].Game.QuitGame();
        Assert.True(s.StepUntil(() => s[1].Scene == "landing" && s[1].Registry.gameManager != null));
        s.Step(2);
        Assert.Equal("", s[1].PopupText);

        // The host closes its game: the others hear it ended.
        using (s.Host.World.MakeCurrent())
            s.Host.Game.QuitGame();
        Assert.True(s.StepUntil(() => s[2].Scene == "landing" && s[2].Registry.gameManager != null));
        s.Step(2);
        Assert.Equal("The host ended the game.", s[2].PopupText);
        // The host closed the game itself, so it gets no explanation either.
        Assert.Equal("", s.Host.PopupText);
    }

    [Fact]
    public void AJoinFromTheCommandLineSaysItIsConnectingUntilItIsIn()
    {
        using var s = new Session(clients: 1);
        s.Host.HostArena();
        Assert.True(s.StepUntil(() => s.Host.Server.isActive));
        JoinOnStart.Add(s[1].World, "127.0.0.1", s.Host.Net.LocalPort);
        // A single frame is too early for the join to be complete, so the notice must already be
        // up.
        s[1].Step();
        Assert.Equal($"Connecting to 127.0.0.1:{s.Host.Net.LocalPort}...", s[1].PopupText);
        Assert.True(s.StepUntil(() => s[1].Scene == "arena"));
        // Inactive objects are searched too, since a hidden popup is what is expected and would
        // otherwise not be found.
        Assert.All(s[1].World.FindObjectsOfType<PopUpInfo>(includeInactive: true), p => Assert.False(p.SceneObject.ActiveSelf));
    }

    [Fact]
    public void AClientWhoseHostVanishesIsToldTheConnectionWasLost()
    {
        using var s = new Session(clients: 1);
        // Shortened to 0.4 seconds so that the test does not wait out the normal time limit.
        s[1].Net.DisconnectTimeoutMs = 400;
        s.StartAndJoinAll();
        // The host stops answering, as a killed process would.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The time-out runs on real time, not on frames, so the loop sleeps between steps and is
        // bounded by a clock. Only the client is stepped, which keeps the host silent.
        while (s[1].Scene != "landing" && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(20);
            s[1].Step();
        }
        s[1].Step(2);
        Assert.Equal("landing", s[1].Scene);
        Assert.Equal("The connection to the host was lost.", s[1].PopupText);
    }

    [Fact]
    public void ConnectionsPastMaxPlayerAreRefusedWithTheReasonShown()
    {
        using var s = new Session(clients: 2);
        // Set before hosting. The limit counts clients and not the host: with 1, the first client
        // gets in and the second is refused.
        s.Host.Server.MaxPlayer = 1;
        s.Host.HostArena();
        Assert.True(s.StepUntil(() => s.Host.Server.isActive));
        s[1].Join(s.Host);
        Assert.True(s.StepUntil(() => s[1].Game.IsPlaying));
        s[2].Join(s.Host);
        Assert.True(s.StepUntil(() => s[2].PopupText.Length > 0));
        Assert.Equal("Could not connect to server: TooManyConnectedPlayers", s[2].PopupText);
        Assert.False(s[2].Client.isConnecting);
        // The refused attempt leaves the first client's connection in place.
        Assert.Single(s.Host.Net.Connections);
    }

    [Fact]
    public void ThePeersOfAnotherGameAreRefusedByTheConnectionKey()
    {
        using var s = new Session(clients: 1);
        s.Host.HostArena();
        Assert.True(s.StepUntil(() => s.Host.Server.isActive));
        // Changed on the client alone and before it joins, so the two sides disagree when the
        // connection is made.
        s[1].Server.ConnectionKey = "some other game";
        s[1].Join(s.Host);
        Assert.True(s.StepUntil(() => s[1].PopupText.Length > 0));
        Assert.Equal("Could not connect to server: IncompatibleConnectionKey", s[1].PopupText);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnlyAHostThatIsNotLanOnlyIsListedOnTheMasterServer(bool lanOnly)
    {
        // This session brings its own master server, which both the registration and the refresh
        // below talk to.
        using var s = new Session(clients: 1, withMaster: true);
        s.Host.HostArena(lanOnly);
        Assert.True(s.StepUntil(() => s.Host.Server.isActive));
        if (lanOnly)
            Assert.False(s.Host.Server.UseNat);
        // Thirty frames leave time for a registration, so its absence in the LAN-only case is a
        // real result and not just an early look.
        s.Step(30);
        Assert.Equal(!lanOnly, s.Host.Log.Contains("Server registered"));
        using (s[1].World.MakeCurrent())
            s[1].Game.Refresh();
        // The result is not checked here, because the assertions in each branch decide: one listed
        // game, or an empty list with the refresh over.
        s.StepUntil(() => !s[1].Game.IsRefreshing, frames: 120);
        if (lanOnly)
        {
            // An empty list is an answer: the lobby stops waiting and says nothing was found.
            Assert.Empty(s[1].Game.gameList);
            Assert.False(s[1].Game.IsRefreshing);
        }
        else
        {
            HostData listed = Assert.Single(s[1].Game.gameList);
            Assert.Equal("VX_coop", listed.GameType);
            Assert.StartsWith("World ", listed.GameName);
        }
    }

    /// <summary>
    /// A port of -1 means none was given and the default stays; 24001 is taken over as it is.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(24001, true)]
    public void ANegativeMasterServerPortKeepsTheDefault(int port, bool set)
    {
        using var p = new Peer("p", 1, masterPort: port);
        Assert.Equal(set ? port : MasterProtocol.DefaultPort, p.Net.MasterServerPort);
        // The facilitator has a port of its own, which the master server's setting does not move.
        Assert.Equal(MasterProtocol.DefaultFacilitatorPort, p.Net.FacilitatorPort);
    }

    [Fact]
    public void TheMasterServerAddressIsAlsoTheFacilitatorsWhenSet()
    {
        // No Peer is built here, so the game's component types are registered by hand before the
        // world needs them.
        ComponentTypes.Register(GameAssembly.Assembly);
        using var world = new World(new WorldOptions());
        using var _ = world.MakeCurrent();
        SceneObject o = world.CreateObject("Session");
        GameServer server = o.AddComponent<GameServer>();
        // Given a different address on purpose: the master server's has to win over it for both
        // services.
        server.FacilitatorIP = "10.0.0.7";
        server.MasterServerIP = "10.0.0.9";
        // The server component hands its addresses to the network system while running, so a frame
        // is needed before they can be read.
        new SteppingHost(world).Step();
        Assert.Equal("10.0.0.9", NetworkSystem.Of(world).MasterServerAddress);
        Assert.Equal("10.0.0.9", NetworkSystem.Of(world).FacilitatorAddress);
    }

    [Fact]
    public void TheConnectingNoticeEndsAfterTheTimeOutWhileALaterSuccessStillJoins()
    {
        using var s = new Session(clients: 1);
        s.Host.HostArena();
        Assert.True(s.StepUntil(() => s.Host.Server.isActive));
        Peer c = s[1];
        // A quarter of a second is 15 frames at 60 a second, so the 30 frames stepped below go
        // well past it.
        c.Client.ConnectionTimeOut = 0.25f;
        SceneObject panel = c.World.CreateObject("Connecting");
        // Kept inactive while its fields are filled in, so that the notice starts with its text,
        // spinner and time limit in place.
        panel.SetActive(false);
        var notice = panel.AddComponent<ConnectingEvent>();
        notice.Timeout = 0.25f;
        notice.TextInfo = panel.AddComponent<Text>();
        notice.Preloading = c.World.CreateObject("Spinner");
        c.Join(s.Host);
        panel.SetActive(true);
        Assert.Equal("Connecting to server", notice.TextInfo.Value);
        Assert.True(c.Client.isConnecting);

        // The host is busy (not stepped): the attempt outlives the notice.
        c.Step(30);
        Assert.False(c.Client.isConnecting);
        // Only the notice has given up. The network system is still trying, which is why the join
        // can succeed once the host is stepped again.
        Assert.Equal(NetworkPeerType.Connecting, c.Net.PeerType);
        Assert.Equal("Connecting Time out", notice.TextInfo.Value);
        Assert.False(notice.Preloading.ActiveSelf);

        Assert.True(s.StepUntil(() => c.Scene == "arena" && c.Game.IsPlaying));
        Assert.True(c.Log.Contains("Connected to server!"));
        // The variable still refers to the object; the engine's comparison reports a destroyed
        // component as equal to null.
        Assert.True(notice == null); // the panel was part of the landing scene
    }

    /// <summary>
    /// Text that is not entirely a number leaves the port at 25000: "12x" is not read as 12.
    /// </summary>
    [Theory]
    [InlineData("abc", 25000)]
    [InlineData("12x", 25000)]
    [InlineData("26000", 26000)]
    public void SetPortTakesOnlyWholeNumbers(string typed, int expected)
    {
        using var p = new Peer("p", 1);
        p.Server.Port = 25000;
        SceneObject o = p.World.CreateObject("Fields");
        var info = o.AddComponent<ConnectionInfo>();
        var field = o.AddComponent<InputField>();
        // Sets the text without raising the field's change event, so the port can change only
        // through the explicit call that follows.
        field.SetTextWithoutNotify(typed);
        info.SetPort(field);
        Assert.Equal(expected, p.Server.Port);
        field.SetTextWithoutNotify("192.168.1.20");
        info.SetServerIP(field);
        Assert.Equal("192.168.1.20", p.Server.IPServer);
    }

    [Fact]
    public void TheAddressFieldsShowTheServerSidesAddressAndPort()
    {
        using var p = new Peer("p", 1);
        // Set before the first frame, because the fields are filled from the server side when the
        // component runs.
        p.Server.Port = 25123;
        SceneObject o = p.World.CreateObject("Fields");
        var info = o.AddComponent<ConnectionInfo>();
        info.PortText = p.World.CreateObject("Port").AddComponent<InputField>();
        info.ServerIPText = p.World.CreateObject("IP").AddComponent<InputField>();
        p.Step();
        Assert.Equal("25123", info.PortText.Value);
        // No address was set, so the field shows the one the server side starts with.
        Assert.Equal("127.0.0.1", info.ServerIPText.Value);
    }
}
