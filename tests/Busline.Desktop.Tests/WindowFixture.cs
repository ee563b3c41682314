using Busline.Desktop.Window;
using Busline.Engine;
using Raylib_cs;

namespace Busline.Desktop.Tests.Window;

/// <summary>A fact that needs a display; skipped with the reason when there is none.</summary>
public class WindowFactAttribute : FactAttribute
{
    /// <summary>Sets Skip when no window can open here.</summary>
    public WindowFactAttribute()
    {
        if (GameWindow.DisplayProblem() is string why) Skip = "window test skipped: " + why;
    }
}

/// <summary>A fact that sends real X events with xdotool; skipped when there is no display or no xdotool.</summary>
public sealed class XdotoolFactAttribute : WindowFactAttribute
{
    /// <summary>Sets Skip when xdotool is not installed.</summary>
    public XdotoolFactAttribute()
    {
        if (Skip is null && !File.Exists("/usr/bin/xdotool") && !File.Exists("/usr/local/bin/xdotool"))
            Skip = "input test skipped: xdotool is not installed";
    }
}

/// <summary>One window for all window tests (raylib has one window per process), driven from one thread:
/// the GL context belongs to the thread that opened the window, and xunit may run tests on any thread.</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 1280, Height = 720;

    readonly System.Collections.Concurrent.BlockingCollection<Action> work = new();
    readonly Thread thread;

    public bool IsOpen { get; private set; }
    public string? Error { get; private set; }

    public WindowFixture()
    {
        // as the game does before its window opens (so the input tests read keys the way the game gets them)
        GameWindow.PrepareEnvironment();
        thread = new Thread(() => { foreach (var a in work.GetConsumingEnumerable()) a(); }) { IsBackground = true, Name = "window" };
        thread.Start();
        if (GameWindow.DisplayProblem() is not null) return;
        Run(() =>
        {
            IsOpen = GameWindow.Open(Width, Height, fullscreen: false, vsync: false, hidden: false, out var error);
            Error = error;
        });
    }

    /// <summary>Runs test code on the window's thread and waits; its exceptions come back to the caller.</summary>
    public void Run(Action body)
    {
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            try
            {
                if (IsOpen) ResetSize();
                body();
            }
            catch (Exception e) { failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        });
        done.Wait();
        failure?.Throw();
    }

    /// <summary>Back to the test size (a test may resize).</summary>
    static void ResetSize()
    {
        if (Raylib.GetScreenWidth() != Width || Raylib.GetScreenHeight() != Height)
        {
            Raylib.SetWindowSize(Width, Height);
            for (int i = 0; i < 3; i++) { Raylib.BeginDrawing(); Raylib.EndDrawing(); }
        }
    }

    public void Dispose()
    {
        if (IsOpen) Run(GameWindow.Close);
        work.CompleteAdding();
        thread.Join(5000);
    }
}

[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture> { }

/// <summary>A theory that needs a display; skipped with the reason when there is none.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    /// <summary>Sets Skip when no window can open here.</summary>
    public WindowTheoryAttribute()
    {
        if (GameWindow.DisplayProblem() is string why) Skip = "window test skipped: " + why;
    }
}

/// <summary>The screen's pixels after a frame.</summary>
public sealed class Shot
{
    public int Width { get; }
    public int Height { get; }
    readonly Raylib_cs.Color[] px;

    Shot(int w, int h, Raylib_cs.Color[] px) { Width = w; Height = h; this.px = px; }

    /// <summary>Reads what the last frame showed.</summary>
    public static unsafe Shot Take()
    {
        var img = Raylib.LoadImageFromScreen();
        var colors = Raylib.LoadImageColors(img);
        var arr = new Raylib_cs.Color[img.Width * img.Height];
        for (int i = 0; i < arr.Length; i++) arr[i] = colors[i];
        int w = img.Width, h = img.Height;
        Raylib.UnloadImageColors(colors);
        Raylib.UnloadImage(img);
        return new Shot(w, h, arr);
    }

    /// <summary>Saves it as a PNG (for looking at a failing test).</summary>
    public static void Save(string path) => GameWindow.SaveScreenshot(path, out _);

    public Raylib_cs.Color At(int x, int y) => px[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    /// <summary>Mean colour of a rectangle, 0..1 per channel.</summary>
    public (float r, float g, float b) Mean(int x, int y, int w, int h)
    {
        double r = 0, g = 0, b = 0; int n = 0;
        for (int j = Math.Max(0, y); j < Math.Min(Height, y + h); j++)
            for (int i = Math.Max(0, x); i < Math.Min(Width, x + w); i++)
            {
                var c = px[j * Width + i]; r += c.R; g += c.G; b += c.B; n++;
            }
        if (n == 0) return (0, 0, 0);
        return ((float)(r / n / 255), (float)(g / n / 255), (float)(b / n / 255));
    }

    /// <summary>Number of distinct colours (coarsely binned) — a blank screen has one or two.</summary>
    public int DistinctColors()
    {
        var set = new HashSet<int>();
        for (int i = 0; i < px.Length; i += 7) set.Add((px[i].R >> 3) << 10 | (px[i].G >> 3) << 5 | (px[i].B >> 3));
        return set.Count;
    }

    /// <summary>Mean absolute difference from another shot, 0..1.</summary>
    public float Difference(Shot other)
    {
        double d = 0; int n = Math.Min(px.Length, other.px.Length);
        for (int i = 0; i < n; i++)
            d += Math.Abs(px[i].R - other.px[i].R) + Math.Abs(px[i].G - other.px[i].G) + Math.Abs(px[i].B - other.px[i].B);
        return (float)(d / (n * 3.0 * 255.0));
    }
}
