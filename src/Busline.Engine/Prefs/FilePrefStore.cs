using System.Text;
using System.Text.Json;

namespace Busline.Engine;

/// <summary>The preference store in one JSON file, rewritten atomically after every write.</summary>
/// <remarks>Shape: {"ints": {"Selected": 2}, "floats": {"BusMinutes3": 1.5}}. Every save goes to a
/// temporary file in the same folder, is flushed to disk and renamed over the old file, so a crash
/// leaves either the old or the new file whole. A file that cannot be read is moved aside, not deleted.</remarks>
public sealed class FilePrefStore : MemoryPrefStore
{
    /// <summary>Files larger than this are not preferences; they are set aside.</summary>
    public const long MaxFileBytes = 1 << 20;

    readonly Log log;
    bool saveFailedReported;

    /// <summary>Opens (or starts) the store in a folder; problems are logged, never thrown.</summary>
    public FilePrefStore(string folder, Log log)
    {
        this.log = log;
        Folder = folder;
        FilePath = System.IO.Path.Combine(folder, "prefs.json");
        Load();
    }

    /// <summary>The data folder.</summary>
    public string Folder { get; }

    /// <summary>The store's file.</summary>
    public string FilePath { get; }

    /// <summary>Where the last unreadable file was moved, if any.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>False after a save failed (the values are still kept in memory).</summary>
    public bool LastSaveSucceeded { get; private set; } = true;

    /// <summary>Creates a folder readable and writable by the user only.</summary>
    public static void EnsureFolder(string folder)
    {
        if (Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    void Load()
    {
        if (!File.Exists(FilePath)) return;
        string problem;
        try
        {
            var info = new FileInfo(FilePath);
            if (info.Length > MaxFileBytes) problem = $"it is {info.Length} bytes, far too large";
            else problem = Parse(File.ReadAllBytes(FilePath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"could not read saved progress {FilePath}: {e.Message}; starting with no saved progress");
            return;
        }
        if (problem.Length == 0) return;
        SetAside(problem);
    }

    string Parse(byte[] bytes)
    {
        if (bytes.Length == 0) return "it is empty";
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException e) { return "it is not valid JSON (" + e.Message + ")"; }
        using (doc)
        {
            try { return ParseEntries(doc.RootElement); }
            // a key with bytes that are not UTF-8 parses but cannot be read back as text
            catch (InvalidOperationException) { return "it is not valid UTF-8 text"; }
        }
    }

    string ParseEntries(JsonElement root)
    {
        {
            if (root.ValueKind != JsonValueKind.Object) return "it is not a JSON object";
            var bad = new List<string>();
            foreach (var section in root.EnumerateObject())
            {
                if (section.Name != "ints" && section.Name != "floats") { bad.Add(section.Name); continue; }
                if (section.Value.ValueKind != JsonValueKind.Object) { bad.Add(section.Name); continue; }
                foreach (var kv in section.Value.EnumerateObject())
                {
                    if (kv.Value.ValueKind != JsonValueKind.Number) { bad.Add(kv.Name); continue; }
                    if (section.Name == "ints")
                    {
                        if (kv.Value.TryGetInt32(out int i)) ints[kv.Name] = i;
                        else bad.Add(kv.Name);
                    }
                    else
                    {
                        if (kv.Value.TryGetSingle(out float f) && float.IsFinite(f)) floats[kv.Name] = f;
                        else bad.Add(kv.Name);
                    }
                }
            }
            if (bad.Count > 0)
            {
                ints.Clear();
                floats.Clear();
                return "it holds entries of the wrong type: " + string.Join(", ", bad.Take(5));
            }
        }
        return "";
    }

    void SetAside(string problem)
    {
        ints.Clear();
        floats.Clear();
        string aside = "";
        try
        {
            for (int n = 1; n < 1000; n++)
            {
                aside = System.IO.Path.Combine(Folder, $"prefs.bad-{n}.json");
                if (!File.Exists(aside)) break;
            }
            File.Move(FilePath, aside);
            SetAsidePath = aside;
            log.Warning($"saved progress {FilePath} could not be used ({problem}); kept it as {aside} and started with no saved progress");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"saved progress {FilePath} could not be used ({problem}) nor moved aside ({e.Message}); starting with no saved progress");
        }
    }

    /// <inheritdoc/>
    protected override void Changed() => Save();

    /// <summary>Writes the store now; on failure the old file stays whole and the values stay in memory.</summary>
    public bool Save()
    {
        string tmp = FilePath + ".tmp";
        try
        {
            EnsureFolder(Folder);
            var bytes = Serialize();
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(tmp, options))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            LastSaveSucceeded = true;
            saveFailedReported = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception) { /* nothing more to do */ }
            LastSaveSucceeded = false;
            if (!saveFailedReported)
            {
                log.Error($"could not save progress to {FilePath}: {e.Message}; the game goes on and keeps trying");
                saveFailedReported = true;
            }
            return false;
        }
    }

    /// <summary>The store's JSON text.</summary>
    public byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            WriteJson(w, ints, floats);
        }
        return ms.ToArray();
    }

    /// <summary>Writes the {"ints": …, "floats": …} object shared by the store file and the dump.</summary>
    public static void WriteJson(Utf8JsonWriter w, IReadOnlyDictionary<string, int> ints, IReadOnlyDictionary<string, float> floats)
    {
        w.WriteStartObject();
        w.WriteStartObject("ints");
        foreach (var kv in ints) w.WriteNumber(kv.Key, kv.Value);
        w.WriteEndObject();
        w.WriteStartObject("floats");
        // JSON has no NaN or infinity; such a value lives in memory for this run only
        foreach (var kv in floats) if (float.IsFinite(kv.Value)) w.WriteNumber(kv.Key, kv.Value);
        w.WriteEndObject();
        w.WriteEndObject();
    }

}
