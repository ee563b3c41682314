using Busline.Engine;

namespace Busline.Game.Effects;

/// <summary>On a camera: underwater fog while the object is below the water level, the scene's own fog otherwise.</summary>
public sealed class Underwater : Component, IEveryFrame
{
    /// <summary>World height below which the object counts as under water.</summary>
    public float UnderwaterLevel;
    /// <summary>Underwater fog colour.</summary>
    public Color FogColor = new(0f, 0.4f, 0.7f, 1f);
    /// <summary>Underwater fog density.</summary>
    public float FogDensity = 0.04f;
    /// <summary>Underwater fog mode.</summary>
    public FogMode FogMode = FogMode.Exponential;
    /// <summary>Cut-off of the low-pass on world sounds while under water (Hz).</summary>
    public float MuffleHz = 550f;

    bool defaultFog;
    Color defaultFogColor;
    float defaultFogDensity;
    FogMode defaultFogMod;

    protected override void BeforeFirstFrame()
    {
        var r = World.Look;
        defaultFog = r.Fog;
        defaultFogColor = r.FogColor;
        defaultFogDensity = r.FogDensity;
        defaultFogMod = r.FogMode;
    }

    public void EveryFrame()
    {
        var r = World.Look;
        // under water every world sound is muffled; the ambience hears it too
        bool under = Transform.Position.Y < UnderwaterLevel;
        World.Service<AudioMixer>().WorldLowPass = under ? MuffleHz : 0f;
        if (under)
        {
            r.Fog = true;
            r.FogColor = FogColor;
            r.FogDensity = FogDensity;
            r.FogMode = FogMode;
        }
        else
        {
            r.Fog = defaultFog;
            r.FogColor = defaultFogColor;
            r.FogDensity = defaultFogDensity;
            r.FogMode = defaultFogMod;
            r.FogStartDistance = -300f;
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroyed() => World.Service<AudioMixer>().WorldLowPass = 0f;
}
