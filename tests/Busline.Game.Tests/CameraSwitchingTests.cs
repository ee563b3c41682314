/*
 * Tests how CameraManager gathers tagged cameras into slots and shows one at a time. SwitchScene
 * creates the cameras, all enabled, and adds the manager last. The main camera is looked for at
 * the start, but the bus's cameras only after a wait of game time, during which the enabled states
 * stay as they were; the wait is over by 0.35 s. Tests therefore advance past it before they call
 * NextCam and read the result from Shown.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Cameras;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Cameras;

/// <summary>A main camera, a bus with the four tagged cameras (all of them on, as a scene might leave them) and the manager.</summary>
sealed class SwitchScene
{
    public readonly World World = GameServices.NewWorld(seed: 2);
    public readonly CameraManager Manager;
    /// <summary>
    /// Filled in the order of Tags and never removed from; Shown relies on that order for its
    /// joined names.
    /// </summary>
    public readonly Dictionary<string, Camera> ByTag = new();

    /// <summary>
    /// The index of a tag is its slot number in the manager, which the look-back test uses to name
    /// the expected view.
    /// </summary>
    public static readonly string[] Tags = { "MainCamera", "Camera1", "Camera2", "Camera3", "Camera4" };

    public SwitchScene(string? missing = null, float timeScale = 1f)
    {
        // Set before any frame runs, so with a scale of 0 the manager's wait cannot begin to count
        // down.
        World.Time.TimeScale = timeScale;
        var bus = World.CreateObject("Bus");
        foreach (var tag in Tags)
        {
            // The object itself is left out, not just its Camera, so a search by this tag finds
            // nothing.
            if (tag == missing) continue;
            var go = tag == "MainCamera" ? World.CreateObject("Main Camera") : bus.CreateChild(tag);
            go.Tag = tag;
            ByTag[tag] = go.AddComponent<Camera>();
        }
        Manager = World.CreateObject("Cameras").AddComponent<CameraManager>();
    }

    public string Shown()
    {
        string shown = "";
        foreach (var (tag, cam) in ByTag)
            if (cam.Enabled) shown += shown.Length == 0 ? tag : "+" + tag;
        return shown;
    }
}

public class CameraSwitchingTests
{
    [Theory]
    [InlineData(0)] // the chase view looks back itself
    [InlineData(1)] // dashboard
    [InlineData(4)] // orbit
    public void The_look_back_key_shows_the_chase_camera_looking_back_from_any_view_and_gives_the_view_back(int slot)
    {
        var s = new SwitchScene();
        var bus = s.World.Find("Bus")!;
        bus.Tag = "Player";
        bus.AddComponent<Rigidbody>().UseGravity = false;
        // The chase component sits on the main camera's object, so the view that look-back
        // switches to is the same one that turns round.
        var chase = s.ByTag["MainCamera"].Owner.AddComponent<Smooth>();
        chase.playerCar = bus.Transform;
        s.World.Advance(0.4f, 0.05f);
        // The manager starts on slot 0, so this many presses reach the wanted slot: none for the
        // chase view, four for Camera4.
        for (int i = 0; i < slot; i++) s.Manager.NextCam();
        string view = SwitchScene.Tags[slot];
        Assert.Equal(view, s.Shown());

        // The key comes from the player's bindings, so the test does not depend on which key is
        // the default.
        var key = s.World.Service<Busline.Game.Settings.PlayerSettings>().Bindings.KeyOf(Busline.Game.Settings.DriveAction.LookBack, 0);
        s.World.Input.SetKey(key, true);
        s.World.Frame(0.05f);
        Assert.Equal("MainCamera", s.Shown());
        Assert.True(chase.LookingBack);
        s.World.Input.SetKey(key, false);
        s.World.Frame(0.05f);
        Assert.Equal(view, s.Shown());
        Assert.False(chase.LookingBack);
    }

    [Fact]
    public void After_the_gather_wait_only_the_main_camera_shows_and_the_button_cycles_all_five()
    {
        var s = new SwitchScene();
        // Five frames of 0.05 s fall short of the wait, and the next two, up to 0.35 s, complete
        // it.
        s.World.Advance(0.25f, 0.05f);
        Assert.Equal("MainCamera+Camera1+Camera2+Camera3+Camera4", s.Shown()); // still gathering: states untouched
        s.World.Advance(0.1f, 0.05f);
        Assert.Equal("MainCamera", s.Shown());
        Assert.Equal(5, s.Manager.Cams.Count);

        var seen = new List<string>();
        // The fifth press wraps from slot 4 to slot 0 and the sixth starts the round again.
        for (int i = 0; i < 6; i++) { s.Manager.NextCam(); seen.Add(s.Shown()); }
        Assert.Equal(new[] { "Camera1", "Camera2", "Camera3", "Camera4", "MainCamera", "Camera1" }, seen);
        Assert.Empty(s.World.Log.Lines);
    }

    [Fact]
    public void With_the_clock_stopped_the_wait_ends_only_after_the_clock_has_run_for_it()
    {
        var s = new SwitchScene(timeScale: 0f);
        s.World.Advance(3f, 0.05f);
        Assert.Equal("MainCamera+Camera1+Camera2+Camera3+Camera4", s.Shown());
        s.World.Time.TimeScale = 1f;
        // The three seconds before count for nothing: after 0.2 s of running clock the wait is
        // still on, and it ends within the next 0.15 s.
        s.World.Advance(0.2f, 0.05f);
        Assert.Equal("MainCamera+Camera1+Camera2+Camera3+Camera4", s.Shown());
        s.World.Advance(0.15f, 0.05f);
        Assert.Equal("MainCamera", s.Shown());
    }

    [Theory]
    [InlineData("Camera1", "Please add dashboard camera to car")]
    [InlineData("Camera2", "Please add top view camera to car")]
    [InlineData("Camera3", "Please add front view camera to car")]
    [InlineData("Camera4", "Please add orbit view camera to car")]
    public void A_missing_bus_camera_is_logged_once_at_the_end_of_the_wait(string tag, string message)
    {
        var s = new SwitchScene(missing: tag);
        // At 0.2 s the wait is still running, so nothing may be logged yet. The two seconds after
        // it would reveal a message repeated in every frame.
        s.World.Advance(0.2f, 0.05f);
        Assert.False(s.World.Log.Contains(message));
        s.World.Advance(2f, 0.05f);
        Assert.Equal(1, s.World.Log.Count(message));
        Assert.Single(s.World.Log.Lines);
        Assert.Equal("MainCamera", s.Shown());
    }

    [Fact]
    public void A_missing_main_camera_is_logged_at_the_start_and_the_bus_cameras_are_still_gathered()
    {
        var s = new SwitchScene(missing: "MainCamera");
        // A single frame is enough for this message, since the main camera does not wait with the
        // others.
        s.World.Frame(0.02f);
        Assert.Equal(1, s.World.Log.Count("Please drag ManCamera prefab to scene"));
        s.World.Advance(0.5f, 0.05f);
        Assert.Single(s.World.Log.Lines);
        Assert.Equal("", s.Shown()); // slot 0 is empty, so nothing is switched on
        s.Manager.NextCam();
        Assert.Equal("Camera1", s.Shown());
        // From slot 1 the presses give slots 2, 3 and 4, then skip the empty slot 0 and land on 1
        // again.
        for (int i = 0; i < 4; i++) s.Manager.NextCam();
        Assert.Equal("Camera1", s.Shown()); // the empty slot is passed over
    }

    [Fact]
    public void The_button_passes_over_a_slot_whose_camera_is_missing()
    {
        var s = new SwitchScene(missing: "Camera3");
        s.World.Advance(0.5f, 0.05f);
        var seen = new List<string>();
        // The third press steps from slot 2 over the empty slot 3 to Camera4, so a full round
        // takes four presses.
        for (int i = 0; i < 4; i++) { s.Manager.NextCam(); seen.Add(s.Shown()); }
        Assert.Equal(new[] { "Camera1", "Camera2", "Camera4", "MainCamera" }, seen);
    }

    [Fact]
    public void A_press_during_the_gather_wait_changes_nothing_the_player_would_notice()
    {
        var s = new SwitchScene();
        s.World.Frame(0.05f);
        s.Manager.NextCam(); // only slot 0 is gathered yet: it stays the current slot
        Assert.Equal(0, s.Manager.CurrentSlot);
        Assert.Equal("MainCamera+Camera1+Camera2+Camera3+Camera4", s.Shown());
        // Had the early press moved the current slot, the end of the wait would show another
        // camera than the main one.
        s.World.Advance(0.5f, 0.05f);
        Assert.Equal("MainCamera", s.Shown());
        s.Manager.NextCam();
        Assert.Equal("Camera1", s.Shown());
    }

    [Fact]
    public void Slots_beyond_the_fifth_set_by_the_scene_join_the_cycle()
    {
        var w = GameServices.NewWorld(seed: 3);
        var main = w.CreateObject("Main Camera");
        main.Tag = "MainCamera";
        main.AddComponent<Camera>();
        var bus = w.CreateObject("Bus");
        for (int i = 1; i <= 4; i++) { var c = bus.CreateChild("c" + i); c.Tag = "Camera" + i; c.AddComponent<Camera>(); }
        var extra = w.CreateObject("Helicopter").AddComponent<Camera>();
        var m = w.CreateObject("Cameras").AddComponent<CameraManager>();
        // The five nulls keep slots 0 to 4 free for the gathered cameras, which puts the extra one
        // at index 5. This must happen before the first frame, when gathering begins.
        m.Cams.AddRange(new Camera?[] { null, null, null, null, null, extra });
        w.Advance(0.5f, 0.05f);
        Assert.False(extra.Enabled);
        // Five presses go from slot 0 to slot 5, and the sixth wraps to 0. The cycle follows the
        // length of the list, not a fixed five.
        for (int i = 0; i < 5; i++) m.NextCam();
        Assert.True(extra.Enabled);
        Assert.Equal(5, m.CurrentSlot);
        m.NextCam();
        Assert.Equal(0, m.CurrentSlot);
        Assert.True(main.GetComponent<Camera>()!.Enabled);
    }
}
