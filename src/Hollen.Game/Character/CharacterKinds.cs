using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>What the character kinds share: the move animation parameters and the fall check.</summary>
public abstract class CharacterKind : CharacterSystem
{
    /// <summary>Falling faster than this (downward) counts as a deadly fall.</summary>
    public const float FallSpeed = -20f;

    /// <summary>Damage of a deadly fall.</summary>
    public const int FallDamage = 10000;

    /// <summary>Damage this kind takes from a fall.</summary>
    protected virtual int FallDamageTaken => FallDamage;

    public override void UpdateFunction()
    {
        base.UpdateFunction();
        if (Motor != null && isAlive && Motor.velocity.Y < FallSpeed)
            ApplyDamage(FallDamageTaken, Motor.velocity, "", "");
    }

    public override void PlayMoveAnimation(float magnitude)
    {
        if (animator == null)
            return;
        animator.SetFloat("Speed", magnitude);
        animator.SetBool("Grounded", Motor == null || Motor.grounded);
    }

    public override void PlayAttackAnimation(int attackType)
    {
        if (animator == null)
            return;
        animator.SetInteger("AttackType", attackType);
        animator.SetTrigger("Attack");
    }
}

/// <summary>The player's character: reports its death to the score keeper and drops what it carries.</summary>
public class PlayerCharacter : CharacterKind
{
    private Camera? view;
    private AudioListener? ears;
    private bool viewLooked;

    public override void UpdateFunction()
    {
        base.UpdateFunction();
        // Only the local player's own character looks and listens through its head.
        if (!viewLooked)
        {
            view = GetComponentInChildren<Camera>(true);
            ears = GetComponentInChildren<AudioListener>(true);
            viewLooked = true;
            // The view is only ever on for the player's own character: it never draws its body.
            if (view != null)
                view.HiddenBody = Transform;
        }
        if (view != null && view.Enabled != IsMine)
            view.Enabled = IsMine;
        if (ears != null && ears.Enabled != IsMine)
            ears.Enabled = IsMine;
    }

    private void OnThisThingDead()
    {
        ScoreManager? score = Varnix.scoreManager;
        if (score != null)
        {
            score.AddDead(ID);
            if (!string.IsNullOrEmpty(LastHitByID) && LastHitByID != ID)
                score.AddScore(LastHitByID, 1);
        }
        if (inventory != null)
            inventory.DropAllItem();
        PlayerSave? save = Varnix.playerSave;
        if (save != null)
            save.ForgetPlayer(this);
    }
}

/// <summary>A human character (the kit's people): falls only hurt its feelings (the pain sound).</summary>
public class HumanCharacter : CharacterKind
{
    protected override int FallDamageTaken => 0;
}

/// <summary>An animal: falls kill it like the player.</summary>
public class AnimalCharacter : CharacterKind
{
    public override void PlayMoveAnimation(float magnitude)
    {
        if (animator == null)
            return;
        animator.SetFloat("Speed", magnitude);
    }
}
