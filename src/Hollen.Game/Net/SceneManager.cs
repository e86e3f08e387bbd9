using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// Level state kept the same on every peer: the host streams the time of day, announces each
/// felled tree, answers a joining client's request for the whole list and orders resets.
/// </summary>
public class SceneManager : Component
{
    public LevelPreset[] LevelPresets = Array.Empty<LevelPreset>();
    public DayNightCycle? dayNight;
    public TreesManager? Trees;
    public NetworkView? networkViewer;

    /// <summary>How often one player's request for the felled-tree list is answered, in seconds.</summary>
    public const float ListAnswerInterval = 1f;

    private readonly Dictionary<int, float> lastListAnswer = new();

    protected override void OnStart()
    {
        if (networkViewer == null)
            networkViewer = GetComponent<NetworkView>();
        if (Trees == null)
            Trees = World!.FindObjectOfType<TreesManager>();
    }

    private TreesManager? FindTrees()
    {
        if (Trees == null)
            Trees = World!.FindObjectOfType<TreesManager>();
        return Trees;
    }

    protected override void OnUpdate()
    {
        if (dayNight == null)
            dayNight = World!.FindObjectOfType<DayNightCycle>();
        if (Network.IsServer && dayNight != null && networkViewer != null)
            networkViewer.RPCUnreliable("dayTimeUpdate", RPCMode.Others, dayNight.Timer);
    }

    /// <summary>Host: restores every tree on every peer, itself included.</summary>
    public void ResetAllTrees()
    {
        if (networkViewer != null && Network.IsServer)
            networkViewer.RPC("resetAllTrees", RPCMode.All);
    }

    /// <summary>Client: asks the host for the felled trees (when its level starts).</summary>
    public void GetInitializeeScene()
    {
        if (networkViewer != null && Network.IsClient)
            networkViewer.RPC("UpdateRemovedTrees", RPCMode.Server);
    }

    /// <summary>Host: tells the others that a tree has fallen.</summary>
    public void SendRemovedTreeIndex(int index)
    {
        if (networkViewer != null && Network.IsServer)
            networkViewer.RPC("sendRemovedTreeIndex", RPCMode.Others, index);
    }

    [RPC(RpcFrom.Server)]
    private void dayTimeUpdate(float time)
    {
        if (dayNight != null && float.IsFinite(time))
            dayNight.Timer = time;
    }

    [RPC(RpcFrom.Server)]
    private void resetAllTrees()
    {
        TreesManager? trees = FindTrees();
        if (trees != null)
            trees.ResetTrees();
    }

    [RPC(RpcFrom.Server)]
    private void sendRemovedTreeIndex(int index)
    {
        TreesManager? trees = FindTrees();
        if (trees != null)
            trees.RemoveATrees(index);
    }

    // The answer goes to everyone, so a client asking again and again would make the host
    // send the whole list to all players each time: one answer a second per asker.
    [RPC(RpcFrom.AnyoneToServer)]
    private void UpdateRemovedTrees(NetworkMessageInfo info)
    {
        TreesManager? trees = FindTrees();
        if (!Network.IsServer || trees == null || networkViewer == null)
            return;
        float now = World!.Time.RealtimeSinceStartup;
        if (lastListAnswer.TryGetValue(info.Sender.Id, out float last) && now - last < ListAnswerInterval)
        {
            Network.LogRefusal(info.Sender, "UpdateRemovedTrees", $"UpdateRemovedTrees from player {info.Sender} again within {ListAnswerInterval} s; not answered");
            return;
        }
        lastListAnswer[info.Sender.Id] = now;
        networkViewer.RPC("getRemovedIndex", RPCMode.Others, trees.GetRemovedTrees());
    }

    [RPC(RpcFrom.Server)]
    private void getRemovedIndex(string indexremoved)
    {
        TreesManager? trees = FindTrees();
        if (trees != null)
            trees.UpdateRemovedTrees(indexremoved ?? "");
    }
}
