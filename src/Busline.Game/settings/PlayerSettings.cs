using System.Globalization;
using System.Text;
using System.Text.Json;
using Busline.Engine;

namespace Busline.Game.Settings;

/// <summary>Kilometres or miles per hour on the speedometer.</summary>
public enum SpeedUnit { Kmh, Mph }

/// <summary>When the on-screen pedals and steering are drawn: while touch or the mouse drives, always, or never.</summary>
public enum OnScreenControls { Auto, Always, Never }

/// <summary>The player's own settings, one per world (<c>world.Service&lt;PlayerSettings&gt;()</c>): display, controls and comfort,
/// kept in <c>settings.json</c> beside the progress store.</summary>
public sealed class PlayerSettings
{
    /// <summary>The settings file's name in the data folder.</summary>
    public const string FileName = "settings.json";
    const long MaxFileBytes = 256 * 1024;
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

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
    /// <summary>When the on-screen driving controls are drawn.</summary>
    public OnScreenControls OnScreenControls { get; set; } = OnScreenControls.Auto;
    /// <summary>Volume sliders (0 silent .. 1 full) of the music, the effects and the engine, in that order.</summary>
    public float[] Volumes { get; } = { 1f, 1f, 1f };
    /// <summary>Shadows, edge smoothing, light shafts and draw distance (see <see cref="GraphicsSettings"/>).</summary>
    public GraphicsSettings Graphics { get; set; } = GraphicsSettings.Today;
    /// <summary>False until a graphics preset was chosen (read from the file, or timed at the first start).</summary>
    public bool GraphicsChosen { get; set; }

    /// <summary>Where the file lives (null: in memory only, as in tests).</summary>
    public string? FilePath { get; private set; }
    /// <summary>True when the file could be neither read nor moved aside: settings live in memory and the file is never written.</summary>
    public bool MemoryOnly { get; private set; }
    /// <summary>True once the file was read and its display mode still has to be checked against the screen.</summary>
    public bool DisplayFromFile { get; private set; }

    /// <summary>Lowest and highest HUD scale offered.</summary>
    public const float MinHud = 0.75f, MaxHud = 1.5f;

    /// <summary>km/h to the chosen unit.</summary>
    public float SpeedFactor => SpeedUnit == SpeedUnit.Mph ? 0.621371f : 1f;
    /// <summary>The chosen unit's label.</summary>
    public string SpeedUnitText => SpeedUnit == SpeedUnit.Mph ? "mph" : "km/h";

    /// <summary>Reads the settings file of a data folder (null: nothing is read or saved). A file that is not a JSON object
    /// is set aside; in a readable file each bad entry is reported with one log line and falls back alone.</summary>
    public void Load(string? folder, Log log)
    {
        FilePath = folder is null ? null : Path.Combine(folder, FileName);
        if (FilePath is null) return;
        var entries = new SettingsEntries();
        string? Take(byte[] bytes)
        {
            string text;
            try { text = StrictUtf8.GetString(bytes); }
            catch (DecoderFallbackException) { return "it is not UTF-8 text"; }
            return TryParse(text, out var problem, entries) ? null : problem ?? "it is not valid";
        }
        var result = DataFile.Load(FilePath, MaxFileBytes, Take, log, "settings file", "using a 1280x720 window and default controls", out _);
        MemoryOnly = result == DataFileLoad.MemoryOnly;
        if (result != DataFileLoad.Loaded) return;
        foreach (var p in entries.Problems) log.Warning($"settings file {FilePath}: {p}");
        DisplayFromFile = true;
    }

    static readonly string[] SpeedUnitWords = { "kmh", "mph" };
    static readonly string[] OnScreenWords = { "auto", "always", "never" };

    /// <summary>Reads settings from JSON text entry by entry. False (everything left at its defaults) only when the text is
    /// not a JSON object; refused entries are listed in <paramref name="entries"/> and keep their defaults.</summary>
    public bool TryParse(string text, out string? problem, SettingsEntries? entries = null)
    {
        problem = null;
        var r = entries ?? new SettingsEntries();
        var fresh = new PlayerSettings();
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return false; }
            if (r.Object(root, "", "display", out var d))
            {
                var safe = DisplayMode.Safe;
                fresh.Display = new DisplayMode(
                    r.Int(d, "display", "width", DisplayMode.MinWidth, MaxWindowSide, safe.Width),
                    r.Int(d, "display", "height", DisplayMode.MinHeight, MaxWindowSide, safe.Height),
                    r.Bool(d, "display", "fullscreen", safe.Fullscreen),
                    r.Bool(d, "display", "vsync", safe.VSync),
                    r.Float(d, "display", "renderScale", DisplayMode.MinRenderScale, 1f, safe.RenderScale));
            }
            if (r.Object(root, "", "controls", out var c)) ReadBindings(c, fresh.Bindings, r);
            fresh.SpeedUnit = (SpeedUnit)r.Choice(root, "", "speedUnit", SpeedUnitWords, (int)SpeedUnit.Kmh);
            fresh.HudScale = r.Float(root, "", "hudScale", MinHud, MaxHud, 1f);
            fresh.CameraMotion = r.Float(root, "", "cameraMotion", 0f, 1f, 1f);
            fresh.PauseOnFocusLoss = r.Bool(root, "", "pauseOnFocusLoss", true);
            fresh.OnScreenControls = (OnScreenControls)r.Choice(root, "", "onScreenControls", OnScreenWords, (int)OnScreenControls.Auto);
            for (int i = 0; i < VolumeKeys.Length; i++) fresh.Volumes[i] = r.Float(root, "", VolumeKeys[i], 0f, 1f, 1f);
            if (root.TryGetProperty("graphics", out var g)) { fresh.Graphics = GraphicsSettings.Read(g, fresh.Graphics, r, out bool chosen); fresh.GraphicsChosen = chosen; }
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return false;
        }
        CopyFrom(fresh);
        return true;
    }

    // the file's names of the volume sliders, in the order of AudioGroup.Music, Effects, Engine
    static readonly string[] VolumeKeys = { "musicVolume", "effectsVolume", "engineVolume" };

    /// <summary>The volume slider of a mix group.</summary>
    public float Volume(AudioGroup group) => Volumes[VolumeIndex(group)];

    /// <summary>Sets a volume slider (clamped to 0..1) and hands it to the mixer, which smooths the change.</summary>
    public void SetVolume(AudioGroup group, float value, AudioMixer mixer)
    {
        Volumes[VolumeIndex(group)] = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
        mixer.SetSlider(group, Volumes[VolumeIndex(group)]);
    }

    /// <summary>Puts every volume slider into the mixer (after the file was read).</summary>
    public void ApplyVolumes(AudioMixer mixer)
    {
        foreach (var g in new[] { AudioGroup.Music, AudioGroup.Effects, AudioGroup.Engine }) mixer.SetSlider(g, Volume(g));
    }

    static int VolumeIndex(AudioGroup group) => group switch { AudioGroup.Music => 0, AudioGroup.Effects => 1, _ => 2 };

    /// <summary>Largest window side read from the file.</summary>
    const int MaxWindowSide = 16384;

    void CopyFrom(PlayerSettings o)
    {
        Display = o.Display;
        SpeedUnit = o.SpeedUnit;
        HudScale = o.HudScale;
        CameraMotion = o.CameraMotion;
        PauseOnFocusLoss = o.PauseOnFocusLoss;
        OnScreenControls = o.OnScreenControls;
        o.Volumes.CopyTo(Volumes, 0);
        Graphics = o.Graphics;
        GraphicsChosen = o.GraphicsChosen;
        for (var a = (DriveAction)0; a < DriveAction.Count; a++)
        {
            for (int s = 0; s < Bindings.KeySlots; s++) Bindings.SetKeyRaw(a, s, o.Bindings.KeyOf(a, s));
            for (int s = 0; s < Bindings.PadSlots; s++) Bindings.SetPadRaw(a, s, o.Bindings.PadOf(a, s));
        }
        Bindings.Touch();
    }

    // Each action's keys and its gamepad controls are entries of their own; BindingClaims settles who keeps a key
    // that two actions ask for, as the Controls panel would.
    static void ReadBindings(JsonElement c, Bindings into, SettingsEntries r)
    {
        int n = (int)DriveAction.Count;
        var keys = new Key[]?[n];
        var pads = new PadControl[]?[n];
        var keysRefused = new bool[n];
        var padsRefused = new bool[n];
        foreach (var entry in c.EnumerateObject())
        {
            string at = "controls." + entry.Name;
            if (!SettingsEntries.TryName<DriveAction>(entry.Name, out var a) || a == DriveAction.Count)
            {
                r.Refuse(at, "is not an action", "nothing");
                continue;
            }
            if (entry.Value.ValueKind != JsonValueKind.Object)
            {
                r.Refuse(at, entry.Value, "is not an object", "the default controls");
                keysRefused[(int)a] = padsRefused[(int)a] = true;
                continue;
            }
            if (entry.Value.TryGetProperty("keys", out var k)) keysRefused[(int)a] = (keys[(int)a] = ReadKeys(k, at + ".keys", a, r)) is null;
            if (entry.Value.TryGetProperty("pad", out var p)) padsRefused[(int)a] = (pads[(int)a] = ReadPads(p, at + ".pad", a, r)) is null;
        }

        var defaults = new Bindings();
        BindingClaims.Settle(keys, keysRefused, Bindings.KeySlots, defaults.KeyOf, into.SetKeyRaw, "keys", "no key", r);
        BindingClaims.Settle(pads, padsRefused, Bindings.PadSlots, defaults.PadOf, into.SetPadRaw, "pad", "no control", r);
    }

    static string DefaultKeys(DriveAction a, Bindings d)
    {
        var names = new List<string>();
        for (int s = 0; s < Bindings.KeySlots; s++) if (d.KeyOf(a, s) != Key.None) names.Add(d.KeyOf(a, s).ToString());
        return names.Count == 0 ? "no key" : string.Join(", ", names);
    }

    static string DefaultPads(DriveAction a, Bindings d)
    {
        var names = new List<string>();
        for (int s = 0; s < Bindings.PadSlots; s++) if (d.PadOf(a, s) != PadControl.None) names.Add(d.PadOf(a, s).ToString());
        return names.Count == 0 ? "no control" : string.Join(", ", names);
    }

    static Key[]? ReadKeys(JsonElement v, string at, DriveAction a, SettingsEntries r)
    {
        string? why = null;
        var list = new List<Key>();
        if (v.ValueKind != JsonValueKind.Array) why = "is not a list of key names";
        else if (v.GetArrayLength() > Bindings.KeySlots) why = $"lists more than {Bindings.KeySlots} keys";
        else
            foreach (var e in v.EnumerateArray())
            {
                if (!SettingsEntries.TryName<Key>(e, out var key) || key is Key.None or Key.Count) { why = $"names no key ({Shown(e)})"; break; }
                if (Bindings.IsReserved(key)) { why = $"lists {key}, which the game keeps for itself"; break; }
                if (!list.Contains(key)) list.Add(key);
            }
        if (why is null) return list.ToArray();
        r.Refuse(at, v, why, DefaultKeys(a, new Bindings()));
        return null;
    }

    static PadControl[]? ReadPads(JsonElement v, string at, DriveAction a, SettingsEntries r)
    {
        string? why = null;
        var list = new List<PadControl>();
        if (v.ValueKind != JsonValueKind.Array) why = "is not a list of gamepad controls";
        else if (v.GetArrayLength() > Bindings.PadSlots) why = $"lists more than {Bindings.PadSlots} controls";
        else
            foreach (var e in v.EnumerateArray())
            {
                if (!SettingsEntries.TryName<PadControl>(e, out var pad) || pad == PadControl.None) { why = $"names no gamepad control ({Shown(e)})"; break; }
                if (Bindings.IsAnalog(pad) && !Bindings.IsHeldAction(a)) { why = $"lists {pad}, but {a} needs a button"; break; }
                if (!list.Contains(pad)) list.Add(pad);
            }
        if (why is null) return list.ToArray();
        r.Refuse(at, v, why, DefaultPads(a, new Bindings()));
        return null;
    }

    static string Shown(JsonElement e) { var t = e.GetRawText(); return t.Length <= 24 ? t : t[..24] + "…"; }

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
            w.WriteString("onScreenControls", OnScreenWords[(int)OnScreenControls]);
            for (int i = 0; i < VolumeKeys.Length; i++) w.WriteNumber(VolumeKeys[i], MathF.Round(Volumes[i], 3));
            if (GraphicsChosen) Graphics.Write(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Writes the file (temporary file, flushed, then renamed over the old one); false with a log line when it could not.</summary>
    public bool Save(Log log)
    {
        if (FilePath is null) return true;
        if (MemoryOnly) return false; // said once at the start: the file there is never written over
        var dir = Path.GetDirectoryName(FilePath);
        try { if (dir is not null) FilePrefStore.EnsureFolder(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (DataFile.TryWrite(FilePath, Encoding.UTF8.GetBytes(ToJson()), out var error)) return true;
        log.Warning($"settings not saved to {FilePath}: {error}");
        return false;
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

    /// <summary>The current culture-free text of a number for labels.</summary>
    internal static string Percent(float f) => ((int)MathF.Round(f * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
}
