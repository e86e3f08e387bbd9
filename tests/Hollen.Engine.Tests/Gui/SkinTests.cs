/*
 * Checks that skins resolve through the world's assets, that a faulty skin file is refused with a
 * message naming the file and the place in it, and that a cloned skin shares no style with its
 * source. Parse and Resolve both signal failure by returning null and filling the error text.
 */
using Hollen.Engine.Gui;

namespace Hollen.Engine.Tests.Gui;

public class SkinTests
{
    [Fact]
    public void TheContentSkinsLoadAndResolveAsAssets()
    {
        using var f = new GuiFixture();
        Assert.DoesNotContain(f.World.Log.Lines, l => l.Level == LogLevel.Error);
        object? skin = f.World.Assets.Resolve("skin:hud", typeof(GuiSkin), out string error);
        var hud = Assert.IsType<GuiSkin>(skin);
        Assert.Equal("", error);
        Assert.Equal(22, hud.Label.FontSize);
        Assert.Equal(17, hud.Button.FontSize); // from its base skin
        Assert.Null(f.World.Assets.Resolve("skin:none", typeof(GuiSkin), out error));
        Assert.Contains("none", error);
    }

    /// <summary>
    /// Each row pairs a faulty skin with the path its message must contain. The last one is not
    /// valid JSON, so there is no field to name and only the file name is expected.
    /// </summary>
    [Theory]
    [InlineData("{ \"label\": { \"fontSize\": 14, \"colour\": \"#FFFFFF\" } }", "field \"label\".colour")]
    [InlineData("{ \"label\": { \"alignment\": \"Sideways\" } }", "field \"label\".alignment")]
    [InlineData("{ \"button\": { \"normal\": { \"background\": \"nocolour\" } } }", "field \"button\".normal.background")]
    [InlineData("{ \"base\": \"missing\" }", "field \"base\"")]
    [InlineData("{ \"labels\": {} }", "field \"labels\"")]
    [InlineData("{ oops", "bad.json")]
    public void ABadSkinFileIsReportedWithItsFileAndField(string json, string expected)
    {
        var lib = new SkinLibrary();
        Assert.Null(lib.Parse(json, "bad.json", "bad", out string error));
        Assert.Contains("bad.json", error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void ASkinCopyIsIndependentOfItsOriginal()
    {
        var a = GuiSkin.CreateDefault();
        var b = a.Clone("b");
        b.Label.FontSize = 50;
        // Changes a value two levels down, so a clone that copied only the outer objects would
        // fail here.
        b.Button.Normal.TextColor = Color.Red;
        Assert.Equal(0, a.Label.FontSize);
        Assert.Equal(Color.White, a.Button.Normal.TextColor);
    }
}
