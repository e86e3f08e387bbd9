using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>An attachment point on a character model for equipment of one kind.</summary>
public class ItemSticker : Component
{
    public EquipType equipType;
    public bool Primary;
    public int ItemIndex;
    public Vector3 RotationOffset;
}

/// <summary>Base of third-person equipment on a character's body.</summary>
public class ItemEquipment : Component
{
    public EquipType itemType;

    /// <summary>The equipment's use action.</summary>
    public virtual void Action()
    {
    }
}

/// <summary>Equipment whose action switches an object to a fixed state (a lamp's beam, say).</summary>
public class ItemToggleEquipment : ItemEquipment
{
    private CharacterSystem? character;
    public SceneObject? ItemToggle;
    public bool IsActive;
    private AudioSource? audioSource;
    public AudioClip? SoundFire;
    public AudioClip[] DamageSound = Array.Empty<AudioClip>();

    protected override void OnStart()
    {
        audioSource = GetComponent<AudioSource>();
        character = EquipmentStart.TakeOver(this, DamageSound);
    }

    public CharacterSystem? Character => character;

    public override void Action()
    {
        EquipmentStart.PlayFire(audioSource, SoundFire);
        if (ItemToggle != null)
            ItemToggle.SetActive(IsActive);
    }
}

/// <summary>Weapon equipment: its action plays the shot and shows the muzzle flash.</summary>
public class ItemWeaponEquipment : ItemEquipment
{
    private CharacterSystem? character;
    public SceneObject? MuzzleFX;
    private AudioSource? audioSource;
    public AudioClip? SoundFire;
    public AudioClip[] DamageSound = Array.Empty<AudioClip>();

    /// <summary>How long a muzzle flash stays.</summary>
    public const float MuzzleLifeTime = 2f;

    protected override void OnStart()
    {
        audioSource = GetComponent<AudioSource>();
        character = EquipmentStart.TakeOver(this, DamageSound);
    }

    public CharacterSystem? Character => character;

    public override void Action()
    {
        EquipmentStart.PlayFire(audioSource, SoundFire);
        if (MuzzleFX != null && World is { } w)
        {
            SceneObject fx = w.Instantiate(MuzzleFX, Transform.Position, Transform.Rotation);
            fx.Transform.SetParent(Transform);
            Destroy(fx, MuzzleLifeTime);
        }
    }
}

internal static class EquipmentStart
{
    // Equipment in hand changes the character's hurt sounds to its own.
    public static CharacterSystem? TakeOver(Component equipment, AudioClip[] damageSound)
    {
        CharacterSystem? character = equipment.Transform.Root.SceneObject.GetComponent<CharacterSystem>();
        if (character != null)
            character.DamageSound = damageSound ?? Array.Empty<AudioClip>();
        return character;
    }

    public static void PlayFire(AudioSource? source, AudioClip? clip)
    {
        if (source != null && source.Enabled && clip != null)
            source.PlayOneShot(clip);
    }
}

/// <summary>Marks the effect objects of stickers.</summary>
public class StickerEffect : Component
{
}

/// <summary>Marks a weapon's effect object.</summary>
public class WeaponEffect : StickerEffect
{
}

/// <summary>Marks an object that reacts to being picked up into an inventory.</summary>
public class ItemPickup : Component
{
    public virtual void Pickup(CharacterInventory inventory)
    {
    }
}
