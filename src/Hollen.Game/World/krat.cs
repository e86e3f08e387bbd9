using Hollen.Engine;

namespace Hollen.Game;

/// <summary>A use counter: its zone switches on for good once it has been used more than <see cref="maxnum"/> times.</summary>
#pragma warning disable CS8981 // the level content names it so
public class krat : Component
#pragma warning restore CS8981
{
    public int num;
    public int maxnum;
    public Collider? zone;

    protected override void OnStart()
    {
        if (zone != null)
            zone.Enabled = false;
    }

    public void Pickup(CharacterSystem? character) => num += 1;

    protected override void OnUpdate()
    {
        if (num > maxnum && zone != null && !zone.Enabled)
            zone.Enabled = true;
    }
}
