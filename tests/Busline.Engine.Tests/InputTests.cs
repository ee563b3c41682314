/*
 * Feeds raw key, pointer, wheel and gamepad changes into the input state and checks what game code
 * reads back. Tests of one-frame events use Stage, whose Reader component notes what it sees in
 * its update, and set input between calls to Frame. The key axis and gamepad tests use a bare
 * InputState, since their values can be read with no frame in between.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Tests.Fixtures;

namespace Busline.Engine.Tests;

public class InputTests
{
    sealed class Reader : Component, IEveryFrame
    {
        /// <summary>
        /// One frame can add several entries, in the order of the checks below: a fresh press gives
        /// "esc down" and then "esc held".
        /// </summary>
        public readonly List<string> Seen = new();
        public void EveryFrame()
        {
            var i = World.Input;
            if (i.WasPressed(Key.Escape)) Seen.Add("esc down");
            if (i.IsHeld(Key.Escape)) Seen.Add("esc held");
            if (i.WasReleased(Key.Escape)) Seen.Add("esc up");
            foreach (var t in i.Touches) Seen.Add("touch " + t.Stage);
        }
    }

    static (World, Reader) Stage()
    {
        var w = Worlds.With(world => world.CreateObject("r").AddComponent<Reader>());
        w.Scenes.LoadNow("s0");
        return (w, w.FindFirst<Reader>()!);
    }

    [Fact]
    public void A_key_goes_down_for_one_frame_is_held_and_goes_up_for_one_frame()
    {
        var (w, r) = Stage();
        w.Input.SetKey(Key.Escape, true);
        w.Frame(0.02f);
        w.Frame(0.02f);
        w.Input.SetKey(Key.Escape, false);
        w.Frame(0.02f);
        // This extra frame adds nothing, which shows that the release lasts a single frame.
        w.Frame(0.02f);
        Assert.Equal(new[] { "esc down", "esc held", "esc held", "esc up" }, r.Seen);
    }

    [Fact]
    public void The_mouse_stands_in_for_one_finger_with_touch_phases()
    {
        var (w, r) = Stage();
        w.Input.SetPointer(new Vector2(10, 10));
        w.Input.SetMouseButton(0, true);
        w.Frame(0.02f);
        w.Input.SetPointer(new Vector2(30, 10));
        w.Frame(0.02f);
        // The pointer has not moved since the last frame, so the touch turns Stationary.
        w.Frame(0.02f);
        w.Input.SetMouseButton(0, false);
        w.Frame(0.02f);
        w.Frame(0.02f);
        Assert.Equal(new[] { "touch Began", "touch Moved", "touch Stationary", "touch Ended" }, r.Seen);
    }

    [Theory]
    [InlineData(new[] { Key.Right }, 1f, 0f)]
    [InlineData(new[] { Key.A }, -1f, 0f)]
    [InlineData(new[] { Key.Left, Key.Right }, 0f, 0f)]
    [InlineData(new[] { Key.W, Key.Up }, 0f, 1f)]
    [InlineData(new[] { Key.S, Key.D }, 1f, -1f)]
    public void Horizontal_and_vertical_axes_come_from_arrows_and_wasd(Key[] held, float h, float v)
    {
        var input = new InputState();
        // Opposite keys cancel to 0, and two keys for the same direction still give 1, not 2.
        foreach (var k in held) input.SetKey(k, true);
        Assert.Equal(h, input.Axis("Horizontal"));
        Assert.Equal(v, input.Axis("Vertical"));
    }

    [Fact]
    public void Pointer_axes_and_the_wheel_last_one_frame()
    {
        var (w, _) = Stage();
        w.Input.SetPointer(new Vector2(100, 100));
        // This frame uses up the first pointer move, so the next one is measured from (100, 100).
        w.Frame(0.02f);
        w.Input.SetPointer(new Vector2(110, 90));
        w.Input.AddWheel(2);
        // Ten units of movement read as 1, a factor of 0.1; the wheel's 2 becomes 0.2 the same
        // way.
        Assert.Equal(1f, w.Input.Axis("Mouse X"), 4);
        // The pointer's y fell from 100 to 90, so the sign is turned round for the axis.
        Assert.Equal(1f, w.Input.Axis("Mouse Y"), 4);   // up is positive
        Assert.Equal(0.2f, w.Input.Axis("Mouse ScrollWheel"), 4);
        // An unknown axis name reads as 0 and does not throw.
        Assert.Equal(0f, w.Input.Axis("No Such Axis"));
        w.Frame(0.02f);
        Assert.Equal(0f, w.Input.Axis("Mouse X"));
        Assert.Equal(0f, w.Input.Axis("Mouse ScrollWheel"));
    }

    [Fact]
    public void Unplugging_the_gamepad_lets_go_of_its_stick()
    {
        var input = new InputState();
        input.SetGamepadConnected(true);
        input.SetPadAxis(PadAxis.LeftX, 0.8f);
        Assert.Equal(0.8f, input.Axis("Horizontal"), 4);
        // No new stick value is sent, so the disconnect itself must clear the 0.8.
        input.SetGamepadConnected(false);
        Assert.Equal(0f, input.Axis("Horizontal"));
    }
}
