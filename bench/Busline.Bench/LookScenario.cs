using System.Diagnostics;
using Busline.Desktop.Window;
using Busline.Engine;
using Busline.Game.Scenes;
using Busline.Game.Settings;

namespace Busline.Bench;

/// <summary>What shadows, edge smoothing and the graphics presets cost: the same moments of a few scenes drawn
/// with each setting in turn, frame by frame, so a busy machine weighs on all of them alike.</summary>
static class LookScenario
{
    const float Dt = 1f / 60f;

    public sealed record Row(string Scene, string Setting, double MedianMs, double MeanMs, double P99Ms, double VersusOffPercent);

    public sealed record Result(int FramesPerSetting, List<Row> Rows, double LowVersusTodayPercent);

    // what is compared: today's picture (no shadows, no smoothing, full fog and shafts), each feature alone, the presets
    // "whole map only": the scenery's shadows without the sharp map ahead of the camera, as they were drawn before it
    static readonly (string Name, GraphicsSettings Settings)[] Settings =
    {
        ("today (all off)", GraphicsSettings.Today),
        ("shadows medium", GraphicsSettings.Today with { Shadows = ShadowLevel.Medium }),
        (WholeMapOnly, GraphicsSettings.Today with { Shadows = ShadowLevel.Medium }),
        ("shadows high", GraphicsSettings.Today with { Shadows = ShadowLevel.High }),
        ("edge smoothing", GraphicsSettings.Today with { AntiAlias = true }),
        ("preset low", GraphicsSettings.For(GraphicsPreset.Low)),
        ("preset medium", GraphicsSettings.For(GraphicsPreset.Medium)),
        ("preset high", GraphicsSettings.For(GraphicsPreset.High)),
    };

    const string WholeMapOnly = "shadows med, whole map only";

    static void Use(DesktopSession session, PlayerSettings player, int setting)
    {
        var g = Settings[setting].Settings;
        session.Scene.ShadowMaps.CloseMaps = Settings[setting].Name != WholeMapOnly;
        player.Graphics = g;
        player.GraphicsChosen = true;
        player.Display = player.Display with { RenderScale = g.Preset == GraphicsPreset.Custom ? 1f : GraphicsSettings.RenderScaleOf(g.Preset) };
    }

    public static Result Run(int frames)
    {
        Console.WriteLine($"look: shadows, edge smoothing and presets, {frames} frames per setting and scene, settings in turns");
        var rows = new List<Row>();
        double lowVsToday = 0;
        var scenes = new[] { ("town, chase view", 1, BuildList.Bus), ("stops, chase view", 3, BuildList.Bus), ("garage", 0, BuildList.Garage) };
        foreach (var (label, mission, scene) in scenes)
        {
            var world = Program.NewDrivingWorld(mission, autopilot: true, headless: false);
            world.App.ScreenWidth = WindowScenarios.ScreenWidth; world.App.ScreenHeight = WindowScenarios.ScreenHeight;
            world.Scenes.LoadNow(scene);
            using var session = new DesktopSession(world, mute: true) { ReadDevices = false };
            var player = world.Service<PlayerSettings>();
            for (int i = 0; i < 420; i++)
            {
                if (i == 30 && world.FindIncludingInactive("OkButton") is { IsShown: true } ok) world.UI.Click(ok);
                session.Frame(Dt);
            }
            var times = new List<double>[Settings.Length];
            for (int s = 0; s < Settings.Length; s++) times[s] = new List<double>(frames);
            // each setting draws once before timing: maps and targets are made then
            for (int s = 0; s < Settings.Length; s++) { Use(session, player, s); session.Draw(); }
            for (int f = 0; f < frames; f++)
            {
                session.PollInput();
                session.World.Update(Dt);
                for (int k = 0; k < Settings.Length; k++)
                {
                    int s = (k + f) % Settings.Length; // the order turns, so no setting always follows the same one
                    Use(session, player, s);
                    long t0 = Stopwatch.GetTimestamp();
                    session.Draw();
                    times[s].Add(PhaseClock.Ms(Stopwatch.GetTimestamp() - t0));
                }
                session.World.EndFrame();
                session.EndFrame();
            }
            var off = Stats.Of(times[0]);
            for (int s = 0; s < Settings.Length; s++)
            {
                var st = Stats.Of(times[s]);
                double pct = off.Median > 0 ? (st.Median / off.Median - 1) * 100 : 0;
                rows.Add(new Row(label, Settings[s].Name, st.Median, st.Mean, st.P99, pct));
                if (mission == 1 && scene == BuildList.Bus && Settings[s].Name == "preset low") lowVsToday = pct;
            }
        }
        Console.WriteLine("  scene               setting                      median ms  mean ms   p99 ms   vs today");
        foreach (var r in rows)
            Console.WriteLine($"  {r.Scene,-19} {r.Setting,-27} {r.MedianMs,9:F2} {r.MeanMs,8:F2} {r.P99Ms,8:F2} {r.VersusOffPercent,+8:+0.0;-0.0}%");
        Console.WriteLine($"  preset low against today's drawing in town: {lowVsToday:+0.0;-0.0}%   budget <= +5%");
        Console.WriteLine();
        return new Result(frames, rows, lowVsToday);
    }
}
