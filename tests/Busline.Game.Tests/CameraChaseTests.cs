/*
 * Exercises the Smooth chase camera by stepping a small world frame by frame and reading back its
 * yaw, height, roll, distance, field of view and target. ChaseScene builds a bus tagged Player and
 * a camera 6 units away from it; tests then set a speed with Drive, step the world with Frame or
 * Advance, and check the results. Drive has to come before the step, because the camera reacts to
 * the velocity the body has in that frame. Stopping the clock with a TimeScale of 0 separates what
 * is eased over time from what is set afresh in a frame.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Cameras;
using Busline.Game.Vehicles;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Cameras;

/// <summary>A bus (body without gravity, so a set velocity holds) and a chase camera aimed at it.</summary>
sealed class ChaseScene
{
    public readonly World World = GameServices.NewWorld(seed: 1);
    public readonly SceneObject Bus;
    public readonly Rigidbody Body;
    public readonly Camera Cam;
    public readonly Smooth Chase;

    /// <summary>
    /// The bus stays at the origin, so camYaw alone decides where the camera starts. With
    /// assignTarget false, playerCar is left for the component to find by itself.
    /// </summary>
    public ChaseScene(float busYaw = 0f, float camYaw = 0f, bool assignTarget = true)
    {
        Bus = World.CreateObject("Bus");
        Bus.Tag = "Player";
        Bus.Transform.Rotation = Transform.FromEuler(0, busYaw, 0);
        Body = Bus.AddComponent<Rigidbody>();
        Body.UseGravity = false;
        var camGo = World.CreateObject("Main Camera");
        camGo.Tag = "MainCamera";
        float r = camYaw * Angles.DegToRad;
        // A yaw r looks along (sin r, 0, cos r), so minus 6 times that puts the camera 6 behind
        // its own heading with the bus in front. A camYaw of 90 gives (-6, 2, 0).
        camGo.Transform.Position = new Vector3(-6 * MathF.Sin(r), 2, -6 * MathF.Cos(r));
        camGo.Transform.Rotation = Transform.FromEuler(0, camYaw, 0);
        Cam = camGo.AddComponent<Camera>();
        Chase = camGo.AddComponent<Smooth>();
        if (assignTarget) Chase.playerCar = Bus.Transform;
    }

    public Transform CamT => Cam.Transform;

    /// <summary>Sets the bus velocity in its own axes (x right, z forward).</summary>
    public void Drive(float right, float forward)
    {
        var t = Bus.Transform;
        // The velocity is stored in world axes and does not turn with the bus, so Drive must be
        // called again after the bus has been rotated.
        Body.Velocity = t.Right * right + t.Forward * forward;
    }

    /// <summary>
    /// Height is left out because the camera keeps its distance in the ground plane only, while its
    /// height eases separately.
    /// </summary>
    public float HorizontalDistance()
    {
        var d = CamT.Position - Bus.Transform.Position;
        return new Vector2(d.X, d.Z).Length();
    }
}

public class ChaseCameraTests
{
    /// <summary>
    /// The rows fit 50 + 0.4 × speed: 25 gives 60 and 50 gives 70. At 90 the same line would give
    /// 86, which is held at 70.
    /// </summary>
    [Theory]
    [InlineData(0f, 50f)]
    [InlineData(25f, 60f)]
    [InlineData(50f, 70f)]
    [InlineData(90f, 70f)]   // stays at the widest above 50
    public void Field_of_view_widens_with_speed(float speed, float fov)
    {
        var s = new ChaseScene();
        s.World.Time.TimeScale = 0f; // no physics steps: the set velocity is exactly what the camera reads
        s.Drive(0, speed);
        s.World.Frame(0.02f);
        Assert.Equal(fov, s.Cam.FieldOfView, 3);
    }

    /// <summary>
    /// Standing still gives a damping of 0, so the camera keeps its yaw of 30 although the bus
    /// faces 90. Only the height moves, and it needs the 6 seconds to settle within two decimals.
    /// </summary>
    [Fact]
    public void At_rest_the_yaw_stays_and_the_camera_settles_one_below_its_height()
    {
        var s = new ChaseScene(busYaw: 90f, camYaw: 30f);
        s.World.Advance(6f, 0.02f);
        Assert.Equal(0f, s.Chase.rotationDamping);
        Assert.Equal(30f, s.CamT.Angles.Y, 2);
        Assert.Equal(s.Bus.Transform.Position.Y + s.Chase.height - 1f, s.CamT.Position.Y, 2);
        Assert.Equal(6f, s.HorizontalDistance(), 3);
        Assert.Equal(50f, s.Cam.FieldOfView, 3);
    }

    [Fact]
    public void At_speed_the_camera_gets_full_damping_no_height_drop_and_ends_behind_the_bus()
    {
        var s = new ChaseScene(busYaw: 0f, camYaw: 60f);
        // At speed 25 the damping rule 3 × speed × 3 / 40 would give 5.625, so the 3 expected
        // below is its ceiling. Six seconds at that rate use up the 60 degrees of yaw error.
        for (int i = 0; i < 300; i++) { s.Drive(0, 25); s.World.Frame(0.02f); }
        Assert.Equal(3f, s.Chase.rotationDamping, 2);
        Assert.Equal(s.Bus.Transform.Position.Y + s.Chase.height, s.CamT.Position.Y, 2);
        // The bus has travelled far by now, so the expected place is worked out from where it
        // stands at the end.
        var behind = s.Bus.Transform.Position - s.Bus.Transform.Forward * 6f;
        Assert.Equal(behind.X, s.CamT.Position.X, 1);
        Assert.Equal(behind.Z, s.CamT.Position.Z, 1);
        Assert.Equal(60f, s.Cam.FieldOfView, 1);
    }

    [Fact]
    public void The_yaw_follows_the_shorter_way_through_zero()
    {
        var s = new ChaseScene(busYaw: 10f, camYaw: 350f);
        s.Drive(0, 20);
        s.World.Frame(0.02f);
        float first = s.CamT.Angles.Y;
        Assert.InRange(first, 350.5f, 352f); // 350 + 20 × 3 × 0.02 = 351.2
        // Each frame covers 3 × 0.02 = 6% of the remaining angle, so after 200 frames practically
        // nothing of the 20 degrees is left.
        for (int i = 0; i < 200; i++)
        {
            s.Drive(0, 20);
            s.World.Frame(0.02f);
            float yaw = s.CamT.Angles.Y;
            // Yaw is reported in 0 to 360, so the short arc from 350 to 10 appears as two separate
            // ranges. The extra 0.01 allows for rounding at the end.
            Assert.True(yaw >= 350f || yaw <= 10.01f, $"yaw {yaw} went the long way");
        }
        Assert.Equal(10f, s.CamT.Angles.Y, 1);
    }

    [Theory]
    [InlineData(3f, false)]   // -3 × 3 = -9 is not below -10
    [InlineData(4f, true)]
    public void Reversing_faster_than_ten_thirds_swings_the_camera_to_the_front(float reverseSpeed, bool flips)
    {
        var s = new ChaseScene();
        // A speed of 4 gives -4 × 3 = -12, which is below -10, so the camera heads for yaw 180.
        // Damping is weak at such speeds, and three seconds may leave it short of 180, hence the
        // wide range starting at 150.
        for (int i = 0; i < 150; i++) { s.Drive(0, -reverseSpeed); s.World.Frame(0.02f); }
        float yaw = s.CamT.Angles.Y;
        var toBus = s.Bus.Transform.Position - s.CamT.Position;
        if (flips)
        {
            Assert.InRange(yaw, 150f, 181f);
            Assert.True(toBus.Z < 0f, "the camera sits in front of the bus, looking back past it");
        }
        else
        {
            // A tiny negative yaw reads as just under 360, so both sides of zero count as
            // unchanged.
            Assert.True(yaw < 0.5f || yaw > 359.5f, $"yaw {yaw}");
            Assert.True(toBus.Z > 0f, "the camera stays behind the bus");
        }
    }

    [Fact]
    public void Sliding_right_heads_the_roll_target_to_minus_35_and_the_roll_stops_at_minus_10()
    {
        var s = new ChaseScene();
        float last = 0f;
        for (int i = 0; i < 200; i++)
        {
            s.Drive(50, 0);
            s.World.Frame(0.02f);
            // The tilt may only fall or stay as it eases towards its target; the small margin
            // absorbs rounding once it has nearly arrived.
            Assert.True(s.Chase.TiltAngle <= last + 1e-4f);
            last = s.Chase.TiltAngle;
        }
        Assert.InRange(s.Chase.TiltAngle, -35f, -34f);
        // A roll of -10 reads as 350. TiltAngle itself goes on towards -35, so the limit applies
        // to the camera's rotation and not to the stored tilt.
        Assert.Equal(350f, s.CamT.Angles.Z, 2);
    }

    /// <summary>
    /// The tilt covers 2 × frame time of the way to -35 in one frame, so 0.25 gives half of it,
    /// -17.5. At 0.6 the factor would be 1.2, and it is held at 1 so the tilt does not overshoot.
    /// </summary>
    [Theory]
    [InlineData(0.25f, -17.5f)]
    [InlineData(0.5f, -35f)]   // 2 × frame time reaches 1: straight to the target
    [InlineData(0.6f, -35f)]
    public void A_long_frame_sets_the_roll_target_directly(float frameTime, float expected)
    {
        var s = new ChaseScene();
        s.Drive(50, 0);
        // A real frame of 0.25 s times a scale of 4 × frameTime gives exactly frameTime: 2.4 ×
        // 0.25 = 0.6.
        s.World.Time.TimeScale = frameTime * 4f; // real frames are capped at 1/3 s; the scale stretches them
        s.World.Frame(0.25f);
        Assert.Equal(frameTime, s.World.Time.FrameTime, 4);
        Assert.Equal(expected, s.Chase.TiltAngle, 1);
    }

    [Fact]
    public void With_the_clock_stopped_the_camera_keeps_yaw_height_and_roll_but_stays_at_its_distance()
    {
        var s = new ChaseScene(busYaw: 0f, camYaw: 20f);
        // Twenty frames of sliding leave yaw and roll part of the way to their targets, so any
        // easing that still ran with the clock stopped would show.
        for (int i = 0; i < 20; i++) { s.Drive(30, 20); s.World.Frame(0.02f); }
        var before = s.CamT.Angles;
        float y = s.CamT.Position.Y;
        s.World.Time.TimeScale = 0f;
        // The jump shows that the position is rebuilt from the bus even in a frame of zero length,
        // while the eased values stay put.
        s.Bus.Transform.Position += new Vector3(40, 0, 15);
        s.World.Frame(0.02f);
        s.World.Frame(0.02f);
        var after = s.CamT.Angles;
        Assert.Equal(before.Y, after.Y, 2);
        Assert.Equal(before.Z, after.Z, 2);
        Assert.Equal(y, s.CamT.Position.Y, 3);
        Assert.Equal(6f, s.HorizontalDistance(), 3);
    }

    [Fact]
    public void Without_a_vehicle_in_the_scene_the_player_is_not_taken_and_the_camera_stays()
    {
        var s = new ChaseScene(assignTarget: false);
        var start = s.CamT.Position;
        // The bus moves off, so a camera that had taken it by its tag alone would not still be at
        // its start position.
        s.Drive(0, 10);
        s.World.Advance(0.5f, 0.02f);
        Assert.Null(s.Chase.playerCar);
        Assert.Equal(start, s.CamT.Position);

        s.Bus.AddComponent<BusController>();
        s.World.Frame(0.02f);
        Assert.Same(s.Bus.Transform, s.Chase.playerCar);
        Assert.Equal(6f, s.HorizontalDistance(), 3);
    }

    [Fact]
    public void A_destroyed_bus_is_replaced_by_the_next_player()
    {
        var s = new ChaseScene(assignTarget: false);
        s.Bus.AddComponent<BusController>();
        s.World.Frame(0.02f);
        Assert.Same(s.Bus.Transform, s.Chase.playerCar);
        s.World.Destroy(s.Bus);
        // This frame runs with the old target gone and no other bus present, so the camera has to
        // get through it before a new one appears.
        s.World.Frame(0.02f);

        var next = s.World.CreateObject("Bus 2");
        next.Tag = "Player";
        // The new bus is far away, so the distance of 6 after a single frame shows that the camera
        // goes straight there instead of gliding across.
        next.Transform.Position = new Vector3(100, 0, 100);
        next.AddComponent<Rigidbody>().UseGravity = false;
        next.AddComponent<BusController>();
        s.World.Frame(0.02f);
        Assert.Same(next.Transform, s.Chase.playerCar);
        var d = s.CamT.Position - next.Transform.Position;
        Assert.Equal(6f, new Vector2(d.X, d.Z).Length(), 3);
    }

    [Fact]
    public void Switching_smooth_rotation_off_keeps_the_last_damping()
    {
        var s = new ChaseScene();
        s.Drive(0, 5);
        s.World.Frame(0.02f);
        float damping = s.Chase.rotationDamping;
        Assert.InRange(damping, 1.1f, 1.15f); // 3 × 5 × 3 / 40 = 1.125
        // From here the damping is no longer recomputed. Otherwise the speed of 25 set below would
        // raise it from 1.125 to 3.
        s.Chase.useSmoothRotation = false;
        for (int i = 0; i < 10; i++) { s.Drive(0, 25); s.World.Frame(0.02f); }
        Assert.Equal(damping, s.Chase.rotationDamping);
    }

    [Fact]
    public void The_camera_aims_just_above_the_bus()
    {
        var s = new ChaseScene(busYaw: 45f, camYaw: 45f);
        s.Bus.Transform.Position = new Vector3(10, 3, -7);
        // With no time passing, the bus stays exactly where it was placed and the aim can be
        // checked after one frame.
        s.World.Time.TimeScale = 0f;
        s.World.Frame(0.02f);
        var aim = s.Bus.Transform.Position + new Vector3(0, s.Chase.heightOffset, 0);
        var dir = Vector3.Normalize(aim - s.CamT.Position);
        // A dot product of 0.9999 allows an error of about 0.8 degrees.
        Assert.True(Vector3.Dot(dir, s.CamT.Forward) > 0.9999f);
    }

    [Fact]
    public void With_frames_and_physics_steps_out_of_step_the_camera_still_moves_evenly()
    {
        var s = new ChaseScene();
        // Interpolation moves the bus's transform between physics steps. Without it, frames with
        // no step or an extra one would make the camera's advance uneven.
        s.Body.Interpolate = true;
        s.Bus.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 3f, 12f);
        // Two seconds of running let the camera settle first, so that catching up is not measured
        // as jitter.
        for (int i = 0; i < 120; i++) { s.Drive(0, 12); s.World.Frame(1f / 60f); }
        float last = s.CamT.Position.Z;
        for (int i = 0; i < 60; i++)
        {
            s.Drive(0, 12);
            s.World.Frame(1f / 60f);
            float step = s.CamT.Position.Z - last;
            last = s.CamT.Position.Z;
            Assert.InRange(step, 0.2f * 0.85f, 0.2f * 1.15f); // 12 m/s at 60 frames a second
        }
    }

    /// <summary>Which way the camera looks, as the bus's yaw plus this many degrees (0: from behind).</summary>
    static float ViewOff(ChaseScene s)
    {
        // The result is an unsigned angle from 0 to 180. Camera 10 against bus 350 wraps to 20;
        // camera 340 against bus 10 wraps to 330 and is folded to 30.
        float d = Angles.Wrap360(s.CamT.Angles.Y - s.Bus.Transform.Angles.Y);
        return d > 180f ? 360f - d : d;
    }

    [Fact]
    public void The_look_back_key_shows_the_road_behind_while_held_and_the_follow_comes_back_on_release()
    {
        var s = new ChaseScene(busYaw: 30f, camYaw: 30f);
        // The key is read from the player's bindings, so the test presses the one the game listens
        // to; the next line pins its default.
        var key = s.World.Service<Busline.Game.Settings.PlayerSettings>().Bindings.KeyOf(Busline.Game.Settings.DriveAction.LookBack, 0);
        Assert.Equal(Key.B, key);
        for (int i = 0; i < 30; i++) s.World.Frame(1f / 60f);
        Assert.True(ViewOff(s) < 5f);

        s.World.Input.SetKey(key, true);
        s.World.Frame(1f / 60f);
        // in front of the bus, looking back along it, at once
        Assert.True(ViewOff(s) > 175f, $"off {ViewOff(s)}");
        // The projection on the bus's forward axis must exceed 5 of the 6 units, so the camera has
        // really moved to the front and not merely turned round.
        Assert.True(Vector3.Dot(s.CamT.Position - s.Bus.Transform.Position, s.Bus.Transform.Forward) > 5f);
        Assert.True(s.Chase.LookingBack);

        s.World.Input.SetKey(key, false);
        s.World.Frame(1f / 60f);
        Assert.True(ViewOff(s) < 5f, $"off {ViewOff(s)}");
        Assert.False(s.Chase.LookingBack);
    }

    [Fact]
    public void A_bus_put_back_on_the_road_elsewhere_is_seen_from_behind_at_once()
    {
        var s = new ChaseScene();
        for (int i = 0; i < 30; i++) s.World.Frame(1f / 60f);
        // standing, the follow does not turn by itself: a bus set down facing another way would be seen side on
        s.Bus.Transform.Position = new Vector3(60f, 0f, 40f);
        s.Bus.Transform.Rotation = Transform.FromEuler(0f, 90f, 0f);
        // One frame has to be enough, since at rest the damping is 0 and easing would never close
        // the 90 degrees.
        s.World.Frame(1f / 60f);
        Assert.True(ViewOff(s) < 5f, $"off {ViewOff(s)}");
        Assert.InRange(s.HorizontalDistance(), 5.9f, 6.1f);
    }
}
