using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Game.Parking;

/// <summary>At night ("NightMode" = 3) the vehicle's headlamps glow and light a patch of road ahead.</summary>
public sealed class Headlights : Component
{
    /// <summary>Vehicle length (the beam starts at the front).</summary>
    public float length = 4f;
    /// <summary>Vehicle width.</summary>
    public float width = 1.8f;
    /// <summary>The beam object, once made.</summary>
    public SceneObject? beam;

    /// <summary>True when the lights are on.</summary>
    public bool On => beam is not null && beam.ShownSelf;

    /// <inheritdoc/>
    protected override void BeforeFirstFrame()
    {
        if (World.Prefs.GetInt("NightMode") != 3) return;
        beam = World.CreateObject("Headlight Beam", Transform);
        beam.Transform.LocalPosition = new Vector3(0, 0.05f, length / 2f + 6f);
        var r = beam.AddComponent<MeshRenderer>();
        var b = new MeshBuilder();
        // a fan that widens away from the vehicle
        float near = width * 0.45f, far = width * 1.2f, half = 6f;
        b.FlatQuad(new Vector3(-near, 0, -half), new Vector3(near, 0, -half), new Vector3(far, 0, half), new Vector3(-far, 0, half), Vector3.UnitY);
        r.Mesh = b.ToMesh("Beam");
        r.Material = new Material("Beam", Palette.Headlight.WithAlpha(0.2f)) { Unlit = true, Transparent = true };
        foreach (float x in new[] { -width / 2 + 0.3f, width / 2 - 0.3f })
        {
            var lamp = World.CreateObject("Lamp Glow", Transform);
            lamp.Transform.LocalPosition = new Vector3(x, 0.75f, length / 2f + 0.08f);
            var g = lamp.AddComponent<MeshRenderer>();
            g.Mesh = Shapes.Sphere(0.16f, 5, 8);
            g.Material = new Material("Glow", Palette.Headlight) { Unlit = true, Emission = Palette.Headlight };
        }
    }
}
