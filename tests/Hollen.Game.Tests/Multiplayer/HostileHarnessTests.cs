using Hollen.Hostile;
using Xunit.Abstractions;

namespace Hollen.Game.Tests.Multiplayer;

/// <summary>
/// Every attack of the hostile-peer harness, briefly, against the game as real processes: a
/// dedicated host and the master server, with an honest client playing throughout.
/// </summary>
public class HostileHarnessTests
{
    private readonly ITestOutputHelper output;

    public HostileHarnessTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    [AppBuiltFact]
    public void AnHonestClientPlaysOnThroughEveryAttack()
    {
        using var log = new StringWriter();
        using HostileRun? run = HostileRun.Start(log);
        Assert.True(run is not null, log.ToString());
        HostileRun.WriteHeader(log);
        foreach (string attack in Attacks.Game.Concat(Attacks.MasterServer))
        {
            AttackFigures f = run!.Play(attack, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(0.3), TimeSpan.FromSeconds(0.2));
            HostileRun.WriteRow(log, f);
            Assert.True(f.Load.Datagrams > 0, $"{attack} sent nothing\n{log}");
            Assert.True(f.HonestPlaying, $"the honest client was lost to {attack}\n{log}\n{run.Host.Stderr}\n{run.Honest.Stderr}");
            Assert.True(f.Load.Amplification <= 1, $"{attack}: {f.Load.Amplification:0.00} bytes back per byte\n{log}");
        }
        output.WriteLine(log.ToString());
        // What the host said about all that stays small.
        Assert.True(run!.Host.LogFileBytes < 1024 * 1024, $"{run.Host.LogFileBytes} bytes of host log\n{log}");
    }
}
