using Hollen.Engine;

namespace Hollen.Game;

/// <summary>The agent's health: hits lower it, the last one kills the agent, any other provokes a chase.</summary>
public class node_AIHealth : Component
{
    public float HP = 8f;

    /// <summary>Spawned in the agent's place when it dies.</summary>
    public SceneObject? spawnOnDeath;

    [RuntimeOnly] public node_AIMovement? aim;

    // Destruction waits for the end of the frame; further hits in that frame must not die again.
    private bool dead;

    public bool IsDead => dead;

    protected override void OnCreate() => aim = GetComponent<node_AIMovement>();

    /// <summary>Receiver of "Damage".</summary>
    public void Damage(float damage)
    {
        if (dead)
            return;
        HP -= damage;
        if (HP <= 0f)
        {
            dead = true;
            SceneObject? corpse = spawnOnDeath;
            if (corpse != null)
                Instantiate(corpse, Transform.Position, Transform.Rotation);
            Destroy(SceneObject);
            return;
        }
        node_AIMovement? ai = aim;
        if (ai != null && !ai.chase)
            ai.pursuePlayer(ai.playerVisible());
    }
}
