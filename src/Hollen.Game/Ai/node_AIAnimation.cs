using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// Feeds the agent's animator from its steering, turns the head toward the player during a
/// chase, and turns the animation's root motion into the rigid body's velocity.
/// </summary>
public class node_AIAnimation : Component
{
    public bool useIK;

    /// <summary>Height above the player's position that the head looks at.</summary>
    public float lookOffset = 2f;

    [RuntimeOnly] public Animator? m_Animator;
    [RuntimeOnly] public node_AIMovement? aiM;
    [RuntimeOnly] public Rigidbody? m_Rigidbody;

    protected override void OnStart()
    {
        aiM = GetComponent<node_AIMovement>();
        m_Animator = GetComponent<Animator>();
        m_Rigidbody = GetComponent<Rigidbody>();
    }

    /// <summary>Moves "Forward" and "Turn" toward the steering values and sets the playback speed.</summary>
    public void UpdateAnimator(float fAmount, float tAmount, float smooth, float animSpeed)
    {
        Animator? anim = m_Animator;
        if (anim == null)
            return;
        float dt = World!.Time.DeltaTime;
        anim.SetFloat("Forward", fAmount, smooth, dt);
        anim.SetFloat("Turn", tAmount, smooth, dt);
        anim.Speed = animSpeed;
    }

    // The animator's look-at pass.
    private void OnAnimatorIK(int layerIndex)
    {
        Animator? anim = m_Animator;
        node_AIMovement? ai = aiM;
        if (!useIK || anim == null || ai == null || !ai.chase)
            return;
        SceneObject? player = ai.target;
        if (player == null)
            return;
        Vector3 p = player.Transform.Position;
        anim.SetLookAtWeight(1f);
        anim.SetLookAtPosition(new Vector3(p.X, p.Y + lookOffset, p.Z));
    }

    // The animator's root-motion pass: the clip's movement becomes horizontal velocity.
    private void OnAnimatorMove()
    {
        Animator? anim = m_Animator;
        Rigidbody? rb = m_Rigidbody;
        node_AIMovement? ai = aiM;
        float dt = World!.Time.DeltaTime;
        if (anim == null || rb == null || !(dt > 0f))
            return;
        float mult = ai != null ? ai.speedSettings.m_MoveSpeedMultiplier : 1f;
        Vector3 v = anim.DeltaPosition * mult / dt;
        rb.Velocity = new Vector3(v.X, rb.Velocity.Y, v.Z);
    }
}
