using Hollen.Engine;

namespace Hollen.Game;

/// <summary>
/// An object that exists only while a marker shows a given colour (bars across the back door
/// while the Hollen's marker shows the chase).
/// </summary>
public class Forceup : Component
{
    public Renderer? Marker;
    public Color Active;
    public bool ActiveMesh;
    public MeshRenderer? mesh;
    public Collider? collis;

    public const string ConeName = "Cone";

    protected override void OnStart()
    {
        collis = GetComponent<Collider>();
        mesh = GetComponent<MeshRenderer>();
        if (collis != null)
            collis.Enabled = false;
        if (mesh != null)
            mesh.Enabled = false;
    }

    protected override void OnUpdate()
    {
        if (Marker == null)
        {
            SceneObject? cone = World!.Find(ConeName);
            if (cone != null)
                Marker = cone.GetComponent<Renderer>();
        }
        if (Marker == null)
            return;
        bool on = Marker.Color == Active;
        if (mesh != null)
            mesh.Enabled = on && ActiveMesh;
        if (collis != null)
            collis.Enabled = on;
    }
}
