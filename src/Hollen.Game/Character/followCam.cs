/*
 * Places the camera once per frame in OnLateUpdate, in one of two modes that Space toggles. Free
 * flight adds the axes to movement and takes X and Z from it; following derives the position from
 * target. Both ease the camera's Y toward height, which the scroll wheel changes.
 */
using System.Numerics;
using Hollen.Engine;
using Hollen.Engine.Input;

namespace Hollen.Game;

/// <summary>A stand-alone camera that follows a target from behind (toward world -z) or flies freely over the level.</summary>
public class followCam : Component
{
    public bool followTarget;
    public Transform? target;
    public float distance = 10f;
    public float height = 5f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;
    public float speed = 1f;
    public float tempSpeed;
    public Vector3 movement;

    public const float MinHeight = 5f;
    public const float MaxHeight = 45f;

    protected override void OnStart()
    {
        tempSpeed = speed;
        if (!followTarget)
            movement = Transform.Position;
    }

    protected override void OnLateUpdate()
    {
        float dt = World!.Time.DeltaTime;

        // The step grows with the camera's own Y: at Y 20, a 0.02 s frame and a scroll of 0.1
        // lower height by 0.1 * 20 * 0.02 * 50 = 2.
        if (height >= MinHeight && height <= MaxHeight)
            height += -Input.GetAxis("Mouse ScrollWheel") * Transform.Position.Y * dt * 50f;
        height = Mathx.Clamp(height, MinHeight, MaxHeight);

        if (Input.GetKeyDown(KeyCode.Space))
            followTarget = !followTarget;

        Vector3 pos = Transform.Position;
        if (!followTarget)
        {
            // Scaled from tempSpeed, the speed saved in OnStart, so repeated presses do not
            // compound.
            if (Input.GetKeyDown(KeyCode.LeftShift))
                speed = tempSpeed * 2.5f;
            if (Input.GetKeyUp(KeyCode.LeftShift))
                speed = tempSpeed;
            float h = Input.GetAxis("Horizontal");
            float v = Input.GetAxis("Vertical");
            movement += new Vector3(h * speed * dt, 0f, v * speed * dt);
            float y = Mathx.Lerp(pos.Y, height, heightDamping * dt);
            Transform.Position = new Vector3(movement.X, y, movement.Z);
            return;
        }
        if (target == null)
            return;
        Vector3 t = target.Position;
        float fy = Mathx.Lerp(pos.Y, t.Y + height, heightDamping * dt);
        // Storing the follow position in movement lets free flight continue from here after Space,
        // without a jump.
        movement = new Vector3(t.X, fy, t.Z - distance);
        Transform.Position = movement;
        Transform.LookAt(target);
    }
}
