/*
 * Covers calling component methods by name: which overload is chosen, how arguments are matched,
 * and which objects hear a message sent to an object, up its parents, down its children or to the
 * whole world. The receivers record what reached them in a list or a counter, and the tests
 * compare that record after the call. Messages arrive during the call itself, so no frame is
 * stepped. Failures are looked for in the world's log, because sending doesn't throw.
 */
namespace Hollen.Engine.Tests.Core;

public class MessageTests
{
    /// <summary>
    /// The methods are found by their names as text, so renaming one breaks the tests without a
    /// compile error. The text they record tells the overloads of Either apart.
    /// </summary>
    private sealed class Receiver : Component
    {
        public readonly List<string> Got = new();
        public void Ping() => Got.Add("Ping");
        public void Hit(float amount) => Got.Add("Hit " + amount);
        private void Secret(string s) => Got.Add("Secret " + s);
        public void Either() => Got.Add("Either()");
        public void Either(int n) => Got.Add("Either " + n);
    }

    /// <summary>
    /// A second type that answers to Ping, used to show that a message reaches more than one
    /// component and to count deliveries per object.
    /// </summary>
    private sealed class Other : Component
    {
        public int Pings;
        public void Ping() => Pings++;
    }

    [Theory]
    [InlineData("Ping", null, "Ping")]
    [InlineData("Ping", 5, "Ping")]                 // an argument is ignored by a method without one
    [InlineData("Hit", 2.5f, "Hit 2.5")]
    [InlineData("Secret", "x", "Secret x")]          // private receivers answer too
    [InlineData("Either", null, "Either()")]
    [InlineData("Either", 3, "Either 3")]            // the overload that takes the argument wins
    public void MessageReachesTheMethodOfThatName(string method, object? arg, string expected)
    {
        using var t = new TestWorld();
        var r = t.Create("a").AddComponent<Receiver>();
        r.SendMessage(method, arg);
        Assert.Equal(new[] { expected }, r.Got);
    }

    /// <summary>
    /// A float parameter can take neither a string nor null, so the method must not run at all, not
    /// even with a default of 0.
    /// </summary>
    [Theory]
    [InlineData("Hit", "text")]  // wrong type
    [InlineData("Hit", null)]    // missing argument
    public void AnArgumentThatDoesNotFitIsLoggedAndSkipped(string method, object? arg)
    {
        using var t = new TestWorld();
        var r = t.Create("a").AddComponent<Receiver>();
        r.SendMessage(method, arg);
        Assert.Empty(r.Got);
        Assert.Contains(t.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Hit"));
    }

    [Fact]
    public void EveryComponentOfTheObjectAnswers()
    {
        using var t = new TestWorld();
        var o = t.Create("a");
        var r = o.AddComponent<Receiver>();
        var other = o.AddComponent<Other>();
        o.SendMessage("Ping");
        Assert.Single(r.Got);
        Assert.Equal(1, other.Pings);
    }

    [Fact]
    public void UpwardsReachesTheObjectThenItsParentsButNotSiblings()
    {
        using var t = new TestWorld();
        var root = t.Create("root");
        var mid = t.Create("mid");
        var leaf = t.Create("leaf");
        var sibling = t.Create("sibling");
        mid.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(mid.Transform);
        sibling.Transform.SetParent(mid.Transform);
        var order = new List<string>();
        foreach (var o in new[] { root, mid, leaf, sibling })
            o.AddComponent<Other>();
        leaf.SendMessageUpwards("Ping");
        // The path from leaf runs through mid to root, one call each. The sibling shares a parent
        // but isn't on that path.
        Assert.Equal(new[] { 1, 1, 1, 0 }, new[] { root, mid, leaf, sibling }.Select(o => o.GetComponent<Other>()!.Pings));
        root.BroadcastMessage("Ping");
        // A broadcast goes down from root through the whole tree and adds one to each count,
        // including the sibling's first.
        Assert.Equal(new[] { 2, 2, 2, 1 }, new[] { root, mid, leaf, sibling }.Select(o => o.GetComponent<Other>()!.Pings));
    }

    [Fact]
    public void ReceiverRequiredLogsWhenNobodyAnswers()
    {
        using var t = new TestWorld();
        var o = t.Create("lonely");
        o.SendMessage("Nobody");
        // By default an unanswered message is silent. This is checked before the next call, which
        // does write to the log.
        Assert.Empty(t.World.Log.Lines);
        // The null argument is there to get to the options parameter.
        o.SendMessage("Nobody", null, SendOptions.RequireReceiver);
        Assert.Contains(t.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Nobody") && l.Text.Contains("lonely"));
    }

    [Fact]
    public void InactiveObjectsHearNothingButDisabledComponentsDo()
    {
        using var t = new TestWorld();
        var o = t.Create("a");
        var r = o.AddComponent<Receiver>();
        // Disabling stops frame callbacks but not messages, so this Ping still arrives.
        r.Enabled = false;
        o.SendMessage("Ping");
        Assert.Single(r.Got);
        o.SetActive(false);
        o.SendMessage("Ping");
        // Still the one entry from before: the second Ping was not heard.
        Assert.Single(r.Got);
    }

    private sealed class Throws : Component
    {
        public void Ping() => throw new InvalidOperationException("bad ping");
    }

    [Fact]
    public void AThrowingReceiverIsLoggedAndTheOthersStillAnswer()
    {
        using var t = new TestWorld();
        var o = t.Create("a");
        // Added ahead of the other receiver, so a dispatch in the order of adding meets the
        // exception first and has to carry on past it.
        o.AddComponent<Throws>();
        var other = o.AddComponent<Other>();
        o.SendMessage("Ping");
        Assert.Equal(1, other.Pings);
        Assert.Contains(t.World.Log.Lines, l => l.Text.Contains("bad ping"));
    }

    [Fact]
    public void MessageToEveryObject()
    {
        using var t = new TestWorld();
        var a = t.Create("a").AddComponent<Other>();
        var b = t.Create("b").AddComponent<Other>();
        var hidden = t.Create("c");
        var c = hidden.AddComponent<Other>();
        hidden.SetActive(false);
        t.World.BroadcastToAll("Ping");
        // The tuple compares the three counts at once; the zero belongs to the inactive object.
        Assert.Equal((1, 1, 0), (a.Pings, b.Pings, c.Pings));
    }
}
