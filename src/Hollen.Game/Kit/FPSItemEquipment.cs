using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// What the character holds, drawn in front of its camera: primary and secondary actions and
/// reload. Using it plays its action (a swing, a kick, a bite) as a short move of the view away
/// from its rest pose and back, at most once per <see cref="UseInterval"/>.
/// </summary>
public class FPSItemEquipment : Component
{
    public bool Triggering;
    public bool Triggering2;
    public int Reloads;

    /// <summary>Seconds between two uses.</summary>
    public float UseInterval = 0.5f;

    /// <summary>Length of the action's move.</summary>
    public float ActionTime = 0.35f;

    /// <summary>The move at its peak: a local offset and a turn (Euler degrees).</summary>
    public Vector3 ActionOffset = new(0f, 0f, 0.1f);
    public Vector3 ActionRotation;

    /// <summary>Repeat while the button is held (otherwise once per press).</summary>
    public bool Automatic;

    public AudioClip? SoundUse;

    /// <summary>The inventory and slot the item was taken from.</summary>
    public CharacterInventory? inventory;
    public ItemCollector? Slot;

    /// <summary>How many times the action has been played.</summary>
    public int Uses;

    private Vector3 restPosition;
    private Quaternion restRotation = Quaternion.Identity;
    private bool restTaken;
    private float nextUse;
    private float actionStart = float.NegativeInfinity;

    protected override void OnStart() => TakeRest();

    private void TakeRest()
    {
        if (restTaken)
            return;
        restTaken = true;
        restPosition = Transform.LocalPosition;
        restRotation = Transform.LocalRotation;
    }

    public virtual void Trigger()
    {
        bool pressed = !Triggering;
        Triggering = true;
        if ((pressed || Automatic) && World is { } w && w.Time.Time >= nextUse)
        {
            nextUse = w.Time.Time + UseInterval;
            actionStart = w.Time.Time;
            Uses++;
            if (SoundUse != null)
                AudioSource.PlayClipAtPoint(SoundUse, Transform.Position);
            if (inventory != null)
                inventory.EquipmentOnAction();
            OnUse();
        }
    }

    public virtual void OnTriggerRelease() => Triggering = false;
    public virtual void Trigger2() => Triggering2 = true;
    public virtual void OnTrigger2Release() => Triggering2 = false;
    public virtual void Reload() => Reloads++;

    /// <summary>What using the item does (the action's move is played anyway).</summary>
    protected virtual void OnUse()
    {
    }

    /// <summary>Whether the action's move is playing.</summary>
    public bool Acting => World is { } w && w.Time.Time - actionStart < ActionTime;

    protected override void OnUpdate()
    {
        TakeRest();
        if (World is not { } w)
            return;
        float t = (w.Time.Time - actionStart) / MathF.Max(ActionTime, 1e-3f);
        float k = t is >= 0f and < 1f ? MathF.Sin(t * MathF.PI) : 0f;
        Transform.LocalPosition = restPosition + ActionOffset * k;
        Transform.LocalRotation = restRotation * Quat.Euler(ActionRotation * k);
    }

    /// <summary>The character holding the item.</summary>
    protected CharacterSystem? Holder => inventory != null ? inventory.character : Transform.Root.SceneObject.GetComponent<CharacterSystem>();

    /// <summary>The eye the item is held before: the camera's position and forward direction.</summary>
    protected (Vector3 Origin, Vector3 Forward) Eye()
    {
        Camera? cam = GetComponentInParent<Camera>();
        Transform eye = cam != null ? cam.Transform : Transform;
        return (eye.Position, eye.Forward);
    }
}

/// <summary>A tool held for hitting (hammer, crowbar): a swing hits the nearest thing the eye looks at within reach.</summary>
public class FPSItemMelee : FPSItemEquipment
{
    public int Damage = 15;

    /// <summary>How far the swing reaches from the eye (as far as the hand can use things).</summary>
    public float Reach = 3f;

    /// <summary>How many swings have hit something.</summary>
    public int Hits;

    protected override void OnUse()
    {
        CharacterSystem? holder = Holder;
        if (holder == null)
            return;
        var (origin, forward) = Eye();
        if (forward.LengthSquared() < 1e-12f)
            return;
        Vector3 dir = Vector3.Normalize(forward);
        RaycastHit? nearest = null;
        foreach (RaycastHit h in Physics.RaycastAll(origin, dir, Reach, ~0, QueryTriggers.Collide))
        {
            if (h.Collider == null || h.Collider.Transform.IsChildOf(holder.Transform) || !FPSRayActive.Shootable(h.Collider))
                continue;
            if (nearest is null || h.Distance < nearest.Value.Distance)
                nearest = h;
        }
        if (nearest is not { } hit)
            return;
        Hits++;
        var pack = new DamagePackage { Position = hit.Point, Direction = dir, Normal = hit.Normal, Damage = Damage, ID = holder.ID, Team = holder.Team };
        DamagePackage.Send(hit.Collider.SceneObject, "OnHit", pack);
        DamageManager.ReportHit(hit.Collider, pack);
    }
}

/// <summary>A gun: each shot takes one unit of its ammunition and hits the nearest thing on the eye's ray.</summary>
public class FPSItemGun : FPSItemEquipment
{
    public int Damage = 25;
    public ItemData? AmmoItem;
    public AudioClip? SoundEmpty;

    /// <summary>The flash shown for a moment at each shot.</summary>
    public SceneObject? MuzzleFlash;
    public float FlashTime = 0.06f;

    private float flashUntil;

    /// <summary>The field of view while aiming down the gun; the zoom button toggles it.</summary>
    public float ZoomFieldOfView = 30f;

    private FPSController? zoomedView;

    public override void Trigger2()
    {
        base.Trigger2();
        FPSController? view = Holder is { } holder ? holder.GetComponent<FPSController>() : null;
        if (view == null)
            return;
        view.Zoom(ZoomFieldOfView);
        zoomedView = view.zooming ? view : null;
    }

    // A gun put away, dropped or lost leaves no narrowed view behind it.
    protected override void OnDestroy()
    {
        if (zoomedView != null && zoomedView.zooming)
            zoomedView.Zoom(zoomedView.fovTemp);
        zoomedView = null;
        base.OnDestroy();
    }

    protected override void OnUse()
    {
        if (AmmoItem != null && (inventory == null || !inventory.RemoveItemByItemData(AmmoItem, 1)))
        {
            if (SoundEmpty != null)
                AudioSource.PlayClipAtPoint(SoundEmpty, Transform.Position);
            return;
        }
        if (MuzzleFlash != null && World is { } w)
        {
            MuzzleFlash.SetActive(true);
            flashUntil = w.Time.Time + FlashTime;
        }
        CharacterSystem? holder = Holder;
        if (holder == null || holder.rayActive == null)
            return;
        var (origin, forward) = Eye();
        holder.rayActive.Shoot(origin, forward, Damage);
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (MuzzleFlash != null && MuzzleFlash.ActiveSelf && World is { } w && w.Time.Time >= flashUntil)
            MuzzleFlash.SetActive(false);
    }

    /// <summary>Rounds left in the inventory.</summary>
    public int Ammo => AmmoItem != null && inventory != null ? inventory.CountItem(AmmoItem.ItemID) : 0;
}

/// <summary>
/// Something eaten, drunk or applied (food, water, medkit): each use takes one unit from its slot
/// and tells the character ("Eating", "Drinking", "Healing", no receiver required).
/// </summary>
public class FPSItemUse : FPSItemEquipment
{
    public int Food;
    public int Water;
    public int Heal;

    protected override void OnUse()
    {
        CharacterSystem? holder = Holder;
        if (inventory == null || Slot == null || holder == null)
            return;
        if (!inventory.RemoveItemByCollector(Slot, 1))
            return;
        if (Food != 0)
            holder.SendMessage("Eating", Food);
        if (Water != 0)
            holder.SendMessage("Drinking", Water);
        if (Heal != 0)
            holder.SendMessage("Healing", Heal);
    }
}

/// <summary>A lamp: each use switches its beam on or off.</summary>
public class FPSItemLight : FPSItemEquipment
{
    public SceneObject? Beam;

    protected override void OnUse()
    {
        if (Beam != null)
            Beam.SetActive(!Beam.ActiveSelf);
    }
}
