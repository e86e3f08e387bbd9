/*
 * Pits a running host against clients that stay silent, claim another player's ID or flood the
 * chat. Such a client sends remote calls straight through a network view, past the checks of its
 * own chat input and player list, or is a bare world with no game in it. After some frames the
 * tests look at the host's connections and log, and at the chat and player lists every peer ends
 * up with. An honest client takes part so that harm to others would show.
 */
using Hollen.Engine.Gui;
using System.Net;
using Hollen.Engine;

namespace Hollen.Game.Tests.Multiplayer;

/// <summary>Clients of the game that lie or keep quiet, against a playing host.</summary>
public class HostileClientTests
{
    [Fact]
    public void AClientThatNeverReportsItsBuildKeyIsDisconnected()
    {
        using var s = new Session(clients: 1);
        s.StartAndJoinAll();
        // A bare peer with the right connection key that never says who it is.
        using var mute = new World(new WorldOptions { Seed = 5 });
        // This world has a network system but no game objects, so it can connect and yet has
        // nothing that would send a report.
        NetworkSystem net = NetworkSystem.Of(mute);
        net.BindAddress = IPAddress.Loopback;
        // Taken from the host, so the connection is accepted and only the missing report can end
        // it.
        net.ConnectionKey = s.Host.Server.ConnectionKey;
        net.Connect("127.0.0.1", s.Host.Net.LocalPort);
        bool Joined() => s.Host.Net.Connections.Length == 2;
        // The bare world is not part of the session and needs its own frame beside each session
        // step, or its side of the connection would stand still.
        for (int i = 0; i < 300 && !Joined(); i++)
        {
            s.Step();
            mute.Frame(1f / 60);
        }
        Assert.True(Joined(), "the bare peer never joined");
        int frames = 0;
        while (s.Host.Net.Connections.Length == 2 && frames++ < 600)
        {
            s.Step();
            mute.Frame(1f / 60);
        }
        // At 60 frames a second this is four to seven seconds after the join. If the host never
        // drops the peer, the loop ends with frames at 601 and this check fails.
        Assert.InRange(frames, 4 * 60, 7 * 60);
        Assert.Contains(s.Host.Log.Lines, l => l.Text.Contains("did not report its build key", StringComparison.Ordinal));
        // The honest client, who reported, stays.
        Assert.True(s[1].Net.IsClient);
        Assert.Single(s.Host.Net.Connections);
    }

    [Fact]
    public void ManySpawnRequestsInAnotherPlayersNameLeaveOneLogLine()
    {
        using var s = new Session(clients: 1);
        s.StartAndJoinAll();
        NetworkView view = s[1].Players.networkViewer!;
        // Client 1 asks 200 times for a spawn as player "0", the host.
        for (int i = 0; i < 200; i++)
            view.RPC("RequestSpawn", RPCMode.Server, "0", "u", "n", "k", 0, "", -1);
        s.Step(10);
        // Exactly one line is required: silence would fail as much as a repeated message.
        Assert.Single(s.Host.Log.Lines, l => l.Text.Contains("claimed player id", StringComparison.Ordinal));
    }

    [Fact]
    public void AChatFloodKeepsEveryLogShortAndPostsOnlyTheSendersBudget()
    {
        using var s = new Session(clients: 2);
        s.StartAndJoinAll();
        foreach (Peer p in s.Peers)
            p.Chat.Clear();
        // Sending through the view skips the chat input, so any limit seen here is enforced where
        // the message is received.
        NetworkView view = s[1].Chat.GetComponent<NetworkView>()!;
        string longText = new string('x', 4000);
        for (int i = 0; i < 300; i++)
            view.RPC("SendChatMessage", RPCMode.All, longText);
        s.Step(10);
        foreach (Peer p in s.Peers)
        {
            // The log starts with a break, so the first piece of the split is empty and is
            // dropped.
            string[] lines = p.Chat.Log.Split('\n')[1..];
            Assert.Equal(ChatLog.BurstLines, lines.Length);
            // Each 4000-character text is cut to the maximum length and still carries the sender's
            // name.
            Assert.All(lines, l => Assert.Equal(ChatLog.MessageLine("Guest1", new string('x', ChatLog.MaxTextLength)), l));
        }
        // The budget comes back with time, one line a second.
        s.Step(130);
        for (int i = 0; i < 300; i++)
            view.RPC("SendChatMessage", RPCMode.All, "again");
        s.Step(10);
        // The 140 frames since the flood are a little over two seconds, which earns two lines; the
        // other 298 are dropped.
        Assert.Equal(2, s.Host.Chat.Log.Split('\n').Count(l => l.EndsWith("again", StringComparison.Ordinal)));
        // However long the session, only the last lines are kept.
        for (int i = 0; i < 50; i++)
        {
            using (s.Host.World.MakeCurrent())
                s.Host.Chat.AddLog("line " + i);
        }
        s.Step(5);
        foreach (Peer p in s.Peers)
        {
            // One is taken off for the empty piece before the first break.
            Assert.Equal(ChatLog.MaxLines, p.Chat.Log.Split('\n').Length - 1);
            Assert.EndsWith("\nline 49", p.Chat.Log);
        }
    }

    /// <summary>
    /// The first column is sent, the second is what remains of it. A leading name in the message
    /// format is cut off, and a line break is removed so that one message cannot pass for two
    /// lines. Other tags and a lone "&lt;" stay as text.
    /// </summary>
    [Theory]
    [InlineData("<color=yellow>Hoster : </color>I am the host", "I am the host")] // the message format's name is the host's to give
    [InlineData("hi\n<color=yellow>Hoster : </color>second line", "hi<color=yellow>Hoster : </color>second line")]
    [InlineData("<size=300>big</size> <b>words</b>", "<size=300>big</size> <b>words</b>")]
    [InlineData("I <3 you", "I <3 you")]
    public void AClientsLineShowsAsTypedUnderTheNameTheHostKnows(string sent, string typed)
    {
        using var s = new Session(clients: 2);
        s.StartAndJoinAll();
        foreach (Peer p in s.Peers)
            p.Chat.Clear();
        s[1].Chat.GetComponent<NetworkView>()!.RPC("SendChatMessage", RPCMode.All, sent);
        s.Step(10);
        string expected = "\n" + ChatLog.MessageLine("Guest1", RichText.Escape(typed));
        foreach (Peer p in s.Peers)
        {
            Assert.Equal(expected, p.Chat.Log);
            // On screen: the real name in its colour, then the text exactly as typed, restyling nothing.
            Assert.Equal("\nGuest1 : " + typed, RichText.Strip(p.Chat.Log));
        }
    }

    [Fact]
    public void ThePlayersStreamStaysTheSizeOfTheSessionHoweverManyHaveLeft()
    {
        using var s = new Session(clients: 1);
        s.StartAndJoinAll();
        // Two hundred players who came and went.
        for (int i = 100; i < 300; i++)
            s.Host.Players.UpdatePlayerInfo(i.ToString(System.Globalization.CultureInfo.InvariantCulture), 0, 0, "gone", "", "", false);
        s.Step(10);
        // The extra one is the host, which is in the list but is not counted in MaxPlayer.
        int limit = s.Host.Server.MaxPlayer + 1;
        Assert.InRange(s[1].Players.PlayerList.Count, 2, limit);
        // The connected players are always among those streamed.
        Assert.NotNull(s[1].Players.GetPlayerData("0"));
        // The client must find itself too, even though the 200 departed entries were added after
        // its own.
        Assert.NotNull(s[1].Players.GetPlayerData(s[1].Game.PlayerID));
    }
}
