using Hollen.Engine;

namespace Hollen.Game;

/// <summary>A plank that only the hammer in hand can hurt.</summary>
public class WoodFind : Component
{
    public HitMark? hitmark;

    public const string HammerView = "Hammer_FPS(Clone)";

    protected override void OnUpdate()
    {
        if (hitmark == null)
            return;
        hitmark.DamageMult = World!.Find(HammerView) != null ? 0f : 1f;
    }
}
