/*
 * Checks what guides the driver through a mission: the goal pointer with its arrow and distance,
 * and the town map. Each test starts a MissionRun, steps it and reads the text, the visibility or
 * the position of these elements. Key presses are played as one frame with the key down and one
 * with it up, and the last test depends on their order, because Escape acts on an open map before
 * it pauses.
 */
using Busline.Engine;
using Busline.Game.Scenes;
using Busline.Game.Tests.Missions;

namespace Busline.Game.Tests.Navigation;

public class NavigationTests
{
    [Theory]
    [InlineData(0, "Gas station")]
    [InlineData(1, "Terminal")]
    [InlineData(2, "The pass")]
    [InlineData(3, "Next stop")]
    [InlineData(4, "Lookout")]
    public void Every_mission_with_a_goal_shows_the_way_and_the_distance_left_along_the_road(int mission, string first)
    {
        var run = new MissionRun(mission);
        run.Run(1f);
        var pointer = run.World.FindFirst<GoalPointer>()!;
        Assert.StartsWith(first + "  ", pointer.Shown);
        // The text is the goal, two spaces and the distance, so "Gas station  850 m" splits into
        // "Gas station" and "850 m" and trims to 850. Single spaces in the name do no harm, but a
        // decimal point would fail the parse.
        int start = int.Parse(pointer.Shown.Split("  ")[1].TrimEnd('m', ' '));
        Assert.True(run.World.Find("GoalArrow")!.IsShown);
        run.Run(20f);
        int later = int.Parse(pointer.Shown.Split("  ")[1].TrimEnd('m', ' '));
        // More than 100 m in 20 seconds asks for an average above 5 m/s along the road.
        Assert.True(later < start - 100, $"{start} -> {later}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_arrow_floats_clear_of_the_roof_of_every_bus(int carId)
    {
        var run = new MissionRun(1, carId: carId);
        run.Run(3f);
        var arrow = run.World.Find("GoalArrow")!;
        var mesh = arrow.GetComponent<MeshRenderer>()!.Mesh!;
        float lowest = float.MaxValue;
        // Vertices are compared in world space, so the arrow's rotation and scale count too.
        foreach (var v in mesh.Vertices) lowest = MathF.Min(lowest, arrow.Transform.ToWorld(v).Y);
        float roof = float.MinValue;
        var bus = run.World.FirstTagged("Player")!;
        var parts = new List<MeshRenderer>();
        bus.FindAllBelow(parts);
        // The arrow is skipped in case it hangs below the bus: its own vertices would lift the
        // roof above its lowest point and the check could never pass.
        foreach (var r in parts)
            if (r.Mesh is not null && r.Owner != arrow)
                foreach (var v in r.Mesh.Vertices) roof = MathF.Max(roof, r.Transform.ToWorld(v).Y);
        Assert.True(lowest > roof + 0.2f, $"bus {carId}: the arrow's lowest point {lowest:0.00} m, the roof {roof:0.00} m");
    }

    [Fact]
    public void Free_roaming_has_no_pointer()
    {
        var run = new MissionRun(5, autopilot: false);
        run.Run(1f);
        Assert.False(run.World.FindIncludingInactive("GoalArrow")!.IsShown);
        Assert.False(run.World.FindIncludingInactive("GoalCard")!.IsShown);
    }

    [Fact]
    public void The_map_key_opens_the_town_map_with_the_bus_on_it_and_closes_it_again()
    {
        var run = new MissionRun(3, autopilot: false);
        var map = run.World.FindFirst<MapView>()!;
        Assert.False(map.Open);
        run.World.Input.SetKey(Key.M, true);
        run.World.Frame(0.02f);
        run.World.Input.SetKey(Key.M, false);
        run.World.Frame(0.02f);
        Assert.True(map.Open);
        Assert.NotNull(map.picture!.Sprite);
        // the spawn in the south, just east of the middle: low on the picture, a hair right of centre
        var at = map.busDot!.Offset;
        // Offsets are measured from the centre of the picture with Y growing downward, so half of
        // side is the bottom edge.
        Assert.InRange(at.X, 0f, 5f);
        Assert.InRange(at.Y, map.side * 0.4f, map.side * 0.5f);
        // The key was let go for a frame before this, which makes it a second press and not the
        // first one held on.
        run.World.Input.SetKey(Key.M, true);
        run.World.Frame(0.02f);
        run.World.Input.SetKey(Key.M, false);
        run.World.Frame(0.02f);
        Assert.False(map.Open);
    }

    [Fact]
    public void Escape_closes_an_open_map_first_and_pauses_only_at_the_next_press()
    {
        var run = new MissionRun(3, autopilot: false);
        var map = run.World.FindFirst<MapView>()!;
        // Down for one frame and up for the next, so that each call is a press of its own.
        void Press(Key k)
        {
            run.World.Input.SetKey(k, true);
            run.World.Frame(0.02f);
            run.World.Input.SetKey(k, false);
            run.World.Frame(0.02f);
        }
        Press(Key.M);
        Assert.True(map.Open);
        Press(Key.Escape);
        Assert.False(map.Open);
        Assert.True(run.World.Time.TimeScale > 0f, "the first Escape paused the drive instead of closing the map");
        Press(Key.Escape);
        Assert.Equal(0f, run.World.Time.TimeScale);
        Assert.True(run.World.FindIncludingInactive("PausePanel")!.IsShown);
    }
}
