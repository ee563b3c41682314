using System.Text;
using System.Text.Json;

namespace Busline.Engine;

/// <summary>The preference store in one JSON file, rewritten atomically after every change (once per frame at most).</summary>
/// <remarks>Shape: {"ints": {"Selected": 2}, "floats": {"BusMinutes3": 1.5}}. Reading and writing go through
/// <see cref="DataFile"/>: a crash leaves either the old or the new file whole, a file that cannot be read is moved
/// aside (prefs.bad-N.json), never written over. Writes made during a frame are saved together at its end, so what one
/// moment of play changes (a finish with its time, unlock and coins) reaches the disk all or nothing.</remarks>
public sealed class FilePrefStore : MemoryPrefStore
{
    /// <summary>Files larger than this are not preferences; they are set aside.</summary>
    public const long MaxFileBytes = 1 << 20;

    readonly Log log;
    bool saveFailedReported;
    bool inFrame, pending;

    /// <summary>Opens (or starts) the store in a folder; problems are logged, never thrown.</summary>
    public FilePrefStore(string folder, Log log)
    {
        this.log = log;
        Folder = folder;
        FilePath = System.IO.Path.Combine(folder, "prefs.json");
        DataFile.RemoveLeftovers(folder); // temporary files of writers that were killed
        var result = DataFile.Load(FilePath, MaxFileBytes, Take, log, "saved progress", "starting with no saved progress", out var aside);
        SetAsidePath = aside;
        MemoryOnly = result == DataFileLoad.MemoryOnly;
        KeepRoom();
        file = new DataFileWriter(FilePath);
        if (!MemoryOnly)
        {
            // paths, system calls and the writer's buffers made now: the first save of a drive makes nothing
            file.Prepare();
            SerializeReused();
            WarmUp(saveWriter!, saveBuffer);
        }
    }

    /// <summary>Readies a JSON writer kept between saves: the first number a process writes makes the number
    /// formatting's own state, which must not fall in a save inside a frame.</summary>
    public static void WarmUp(Utf8JsonWriter writer, System.Buffers.ArrayBufferWriter<byte> buffer)
    {
        writer.Reset(buffer);
        writer.WriteStartArray();
        writer.WriteNumberValue(1.5f);
        writer.WriteNumberValue(-7);
        writer.WriteEndArray();
        writer.Flush();
        buffer.ResetWrittenCount();
        writer.Reset(buffer);
    }

    readonly DataFileWriter file;

    /// <summary>The data folder.</summary>
    public string Folder { get; }

    /// <summary>The store's file.</summary>
    public string FilePath { get; }

    /// <summary>Where the unreadable file was moved, if it was.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>True when the file could be neither used nor moved aside: values live in memory and the file is never written.</summary>
    public bool MemoryOnly { get; }

    /// <summary>False after a save failed (the values are still kept in memory).</summary>
    public bool LastSaveSucceeded { get; private set; } = true;

    /// <summary>Creates a folder readable and writable by the user only.</summary>
    public static void EnsureFolder(string folder)
    {
        if (Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    string? Take(byte[] bytes)
    {
        var problem = Parse(bytes);
        return problem.Length == 0 ? null : problem;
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

    /// <inheritdoc/>
    protected override void Changed()
    {
        if (inFrame) pending = true;
        else Save();
    }

    /// <inheritdoc/>
    public override void BeginFrame() => inFrame = true;

    /// <inheritdoc/>
    public override void EndFrame()
    {
        inFrame = false;
        if (pending) Save();
    }

    /// <summary>Writes the store now; on failure the old file stays whole and the values stay in memory.</summary>
    public bool Save()
    {
        pending = false;
        if (MemoryOnly) return LastSaveSucceeded = false; // said once at the start: this file is never written
        try
        {
            EnsureFolder(Folder);
            file.Write(SerializeReused());
            LastSaveSucceeded = true;
            saveFailedReported = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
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

    // a save at a mission's end falls in a driving frame: the text is written into buffers kept between saves
    readonly System.Buffers.ArrayBufferWriter<byte> saveBuffer = new(1024);
    Utf8JsonWriter? saveWriter;

    ReadOnlySpan<byte> SerializeReused()
    {
        saveBuffer.ResetWrittenCount();
        if (saveWriter is null) saveWriter = new Utf8JsonWriter(saveBuffer, new JsonWriterOptions { Indented = true });
        else saveWriter.Reset(saveBuffer);
        WriteSorted(saveWriter, ints, floats);
        saveWriter.Flush();
        return saveBuffer.WrittenSpan;
    }

    // as WriteJson, walking the lists by index (a dictionary's enumerator through the interface is an object)
    static void WriteSorted(Utf8JsonWriter w, SortedList<string, int> ints, SortedList<string, float> floats)
    {
        w.WriteStartObject();
        w.WriteStartObject("ints");
        var intKeys = ints.Keys; var intValues = ints.Values;
        for (int i = 0; i < intKeys.Count; i++) w.WriteNumber(intKeys[i], intValues[i]);
        w.WriteEndObject();
        w.WriteStartObject("floats");
        var floatKeys = floats.Keys; var floatValues = floats.Values;
        for (int i = 0; i < floatKeys.Count; i++) if (float.IsFinite(floatValues[i])) w.WriteNumber(floatKeys[i], floatValues[i]);
        w.WriteEndObject();
        w.WriteEndObject();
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
