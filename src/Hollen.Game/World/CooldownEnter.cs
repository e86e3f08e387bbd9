using Hollen.Engine;

namespace Hollen.Game;

/// <summary>A collider that switches on <see cref="maxsec"/> seconds after the object first runs.</summary>
public class CooldownEnter : Component
{
    public float maxsec;
    private float sec;
    private Collider? col;

    protected override void OnStart()
    {
        col = GetComponent<Collider>();
        if (col != null)
            col.Enabled = false;
    }

    protected override void OnFixedUpdate()
    {
        sec += World!.Time.DeltaTime;
        if (sec > maxsec && col != null && !col.Enabled)
            col.Enabled = true;
    }
}
