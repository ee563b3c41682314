/*
 * Two steps bring the devices' state into the world's input. Sample runs after each poll of the
 * window's events and gathers key presses, mouse edges and wheel movement in the pending fields;
 * Poll then runs once a frame, joins those with what is held down right now, and clears them. Poll
 * also copies window size and focus to the app services, applies the cursor's visibility, and goes
 * on to touches and the gamepad. Touches are compared with the fingers remembered from the frame
 * before, so each gets a stage and a movement.
 */
using System.Numerics;
using Busline.Engine;
using Raylib_cs;

namespace Busline.Desktop.Input;

/// <summary>Writes the window's keyboard, mouse, touch and gamepad state into the world's input each frame.</summary>
internal sealed class InputBackend
{
    const int Pad = 0;
    const int MaxTouches = 10;

    /// <summary>
    /// Each entry pairs an engine key with the raylib key that drives it and an optional second
    /// one; Null in alt means there is no second key.
    /// </summary>
    static readonly (Key key, KeyboardKey rl, KeyboardKey alt)[] KeyMap = BuildKeyMap();
    static readonly (PadButton button, GamepadButton rl)[] PadMap =
    {
        (PadButton.South, GamepadButton.RightFaceDown), (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft), (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1), (PadButton.RightBumper, GamepadButton.RightTrigger1),
        (PadButton.Back, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Guide, GamepadButton.Middle),
        (PadButton.LeftStick, GamepadButton.LeftThumb), (PadButton.RightStick, GamepadButton.RightThumb),
        (PadButton.DPadUp, GamepadButton.LeftFaceUp), (PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft), (PadButton.DPadRight, GamepadButton.LeftFaceRight),
    };
    /// <summary>
    /// The index in this array is the button number given to the world (0 left, 1 right, 2 middle),
    /// and it also indexes the pending mouse arrays, so their length of 3 must follow this one.
    /// </summary>
    static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    readonly World world;
    /// <summary>
    /// Twice the limit, because a frame can report new fingers and ended ones together: ten fingers
    /// replaced by ten others give 10 Began and 10 Ended, 20 entries.
    /// </summary>
    readonly Touch[] touches = new Touch[MaxTouches * 2];
    /// <summary>
    /// Ids and positions of the last frame's fingers, slot by slot; only the first prevCount slots
    /// are valid.
    /// </summary>
    readonly int[] prevIds = new int[MaxTouches];
    readonly Vector2[] prevPos = new Vector2[MaxTouches];
    int prevCount;
    bool hadTouches;
    // presses seen by extra polls between frames, so a click or tap shorter than a frame is not lost
    readonly bool[] pendingKey = new bool[(int)Key.Count];
    /// <summary>
    /// Set by Sample and cleared by Poll, one slot per entry of Buttons.
    /// </summary>
    readonly bool[] pendingMouse = new bool[3];
    readonly bool[] pendingMouseUp = new bool[3];
    float pendingWheel;
    bool focused = true;
    bool cursorShown = true;
    bool padWasConnected;

    public InputBackend(World world) { this.world = world; }

    static (Key, KeyboardKey, KeyboardKey)[] BuildKeyMap()
    {
        var l = new List<(Key, KeyboardKey)>();
        // Adding i to the first member relies on both enums numbering letters in an unbroken run;
        // the digits and function keys below depend on the same.
        for (int i = 0; i < 26; i++) l.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) l.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) l.Add((Key.F1 + i, KeyboardKey.F1 + i));
        l.AddRange(new[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape), (Key.Tab, KeyboardKey.Tab),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Insert, KeyboardKey.Insert),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash),
        });
        var map = new (Key, KeyboardKey, KeyboardKey)[l.Count];
        // Enter alone gets a second key, so the main and the keypad Enter act as one engine key.
        for (int i = 0; i < l.Count; i++)
            map[i] = (l[i].Item1, l[i].Item2, l[i].Item1 == Key.Enter ? KeyboardKey.KpEnter : KeyboardKey.Null);
        return map;
    }

    /// <summary>Keeps the presses and releases of the last event poll; call it after every poll of the window's events.</summary>
    public void Sample()
    {
        // Flags are only ever raised here, so several samples between two frames add up and a
        // later quiet one does not erase an earlier press.
        var keys = KeyMap;
        for (int i = 0; i < keys.Length; i++)
        {
            var (k, rl, alt) = keys[i];
            if (Raylib.IsKeyPressed(rl) || (alt != KeyboardKey.Null && Raylib.IsKeyPressed(alt))) pendingKey[(int)k] = true;
        }
        // a key pressed and let go within one poll (a slow frame) is not "pressed" by state, but it is in the queue
        for (var rk = (KeyboardKey)Raylib.GetKeyPressed(); rk != KeyboardKey.Null; rk = (KeyboardKey)Raylib.GetKeyPressed())
            for (int i = 0; i < keys.Length; i++)
                if (keys[i].rl == rk || keys[i].alt == rk) { pendingKey[(int)keys[i].key] = true; break; }
        for (int b = 0; b < Buttons.Length; b++)
        {
            if (Raylib.IsMouseButtonPressed(Buttons[b])) pendingMouse[b] = true;
            if (Raylib.IsMouseButtonReleased(Buttons[b])) pendingMouseUp[b] = true;
        }
        // The wheel is a sum, not a flag: sampling the same event poll twice would count its
        // movement twice.
        pendingWheel += Raylib.GetMouseWheelMove();
    }

    /// <summary>Reads the devices into the world's input and the window's state into its app services.</summary>
    public void Poll()
    {
        var input = world.Input;
        var app = world.App;
        // At least 1 in each direction, so code that divides by the screen size never meets a
        // zero.
        app.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
        app.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());

        bool nowFocused = Raylib.IsWindowFocused();
        if (focused && !nowFocused) input.ReleaseAll(); // keys held while focus leaves never see their release
        focused = nowFocused;
        app.Focused = nowFocused;

        // The window is called only when the wanted visibility differs from the last one applied.
        if (app.CursorVisible != cursorShown)
        {
            cursorShown = app.CursorVisible;
            if (cursorShown) Raylib.ShowCursor(); else Raylib.HideCursor();
        }

        // a key tapped between two frames shows as pressed but not down: report both edges
        var keys = KeyMap;
        for (int i = 0; i < keys.Length; i++)
        {
            var (k, rl, alt) = keys[i];
            bool down = Raylib.IsKeyDown(rl);
            if (alt != KeyboardKey.Null) down |= Raylib.IsKeyDown(alt);
            // With pressed set, a tap already over (down false) sends up, down, up. A key held
            // last frame, let go and pressed again (down true, still held in the input) sends up,
            // down, down, so the second press shows as a new one. A plain new press skips the
            // extra pair and sends just down.
            bool pressed = pendingKey[(int)k];
            pendingKey[(int)k] = false;
            // a key tapped between two frames: down and up in this frame
            if (pressed && (!down || input.IsHeld(k))) { input.SetKey(k, false); input.SetKey(k, true); }
            input.SetKey(k, down);
        }

        input.SetPointer(Raylib.GetMousePosition());
        for (int b = 0; b < Buttons.Length; b++)
        {
            bool down = Raylib.IsMouseButtonDown(Buttons[b]);
            // A short click (pressed, not down) sends down, then up. A button let go and pressed
            // again while the world still holds it sends up, down, down; here the release must
            // have been seen as well.
            bool pressed = pendingMouse[b], released = pendingMouseUp[b];
            pendingMouse[b] = pendingMouseUp[b] = false;
            // a click shorter than a frame: press and release in this frame
            if (pressed && !down) input.SetMouseButton(b, true);
            else if (pressed && released && input.IsMouseHeld(b)) { input.SetMouseButton(b, false); input.SetMouseButton(b, true); }
            input.SetMouseButton(b, down);
        }
        // Movement from all samples since the last frame goes in as one amount: two samples of 1
        // give 2.
        if (pendingWheel != 0f) input.AddWheel(pendingWheel);
        pendingWheel = 0f;

        PollTouches(input);
        PollGamepad(input);
    }

    void PollTouches(InputState input)
    {
        // Fingers beyond the limit are ignored, which keeps every index below inside the fixed
        // buffers.
        int n = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        if (n == 0 && prevCount == 0)
        {
            // no touch screen: the engine lets the mouse stand in for a finger
            if (hadTouches) { input.SetTouches(ReadOnlySpan<Touch>.Empty); hadTouches = false; }
            return;
        }
        int count = 0;
        // This frame's fingers stay in separate buffers, since the previous ones are still needed
        // to find movement and lifted fingers.
        Span<int> ids = stackalloc int[MaxTouches];
        Span<Vector2> pos = stackalloc Vector2[MaxTouches];
        for (int i = 0; i < n; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var p = Raylib.GetTouchPosition(i);
            ids[i] = id; pos[i] = p;
            // Matched by id, not by index, because a finger's index can change when another one
            // lifts.
            int prev = IndexOf(id);
            var t = new Touch { FingerId = id, Position = p };
            if (prev < 0) t.Stage = TouchStage.Began;
            else
            {
                // A finger going from (100, 50) to (104, 50) gets a delta of (4, 0) and the stage
                // Moved; an exactly equal position gives Stationary.
                t.DeltaPosition = p - prevPos[prev];
                t.Stage = t.DeltaPosition != Vector2.Zero ? TouchStage.Moved : TouchStage.Stationary;
            }
            touches[count++] = t;
        }
        // fingers that left since the last frame end now
        for (int j = 0; j < prevCount; j++)
        {
            bool still = false;
            for (int i = 0; i < n; i++) if (ids[i] == prevIds[j]) { still = true; break; }
            // A lifted finger has no current position, so it ends at its last known one.
            if (!still) touches[count++] = new Touch { FingerId = prevIds[j], Position = prevPos[j], Stage = TouchStage.Ended };
        }
        // Only now may the remembered fingers be replaced: done before the loop above, lifted
        // fingers could be overwritten and never reported as Ended.
        for (int i = 0; i < n; i++) { prevIds[i] = ids[i]; prevPos[i] = pos[i]; }
        prevCount = n;
        input.SetTouches(touches.AsSpan(0, count));
        // Stays true on the frame that reports the last finger as Ended, while prevCount is
        // already 0; the next call then sends one empty list, so Ended lasts a single frame.
        hadTouches = count > 0;
    }

    /// <summary>
    /// Slot of the finger in the previous frame, or -1 when it was not touching then.
    /// </summary>
    int IndexOf(int id)
    {
        for (int j = 0; j < prevCount; j++) if (prevIds[j] == id) return j;
        return -1;
    }

    void PollGamepad(InputState input)
    {
        bool connected = Raylib.IsGamepadAvailable(Pad);
        // The world hears of the connection only when it changes, and before any button or axis of
        // a newly connected pad.
        if (connected != padWasConnected) { input.SetGamepadConnected(connected); padWasConnected = connected; }
        if (!connected) return;
        for (int i = 0; i < PadMap.Length; i++)
        {
            var (b, rl) = PadMap[i];
            bool down = Raylib.IsGamepadButtonDown(Pad, rl);
            if (!down && Raylib.IsGamepadButtonPressed(Pad, rl)) input.SetPadButton(b, true);
            input.SetPadButton(b, down);
        }
        input.SetPadAxis(PadAxis.LeftX, Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX));
        input.SetPadAxis(PadAxis.LeftY, Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY));
        input.SetPadAxis(PadAxis.RightX, Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightX));
        input.SetPadAxis(PadAxis.RightY, Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightY));
        // raylib's triggers rest at -1
        input.SetPadAxis(PadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftTrigger) + 1f) * 0.5f);
        // Shifts the range -1 to 1 onto 0 to 1: -1 becomes 0, 0 becomes 0.5 and 1 stays 1.
        input.SetPadAxis(PadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightTrigger) + 1f) * 0.5f);
    }
}
