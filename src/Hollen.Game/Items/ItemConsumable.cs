using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// On an item's template: used from the inventory, one unit is eaten, drunk or applied and the
/// character's food, water or health grows by these amounts (through its hunger component, so a
/// client's need is met by the host and mirrored back).
/// </summary>
public class ItemConsumable : Component
{
    public int Food;
    public int Water;
    public int Heal;
    public AudioClip? SoundUse;

    /// <summary>Takes one unit from the slot and meets the need; false when nothing was taken.</summary>
    public bool Consume(CharacterInventory inventory, ItemCollector slot)
    {
        CharacterSystem? c = inventory.character;
        if (c == null || !inventory.RemoveItemByCollector(slot, 1))
            return false;
        if (Food != 0)
            c.SendMessage("Eating", Food);
        if (Water != 0)
            c.SendMessage("Drinking", Water);
        if (Heal != 0)
            c.SendMessage("Healing", Heal);
        if (SoundUse != null)
            AudioSource.PlayClipAtPoint(SoundUse, c.Transform.Position);
        return true;
    }
}
