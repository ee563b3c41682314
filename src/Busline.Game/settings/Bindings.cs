using Busline.Engine;

namespace Busline.Game.Settings;

/// <summary>The driving actions a player can bind to keys and gamepad controls.</summary>
public enum DriveAction { Throttle, Brake, StopBrake, Left, Right, Handbrake, Camera, Pause, Reset, Map, Horn, Doors, LookBack, Count }

/// <summary>A gamepad control an action can be bound to: a button, a trigger or one direction of the left stick.</summary>
public enum PadControl
{
    None,
    South, East, West, North, LeftBumper, RightBumper, Back, Start, LeftStick, RightStick,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    LeftTrigger, RightTrigger, StickLeft, StickRight, StickUp, StickDown,
}

/// <summary>Which keys (three per action) and which gamepad controls (two per action) drive each action, with the rules for changing them.</summary>
public sealed class Bindings
{
    /// <summary>Key slots per action.</summary>
    public const int KeySlots = 3;
    /// <summary>Gamepad slots per action.</summary>
    public const int PadSlots = 2;
    const float StickDeadZone = 0.15f;

    readonly Key[] keys = new Key[(int)DriveAction.Count * KeySlots];
    readonly PadControl[] pads = new PadControl[(int)DriveAction.Count * PadSlots];

    /// <summary>Goes up by one on every change (displays rebuild their text when it moved).</summary>
    public int Version { get; private set; }

    /// <summary>Creates the default bindings.</summary>
    public Bindings() => ResetToDefaults();

    /// <summary>Keys the window and the game keep for themselves.</summary>
    /// <remarks>Escape is every panel's back key (and pauses the drive by itself).</remarks>
    public static bool IsReserved(Key k) => k is Key.None or Key.Escape or Key.F1 or Key.F3 or Key.F11 or Key.F12 or Key.Count;

    /// <summary>Puts every action back on its default keys and gamepad control.</summary>
    public void ResetToDefaults()
    {
        SetDefault(DriveAction.Throttle, Key.Up, Key.W, Key.None, PadControl.RightTrigger, PadControl.StickUp);
        SetDefault(DriveAction.Brake, Key.Down, Key.S, Key.None, PadControl.LeftTrigger, PadControl.StickDown);
        SetDefault(DriveAction.StopBrake, Key.Space, Key.None, Key.None, PadControl.None, PadControl.None);
        SetDefault(DriveAction.Left, Key.Left, Key.A, Key.None, PadControl.StickLeft, PadControl.DPadLeft);
        SetDefault(DriveAction.Right, Key.Right, Key.D, Key.None, PadControl.StickRight, PadControl.DPadRight);
        SetDefault(DriveAction.Handbrake, Key.LeftShift, Key.RightShift, Key.None, PadControl.South, PadControl.None);
        SetDefault(DriveAction.Camera, Key.C, Key.None, Key.None, PadControl.North, PadControl.None);
        SetDefault(DriveAction.Pause, Key.P, Key.None, Key.None, PadControl.Start, PadControl.None);
        SetDefault(DriveAction.Reset, Key.R, Key.None, Key.None, PadControl.Back, PadControl.None);
        // Back and Select are one button on the pads we read, so the map takes the left bumper
        SetDefault(DriveAction.Map, Key.M, Key.None, Key.None, PadControl.LeftBumper, PadControl.None);
        SetDefault(DriveAction.Horn, Key.H, Key.None, Key.None, PadControl.RightStick, PadControl.None);
        SetDefault(DriveAction.Doors, Key.E, Key.None, Key.None, PadControl.West, PadControl.None);
        SetDefault(DriveAction.LookBack, Key.B, Key.None, Key.None, PadControl.LeftStick, PadControl.None);
        Version++;
    }

    void SetDefault(DriveAction a, Key k0, Key k1, Key k2, PadControl p0, PadControl p1)
    {
        int i = (int)a * KeySlots;
        keys[i] = k0; keys[i + 1] = k1; keys[i + 2] = k2;
        pads[(int)a * PadSlots] = p0;
        pads[(int)a * PadSlots + 1] = p1;
    }

    /// <summary>The key in a slot of an action (None when empty).</summary>
    public Key KeyOf(DriveAction a, int slot) => keys[(int)a * KeySlots + slot];

    /// <summary>The gamepad control in a slot of an action (None when empty).</summary>
    public PadControl PadOf(DriveAction a, int slot) => pads[(int)a * PadSlots + slot];

    /// <summary>The action that uses a key, or Count when none does.</summary>
    public DriveAction ActionOfKey(Key k)
    {
        if (k == Key.None) return DriveAction.Count;
        for (int i = 0; i < keys.Length; i++) if (keys[i] == k) return (DriveAction)(i / KeySlots);
        return DriveAction.Count;
    }

    /// <summary>The action that uses a gamepad control, or Count when none does.</summary>
    public DriveAction ActionOfPad(PadControl p)
    {
        if (p == PadControl.None) return DriveAction.Count;
        for (int i = 0; i < pads.Length; i++) if (pads[i] == p) return (DriveAction)(i / PadSlots);
        return DriveAction.Count;
    }

    /// <summary>Binds a key to a slot of an action; refuses (with the reason) a reserved key or one another action uses.</summary>
    public bool TryBindKey(DriveAction a, int slot, Key k, out string? problem)
    {
        problem = null;
        if (slot < 0 || slot >= KeySlots) { problem = "No such slot"; return false; }
        if (IsReserved(k)) { problem = $"{KeyName(k)} is kept for the game"; return false; }
        var owner = ActionOfKey(k);
        if (owner != DriveAction.Count && owner != a) { problem = $"{KeyName(k)} is already used for {ActionName(owner)}"; return false; }
        // the same key twice on one action is pointless: move it to the chosen slot
        int first = (int)a * KeySlots;
        for (int s = 0; s < KeySlots; s++) if (keys[first + s] == k) keys[first + s] = Key.None;
        keys[first + slot] = k;
        Version++;
        return true;
    }

    /// <summary>Binds a gamepad control to an action; refuses one another action uses, and a trigger or stick for a press-once action.</summary>
    public bool TryBindPad(DriveAction a, int slot, PadControl p, out string? problem)
    {
        problem = null;
        if (slot < 0 || slot >= PadSlots) { problem = "No such slot"; return false; }
        if (p == PadControl.None) { problem = "No control"; return false; }
        if (IsAnalog(p) && !IsHeldAction(a)) { problem = $"{ActionName(a)} needs a button"; return false; }
        var owner = ActionOfPad(p);
        if (owner != DriveAction.Count && owner != a) { problem = $"{PadName(p)} is already used for {ActionName(owner)}"; return false; }
        int first = (int)a * PadSlots;
        for (int s = 0; s < PadSlots; s++) if (pads[first + s] == p) pads[first + s] = PadControl.None;
        pads[first + slot] = p;
        Version++;
        return true;
    }

    /// <summary>Empties a key slot.</summary>
    public void ClearKey(DriveAction a, int slot) { keys[(int)a * KeySlots + slot] = Key.None; Version++; }

    /// <summary>Empties a gamepad slot.</summary>
    public void ClearPad(DriveAction a, int slot) { pads[(int)a * PadSlots + slot] = PadControl.None; Version++; }

    /// <summary>Sets a key slot as read from the settings file (no rule checks; Load validates the whole set).</summary>
    internal void SetKeyRaw(DriveAction a, int slot, Key k) => keys[(int)a * KeySlots + slot] = k;

    /// <summary>Sets a gamepad control as read from the settings file.</summary>
    internal void SetPadRaw(DriveAction a, int slot, PadControl p) => pads[(int)a * PadSlots + slot] = p;

    /// <summary>True when no key or gamepad control is used by two actions and no key is reserved.</summary>
    public bool IsConsistent()
    {
        for (int i = 0; i < keys.Length; i++)
        {
            if (keys[i] == Key.None) continue;
            if (IsReserved(keys[i])) return false;
            for (int j = i + 1; j < keys.Length; j++) if (keys[j] == keys[i]) return false;
        }
        for (int i = 0; i < pads.Length; i++)
        {
            if (pads[i] == PadControl.None) continue;
            if (IsAnalog(pads[i]) && !IsHeldAction((DriveAction)(i / PadSlots))) return false;
            for (int j = i + 1; j < pads.Length; j++) if (pads[j] == pads[i]) return false;
        }
        return true;
    }

    internal void Touch() => Version++;

    /// <summary>Pedals, steering, handbrake, horn and the look back are held; camera and pause are pressed once.</summary>
    public static bool IsHeldAction(DriveAction a) => a <= DriveAction.Handbrake || a == DriveAction.Horn || a == DriveAction.LookBack;

    /// <summary>True for the triggers and stick directions (they have a strength, not an edge).</summary>
    public static bool IsAnalog(PadControl p) => p >= PadControl.LeftTrigger;

    // ---------- reading ----------

    /// <summary>How strongly the action is asked for now, 0 .. 1 (keys count fully, triggers and the stick by how far they go).</summary>
    public float Value(DriveAction a, InputState input)
    {
        int i = (int)a * KeySlots;
        for (int s = 0; s < KeySlots; s++)
            if (keys[i + s] != Key.None && input.IsHeld(keys[i + s])) return 1f;
        int j = (int)a * PadSlots;
        float v = 0f;
        for (int s = 0; s < PadSlots; s++) v = MathF.Max(v, PadValue(pads[j + s], input));
        return v;
    }

    /// <summary>The driving input of the bindings: gas and brake 0 .. 1, steering -1 .. 1, handbrake held.</summary>
    public (float Gas, float Brake, float Steer, bool Handbrake) ReadDriving(InputState input)
    {
        float steer = Value(DriveAction.Right, input) - Value(DriveAction.Left, input);
        return (Value(DriveAction.Throttle, input), Value(DriveAction.Brake, input), Math.Clamp(steer, -1f, 1f), IsDown(DriveAction.Handbrake, input));
    }

    /// <summary>True while the action is held (keys, buttons, or an analog control past half way).</summary>
    public bool IsDown(DriveAction a, InputState input) => Value(a, input) > 0.5f;

    /// <summary>True in the frame one of the action's keys or buttons went down.</summary>
    public bool Pressed(DriveAction a, InputState input)
    {
        int i = (int)a * KeySlots;
        for (int s = 0; s < KeySlots; s++)
            if (keys[i + s] != Key.None && input.WasPressed(keys[i + s])) return true;
        int j = (int)a * PadSlots;
        for (int s = 0; s < PadSlots; s++)
        {
            var p = pads[j + s];
            if (p != PadControl.None && !IsAnalog(p) && input.WasPadPressed(ToButton(p))) return true;
        }
        return false;
    }

    static float PadValue(PadControl p, InputState input)
    {
        if (p == PadControl.None) return 0f;
        if (!IsAnalog(p)) return input.IsPadHeld(ToButton(p)) ? 1f : 0f;
        float v = p switch
        {
            PadControl.LeftTrigger => input.PadAxisValue(PadAxis.LeftTrigger),
            PadControl.RightTrigger => input.PadAxisValue(PadAxis.RightTrigger),
            PadControl.StickLeft => -input.PadAxisValue(PadAxis.LeftX),
            PadControl.StickRight => input.PadAxisValue(PadAxis.LeftX),
            PadControl.StickUp => -input.PadAxisValue(PadAxis.LeftY),
            _ => input.PadAxisValue(PadAxis.LeftY),
        };
        bool stick = p >= PadControl.StickLeft;
        return stick && v < StickDeadZone ? 0f : Math.Clamp(v, 0f, 1f);
    }

    /// <summary>The engine button of a button control.</summary>
    public static PadButton ToButton(PadControl p) => p is >= PadControl.South and <= PadControl.DPadRight
        ? (PadButton)((int)p - (int)PadControl.South + (int)PadButton.South) : PadButton.None;

    /// <summary>The control of an engine button.</summary>
    public static PadControl FromButton(PadButton b) => b is >= PadButton.South and <= PadButton.DPadRight
        ? (PadControl)((int)b - (int)PadButton.South + (int)PadControl.South) : PadControl.None;

    // ---------- names ----------

    static readonly string[] ActionNames = { "Throttle", "Brake / reverse", "Brake only", "Steer left", "Steer right", "Handbrake", "Camera", "Pause", "Back on the road", "Map", "Horn", "Doors", "Look back" };

    /// <summary>The action as the player reads it.</summary>
    public static string ActionName(DriveAction a) => a < DriveAction.Count ? ActionNames[(int)a] : "";

    /// <summary>A key as printed on it.</summary>
    public static string KeyName(Key k) => k switch
    {
        Key.None => "-",
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (k - Key.Alpha0))).ToString(),
        Key.Escape => "Esc",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.Up => "Up",
        Key.Down => "Down",
        Key.Left => "Left",
        Key.Right => "Right",
        Key.Minus => "-",
        Key.Equals => "=",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        _ => k.ToString(),
    };

    /// <summary>A gamepad control as a player knows it (face buttons by their common letters).</summary>
    public static string PadName(PadControl p) => p switch
    {
        PadControl.None => "-",
        PadControl.South => "A",
        PadControl.East => "B",
        PadControl.West => "X",
        PadControl.North => "Y",
        PadControl.LeftBumper => "LB",
        PadControl.RightBumper => "RB",
        PadControl.Back => "Back",
        PadControl.Start => "Start",
        PadControl.LeftStick => "L3",
        PadControl.RightStick => "R3",
        PadControl.DPadUp => "D-pad up",
        PadControl.DPadDown => "D-pad down",
        PadControl.DPadLeft => "D-pad left",
        PadControl.DPadRight => "D-pad right",
        PadControl.LeftTrigger => "LT",
        PadControl.RightTrigger => "RT",
        PadControl.StickLeft => "Stick left",
        PadControl.StickRight => "Stick right",
        PadControl.StickUp => "Stick up",
        PadControl.StickDown => "Stick down",
        _ => p.ToString(),
    };

    /// <summary>The keys of an action for a hint, e.g. "Up / W" ("-" when none).</summary>
    public string KeysText(DriveAction a)
    {
        string s = "";
        for (int i = 0; i < KeySlots; i++)
        {
            var k = KeyOf(a, i);
            if (k == Key.None) continue;
            s = s.Length == 0 ? KeyName(k) : s + " / " + KeyName(k);
        }
        return s.Length == 0 ? "-" : s;
    }

    /// <summary>The gamepad controls of an action for a hint, e.g. "RT / Stick up" ("-" when none).</summary>
    public string PadText(DriveAction a)
    {
        string s = "";
        for (int i = 0; i < PadSlots; i++)
        {
            var p = PadOf(a, i);
            if (p == PadControl.None) continue;
            s = s.Length == 0 ? PadName(p) : s + " / " + PadName(p);
        }
        return s.Length == 0 ? "-" : s;
    }
}
