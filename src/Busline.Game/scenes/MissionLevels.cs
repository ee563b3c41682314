using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Progress;
using Busline.Game.Route;

namespace Busline.Game.Scenes;

/// <summary>Builds the six level objects: each mission's route and markings, goal and end volumes, stops, passengers and hazards.</summary>
sealed partial class MissionLevels
{
    const float L = TownMap.Lane;
    readonly int busModels;
    readonly Material markMaterial = new("RouteMarks", Color.White);
    readonly Material goalGlow = new("GoalGlow", Palette.UiGood.WithAlpha(0.28f)) { Transparent = true, Unlit = true };
    readonly Material holdLamp = new("HoldLamp", Palette.SignalRed) { Emission = Palette.SignalRed, Unlit = true };
    readonly Material stoneMaterial = new("Stone", Color.White);
    readonly Material propMaterial = new("Prop", Color.White);

    /// <summary>Barriers built so far; they get the driving overlay once the scene has one.</summary>
    public readonly List<Component> Barriers = new();

    public MissionLevels(int busModels)
    {
        this.busModels = Math.Max(1, busModels);
    }

    static readonly Vector3 Start = new(L, 0, TownMap.Spawn.Z);

    public SceneObject[] Build(SceneObject parent)
    {
        var levels = new SceneObject[6];
        levels[0] = GasStation(parent.CreateChild("Level0 GasStation"));
        levels[1] = Terminal(parent.CreateChild("Level1 Terminal"));
        levels[2] = StoneRoad(parent.CreateChild("Level2 StoneRoad"));
        levels[3] = Passengers(parent.CreateChild("Level3 Passengers"));
        levels[4] = CliffRoad(parent.CreateChild("Level4 CliffRoad"));
        levels[5] = FreeRoam(parent.CreateChild("Level5 FreeRoam"));
        return levels;
    }

    // ---------------------------------------------------------------- mission 0: depot to the gas station

    SceneObject GasStation(SceneObject level)
    {
        var path = TownMap.Fillet(new List<Vector3>
        {
            Start, new(L, 0, TownMap.SouthRoadZ - L), new(328, 0, TownMap.SouthRoadZ - L), new(346, 0, -420), new(402, 0, -420),
        }, 11f);
        var route = Route(level, path, 13f);
        // the banner hangs below the canopy (its underside is at 5.3 m)
        Goal<LevelDetector>(level, new Vector3(373, 0, -420), new Vector3(9, 4.5f, 5.5f), 90f, banner: 4.4f);
        Marks(level, route, null);
        return level;
    }

    // ---------------------------------------------------------------- mission 1: depot through town to the terminal, against the clock

    SceneObject Terminal(SceneObject level)
    {
        var path = TownMap.Fillet(new List<Vector3>
        {
            Start, new(L, 0, -250 + L), new(-150 + L, 0, -250 + L), new(-150 + L, 0, 50 - L), new(115, 0, 50 - L),
        }, 12f);
        var route = Route(level, path, 14f);
        Goal<LevelDetector>(level, new Vector3(75, 0, 50 - L), new Vector3(8, 4.5f, 5f), 90f);
        Marks(level, route, null);
        return level;
    }

    // ---------------------------------------------------------------- mission 2: the stone road to the pass

    SceneObject StoneRoad(SceneObject level)
    {
        var centre = TownMap.AlongZ(TownMap.StoneRoadX, Start.Z, TownMap.PassZ + 12f, 5f);
        var path = TownMap.Offset(centre, L);
        var route = Route(level, path, 12f);
        float passX = TownMap.StoneRoadX(TownMap.PassZ);
        Goal<collisionlevel>(level, new Vector3(passX, 0, TownMap.PassZ), new Vector3(9, 5f, 4f), 0f);

        // stones wait up on the west slope; a trigger on the road lets each one go ahead of the bus
        float[] crossings = { 265f, 330f, 385f, 440f };
        for (int i = 0; i < crossings.Length; i++)
        {
            float z = crossings[i];
            float x = TownMap.StoneRoadX(z) - 26f;
            var stone = Stone(level, "Stone" + i, new Vector3(x, TownMap.Height(x, z) + 1.3f, z), 90f, 900f, 31 + i);
            float tz = z - 80f;
            Trigger<stonetrigger>(level, "StoneTrigger" + i, new Vector3(TownMap.StoneRoadX(tz), 0, tz), new Vector3(12, 5, 3)).stone1 = stone;
        }

        // cones and boulders on the verges count as hits
        int k = 0;
        for (float z = 215f; z < TownMap.PassZ - 10f; z += 22f, k++)
        {
            // keep the stones' way off the road clear
            bool inTheWay = false;
            foreach (var c in crossings) if (MathF.Abs(c - z) < 14f) inTheWay = true;
            if (inTheWay) continue;
            float side = k % 2 == 0 ? 1f : -1f;
            float x = TownMap.StoneRoadX(z) + side * 5.4f;
            VergeObstacle(level, new Vector3(x, 0, z), k);
        }
        Marks(level, route, null);
        return level;
    }

    // ---------------------------------------------------------------- mission 3: three stops, two barriers, passengers

    SceneObject Passengers(SceneObject level)
    {
        var path = TownMap.Fillet(new List<Vector3>
        {
            Start, new(L, 0, -50 - L), new(150 + L, 0, -50 - L), new(150 + L, 0, 50 + L), new(30, 0, 50 + L),
        }, 12f);
        var route = Route(level, path, 11f);

        // the door gate follows whichever bus was placed; passengers walk to it and board there
        var gate = level.CreateChild("DoorGate");
        var follow = gate.AddComponent<BusPointFollower>();
        follow.Point = "Door";
        follow.Lift = 0.1f;
        var gateVolume = gate.AddComponent<BoxCollider>();
        gateVolume.IsTrigger = true;
        gateVolume.Size = new Vector3(2.6f, 2.4f, 2.6f);
        gateVolume.Center = new Vector3(0, 1.2f, 0);
        gate.AddComponent<colliderscript>();

        // S1 on the main street going north, S2 on -50 going east, S3 on the east street going north
        var s1 = StopAt(level, "S1", new Vector3(L, 0, -200), 0f);
        var s2 = StopAt(level, "S2", new Vector3(75, 0, -50 - L), 90f);
        var s3 = StopAt(level, "S3", new Vector3(150 + L, 0, 0), 0f);
        var b1 = BarrierAt(level, "Barrier1", new Vector3(L, 0, -190.4f), 0f, next: false);
        var b3 = BarrierAt(level, "Barrier3", new Vector3(150 + L, 0, 9.6f), 0f, next: true);

        // everyone waits at S1 first; each boarding moves them on to the next stop, where they wait again
        var waitS2 = WaitingSpots(level, "S2", new Vector3(75, 0, -50 - 8.2f), 90f);
        var waitS3 = WaitingSpots(level, "S3", new Vector3(150 + 8.2f, 0, 0), 0f);
        var startS1 = WaitingSpots(level, "S1", new Vector3(8.2f, 0, -200), 0f);
        for (int i = 0; i < startS1.Count; i++)
            Passenger(level, i, startS1[i], gate.Transform, new List<Transform> { waitS2[i], waitS3[i] });

        Halt(route, s1, b1);
        Halt(route, s2, null);
        Halt(route, s3, b3);
        Goal<level1>(level, new Vector3(75, 0, 50 + L), new Vector3(8, 4.5f, 5f), 270f);
        Marks(level, route, null);
        return level;
    }

    // ---------------------------------------------------------------- mission 4: the cliff road to the lookout

    SceneObject CliffRoad(SceneObject level)
    {
        float cz = TownMap.SouthRoadZ;
        var corners = TownMap.Fillet(new List<Vector3>
        {
            Start, new(L, 0, cz + L), new(TownMap.CliffRoadX(cz) + 1.6f, 0, cz + L), new(TownMap.CliffRoadX(cz + 30f) + 1.6f, 0, cz + 30f),
        }, 11f);
        var lane = TownMap.Offset(TownMap.AlongZ(TownMap.CliffRoadX, cz + 36f, TownMap.LookoutZ + 4f, 5f), 1.6f);
        corners.AddRange(lane);
        float lx = TownMap.CliffRoadX(TownMap.LookoutZ);
        corners.Add(new Vector3(lx - 1f, 0, TownMap.LookoutZ + 12f));
        corners.Add(new Vector3(lx - 1f, 0, TownMap.LookoutZ + 20f));
        var route = Route(level, TownMap.Densify(corners, 4f), 11f);
        Goal<level1>(level, new Vector3(lx - 1f, 0, TownMap.LookoutZ + 10f), new Vector3(14, 5f, 5f), 0f);

        // rocks on the ridge above the road roll down across it and over the edge
        float[] crossings = { -200f, -60f, 80f, 200f, 320f };
        for (int i = 0; i < crossings.Length; i++)
        {
            float z = crossings[i];
            float x = TownMap.CliffRoadX(z) + 30f;
            var stone = Stone(level, "Rock" + i, new Vector3(x, TownMap.Height(x, z) + 1.3f, z), 270f, 900f, 61 + i);
            float tz = z - 62f;
            Trigger<stonetrigger>(level, "RockTrigger" + i, new Vector3(TownMap.CliffRoadX(tz), 0, tz), new Vector3(10, 5, 3)).stone1 = stone;
        }

        // a bus that drops off the road meets the probe below the road, or the shore at the bottom
        var marker = level.CreateChild("BusMarker");
        marker.AddComponent<BusPointFollower>();
        var probe = level.CreateChild("ClearanceProbe");
        probe.Transform.Position = new Vector3(Start.X, -9f, Start.Z);
        var probeVolume = probe.AddComponent<BoxCollider>();
        probeVolume.IsTrigger = true;
        probeVolume.Size = new Vector3(16f, 2f, 16f);
        var height = probe.AddComponent<BusHeightControl>();
        for (int i = 0; i < busModels; i++) height.buses.Add(marker.Transform);
        for (float z = cz - 20f; z < TownMap.LookoutZ + 60f; z += 120f)
        {
            var end = level.CreateChild("Shore");
            end.Transform.Position = new Vector3(-485f, TownMap.ShoreLevel + 2f, z + 60f);
            var v = end.AddComponent<BoxCollider>();
            v.IsTrigger = true;
            v.Size = new Vector3(40f, 7f, 122f);
            end.AddComponent<enddetectors>();
        }
        Marks(level, route, null);
        return level;
    }

    // ---------------------------------------------------------------- mission 5: free roaming

    SceneObject FreeRoam(SceneObject level)
    {
        // no goal; the demo drives out to the lake
        var path = TownMap.Fillet(new List<Vector3>
        {
            Start, new(L, 0, TownMap.SouthRoadZ - L), new(TownMap.EastRoadX + L, 0, TownMap.SouthRoadZ - L),
            new(TownMap.EastRoadX + L, 0, 260), new(318, 0, 296),
        }, 12f);
        Route(level, path, 13f);
        return level;
    }
}
