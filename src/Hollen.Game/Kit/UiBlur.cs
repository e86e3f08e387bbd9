using Hollen.Engine;
using Hollen.Engine.Ui;

namespace Hollen.Game;

/// <summary>
/// The play view pushed back behind a panel: while enabled, a translucent full-screen picture
/// under the panels (our stand-in for a blur; only its switch is used).
/// </summary>
public class UiBlur : Component
{
    public Graphic? Veil;

    protected override void OnStart() => Enabled = false;

    protected override void OnEnable() => Show(true);

    protected override void OnDisable() => Show(false);

    private void Show(bool on)
    {
        if (Veil != null)
            Veil.Enabled = on;
    }
}
