using System.Numerics;

namespace Busline.Engine;

/// <summary>This frame's input, written by the host (window, script or test) before the frame runs.</summary>
public sealed class InputState
{
    readonly bool[] keys = new bool[(int)Key.Count];
    readonly bool[] keysPressed = new bool[(int)Key.Count];
    readonly bool[] keysReleased = new bool[(int)Key.Count];
    readonly bool[] mouse = new bool[3];
    readonly bool[] mousePressed = new bool[3];
    readonly bool[] mouseReleased = new bool[3];
    readonly bool[] pad = new bool[(int)PadButton.Count];
    readonly bool[] padPressed = new bool[(int)PadButton.Count];
    readonly float[] padAxes = new float[(int)PadAxis.Count];
    readonly List<Touch> touches = new();
    readonly List<Touch> hostTouches = new();
    readonly List<(string Name, Action<SceneObject?>? Done)> queuedClicks = new();
    Vector2 pointer, pointerDelta;
    float wheel;
    bool touchesBuilt;

    /// <summary>When no real touch screen reports, the left mouse button counts as one touch.</summary>
    public bool MouseAsTouch { get; set; } = true;

    /// <summary>Pointer position in screen pixels, origin top left.</summary>
    public Vector2 PointerPosition => pointer;

    /// <summary>Pointer movement in pixels this frame.</summary>
    public Vector2 PointerDelta => pointerDelta;

    /// <summary>Wheel steps this frame (positive away from the player).</summary>
    public float Wheel => wheel;

    /// <summary>True while a gamepad is connected.</summary>
    public bool GamepadConnected { get; private set; }

    /// <summary>The device the player used last.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Mouse;

    /// <summary>True when anything was pressed this frame (a key, a button, a touch).</summary>
    public bool AnyPressed { get; private set; }

    // ---------- written by the host ----------

    /// <summary>Sets whether a key is held; going down counts as a press this frame.</summary>
    public void SetKey(Key k, bool down)
    {
        int i = (int)k;
        if (i <= 0 || i >= keys.Length) return;
        if (down && !keys[i]) { keysPressed[i] = true; AnyPressed = true; LastDevice = InputDevice.Keyboard; }
        if (!down && keys[i]) keysReleased[i] = true;
        keys[i] = down;
    }

    /// <summary>Moves the pointer to a screen position; the movement adds to this frame's delta.</summary>
    public void SetPointer(Vector2 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) return;
        if (position != pointer)
        {
            pointerDelta += position - pointer;
            pointer = position;
            if (LastDevice != InputDevice.Touch) LastDevice = InputDevice.Mouse;
        }
    }

    /// <summary>Sets whether a mouse button (0 left, 1 right, 2 middle) is held.</summary>
    public void SetMouseButton(int button, bool down)
    {
        if (button < 0 || button > 2) return;
        if (down && !mouse[button]) { mousePressed[button] = true; AnyPressed = true; LastDevice = InputDevice.Mouse; }
        if (!down && mouse[button]) mouseReleased[button] = true;
        mouse[button] = down;
    }

    /// <summary>Adds wheel steps for this frame.</summary>
    public void AddWheel(float steps) { if (float.IsFinite(steps)) wheel += steps; }

    /// <summary>Replaces the real touches of this frame (a touch screen); none means the mouse may stand in.</summary>
    public void SetTouches(ReadOnlySpan<Touch> real)
    {
        hostTouches.Clear();
        foreach (var t in real) hostTouches.Add(t);
        if (real.Length > 0) LastDevice = InputDevice.Touch;
        touchesBuilt = false;
    }

    /// <summary>Sets the gamepad's connection, buttons and axes.</summary>
    public void SetGamepadConnected(bool connected)
    {
        if (!connected && GamepadConnected)
        {
            Array.Clear(pad);
            Array.Clear(padAxes);
        }
        GamepadConnected = connected;
    }

    /// <summary>Sets whether a gamepad button is held.</summary>
    public void SetPadButton(PadButton b, bool down)
    {
        int i = (int)b;
        if (i <= 0 || i >= pad.Length) return;
        if (down && !pad[i]) { padPressed[i] = true; AnyPressed = true; LastDevice = InputDevice.Gamepad; }
        pad[i] = down;
    }

    /// <summary>Sets a gamepad axis.</summary>
    public void SetPadAxis(PadAxis a, float value)
    {
        if (!float.IsFinite(value)) value = 0f;
        value = Math.Clamp(value, -1f, 1f);
        padAxes[(int)a] = value;
        if (MathF.Abs(value) > 0.5f) LastDevice = InputDevice.Gamepad;
    }

    /// <summary>Lets go of everything (focus lost, device gone).</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < keys.Length; i++) SetKey((Key)i, false);
        for (int i = 0; i < 3; i++) SetMouseButton(i, false);
        Array.Clear(pad);
        Array.Clear(padAxes);
        hostTouches.Clear();
        touchesBuilt = false;
    }

    /// <summary>Asks this frame's UI routing to click the first shown, enabled element whose object has the name (scripts); done gets the object, or null when none could be clicked.</summary>
    public void QueueClick(string objectName, Action<SceneObject?>? done = null) => queuedClicks.Add((objectName, done));

    internal List<(string Name, Action<SceneObject?>? Done)> QueuedClicks => queuedClicks;

    // ---------- read by the game ----------

    /// <summary>True while the key is held.</summary>
    public bool IsHeld(Key k) => keys[(int)k];
    /// <summary>True in the frame the key went down.</summary>
    public bool WasPressed(Key k) => keysPressed[(int)k];
    /// <summary>True in the frame the key went up.</summary>
    public bool WasReleased(Key k) => keysReleased[(int)k];
    /// <summary>True while the mouse button is held.</summary>
    public bool IsMouseHeld(int b) => b >= 0 && b < 3 && mouse[b];
    /// <summary>True in the frame the mouse button went down.</summary>
    public bool WasMousePressed(int b) => b >= 0 && b < 3 && mousePressed[b];
    /// <summary>True in the frame the mouse button went up.</summary>
    public bool WasMouseReleased(int b) => b >= 0 && b < 3 && mouseReleased[b];
    /// <summary>True while the gamepad button is held.</summary>
    public bool IsPadHeld(PadButton b) => pad[(int)b];
    /// <summary>True in the frame the gamepad button went down.</summary>
    public bool WasPadPressed(PadButton b) => padPressed[(int)b];
    /// <summary>A gamepad axis value.</summary>
    public float PadAxisValue(PadAxis a) => padAxes[(int)a];

    /// <summary>The touches of this frame (the mouse stands in for one finger when allowed).</summary>
    public IReadOnlyList<Touch> Touches { get { BuildTouches(); return touches; } }

    /// <summary>Number of touches this frame.</summary>
    public int TouchCount { get { BuildTouches(); return touches.Count; } }

    /// <summary>Named axes: "Mouse X", "Mouse Y" (pointer movement, up positive), "Mouse ScrollWheel",
    /// "Horizontal" and "Vertical" (arrows, WASD, left stick).</summary>
    public float Axis(string name)
    {
        switch (name)
        {
            case "Mouse X": return pointerDelta.X * 0.1f;
            case "Mouse Y": return -pointerDelta.Y * 0.1f;
            case "Mouse ScrollWheel": return wheel * 0.1f;
            case "Horizontal":
                {
                    float v = (keys[(int)Key.Right] || keys[(int)Key.D] ? 1f : 0f) - (keys[(int)Key.Left] || keys[(int)Key.A] ? 1f : 0f);
                    float s = padAxes[(int)PadAxis.LeftX];
                    return Math.Clamp(v + (MathF.Abs(s) > 0.15f ? s : 0f), -1f, 1f);
                }
            case "Vertical":
                {
                    float v = (keys[(int)Key.Up] || keys[(int)Key.W] ? 1f : 0f) - (keys[(int)Key.Down] || keys[(int)Key.S] ? 1f : 0f);
                    float s = -padAxes[(int)PadAxis.LeftY];
                    return Math.Clamp(v + (MathF.Abs(s) > 0.15f ? s : 0f), -1f, 1f);
                }
            default: return 0f;
        }
    }

    void BuildTouches()
    {
        if (touchesBuilt) return;
        touchesBuilt = true;
        touches.Clear();
        if (hostTouches.Count > 0) { touches.AddRange(hostTouches); return; }
        if (!MouseAsTouch) return;
        TouchStage? phase = null;
        if (mousePressed[0]) phase = TouchStage.Began;
        else if (mouse[0]) phase = pointerDelta != Vector2.Zero ? TouchStage.Moved : TouchStage.Stationary;
        else if (mouseReleased[0]) phase = TouchStage.Ended;
        if (phase is TouchStage p)
            touches.Add(new Touch { FingerId = 0, Position = pointer, DeltaPosition = pointerDelta, Stage = p });
    }

    internal void AfterFrame()
    {
        Array.Clear(keysPressed);
        Array.Clear(keysReleased);
        Array.Clear(mousePressed);
        Array.Clear(mouseReleased);
        Array.Clear(padPressed);
        pointerDelta = Vector2.Zero;
        wheel = 0f;
        AnyPressed = false;
        touchesBuilt = false;
        queuedClicks.Clear();
    }
}
