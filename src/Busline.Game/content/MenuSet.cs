using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Game.Content;

/// <summary>Small helpers that lay out the menus' 3D set pieces.</summary>
public static class MenuSet
{
    internal sealed class Shared
    {
        public readonly Material VertexColoured = new("Props", Color.White);
    }

    /// <summary>The white material that vertex-coloured props are drawn with.</summary>
    public static Material PropMaterial(World world) => world.Service<Shared>().VertexColoured;

    /// <summary>A static prop at a place, turned by a yaw.</summary>
    public static SceneObject Prop(World world, string name, Mesh mesh, Vector3 position, float yaw = 0f, Material? material = null, Transform? parent = null)
    {
        var go = world.CreateObject(name, parent);
        go.Transform.Position = position;
        go.Transform.Rotation = Transform.FromEuler(0, yaw, 0);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh; r.Material = material ?? PropMaterial(world); r.IsStatic = true;
        return go;
    }

    /// <summary>A flat coloured ground patch (top at y).</summary>
    public static SceneObject Ground(World world, string name, Vector3 center, float sizeX, float sizeZ, Color color, Transform? parent = null) =>
        Prop(world, name, Shapes.Plane(sizeX, sizeZ, color: color), center, 0f, null, parent);

    /// <summary>A sun light and daytime sky, fog in the horizon colour.</summary>
    public static void DaySky(World world, float fogDensity = 0.004f)
    {
        var r = world.Look;
        r.SkyTop = Palette.SkyTop; r.SkyHorizon = Palette.SkyHorizon;
        r.AmbientLight = new Color(0.50f, 0.53f, 0.60f);
        r.Fog = true; r.FogColor = Palette.SkyHorizon; r.FogMode = FogMode.ExponentialSquared; r.FogDensity = fogDensity;
        r.SunDisc = true;
        r.SunDirection = Vector3.Normalize(new Vector3(-0.45f, -0.75f, 0.5f));
        var sun = world.CreateObject("Sun");
        sun.AddComponent<Light>().Intensity = 1f;
        sun.Transform.Rotation = Transform.LookRotation(r.SunDirection);
    }
}
