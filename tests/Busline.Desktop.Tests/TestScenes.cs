using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Scenes;

namespace Busline.Desktop.Tests.Window;

/// <summary>Small scenes built in the tests.</summary>
public static class TestScenes
{
    /// <summary>A camera at the origin looking along +z over a grey ground, a red box at +x and a blue box at -x, 10 m ahead.</summary>
    public static World Boxes(bool staticBoxes = false)
    {
        var w = GameServices.NewWorld(seed: 1);
        w.Scenes.Add("boxes", world =>
        {
            var cam = world.CreateObject("Main Camera");
            cam.Tag = "MainCamera";
            cam.Transform.Position = new Vector3(0, 2, 0);
            cam.AddComponent<Camera>().FieldOfView = 60f;
            var sun = world.CreateObject("Sun");
            sun.Transform.Rotation = Transform.FromEuler(50f, 30f, 0f);
            sun.AddComponent<Light>();
            Add(world, "Ground", Shapes.Plane(200, 200), new Material("Ground", new Color(0.5f, 0.5f, 0.5f)), new Vector3(0, 0, 50), staticBoxes);
            Add(world, "Red", Shapes.Box(new Vector3(2, 2, 2)), new Material("Red", new Color(0.9f, 0.1f, 0.1f)), new Vector3(4, 2, 10), staticBoxes);
            Add(world, "Blue", Shapes.Box(new Vector3(2, 2, 2)), new Material("Blue", new Color(0.1f, 0.2f, 0.9f)), new Vector3(-4, 2, 10), staticBoxes);
        });
        w.Scenes.LoadNow(0);
        return w;
    }

    /// <summary>The main camera at a point, turned as given.</summary>
    public static Camera View(World world, Vector3 position, Quaternion rotation, float fieldOfView = 60f)
    {
        var cam = world.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = position;
        cam.Transform.Rotation = rotation;
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = fieldOfView;
        return c;
    }

    public static MeshRenderer Add(World world, string name, Mesh mesh, Material mat, Vector3 pos, bool isStatic)
    {
        var go = world.CreateObject(name);
        go.Transform.Position = pos;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh; r.Material = mat; r.IsStatic = isStatic;
        return r;
    }
}
