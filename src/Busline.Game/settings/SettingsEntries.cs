using System.Globalization;
using System.Text.Json;

namespace Busline.Game.Settings;

/// <summary>Reads the entries of the settings file one at a time: an entry with the wrong shape or out of range is
/// reported once (which key, which value) and falls back to its default alone, so one typo never costs the rest.</summary>
public sealed class SettingsEntries
{
    const int MaxShown = 40;
    readonly List<string> problems = new();

    /// <summary>One line per entry that was refused, in file order.</summary>
    public IReadOnlyList<string> Problems => problems;

    /// <summary>Notes a refused entry: its key, its value as written and what is used instead.</summary>
    public void Refuse(string key, JsonElement value, string why, string instead) =>
        problems.Add($"\"{key}\" = {Shown(value)} {why}: using {instead}");

    /// <summary>Notes a refused entry whose value is not shown (a whole object, say).</summary>
    public void Refuse(string key, string why, string instead) => problems.Add($"\"{key}\" {why}: using {instead}");

    static string Shown(JsonElement v)
    {
        var raw = v.GetRawText();
        return raw.Length <= MaxShown ? raw : raw[..MaxShown] + "…";
    }

    static string Name(string prefix, string name) => prefix.Length == 0 ? name : prefix + "." + name;

    /// <summary>A whole number in min..max.</summary>
    public int Int(JsonElement obj, string prefix, string name, int min, int max, int fallback)
    {
        if (!obj.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) && i >= min && i <= max) return i;
        Refuse(Name(prefix, name), v, v.ValueKind == JsonValueKind.Number ? $"is not a whole number from {min} to {max}" : "is not a number",
            fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    /// <summary>A finite number in min..max.</summary>
    public float Float(JsonElement obj, string prefix, string name, float min, float max, float fallback)
    {
        if (!obj.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d) && d >= min && d <= max) return (float)d;
        Refuse(Name(prefix, name), v,
            v.ValueKind == JsonValueKind.Number ? string.Create(CultureInfo.InvariantCulture, $"is outside {min}..{max}") : "is not a number",
            fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    /// <summary>true or false.</summary>
    public bool Bool(JsonElement obj, string prefix, string name, bool fallback)
    {
        if (!obj.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        Refuse(Name(prefix, name), v, "is not true or false", fallback ? "true" : "false");
        return fallback;
    }

    /// <summary>One of a few words; the index of the word read, or the fallback's.</summary>
    public int Choice(JsonElement obj, string prefix, string name, string[] words, int fallback)
    {
        if (!obj.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.String)
        {
            int i = Array.IndexOf(words, v.GetString());
            if (i >= 0) return i;
        }
        Refuse(Name(prefix, name), v, "is not one of \"" + string.Join("\", \"", words) + "\"", "\"" + words[fallback] + "\"");
        return fallback;
    }

    /// <summary>An object entry, or false (reported) when the key holds something else.</summary>
    public bool Object(JsonElement obj, string prefix, string name, out JsonElement value)
    {
        if (!obj.TryGetProperty(name, out value)) return false;
        if (value.ValueKind == JsonValueKind.Object) return true;
        Refuse(Name(prefix, name), value, "is not an object", "the defaults");
        return false;
    }

    /// <summary>An enumeration member given by its exact name (never by number: "-1" or "7" name no key).</summary>
    public static bool TryName<T>(JsonElement v, out T value) where T : struct, Enum
    {
        value = default;
        return v.ValueKind == JsonValueKind.String && TryName(v.GetString(), out value);
    }

    /// <summary>An enumeration member given by its exact name.</summary>
    public static bool TryName<T>(string? s, out T value) where T : struct, Enum
    {
        value = default;
        if (string.IsNullOrEmpty(s) || !char.IsLetter(s[0]) || s.Contains(',')) return false;
        return Enum.TryParse(s, ignoreCase: false, out value) && Enum.IsDefined(value) && value.ToString() == s;
    }
}
