using Busline.Desktop.Window;
using Busline.Engine;
using Busline.Game.Settings;

namespace Busline.Desktop.Rendering;

/// <summary>Hands the player's graphics settings to the renderer's passes each frame (cheap: a few fields).</summary>
internal static class GraphicsApplier
{
    public static void Apply(World world, SceneRenderer scene, DisplayApplier display)
    {
        var g = world.Service<PlayerSettings>().Graphics;
        scene.Shadows = g.Shadows switch
        {
            ShadowLevel.High => ShadowQuality.High,
            ShadowLevel.Medium => ShadowQuality.Medium,
            _ => ShadowQuality.Off,
        };
        scene.Shafts.Allowed = g.LightShafts;
        display.AntiAlias = g.AntiAlias;
        world.Look.DrawDistance = g.DrawDistance;
    }
}
