using System.Numerics;

namespace Busline.Engine;

/// <summary>A view into the scene; every enabled camera is drawn, in depth order.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    /// <summary>Near clip distance.</summary>
    public float NearClip { get; set; } = 0.3f;
    /// <summary>Far clip distance.</summary>
    public float FarClip { get; set; } = 1000f;
    /// <summary>Drawing order: lower first.</summary>
    public float Depth { get; set; }
    /// <summary>Part of the screen, as fractions (x, y from the top left, width, height).</summary>
    public Vector4 Viewport { get; set; } = new(0, 0, 1, 1);
    /// <summary>Clear to the sky (true) or to the background colour.</summary>
    public bool ClearToSky { get; set; } = true;
    /// <summary>Background colour when not clearing to the sky.</summary>
    public Color Background { get; set; } = new(0.2f, 0.3f, 0.4f, 1f);
}

/// <summary>The sun: a directional light.</summary>
public sealed class Light : Component
{
    /// <summary>Light colour.</summary>
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f, 1f);
    /// <summary>Brightness factor.</summary>
    public float Intensity { get; set; } = 1f;
}
