using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Gui;

namespace Hollen.Game;

/// <summary>
/// A world item, and on an item's template its catalogue entry. Looked at, it shows its name;
/// used, it goes into the user's inventory and leaves the world. In a network game the host
/// decides who gets it.
/// </summary>
public class ItemData : Component
{
    public Texture? ImageSprite;
    public string ItemName = "";
    public string Description = "";
    public int Price;
    public bool Stack = true;
    public FPSItemEquipment? ItemFPS;
    public ItemEquipment? ItemEquip;
    public int Quantity = 1;
    public int NumTag = -1;
    public AudioClip? SoundPickup;
    public string ItemID = "";
    public NetworkView? networkViewer;
    public bool ignore;
    public bool ShowInfo;

    /// <summary>Width and height of the name label.</summary>
    public static readonly Vector2 LabelSize = new(200f, 60f);

    // The host has granted this item to somebody: later requests for it are refused.
    private bool taken;

    // A client's request is on its way to the host; the character that asked gets the grant.
    private CharacterSystem? pendingTaker;

    /// <summary>Whether the item has been granted away (host) and is about to go.</summary>
    public bool Taken => taken;

    private static bool InSession => Network.IsServer || Network.IsClient;

    protected override void OnCreate()
    {
        // Only copies made at run time (drops, spawns) live on across loads; items placed in a
        // level belong to that level and go with it.
        if (SceneObject.Name.EndsWith("(Clone)", StringComparison.Ordinal) && World is { } w)
            w.KeepAcrossLoads(SceneObject);
        if (networkViewer == null)
            networkViewer = GetComponent<NetworkView>();
    }

    protected override void OnStart() => SendData();

    /// <summary>The owner of a networked item tells the others its count and tag.</summary>
    protected void SendData()
    {
        if (networkViewer != null && networkViewer.IsMine && InSession)
            networkViewer.RPC("GetData", RPCMode.Others, NumTag, Quantity);
    }

    [RPC(RpcFrom.Owner)]
    private void GetData(int numtag, int quantity)
    {
        // A count below one would make an item that gives nothing but still vanishes.
        if (quantity < 1)
            return;
        NumTag = numtag;
        Quantity = quantity;
    }

    protected override void OnFixedUpdate() => ShowInfo = false;

    /// <summary>Receiver of the look-at message.</summary>
    public void GetInfo() => ShowInfo = true;

    /// <summary>Receiver of the use message: takes the item into the character's inventory.</summary>
    public virtual void Pickup(CharacterSystem character)
    {
        if (character == null || character.inventory == null)
            return;
        CharacterInventory inventory = character.inventory;
        if (!ignore && !inventory.AddItemTest(this, Quantity))
            return;

        if (Network.IsClient)
        {
            // The host decides; the units arrive with its grant.
            if (networkViewer == null)
            {
                Log.Warning("Pickup of \"" + SceneObject.Name + "\" refused: it has no network view in a network game");
                return;
            }
            if (pendingTaker != null)
                return;
            pendingTaker = character;
            networkViewer.RPC("removeItem", RPCMode.Server);
            return;
        }

        if (Network.IsServer)
        {
            if (networkViewer == null)
            {
                Log.Warning("Pickup of \"" + SceneObject.Name + "\" refused: it has no network view in a network game");
                return;
            }
            if (taken)
                return;
            taken = true;
        }
        Take(inventory, Quantity, NumTag);
        RemoveItem();
    }

    private void Take(CharacterInventory inventory, int quantity, int numtag)
    {
        if (!ignore)
            inventory.AddItemByItemData(this, quantity, numtag, -1);
        if (SoundPickup != null)
            AudioSource.PlayClipAtPoint(SoundPickup, Transform.Position);
    }

    /// <summary>Removes the world item: destroyed offline, network-destroyed by the host, asked for by a client.</summary>
    public void RemoveItem()
    {
        if (Network.IsClient)
        {
            if (networkViewer != null)
                networkViewer.RPC("removeItem", RPCMode.Server);
            return;
        }
        if (Network.IsServer)
        {
            taken = true;
            if (networkViewer != null)
            {
                NetworkViewID view = networkViewer.ViewID;
                Network.Destroy(view);
                Network.RemoveRPCs(view);
            }
            else
            {
                Network.Destroy(SceneObject);
            }
            return;
        }
        Destroy(SceneObject);
    }

    /// <summary>A client asks for the item: the first asker while it lies there gets it.</summary>
    [RPC(RpcFrom.AnyoneToServer)]
    private void removeItem(NetworkMessageInfo info)
    {
        if (!Network.IsServer || taken || networkViewer == null)
            return;
        taken = true;
        networkViewer.RPC("pickupGranted", info.Sender, Quantity, NumTag);
        NetworkViewID view = networkViewer.ViewID;
        Network.Destroy(view);
        Network.RemoveRPCs(view);
    }

    /// <summary>The host's grant of this item to this peer.</summary>
    [RPC(RpcFrom.Server)]
    private void pickupGranted(int quantity, int numtag)
    {
        CharacterSystem? taker = pendingTaker;
        pendingTaker = null;
        if (taker == null || taker.inventory == null || quantity < 1)
            return;
        if (!ignore && !taker.inventory.AddItemByItemData(this, quantity, numtag, -1))
        {
            // The inventory filled up while the request travelled: the units go back to the ground.
            taker.inventory.DropItemData(this, quantity, numtag);
            return;
        }
        if (SoundPickup != null)
            AudioSource.PlayClipAtPoint(SoundPickup, Transform.Position);
    }

    protected override void OnGui()
    {
        if (!ShowInfo)
            return;
        DrawLabel(Transform.Position, ItemName);
    }

    /// <summary>The name label: a 200 x 60 box whose top-left corner sits on the projected point.</summary>
    public static void DrawLabel(Vector3 anchor, string text)
    {
        // The player looks through the character's own camera, which carries no main-camera tag.
        Camera? cam = Camera.Main;
        if (cam == null && World.Current is { } w)
            cam = w.Graphics.DrawingCamera;
        if (cam == null)
            return;
        Vector3 p = cam.WorldToScreenPoint(anchor);
        if (p.Z <= 0f)
            return;
        GuiStyle label = Gui.Skin.Label;
        label.Alignment = TextAnchor.MiddleCenter;
        Gui.Label(new Rect(p.X, Screen.Height - p.Y, LabelSize.X, LabelSize.Y), text);
    }
}
