using System.Numerics;
using Busline.Engine;
using Busline.Game.Cameras;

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
}
