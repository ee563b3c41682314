using Busline.Engine;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Frontend;

/// <summary>Small worlds for the front-end tests.</summary>
static class Fx
{
    public const float Dt = 1f / 60f;

    /// <summary>A world whose build list holds empty scenes of these names, the first one loaded.</summary>
    public static World WorldWithScenes(params string[] names)
    {
        var w = GameServices.NewWorld(seed: 1);
        foreach (var n in names) w.Scenes.Add(n, _ => { });
        if (names.Length > 0) w.Scenes.LoadNow(0);
        return w;
    }

    /// <summary>Holds a key down for one frame, then lets it go.</summary>
    public static void Press(World w, Key k)
    {
        w.Input.SetKey(k, true);
        w.Frame(Dt);
        w.Input.SetKey(k, false);
    }

    public static SceneObject Obj(World w, string name, Transform? parent = null) => w.CreateObject(name, parent);
}
