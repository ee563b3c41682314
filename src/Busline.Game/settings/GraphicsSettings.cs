using System.Text.Json;

namespace Busline.Game.Settings;

/// <summary>The three graphics presets, and Custom once a single setting was changed by hand.</summary>
public enum GraphicsPreset { Low, Medium, High, Custom }

/// <summary>Sun shadows: off, or drawn at medium or high detail.</summary>
public enum ShadowLevel { Off, Medium, High }

/// <summary>How the 3D picture is drawn: shadows, edge smoothing, light shafts and the draw distance (with its fog),
/// chosen together by a preset; a preset also sets the display's 3D resolution (<see cref="RenderScaleOf"/>).</summary>
public sealed record GraphicsSettings(GraphicsPreset Preset, ShadowLevel Shadows, bool AntiAlias, bool LightShafts, float DrawDistance)
{
    /// <summary>Shortest and longest draw distance offered, metres.</summary>
    public const float MinDrawDistance = 200f, MaxDrawDistance = 1200f;

    /// <summary>The picture drawn while no preset was chosen (runs without the first-start timing): the low preset,
    /// which is the game's drawing from before there were presets.</summary>
    public static GraphicsSettings Today { get; } = For(GraphicsPreset.Low);

    /// <summary>The settings of a preset (Custom gives Medium's).</summary>
    public static GraphicsSettings For(GraphicsPreset p) => p switch
    {
        GraphicsPreset.Low => new(GraphicsPreset.Low, ShadowLevel.Off, false, true, 400f),
        GraphicsPreset.High => new(GraphicsPreset.High, ShadowLevel.High, true, true, 1000f),
        _ => new(GraphicsPreset.Medium, ShadowLevel.Medium, true, true, 600f),
    };

    /// <summary>These settings named truthfully: the preset whose values they equal, else Custom.</summary>
    public GraphicsSettings Matching()
    {
        for (var p = GraphicsPreset.Low; p < GraphicsPreset.Custom; p++)
        {
            var v = For(p);
            if (v.Shadows == Shadows && v.AntiAlias == AntiAlias && v.LightShafts == LightShafts && v.DrawDistance == DrawDistance) return v;
        }
        return this with { Preset = GraphicsPreset.Custom };
    }

    /// <summary>The 3D resolution a preset sets (a share of the window): full for every preset. Measured under software
    /// GL, a lower one cost more than it saved (the picture then takes one more copy, and most of a frame does not
    /// depend on its size); the slider stays for a machine whose pixels are the slow part.</summary>
    public static float RenderScaleOf(GraphicsPreset p) => 1f;

    /// <summary>The preset a machine gets at the first start, from the median time of a short test drawing at the
    /// medium preset: a frame that leaves room for 60 frames a second goes up, a slow one goes down.</summary>
    public static GraphicsPreset FromTiming(double mediumFrameMs) =>
        !double.IsFinite(mediumFrameMs) || mediumFrameMs <= 0 ? GraphicsPreset.Medium
        : mediumFrameMs < 9.0 ? GraphicsPreset.High
        : mediumFrameMs < 20.0 ? GraphicsPreset.Medium
        : GraphicsPreset.Low;

    /// <summary>The name the settings panel shows.</summary>
    public static string Label(GraphicsPreset p) => p switch
    {
        GraphicsPreset.Low => "Low",
        GraphicsPreset.High => "High",
        GraphicsPreset.Custom => "Custom",
        _ => "Medium",
    };

    static readonly string[] PresetWords = { "low", "medium", "high", "custom" };
    static readonly string[] ShadowWords = { "off", "medium", "high" };

    /// <summary>Reads the "graphics" entry of the settings file entry by entry: a bad entry is reported in
    /// <paramref name="entries"/> and keeps the fallback's value. <paramref name="chosen"/> is false when the entry
    /// names no preset the game knows: the first-start timing then chooses one, as if the entry were missing.</summary>
    public static GraphicsSettings Read(JsonElement e, GraphicsSettings fallback, SettingsEntries entries, out bool chosen)
    {
        chosen = false;
        const string Instead = "the low preset until the window's first-start timing picks one";
        if (e.ValueKind != JsonValueKind.Object) { entries.Refuse("graphics", e, "is not an object", Instead); return fallback; }
        var g = fallback with { Preset = GraphicsPreset.Custom };
        if (e.TryGetProperty("preset", out var p))
        {
            int i = p.ValueKind == JsonValueKind.String ? Array.IndexOf(PresetWords, p.GetString()) : -1;
            if (i < 0)
            {
                entries.Refuse("graphics.preset", p, "is not one of \"low\", \"medium\", \"high\", \"custom\"", Instead);
                return fallback;
            }
            // a preset's own values stand; single entries only count for a custom set
            if ((GraphicsPreset)i != GraphicsPreset.Custom) { chosen = true; return For((GraphicsPreset)i); }
        }
        chosen = true;
        int shadows = entries.Choice(e, "graphics", "shadows", ShadowWords, (int)g.Shadows);
        g = g with
        {
            Shadows = (ShadowLevel)shadows,
            AntiAlias = entries.Bool(e, "graphics", "antiAlias", g.AntiAlias),
            LightShafts = entries.Bool(e, "graphics", "lightShafts", g.LightShafts),
            DrawDistance = entries.Float(e, "graphics", "drawDistance", MinDrawDistance, MaxDrawDistance, g.DrawDistance),
        };
        return g.Matching();
    }

    /// <summary>Writes the "graphics" entry.</summary>
    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject("graphics");
        w.WriteString("preset", Preset.ToString().ToLowerInvariant());
        w.WriteString("shadows", Shadows.ToString().ToLowerInvariant());
        w.WriteBoolean("antiAlias", AntiAlias);
        w.WriteBoolean("lightShafts", LightShafts);
        w.WriteNumber("drawDistance", MathF.Round(DrawDistance));
        w.WriteEndObject();
    }
}
