/*
 * Toggles a drawer between two animator states when used. OnUpdate adds up the seconds since the
 * last toggle, Pickup checks them against maxsec, and Pick does the toggle and resets the count.
 */
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>A drawer or cupboard: use plays its open or close state, at most once per <see cref="maxsec"/> seconds.</summary>
public class OpenDraw : Component
{
    public Animator? anim;
    public int isOpen;
    public string Open = "";
    public string Close = "";
    public Collider? Drawer;
    private bool Drawernone;
#pragma warning disable IDE0052 // looked up as the kit does, not used further
    private Collider? col;
#pragma warning restore IDE0052
    public AudioClip? SoundPickup;
    /// <summary>
    /// Starts at 0, so the first use also has to wait until more than maxsec has passed.
    /// </summary>
    private float sec;
    public float maxsec;

    public float SecondsSinceToggle => sec;

    protected override void OnStart()
    {
        anim = GetComponent<Animator>();
        col = GetComponent<Collider>();
        Drawernone = Drawer == null;
    }

    protected override void OnUpdate() => sec += World!.Time.DeltaTime;

    /// <summary>Receiver of the use message.</summary>
    public void Pickup(CharacterSystem? character)
    {
        if (sec > maxsec)
            Pick();
    }

    /// <summary>Toggles without the cooldown test.</summary>
    public void Pick()
    {
        // Any value but 0 counts as open, so a drawer set to 1 beforehand closes on its first use.
        if (isOpen != 0)
        {
            if (anim != null)
                anim.Play(Close);
            isOpen = 0;
        }
        else
        {
            if (anim != null)
                anim.Play(Open);
            isOpen = 1;
        }
        sec = 0f;
        if (SoundPickup != null)
            AudioSource.PlayClipAtPoint(SoundPickup, Transform.Position);
        // The Drawer collider is on only while shut; it keeps its initial setting until the first
        // toggle.
        if (!Drawernone && Drawer != null)
            Drawer.Enabled = isOpen == 0;
    }
}
