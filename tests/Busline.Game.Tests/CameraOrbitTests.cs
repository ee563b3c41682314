/*
 * Checks CameraMove, a camera that circles its target on a sphere given by yaw, pitch and distance
 * and is turned or zoomed by touches, mouse and wheel. OrbitScene builds the target and the
 * camera, and Ready runs past a start-up wait after which the target and the configured yaw are in
 * place. Tests that need a known state call Ready first, then set speeds or distance, feed input
 * and step one frame. Input has to be set before the frame that should react to it.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Cameras;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Cameras;

sealed class OrbitScene
{
    public readonly World World = GameServices.NewWorld(seed: 6);
    public readonly SceneObject Target;
    public readonly CameraMove Orbit;

    /// <summary>
    /// The target is placed off the origin, so a camera that circled the world's centre instead
    /// would be noticed. A rotation passed in supplies the angles used until the start-up wait
    /// ends.
    /// </summary>
    public OrbitScene(bool canDrag = true, Quaternion? camRotation = null)
    {
        Target = World.CreateObject("Bus");
        Target.Tag = "Player";
        Target.Transform.Position = new Vector3(2, 1, -3);
        var cam = World.CreateObject("Orbit");
        cam.Tag = "Camera4";
        cam.Transform.Rotation = camRotation ?? Quaternion.Identity;
        cam.AddComponent<Camera>();
        Orbit = cam.AddComponent<CameraMove>();
        Orbit.canDrag = canDrag;
    }

    /// <summary>Runs past the start-up wait with no input.</summary>
    public OrbitScene Ready()
    {
        World.Advance(0.4f, 0.02f);
        return this;
    }

    /// <summary>
    /// The fixed 0.02 s is the frame time that appears in the expected turning angles.
    /// </summary>
    public void Frame() => World.Frame(0.02f);

    public void Touches(params Touch[] touches) => World.Input.SetTouches(touches);

    /// <summary>
    /// The movement is given by hand and not derived from the positions of two frames, so a test
    /// can choose spread and movement independently.
    /// </summary>
    public static Touch Finger(int id, float x, float y, float dx, float dy, TouchStage phase = TouchStage.Moved) =>
        new() { FingerId = id, Position = new Vector2(x, y), DeltaPosition = new Vector2(dx, dy), Stage = phase };
}

public class OrbitCameraTests
{
    /// <summary>
    /// Beyond one full turn, 360 is added or subtracted once and the result is then clamped: -370
    /// becomes -10 and ends at 10. 350 is within a turn, so it is not read as -10 and ends at the
    /// upper limit of 80.
    /// </summary>
    [Theory]
    [InlineData(-370f, 10f, 80f, 10f)]
    [InlineData(370f, -90f, 140f, 10f)]
    [InlineData(-400f, -90f, 140f, -40f)]
    [InlineData(350f, 10f, 80f, 80f)]
    [InlineData(45f, 10f, 80f, 45f)]
    [InlineData(-360f, -400f, 400f, -360f)] // exactly -360 is not folded
    [InlineData(720f, -400f, 400f, 360f)]   // folded by one turn only
    public void ClampAngle_folds_one_turn_then_clamps(float angle, float min, float max, float expected)
    {
        Assert.Equal(expected, CameraMove.ClampAngle(angle, min, max), 4);
    }

    [Fact]
    public void The_start_up_takes_the_player_and_the_configured_yaw_and_places_the_camera_on_the_sphere()
    {
        var s = new OrbitScene();
        s.Orbit.yOffset = 0.5f;
        s.Orbit.distance = 1.2f;
        s.Ready();
        Assert.Same(s.Target.Transform, s.Orbit.target);
        Assert.Equal(-15f, s.Orbit.Yaw);
        float a = -15f * Angles.DegToRad, p = s.Orbit.Pitch * Angles.DegToRad, d = 1.2f;
        // The camera stands behind the pivot along its yaw, with the distance split by the pitch:
        // cos p along the ground and sin p upwards. The yOffset of 0.5 raises the pivot from 1 to
        // 1.5.
        var expected = new Vector3(2 - d * MathF.Cos(p) * MathF.Sin(a), 1 + 0.5f + d * MathF.Sin(p), -3 - d * MathF.Cos(p) * MathF.Cos(a));
        var t = s.Orbit.Transform;
        Assert.True(Vector3.Distance(expected, t.Position) < 1e-4f, $"{t.Position} vs {expected}");
        var toPivot = Vector3.Normalize(new Vector3(2, 1.5f, -3) - t.Position);
        Assert.True(Vector3.Dot(toPivot, t.Forward) > 0.9999f);
    }

    [Fact]
    public void Before_the_wait_the_angles_come_from_the_rotation_and_an_upward_pitch_clamps_to_the_top()
    {
        var s = new OrbitScene(camRotation: Transform.FromEuler(-10f, 30f, 0f));
        s.Orbit.target = s.Target.Transform; // the scene's own target is used until the lookup
        s.Frame();
        Assert.Equal(80f, s.Orbit.Pitch, 3);  // 350 is neither above 360 nor within 10..80
        Assert.Equal(30f, s.Orbit.Yaw, 3);
        // Once the wait is over, the configured yaw of -15 replaces the 30 taken from the
        // rotation.
        s.World.Advance(0.4f, 0.02f);
        Assert.Equal(-15f, s.Orbit.Yaw);
    }

    [Fact]
    public void With_drag_off_the_camera_neither_turns_nor_follows()
    {
        var s = new OrbitScene(canDrag: false).Ready();
        var pos = s.Orbit.Transform.Position;
        s.World.Input.AddWheel(3);
        // The target is moved as well as the wheel, so the unchanged position covers following and
        // zooming alike.
        s.Target.Transform.Position += new Vector3(5, 0, 0);
        s.Frame();
        Assert.Equal(pos, s.Orbit.Transform.Position);
        Assert.Equal(1.5f, s.Orbit.distance);

        s.Orbit.canDrag = true;
        s.Frame();
        Assert.NotEqual(pos, s.Orbit.Transform.Position);
    }

    [Fact]
    public void The_garage_orbit_keeps_its_own_target()
    {
        var s = new OrbitScene();
        var car = s.World.CreateObject("Showroom car");
        // Both settings have to be made before Ready, because the start-up lookup would otherwise
        // take the bus tagged Player.
        s.Orbit.isGarage = true;
        s.Orbit.target = car.Transform;
        s.Ready();
        Assert.Same(car.Transform, s.Orbit.target);
    }

    /// <summary>
    /// One wheel step changes the distance by a tenth of itself. From 1.4, five steps would give
    /// 2.1 and are held at 1.5; from 0.6, eight steps inwards would give 0.12 and are held at 0.5.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1f, 1.1f)]    // 0.1 of wheel at distance 1 gives 1.1
    [InlineData(1.0f, -2f, 0.8f)]
    [InlineData(1.4f, 5f, 1.5f)]    // clamped to the far limit
    [InlineData(0.6f, -8f, 0.5f)]   // and the near one
    public void The_wheel_zooms_in_proportion_to_the_distance_within_the_limits(float start, float wheelSteps, float expected)
    {
        var s = new OrbitScene().Ready();
        s.Orbit.distance = start;
        s.World.Input.AddWheel(wheelSteps);
        s.Frame();
        Assert.Equal(expected, s.Orbit.distance, 4);
    }

    [Fact]
    public void A_mouse_drag_turns_the_orbit_like_one_finger()
    {
        var s = new OrbitScene().Ready();
        s.Orbit.xSpeed = 10f;
        s.Orbit.ySpeed = 10f;
        float yaw0 = s.Orbit.Yaw, pitch0 = s.Orbit.Pitch;
        var input = s.World.Input;
        // The pointer is brought to its place a frame before the press, so the drag does not start
        // with a large jump.
        input.SetPointer(new Vector2(600, 400));
        s.Frame();
        input.SetMouseButton(0, true);
        s.Frame(); // pressed: the finger begins, nothing turns
        Assert.Equal(yaw0, s.Orbit.Yaw);
        input.SetPointer(new Vector2(650, 370)); // 50 right, 30 up
        s.Frame();
        // 50 pixels × speed 10 × 0.02 s turn the yaw by 10 degrees. The 30 pixels upwards lower
        // the pitch by 6, unless it meets its limit of 10.
        Assert.Equal(yaw0 + 50 * 10 * 0.02f, s.Orbit.Yaw, 3);
        Assert.Equal(Math.Clamp(pitch0 - 30 * 10 * 0.02f, 10f, 80f), s.Orbit.Pitch, 3);
        Assert.Equal(TouchStage.Moved, s.Orbit.LastTouch.Stage);

        float held = s.Orbit.Yaw;
        s.Frame(); // held still: stationary
        Assert.Equal(held, s.Orbit.Yaw);
        input.SetMouseButton(0, false);
        input.SetPointer(new Vector2(900, 100)); // moving without the button turns nothing
        s.Frame();
        s.Frame();
        Assert.Equal(held, s.Orbit.Yaw);
    }

    [Fact]
    public void The_drag_stops_at_the_yaw_and_pitch_limits()
    {
        var s = new OrbitScene().Ready();
        for (int i = 0; i < 20; i++) { s.Touches(OrbitScene.Finger(0, 100, 100, 300, 300)); s.Frame(); }
        Assert.Equal(140f, s.Orbit.Yaw);
        Assert.Equal(80f, s.Orbit.Pitch);
        // The way back from 140 to -90 is 230 degrees, against 155 from the starting yaw of -15,
        // so it is given more frames.
        for (int i = 0; i < 40; i++) { s.Touches(OrbitScene.Finger(0, 100, 100, -300, -300)); s.Frame(); }
        Assert.Equal(-90f, s.Orbit.Yaw);
        Assert.Equal(10f, s.Orbit.Pitch);
    }

    [Fact]
    public void Pinching_out_moves_away_pinching_in_comes_nearer_and_the_clamp_waits_a_frame()
    {
        var s = new OrbitScene().Ready();
        s.Orbit.pinchSpeed = 1f;
        s.Orbit.distance = 1.0f;
        // first pinch: the previous spread starts at 0, so it counts as spreading
        s.Touches(OrbitScene.Finger(0, 500, 300, -1, 0), OrbitScene.Finger(1, 600, 300, 1, 0));
        s.Frame();
        Assert.Equal(1.2f, s.Orbit.distance, 4); // |(-1,0) - (1,0)| = 2, × 1 / 10
        // The direction comes from the spread against the previous frame, here 80 after 100, and
        // the amount from the difference of the two movements: 2 × 1 / 10 = 0.2 nearer.
        s.Touches(OrbitScene.Finger(0, 510, 300, 1, 0), OrbitScene.Finger(1, 590, 300, -1, 0));
        s.Frame();
        Assert.Equal(1.0f, s.Orbit.distance, 4);

        // The spread grows from 80 to 600 and the movements differ by 10, which adds 1.0. The
        // limit is applied before the pinch within a frame, so 2.0 stands until the next one.
        s.Touches(OrbitScene.Finger(0, 300, 300, -5, 0), OrbitScene.Finger(1, 900, 300, 5, 0));
        s.Frame();
        Assert.Equal(2.0f, s.Orbit.distance, 4); // beyond the far limit until the next frame
        s.Touches();
        s.Frame();
        Assert.Equal(1.5f, s.Orbit.distance, 4);
    }

    [Fact]
    public void Without_pinch_gain_pinching_changes_nothing()
    {
        var s = new OrbitScene().Ready();
        // A pinch is limited only in the following frame, so any gain here would show as a
        // distance above 1.5.
        s.Touches(OrbitScene.Finger(0, 300, 300, -50, 0), OrbitScene.Finger(1, 900, 300, 50, 0));
        s.Frame();
        Assert.Equal(1.5f, s.Orbit.distance);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)] // three fingers may pinch but do not turn
    [InlineData(0, false)] // a desktop pointer alone does not turn
    public void The_pointer_axes_turn_the_orbit_only_under_exactly_two_touches(int fingers, bool turns)
    {
        var s = new OrbitScene().Ready();
        s.Orbit.xSpeed = 10f;
        float yaw0 = s.Orbit.Yaw;
        var touches = new Touch[fingers];
        // Stationary fingers without movement turn nothing themselves, which leaves the pointer
        // axis as the only possible cause.
        for (int i = 0; i < fingers; i++) touches[i] = OrbitScene.Finger(i, 100 + 50 * i, 100, 0, 0, TouchStage.Stationary);
        // Otherwise the pointer could count as a finger and change the number of touches under
        // test.
        s.World.Input.MouseAsTouch = false;
        // One frame at the origin sets the starting point, so the next move is exactly 100 pixels.
        s.World.Input.SetPointer(new Vector2(0, 0));
        s.Frame();
        s.Touches(touches);
        s.World.Input.SetPointer(new Vector2(100, 0)); // "Mouse X" = 10
        s.Frame();
        Assert.Equal(turns ? yaw0 + 10 * 10 * 0.02f : yaw0, s.Orbit.Yaw, 3);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(-3, false)]
    [InlineData(1, true)]
    public void A_camera_speed_below_one_keeps_the_place_and_only_turns(int cameraSpeed, bool moves)
    {
        var s = new OrbitScene();
        s.Orbit.cameraSpeed = cameraSpeed;
        var start = new Vector3(50, 50, 50);
        s.Orbit.Transform.Position = start;
        s.Ready();
        // Below 1 the position is not written at all, while the rotation is still applied, as the
        // next two checks show.
        Assert.Equal(moves, s.Orbit.Transform.Position != start);
        Assert.Equal(s.Orbit.Pitch, s.Orbit.Transform.Angles.X, 2);
        // The configured yaw of -15 reads back as 345.
        Assert.Equal(345f, s.Orbit.Transform.Angles.Y, 2);
    }

    [Fact]
    public void A_body_on_the_camera_has_its_rotation_frozen()
    {
        var s = new OrbitScene();
        // The body is added before the first frame, and that one frame is enough for the orbit to
        // freeze its rotation, so physics cannot turn the camera against it.
        var body = s.Orbit.Owner.AddComponent<Rigidbody>();
        body.UseGravity = false;
        s.Frame();
        Assert.True(body.FreezeRotation);
    }
}
