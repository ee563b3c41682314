using System.Numerics;
using Busline.Engine;
using Busline.Game.Cameras;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Cameras;

public class CameraKeepOutTests
{
    [Theory]
    [InlineData(true, 150f)]   // as the description has it: the camera swings round to the front
    [InlineData(false, 10f)]   // the driving scene's choice: the view keeps facing the bus's forward axis
    public void Reversing_turns_the_view_round_only_when_asked_to(bool turn, float maxYawOff)
    {
        var s = new ChaseScene();
        s.Chase.turnWhenReversing = turn;
        s.Drive(0f, -5f);
        for (int i = 0; i < 180; i++) s.World.Frame(1f / 60f);
        s.Drive(0f, -5f);
        float d = Angles.Wrap360(s.CamT.Angles.Y - s.Bus.Transform.Angles.Y);
        float off = d > 180f ? 360f - d : d;
        if (turn) Assert.True(off > maxYawOff, $"off {off}");
        else Assert.True(off < maxYawOff, $"off {off}");
    }

    [Fact]
    public void A_wall_between_the_bus_and_its_camera_pulls_the_camera_in_front_of_it()
    {
        var s = new ChaseScene();
        s.Chase.distance = 16f;
        s.Chase.height = 5f;
        var wall = s.World.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0, 5, -8f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20, 10, 0.4f);
        s.World.Frame(1f / 60f);
        float free = s.HorizontalDistance();
        Assert.InRange(free, 15.9f, 16.1f);

        s.Chase.keepOutOfProps = true;
        s.World.Frame(1f / 60f);
        var p = s.CamT.Position;
        Assert.True(p.Z > -7.8f + 0.3f, $"camera at {p}");
        Assert.True(p.Z < 0f);
    }

    // a crown 8 m behind the bus at the height of the sight line, and where each case puts it
    [Theory]
    [InlineData(0f, true)]     // right in the line of sight: the camera stands in front of it
    [InlineData(6f, false)]    // beside the line: nothing changes
    public void A_tree_crown_in_the_line_of_sight_pulls_the_camera_in_but_never_stops_the_bus(float aside, bool pulled)
    {
        var s = new ChaseScene();
        s.Chase.distance = 16f;
        s.Chase.height = 5f;
        s.Chase.keepOutOfProps = true;
        var town = s.World.CreateObject("Town");
        var crowns = town.AddComponent<CameraBlockers>();
        Vector3 centre = new(aside, 3f, -8f), radii = new(2.4f, 2.1f, 2.4f);
        crowns.Fill(new[] { (centre, radii) });
        for (int i = 0; i < 3; i++) s.World.Frame(1f / 60f);
        float d = s.HorizontalDistance();
        if (pulled) Assert.InRange(d, 0.5f, 8f);
        else Assert.InRange(d, 15.9f, 16.1f);
        Assert.True(((s.CamT.Position - centre) / radii).Length() > 1.1f, $"camera inside the crown at {s.CamT.Position}");
        // the crown is for the cameras only: a ray of the physics (what the bus and the props meet) passes through it
        Assert.False(s.World.Physics.Raycast(new Vector3(aside, 3f, 0f), -Vector3.UnitZ, 20f, out _));

        // once the crown is out of the way the camera goes back out, gently rather than at a jump
        crowns.Fill(Array.Empty<(Vector3, Vector3)>());
        s.World.Frame(1f / 60f);
        float next = s.HorizontalDistance();
        if (pulled) Assert.InRange(next, d, d + 2f);
        for (int i = 0; i < 180; i++) s.World.Frame(1f / 60f);
        Assert.InRange(s.HorizontalDistance(), 15.9f, 16.1f);
    }

    [Fact]
    public void The_crowns_of_the_town_keep_the_orbit_camera_out_too()
    {
        var world = GameServices.NewWorld(seed: 1);
        var bus = world.CreateObject("Bus");
        bus.Tag = "Player";
        var cam = bus.CreateChild("OrbitCamera");
        cam.AddComponent<Camera>();
        var orbit = cam.AddComponent<CameraMove>();
        orbit.canDrag = true;
        orbit.target = bus.Transform;
        orbit.distance = orbit.maxDistance = 14f;
        orbit.keepOutOfProps = true;
        world.CreateObject("Town").AddComponent<CameraBlockers>().Fill(new[] { (new Vector3(0f, 0f, -7f), new Vector3(2.5f, 2.5f, 2.5f)) });
        world.Frame(1f / 60f);
        var p = cam.Transform.Position;
        // the orbit starts straight behind; the crown at 7 m holds it in front
        Assert.True(p.Length() < 7f - 2.5f, $"camera at {p}");
    }
}
