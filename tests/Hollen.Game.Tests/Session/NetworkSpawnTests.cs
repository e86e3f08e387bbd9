using Hollen.Engine;

namespace Hollen.Game.Tests.Session;

public class NetworkSpawnTests
{
    /// <summary>A host and one client in one process, both in the arena, both playing.</summary>
    private sealed class Pair : IDisposable
    {
        public readonly SessionWorld Host = new(seed: 1, networked: true);
        public readonly SessionWorld Client = new(seed: 2, networked: true);

        public Pair()
        {
            foreach (var s in new[] { Host, Client })
            {
                using var _ = s.World.MakeCurrent();
                s.World.Scenes.LoadNow("arena");
                s.Step();
            }
            Assert.Equal(NetworkConnectionError.NoError, Host.Net.InitializeServer(4, 0));
            Assert.Equal(NetworkConnectionError.NoError, Client.Net.Connect("127.0.0.1", Host.Net.LocalPort));
            Assert.True(StepUntil(() => Client.Net.IsClient && Host.Net.Connections.Length == 1), "client did not join");
            // What the join answer sets on the client (whose level is loaded by then).
            Client.Game.PlayerID = Client.Net.PlayerId.ToString();
            Client.Game.PlayingLevel = "arena";
            Client.Game.IsPlaying = true;
            Host.Game.IsPlaying = true;
            Host.Players.DisabledSpawn = true;
        }

        public void Step()
        {
            Host.Step();
            Client.Step();
        }

        public bool StepUntil(Func<bool> condition, int frames = 300)
        {
            for (int i = 0; i < frames && !condition(); i++)
                Step();
            return condition();
        }

        public void Dispose()
        {
            Client.Dispose();
            Host.Dispose();
        }
    }

    [Fact]
    public void AClientsRequestMakesTheCharacterOnTheHostAndTheCallbackLetsTheClientFindIt()
    {
        using var p = new Pair();
        Assert.True(p.StepUntil(() => p.Client.Players.playingCharacter != null), "client never found its character");
        CharacterSystem onClient = p.Client.Players.playingCharacter!;
        Assert.Equal("1", onClient.ID);
        Assert.True(p.Client.Log.Contains("your character has been spawn on a server side"));

        // The level load and every GUI pass until the answer came wanted a character; one
        // request went, so one answer came and the host made one body.
        for (int i = 0; i < 10; i++)
            p.Step();
        CharacterSystem onHost = Assert.Single(p.Host.Characters);
        Assert.Equal("1", onHost.ID);
        Assert.Null(p.Host.Players.playingCharacter);
        Assert.Single(p.Client.Characters);
        Assert.True(p.Host.Log.Contains("Instantiate character : "));
        Assert.Equal(1, Answers(p.Client));
    }

    private static int Answers(SessionWorld s) => s.Log.Lines.Count(l => l.Text == "your character has been spawn on a server side");

    [Fact]
    public void ARequestTheHostCouldNotAnswerIsAskedAgainAfterTheRetryInterval()
    {
        using var p = new Pair();
        // The host has no character to make yet: the first requests go unanswered.
        CharacterManager catalogue = p.Host.Registry.characterManager!;
        CharacterPreset[] presets = catalogue.CharacterPresets;
        catalogue.CharacterPresets = Array.Empty<CharacterPreset>();
        for (int i = 0; i < 30; i++)
            p.Step();
        Assert.Empty(p.Host.Characters);
        catalogue.CharacterPresets = presets;
        float retry = p.Client.Players.SpawnRetryInterval;
        int frames = 0;
        while (p.Client.Players.playingCharacter == null && frames++ < 600)
            p.Step();
        // Half a second in, the next request is due at the interval, not the next frame.
        Assert.InRange(frames / 60f, retry - 0.5f - 0.2f, retry - 0.5f + 0.2f);
        Assert.Single(p.Host.Characters);
        Assert.Equal(1, Answers(p.Client));
    }

    [Fact]
    public void ARequestClaimingAnotherPlayersIdSpawnsForTheSender()
    {
        using var p = new Pair();
        p.Client.Game.IsPlaying = false; // no GUI-pass requests: only the forged one below
        NetworkView view = p.Client.Players.networkViewer!;
        // The first argument claims id "0", which is the host's own; the host goes by the sender
        // of the message and uses 1.
        using (p.Client.World.MakeCurrent())
            view.RPC("RequestSpawn", RPCMode.Server, "0", "u", "Mallory", "k", 0, "", 0);
        Assert.True(p.StepUntil(() => p.Host.Characters.Length > 0));
        p.Step();
        CharacterSystem c = Assert.Single(p.Host.Characters);
        Assert.Equal("1", c.ID);
        Assert.Null(p.Host.Players.playingCharacter); // not the host's own character
        Assert.Contains(p.Host.Log.Lines, l => l.Text == "RequestSpawn from player 1 claimed player id \"0\"; spawning for 1");
    }

    [Fact]
    public void TheHostRemovesALeavingPlayersCharactersEverywhere()
    {
        using var p = new Pair();
        Assert.True(p.StepUntil(() => p.Client.Players.playingCharacter != null));
        using (p.Host.World.MakeCurrent())
            p.Host.Players.RemovePlayerCharacter("1");
        // Both counts are tested together, since the client's copy goes only once the host's
        // removal has reached it.
        Assert.True(p.StepUntil(() => p.Host.Characters.Length == 0 && p.Client.Characters.Length == 0));
    }
}
