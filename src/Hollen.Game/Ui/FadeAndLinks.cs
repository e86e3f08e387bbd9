using Hollen.Engine;
using Hollen.Engine.Gui;

namespace Hollen.Game;

/// <summary>A full-screen picture that fades between two opacities, over everything else.</summary>
public class FadeComponent : Component
{
    public IGuiTexture? BG;
    public IGuiTexture? LoadingBG;
    public float Alpha;
    public float alphaTarget;
    public float Delay = 0.5f;

    /// <summary>Shown while a scene is loading.</summary>
    public SceneObject? loader;

    protected override void OnStart() => alphaTarget = Alpha;

    protected override void OnUpdate()
    {
        float t = Mathx.Clamp01(Delay * World!.Time.DeltaTime);
        Alpha += (alphaTarget - Alpha) * t;
    }

    public void Fade(float start, float end, float delay)
    {
        Alpha = start;
        alphaTarget = end;
        Delay = delay;
    }

    public void Fade(float start, float end) => Fade(start, end, 1f);

    protected override void OnGui()
    {
        if (BG == null)
            return;
        World w = World!;
        int depth = Gui.Depth;
        Gui.Depth = 1; // in front of the other GUI
        if (Alpha > 0.01f)
        {
            Color before = Gui.Color;
            Gui.Color = new Color(1f, 1f, 1f, Alpha);
            Gui.DrawTexture(new Rect(0, 0, w.Screen.Width, w.Screen.Height), BG);
            // Whatever draws after this must not come out faded.
            Gui.Color = before;
        }
        if (w.Scenes.IsLoading && loader != null)
            loader.SetActive(true);
        Gui.Depth = depth;
    }
}

#pragma warning disable CS8981 // the name is what scenes refer to
/// <summary>Hides one object when it starts (an offer shown only on request).</summary>
public class offer : Component
#pragma warning restore CS8981
{
    public SceneObject? ObjectOff;

    protected override void OnStart()
    {
        if (ObjectOff != null)
            ObjectOff.SetActive(false);
    }
}

/// <summary>
/// A button that opens a web page in the player's browser. The address is a setting; each kind
/// starts with a placeholder on the game's own site until the scene gives the real one.
/// </summary>
public abstract class LinkButton : Component
{
    public const string Site = "https://hollen.example.org/";

    public string URL;

    protected LinkButton(string url) => URL = url;

    /// <summary>Opens the address; a store link without a store on the desktop opens its web page instead.</summary>
    protected void Open()
    {
        string url = URL ?? "";
        if (url.StartsWith("market://details?id=", StringComparison.Ordinal))
            url = "https://play.google.com/store/apps/details?id=" + url["market://details?id=".Length..];
        // The engine checks the link (only http, https and market; no spaces or control characters).
        Application.OpenURL(url);
    }
}

/// <summary>The players' chat server.</summary>
public class URLDiscord : LinkButton
{
    public URLDiscord() : base(Site + "chat/invite") { }

    public void click() => Open();
}

/// <summary>A partner creator's video channel.</summary>
public class URLKorvel : LinkButton
{
    public URLKorvel() : base(Site + "video/partner") { }

    public void click() => Open();
}

/// <summary>A social-network profile page.</summary>
public class URLTovin : LinkButton
{
    public URLTovin() : base(Site + "social/profile") { }

    public void click() => Open();
}

/// <summary>A video channel by its channel id.</summary>
public class URLTovin2 : LinkButton
{
    public URLTovin2() : base(Site + "video/channel/hollen") { }

    public void click() => Open();
}

/// <summary>Rate the game on its store page.</summary>
public class URLSS : LinkButton
{
    public URLSS() : base("market://details?id=org.example.hollen") { }

    public void OnClick() => Open();
}

/// <summary>The game's messenger channel.</summary>
public class URLTg : LinkButton
{
    public URLTg() : base(Site + "messenger/channel") { }

    public void click() => Open();
}

/// <summary>The makers' video channel.</summary>
public class URLYoutube : LinkButton
{
    public URLYoutube() : base(Site + "video/makers") { }

    public void click() => Open();
}
