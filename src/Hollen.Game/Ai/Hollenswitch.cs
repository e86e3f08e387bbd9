using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// A zone that swaps the Hollen's look (asleep in bed, the apron in the kitchen) while the named
/// body stays in it and its marker is not in the <see cref="Active"/> colour. The regular look
/// comes back in the physics step after the zone last applied the swap.
/// </summary>
public class Hollenswitch : Component
{
    // Mesh renderers rather than only skinned ones: the Hollen is built of plain meshes, and a
    // skinned renderer is a mesh renderer too.
    public Renderer? Marker;
    public Color Active;
    public bool signal;
    public string zonaname = "";
    public string activeskin = "";
    public string activeskin2 = "";
    public string activeskin3 = "";
    public string activeskin4 = "";
    public string activeskin5 = "";
    public string activeskin6 = "";
    public SceneObject? modelactive;
    public MeshRenderer? modelactive2;
    public MeshRenderer? modelactive3;
    public MeshRenderer? modelactive4;
    public MeshRenderer? modelactive5;
    public MeshRenderer? modelactive6;
    public MeshRenderer? modelactive7;
    public MeshRenderer? skin1;
    public MeshRenderer? skin2;
    public MeshRenderer? skin3;
    public MeshRenderer? skin4;
    public MeshRenderer? skin5;
    public MeshRenderer? skin6;
    public MeshRenderer? skin7;
    public MeshRenderer? skin8;
    public MeshRenderer? skin9;
    public MeshRenderer? skin10;

    /// <summary>
    /// Parts of the regular figure (a leg, the upper body) hidden whole during the swap, beside the
    /// ten skins: every renderer under each that shows in the regular look, so a mesh added to the
    /// figure later hides with it. The marker and the swap's own models are left alone.
    /// </summary>
    public SceneObject[] figureParts = Array.Empty<SceneObject>();

    private readonly List<Renderer> figure = new();

    /// <summary>Whether the swapped look is showing.</summary>
    public bool Swapped { get; private set; }

    protected override void OnStart()
    {
        modelactive2 = Resolve(activeskin);
        modelactive3 = Resolve(activeskin2);
        modelactive4 = Resolve(activeskin3);
        modelactive5 = Resolve(activeskin4);
        modelactive6 = Resolve(activeskin5);
        modelactive7 = Resolve(activeskin6);
        figure.Clear();
        foreach (SceneObject part in figureParts)
        {
            if (part == null)
                continue;
            foreach (Renderer r in part.GetComponentsInChildren<Renderer>(includeInactive: true))
            {
                if (r.Enabled && r != Marker && !IsSwapModel(r) && !figure.Contains(r))
                    figure.Add(r);
            }
        }
    }

    private bool IsSwapModel(Renderer r) =>
        r == modelactive2 || r == modelactive3 || r == modelactive4 || r == modelactive5 || r == modelactive6 || r == modelactive7;

    private MeshRenderer? Resolve(string name)
    {
        modelactive = string.IsNullOrEmpty(name) ? null : World!.Find(name);
        return modelactive != null ? modelactive.GetComponent<MeshRenderer>() : null;
    }

    protected override void OnFixedUpdate()
    {
        if (!signal)
            ShowLook(swapped: false);
        signal = false;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (Marker == null || Marker.Color == Active)
            return;
        if (other.SceneObject.Name != zonaname)
            return;
        ShowLook(swapped: true);
        signal = true;
    }

    protected virtual void ShowLook(bool swapped)
    {
        Swapped = swapped;
        Show(skin1, !swapped); Show(skin2, !swapped); Show(skin3, !swapped); Show(skin4, !swapped); Show(skin5, !swapped);
        Show(skin6, !swapped); Show(skin7, !swapped); Show(skin8, !swapped); Show(skin9, !swapped); Show(skin10, !swapped);
        Show(modelactive2, swapped); Show(modelactive3, swapped); Show(modelactive4, swapped);
        Show(modelactive5, swapped); Show(modelactive6, swapped); Show(modelactive7, swapped);
        foreach (Renderer r in figure)
            Show(r, !swapped);
    }

    private static void Show(Renderer? r, bool on)
    {
        if (r != null)
            r.Enabled = on;
    }
}

/// <summary>The bed's look swap, which also lets the sleeper's sound (snoring, a music box) be heard while it lasts.</summary>
public class Hollenswitchbed : Hollenswitch
{
    public string soundname = "";
    public AudioSource? soundmaster;

    protected override void OnStart()
    {
        base.OnStart();
        if (!string.IsNullOrEmpty(soundname))
        {
            SceneObject? o = World!.Find(soundname);
            soundmaster = o != null ? o.GetComponent<AudioSource>() : null;
        }
    }

    protected override void ShowLook(bool swapped)
    {
        base.ShowLook(swapped);
        if (soundmaster != null)
            soundmaster.Mute = !swapped;
    }
}
