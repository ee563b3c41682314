/*
 * Checks the rules for changing key and gamepad bindings, then that the bus and the camera switch
 * obey them. The first tests use a Bindings object on its own; the later ones take the bindings
 * from the world's PlayerSettings, change them, press simulated keys and step frames. The bus's
 * reading of its controls comes back through Drive.LastInput, so a frame must run between a press
 * and its check.
 */
using Busline.Engine;
using Busline.Game.Cameras;
using Busline.Game.Scenes;
using Busline.Game.Settings;
using Busline.Game.Tests.Driving;
using Busline.Game.Vehicles;
using Busline.Game.Parking;

namespace Busline.Game.Tests.Comfort;

public class ComfortControlsTests
{
    /// <summary>
    /// A key that belongs to another action, or is kept for the game, is refused with a message. A
    /// key the action already owns is accepted and moves, as W does from Throttle's slot 1 to slot
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(DriveAction.Brake, 0, Key.W, false, "W is already used for Throttle")]
    [InlineData(DriveAction.Handbrake, 1, Key.C, false, "C is already used for Camera")]
    [InlineData(DriveAction.Throttle, 2, Key.F1, false, "F1 is kept for the game")]
    [InlineData(DriveAction.Pause, 1, Key.Escape, false, "Esc is kept for the game")]
    [InlineData(DriveAction.Throttle, 0, Key.W, true, null)] // its own key moves to the chosen slot
    [InlineData(DriveAction.Camera, 1, Key.V, true, null)]
    public void Binding_a_key_warns_on_a_conflict_and_changes_nothing_then(DriveAction action, int slot, Key key, bool ok, string? warning)
    {
        var b = new Bindings();
        // Read before the attempt, so the refused cases can show that the key still belongs to
        // whichever action had it, or to none.
        var owner = b.ActionOfKey(key);
        Assert.Equal(ok, b.TryBindKey(action, slot, key, out var problem));
        Assert.Equal(warning, problem);
        if (ok)
        {
            Assert.Equal(key, b.KeyOf(action, slot));
            Assert.Equal(action, b.ActionOfKey(key));
            // Counts the key over all slots of the action: exactly one proves it was moved and not
            // copied.
            int count = 0;
            for (int s = 0; s < Bindings.KeySlots; s++) if (b.KeyOf(action, s) == key) count++;
            Assert.Equal(1, count);
        }
        else Assert.Equal(owner, b.ActionOfKey(key));
    }

    /// <summary>
    /// A control taken by another action is refused, and so is a trigger for Camera, which accepts
    /// only a button. The right bumper is free for Handbrake, so that case gives no message.
    /// </summary>
    [Theory]
    [InlineData(DriveAction.Pause, PadControl.North, false, "Y is already used for Camera")]
    [InlineData(DriveAction.Camera, PadControl.LeftTrigger, false, "Camera needs a button")]
    [InlineData(DriveAction.Handbrake, PadControl.RightBumper, true, null)]
    public void Binding_a_gamepad_control_warns_on_a_conflict(DriveAction action, PadControl control, bool ok, string? warning)
    {
        var b = new Bindings();
        Assert.Equal(ok, b.TryBindPad(action, 1, control, out var problem));
        Assert.Equal(warning, problem);
    }

    [Fact]
    public void Reset_puts_the_defaults_back()
    {
        var b = new Bindings();
        // Up is Throttle's default in slot 0 and must be freed first, or binding it to Camera
        // would be refused as a conflict. The reset then has two changes to undo.
        b.ClearKey(DriveAction.Throttle, 0);
        Assert.True(b.TryBindKey(DriveAction.Camera, 0, Key.Up, out _));
        b.ResetToDefaults();
        Assert.Equal(Key.Up, b.KeyOf(DriveAction.Throttle, 0));
        Assert.Equal(Key.C, b.KeyOf(DriveAction.Camera, 0));
    }

    static TestPad PlayerPad()
    {
        var pad = new TestPad(BusTemplates.City);
        // With no override the bus reads the world's input devices, which these tests set
        // directly.
        pad.Drive.Override = null;
        return pad;
    }

    [Fact]
    public void The_bus_reads_the_default_keys_and_gamepad_as_before()
    {
        var pad = PlayerPad();
        var inp = pad.World.Input;
        inp.SetKey(Key.W, true); inp.SetKey(Key.A, true); inp.SetKey(Key.LeftShift, true);
        pad.Run(0.1f);
        var i = pad.Drive.LastInput;
        Assert.Equal((1f, 0f, -1f, true), (i.Throttle, i.Brake, i.Steer, i.Handbrake));
        // Lets go of W, A and Shift, so the held A cannot mix with the stick's steering in the
        // next reading.
        inp.ReleaseAll();
        inp.SetKey(Key.Space, true);
        inp.SetGamepadConnected(true);
        inp.SetPadAxis(PadAxis.LeftTrigger, 0.4f);
        inp.SetPadAxis(PadAxis.LeftX, 0.5f);
        pad.Run(0.1f);
        i = pad.Drive.LastInput;
        // a key is all or nothing: the pedal it stands for goes down over a moment, the trigger's is as pressed
        Assert.InRange(i.ServiceBrake, 0.1f, 0.7f);
        Assert.Equal(0.4f, i.Brake, 3);
        Assert.Equal(0.5f, i.Steer, 3);
        // a resting stick inside the dead zone does not steer
        inp.SetPadAxis(PadAxis.LeftX, 0.1f);
        pad.Run(0.1f);
        Assert.Equal(0f, pad.Drive.LastInput.Steer);
    }

    [Fact]
    public void A_rebound_key_drives_the_bus_and_the_old_one_no_longer_does()
    {
        var pad = PlayerPad();
        var b = pad.World.Service<PlayerSettings>().Bindings;
        b.ClearKey(DriveAction.Throttle, 1);
        Assert.True(b.TryBindKey(DriveAction.Throttle, 1, Key.I, out _));
        var inp = pad.World.Input;
        inp.SetKey(Key.W, true);
        pad.Run(0.1f);
        Assert.Equal(0f, pad.Drive.LastInput.Throttle);
        inp.SetKey(Key.W, false);
        inp.SetKey(Key.I, true);
        pad.Run(0.1f);
        Assert.Equal(1f, pad.Drive.LastInput.Throttle);
    }

    [Fact]
    public void The_camera_key_follows_its_binding()
    {
        var w = GameServices.NewWorld();
        // The manager may exist before the cameras, because it gathers them in later frames. With
        // two cameras only slots 0 and 1 are filled.
        var manager = w.CreateObject("Cams").AddComponent<CameraManager>();
        for (int i = 0; i < 2; i++)
        {
            var c = w.CreateObject("Cam" + i);
            c.Tag = i == 0 ? "MainCamera" : "Camera1";
            c.AddComponent<Camera>();
        }
        w.CreateObject("Keys").AddComponent<CameraKeys>().manager = manager;
        // Runs past the manager's gather wait, so that a press can change the slot.
        w.Advance(0.5f);
        Assert.True(w.Service<PlayerSettings>().Bindings.TryBindKey(DriveAction.Camera, 0, Key.V, out _));
        // Down for one frame and up for one frame makes a complete press, so the V press after it
        // starts clean.
        w.Input.SetKey(Key.C, true); w.Frame(1 / 60f); w.Input.SetKey(Key.C, false); w.Frame(1 / 60f);
        Assert.Equal(0, manager.CurrentSlot); // V took C's place
        w.Input.SetKey(Key.V, true); w.Frame(1 / 60f); w.Input.SetKey(Key.V, false); w.Frame(1 / 60f);
        Assert.Equal(1, manager.CurrentSlot);
    }
}
