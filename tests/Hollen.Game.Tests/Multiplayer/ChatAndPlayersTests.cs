/*
 * Plays whole games, a host and its clients, frame by frame in one process to check the chat and
 * the player list they share. In a session, index 0 is the host and index n is the client that
 * joins as Guest n. A test starts the session, acts on one peer, steps every peer so that messages
 * can travel, and then compares the copies held by each. Input goes in through simulated keys and
 * pad buttons, or straight into a peer's objects with that peer's world made current.
 */
using Hollen.Engine;
using Hollen.Engine.Gui;
using Hollen.Engine.Input;
using Hollen.Tests;

namespace Hollen.Game.Tests.Multiplayer;

public class ChatTests
{
    /// <summary>Return opens the input, the text is typed, Return sends it.</summary>
    private static void Say(Peer p, string text)
    {
        p.Tap(KeyCode.Return);
        // A Return that fails to open the input stops the test here instead of surfacing later as
        // a missing chat line.
        Assert.True(p.Chat.ActiveChat);
        p.Input.TypeText(text);
        // The text gets a frame of its own, so the field already holds it when the second Return
        // sends it.
        p.Step();
        p.Tap(KeyCode.Return);
    }

    [Fact]
    public void ReturnSendsTheTypedLineToEveryPeerWithTheNameInYellow()
    {
        using var s = new Session(clients: 2);
        s.StartAndJoinAll();
        // Joining posts lines of its own, so the logs are emptied first and the exact comparison
        // below covers only the sent line.
        foreach (Peer p in s.Peers)
            p.Chat.Clear();
        Say(s[1], "hello");
        // Checked before the session steps again: closing and emptying the input is the sender's
        // own work and does not wait for the host.
        Assert.False(s[1].Chat.ActiveChat);
        Assert.Equal("", s[1].Chat.chattext);
        s.Step(5);
        foreach (Peer p in s.Peers)
        {
            // The break comes before a line, not after it, so even the first line of an empty log
            // starts with one.
            Assert.Equal("\n<color=yellow>Guest1 : </color>hello", p.Chat.Log);
            Assert.True(p.Chat.showLog);
        }
        // Shown for a while after the last line, then hidden.
        s.Step(400);
        Assert.False(s[2].Chat.showLog);
    }

    [Fact]
    public void APadPlayerChatsWithTheKeysOnScreenStartSendsAndBackSendsNothing()
    {
        using var s = new Session(clients: 1);
        s.StartAndJoinAll();
        foreach (Peer p in s.Peers)
            p.Chat.Clear();
        Peer c = s[1];
        // Each world has its own on-screen keyboard, so it has to be taken from the client that
        // will type.
        OnScreenKeyboard keys = c.World.GetSystem<GuiSystem>()!.Keyboard;
        // Steps the client alone; the host stands still while the text is entered and receives it
        // only in the session steps further down.
        void Tap(GamepadButton b) => PadTyping.Tap(c.Input, () => c.Step(), b);

        Tap(GamepadButton.DPadUp);
        Assert.True(c.Chat.ActiveChat);
        Assert.True(keys.IsOpen);
        PadTyping.Type(keys, c.Input, () => c.Step(), "hi 2");
        // B erases the last character: "hi 2" becomes "hi ", and the blank left at the end is kept
        // and sent.
        Tap(GamepadButton.B);
        Assert.Equal("hi ", c.Chat.chattext);
        // The stick chooses keys while they are up: it does not walk the character.
        c.Input.SetGamepadAxis(GamepadAxis.LeftY, 1f);
        c.Step();
        // The stick is pushed fully up, yet the axis the character walks by reads 0 because the
        // keyboard has taken it.
        Assert.Equal(0f, c.Input.GetAxisRaw("Vertical"));
        c.Input.SetGamepadAxis(GamepadAxis.LeftY, 0f);
        c.Step();
        // Pressed and released by hand, not through Tap, because Menu must be read while Start is
        // still held down.
        c.Input.SetGamepadButton(GamepadButton.Start, true);
        c.Step();
        Assert.False(c.Input.GetButton("Menu")); // Start is the keys': the game menu does not open
        c.Input.SetGamepadButton(GamepadButton.Start, false);
        c.Step();
        Assert.False(keys.IsOpen);
        Assert.False(c.Chat.ActiveChat);
        s.Step(5);
        foreach (Peer p in s.Peers)
            Assert.Equal("\n<color=yellow>Guest1 : </color>hi ", p.Chat.Log);

        Tap(GamepadButton.DPadUp);
        PadTyping.Type(keys, c.Input, () => c.Step(), "no");
        // Back closes the input with "no" still in it; the text is dropped and the field left
        // empty.
        Tap(GamepadButton.Back);
        Assert.False(c.Chat.ActiveChat);
        Assert.Equal("", c.Chat.chattext);
        s.Step(5);
        // The log still ends at the first message. The five frames before this would have been
        // enough for a second one to arrive.
        Assert.Equal("\n<color=yellow>Guest1 : </color>hi ", s[0].Chat.Log);
    }

    [Fact]
    public void AnEmptyInputSendsNothingAndOfflineNothingIsSent()
    {
        using var s = new Session(clients: 1);
        s.StartAndJoinAll();
        s.Host.Chat.Clear();
        // Return is pressed twice with nothing typed between, which must close the input without
        // posting a line.
        Say(s[1], "");
        s.Step(5);
        Assert.Equal("", s.Host.Chat.Log);
        Assert.False(s[1].Chat.ActiveChat);

        using var offline = new Peer("Solo", 9);
        using (offline.World.MakeCurrent())
        {
            // With false as the second argument the game is created without opening a server, so
            // there is no connection to send through.
            offline.Game.CreateGame("arena", false);
            offline.Game.StartGame("arena");
        }
        offline.Step(3);
        Say(offline, "anyone?");
        offline.Step(3);
        // Offline the input still closes as usual; only the line is missing from the log.
        Assert.False(offline.Chat.ActiveChat);
        Assert.Equal("", offline.Chat.Log);
    }

    /// <summary>
    /// The first column is the name set on the client, the second the name players read. Outer
    /// white space is trimmed, so the second row loses its last blank, and a name of nothing but
    /// white space becomes "Player " and the ID, here 1.
    /// </summary>
    [Theory]
    [InlineData("Guest1", "Guest1")]
    [InlineData("<size=400>big</size> ", "<size=400>big</size>")] // shown as typed, restyling nothing
    [InlineData(" \t ", "Player 1")] // nothing to show: named by number
    public void TheHostPostsJoinAndLeaveLinesUnderThePlayersNameAndAfterClearTheNextLineStartsWithABreak(string typed, string shown)
    {
        using var s = new Session(clients: 1);
        // Set before joining, because the host posts the join line with the name it is given then.
        s[1].Game.UserName = typed;
        s.StartAndJoinAll();
        Assert.True(s.StepUntil(() => s.Host.Chat.Log.Contains("is joined!")), "no join line");
        // The raw log holds the name escaped, which keeps its tags from acting; stripping the
        // markup in the next check must give the readable name back.
        Assert.Equal("\n<color=gray>" + RichText.Escape(shown) + " is joined!</color>", s.Host.Chat.Log);
        Assert.Equal("\n" + shown + " is joined!", RichText.Strip(s.Host.Chat.Log));
        Assert.True(s.StepUntil(() => s[1].Chat.Log.Contains("is joined!")));
        s[1].Chat.Clear();
        Assert.Equal("", s[1].Chat.Log);
        // The line is added on the host alone and must reach the client. The client's cleared log
        // then holds just this line, which shows that lines travel singly and not as the host's
        // whole log.
        using (s.Host.World.MakeCurrent())
            s.Host.Chat.AddLog("next");
        s.Step(3);
        Assert.Equal("\nnext", s[1].Chat.Log);

        using (s[1].World.MakeCurrent())
            s[1].Client.Disconnect();
        Assert.True(s.StepUntil(() => s.Host.Chat.Log.Contains("is disconnected!")));
        // Only the end is compared, since the host never cleared its log and still has the join
        // line and "next" in it.
        Assert.EndsWith("\n<color=gray>" + RichText.Escape(shown) + " is disconnected!</color>", s.Host.Chat.Log);
        // Every player reads the chat: no one's address is in it.
        Assert.DoesNotContain("127.0.0.1", s.Host.Chat.Log);
    }
}

/// <summary>
/// Entries are found by player ID, a string: "0" is the host and clients are numbered from "1" in
/// the order they join.
/// </summary>
public class PlayersListTests
{
    [Fact]
    public void TwoReportsOfOneTeamAddItOnceAndTheListKeepsInsertionOrder()
    {
        using var p = new Peer("p", 1);
        PlayersManager list = p.Players;
        list.UpdatePlayerInfo("3", 1, 0, "c", "red", "k", true);
        list.UpdatePlayerInfo("1", 0, 0, "a", "red", "k", true);
        // Replaces the name, team and connected flag of entry "3" but keeps its score of 1 and its
        // place before "1".
        list.UpdateMyInfo("3", "c2", "blue", false);
        Assert.Equal(new[] { "red", "blue" }, list.TeamList);
        Assert.Equal(new[] { "3", "1" }, list.PlayerList.Select(e => e.ID));
        PlayerData c = list.GetPlayerData("3")!;
        Assert.Equal(("c2", "blue", false, 1), (c.Name, c.Team, c.IsConnected, c.Score));
        Assert.Null(list.GetPlayerData("9"));

        // A quit starts the next game with no players and no teams of the last one.
        using (p.World.MakeCurrent())
            p.Game.QuitGame();
        Assert.Empty(list.PlayerList);
        Assert.Empty(list.TeamList);
    }

    [Fact]
    public void AClientWithAnotherKeyIsDisconnectedWithinOneFrameOfItsFirstReport()
    {
        using var s = new Session(clients: 1);
        s.Host.HostArena();
        Assert.True(s.StepUntil(() => s.Host.Server.isActive));
        // A client that ignores the wrong-version answer: it has no client side to hear it.
        Peer c = s[1];
        // Removed before connecting, with a frame stepped in between, so that no client code is
        // left to act on the host's answer.
        EngineObject.Destroy(c.Client);
        DisconnectProbe probe = c.World.CreateObject("Probe").AddComponent<DisconnectProbe>();
        c.Step();
        // The connection key has to match or the host refuses the connection outright, and the
        // build key would never be looked at.
        c.Net.ConnectionKey = "Hollen";
        Assert.Equal(NetworkConnectionError.NoError, c.Net.Connect("127.0.0.1", s.Host.Net.LocalPort));
        Assert.True(s.StepUntil(() => c.Net.IsClient && s.Host.Net.Connections.Length == 1));
        // Sends the report by hand with the build key "older_build", while the host's is
        // "first_build".
        using (c.World.MakeCurrent())
            c.Players.networkViewer!.RPC("UpdatePlayerInfo", RPCMode.Server, c.Net.PlayerId.ToString(), 0, 0, "old", "", "older_build", true);
        c.Step();
        // Stops at the host frame in which the entry appears, so the checks below see that very
        // frame: the entry exists, but its connection is already closed.
        for (int i = 0; i < 300 && s.Host.Players.GetPlayerData("1") is null; i++)
        {
            s.Host.Step();
            c.Step();
        }
        PlayerData entry = Assert.IsType<PlayerData>(s.Host.Players.GetPlayerData("1"));
        Assert.Empty(s.Host.Net.Connections);
        Assert.False(entry.IsConnected);
        // On the next frame the host hears that it left and forgets it.
        s.Host.Step();
        Assert.Null(s.Host.Players.GetPlayerData("1"));
        // The client is told it was closed, not left to find out by a time-out.
        Assert.True(s.StepUntil(() => probe.How is not null), "the client never heard it was disconnected");
        Assert.Equal(NetworkDisconnection.Disconnected, probe.How);
    }

    /// <summary>
    /// Notes how the connection ended. The engine calls the handler by its name, and How stays null
    /// until then, so a test can wait on it.
    /// </summary>
    private sealed class DisconnectProbe : Component
    {
        public NetworkDisconnection? How;

        private void OnDisconnectedFromServer(NetworkDisconnection how) => How = how;
    }

    [Fact]
    public void TheHostsOwnEntryFollowsItsTeamOnEveryPeer()
    {
        using var s = new Session(clients: 2);
        s.StartAndJoinAll();
        // Only the game's team is set. Entry "0" has to pick the change up by itself and carry it
        // to the clients.
        s.Host.Game.Team = "red";
        s.Step(5);
        foreach (Peer p in s.Peers)
        {
            Assert.Equal(("Hoster", "red"), (p.Players.GetPlayerData("0")!.Name, p.Players.GetPlayerData("0")!.Team));
            Assert.Contains("red", p.Players.TeamList);
        }
    }

    [Fact]
    public void APlayerWhoLeavesIsRemovedFromEveryPeersListAndTheExitLinesNameEveryone()
    {
        using var s = new Session(clients: 3);
        s.StartAndJoinAll();
        s[3].Game.Team = "blue";
        using (s[1].World.MakeCurrent())
            s[1].Client.Disconnect();
        Assert.True(s.StepUntil(() => s.Host.Net.Connections.Length == 2));
        s.Step(5);
        // The peer that left is not asked. The others keep their IDs: after "1" goes, "2" and "3"
        // are not renumbered.
        foreach (Peer p in new[] { s.Host, s[2], s[3] })
            Assert.Equal(new[] { "0", "2", "3" }, p.Players.PlayerList.Select(e => e.ID).ToArray());
        Assert.All(s.Host.Players.PlayerList, e => Assert.True(e.IsConnected));

        var printed = new StringWriter();
        // Printed from a client's world, so the lines depend on the list it received from the
        // host. A player without a team shows as "-".
        Hollen.App.Program.PrintPlayers(s[2].World, printed);
        Assert.Equal("player 0 Hoster -\nplayer 2 Guest2 -\nplayer 3 Guest3 blue\n", printed.ToString().Replace("\r", ""));
    }

    [Fact]
    public void AClientCannotOverwriteAnotherClientsEntry()
    {
        using var s = new Session(clients: 2);
        s.StartAndJoinAll();
        // Calls sent through this view reach the others as coming from client 2, whatever ID their
        // arguments claim.
        NetworkView view = s[2].Players.networkViewer!;
        using (s[2].World.MakeCurrent())
        {
            view.RPC("UpdatePlayerInfo", RPCMode.Server, "1", 999, 0, "Mallory", "x", "first_build", false);
            view.RPC("UpdateMyInfo", RPCMode.Server, "1", "Mallory", "x", false);
            view.RPC("UpdateMyInfo", RPCMode.Server, "0", "Mallory", "x", false);
            // Nor pose as the host towards the other clients.
            view.RPC("UpdatePlayerInfo", RPCMode.Others, "1", 999, 0, "Mallory", "x", "first_build", false);
        }
        s.Step(10);
        foreach (Peer p in s.Peers)
        {
            PlayerData one = p.Players.GetPlayerData("1")!;
            Assert.Equal(("Guest1", 0, true), (one.Name, one.Score, one.IsConnected));
            Assert.Equal("Hoster", p.Players.GetPlayerData("0")!.Name);
            // A refused report must leave no trace, not even its team name in the list of teams.
            Assert.DoesNotContain("x", p.Players.TeamList);
        }
        // Its own entry it may write.
        s[2].Game.Team = "blue";
        s.Step(5);
        // Also shows that client 2's reports do get through, so the unchanged entries above come
        // from refusal and not from a dead connection.
        Assert.Equal("blue", s.Host.Players.GetPlayerData("2")!.Team);
        Assert.Equal("blue", s[1].Players.GetPlayerData("2")!.Team);
    }
}
