using System.Collections;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// The intro on start: the first launch plays it through; later launches offer the skip
/// button for a while. It plays once a run: back from a game, the menu shows at once.
/// </summary>
public class FirstLaunch : Component
{
    public SceneObject? skipper;
    public SceneObject? slider1;
    public SceneObject? slider2;
    public SceneObject? slider3;

    private sealed class Played
    {
        public bool Once;
    }

    protected override void OnStart()
    {
        PreferenceStore prefs = World!.Prefs;
        // Passing through on the way to another scene: the intro waits for a real start.
        if (World.Scenes.PendingLoad is not null)
        {
            Skip();
            return;
        }
        Played played = World.State<Played>();
        if (played.Once)
        {
            Skip();
            return;
        }
        played.Once = true;
        if (prefs.HasKey("firslaunch"))
        {
            if (skipper != null)
                skipper.SetActive(true);
            StartRoutine(TimeClose());
        }
        else
        {
            if (skipper != null)
                skipper.SetActive(false);
            prefs.SetString("firslaunch", "first");
            Log.Info("первый запуск");
        }
    }

    private IEnumerator TimeClose()
    {
        yield return Wait.Seconds(23f);
        if (skipper != null)
            skipper.SetActive(false);
    }

    public void Skip()
    {
        foreach (SceneObject? o in new[] { slider1, slider2, slider3, skipper })
        {
            if (o != null)
                o.SetActive(false);
        }
    }

    public void SaveDateDelete() => GameSettings.DeleteSettings(World!);
}

/// <summary>Shows the intro's slides one after another, then takes them away.</summary>
public class IntroSlides : Component
{
    public SceneObject[] Slides = Array.Empty<SceneObject>();
    public float SlideSeconds = 7f;

    /// <summary>Hidden with the last slide (the skip button).</summary>
    public SceneObject? HideWhenDone;

    private float shownAt;
    private int current;

    protected override void OnStart()
    {
        current = 0;
        shownAt = World!.Time.Time;
        // Put away before it began (the intro has played already this run).
        if (Slides.Length > 0 && Slides[0] != null && !Slides[0].ActiveSelf)
        {
            current = Slides.Length;
            return;
        }
        Show(0);
    }

    protected override void OnUpdate()
    {
        if (current >= Slides.Length)
            return;
        // A skipped intro has put its slides away already.
        if (Slides[current] != null && !Slides[current].ActiveSelf)
        {
            current = Slides.Length;
            return;
        }
        if (World!.Time.Time - shownAt < SlideSeconds)
            return;
        shownAt = World.Time.Time;
        current++;
        Show(current);
        if (current >= Slides.Length && HideWhenDone != null)
            HideWhenDone.SetActive(false);
    }

    private void Show(int index)
    {
        for (int i = 0; i < Slides.Length; i++)
        {
            if (Slides[i] != null)
                Slides[i].SetActive(i == index);
        }
    }

    /// <summary>True while a slide is up (the menu waits under it).</summary>
    public bool Playing => current < Slides.Length;
}
