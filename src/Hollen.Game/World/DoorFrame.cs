using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// A door that opens and closes through its animator's "IsOpen". The host (or an offline game)
/// decides the state and streams it every frame; a client only asks for a toggle.
/// </summary>
public class DoorFrame : Component
{
    public Animator? animator;
    public bool IsOpen;
    public float timeTemp;
    public float Cooldown = 0.5f;
    public string DoorKey = "";
    public NetworkView? networkViewer;

    protected override void OnStart()
    {
        if (animator == null)
            animator = GetComponent<Animator>();
        if (networkViewer == null)
            networkViewer = GetComponent<NetworkView>();
    }

    /// <summary>A character asks for a toggle (the character is not inspected).</summary>
    public void Access(CharacterSystem? character)
    {
        if (Network.IsClient)
        {
            if (networkViewer != null)
                networkViewer.RPC("accessDoor", RPCMode.Server, (NetValue)DoorKey);
            return;
        }
        AccessDoor(DoorKey);
    }

    /// <summary>Toggles the door when the key matches and the cooldown since the last toggle has passed.</summary>
    public void AccessDoor(string key)
    {
        float now = World!.Time.Time;
        if (key == DoorKey && now > timeTemp + Cooldown)
        {
            IsOpen = !IsOpen;
            timeTemp = now;
        }
    }

    [RPC(RpcFrom.AnyoneToServer)]
    private void accessDoor(string key) => AccessDoor(key ?? "");

    [RPC(RpcFrom.Server)]
    private void doorUpdate(bool doorstate) => IsOpen = doorstate;

    protected override void OnUpdate()
    {
        if (animator != null)
            animator.SetBool("IsOpen", IsOpen);
        if (Network.IsServer && networkViewer != null)
            networkViewer.RPCUnreliable("doorUpdate", RPCMode.Others, (NetValue)IsOpen);
    }
}
