using Busline.Engine;
using Busline.Engine.Hosting;
using Busline.Game.Scenes;

namespace Busline.Reliability.Tests.Play;

/// <summary>Starting the game in-process and playing a few frames of it.</summary>
static class GameRun
{
    public const float Dt = 1f / 60f;

    /// <summary>Makes a named pipe (reading it would wait for a writer).</summary>
    public static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [path])!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    public static string TempDir(string what)
    {
        var d = Path.Combine(Path.GetTempPath(), $"busline-{what}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>Runs the host headless on a data folder for some frames; hands back the exit code, stderr and the world.</summary>
    public static (int Code, string Err, World? World) Start(string dataDir, int frames = 30, params string[] more)
    {
        var args = new List<string> { "--headless", "--data-dir", dataDir, "--frames", frames.ToString(), "--fixed-dt", "0.0166667" };
        args.AddRange(more);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var r = GameHost.RunWorld(BuslineGame.Definition, args, stdout, stderr);
        if (r.World is not null) r.World.Log.Echo = false;
        return (r.ExitCode, stderr.ToString(), r.World);
    }

    public static void Frames(World w, int n, float dt = Dt)
    {
        for (int i = 0; i < n; i++) w.Frame(dt);
    }

    public static bool Shown(World w, string name) => w.Find(name) is not null;

    public static void Click(World w, string name)
    {
        var go = w.Find(name);
        Assert.True(go is not null, $"{name} is not shown in {w.Scenes.ActiveName}");
        Assert.True(w.UI.Click(go!), $"{name} cannot be clicked");
    }

    /// <summary>Loads the driving scene for a mission, takes the briefing's OK and lets the bus settle on the road.</summary>
    public static SceneObject Drive(World w, int mission, int settleFrames = 60)
    {
        w.Prefs.SetInt("Selected", mission);
        Assert.True(w.Scenes.LoadNow("bus"));
        Frames(w, 3);
        Click(w, "OkButton");
        Frames(w, settleFrames);
        Assert.Equal(1f, w.Time.TimeScale);
        var bus = w.FirstTagged("Player");
        Assert.True(bus is not null, "no bus was placed");
        return bus!;
    }
}
