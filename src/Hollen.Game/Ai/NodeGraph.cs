using System.Numerics;
using Hollen.Engine;

namespace Hollen.Game;

/// <summary>Shape of a <see cref="node_Gizmo"/>.</summary>
public enum GizmoShape
{
    Sphere = 0,
    Cube = 1,
}

/// <summary>One node of the level's node graph; its position is its object's position.</summary>
public class node_Node : Component
{
    public Color myColor = new(1f, 0f, 0f, 1f);
    public float myRadius = 0.5f;

    /// <summary>Matched exactly against an agent's node group name.</summary>
    public string nodeGroup = "";

    // There is no scene editor: the marker shows in the debug view (F3) instead.
    protected override void OnLateUpdate()
    {
        if (World is { } w && AgentDebug.IsOn(w))
            AgentDebug.WireSphere(Transform.Position, myRadius, myColor);
    }
}

/// <summary>
/// The node graph of a level, on the object tagged "GameController". With
/// <see cref="nodesAreChildren"/> the direct children are added after the nodes placed in the list.
/// </summary>
public class node_NodeManager : Component
{
    public bool nodesAreChildren;
    public List<Transform> nodes = new();

    protected override void OnCreate()
    {
        if (!nodesAreChildren)
            return;
        for (int i = 0; i < Transform.ChildCount; i++)
            nodes.Add(Transform.GetChild(i));
    }
}

/// <summary>A marker shape at its object's position, shown in the debug view (F3) only.</summary>
public class node_Gizmo : Component
{
    public GizmoShape gizmoShape = GizmoShape.Sphere;
    public Color gizmoColor = new(1f, 0f, 0f, 1f);
    public float gizmoSize = 1f;

    protected override void OnLateUpdate()
    {
        if (World is { } w && AgentDebug.IsOn(w))
            Draw();
    }

    /// <summary>Draws the shape; a value outside the enumeration draws nothing. True when something was drawn.</summary>
    public bool Draw()
    {
        switch (gizmoShape)
        {
            case GizmoShape.Sphere:
                AgentDebug.WireSphere(Transform.Position, gizmoSize, gizmoColor);
                return true;
            case GizmoShape.Cube:
                AgentDebug.WireCube(Transform.Position, new Vector3(gizmoSize), gizmoColor);
                return true;
            default:
                return false;
        }
    }
}
