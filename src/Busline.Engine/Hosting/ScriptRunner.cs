using System.Globalization;
using System.Numerics;
using Busline.Engine;

namespace Busline.Engine.Hosting;

/// <summary>A script line that cannot be run: the message names the file, the line and the problem.</summary>
public sealed class ScriptException : Exception
{
    /// <summary>Creates the error.</summary>
    public ScriptException(string message) : base(message) { }
}

/// <summary>Plays scripted input into a world, one command a line; the host calls <see cref="BeforeFrame"/> before every frame.</summary>
/// <remarks>Commands that take time (wait, hold, key, click, press) hold the script until they are done;
/// the others (pointer, down, up, wheel, expect-scene) run and the script goes on in the same frame.</remarks>
public sealed class ScriptRunner
{
    /// <summary>Width of the coordinate space of pointer and press.</summary>
    public const float ReferenceWidth = 1280f;
    /// <summary>Height of the coordinate space of pointer and press.</summary>
    public const float ReferenceHeight = 720f;
    /// <summary>Longest wait or hold a script may ask for, in seconds (a day).</summary>
    public const float MaxSeconds = 86400f;
    /// <summary>Largest script file read.</summary>
    public const long MaxFileBytes = 1 << 20;
    const double TimeSlack = 1e-4; // frame times are floats: 60 × (1/60) may fall a hair short of 1

    enum Op { Wait, Click, Key, Hold, Down, Up, Pointer, Press, Wheel, ExpectScene }

    sealed record Command(int Line, Op Op, string Text = "", Key Key = Key.None, float A = 0f, float B = 0f);

    readonly List<Command> commands;
    readonly string source;
    int next;
    Command? current;
    double elapsed; // a float stops growing once the frames are too short for its precision
    int stage;
    bool clickDone;
    SceneObject? clicked;

    ScriptRunner(List<Command> commands, string source)
    {
        this.commands = commands;
        this.source = source;
    }

    /// <summary>True once every command has run (or the script failed).</summary>
    public bool Finished { get; private set; }

    /// <summary>Why the script stopped early (a click found nothing, a scene was not the expected one), else null.</summary>
    public string? Failure { get; private set; }

    /// <summary>Number of commands in the script.</summary>
    public int CommandCount => commands.Count;

    /// <summary>Reads and checks a script file; throws <see cref="ScriptException"/> with a one-line message.</summary>
    public static ScriptRunner Load(string path)
    {
        byte[]? bytes;
        string? problem;
        try { bytes = DataFile.ReadBounded(path, MaxFileBytes, out problem); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new ScriptException(e is FileNotFoundException or DirectoryNotFoundException
                ? $"script file '{path}' does not exist"
                : $"cannot read script file '{path}': {e.Message}");
        }
        // a pipe or a device would be read forever (or wait for a writer); a script is a small text file
        if (bytes is null) throw new ScriptException($"cannot read script file '{path}': {problem}");
        return Parse(System.Text.Encoding.UTF8.GetString(bytes), path);
    }

    /// <summary>Checks a script text; throws <see cref="ScriptException"/> naming the first bad line.</summary>
    public static ScriptRunner Parse(string text, string sourceName = "script")
    {
        var list = new List<Command>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            list.Add(ParseLine(line, i + 1, sourceName));
        }
        return new ScriptRunner(list, sourceName);
    }

    static Command ParseLine(string line, int n, string src)
    {
        int sp = line.IndexOfAny(new[] { ' ', '\t' });
        string word = sp < 0 ? line : line[..sp];
        string rest = sp < 0 ? "" : line[(sp + 1)..].Trim();
        string[] args = rest.Length == 0 ? Array.Empty<string>() : rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        ScriptException Bad(string why) => new($"{src}:{n}: {why}");

        void Count(int k, string usage)
        {
            if (args.Length != k) throw Bad($"'{CommandLine.Shown(word)}' needs {(k == 1 ? "one value" : k + " values")}: {usage}");
        }
        float Seconds(string s)
        {
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || v < 0f || v > MaxSeconds)
                throw Bad($"'{CommandLine.Shown(s)}' is not a number of seconds from 0 to {MaxSeconds.ToString(CultureInfo.InvariantCulture)}");
            return v;
        }
        float Number(string s)
        {
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                throw Bad($"'{CommandLine.Shown(s)}' is not a number");
            return v;
        }
        Key KeyOf(string s) => ParseKey(s) ?? throw Bad($"unknown key '{CommandLine.Shown(s)}'");

        switch (word.ToLowerInvariant())
        {
            case "wait": Count(1, "wait SECONDS"); return new Command(n, Op.Wait, A: Seconds(args[0]));
            case "click":
                if (rest.Length == 0) throw Bad("'click' needs the name of a UI element: click NAME");
                return new Command(n, Op.Click, Text: rest);
            case "key": Count(1, "key KEY"); return new Command(n, Op.Key, Key: KeyOf(args[0]));
            case "hold": Count(2, "hold KEY SECONDS"); return new Command(n, Op.Hold, Key: KeyOf(args[0]), A: Seconds(args[1]));
            case "down": Count(1, "down KEY"); return new Command(n, Op.Down, Key: KeyOf(args[0]));
            case "up": Count(1, "up KEY"); return new Command(n, Op.Up, Key: KeyOf(args[0]));
            case "pointer": Count(2, "pointer X Y"); return new Command(n, Op.Pointer, A: Number(args[0]), B: Number(args[1]));
            case "press": Count(2, "press X Y"); return new Command(n, Op.Press, A: Number(args[0]), B: Number(args[1]));
            case "wheel": Count(1, "wheel STEPS"); return new Command(n, Op.Wheel, A: Number(args[0]));
            case "expect-scene":
                if (rest.Length == 0) throw Bad("'expect-scene' needs a scene name: expect-scene NAME");
                return new Command(n, Op.ExpectScene, Text: rest);
            default:
                throw Bad($"unknown command '{CommandLine.Shown(word)}' (commands: wait, click, key, hold, down, up, pointer, press, wheel, expect-scene)");
        }
    }

    /// <summary>A key by its name (case ignored): letters, digits 0-9, Space, Enter, Escape, arrows, F1-F12 and the other <see cref="Key"/> names.</summary>
    public static Key? ParseKey(string name)
    {
        var s = name.ToLowerInvariant();
        switch (s)
        {
            case "esc": return Key.Escape;
            case "return": return Key.Enter;
            case "shift": return Key.LeftShift;
            case "ctrl": case "control": return Key.LeftControl;
            case "alt": return Key.LeftAlt;
            case "arrowleft": return Key.Left;
            case "arrowright": return Key.Right;
            case "arrowup": return Key.Up;
            case "arrowdown": return Key.Down;
        }
        if (s.Length == 1 && s[0] >= '0' && s[0] <= '9') return Key.Alpha0 + (s[0] - '0');
        if (name.Length == 0 || !char.IsLetter(name[0])) return null;
        foreach (char ch in name) if (!char.IsAsciiLetterOrDigit(ch)) return null;
        if (Enum.TryParse<Key>(name, ignoreCase: true, out var k) && k != Key.None && k != Key.Count) return k;
        return null;
    }

    /// <summary>Writes this frame's scripted input; call it before every frame with the frame's real length.</summary>
    public void BeforeFrame(World world, float dt)
    {
        if (Finished) return;
        float frame = dt > GameTime.MaxFrame ? GameTime.MaxFrame : (dt > 0f ? dt : 0f);
        var input = world.Input;
        while (true)
        {
            if (current is not null)
            {
                if (!Continue(world, input, current, frame)) return; // the command holds this frame
                current = null;
                if (Failure is not null) { Finished = true; return; }
            }
            if (next >= commands.Count) { Finished = true; return; }
            current = commands[next++];
            elapsed = 0f;
            stage = 0;
            Begin(world, input, current);
            if (Failure is not null) { current = null; Finished = true; return; }
        }
    }

    void Begin(World world, InputState input, Command c)
    {
        switch (c.Op)
        {
            case Op.Click:
                clickDone = false;
                clicked = null;
                input.QueueClick(c.Text, go => { clickDone = true; clicked = go; });
                break;
            case Op.Key:
            case Op.Hold:
            case Op.Down:
                input.SetKey(c.Key, true);
                break;
            case Op.Up:
                input.SetKey(c.Key, false);
                break;
            case Op.Pointer:
                input.SetPointer(ToScreen(world, c.A, c.B));
                break;
            case Op.Press:
                input.SetPointer(ToScreen(world, c.A, c.B));
                input.SetMouseButton(0, true);
                break;
            case Op.Wheel:
                input.AddWheel(c.A);
                break;
            case Op.ExpectScene:
                if (world.Scenes.ActiveName != c.Text)
                    Failure = $"{source}:{c.Line}: expected scene '{CommandLine.Shown(c.Text)}' but '{world.Scenes.ActiveName}' is active";
                break;
        }
    }

    // True when the command is done and the next may start in this same frame.
    bool Continue(World world, InputState input, Command c, float frame)
    {
        switch (c.Op)
        {
            case Op.Wait:
                return Spend(c.A, frame);
            case Op.Hold:
                if (!Spend(c.A, frame)) return false;
                input.SetKey(c.Key, false);
                return true;
            case Op.Key:
                // first call: the press frame is about to run; second: let go
                if (stage++ == 0) return false;
                input.SetKey(c.Key, false);
                return true;
            case Op.Click:
                if (stage++ == 0) return false;
                if (!clickDone || clicked is null)
                    Failure = $"{source}:{c.Line}: no shown, enabled UI element named '{CommandLine.Shown(c.Text)}' to click in scene '{world.Scenes.ActiveName}'";
                return true;
            case Op.Press:
                // frame 1 presses, frame 2 lets go, then the script goes on
                if (stage == 0) { stage = 1; return false; }
                if (stage == 1) { stage = 2; input.SetMouseButton(0, false); return false; }
                return true;
            default:
                return true;
        }
    }

    // Counts this frame toward a length of time; true once the time has passed before this frame.
    bool Spend(double seconds, float frame)
    {
        if (elapsed >= seconds - TimeSlack) return true;
        elapsed += frame;
        return false;
    }

    static Vector2 ToScreen(World world, float x, float y) =>
        new(x * world.App.ScreenWidth / ReferenceWidth, y * world.App.ScreenHeight / ReferenceHeight);
}
