using System.Numerics;
using Busline.Engine;
using Busline.Game.Town;

namespace Busline.Game.Scenes;

/// <summary>The town's life in the driving scene: lights at the main junctions of the centre always; cars and
/// people in free roaming and on the line, where they change no mission's rules.</summary>
public static class TownLifeSetup
{
    /// <summary>Junctions of the centre with traffic lights.</summary>
    public static readonly Vector3[] Signalled =
    {
        new(0, 0, -150), new(0, 0, -50), new(0, 0, 50), new(150, 0, -50),
    };

    /// <summary>Builds the lights, and the traffic when the drive has it; returns the lights.</summary>
    public static TrafficLights Install(World world, SceneObject townRoot, SceneObject canvas, int cars, int people)
    {
        var plan = new TownLifePlan
        {
            StreetX = TownMap.StreetX,
            StreetZ = TownMap.StreetZ,
            Lane = TownMap.Lane,
            Signalled = new List<Vector3>(Signalled),
            Cars = cars,
            People = people,
            // the square and the stop bays
            KeepOff = { new Vector4(5, 45, 145, 145) },
        };
        return TownLife.Build(world, townRoot, plan, RedLightWarning(canvas));
    }

    static SceneObject RedLightWarning(SceneObject canvas)
    {
        // its own row under the stop hint and the off-route countdown, which can show at the same moment
        var root = Ui.Node(canvas, "RedLightWarning", Ui.Top, new Vector2(0, 272), new Vector2(420, 52));
        var back = root.AddComponent<Image>();
        back.Color = new Color(0.62f, 0.08f, 0.06f, 0.9f); back.CornerRadius = 16f; back.BlocksPointer = false;
        Ui.FillLabel(root, "Text", "Red light! Stop at the line", 26f, bold: true);
        return root;
    }
}
