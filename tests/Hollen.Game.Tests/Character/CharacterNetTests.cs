/*
 * Runs a host world and a client world in one process over loopback and checks which character
 * state crosses between them: hits, health, identity, death and poses. NetPair connects the two,
 * and Spawn makes a character on the host and waits for the client's copy. A test then changes one
 * side and steps both worlds until the other side shows it, because messages travel only as frames
 * run. Damage, initialising and RPC calls are made with the calling side's world current. The last
 * class calls the pose handler directly in a single world, with no connection.
 */
using System.Net;
using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game.Tests.Character;

/// <summary>A host and one client in one process over loopback, each world stepped in turn.</summary>
internal sealed class NetPair : IDisposable
{
    /// <summary>
    /// Both worlds resolve names through this one dictionary, so "Dummy" means the same template on
    /// host and client. It is filled before the worlds are made.
    /// </summary>
    public readonly Dictionary<string, SceneObject> Templates = new();
    public readonly World Host;
    public readonly World Client;
    public readonly NetworkSystem HostNet;
    public readonly NetworkSystem ClientNet;

    public NetPair()
    {
        var dummy = new SceneObject(null, "Dummy");
        dummy.AddComponent<NetworkView>();
        dummy.AddComponent<AudioSource>().PlayOnAwake = false;
        // There is no floor in these worlds. Without gravity a character stays exactly where it
        // was put, so a change of position can only come from a pose or from the test.
        dummy.AddComponent<CharacterMotor>().gravity = 0f;
        var ch = dummy.AddComponent<CharacterSystem>();
        ch.SoundPain = new[] { GameFixture.Clip() };
        Templates["Dummy"] = dummy;
        Host = NewWorld(out HostNet);
        Client = NewWorld(out ClientNet);
        // Port 0 lets the system pick a free port, and the client reads the real one from
        // LocalPort, so test runs do not compete for a fixed number.
        Assert.Equal(NetworkConnectionError.NoError, HostNet.InitializeServer(4, 0));
        Step();
        Assert.Equal(NetworkConnectionError.NoError, ClientNet.Connect("127.0.0.1", HostNet.LocalPort));
        // Both ends are checked, because the client may count itself as joined in a different
        // frame from the one in which the host lists the connection.
        Assert.True(StepUntil(() => ClientNet.IsClient && HostNet.Connections.Length == 1), "client did not join");
        Step(2);
    }

    private World NewWorld(out NetworkSystem net)
    {
        var w = new World(new WorldOptions { Seed = 3 });
        w.Assets.Register("template", (string n, Type wanted, out string error) =>
        {
            // An unknown name is reported through the error text with a null result instead of an
            // exception from the dictionary.
            error = Templates.ContainsKey(n) ? "" : $"no template \"{n}\"";
            return Templates.GetValueOrDefault(n);
        });
        net = NetworkSystem.Of(w);
        net.BindAddress = IPAddress.Loopback;
        // Both worlds pass through this method, so host and client hold the same key.
        net.ConnectionKey = "character-tests";
        return w;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Frame(1f / 60f);
            Client.Frame(1f / 60f);
        }
    }

    /// <summary>
    /// The condition is tested before the first step, so one that already holds costs no frames,
    /// and once more after the last. The default limit is five simulated seconds. Running out
    /// returns false, which leaves the failure message to the caller.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 300)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Step();
        }
        return condition();
    }

    /// <summary>A character spawned by the host, and its copy on the client.</summary>
    public (CharacterSystem Host, CharacterSystem Client) Spawn()
    {
        // The view id is what links the two copies: the host's object gives the id, and the
        // client's copy is looked up by it. The extra steps let that copy run some frames before a
        // test touches it.
        SceneObject o = HostNet.Instantiate("Dummy", Vector3.Zero, Quaternion.Identity, 0)!;
        NetworkViewID id = o.GetComponent<NetworkView>()!.ViewID;
        Assert.True(StepUntil(() => ClientNet.FindView(id) != null), "no copy on the client");
        Step(2);
        return (o.GetComponent<CharacterSystem>()!, ClientNet.FindView(id)!.GetComponent<CharacterSystem>()!);
    }

    public void Dispose()
    {
        Client.Dispose();
        Host.Dispose();
    }
}

public class CharacterNetTests
{
    [Fact]
    public void TheHostsHitsAndHealthReachTheClient()
    {
        using var p = new NetPair();
        var (h, c) = p.Spawn();
        using (p.Host.MakeCurrent())
        {
            // The hit comes before the initialising, so 100 - 30 = 70 is the health that both logs
            // must report.
            h.ApplyDamage(30, new Vector3(0, 0, 3), "killer", "red");
            h.InitializeData();
        }
        Assert.Equal(70, h.HP);
        Assert.True(h.initialized);
        // Waiting for the attacker's id is enough for the direction too: both arrive with the same
        // hit, so the direction is checked without a further wait.
        Assert.True(p.StepUntil(() => c.LastHitByID == "killer"));
        Assert.Equal(new Vector3(0, 0, 3), c.directionHit);
        Assert.True(p.StepUntil(() => c.initialized));
        Assert.Contains(p.Client.Log.Lines, l => l.Text == "initialize character: Dummy(Clone) hp:70");
        Assert.Contains(p.Host.Log.Lines, l => l.Text == "initialize character: Dummy(Clone) hp:70");

        // The per-frame health stream carries later changes, and the id and team with them.
        h.HP = 55;
        h.ID = "p9";
        h.Team = "blue";
        Assert.True(p.StepUntil(() => c.HP == 55 && c.ID == "p9" && c.Team == "blue"));
    }

    /// <summary>
    /// Two empty teams do not count as the same team, so that hit lands and leaves 70. With red
    /// against red the health stays at 100 on both sides, yet the attacker's id still reaches the
    /// client, which is why the wait below works in all three cases.
    /// </summary>
    [Theory]
    [InlineData("", "", 70)]
    [InlineData("red", "blue", 70)]
    [InlineData("red", "red", 100)]
    public void TheClientsCopyTakesTheHostsHitUnderTheSameTeamFilter(string attackerTeam, string targetTeam, int hp)
    {
        using var p = new NetPair();
        var (h, c) = p.Spawn();
        // The team is set by hand on both sides, because without the health stream the client
        // would not learn it from the host.
        h.Team = targetTeam;
        c.Team = targetTeam;
        // Not initialised, so no health stream: what the client shows comes from the hit alone.
        using (p.Host.MakeCurrent())
            h.ApplyDamage(30, Vector3.UnitX, "killer", attackerTeam);
        Assert.True(p.StepUntil(() => c.LastHitByID == "killer"));
        Assert.Equal((hp, hp), (h.HP, c.HP));
    }

    /// <summary>
    /// Spawn is not used here because it steps the worlds before returning, and this case needs
    /// InitializeData to run before the first frame. If starting up cleared the initialized flag,
    /// the stream would stop and the client would never see 61.
    /// </summary>
    [Fact]
    public void StartingHealthGivenBeforeTheFirstFrameKeepsTheHealthStreamGoing()
    {
        using var p = new NetPair();
        SceneObject o = p.HostNet.Instantiate("Dummy", Vector3.Zero, Quaternion.Identity, 0)!;
        CharacterSystem h = o.GetComponent<CharacterSystem>()!;
        // As the save store does for every spawned character, before its first frame.
        using (p.Host.MakeCurrent())
            h.InitializeData();
        NetworkViewID id = o.GetComponent<NetworkView>()!.ViewID;
        Assert.True(p.StepUntil(() => p.ClientNet.FindView(id) != null), "no copy on the client");
        CharacterSystem c = p.ClientNet.FindView(id)!.GetComponent<CharacterSystem>()!;
        p.Step(2);
        Assert.True(h.initialized);
        h.HP = 61;
        Assert.True(p.StepUntil(() => c.HP == 61), "the host never streamed the health");
    }

    [Fact]
    public void AClientsOwnDamageChangesNothingButSoundsThePain()
    {
        using var p = new NetPair();
        var (h, c) = p.Spawn();
        using (p.Client.MakeCurrent())
            c.ApplyDamage(40, Vector3.UnitX, "someone", "");
        Assert.Equal(100, c.HP);
        Assert.Equal("", c.LastHitByID);
        // These frames give a hit that was wrongly sent, or an answer from the host, time to
        // arrive before the health is checked again. The count of one pain sound also rules out an
        // echo.
        p.Step(5);
        Assert.Equal(100, h.HP);
        Assert.Equal(100, c.HP);
        Assert.Equal(1, p.Client.Audio.Played.Count(v => v.Clip.Name == "pain"));
    }

    [Fact]
    public void TheHostDecidesDeathAndEveryPeerLosesTheCharacter()
    {
        using var p = new NetPair();
        var (h, c) = p.Spawn();
        using (p.Host.MakeCurrent())
            h.ApplyDamage(100, Vector3.Zero, "", "");
        // A destroyed object converts to false, which is how both copies are seen to be gone. The
        // test still holds the component reference, so isAlive can be read afterwards.
        Assert.True(p.StepUntil(() => !c.SceneObject && !h.SceneObject));
        Assert.False(h.isAlive);
    }

    /// <summary>
    /// Each row is an RPC name with its arguments. The values differ from a fresh character's, so a
    /// call that was accepted would show in the health, id, team, key or initialized flag.
    /// </summary>
    public static TheoryData<string, object[]> HostOnlyCalls => new()
    {
        { "applyDamage", new object[] { 50, Vector3.UnitY, "x", "" } },
        { "updateData", new object[] { "x", "red", 1 } },
        { "initializeData", new object[] { 1 } },
        { "receivePlayerInfo", new object[] { "x", "red", "key", "name", "uid" } },
    };

    [Theory]
    [MemberData(nameof(HostOnlyCalls))]
    public void HealthAndIdentityCallsAreTakenOnlyFromTheHost(string method, object[] args)
    {
        using var p = new NetPair();
        var (h, c) = p.Spawn();
        using (p.Client.MakeCurrent())
            c.networkViewer!.RPC(method, RPCMode.Server, args);
        p.Step(10);
        Assert.Equal(100, h.HP);
        Assert.Equal("", h.ID);
        Assert.Equal("", h.Team);
        Assert.False(h.initialized);
        Assert.Equal("", h.CharacterKey);
        // Unchanged fields alone could also mean that the message got lost; the refused count
        // shows that the host received something and turned it down.
        Assert.True(p.HostNet.Stats.Refused > 0);
    }

    [Fact]
    public void PlayerInfoFromTheHostSetsIdAndKeyOnTheClient()
    {
        using var p = new NetPair();
        var (h, c) = p.Spawn();
        // The host's copy takes all five values at once. InitializeData is never called here, so
        // no health stream runs and the client's team stays empty.
        using (p.Host.MakeCurrent())
            h.ReceivePlayerInfo("p2", "red", "salary", "Ann", "u2");
        Assert.Equal(("p2", "red", "salary", "Ann", "u2"), (h.ID, h.Team, h.CharacterKey, h.UserName, h.UserID));
        Assert.True(p.StepUntil(() => c.ID == "p2"));
        Assert.Equal("salary", c.CharacterKey);
        // Team comes with the health stream, the names not at all.
        Assert.Equal("", c.Team);
        Assert.Equal("", c.UserName);
    }

    /// <summary>
    /// One pose closes half of the gap: from x 0 toward 10 gives 5, and from 0 toward 90 degrees
    /// gives 45.
    /// </summary>
    [Fact]
    public void AReceivedPoseMovesARemoteCharacterHalfway()
    {
        using var p = new NetPair();
        var (h, c) = p.Spawn();
        // The client's character (its player id is the client's network number); not the host's
        // own (no session manager there), so the host does not stream it back.
        h.ID = NetworkSystem.Of(p.Client).PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Quaternion turned = Quat.Euler(0, 90, 0);
        using (p.Client.MakeCurrent())
            c.networkViewer!.RPC("UpdateTransform", RPCMode.Server, new Vector3(10, 0, 0), turned, Vector3.Zero);
        // The exact comparison with zero works because nothing else moves the character, and it
        // ends the wait at the first frame in which the pose shows.
        Assert.True(p.StepUntil(() => h.Transform.Position != Vector3.Zero));
        Approx.Equal(new Vector3(5, 0, 0), h.Transform.Position);
        Assert.Equal(45f, Quat.Angle(Quaternion.Identity, h.Transform.Rotation), 1);
    }

    [Fact]
    public void TheOwnersPoseStreamsToTheOthers()
    {
        using var p = new NetPair();
        var (h, c) = p.Spawn();
        // Player ids are the network player numbers as text.
        string me = NetworkSystem.Of(p.Client).PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var gm = p.Client.CreateObject("Session").AddComponent<GameManager>();
        gm.PlayerID = me;
        Varnix.Of(p.Client).gameManager = gm;
        // An id equal to the session's PlayerID makes this copy the client's own, the one that
        // streams its pose. The host's copy needs the same id to accept poses from that player.
        c.ID = me;
        h.ID = me;
        c.Transform.Position = new Vector3(0, 0, 8);
        // Each received pose halves the distance, so the host's copy approaches 8 without jumping
        // there; ten halvings bring the gap from 8 to about 0.008, under the limit.
        Assert.True(p.StepUntil(() => Vector3.Distance(h.Transform.Position, new Vector3(0, 0, 8)) < 0.01f));
        // The client's own character ignores poses sent to it.
        c.UpdateTransform(new Vector3(50, 0, 0), Quaternion.Identity, Vector3.Zero, From(0));
        Approx.Equal(new Vector3(0, 0, 8), c.Transform.Position);
        // Nobody but its player may move a character: a pose from another player is ignored.
        h.UpdateTransform(new Vector3(-30, 0, 0), Quaternion.Identity, Vector3.Zero, From(NetworkSystem.Of(p.Client).PlayerId + 1));
        Assert.True(Vector3.Distance(h.Transform.Position, new Vector3(0, 0, 8)) < 0.01f);
    }

    /// <summary>
    /// Lets a test call a pose handler directly as if the given player had sent it. The effect, if
    /// any, is there when the call returns, so no step is needed before checking.
    /// </summary>
    internal static NetworkMessageInfo From(int player) => new(new NetworkPlayer(player), 0, null);
}

public class PoseReceiveTests
{
    [Fact]
    public void ASeatedCharacterIgnoresPositionsButTurns()
    {
        // The sender's number matches the character's id, so the pose is not refused for its
        // sender. Being parented to the seat keeps the position at (1, 1, 1), while the turn is
        // still halved to 45 degrees and the velocity is taken whole.
        using var f = new GameFixture();
        var seat = f.World.CreateObject("Seat");
        seat.Transform.Position = new Vector3(1, 1, 1);
        var o = f.World.CreateObject("Remote");
        o.AddComponent<CharacterMotor>().gravity = 0f;
        var ch = o.AddComponent<CharacterSystem>();
        ch.ID = "5";
        o.Transform.SetParent(seat.Transform);
        o.Transform.LocalPosition = Vector3.Zero;
        f.Step();
        ch.UpdateTransform(new Vector3(20, 0, 0), Quat.Euler(0, 90, 0), new Vector3(1, 0, 0), CharacterNetTests.From(5));
        Approx.Equal(new Vector3(1, 1, 1), o.Transform.Position);
        Assert.Equal(45f, Quat.Angle(Quaternion.Identity, o.Transform.Rotation), 1);
        Assert.Equal(new Vector3(1, 0, 0), ch.Motor!.velocity);
    }
}
