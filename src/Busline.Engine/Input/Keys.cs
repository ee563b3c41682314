namespace Busline.Engine;

/// <summary>Keyboard keys the game can ask about.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash,
    Count,
}

/// <summary>Gamepad buttons (positions as on a common controller).</summary>
public enum PadButton
{
    None = 0,
    South, East, West, North,           // A, B, X, Y
    LeftBumper, RightBumper,
    Back, Start, Guide,
    LeftStick, RightStick,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    Count,
}

/// <summary>Gamepad axes; sticks in -1..1 (y down is positive), triggers in 0..1.</summary>
public enum PadAxis
{
    LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger,
    Count,
}

/// <summary>Stage of a touch in this frame.</summary>
public enum TouchStage { Began, Moved, Stationary, Ended, Canceled }

/// <summary>The kind of device the player used last (for on-screen hints).</summary>
public enum InputDevice { Keyboard, Mouse, Touch, Gamepad }

/// <summary>One finger on the screen.</summary>
public struct Touch
{
    /// <summary>Stable id of the finger while it is down.</summary>
    public int FingerId;
    /// <summary>Screen position in pixels, origin top left.</summary>
    public System.Numerics.Vector2 Position;
    /// <summary>Movement in pixels since the last frame.</summary>
    public System.Numerics.Vector2 DeltaPosition;
    /// <summary>What the finger did this frame.</summary>
    public TouchStage Stage;
}
