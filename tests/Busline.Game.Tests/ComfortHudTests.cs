/*
 * Checks the comfort options in running scenes: HUD scale, speed unit, camera motion, hazard
 * signs, the control hint and the controls card, and also the memory allocated while driving. Most
 * tests start a ComfortBus for a mission, change PlayerSettings or feed input, step frames and
 * read the outcome from scene objects. The two allocation classes share one xunit collection, so
 * they don't run in parallel with each other. They count bytes allocated on the current thread
 * only.
 */
using System.Globalization;
using System.Numerics;
using Busline.Engine;
using Busline.Game.Cameras;
using Busline.Game.Settings;
using Busline.Game.Tests.Cameras;
using Busline.Game.Vehicles;
using Busline.Game.Progress;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Comfort;

public class ComfortHudTests
{
    [Fact]
    public void The_hud_scale_setting_sizes_the_driving_hud_canvas()
    {
        var s = new ComfortBus(3);
        var canvas = s.World.Find("Canvas")!.GetComponent<Canvas>()!;
        Assert.Equal(1f, canvas.UserScale);
        // Changed after the scene has loaded, so the canvas must pick the new value up on a later
        // frame and not just at load.
        s.World.Service<PlayerSettings>().HudScale = 1.4f;
        s.World.Frame(1 / 60f);
        Assert.Equal(1.4f, canvas.UserScale);
    }

    [Theory]
    [InlineData(SpeedUnit.Kmh, "km/h", 1f)]
    [InlineData(SpeedUnit.Mph, "mph", 0.621371f)]
    public void The_speedometer_shows_the_chosen_unit(SpeedUnit unit, string label, float factor)
    {
        var s = new ComfortBus(3);
        var w = s.World;
        w.Service<PlayerSettings>().SpeedUnit = unit;
        s.Click("OkButton");
        w.Input.SetKey(Key.W, true);
        s.Drive(6f);
        var dial = w.Find("Speedometer")!.Transform;
        Assert.Equal(label, dial.Find("Unit")!.Owner.GetComponent<Text>()!.Value);
        int shown = int.Parse(dial.Find("Speed")!.Owner.GetComponent<Text>()!.Value, CultureInfo.InvariantCulture);
        float kmh = MathF.Abs(w.FindFirst<BusController>()!.SpeedKmh);
        // A standing bus would read 0 in both units and leave the conversion factor untested.
        Assert.True(kmh > 10f, "the bus did not move");
        // The dial shows a whole number, so it may differ by up to 1.5 in the chosen unit. At 50
        // km/h in mph the exact value is 31.07, and 30, 31 and 32 pass.
        Assert.InRange(shown, kmh * factor - 1.5f, kmh * factor + 1.5f);
    }

    /// <summary>
    /// Returns how far the shake has moved the camera object from its start after 1.3 seconds. The
    /// seed and the duration are the same for each call, so only the motion setting differs and the
    /// offsets can be compared axis by axis.
    /// </summary>
    static Vector3 ShakeOffset(float motion)
    {
        var w = GameServices.NewWorld(seed: 7);
        w.Service<PlayerSettings>().CameraMotion = motion;
        var go = w.CreateObject("Cam");
        go.Transform.Position = new Vector3(1, 2, 3);
        go.AddComponent<CameraShake>();
        w.Advance(1.3f);
        return go.Transform.Position - new Vector3(1, 2, 3);
    }

    [Fact]
    public void Softer_camera_motion_scales_the_drift_and_full_motion_keeps_it()
    {
        var full = ShakeOffset(1f);
        var half = ShakeOffset(0.5f);
        var none = ShakeOffset(0f);
        // Guards the comparisons below, which would also hold if there were no drift at all.
        Assert.True(full.Length() > 0.05f);
        Assert.Equal(full.X * 0.5f, half.X, 4);
        Assert.Equal(full.Y * 0.5f, half.Y, 4);
        Assert.Equal(Vector3.Zero, none);
    }

    /// <summary>
    /// Returns the camera's roll as a signed angle, so 350 becomes -10. Without the wrap, scaling
    /// would compare wrongly: a quarter of 350 is 87.5, while a quarter of -10 is -2.5.
    /// </summary>
    static float Roll(float motion)
    {
        var c = new ChaseScene();
        c.World.Service<PlayerSettings>().CameraMotion = motion;
        c.World.Frame(1 / 60f);
        c.Drive(8f, 10f);
        c.World.Advance(2f);
        float z = c.CamT.Angles.Z;
        return z > 180f ? z - 360f : z;
    }

    [Fact]
    public void Softer_camera_motion_scales_the_chase_camera_roll()
    {
        float full = Roll(1f), soft = Roll(0.25f), none = Roll(0f);
        Assert.True(MathF.Abs(full) > 2f);
        Assert.Equal(full * 0.25f, soft, 1);
        Assert.Equal(0f, none, 3);
    }

    [Fact]
    public void Stones_and_off_road_volumes_carry_warning_signs_that_face_the_camera_and_follow_the_stone()
    {
        var s = new ComfortBus(4);
        var markers = s.World.FindFirst<HazardMarkers>()!;
        // Stones under a hidden parent are left out; the number that remains must equal the number
        // of stone signs.
        var stones = s.World.FindAll<Busline.Game.Route.stonecollision>(includeInactive: true).FindAll(st => st.Transform.Parent!.Owner.IsShown);
        int stoneSigns = s.World.AllTagged("").Count(g => g.Name == "StoneMarker");
        Assert.Equal(stones.Count, stoneSigns);
        Assert.True(markers.Count > stoneSigns, "no signs along the off-road volumes");
        var sign = s.World.Find("StoneMarker")!;
        Assert.NotNull(sign.GetComponent<MeshRenderer>()!.Mesh);
        var stone = stones[0].Transform;
        // The sign found by name may belong to any of the stones, so its owner is looked up by
        // position: the stone whose point raised by lift lies within 0.01 of the sign.
        var stoneOfSign = stones.Find(st => Vector3.Distance(st.Transform.Position + new Vector3(0, markers.lift, 0), sign.Transform.Position) < 0.01f);
        Assert.NotNull(stoneOfSign);
        stoneOfSign!.Transform.Position += new Vector3(0, -5, 4);
        s.World.Frame(1 / 60f);
        Assert.Equal(stoneOfSign.Transform.Position + new Vector3(0, markers.lift, 0), sign.Transform.Position);
        // the sign's back (+z) points away from the camera
        var cam = s.World.FindFirst<Camera>()!.Transform.Position;
        // Height is dropped so that only the horizontal direction counts. A dot product above 0.99
        // allows the sign to be about 8 degrees off.
        var away = sign.Transform.Position - cam; away.Y = 0;
        Assert.True(Vector3.Dot(Vector3.Normalize(away), sign.Transform.Forward) > 0.99f);
    }

    [Theory]
    [InlineData(InputDevice.Keyboard, "Esc / P pause   |   C camera   |   F1 controls")]
    [InlineData(InputDevice.Gamepad, "B / Start pause   |   Y camera")]
    [InlineData(InputDevice.Touch, "")]
    public void The_hint_names_the_keys_or_buttons_of_the_device_used_last(InputDevice device, string hint)
    {
        Assert.Equal(hint, ControlHint.For(new Bindings(), device));
    }

    [Fact]
    public void The_hint_follows_the_last_device_and_F1_shows_the_controls_card()
    {
        var s = new ComfortBus(3);
        var w = s.World;
        s.Click("OkButton");
        var hint = w.Find("ControlHint")!.GetComponent<Text>()!;
        w.Input.SetKey(Key.W, true); w.Frame(1 / 60f); w.Input.SetKey(Key.W, false); w.Frame(1 / 60f);
        Assert.StartsWith("Esc / P pause", hint.Value);
        w.Input.SetGamepadConnected(true);
        // This press serves only to make the gamepad the device used last; the hint is read after
        // the following frame.
        w.Input.SetPadButton(PadButton.West, true); w.Frame(1 / 60f); w.Input.SetPadButton(PadButton.West, false);
        w.Frame(1 / 60f);
        Assert.StartsWith("B / Start pause", hint.Value);

        w.Input.SetKey(Key.F1, true); w.Frame(1 / 60f); w.Input.SetKey(Key.F1, false); w.Frame(1 / 60f);
        Assert.True(s.Shown("ControlsCard"));
        var rows = w.FindFirst<ControlsCard>()!.rows;
        // Rows are indexed by the numeric value of DriveAction, so their order must match the
        // enum. The F1 press has just made the keyboard the last device, hence the key names.
        Assert.Equal("Up / W", rows[(int)DriveAction.Throttle].Value);
        // The card is already open here, so its texts must change while it is showing.
        w.Input.SetPadButton(PadButton.West, true); w.Frame(1 / 60f); w.Input.SetPadButton(PadButton.West, false);
        Assert.Equal("RT / Stick up", rows[(int)DriveAction.Throttle].Value);
        w.Input.SetKey(Key.F1, true); w.Frame(1 / 60f); w.Input.SetKey(Key.F1, false); w.Frame(1 / 60f);
        Assert.False(s.Shown("ControlsCard"));
    }
}

[Collection(CountsBytesAlone.Name)]
public class ComfortAllocationTests
{
    [Theory]
    [InlineData(4, false)]
    [InlineData(2, true)]
    public void Driving_with_the_comforts_allocates_nothing_per_frame(int mission, bool card)
    {
        var s = new ComfortBus(mission);
        var w = s.World;
        w.Service<PlayerSettings>().SpeedUnit = SpeedUnit.Mph;
        w.Service<PlayerSettings>().CameraMotion = 0.5f;
        s.Click("OkButton");
        if (card) { w.Input.SetKey(Key.F1, true); w.Frame(1 / 60f); w.Input.SetKey(Key.F1, false); }
        w.Input.SetKey(Key.W, true);
        // Three seconds of driving let first-use work happen before counting starts; the five
        // seconds after that must allocate exactly nothing. The card, if asked for, stays open
        // throughout.
        w.Advance(3f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Advance(5f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

[Collection(CountsBytesAlone.Name)]
public class ControlHintAllocationTests
{
    // bytes allocated by the frame and late calls, where the hint and the controls card run
    sealed class HudBytes : IFrameProfiler
    {
        /// <summary>
        /// Set in Begin and read in End, so counted phases must not nest: a second Begin would
        /// overwrite the first start.
        /// </summary>
        long start;
        public long Bytes;
        static bool Counted(FramePhase phase) => phase is FramePhase.EveryFrame or FramePhase.LateInFrame;
        public void Begin(FramePhase phase) { if (Counted(phase)) start = GC.GetAllocatedBytesForCurrentThread(); }
        /// <summary>
        /// Filled only up to its initial capacity, so the list never has to grow.
        /// </summary>
        public readonly List<string> Where = new(64); // which phase of which frame allocated
        public long Frames;
        public void End(FramePhase phase)
        {
            // Counted before the entry is written, so in the first profiled frame an EveryFrame
            // entry reads "at 0" and a LateInFrame entry "at 1".
            if (phase == FramePhase.LateInFrame) Frames++;
            if (!Counted(phase)) return;
            long b = GC.GetAllocatedBytesForCurrentThread() - start;
            // Building this text allocates as well, but b is already taken and the next counted
            // Begin reads a new start, so it doesn't count against the HUD.
            if (b > 0 && Where.Count < Where.Capacity) Where.Add(phase + " " + b + " at " + Frames);
            Bytes += b;
        }
    }

    static void Press(World w, Key k) { w.Input.SetKey(k, true); w.Frame(1 / 60f); w.Input.SetKey(k, false); w.Frame(1 / 60f); }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void The_hint_and_the_controls_card_show_while_driving_and_follow_the_device_without_making_a_text(int mission)
    {
        var s = new ComfortBus(mission);
        var w = s.World;
        for (int i = 0; i < 10; i++) w.Frame(1 / 60f); // the briefing stands
        var hud = new HudBytes();
        // Attached after the ten briefing frames, so loading isn't measured, while the first
        // showing of the hint and the card is.
        w.Profiler = hud;
        s.Click("OkButton");
        var hint = w.FindFirst<ControlHint>()!.GetComponent<Text>()!;
        Assert.StartsWith("Esc / P pause", hint.Value);
        w.Input.SetPadButton(PadButton.West, true); w.Frame(1 / 60f); w.Input.SetPadButton(PadButton.West, false);
        w.Frame(1 / 60f);
        Assert.StartsWith("B / ", hint.Value);
        Press(w, Key.F1);
        var card = w.FindFirst<ControlsCard>()!;
        Assert.True(card.Shown);
        Assert.Equal("Keyboard controls   (F1 hides)", card.heading!.Value);
        Assert.Equal("Up / W", card.rows[(int)DriveAction.Throttle].Value);
        // F1 is itself a key press, so opening the card also turns the hint back to the keyboard.
        Assert.StartsWith("Esc / P pause", hint.Value);
        w.Input.SetPadButton(PadButton.West, true); w.Frame(1 / 60f); w.Input.SetPadButton(PadButton.West, false);
        w.Frame(1 / 60f);
        Assert.Equal("RT / Stick up", card.rows[(int)DriveAction.Throttle].Value);
        Press(w, Key.F1);
        Assert.False(card.Shown);
        // Uses the list as the failure message, so a failing run names the phase, the bytes and
        // the frame.
        Assert.True(hud.Bytes == 0, string.Join(", ", hud.Where));
    }
}

public class ComfortHazardSignTests
{
    [Fact]
    public void Hazard_signs_show_only_in_the_mission_whose_level_holds_the_hazard()
    {
        var s = new ComfortBus(0);
        s.World.Frame(1 / 60f);
        Assert.Null(s.World.Find("StoneMarker"));
        Assert.Null(s.World.Find("EdgeMarker"));
        // Some signs must still exist in this mission; otherwise the two null checks would pass
        // with no markers working at all.
        Assert.True(s.World.FindFirst<HazardMarkers>()!.Count > 0);
    }
}
