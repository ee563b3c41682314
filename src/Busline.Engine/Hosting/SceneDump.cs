using System.Numerics;
using System.Text.Json;
using Busline.Engine;

namespace Busline.Engine.Hosting;

/// <summary>A JSON snapshot of the active scene: scene, clocks, every object (shown or hidden) and the saved keys.</summary>
/// <remarks>Objects come depth first from the roots in creation order. Each has its path, name, tag,
/// active flags, world position and Euler angles and its component types, plus "text", "fill", "isOn",
/// "value", "fieldOfView" and "enabled" only where it has a text, image, toggle, slider or camera.</remarks>
public static class SceneDump
{
    /// <summary>The snapshot as UTF-8 JSON.</summary>
    public static byte[] ToJson(World world)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("scene");
            w.WriteString("name", world.Scenes.ActiveName);
            w.WriteNumber("buildIndex", world.Scenes.ActiveBuildIndex);
            w.WriteEndObject();
            Number(w, "timeScale", world.Time.TimeScale);
            Number(w, "time", world.Time.Time);
            w.WriteNumber("frame", world.Time.Frames);
            w.WriteStartArray("objects");
            var objs = world.Objects;
            for (int i = 0; i < objs.Count; i++)
            {
                var go = objs[i];
                if (go.IsLive() && go.Transform.Parent is null) WriteTree(w, go, go.Name);
            }
            w.WriteEndArray();
            w.WritePropertyName("prefs");
            FilePrefStore.WriteJson(w, world.Prefs.Ints, world.Prefs.Floats);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Writes the snapshot to a file (whole, through a temporary file, so a reader never sees half of it); false with a
    /// reason when the path is not a regular file or a new one, is one of the game's own files in its folders, or cannot be written.</summary>
    public static bool Write(World world, string path, string[] ownFolders, out string? error) => Write(world, path, Array.Empty<string>(), ownFolders, out error);

    /// <summary>As <see cref="Write(World, string, string[], out string?)"/>, also never onto one of the game's own files
    /// beyond the store's (see <see cref="GameDefinition.OwnFiles"/>).</summary>
    public static bool Write(World world, string path, IReadOnlyList<string> gameFiles, string[] ownFolders, out string? error)
    {
        error = GameHost.OutputProblem(path, gameFiles, ownFolders);
        if (error is null && DataFile.TryWrite(path, ToJson(world), out error, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead))
            return true;
        error = $"cannot write dump '{path}': {error}";
        return false;
    }

    /// <summary>Writes the snapshot to a file, anywhere but where the world's store keeps its file; false with a reason on failure.</summary>
    public static bool Write(World world, string path, out string? error) => Write(world, path, [(world.Prefs as FilePrefStore)?.Folder ?? ""], out error);

    /// <summary>Writes the snapshot to a file, anywhere but where the world's store keeps its file; false on failure.</summary>
    public static bool Write(World world, string path) => Write(world, path, out _);

    static void WriteTree(Utf8JsonWriter w, SceneObject go, string path)
    {
        WriteObject(w, go, path);
        var ch = go.Transform.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            var c = ch[i].Owner;
            if (c.IsLive()) WriteTree(w, c, path + "/" + c.Name);
        }
    }

    static void WriteObject(Utf8JsonWriter w, SceneObject go, string path)
    {
        w.WriteStartObject();
        w.WriteString("path", path);
        w.WriteString("name", go.Name);
        w.WriteString("tag", go.Tag);
        w.WriteBoolean("shownSelf", go.ShownSelf);
        w.WriteBoolean("shown", go.IsShown);
        Vec(w, "position", go.Transform.Position);
        Vec(w, "euler", go.Transform.Angles);
        w.WriteStartArray("components");
        foreach (var c in go.Components) w.WriteStringValue(c.GetType().Name);
        w.WriteEndArray();
        var text = go.GetComponent<Text>();
        if (text is not null) w.WriteString("text", text.Value);
        var image = go.GetComponent<Image>();
        if (image is not null) Number(w, "fill", image.FillFraction);
        var toggle = go.GetComponent<Toggle>();
        if (toggle is not null) w.WriteBoolean("isOn", toggle.IsOn);
        var slider = go.GetComponent<Slider>();
        if (slider is not null) Number(w, "value", slider.Value);
        var camera = go.GetComponent<Camera>();
        if (camera is not null)
        {
            Number(w, "fieldOfView", camera.FieldOfView);
            w.WriteBoolean("enabled", camera.Enabled);
        }
        w.WriteEndObject();
    }

    static void Vec(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        Value(w, v.X); Value(w, v.Y); Value(w, v.Z);
        w.WriteEndArray();
    }

    // JSON has no NaN or infinity: a broken value shows as null rather than failing the whole dump
    static void Number(Utf8JsonWriter w, string name, float v)
    {
        if (float.IsFinite(v)) w.WriteNumber(name, v);
        else w.WriteNull(name);
    }

    static void Value(Utf8JsonWriter w, float v)
    {
        if (float.IsFinite(v)) w.WriteNumberValue(v);
        else w.WriteNullValue();
    }
}
