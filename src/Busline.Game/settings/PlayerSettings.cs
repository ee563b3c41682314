using System.Globalization;
using System.Text;
using System.Text.Json;
using Busline.Engine;

namespace Busline.Game.Settings;

/// <summary>Kilometres or miles per hour on the speedometer.</summary>
public enum SpeedUnit { Kmh, Mph }

/// <summary>The player's own settings, one per world (<c>world.Service&lt;PlayerSettings&gt;()</c>): display, controls and comfort,
/// kept in <c>settings.json</c> beside the progress store.</summary>
public sealed class PlayerSettings
{
    /// <summary>The settings file's name in the data folder.</summary>
    public const string FileName = "settings.json";
    const long MaxFileBytes = 256 * 1024;

    /// <summary>The display mode the player chose (the window backend applies it when it changes).</summary>
    public DisplayMode Display { get; set; } = DisplayMode.Safe;
    /// <summary>The keys and gamepad controls of the driving actions.</summary>
    public Bindings Bindings { get; } = new();
    /// <summary>Speedometer unit.</summary>
    public SpeedUnit SpeedUnit { get; set; } = SpeedUnit.Kmh;
    /// <summary>Extra size of the driving HUD, 0.75 .. 1.5.</summary>
    public float HudScale { get; set; } = 1f;
    /// <summary>How much of the camera's drift and roll to keep, 0 (still) .. 1 (full).</summary>
    public float CameraMotion { get; set; } = 1f;
    /// <summary>Pause the drive when the window loses focus.</summary>
    public bool PauseOnFocusLoss { get; set; } = true;

    /// <summary>Where the file lives (null: in memory only, as in tests).</summary>
    public string? FilePath { get; private set; }
    /// <summary>True once the file was read and its display mode still has to be checked against the screen.</summary>
    public bool DisplayFromFile { get; private set; }

    /// <summary>Lowest and highest HUD scale offered.</summary>
    public const float MinHud = 0.75f, MaxHud = 1.5f;

    /// <summary>km/h to the chosen unit.</summary>
    public float SpeedFactor => SpeedUnit == SpeedUnit.Mph ? 0.621371f : 1f;
    /// <summary>The chosen unit's label.</summary>
    public string SpeedUnitText => SpeedUnit == SpeedUnit.Mph ? "mph" : "km/h";

    /// <summary>Reads the settings file of a data folder (null: nothing is read or saved); a bad file is set aside with a log line.</summary>
    public void Load(string? folder, Log log)
    {
        FilePath = folder is null ? null : Path.Combine(folder, FileName);
        if (FilePath is null || !File.Exists(FilePath)) return;
        string text;
        try
        {
            if (new FileInfo(FilePath).Length > MaxFileBytes) throw new InvalidDataException("the file is too large");
            text = File.ReadAllText(FilePath, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log.Warning($"settings file {FilePath} cannot be read ({e.Message}): using a 1280x720 window and default controls");
            return;
        }
        if (!TryParse(text, out var problem))
        {
            log.Warning($"settings file {FilePath} is not valid ({problem}): using a 1280x720 window and default controls");
            SetAside(log);
            return;
        }
        DisplayFromFile = true;
    }

    /// <summary>Reads settings from JSON text; on failure leaves everything at its defaults and returns the reason.</summary>
    public bool TryParse(string text, out string? problem)
    {
        problem = null;
        var fresh = new PlayerSettings();
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return false; }
            if (root.TryGetProperty("display", out var d))
            {
                fresh.Display = new DisplayMode(
                    Int(d, "width", 1280), Int(d, "height", 720),
                    Bool(d, "fullscreen", false), Bool(d, "vsync", true), Float(d, "renderScale", 1f));
            }
            if (root.TryGetProperty("controls", out var c) && !ReadBindings(c, fresh.Bindings, out problem)) return false;
            if (root.TryGetProperty("speedUnit", out var u))
                fresh.SpeedUnit = u.GetString() switch { "mph" => SpeedUnit.Mph, "kmh" => SpeedUnit.Kmh, _ => throw new FormatException("speedUnit must be \"kmh\" or \"mph\"") };
            fresh.HudScale = Math.Clamp(Float(root, "hudScale", 1f), MinHud, MaxHud);
            fresh.CameraMotion = Math.Clamp(Float(root, "cameraMotion", 1f), 0f, 1f);
            fresh.PauseOnFocusLoss = Bool(root, "pauseOnFocusLoss", true);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            problem = e.Message;
            return false;
        }
        CopyFrom(fresh);
        return true;
    }

    void CopyFrom(PlayerSettings o)
    {
        Display = o.Display;
        SpeedUnit = o.SpeedUnit;
        HudScale = o.HudScale;
        CameraMotion = o.CameraMotion;
        PauseOnFocusLoss = o.PauseOnFocusLoss;
        for (var a = (DriveAction)0; a < DriveAction.Count; a++)
        {
            for (int s = 0; s < Bindings.KeySlots; s++) Bindings.SetKeyRaw(a, s, o.Bindings.KeyOf(a, s));
            for (int s = 0; s < Bindings.PadSlots; s++) Bindings.SetPadRaw(a, s, o.Bindings.PadOf(a, s));
        }
        Bindings.Touch();
    }

    static bool ReadBindings(JsonElement c, Bindings into, out string? problem)
    {
        problem = null;
        if (c.ValueKind != JsonValueKind.Object) { problem = "controls must be an object"; return false; }
        for (var a = (DriveAction)0; a < DriveAction.Count; a++)
        {
            if (!c.TryGetProperty(a.ToString(), out var e)) continue;
            if (e.TryGetProperty("keys", out var keys))
            {
                for (int s = 0; s < Bindings.KeySlots; s++) into.SetKeyRaw(a, s, Key.None);
                int i = 0;
                foreach (var k in keys.EnumerateArray())
                {
                    if (i >= Bindings.KeySlots) break;
                    if (!Enum.TryParse<Key>(k.GetString(), out var key) || key >= Key.Count) { problem = $"unknown key \"{k.GetString()}\" for {a}"; return false; }
                    into.SetKeyRaw(a, i++, key);
                }
            }
            if (e.TryGetProperty("pad", out var pads))
            {
                for (int s = 0; s < Bindings.PadSlots; s++) into.SetPadRaw(a, s, PadControl.None);
                int i = 0;
                foreach (var p in pads.EnumerateArray())
                {
                    if (i >= Bindings.PadSlots) break;
                    if (!Enum.TryParse<PadControl>(p.GetString(), out var pad) || !Enum.IsDefined(pad)) { problem = $"unknown gamepad control \"{p.GetString()}\" for {a}"; return false; }
                    into.SetPadRaw(a, i++, pad);
                }
            }
        }
        if (!into.IsConsistent()) { problem = "a key or gamepad control is bound to two actions"; return false; }
        return true;
    }

    static int Int(JsonElement e, string name, int fallback) => e.TryGetProperty(name, out var v) ? v.GetInt32() : fallback;
    static bool Bool(JsonElement e, string name, bool fallback) => e.TryGetProperty(name, out var v) ? v.GetBoolean() : fallback;
    static float Float(JsonElement e, string name, float fallback)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        float f = v.GetSingle();
        if (!float.IsFinite(f)) throw new FormatException($"{name} is not a number");
        return f;
    }

    /// <summary>The settings as JSON text.</summary>
    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("display");
            w.WriteNumber("width", Display.Width);
            w.WriteNumber("height", Display.Height);
            w.WriteBoolean("fullscreen", Display.Fullscreen);
            w.WriteBoolean("vsync", Display.VSync);
            w.WriteNumber("renderScale", MathF.Round(Display.RenderScale, 3));
            w.WriteEndObject();
            w.WriteStartObject("controls");
            for (var a = (DriveAction)0; a < DriveAction.Count; a++)
            {
                w.WriteStartObject(a.ToString());
                w.WriteStartArray("keys");
                for (int s = 0; s < Bindings.KeySlots; s++) { var k = Bindings.KeyOf(a, s); if (k != Key.None) w.WriteStringValue(k.ToString()); }
                w.WriteEndArray();
                w.WriteStartArray("pad");
                for (int s = 0; s < Bindings.PadSlots; s++) { var p = Bindings.PadOf(a, s); if (p != PadControl.None) w.WriteStringValue(p.ToString()); }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteString("speedUnit", SpeedUnit == SpeedUnit.Mph ? "mph" : "kmh");
            w.WriteNumber("hudScale", MathF.Round(HudScale, 3));
            w.WriteNumber("cameraMotion", MathF.Round(CameraMotion, 3));
            w.WriteBoolean("pauseOnFocusLoss", PauseOnFocusLoss);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Writes the file (temporary file, flushed, then renamed over the old one); false with a log line when it could not.</summary>
    public bool Save(Log log)
    {
        if (FilePath is null) return true;
        string tmp = FilePath + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (dir is not null) Directory.CreateDirectory(dir);
            var bytes = Encoding.UTF8.GetBytes(ToJson());
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"settings not saved to {FilePath}: {e.Message}");
            try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>Checks the display mode read from the file against the screen, once; a mode it cannot show falls back to the safe window.</summary>
    /// <returns>True when the mode was replaced.</returns>
    public bool ValidateDisplay(ScreenCaps caps, Log log)
    {
        var problem = caps.Problem(Display);
        DisplayFromFile = false;
        if (problem is null) return false;
        log.Warning($"settings file asks for a display mode this screen cannot show ({problem}): using a 1280x720 window");
        Display = DisplayMode.Safe;
        return true;
    }

    void SetAside(Log log)
    {
        if (FilePath is null) return;
        var aside = FilePath + ".bad";
        try { File.Move(FilePath, aside, overwrite: true); log.Info($"the unreadable settings file was kept as {aside}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The current culture-free text of a number for labels.</summary>
    internal static string Percent(float f) => ((int)MathF.Round(f * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
}
