using System.Numerics;

namespace Hollen.Engine;

public enum LightType
{
    Directional,
    Spot,
    Point,
}

/// <summary>
/// A light from its object's pose: a directional light (the sun) shines along its forward, a
/// spot light from its position along its forward within <see cref="SpotAngle"/>, a point light
/// all around up to <see cref="Range"/>.
/// </summary>
public sealed class Light : Component
{
    public LightType Type = LightType.Point;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;

    /// <summary>Full cone angle of a spot light in degrees.</summary>
    public float SpotAngle = 30f;

    /// <summary>Casts shadows where the quality level allows: the sun always, spot lights nearest the camera first.</summary>
    public bool Shadows = true;

    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => World!.Graphics.lights.Add(this);

    protected internal override void OnDisable() => World!.Graphics.lights.Remove(this);
}
