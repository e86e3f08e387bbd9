/*
 * Runs the app's command-line parser on lines about hosting and joining and checks the options or
 * the exit code it gives. No game is started. A good line returns options, and a bad one returns
 * null, the usage code and some text on the error writer.
 */
using Hollen.App;

namespace Hollen.Game.Tests.Multiplayer;

public class SessionOptionsTests
{
    /// <summary>
    /// Brackets set an IPv6 address apart from its port: "[::1]:26001" gives "::1" and 26001, while
    /// a bare "::1" is all address and leaves the port null.
    /// </summary>
    [Theory]
    [InlineData("--join 127.0.0.1", "127.0.0.1", null)]
    [InlineData("--join 10.0.0.5:26000", "10.0.0.5", 26000)]
    [InlineData("--join [::1]:26001", "::1", 26001)]
    [InlineData("--join ::1", "::1", null)]
    public void JoinTakesAnAddressAndAnOptionalPort(string line, string address, int? port)
    {
        AppOptions o = new AppCommandLine().Parse(line.Split(' '), TextWriter.Null, TextWriter.Null, out int code)!;
        Assert.Equal(ExitCodes.Ok, code);
        Assert.Equal(address, o.JoinAddress);
        Assert.Equal(port, o.JoinPort);
    }

    [Theory]
    [InlineData("--join 10.0.0.5:http")]
    [InlineData("--join 10.0.0.5:70000")]
    [InlineData("--join :25000")]
    [InlineData("--host sandbox --join 127.0.0.1")]
    [InlineData("--play sandbox --host sandbox")]
    [InlineData("--lan")]
    [InlineData("--host sandbox --port 70000")]
    public void BadSessionOptionsAreUsageErrors(string line)
    {
        // Captured because a refused line must also tell the user why.
        var err = new StringWriter();
        Assert.Null(new AppCommandLine().Parse(line.Split(' '), TextWriter.Null, err, out int code));
        Assert.Equal(ExitCodes.Usage, code);
        Assert.NotEqual("", err.ToString());
    }

    [Fact]
    public void HostTakesTheLevelAndItsLanAndPortAndTheMasterServer()
    {
        AppOptions o = new AppCommandLine().Parse("--host sandbox --lan --port 26100 --master-server --headless".Split(' '), TextWriter.Null, TextWriter.Null, out _)!;
        Assert.Equal(("sandbox", true, 26100, true), (o.Host, o.Lan, o.Port, o.MasterServer));
    }
}
