using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Busline.Desktop.Rendering;
using Busline.Desktop.Window;
using Busline.Engine;
using Busline.Game.Scenes;
using Raylib_cs;

namespace Busline.Bench;

/// <summary>Fixed camera poses (where the chase camera was at given moments of each mission, plus the menu and the garage),
/// kept in bench/poses.json so every later run draws exactly the same pictures.</summary>
static unsafe class Poses
{
    const float Dt = 1f / 60f;

    /// <summary>One camera pose in one scene; Mission is the selected mission for "bus".</summary>
    public sealed record Pose(string Name, string Scene, int Mission, float[] Position, float[] Rotation, float FieldOfView);

    /// <summary>What one pose cost to draw and what it sent.</summary>
    public sealed record PoseResult(string Name, string Variant, double MedianMs, double MeanMs, int Draws, long Triangles, long TrianglesBeyondFog,
        double ShareBeyondFog, float FogFullAt, string? Screenshot);

    // game seconds after OK at which the chase camera's pose is taken
    static readonly float[] Moments = { 6f, 30f, 70f };

    /// <summary>bench/poses.json in the repository around the built benchmark.</summary>
    public static string? DefaultFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Busline.slnx"))) return Path.Combine(dir.FullName, "bench", "poses.json");
        return null;
    }

    static readonly JsonSerializerOptions Json = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    /// <summary>The poses of the file, or new ones taken from the autopilot's drive (headless) and written to it.</summary>
    public static List<Pose> LoadOrRecord(string file)
    {
        if (File.Exists(file)) return JsonSerializer.Deserialize<List<Pose>>(File.ReadAllText(file), Json) ?? new List<Pose>();
        var list = Record();
        File.WriteAllText(file, JsonSerializer.Serialize(list, Json));
        Console.WriteLine($"  {list.Count} poses recorded into {file}");
        return list;
    }

    static List<Pose> Record()
    {
        var list = new List<Pose>();
        foreach (var (scene, name) in new[] { (BuildList.MainMenu, "menu"), ("Garage", "garage") })
        {
            var w = Program.NewDrivingWorld(0, autopilot: false);
            w.Scenes.LoadNow(scene);
            for (int i = 0; i < 60; i++) w.Frame(Dt);
            if (MainCamera(w) is { } c) list.Add(Of(name, scene, -1, c));
        }
        for (int m = 0; m <= 5; m++)
        {
            var w = Program.NewDrivingWorld(m, autopilot: true);
            w.Scenes.LoadNow(BuildList.Bus);
            int k = 0; float t = 0f;
            for (int f = 0; f < 60 * 200 && k < Moments.Length; f++)
            {
                w.Frame(Dt);
                if (w.Time.TimeScale > 0f) t += Dt;
                if (t >= Moments[k])
                {
                    if (MainCamera(w) is { } c) list.Add(Of($"mission {m} at {Moments[k]:F0} s", BuildList.Bus, m, c));
                    k++;
                }
            }
        }
        return list;
    }

    static Pose Of(string name, string scene, int mission, Camera c)
    {
        var t = c.Transform;
        return new Pose(name, scene, mission, new[] { t.Position.X, t.Position.Y, t.Position.Z },
            new[] { t.Rotation.X, t.Rotation.Y, t.Rotation.Z, t.Rotation.W }, c.FieldOfView);
    }

    static Camera? MainCamera(World w)
    {
        Camera? best = null;
        foreach (var c in w.FindAll<Camera>())
        {
            if (!c.IsEnabledAndShown) continue;
            if (c.Owner.Tag == "MainCamera") return c;
            if (best is null || c.Depth < best.Depth) best = c;
        }
        return best;
    }

    /// <summary>Draws every pose (scene only, no UI) for some frames; optionally saves each picture into a folder.</summary>
    public static List<PoseResult> Measure(List<Pose> poses, int frames, string? shotsDir)
    {
        Console.WriteLine($"poses: {poses.Count} fixed camera poses, scene only, {frames} frames each, drawn as before the draw distance and now, in turns");
        Console.WriteLine($"  {"pose",-24} {"drawn",-7} {"median ms",9} {"mean ms",8} {"draws",6} {"triangles",10} {"beyond fog",10}  fog full at");
        if (shotsDir is not null) Directory.CreateDirectory(shotsDir);
        var results = new List<PoseResult>();
        World? world = null; DesktopSession? session = null; string loaded = ""; int loadedMission = -2;
        try
        {
            foreach (var pose in poses)
            {
                if (world is null || pose.Scene != loaded || pose.Mission != loadedMission)
                {
                    session?.Dispose();
                    world = Program.NewDrivingWorld(Math.Max(0, pose.Mission), autopilot: false, headless: false);
                    world.App.ScreenWidth = WindowScenarios.ScreenWidth; world.App.ScreenHeight = WindowScenarios.ScreenHeight;
                    world.Scenes.LoadNow(pose.Scene);
                    session = new DesktopSession(world, mute: true) { ReadDevices = false };
                    for (int i = 0; i < 40; i++)
                    {
                        if (i == 20 && world.FindIncludingInactive("OkButton") is { IsShown: true } ok) world.UI.Click(ok);
                        session.Frame(Dt);
                    }
                    loaded = pose.Scene; loadedMission = pose.Mission;
                }
                MeasureOne(world, session!, pose, frames, shotsDir, results);
            }
        }
        finally { session?.Dispose(); }
        Console.WriteLine();
        return results;
    }

    /// <summary>Mean of the poses' median draw times in the town missions, per variant.</summary>
    public static double TownMean(List<PoseResult> results, string variant)
    {
        double sum = 0; int n = 0;
        foreach (var r in results)
            if (r.Variant == variant && r.Name.StartsWith("mission", StringComparison.Ordinal)) { sum += r.MedianMs; n++; }
        return n > 0 ? sum / n : 0;
    }

    /// <summary>The most triangles and draw calls of one frame over the poses of a variant.</summary>
    public static (long triangles, int draws) WorstScene(List<PoseResult> results, string variant)
    {
        long tris = 0; int draws = 0;
        foreach (var r in results) if (r.Variant == variant) { tris = Math.Max(tris, r.Triangles); draws = Math.Max(draws, r.Draws); }
        return (tris, draws);
    }

    /// <summary>The largest share of triangles sent beyond the fog's full density, over the poses of a variant.</summary>
    public static double WorstShareBeyondFog(List<PoseResult> results, string variant)
    {
        double worst = 0;
        foreach (var r in results) if (r.Variant == variant) worst = Math.Max(worst, r.ShareBeyondFog);
        return worst;
    }

    // the renderer as it drew before its draw distance, and as built; both on the same pose, frame by frame in turns
    static readonly (string Name, bool AsBefore)[] Variants = { ("before", true), ("now", false) };

    static void MeasureOne(World world, DesktopSession session, Pose pose, int frames, string? shotsDir, List<PoseResult> results)
    {
        var cam = MainCamera(world);
        if (cam is not null)
        {
            cam.Transform.Position = new Vector3(pose.Position[0], pose.Position[1], pose.Position[2]);
            cam.Transform.Rotation = new Quaternion(pose.Rotation[0], pose.Rotation[1], pose.Rotation[2], pose.Rotation[3]);
            cam.FieldOfView = pose.FieldOfView;
        }
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var times = new List<double>[Variants.Length];
        for (int v = 0; v < Variants.Length; v++) times[v] = new List<double>(frames);
        // two rounds to upload and merge, then the timed ones
        for (int i = 0; i < frames + 2; i++)
            for (int k = 0; k < Variants.Length; k++)
            {
                int v = (i & 1) == 0 ? k : Variants.Length - 1 - k;
                double ms = DrawScene(session, Variants[v].AsBefore, null, w, h);
                if (i >= 2) times[v].Add(ms);
            }
        for (int v = 0; v < Variants.Length; v++)
        {
            var log = new DrawLog();
            DrawScene(session, Variants[v].AsBefore, log, w, h);
            float fogFull = session.Scene.FogFullDistance;
            string? shot = null;
            if (shotsDir is not null)
            {
                shot = Path.Combine(shotsDir, $"{FileName(pose.Name)}-{Variants[v].Name}.png");
                var img = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(img, shot);
                Raylib.UnloadImage(img);
            }
            var (draws, tris, beyond) = Count(log, fogFull);
            var st = Stats.Of(times[v]);
            var r = new PoseResult(pose.Name, Variants[v].Name, st.Median, st.Mean, draws, tris, beyond, tris > 0 ? beyond / (double)tris : 0, fogFull, shot);
            results.Add(r);
            Console.WriteLine($"  {pose.Name,-24} {r.Variant,-7} {r.MedianMs,9:F2} {r.MeanMs,8:F2} {r.Draws,6} {r.Triangles,10} {r.ShareBeyondFog * 100,9:F1}%  {fogFull:F0} m");
        }
        session.Scene.AsBefore = false;
    }

    static double DrawScene(DesktopSession session, bool asBefore, DrawLog? log, int w, int h)
    {
        session.Scene.AsBefore = asBefore;
        long ignored = 0;
        return WindowScenarios.SceneFrame(session, log, w, h, ref ignored);
    }

    static string FileName(string name)
    {
        var chars = name.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (!char.IsLetterOrDigit(chars[i])) chars[i] = '-';
        return new string(chars);
    }

    /// <summary>Draw calls, triangles sent, and triangles lying wholly beyond the distance from the eye.</summary>
    static (int draws, long triangles, long beyond) Count(DrawLog log, float distance)
    {
        int draws = 0; long tris = 0, beyond = 0;
        float d2 = distance * distance;
        var corner = new Vector3[3];
        foreach (var v in log.Views)
        {
            var eye = v.Setup.Position;
            for (int i = v.FirstItem; i < v.FirstItem + v.ItemCount; i++)
            {
                var it = log.Items[i];
                if (it.Kind != DrawLog.Kind.Draw) continue;
                draws++;
                var m = it.Mesh;
                int n = m.TriangleCount;
                tris += n;
                long beforeB = beyond;
                if (float.IsPositiveInfinity(distance) || m.Vertices == null) continue;
                var model = Matrix4x4.Transpose(it.Transform);
                for (int t = 0; t < n; t++)
                {
                    for (int k = 0; k < 3; k++)
                    {
                        int idx = m.Indices != null ? m.Indices[t * 3 + k] : t * 3 + k;
                        corner[k] = Vector3.Transform(new Vector3(m.Vertices[idx * 3], m.Vertices[idx * 3 + 1], m.Vertices[idx * 3 + 2]), model);
                    }
                    // wholly beyond: even the triangle's nearest point (a big ground triangle can pass under the eye)
                    if (SceneRenderer.NearestSquared(eye, corner[0], corner[1], corner[2]) > d2) beyond++;
                }
                if (beyond > beforeB && Environment.GetEnvironmentVariable("TMP_POSES") == "1") Console.WriteLine($"    [beyond] {beyond - beforeB} of {n} tris, vc {m.VertexCount}, transform {it.Transform.M14:F0},{it.Transform.M24:F0},{it.Transform.M34:F0} / {it.Transform.M41:F0},{it.Transform.M42:F0},{it.Transform.M43:F0} eye {eye}");
            }
        }
        return (draws, tris, beyond);
    }
}
