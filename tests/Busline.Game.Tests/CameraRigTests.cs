/*
 * Builds a world with the driving cameras and a bus, steps it frame by frame, and checks where
 * each view stands, what it sees and how the views are switched. RigScene installs the scene's
 * cameras first, then creates the bus and attaches the bus's own cameras to it. The tests advance
 * that world so its components can place the cameras, then turn camera positions into bus space or
 * bus corners into screen fractions and compare them with limits. Each test builds its own world,
 * so no camera or input state passes from one to another.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Cameras;
using Busline.Game.Scenes;
using Busline.Game.UI;

namespace Busline.Game.Tests.Cameras;

/// <summary>The driving scene's camera set-up around a 12 m bus standing at a spawn point.</summary>
sealed class RigScene
{
    /// <summary>
    /// Length and Height go to BusCameras.Attach and, with Width, also bound the box in InsideBody.
    /// The box has its origin at floor level in the middle of the bus: x within ±1.275, y from 0 to
    /// 3.05, z within ±5.9.
    /// </summary>
    public const float Length = 11.8f, Height = 3.05f, Width = 2.55f;
    public readonly World World = GameServices.NewWorld(seed: 9);
    public readonly SceneObject Bus;
    public readonly Camera Main;

    /// <summary>
    /// The yaw is in degrees. At 30 the bus's axes differ from the world's, so a camera placed
    /// along world axes would land at other local coordinates than the tests expect.
    /// </summary>
    public RigScene(float busYaw = 30f)
    {
        var canvas = Ui.Canvas(World, "Canvas");
        Main = DrivingCameras.Install(World, canvas).GetComponent<Camera>()!;
        Bus = World.CreateObject("Bus");
        Bus.Tag = "Player";
        Bus.Transform.Position = new Vector3(40, 2, -60);
        Bus.Transform.Rotation = Transform.FromEuler(0, busYaw, 0);
        // The scene has no ground, so with gravity on the bus would fall from its height of 2
        // while the world advances.
        Bus.AddComponent<Rigidbody>().UseGravity = false;
        Bus.AddComponent<Busline.Game.Vehicles.BusController>();
        BusCameras.Attach(Bus, Length, Height);
    }

    /// <summary>
    /// Finds a camera whether or not it is enabled, because tests read the pose of views that are
    /// switched off. A missing tag or Camera component ends in a null reference here.
    /// </summary>
    public Camera View(string tag) => World.FirstTagged(tag)!.GetComponent<Camera>()!;

    /// <summary>
    /// Joins the tags of the enabled cameras, so two at once would read "MainCamera+Camera1" and
    /// none gives "". Comparing with a single tag therefore also proves that the other four are
    /// off.
    /// </summary>
    public string Shown()
    {
        string s = "";
        foreach (var tag in new[] { "MainCamera", "Camera1", "Camera2", "Camera3", "Camera4" })
            if (View(tag).Enabled) s += s.Length == 0 ? tag : "+" + tag;
        return s;
    }

    /// <summary>Where a world point appears: x and y as fractions of the half screen (within ±1 is on screen), z the depth.</summary>
    public static Vector3 OnScreen(Camera cam, Vector3 world)
    {
        // Half the vertical field of view gives the half height of the picture at depth 1, and
        // 16:9 widens it. At 60 degrees tanV is 0.577 and tanH 1.026, so a point 5.77 up at depth
        // 10 has y = 1. A negative depth flips the signs of x and y, so callers must check z as
        // well.
        var local = cam.Transform.ToLocal(world);
        float tanV = MathF.Tan(cam.FieldOfView * 0.5f * Angles.DegToRad);
        float tanH = tanV * 16f / 9f;
        return new Vector3(local.X / (local.Z * tanH), local.Y / (local.Z * tanV), local.Z);
    }

    public bool InsideBody(Vector3 world)
    {
        // Works in bus space, so it holds for any yaw. The comparisons are strict: a point exactly
        // on the roof or a side counts as outside.
        var p = Bus.Transform.ToLocal(world);
        return MathF.Abs(p.X) < Width / 2 && p.Y > 0 && p.Y < Height && MathF.Abs(p.Z) < Length / 2;
    }

    public Vector3 BusPoint(float x, float y, float z) => Bus.Transform.ToWorld(new Vector3(x, y, z));
}

public class CameraRigTests
{
    [Fact]
    public void The_main_camera_shows_first_and_the_button_the_key_and_the_pad_cycle_the_five_views()
    {
        var s = new RigScene();
        Assert.Equal("MainCamera", s.Shown()); // the bus's cameras start off
        s.World.Advance(0.5f, 0.02f);
        Assert.Equal("MainCamera", s.Shown());
        Assert.Empty(s.World.Log.Lines);

        var seen = new List<string>();
        Assert.True(s.World.UI.Click(s.World.Find(DrivingCameras.ButtonName)!));
        s.World.Frame(0.02f);
        seen.Add(s.Shown());
        // The key is down for one frame and released before the next, so the pad press that
        // follows is the only new press in its frame.
        s.World.Input.SetKey(Key.C, true);
        s.World.Frame(0.02f);
        s.World.Input.SetKey(Key.C, false);
        seen.Add(s.Shown());
        s.World.Input.SetGamepadConnected(true);
        s.World.Input.SetPadButton(PadButton.North, true);
        s.World.Frame(0.02f);
        s.World.Input.SetPadButton(PadButton.North, false);
        seen.Add(s.Shown());
        // The key stays down over two frames. The first moves on to Camera4 and the second must
        // add nothing, which gives the repeated Camera4 in the expected list; only release and a
        // new press wrap round to MainCamera.
        s.World.Input.SetKey(Key.C, true);
        s.World.Frame(0.02f);
        seen.Add(s.Shown());
        s.World.Frame(0.02f); // held, not pressed again
        seen.Add(s.Shown());
        s.World.Input.SetKey(Key.C, false);
        s.World.Frame(0.02f);
        s.World.Input.SetKey(Key.C, true);
        s.World.Frame(0.02f);
        seen.Add(s.Shown());
        Assert.Equal(new[] { "Camera1", "Camera2", "Camera3", "Camera4", "Camera4", "MainCamera" }, seen);
    }

    [Theory]
    [InlineData("MainCamera")]
    [InlineData("Camera2")]
    [InlineData("Camera3")]
    [InlineData("Camera4")]
    public void Every_outside_view_has_the_whole_bus_on_screen_from_outside_its_body(string tag)
    {
        var s = new RigScene();
        // Four seconds are 200 frames, which gives a camera that eases into place time to settle
        // before it is measured.
        s.World.Advance(4f, 0.02f);
        var cam = s.View(tag);
        Assert.False(s.InsideBody(cam.Transform.Position));
        // Starting from the opposite extremes lets the first corner set both bounds.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        // The eight corners are enough: the body is a convex box, so when all of them are in front
        // of the camera and on screen, everything between them is too.
        foreach (float x in new[] { -RigScene.Width / 2, RigScene.Width / 2 })
            foreach (float y in new[] { 0f, RigScene.Height })
                foreach (float z in new[] { -RigScene.Length / 2, RigScene.Length / 2 })
                {
                    var p = RigScene.OnScreen(cam, s.BusPoint(x, y, z));
                    // Depth comes first, because a corner behind the camera could still give x and
                    // y within the limits.
                    Assert.True(p.Z > cam.NearClip, $"{tag}: corner ({x},{y},{z}) behind the camera");
                    Assert.InRange(p.X, -0.95f, 0.95f);
                    Assert.InRange(p.Y, -0.95f, 0.95f);
                    min = Vector2.Min(min, new Vector2(p.X, p.Y));
                    max = Vector2.Max(max, new Vector2(p.X, p.Y));
                }
        // and it fills a fair part of the picture (the screen spans 2 in these units)
        var size = max - min;
        // One axis is enough, since a bus seen end-on is narrow and one seen from above may be
        // flat. 0.35 of a span of 2 is 17.5% of the picture.
        Assert.True(size.X > 0.35f || size.Y > 0.35f, $"{tag}: the bus is tiny ({size})");
    }

    [Fact]
    public void The_dashboard_view_sits_at_the_drivers_eye_looking_ahead()
    {
        var s = new RigScene(busYaw: 30f);
        s.World.Advance(1f, 0.02f);
        var cam = s.View("Camera1");
        var local = s.Bus.Transform.ToLocal(cam.Transform.Position);
        // the glass is opaque: the eye sits just ahead of it, on the driver's (left) side
        Assert.InRange(local.Z, RigScene.Length / 2 + 0.05f, RigScene.Length / 2 + 0.6f);
        Assert.True(local.X < 0f);
        Assert.True(local.Y > 1.5f, "at a driver's eye height");
        // A dot product of 0.98 allows about 11 degrees between the view and the bus's heading.
        Assert.True(Vector3.Dot(cam.Transform.Forward, s.Bus.Transform.Forward) > 0.98f);
    }

    [Fact]
    public void The_top_view_looks_down_on_the_bus_from_above_the_roof()
    {
        var s = new RigScene();
        s.World.Advance(1f, 0.02f);
        var cam = s.View("Camera2");
        // With the bus at height 2 this asks for more than 15.05. The next check asks for a view
        // pitched down by more than about 44 degrees.
        Assert.True(cam.Transform.Position.Y > s.Bus.Transform.Position.Y + RigScene.Height + 10f);
        Assert.True(cam.Transform.Forward.Y < -0.7f);
    }

    [Fact]
    public void The_front_view_stands_ahead_and_looks_back_at_the_bus()
    {
        var s = new RigScene();
        s.World.Advance(1f, 0.02f);
        var cam = s.View("Camera3");
        var local = s.Bus.Transform.ToLocal(cam.Transform.Position);
        // This puts the camera at least 3 beyond the front end, at z above 8.9. A dot below -0.8
        // then means it looks back within about 37 degrees of straight.
        Assert.True(local.Z > RigScene.Length / 2 + 3f);
        Assert.True(Vector3.Dot(cam.Transform.Forward, s.Bus.Transform.Forward) < -0.8f);
    }

    [Fact]
    public void The_orbit_view_drags_by_mouse_zooms_by_wheel_and_keeps_facing_the_bus()
    {
        var s = new RigScene();
        s.World.Advance(0.5f, 0.02f);
        var orbit = s.World.FirstTagged("Camera4")!.GetComponent<CameraMove>()!;
        Assert.True(orbit.canDrag);
        Assert.Same(s.Bus.Transform, orbit.target);
        float d0 = orbit.distance;
        float yaw0 = orbit.Yaw;
        var input = s.World.Input;
        input.SetPointer(new Vector2(640, 360));
        // The button goes down at the starting point for a whole frame, so the drag is measured
        // from x = 640 and not from wherever the pointer was before.
        input.SetMouseButton(0, true);
        s.World.Frame(0.02f);
        for (int i = 0; i < 10; i++) { input.SetPointer(new Vector2(640 + 20 * (i + 1), 360)); s.World.Frame(0.02f); }
        input.SetMouseButton(0, false);
        s.World.Frame(0.02f);
        Assert.InRange(orbit.Yaw - yaw0, 30f, 70f); // 200 px of drag is a good part of a turn, not several turns
        input.AddWheel(-1);
        s.World.Frame(0.02f);
        Assert.True(orbit.distance < d0);
        var cam = s.View("Camera4");
        // The camera faces a point raised by yOffset above the bus's origin. 0.9999 leaves about
        // 0.8 degrees of error.
        var pivot = s.Bus.Transform.Position + new Vector3(0, orbit.yOffset, 0);
        Assert.True(Vector3.Dot(Vector3.Normalize(pivot - cam.Transform.Position), cam.Transform.Forward) > 0.9999f);
        Assert.False(s.InsideBody(cam.Transform.Position));
    }

    [Fact]
    public void The_orbit_yaw_goes_round_without_a_stop()
    {
        var s = new RigScene();
        s.World.Advance(0.5f, 0.02f);
        var orbit = s.World.FirstTagged("Camera4")!.GetComponent<CameraMove>()!;
        // 200 steps of 9.6 degrees make 1920, more than five turns, so the yaw passes its wrap
        // point several times.
        for (int i = 0; i < 200; i++)
        {
            s.World.Input.SetTouches(new[] { OrbitScene.Finger(0, 640, 360, 40, 0) });
            float before = orbit.Yaw;
            s.World.Frame(0.02f);
            float step = orbit.Yaw - before;
            // A normal step is 9.6. In the frame where the yaw wraps, the difference reads 9.6 -
            // 360 = -350.4, which the second half accepts. A yaw held at a limit would give 0 and
            // fail.
            Assert.True(MathF.Abs(step - 9.6f) < 0.01f || MathF.Abs(step - 9.6f + 360f) < 0.01f, $"step {step}");
        }
    }

    [Fact]
    public void The_chase_camera_keeps_out_of_the_bus_while_it_drives_and_reverses()
    {
        var s = new RigScene(busYaw: 0f);
        var body = s.Bus.GetComponent<Rigidbody>()!;
        for (int i = 0; i < 400; i++)
        {
            // The velocity is set again each frame so nothing else can slow the bus: 5 s forward
            // at 15, then 3 s back at 5. The check runs in every frame because reversing drives
            // the bus towards the camera.
            body.Velocity = s.Bus.Transform.Forward * (i < 250 ? 15f : -5f);
            s.World.Frame(0.02f);
            Assert.False(s.InsideBody(s.Main.Transform.Position), $"frame {i}");
        }
    }

    [Fact]
    public void With_the_clock_stopped_for_the_briefing_the_chase_camera_already_stands_behind_the_bus()
    {
        var w = GameServices.NewWorld(seed: 10);
        var spawn = w.CreateObject("SpawnPoint");
        spawn.Tag = "SpawnPoint";
        spawn.Transform.Position = new Vector3(200, 30, 50);
        spawn.Transform.Rotation = Transform.FromEuler(0, 90, 0);
        var main = DrivingCameras.Install(w, Ui.Canvas(w)).Transform;
        // The clock stops before the bus exists, so no game time ever passes with a bus in the
        // scene. Easing over time cannot bring the camera there; it has to be placed outright.
        w.Time.TimeScale = 0f;
        var bus = w.CreateObject("Bus");
        bus.Tag = "Player";
        bus.Transform.SetPositionAndRotation(spawn.Transform.Position, spawn.Transform.Rotation);
        bus.AddComponent<Rigidbody>().UseGravity = false;
        bus.AddComponent<Busline.Game.Vehicles.BusController>();
        w.Advance(1f, 0.02f);
        var local = bus.Transform.ToLocal(main.Position);
        Assert.True(local.Z < -10f, $"behind: {local}");
        Assert.InRange(local.Y, 2f, 8f);
        Assert.Equal(0f, local.X, 2);
    }
}
