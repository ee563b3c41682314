namespace Busline.Engine;

/// <summary>Keyboard keys the game can ask about.</summary>
public enum Key
{
    /// <summary>No key.</summary>
    None = 0,
    /// <summary>The A key.</summary>
    A,
    /// <summary>The B key.</summary>
    B,
    /// <summary>The C key.</summary>
    C,
    /// <summary>The D key.</summary>
    D,
    /// <summary>The E key.</summary>
    E,
    /// <summary>The F key.</summary>
    F,
    /// <summary>The G key.</summary>
    G,
    /// <summary>The H key.</summary>
    H,
    /// <summary>The I key.</summary>
    I,
    /// <summary>The J key.</summary>
    J,
    /// <summary>The K key.</summary>
    K,
    /// <summary>The L key.</summary>
    L,
    /// <summary>The M key.</summary>
    M,
    /// <summary>The N key.</summary>
    N,
    /// <summary>The O key.</summary>
    O,
    /// <summary>The P key.</summary>
    P,
    /// <summary>The Q key.</summary>
    Q,
    /// <summary>The R key.</summary>
    R,
    /// <summary>The S key.</summary>
    S,
    /// <summary>The T key.</summary>
    T,
    /// <summary>The U key.</summary>
    U,
    /// <summary>The V key.</summary>
    V,
    /// <summary>The W key.</summary>
    W,
    /// <summary>The X key.</summary>
    X,
    /// <summary>The Y key.</summary>
    Y,
    /// <summary>The Z key.</summary>
    Z,
    /// <summary>The 0 key of the top row.</summary>
    Alpha0,
    /// <summary>The 1 key of the top row.</summary>
    Alpha1,
    /// <summary>The 2 key of the top row.</summary>
    Alpha2,
    /// <summary>The 3 key of the top row.</summary>
    Alpha3,
    /// <summary>The 4 key of the top row.</summary>
    Alpha4,
    /// <summary>The 5 key of the top row.</summary>
    Alpha5,
    /// <summary>The 6 key of the top row.</summary>
    Alpha6,
    /// <summary>The 7 key of the top row.</summary>
    Alpha7,
    /// <summary>The 8 key of the top row.</summary>
    Alpha8,
    /// <summary>The 9 key of the top row.</summary>
    Alpha9,
    /// <summary>The space bar.</summary>
    Space,
    /// <summary>The Enter (Return) key.</summary>
    Enter,
    /// <summary>The Escape key.</summary>
    Escape,
    /// <summary>The Tab key.</summary>
    Tab,
    /// <summary>The Backspace key.</summary>
    Backspace,
    /// <summary>The Delete key.</summary>
    Delete,
    /// <summary>The Insert key.</summary>
    Insert,
    /// <summary>The Home key.</summary>
    Home,
    /// <summary>The End key.</summary>
    End,
    /// <summary>The Page Up key.</summary>
    PageUp,
    /// <summary>The Page Down key.</summary>
    PageDown,
    /// <summary>The left arrow key.</summary>
    Left,
    /// <summary>The right arrow key.</summary>
    Right,
    /// <summary>The up arrow key.</summary>
    Up,
    /// <summary>The down arrow key.</summary>
    Down,
    /// <summary>The left Shift key.</summary>
    LeftShift,
    /// <summary>The right Shift key.</summary>
    RightShift,
    /// <summary>The left Ctrl key.</summary>
    LeftControl,
    /// <summary>The right Ctrl key.</summary>
    RightControl,
    /// <summary>The left Alt key.</summary>
    LeftAlt,
    /// <summary>The right Alt (AltGr) key.</summary>
    RightAlt,
    /// <summary>The F1 function key.</summary>
    F1,
    /// <summary>The F2 function key.</summary>
    F2,
    /// <summary>The F3 function key.</summary>
    F3,
    /// <summary>The F4 function key.</summary>
    F4,
    /// <summary>The F5 function key.</summary>
    F5,
    /// <summary>The F6 function key.</summary>
    F6,
    /// <summary>The F7 function key.</summary>
    F7,
    /// <summary>The F8 function key.</summary>
    F8,
    /// <summary>The F9 function key.</summary>
    F9,
    /// <summary>The F10 function key.</summary>
    F10,
    /// <summary>The F11 function key.</summary>
    F11,
    /// <summary>The F12 function key.</summary>
    F12,
    /// <summary>The minus (-) key.</summary>
    Minus,
    /// <summary>The equals (=) key.</summary>
    Equals,
    /// <summary>The comma (,) key.</summary>
    Comma,
    /// <summary>The full stop (.) key.</summary>
    Period,
    /// <summary>The slash (/) key.</summary>
    Slash,
    /// <summary>How many keys there are (not a key).</summary>
    Count,
}

/// <summary>Gamepad buttons (positions as on a common controller).</summary>
public enum PadButton
{
    /// <summary>No button.</summary>
    None = 0,
    /// <summary>The bottom face button (A on a common controller).</summary>
    South,
    /// <summary>The right face button (B).</summary>
    East,
    /// <summary>The left face button (X).</summary>
    West,
    /// <summary>The top face button (Y).</summary>
    North,
    /// <summary>The left shoulder button.</summary>
    LeftBumper,
    /// <summary>The right shoulder button.</summary>
    RightBumper,
    /// <summary>The Back (Select, View) button.</summary>
    Back,
    /// <summary>The Start (Menu) button.</summary>
    Start,
    /// <summary>The middle logo button.</summary>
    Guide,
    /// <summary>Pressing the left stick in.</summary>
    LeftStick,
    /// <summary>Pressing the right stick in.</summary>
    RightStick,
    /// <summary>Up on the D-pad.</summary>
    DPadUp,
    /// <summary>Down on the D-pad.</summary>
    DPadDown,
    /// <summary>Left on the D-pad.</summary>
    DPadLeft,
    /// <summary>Right on the D-pad.</summary>
    DPadRight,
    /// <summary>How many buttons there are (not a button).</summary>
    Count,
}

/// <summary>Gamepad axes; sticks in -1..1 (y down is positive), triggers in 0..1.</summary>
public enum PadAxis
{
    /// <summary>The left stick, sideways.</summary>
    LeftX,
    /// <summary>The left stick, up and down (down is positive).</summary>
    LeftY,
    /// <summary>The right stick, sideways.</summary>
    RightX,
    /// <summary>The right stick, up and down (down is positive).</summary>
    RightY,
    /// <summary>The left trigger.</summary>
    LeftTrigger,
    /// <summary>The right trigger.</summary>
    RightTrigger,
    /// <summary>How many axes there are (not an axis).</summary>
    Count,
}

/// <summary>Stage of a touch in this frame.</summary>
public enum TouchStage
{
    /// <summary>The finger touched the screen this frame.</summary>
    Began,
    /// <summary>The finger moved.</summary>
    Moved,
    /// <summary>The finger stayed where it was.</summary>
    Stationary,
    /// <summary>The finger left the screen.</summary>
    Ended,
    /// <summary>The system took the touch away.</summary>
    Canceled,
}

/// <summary>The kind of device the player used last (for on-screen hints).</summary>
public enum InputDevice
{
    /// <summary>The keyboard.</summary>
    Keyboard,
    /// <summary>The mouse.</summary>
    Mouse,
    /// <summary>A touch screen.</summary>
    Touch,
    /// <summary>A gamepad.</summary>
    Gamepad,
}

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
