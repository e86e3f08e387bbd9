using Hollen.Engine;

namespace Hollen.Game;

/// <summary>Finding the player an agent watches.</summary>
internal static class AgentTargets
{
    /// <summary>
    /// The object tagged "Player", preferring the local player's character when several are
    /// (other peers' characters carry the tag too).
    /// </summary>
    public static SceneObject? FindPlayer(World world)
    {
        SceneObject? first = world.FindWithTag("Player");
        if (first == null)
            return null;
        CharacterSystem? c = first.GetComponent<CharacterSystem>();
        if (c == null || c.IsMine)
            return first;
        foreach (SceneObject o in world.FindObjectsWithTag("Player"))
        {
            CharacterSystem? cs = o.GetComponent<CharacterSystem>();
            if (cs != null && cs.IsMine)
                return o;
        }
        return first;
    }
}

/// <summary>
/// A script-driven patrol route on the agent (the conditional waypoint handler): the waypoint it
/// heads for now and how many entries the route has.
/// </summary>
public interface IWayPointRoute
{
    Transform? CurrentWayPoint { get; }
    int RouteLength { get; }
}
