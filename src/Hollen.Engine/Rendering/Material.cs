using System.Numerics;

namespace Hollen.Engine;

/// <summary>A named colour of a material beyond the built-in ones (content may set them).</summary>
public sealed class NamedColor
{
    public string Name = "";
    public Color Value = Color.White;
}

/// <summary>
/// How a surface looks: colour, optional texture with tiling, emission; for sky materials a tint
/// ("_Tint") and a horizon colour. A material is a settings record, so each renderer (and each
/// copy of an object) has its own: changing one renderer's colour never changes another's.
/// Named colours: "_Color" is <see cref="Color"/>, "_Tint" is <see cref="Tint"/>,
/// "_EmissionColor" is <see cref="Emission"/>, "_HorizonColor" is <see cref="HorizonColor"/>.
/// </summary>
public sealed class Material
{
    private Color color = Color.White;
    private Texture? texture;
    private Vector2 tiling = Vector2.One;
    private Color emission = Color.Black;
    private Color tint = new(0.5f, 0.5f, 0.5f);
    private Color horizon = new(0.85f, 0.9f, 1f);
    private bool unlit;
    private float bump;
    private float worldTiling;
    private List<NamedColor> extraColors = new();

    public Material()
    {
    }

    public Material(Color color)
    {
        this.color = color;
    }

    /// <summary>A name for messages and for sky materials looked up by name ("day", "night").</summary>
    [Setting] public string Name { get; set; } = "";

    [Setting] public Color Color { get => color; set { color = value; Version++; } }

    [Setting] public Texture? Texture { get => texture; set { texture = value; Version++; } }

    /// <summary>How many times the texture repeats across the surface's 0..1 coordinates.</summary>
    [Setting] public Vector2 Tiling { get => tiling; set { tiling = value; Version++; } }

    /// <summary>Light the surface gives off by itself (added after lighting, before fog).</summary>
    [Setting] public Color Emission { get => emission; set { emission = value; Version++; } }

    /// <summary>Sky tint: the sky's gradient is multiplied by twice this, so mid grey leaves it as it is.</summary>
    [Setting] public Color Tint { get => tint; set { tint = value; Version++; } }

    /// <summary>Sky colour at the horizon (the material colour is the zenith).</summary>
    [Setting] public Color HorizonColor { get => horizon; set { horizon = value; Version++; } }

    /// <summary>Drawn in its colour without lighting (markers, effects).</summary>
    [Setting] public bool Unlit { get => unlit; set { unlit = value; Version++; } }

    /// <summary>
    /// Relief from the texture's brightness (dark reads as low): 0 is flat, 1 a usual depth for
    /// grout, seams and bark. Costs nothing without a texture.
    /// </summary>
    [Setting] public float Bump { get => bump; set { bump = value; Version++; } }

    /// <summary>
    /// Metres per repeat of the texture laid in world space (by the face's main axis) instead of
    /// by the mesh's coordinates: walls, floors and ground of any size keep one texel density and
    /// line up across pieces. 0 uses the mesh's coordinates and <see cref="Tiling"/>. For things
    /// that stay put; a moving object's texture would slide.
    /// </summary>
    [Setting] public float WorldTiling { get => worldTiling; set { worldTiling = value; Version++; } }

    [Setting] public List<NamedColor> ExtraColors { get => extraColors; set { extraColors = value ?? new(); Version++; } }

    /// <summary>Changes with every change of a value; merged static geometry watches it.</summary>
    public int Version { get; private set; }

    public void SetColor(string name, Color value)
    {
        switch (name)
        {
            case "_Color": Color = value; return;
            case "_Tint": Tint = value; return;
            case "_EmissionColor": Emission = value; return;
            case "_HorizonColor": HorizonColor = value; return;
        }
        foreach (var nc in extraColors)
        {
            if (nc.Name == name)
            {
                nc.Value = value;
                Version++;
                return;
            }
        }
        extraColors.Add(new NamedColor { Name = name, Value = value });
        Version++;
    }

    /// <summary>The named colour, or white when the material has no colour of that name.</summary>
    public Color GetColor(string name)
    {
        switch (name)
        {
            case "_Color": return Color;
            case "_Tint": return Tint;
            case "_EmissionColor": return Emission;
            case "_HorizonColor": return HorizonColor;
        }
        foreach (var nc in extraColors)
        {
            if (nc.Name == name)
                return nc.Value;
        }
        return Color.White;
    }

    public bool HasColor(string name) =>
        name is "_Color" or "_Tint" or "_EmissionColor" or "_HorizonColor" || extraColors.Exists(c => c.Name == name);

    public Texture? MainTexture { get => Texture; set => Texture = value; }

    public Material Clone()
    {
        var m = new Material
        {
            Name = Name,
            color = color,
            texture = texture,
            tiling = tiling,
            emission = emission,
            tint = tint,
            horizon = horizon,
            unlit = unlit,
            bump = bump,
            worldTiling = worldTiling,
        };
        foreach (var nc in extraColors)
            m.extraColors.Add(new NamedColor { Name = nc.Name, Value = nc.Value });
        return m;
    }

    // Two materials that draw alike can share one merged batch.
    internal MaterialDrawKey DrawKey => new(color, texture, tiling, emission, unlit, bump, worldTiling);

    public override string ToString() => string.IsNullOrEmpty(Name) ? $"Material {color}" : $"Material \"{Name}\"";
}

/// <summary>What decides how a material draws; materials with equal keys share merged geometry.</summary>
internal readonly record struct MaterialDrawKey(Color Color, Texture? Texture, Vector2 Tiling, Color Emission, bool Unlit, float Bump, float WorldTiling);
