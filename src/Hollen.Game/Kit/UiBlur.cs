using Hollen.Engine;
using Hollen.Engine.Ui;

namespace Hollen.Game;

/// <summary>
/// The play view pushed back behind a panel. While enabled, a translucent full-screen picture
/// lies under the panels, and at the quality levels that allow it the view behind is blurred.
/// </summary>
public class UiBlur : Component
{
    public Graphic? Veil;

    /// <summary>Blur radius in pixels at 1280 by 720.</summary>
    public float Radius = 6f;

    private bool blurring;

    protected override void OnStart() => Enabled = false;

    protected override void OnEnable() => Show(true);

    protected override void OnDisable() => Show(false);

    // The quality can change while the panel is open (it is the settings panel's own control).
    protected override void OnUpdate() => Blur(World!.Graphics.Quality.Current.BackgroundBlur);

    private void Show(bool on)
    {
        if (Veil != null)
            Veil.Enabled = on;
        if (World is { } w)
            Blur(on && w.Graphics.Quality.Current.BackgroundBlur);
    }

    private void Blur(bool on)
    {
        if (on == blurring)
            return;
        blurring = on;
        World!.Graphics.BlurEnabled = on;
        if (on)
            World.Graphics.BlurRadius = Radius;
    }
}
