using System.Globalization;
using System.Text.Json;
using Busline.Engine;

namespace Busline.Game.Progress;

/// <summary>One kept result: the best (lowest) time with the hits of that drive, and a best (highest) score.</summary>
public readonly record struct BestResult(float Seconds, int Hits, float Score)
{
    /// <summary>True when a time is kept.</summary>
    public bool HasTime => Seconds > 0f;
}

/// <summary>The player's best results, one per world, kept in <c>results.json</c> beside <c>prefs.json</c>.</summary>
/// <remarks>Apart from the saved progress on purpose: the progress keys stay exactly what the missions write, and a
/// broken results file never costs the player their unlocked missions. Shape:
/// <c>{"version": 1, "best": {"mission0": {"seconds": 41.2, "hits": 0}, "line1": {"score": 870}}}</c>.
/// Read and written through <see cref="DataFile"/> as the other data files are: a file that cannot be used is kept
/// aside as <c>results.bad-N.json</c> and the game starts with no results.</remarks>
public sealed class MissionResults
{
    /// <summary>The file's name in the data folder.</summary>
    public const string FileName = "results.json";
    /// <summary>The format this game writes.</summary>
    public const int Version = 1;
    const long MaxFileBytes = 256 * 1024;
    const int MaxEntries = 256;

    readonly Dictionary<string, BestResult> best = new(StringComparer.Ordinal);
    bool opened, memoryOnly;
    // a won drive saves inside a driving frame: the text goes into buffers kept between saves, and to the file
    // through a writer made when the results are opened
    readonly System.Buffers.ArrayBufferWriter<byte> saveBuffer = new(512);
    Utf8JsonWriter? saveWriter;
    DataFileWriter? file;
    string? folder;

    /// <summary>Where the file lives (null: in memory only, as in tests).</summary>
    public string? FilePath { get; private set; }

    /// <summary>The world's results, opened beside the progress file the first time they are asked for.</summary>
    public static MissionResults Of(World world)
    {
        var r = world.Service<MissionResults>();
        if (!r.opened) r.Open((world.Prefs as FilePrefStore)?.Folder, world.Log);
        return r;
    }

    /// <summary>The key of a mission's result.</summary>
    public static string MissionKey(int mission) => mission switch
    {
        0 => "mission0",
        1 => "mission1",
        2 => "mission2",
        3 => "mission3",
        4 => "mission4",
        5 => "mission5",
        _ => "mission" + mission.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>Reads the file of a data folder (null: in memory only); a bad file is set aside with a log line.</summary>
    public void Open(string? folder, Log log)
    {
        opened = true;
        best.Clear();
        memoryOnly = false;
        FilePath = folder is null ? null : Path.Combine(folder, FileName);
        this.folder = folder;
        file = null;
        if (FilePath is null) return;
        var result = DataFile.Load(FilePath, MaxFileBytes, Parse, log, "best results", "starting with none", out _);
        memoryOnly = result == DataFileLoad.MemoryOnly;
        // room for the results not kept yet, and everything a save uses made now
        best.EnsureCapacity(best.Count + 16);
        if (memoryOnly) return;
        file = new DataFileWriter(FilePath);
        file.Prepare();
        SerializeReused();
        FilePrefStore.WarmUp(saveWriter!, saveBuffer);
    }

    /// <summary>The best result kept under a key.</summary>
    public bool TryGet(string key, out BestResult result) => best.TryGetValue(key, out result);

    /// <summary>Keeps a finished drive's time when it beats the kept one; true when it is a new best (and saved).</summary>
    public bool RecordTime(string key, float seconds, int hits, Log? log = null)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f) return false;
        best.TryGetValue(key, out var old);
        if (old.HasTime && old.Seconds <= seconds) return false;
        best[key] = old with { Seconds = seconds, Hits = Math.Max(0, hits) };
        Save(log);
        return true;
    }

    /// <summary>Keeps a score when it beats the kept one; true when it is a new best (and saved).</summary>
    public bool RecordScore(string key, float score, Log? log = null)
    {
        if (!float.IsFinite(score) || score <= 0f) return false;
        best.TryGetValue(key, out var old);
        if (old.Score >= score) return false;
        best[key] = old with { Score = score };
        Save(log);
        return true;
    }

    string? Parse(byte[] bytes)
    {
        string? problem = TryParse(bytes);
        if (problem is not null) best.Clear();
        return problem;
    }

    string? TryParse(byte[] bytes)
    {
        if (bytes.Length == 0) return "it is empty";
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 6 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "it is not a JSON object";
            if (!root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int version) || version < 1) return "it has no version";
            if (!root.TryGetProperty("best", out var entries) || entries.ValueKind != JsonValueKind.Object) return "it has no results";
            // entries this game cannot read are skipped one by one: a later version may keep more
            foreach (var e in entries.EnumerateObject())
            {
                if (best.Count >= MaxEntries) break;
                if (e.Value.ValueKind != JsonValueKind.Object || e.Name.Length is 0 or > 64) continue;
                float seconds = Number(e.Value, "seconds"), score = Number(e.Value, "score");
                int hits = e.Value.TryGetProperty("hits", out var h) && h.ValueKind == JsonValueKind.Number && h.TryGetInt32(out int n) && n >= 0 ? n : 0;
                if (seconds <= 0f && score <= 0f) continue;
                best[e.Name] = new BestResult(seconds, hits, score);
            }
            return null;
        }
        catch (JsonException e) { return "it is not valid JSON (" + e.Message + ")"; }
        catch (InvalidOperationException) { return "it is not valid UTF-8 text"; }
    }

    static float Number(JsonElement o, string name) =>
        o.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetSingle(out float f) && float.IsFinite(f) && f > 0f ? f : 0f;

    /// <summary>The file's JSON text.</summary>
    public byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true })) WriteJson(w);
        return ms.ToArray();
    }

    ReadOnlySpan<byte> SerializeReused()
    {
        saveBuffer.ResetWrittenCount();
        if (saveWriter is null) saveWriter = new Utf8JsonWriter(saveBuffer, new JsonWriterOptions { Indented = true });
        else saveWriter.Reset(saveBuffer);
        WriteJson(saveWriter);
        saveWriter.Flush();
        return saveBuffer.WrittenSpan;
    }

    void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("version", Version);
        w.WriteStartObject("best");
        foreach (var (key, r) in best)
        {
            w.WriteStartObject(key);
            if (r.HasTime) { w.WriteNumber("seconds", MathF.Round(r.Seconds, 2)); w.WriteNumber("hits", r.Hits); }
            if (r.Score > 0f) w.WriteNumber("score", r.Score);
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    void Save(Log? log)
    {
        if (FilePath is null || memoryOnly || file is null) return; // a file that could not be read nor kept aside is never written over
        try { if (folder is not null) FilePrefStore.EnsureFolder(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        try { file.Write(SerializeReused()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log?.Warning($"best results not saved to {FilePath}: {e.Message}");
        }
    }

    /// <summary>"1:23.4": minutes, seconds and tenths.</summary>
    public static string FormatTime(float seconds)
    {
        int tenths = (int)MathF.Round(MathF.Max(0f, seconds) * 10f);
        int m = tenths / 600, s = tenths / 10 % 60, t = tenths % 10;
        return string.Create(CultureInfo.InvariantCulture, $"{m}:{s:00}.{t}");
    }

    /// <summary>As <see cref="FormatTime(float)"/>, written into a buffer (room for 16): the characters written.</summary>
    public static int FormatTime(Span<char> into, float seconds)
    {
        int tenths = (int)MathF.Round(MathF.Max(0f, seconds) * 10f);
        int m = tenths / 600, s = tenths / 10 % 60, t = tenths % 10;
        int n = 0;
        _ = TextChars.Put(into, ref n, m) && TextChars.Put(into, ref n, ":") && TextChars.Put(into, ref n, s, "00")
            && TextChars.Put(into, ref n, ".") && TextChars.Put(into, ref n, t);
        return n;
    }
}
