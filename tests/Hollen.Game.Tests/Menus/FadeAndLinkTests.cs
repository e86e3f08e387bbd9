/*
 * Checks the screen fade, the link buttons and the start-up hiding of an offer, each in a small
 * World built for that test alone. The fade test steps its world through a SteppingHost and reads
 * the results from the fade's alpha, the GUI draw list and a probe component. The link tests swap
 * the application's launcher for a recorder before anything is clicked, so they judge the
 * addresses handed over and open no browser.
 */
using System.Diagnostics;
using Hollen.Engine;
using Hollen.Engine.Gui;

namespace Hollen.Game.Tests.Menus;

public class FadeAndLinkTests
{
    [Fact]
    public void AFadeEasesTowardItsTargetAndLeavesTheGuiColourAsItFoundIt()
    {
        using var w = new World(new WorldOptions { Seed = 1 });
        using var _ = w.MakeCurrent();
        // The screen size has to be known here because the fade's picture is expected to cover it
        // exactly, whatever the picture's own size.
        w.Screen.Width = 1920;
        w.Screen.Height = 1080;
        GuiSystem gui = w.AddSystem(new GuiSystem());
        var host = new SteppingHost(w);
        FadeComponent fade = w.CreateObject("Fade").AddComponent<FadeComponent>();
        fade.BG = new Picture();
        // Drawn after the fade in the same pass.
        ColourProbe probe = w.CreateObject("Probe").AddComponent<ColourProbe>();
        host.Step();
        // Goes from alpha 1 towards 0 at rate 0.5, so one step of 1/60 s leaves 1 - 0.5/60, about
        // 0.9917.
        fade.Fade(1f, 0f, 0.5f);
        host.Step();
        Assert.Equal(1f - 0.5f / 60f, fade.Alpha, 4);
        Assert.Equal(Color.White, probe.Seen);
        GuiDrawItem picture = gui.DrawList.OfKind(GuiDrawKind.Texture).Single();
        Assert.Equal(1, picture.Depth);
        Assert.Equal(new Rect(0, 0, 1920, 1080), picture.Rect);
        Assert.Equal(1f - 0.5f / 60f, picture.Tint.A, 3);

        // Ten seconds are needed because the approach slows down: if each step removes 1/120 of
        // what is left, 600 steps leave about 0.0066, just under the limit, and 540 would leave
        // about 0.011. By then the picture is no longer drawn at all.
        host.Step(60 * 10);
        Assert.True(fade.Alpha < 0.01f);
        Assert.Empty(gui.DrawList.OfKind(GuiDrawKind.Texture));
    }

    private sealed class Picture : IGuiTexture
    {
        public int Width => 4;
        public int Height => 4;
    }

    private sealed class ColourProbe : Component
    {
        public Color Seen;

        protected override void OnGui() => Seen = Hollen.Engine.Gui.Gui.Color;
    }

    [Theory]
    [InlineData("https://discord.gg/hollen", "https://discord.gg/hollen")]
    [InlineData("market://details?id=org.hollen.game", "https://play.google.com/store/apps/details?id=org.hollen.game")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("https://x.org/a b", null)]
    public void LinkButtonsOpenCheckedAddressesAndStoreLinksAsWebPages(string url, string? opened)
    {
        using var w = new World(new WorldOptions { Seed = 1 });
        using var _ = w.MakeCurrent();
        var launched = new List<string>();
        // Single() throws unless the process is given exactly one argument, so an address split
        // into several would fail here. Returning true reports a successful launch.
        w.Graphics.Application.Launcher = psi => { launched.Add(psi.ArgumentList.Single()); return true; };
        URLSS rate = w.CreateObject("Rate").AddComponent<URLSS>();
        rate.URL = url;
        rate.OnClick();
        URLDiscord discord = w.CreateObject("Chat").AddComponent<URLDiscord>();
        discord.URL = url;
        discord.click();
        if (opened is null)
            Assert.Empty(launched);
        else
            Assert.Equal(new[] { opened, opened }, launched);
    }

    [Fact]
    public void EveryLinkButtonStartsWithAnAddressThatOpens()
    {
        using var w = new World(new WorldOptions { Seed = 1 });
        using var _ = w.MakeCurrent();
        var launched = new List<string>();
        w.Graphics.Application.Launcher = psi => { launched.Add(psi.ArgumentList.Single()); return true; };
        // One slot for each link component below; a new one needs a larger array and both counts
        // of 7 raised.
        var clicks = new Action[7];
        SceneObject o = w.CreateObject("Links");
        URLDiscord a = o.AddComponent<URLDiscord>(); clicks[0] = a.click;
        URLKorvel b = o.AddComponent<URLKorvel>(); clicks[1] = b.click;
        URLTovin c = o.AddComponent<URLTovin>(); clicks[2] = c.click;
        URLTovin2 d = o.AddComponent<URLTovin2>(); clicks[3] = d.click;
        URLSS e = o.AddComponent<URLSS>(); clicks[4] = e.OnClick;
        URLTg f = o.AddComponent<URLTg>(); clicks[5] = f.click;
        URLYoutube g = o.AddComponent<URLYoutube>(); clicks[6] = g.click;
        foreach (Action click in clicks)
            click();
        Assert.Equal(7, launched.Count);
        Assert.All(launched, url => Assert.StartsWith("https://", url));
        // Seven different addresses, so no two buttons lead to the same page.
        Assert.Equal(7, launched.Distinct().Count());
        // The field still holds the store link although an https address was launched: the
        // translation happens on the click and does not rewrite URL.
        Assert.StartsWith("market://details?id=", e.URL);
    }

    [Fact]
    public void AnOfferIsHiddenAtStart()
    {
        using var w = new World(new WorldOptions { Seed = 1 });
        SceneObject target = w.CreateObject("Offer");
        // ObjectOff is assigned before the first step, which is when the target gets switched off.
        w.CreateObject("Hider").AddComponent<offer>().ObjectOff = target;
        new SteppingHost(w).Step();
        Assert.False(target.ActiveSelf);
    }
}
