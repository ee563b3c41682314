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

    /// <summary>The picture as the game drew it before presets: no shadows, no smoothing, shafts on, the scene's own fog.</summary>
    public static GraphicsSettings Today { get; } = new(GraphicsPreset.Custom, ShadowLevel.Off, false, true, 400f);

    /// <summary>The settings of a preset (Custom gives Medium's).</summary>
    public static GraphicsSettings For(GraphicsPreset p) => p switch
    {
        GraphicsPreset.Low => new(GraphicsPreset.Low, ShadowLevel.Off, false, false, 350f),
        GraphicsPreset.High => new(GraphicsPreset.High, ShadowLevel.High, true, true, 1000f),
        _ => new(GraphicsPreset.Medium, ShadowLevel.Medium, true, true, 600f),
    };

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

    /// <summary>Reads the "graphics" entry of the settings file; an entry that is missing or out of range keeps the default's value.</summary>
    public static GraphicsSettings Read(JsonElement e, GraphicsSettings fallback)
    {
        if (e.ValueKind != JsonValueKind.Object) return fallback;
        var g = fallback;
        if (e.TryGetProperty("preset", out var p) && p.ValueKind == JsonValueKind.String)
        {
            var preset = p.GetString() switch { "low" => GraphicsPreset.Low, "medium" => GraphicsPreset.Medium, "high" => GraphicsPreset.High, "custom" => GraphicsPreset.Custom, _ => (GraphicsPreset?)null };
            if (preset is GraphicsPreset known) g = known == GraphicsPreset.Custom ? g with { Preset = GraphicsPreset.Custom } : For(known);
        }
        // a preset's own values stand; single entries only count for a custom set
        if (g.Preset != GraphicsPreset.Custom) return g;
        if (e.TryGetProperty("shadows", out var s) && s.ValueKind == JsonValueKind.String)
            g = s.GetString() switch { "off" => g with { Shadows = ShadowLevel.Off }, "medium" => g with { Shadows = ShadowLevel.Medium }, "high" => g with { Shadows = ShadowLevel.High }, _ => g };
        if (e.TryGetProperty("antiAlias", out var a) && a.ValueKind is JsonValueKind.True or JsonValueKind.False) g = g with { AntiAlias = a.GetBoolean() };
        if (e.TryGetProperty("lightShafts", out var l) && l.ValueKind is JsonValueKind.True or JsonValueKind.False) g = g with { LightShafts = l.GetBoolean() };
        if (e.TryGetProperty("drawDistance", out var d) && d.TryGetSingle(out float dd) && float.IsFinite(dd) && dd >= MinDrawDistance && dd <= MaxDrawDistance)
            g = g with { DrawDistance = dd };
        return g;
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
