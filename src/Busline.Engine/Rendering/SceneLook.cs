using System.Numerics;

namespace Busline.Engine;

/// <summary>How the scene-wide fog thickens with distance.</summary>
public enum FogMode
{
    /// <summary>From the start to the end distance.</summary>
    Linear = 1,
    /// <summary>exp(-density × distance).</summary>
    Exponential = 2,
    /// <summary>exp(-(density × distance)²).</summary>
    ExponentialSquared = 3,
}

/// <summary>Scene-wide drawing settings: fog, ambient light, sky.</summary>
public sealed class SceneLook
{
    /// <summary>Fog on or off.</summary>
    public bool Fog { get; set; }
    /// <summary>Fog colour.</summary>
    public Color FogColor { get; set; } = new(0.7f, 0.8f, 0.9f, 1f);
    /// <summary>Fog density (exponential modes).</summary>
    public float FogDensity { get; set; } = 0.01f;
    /// <summary>Fog mode.</summary>
    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;
    /// <summary>Where linear fog starts.</summary>
    public float FogStartDistance { get; set; }
    /// <summary>Where linear fog is full.</summary>
    public float FogEndDistance { get; set; } = 300f;
    /// <summary>Light that reaches every surface.</summary>
    public Color AmbientLight { get; set; } = new(0.45f, 0.48f, 0.55f, 1f);
    /// <summary>Sky colour overhead.</summary>
    public Color SkyTop { get; set; } = new(0.30f, 0.55f, 0.90f, 1f);
    /// <summary>Sky colour at the horizon.</summary>
    public Color SkyHorizon { get; set; } = new(0.80f, 0.88f, 0.95f, 1f);
    /// <summary>Direction the sunlight travels (from the sun into the scene), used when no Light is present.</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f));
    /// <summary>Draw a sun disc in the sky.</summary>
    public bool SunDisc { get; set; } = true;
    /// <summary>How far scenery is drawn in a fogged scene, in metres; the fog thickens to full just before it, so the edge
    /// never shows. The graphics settings choose it; it stays across scene loads.</summary>
    public float DrawDistance { get; set; } = 400f;
}
