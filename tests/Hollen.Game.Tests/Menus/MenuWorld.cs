using Hollen.App;
using Hollen.Engine;
using Hollen.Engine.Input;
using Hollen.Engine.Ui;

namespace Hollen.Game.Tests.Menus;

/// <summary>
/// The game as the app starts it headless (real content, the landing scene), with a settings
/// file of its own that outlives a restart, and a pointer that clicks UI elements by name.
/// </summary>
internal sealed class MenuWorld : IDisposable
{
    private readonly string dir;
    private readonly bool ownsDir;
    private readonly GameSession session;
    private readonly World.Scope scope;

    public MenuWorld(string? dir = null, string? scene = null, int width = 1280, int height = 720, bool skipIntro = true)
    {
        ownsDir = dir is null;
        this.dir = dir ?? Path.Combine(Path.GetTempPath(), "hollen-menu-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(this.dir);
        var folders = new UserFolders(Path.Combine(this.dir, "config"), Path.Combine(this.dir, "state"), Path.Combine(this.dir, "data"));
        var options = new AppOptions { Headless = true, Seed = 5, Scene = scene, PrefsPath = Path.Combine(this.dir, "prefs.json") };
        session = new GameBootstrap(options, TextWriter.Null, _ => null, folders).Start(out int code)!;
        Assert.Equal(ExitCodes.Ok, code);
        World.Screen.Width = width;
        World.Screen.Height = height;
        Host = new SteppingHost(World);
        scope = World.MakeCurrent();
        Step();
        // The intro lies over the menu on start; most tests are about what is under it.
        if (skipIntro && World.FindObjectOfType<FirstLaunch>() is { } intro)
            intro.Skip();
    }

    public string Dir => dir;
    public World World => session.World;
    public SteppingHost Host { get; }
    public InputSystem Input => World.GetSystem<InputSystem>()!;
    public Varnix.Registry Registry => Varnix.Of(World);
    public GameManager Game => Registry.gameManager!;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>The active object at that path of names ("Panel/Child"), searched from every root.</summary>
    public SceneObject? Find(string path)
    {
        string[] names = path.Split('/');
        foreach (SceneObject o in World.Objects.ToArray())
        {
            if (o.Name != names[^1] || !o.ActiveInHierarchy)
                continue;
            Transform? t = o.Transform;
            bool ok = true;
            for (int i = names.Length - 2; i >= 0 && ok; i--)
            {
                t = t?.Parent;
                while (t is not null && t.SceneObject.Name != names[i])
                    t = t.Parent;
                ok = t is not null;
            }
            if (ok)
                return o;
        }
        return null;
    }

    public T Get<T>(string path) where T : Component
    {
        SceneObject o = Find(path) ?? throw new Xunit.Sdk.XunitException($"no active \"{path}\"");
        return o.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"\"{path}\" has no {typeof(T).Name}");
    }

    /// <summary>Clicks the middle of the element and lets the press and the release happen.</summary>
    public void Click(string path)
    {
        var r = Get<RectTransform>(path).ScreenRect;
        Input.ClickAt(r.X + r.Width / 2, r.Y + r.Height / 2);
        Step(3);
    }

    public Hollen.Engine.Gui.GuiDrawList DrawList => World.GetSystem<Hollen.Engine.Gui.GuiSystem>()!.DrawList;

    /// <summary>The rectangle of the immediate-mode control of that kind and text in the last GUI pass.</summary>
    public Rect? Drawn(string text, Hollen.Engine.Gui.GuiDrawKind kind = Hollen.Engine.Gui.GuiDrawKind.Button) => GuiClicks.Drawn(DrawList, text, kind);

    /// <summary>Clicks the immediate-mode button with that text (as the last GUI pass drew it).</summary>
    public void ClickButton(string text)
    {
        GuiClicks.Click(Input, DrawList, text);
        Step(3);
    }

    /// <summary>Clicks into a text field, types the text (replacing what was there) and leaves it.</summary>
    public void Type(string path, string text)
    {
        Get<InputField>(path).Value = "";
        Click(path);
        Input.TypeText(text);
        Step();
        Input.Press(KeyCode.Return);
        Step(2);
    }

    public string? OpenPanel => World.FindObjectOfType<MainMenuManager>() is { } m && m.Panels != null && m.Panels.CurrentPanel != null
        ? m.Panels.CurrentPanel.SceneObject.Name : null;

    /// <summary>The popup's message while it is shown, else null.</summary>
    public string? PopupText
    {
        get
        {
            Popup? p = Registry.popup;
            if (p == null || p.PopupObject == null || !p.PopupObject.SceneObject.ActiveInHierarchy)
                return null;
            return p.PopupObject.ContentText != null ? p.PopupObject.ContentText.Value : "";
        }
    }

    public void ClosePopup()
    {
        Popup? p = Registry.popup;
        if (p != null && p.PopupObject != null)
            p.PopupObject.Close();
    }

    /// <summary>Ends this run (its settings are saved) and starts the game again on the same settings.</summary>
    public MenuWorld Restart(string? scene = null, bool skipIntro = true)
    {
        World.Prefs.Save();
        Close();
        return new MenuWorld(dir, scene, skipIntro: skipIntro);
    }

    private bool closed;

    private void Close()
    {
        if (closed)
            return;
        closed = true;
        scope.Dispose();
        session.Dispose();
    }

    public void Dispose()
    {
        Close();
        if (ownsDir && Directory.Exists(dir))
            Directory.Delete(dir, recursive: true);
    }
}

/// <summary>Finding and clicking immediate-mode controls by what the last GUI pass drew.</summary>
internal static class GuiClicks
{
    public static Rect? Drawn(Hollen.Engine.Gui.GuiDrawList list, string text, Hollen.Engine.Gui.GuiDrawKind kind = Hollen.Engine.Gui.GuiDrawKind.Button)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].Kind == kind && list[i].Text == text)
                return list[i].Rect;
        }
        return null;
    }

    public static void Click(InputSystem input, Hollen.Engine.Gui.GuiDrawList list, string text)
    {
        Rect r = Drawn(list, text) ?? throw new Xunit.Sdk.XunitException($"no button \"{text}\" was drawn; drawn: {string.Join(" | ", list.Texts())}");
        input.ClickAt(r.X + r.Width / 2, r.Y + r.Height / 2);
    }
}
