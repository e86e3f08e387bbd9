using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

public partial class CharacterInventory
{
    /// <summary>
    /// Takes the slot's item in hand: its first-person view in front of the camera and its
    /// third-person equipment on the body. Using the item in hand again puts it away.
    /// </summary>
    public void EquipItemByCollector(ItemCollector? collector)
    {
        if (collector == null || collector.IsEmpty || !Items.Contains(collector))
            return;
        if (ReferenceEquals(collector, EquippedSlot))
        {
            UnEquip();
            return;
        }
        ItemData item = collector.Item!;
        // Food, water and medicine are used up at once rather than taken in hand.
        ItemConsumable? consumable = item.GetComponent<ItemConsumable>();
        if (consumable != null)
        {
            consumable.Consume(this, collector);
            return;
        }
        UnEquip();
        if (item.ItemFPS == null && item.ItemEquip == null)
            return;
        EquippedSlot = collector;
        if (item.ItemFPS != null && FPSViewParent() is { } parent && World is { } w)
        {
            SceneObject view = w.Instantiate(item.ItemFPS.SceneObject, parent);
            view.Transform.LocalPosition = item.ItemFPS.Transform.LocalPosition;
            view.Transform.LocalRotation = item.ItemFPS.Transform.LocalRotation;
            FPSItemEquipment? fps = view.GetComponent<FPSItemEquipment>();
            if (fps != null)
            {
                fps.inventory = this;
                fps.Slot = collector;
            }
            FPSEquipment = fps;
        }
        AttachThirdPerson(item);
        if (networkViewer != null && IsOwnedHere && (Network.IsServer || Network.IsClient))
            networkViewer.RPC("equipUpdate", RPCMode.Others, item.ItemID);
    }

    /// <summary>Puts away what is in hand.</summary>
    public void UnEquip()
    {
        bool had = EquippedSlot != null || FPSEquipment != null || TDEquipment != null;
        EquippedSlot = null;
        if (FPSEquipment != null)
            Destroy(FPSEquipment.SceneObject);
        FPSEquipment = null;
        if (TDEquipment != null)
            Destroy(TDEquipment.SceneObject);
        TDEquipment = null;
        if (had && networkViewer != null && IsOwnedHere && (Network.IsServer || Network.IsClient))
            networkViewer.RPC("equipUpdate", RPCMode.Others, "");
    }

    // Other peers show what this character holds on its body.
    [RPC]
    private void equipUpdate(string id, NetworkMessageInfo info)
    {
        if (!FromOwner(info) || IsOwnedHere)
            return;
        if (TDEquipment != null)
            Destroy(TDEquipment.SceneObject);
        TDEquipment = null;
        ItemManager? catalogue = Varnix.itemManager;
        ItemData? item = catalogue != null ? catalogue.GetItemDataByID(id) : null;
        if (item != null)
            AttachThirdPerson(item);
    }

    private void AttachThirdPerson(ItemData item)
    {
        if (item.ItemEquip == null || World is not { } w)
            return;
        Transform parent = Transform;
        Vector3 position = EquipOffset;
        Quaternion rotation = item.ItemEquip.Transform.LocalRotation;
        ItemSticker? sticker = StickerFor(item.ItemEquip.itemType);
        if (sticker != null)
        {
            parent = sticker.Transform;
            position = Vector3.Zero;
            rotation = Quat.Euler(sticker.RotationOffset) * rotation;
        }
        SceneObject copy = w.Instantiate(item.ItemEquip.SceneObject, parent);
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        TDEquipment = copy.GetComponent<ItemEquipment>();
        // The local player sees the item in hand through the first-person view; the copy on its
        // own body would only get in the way of the camera.
        if (IsOwnedHere && GetComponentInChildren<FPSCamera>(true) != null)
        {
            foreach (Renderer r in copy.GetComponentsInChildren<Renderer>(true))
                r.Enabled = false;
        }
    }

    private ItemSticker? StickerFor(EquipType type)
    {
        ItemSticker? any = null;
        foreach (ItemSticker s in itemStickers)
        {
            if (s == null || s.equipType != type)
                continue;
            if (s.Primary)
                return s;
            any ??= s;
        }
        return any;
    }

    // The first-person view hangs under the camera's item view object (or the camera itself).
    private Transform? FPSViewParent()
    {
        FPSCamera? cam = GetComponentInChildren<FPSCamera>(true);
        if (cam != null)
            return cam.FPSItemView != null ? cam.FPSItemView.Transform : cam.Transform;
        Camera? camera = GetComponentInChildren<Camera>(true);
        return camera != null ? camera.Transform : null;
    }

    /// <summary>The use action of the third-person equipment, when one is attached.</summary>
    public void EquipmentOnAction()
    {
        if (TDEquipment != null)
            TDEquipment.Action();
    }

    /// <summary>
    /// Drops units of a slot as a world item at the inventory's position: between 1 and what the
    /// slot holds. Offline a local copy, in a network game a network spawn in group 2.
    /// </summary>
    public void DropItemByCollector(ItemCollector? collector, int count)
    {
        if (collector == null || collector.IsEmpty || !Items.Contains(collector))
            return;
        count = Math.Clamp(count, 1, collector.Num);
        ItemData item = collector.Item!;
        int tag = collector.NumTag;
        if (!RemoveItemByCollector(collector, count))
            return;
        DropItemData(item, count, tag);
    }

    /// <summary>Spawns a world copy of an item carrying <paramref name="count"/> units and the tag.</summary>
    public SceneObject? DropItemData(ItemData? item, int count, int tag)
    {
        if (item == null || count < 1 || World is not { } w)
            return null;
        SceneObject template = item.SceneObject;
        // In front of the character, on the ground: at its feet the item would lie hidden inside its body.
        Vector3 forward = Transform.Forward.WithY(0f);
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        Vector3 at = ItemGround.Find(Transform.Position + forward * DropDistance + Vector3.UnitY * 0.5f, Vector3.Zero);
        Quaternion rotation = template.Transform.Rotation;
        SceneObject? copy = Network.IsServer || Network.IsClient
            ? Network.Instantiate(template, at, rotation, 2)
            : w.Instantiate(template, at, rotation);
        if (copy == null)
            return null;
        ItemData? dropped = copy.GetComponent<ItemData>();
        if (dropped != null)
        {
            dropped.NumTag = tag;
            dropped.Quantity = count;
        }
        return copy;
    }

    /// <summary>On death: nothing stays in hand. (The backpack that carries the items is the dropper's.)</summary>
    public virtual void DropAllItem() => UnEquip();
}
