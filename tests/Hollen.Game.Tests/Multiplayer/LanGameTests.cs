using Hollen.Engine;
using Hollen.Engine.Gui;
using Hollen.Game.Tests.Menus;

namespace Hollen.Game.Tests.Multiplayer;

public class LanGameTests
{
    private static void AskOnLoopback(Peer lobby, int hostPort)
    {
        lobby.Net.DiscoveryAddress = "127.0.0.1";
        lobby.Server.Port = hostPort; // the lobby asks on its own port beside the default ones
    }

    [Fact]
    public void ALocalHostIsFoundByTheLobbysRefreshAndJoinedWithoutAMasterServer()
    {
        using var s = new Session(clients: 1);
        s.Host.HostArena(lanOnly: true);
        Assert.True(s.StepUntil(() => s.Host.Server.isActive));
        Peer lobby = s[1];
        AskOnLoopback(lobby, s.Host.Net.LocalPort);
        using (lobby.World.MakeCurrent())
            lobby.Game.Refresh();
        // Other games on this machine (other tests' hosts) may answer too: look for ours.
        int port = s.Host.Net.LocalPort;
        Assert.True(s.StepUntil(() => lobby.Game.lanList.Any(g => g.Port == port)), "the local game was not found");
        LanGame game = lobby.Game.lanList.First(g => g.Port == port);
        Assert.Equal((GameServer.HostDescription(), "arena", 1), (game.GameName, game.Level, game.ConnectedPlayers));
        // No master server runs: the refresh ends on its own and the lobby stops waiting.
        Assert.True(s.StepUntil(() => !lobby.Game.IsRefreshing, frames: 900), "the lobby waits for the master server for ever");

        using (lobby.World.MakeCurrent())
        {
            lobby.Client.GameSelected(game.ToHostData());
            lobby.Game.OfflineMode = false;
            lobby.Game.StartMultiplayerGame();
        }
        Assert.True(s.StepUntil(() => lobby.Scene == "arena" && lobby.Game.IsPlaying && s.Host.Players.PlayerList.Count == 2), "the lobby did not join");
    }

    [Fact]
    public void AHostListedOnTheMasterServerDoesNotAnswerTheLocalNetwork()
    {
        using var s = new Session(clients: 1);
        s.Host.HostArena(lanOnly: false);
        Assert.True(s.StepUntil(() => s.Host.Server.isActive));
        Peer lobby = s[1];
        AskOnLoopback(lobby, s.Host.Net.LocalPort);
        using (lobby.World.MakeCurrent())
            lobby.Game.Refresh();
        s.Step(120);
        Assert.Empty(lobby.Game.lanList);
    }

    [Fact]
    public void TheClassicLobbyListsALocalGameWithNameLevelPlayersAndPingAndChoosesIt()
    {
        using var host = new Peer("Hoster", 1);
        host.HostArena(lanOnly: true);
        using var m = new MenuWorld(scene: "mainmenu");
        m.Step(4);
        Mainmenu menu = m.World.FindObjectOfType<Mainmenu>()!;
        m.Registry.gameServer!.Port = host.Net.LocalPort;
        NetworkSystem net = NetworkSystem.Of(m.World);
        net.DiscoveryAddress = "127.0.0.1";
        // The master server's list goes above the local games; other tests run master servers on
        // the default port, so ask one where nobody listens.
        net.MasterServerTimeout = 0.5;
        using (var probe = new System.Net.Sockets.UdpClient(0))
            net.MasterServerPort = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        m.ClickButton("Network");
        m.ClickButton("Find Game");
        // Other games on this machine (other tests' hosts) may answer too: look for ours, and let
        // the search end before clicking, so no late answer moves the rows under the pointer.
        int port = host.Net.LocalPort;
        Rect? row = null;
        for (int i = 0; i < 300 && row is null; i++)
        {
            host.Step();
            m.Step();
            LanGame? found = m.Game.lanList.FirstOrDefault(g => g.Port == port);
            if (found is not null)
                row = m.Drawn(Mainmenu.LanRow(found));
        }
        Assert.NotNull(row);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while ((net.IsDiscovering || m.Game.IsRefreshing) && waited.Elapsed.TotalSeconds < 10)
        {
            host.Step();
            m.Step();
        }
        Assert.False(net.IsDiscovering || m.Game.IsRefreshing, "the search never ended");
        host.Step();
        m.Step();
        LanGame game = m.Game.lanList.First(g => g.Port == port);
        Assert.Matches(@"^LAN  World .+  arena  1/33  \d+ ms  127\.0\.0\.1:" + host.Net.LocalPort + "$", Mainmenu.LanRow(game));
        m.ClickButton(Mainmenu.LanRow(game));
        Assert.Equal(1, menu.PageState);
        HostData chosen = m.Registry.gameClient!.ServerSelected!;
        Assert.Equal(("127.0.0.1", host.Net.LocalPort, false), (chosen.Ip[0], chosen.Port, chosen.UseNat));
    }

    [Fact]
    public void WithNoMasterServerTheLobbyShowsItsFailureAsALineUnderTheLocalGamesAndAHostStillGetsThePopup()
    {
        const string failure = "Could not connect to master server: ConnectionFailed";
        using var host = new Peer("Hoster", 1);
        host.HostArena(lanOnly: true);
        using var m = new MenuWorld(scene: "mainmenu");
        m.Step(4);
        NetworkSystem net = NetworkSystem.Of(m.World);
        net.MasterServerTimeout = 0.5;
        // Nobody listens there, whatever master servers other tests run.
        using (var probe = new System.Net.Sockets.UdpClient(0))
            net.MasterServerPort = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        m.Registry.gameServer!.Port = host.Net.LocalPort;
        net.DiscoveryAddress = "127.0.0.1";
        m.ClickButton("Network");
        m.ClickButton("Find Game");
        for (int i = 0; i < 600 && (m.Game.IsRefreshing || m.Game.lanList.Count == 0); i++)
        {
            host.Step();
            m.Step();
        }
        Assert.False(m.Game.IsRefreshing, "the refresh never ended");
        m.Step(2);
        Assert.Null(m.PopupText);
        Assert.NotNull(m.Drawn(Mainmenu.LanRow(m.Game.lanList[0])));
        int W = m.World.Screen.Width, H = m.World.Screen.Height;
        Rect line = m.Drawn(failure, GuiDrawKind.Label)!.Value;
        Assert.Equal(new Rect(W / 2 - 275, H - 148, 550, Mainmenu.MasterServerLineHeight), line);
        // Between the list's box and the buttons under it, over nothing else.
        GuiDrawItem[] over = m.DrawList.Items.Where(i => i.Text != failure && i.Kind != GuiDrawKind.Box && i.Rect.Overlaps(line)).ToArray();
        Assert.True(over.Length == 0, string.Join(" | ", over.Select(i => i.Kind + ":" + i.Text + "@" + i.Rect)));

        // The next refresh starts with a clean line.
        m.ClickButton("Refresh");
        Assert.Null(m.Drawn(failure, GuiDrawKind.Label));
        for (int i = 0; i < 600 && m.Game.IsRefreshing; i++)
        {
            host.Step();
            m.Step();
        }
        Assert.Null(m.PopupText);

        // A game hosted for the master server has no other way to be found: its failure is a popup.
        GameServer server = m.Registry.gameServer!;
        server.Port = 0;
        server.LanOnly = false;
        m.Game.CreateGame("sandbox", true);
        try
        {
            for (int i = 0; i < 600 && m.PopupText is null; i++)
                m.Step();
            Assert.Equal(failure, m.PopupText);
        }
        finally
        {
            Network.Disconnect();
        }
    }
}
