using System.Numerics;
using Busline.Engine;
using Busline.Game.Progress;
using Busline.Game.Route;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Route;

/// <summary>Small scenes for the route components: a stand-in bus collider, passengers, a mission controller.</summary>
sealed class RouteScene
{
    public readonly World World = GameServices.NewWorld(seed: 1);

    public RouteScene() { World.Log.Echo = false; }

    /// <summary>A collider with a tag, far from everything else so real physics never adds contacts of its own.</summary>
    public Collider Collider(string tag, Vector3? at = null)
    {
        var go = World.CreateObject("collider-" + tag);
        go.Tag = tag;
        go.Transform.Position = at ?? new Vector3(500, 500, 500);
        return go.AddComponent<BoxCollider>();
    }

    public Collider Bus() => Collider(RouteTags.Bus);

    public SceneObject Stop(out redring stop)
    {
        var go = World.CreateObject("stop");
        go.Transform.Position = new Vector3(-500, 500, 0);
        go.AddComponent<BoxCollider>().IsTrigger = true;
        stop = go.AddComponent<redring>();
        return go;
    }

    /// <summary>A passenger as the scene lays it out: tag, mover, animation controller and walker on one object.</summary>
    public charscript Passenger(Vector3 at, Transform gate, int totalStop = 1, params Transform[] waits)
    {
        var go = World.CreateObject("passenger");
        go.Tag = RouteTags.Passenger;
        go.Transform.Position = at;
        go.AddComponent<CharacterMover>();
        go.AddComponent<AnimationSwitch>().Enabled = false;
        var walker = go.AddComponent<charscript>();
        walker.gate.Add(gate);
        walker.totalStop = totalStop;
        walker.myPos.AddRange(waits);
        return walker;
    }

    public Transform Point(string name, Vector3 at)
    {
        var go = World.CreateObject(name);
        go.Transform.Position = at;
        return go.Transform;
    }

    /// <summary>A mission controller with its four panels, already past its briefing (clock running).</summary>
    public level1panel Controller()
    {
        var go = World.CreateObject("controller");
        var panels = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            panels[i] = go.CreateChild("panel" + i);
            panels[i].AddComponent<Text>();
        }
        var c = go.AddComponent<level1panel>();
        c.panel = panels;
        c.pauseButton = go.CreateChild("pause");
        c.zorvcanvas = go.CreateChild("overlay");
        World.Frame(0.02f);
        c.ok();
        return c;
    }

    public void Run(float seconds, float dt = 0.02f)
    {
        int n = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < n; i++) World.Frame(dt);
    }
}
