using Busline.Desktop.Window;
using Busline.Engine;
using Busline.Game.Settings;

namespace Busline.Desktop.Rendering;

/// <summary>Hands the player's graphics settings to the renderer's passes each frame (cheap: a few fields).</summary>
internal static class GraphicsApplier
{
    public static void Apply(World world, SceneRenderer scene, DisplayApplier display)
    {
        var settings = world.Service<PlayerSettings>();
        var g = settings.Graphics;
        scene.Shadows = g.Shadows switch
        {
            ShadowLevel.High => ShadowQuality.High,
            ShadowLevel.Medium => ShadowQuality.Medium,
            _ => ShadowQuality.Off,
        };
        scene.Shafts.Allowed = g.LightShafts;
        display.AntiAlias = g.AntiAlias;
        // a preset the player (or the first start) chose sets the draw distance; until then the scene keeps its own
        if (settings.GraphicsChosen) world.Look.DrawDistance = g.DrawDistance;
    }
}
