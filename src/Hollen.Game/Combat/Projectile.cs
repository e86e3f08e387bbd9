using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// A networked damage source with a fixed lifetime: the peer that owns it ends it and streams
/// its pose to the others; wherever it is destroyed it leaves a copy of <see cref="Spawn"/> (an
/// explosion, say) that carries its owner on.
/// </summary>
public class Projectile : DamageBase
{
    public float Duration = 3f;
    public SceneObject? Spawn;
    public float timeTemp;
    public NetworkView? networkViewer;
    public bool isQuitting;

    private bool ending;

    private static bool InSession => Network.IsServer || Network.IsClient;

    protected override void OnStart()
    {
        if (networkViewer == null)
            networkViewer = GetComponent<NetworkView>();
        timeTemp = World!.Time.Time;
    }

    protected override void OnUpdate()
    {
        // Without a view the projectile is this peer's alone, so this peer ends it.
        bool mine = networkViewer == null || networkViewer.IsMine;
        if ((mine || !InSession) && !ending && World!.Time.Time >= timeTemp + Duration)
        {
            End();
            return;
        }
        if (networkViewer != null && networkViewer.IsMine && InSession)
            networkViewer.RPCUnreliable("PositionUpdate", RPCMode.Others, Transform.Position, Transform.Rotation, OwnerID ?? "", OwnerTeam ?? "");
    }

    private void End()
    {
        ending = true;
        if (!InSession)
        {
            Destroy(SceneObject);
            return;
        }
        if (networkViewer != null)
        {
            NetworkViewID id = networkViewer.ViewID;
            Network.Destroy(id);
            Network.RemoveRPCs(id);
        }
        else
        {
            Network.Destroy(SceneObject);
        }
    }

    /// <summary>
    /// The owner's pose and identity. Only the owner of the view may send it, and it can name only
    /// itself as the owner: a forged id would credit someone else with the kill.
    /// </summary>
    [RPC(RpcFrom.Owner)]
    private void PositionUpdate(Vector3 position, Quaternion rotation, string id, string team, NetworkMessageInfo info)
    {
        if (networkViewer != null && id == info.Sender.ToString() && id == networkViewer.Owner.ToString())
        {
            OwnerID = id;
            OwnerTeam = team ?? "";
        }
        if (!float.IsFinite(position.X + position.Y + position.Z) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) || rotation.LengthSquared() < 1e-6f)
            return;
        Transform.SetPositionAndRotation(position, Quaternion.Normalize(rotation));
    }

    protected override void OnApplicationQuit() => isQuitting = true;

    protected override void OnDestroy()
    {
        World? w = World;
        if (isQuitting || Spawn == null || w is null || w.Scenes.IsLoading || w.QuitRequested)
            return;
        SceneObject copy = w.Instantiate(Spawn, Transform.Position, Transform.Rotation);
        DamageBase? source = copy.GetComponent<DamageBase>();
        if (source != null)
        {
            source.OwnerID = OwnerID;
            source.OwnerTeam = OwnerTeam;
        }
    }
}

/// <summary>Flies its object straight ahead, without physics, for two seconds.</summary>
public class ProjectileMove : Component
{
    public float Speed = 100f;

    /// <summary>How long the object flies before it goes.</summary>
    public const float LifeTime = 2f;

    protected override void OnStart() => Destroy(SceneObject, LifeTime);

    protected override void OnFixedUpdate() =>
        Transform.Position += Transform.Forward * (Speed * World!.Time.FixedDeltaTime);
}
