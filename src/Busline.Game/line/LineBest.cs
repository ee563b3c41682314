using System.Text.Json;
using Busline.Engine;

namespace Busline.Game.Line;

/// <summary>The best score of each part of the day, kept in a small file beside the progress store.</summary>
/// <remarks>Read and written with the game's safe data-file rules: a file that cannot be read is kept aside and
/// the bests start again.</remarks>
public sealed class LineBest
{
    /// <summary>The file's name.</summary>
    public const string FileName = "line1.json";
    readonly string? path;
    readonly int[] best = new int[3];
    readonly Log log;
    bool memoryOnly;

    /// <summary>The bests kept in a folder (null: kept only while the game runs).</summary>
    public LineBest(string? folder, Log log)
    {
        this.log = log;
        path = folder is null ? null : Path.Combine(folder, FileName);
        Read();
    }

    /// <summary>The best score of a part of the day (0 when none).</summary>
    public int Of(DayPart part) => best[(int)part];

    /// <summary>Records a run's score; returns the best after it.</summary>
    public int Record(DayPart part, int score)
    {
        if (score <= best[(int)part]) return best[(int)part];
        best[(int)part] = score;
        Write();
        return score;
    }

    void Read()
    {
        if (path is null) return;
        var result = DataFile.Load(path, 4096, Take, log, "line scores", "starting with no best scores", out _);
        if (result == DataFileLoad.MemoryOnly) memoryOnly = true;
    }

    string? Take(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "it is not a JSON object";
            for (int i = 0; i < best.Length; i++)
                if (doc.RootElement.TryGetProperty(ServiceDay.Name((DayPart)i), out var v) && v.TryGetInt32(out int n) && n > 0 && n < 100000)
                    best[i] = n;
            return null;
        }
        catch (JsonException e)
        {
            return "it is not JSON: " + e.Message;
        }
    }

    void Write()
    {
        if (path is null || memoryOnly) return;
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            for (int i = 0; i < best.Length; i++) w.WriteNumber(ServiceDay.Name((DayPart)i), best[i]);
            w.WriteEndObject();
        }
        if (!DataFile.TryWrite(path, ms.ToArray(), out var error)) log.Warning($"line scores not saved: {error}");
    }
}
