using Busline.Engine;
using Busline.Game.Settings;

namespace Busline.Game.Effects;

/// <summary>On the scene's particle object: what the ground is made of where dust rises (paved or not, its height, the
/// water level), for the wheels and the stones that raise it.</summary>
public sealed class GroundSurface : Component
{
    /// <summary>Where the ground is hard; null counts everywhere as soft ground.</summary>
    public PavedGround? paved;
    /// <summary>The ground's height at (x, z); null when unknown (stones then raise dust only where they land).</summary>
    public Func<float, float, float>? height;
    /// <summary>Below this height the ground is under water and raises no dust.</summary>
    public float waterLevel = float.NegativeInfinity;

    /// <summary>True where a wheel or a stone on the ground at this point raises dust.</summary>
    public bool Dusty(System.Numerics.Vector3 at) =>
        at.Y > waterLevel && (paved is null || !paved.IsPaved(at.X, at.Z, 0.3f));

    /// <summary>Adds the particle pool and the ground's description to a scene; the low graphics preset throws half as many.</summary>
    public static ParticleSystem Install(World world, PavedGround? paved, Func<float, float, float>? height, float waterLevel)
    {
        var go = world.CreateObject("Particles");
        var pool = go.AddComponent<ParticleSystem>();
        if (world.HasService<PlayerSettings>() && world.Service<PlayerSettings>().Graphics.Preset == GraphicsPreset.Low)
            pool.Density = 0.5f;
        var g = go.AddComponent<GroundSurface>();
        g.paved = paved; g.height = height; g.waterLevel = waterLevel;
        return pool;
    }
}
