using System.Numerics;
using Busline.Desktop.Audio;
using Busline.Desktop.Input;
using Busline.Desktop.Rendering;
using Busline.Desktop.Ui;
using System.Diagnostics;
using Busline.Engine;
using Busline.Engine.Hosting;
using Raylib_cs;

namespace Busline.Desktop.Window;

/// <summary>One world shown in the open window: input in, the engine's frame, sound, the 3D picture and the UI out.</summary>
/// <remarks>Needs an open window (see <see cref="GameWindow"/>). It is the frame loop's backend in the window
/// (<see cref="FrameLoop"/>): input → world.Update → audio and drawing → world.EndFrame.</remarks>
public sealed unsafe class DesktopSession : IFrameBackend, IDisposable
{
    readonly World world;
    readonly InputBackend input;
    readonly AudioBackend audio;
    readonly FontSet fonts;
    readonly SceneRenderer scene;
    readonly UiRenderer ui;
    readonly FrameStats stats = new();
    readonly DisplayApplier display;
    readonly NativeHeap heap = new();
    readonly AfterLoadCollection afterLoad = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly byte[] overlayText = new byte[160];
    int overlayLength;
    float overlayAge = 1f;

    /// <summary>Shows the world in the open window; with mute no sound device is opened.</summary>
    public DesktopSession(World world, bool mute) : this(world, mute, null, null) { }

    /// <summary>As the public constructor, taking over faces rasterised while the window opened (<see cref="FontFaces.Start"/>)
    /// and the scenery's merge made meanwhile (<see cref="StaticBatches.Ahead"/>).</summary>
    internal DesktopSession(World world, bool mute, Task<FontFaces>? faces, StaticBatches? merged)
    {
        this.world = world;
        input = new InputBackend(world);
        audio = new AudioBackend(world, mute);
        fonts = faces is null ? new FontSet() : new FontSet(faces.GetAwaiter().GetResult());
        if (!fonts.HasTrueType) world.Log.Warning("texts use the built-in pixel font: " + fonts.Source);
        scene = new SceneRenderer(world, merged);
        ui = new UiRenderer(world, scene.Gpu, fonts);
        var opener = new UrlOpener(world.Log);
        world.App.UrlOpener = opener.Open;
        world.App.FolderOpener = opener.OpenFolder;
        world.Profiler = stats;
        display = new DisplayApplier(world);
    }

    /// <summary>The player's display settings applied to the window.</summary>
    internal DisplayApplier Display => display;

    /// <summary>The world shown.</summary>
    public World World => world;
    /// <summary>Frame timings.</summary>
    public FrameStats Stats => stats;
    /// <summary>Show the frame-time overlay (F3).</summary>
    public bool ShowOverlay { get; set; }
    /// <summary>Read the real keyboard, mouse, touch and gamepad (off while a script plays the input).</summary>
    public bool ReadDevices { get; set; } = true;
    /// <summary>True when a sound device plays.</summary>
    public bool AudioReady => audio.Ready;

    internal SceneRenderer Scene => scene;
    internal UiRenderer Ui => ui;
    internal AudioBackend Audio => audio;

    /// <summary>Real seconds since the session started.</summary>
    public double Now => clock.Elapsed.TotalSeconds;

    /// <summary>True once the player closed the window.</summary>
    /// <remarks>The library keeps a close only until its next poll of the window's events, and a paced frame polls many
    /// times while it waits: a close seen by any poll is kept here until the frame loop asks.</remarks>
    public bool CloseRequested => closeSeen || Raylib.WindowShouldClose();

    bool closeSeen;

    /// <summary>Waits until the session's clock reaches the given seconds, keeping the window's events answered.</summary>
    public void WaitUntil(double seconds) => IdleUntil(clock, seconds);

    /// <summary>Starts the frame's timing and reads the devices into the world's input and the window size into its app services.</summary>
    public void PollInput()
    {
        stats.BeginFrame();
        stats.NoteFrame(world.Scenes.LoadCount, world.Time.TimeScale > 0f);
        if (ReadDevices) input.Poll();
        else
        {
            world.App.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
            world.App.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
            world.App.Focused = Raylib.IsWindowFocused();
        }
    }

    /// <summary>Plays this frame's sound, then draws the frame and shows it.</summary>
    public void Draw()
    {
        var probe = ChooseGraphics ? presetProbe : null;
        probe?.BeforeDraw(world.Service<Busline.Game.Settings.PlayerSettings>());
        audio.Update();
        stats.BeginDraw();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        display.Update();
        GraphicsApplier.Apply(world, scene, display);
        display.BeginScene(w, h, out int sw, out int sh);
        scene.Shafts.Outer = display.SceneTarget;
        scene.Draw(sw, sh);
        display.EndScene(w, h);
        ui.Draw();
        if (ShowOverlay) DrawOverlay();
        if (noteLeft > 0f) DrawNote();
        Raylib.EndDrawing(); // also polls the window's events
        closeSeen |= Raylib.WindowShouldClose();
        if (ReadDevices) input.Sample();
        heap.AfterFrame(world.Scenes.LoadCount, w, h);
        afterLoad.AfterFrame(world.Scenes.LoadCount, world.Time.TimeScale <= 0f);
        stats.EndDraw();
        probe?.AfterDraw(world.Service<Busline.Game.Settings.PlayerSettings>(), world.Log);
    }

    readonly PresetProbe presetProbe = new();

    /// <summary>Time the first frames and choose the graphics preset when none was chosen yet (the player's own
    /// runs; off for scripts, tests and the benchmark, which set what they draw with).</summary>
    public bool ChooseGraphics { get; set; }

    /// <summary>Waits until a point of the stopwatch, polling the window's events every millisecond so short clicks and taps are kept.</summary>
    public void IdleUntil(Stopwatch clock, double dueSeconds)
    {
        while (true)
        {
            double left = dueSeconds - clock.Elapsed.TotalSeconds;
            if (left <= 0) return;
            if (left > 0.0015) Thread.Sleep(1); else Thread.SpinWait(50);
            if (ReadDevices) { Raylib.PollInputEvents(); closeSeen |= Raylib.WindowShouldClose(); input.Sample(); }
        }
    }

    /// <summary>The frame is over (the world's end of frame has run): records its timings.</summary>
    public void EndFrame()
    {
        if (world.Scenes.LoadCount != stats.FrameSegment) stats.NoteLoad();
        stats.EndFrame();
    }

    /// <summary>One whole frame through the frame loop's steps: input, engine, sound, drawing, end of frame.</summary>
    public void Frame(float dt) => FrameLoop.Step(world, this, dt);

    /// <summary>Shows a short line at the bottom left for a few seconds (not in the picture it may be about: it
    /// appears from the next frame on).</summary>
    public void ShowNote(string text, float seconds = 3f)
    {
        int n = System.Text.Encoding.UTF8.GetBytes(text.AsSpan(0, Math.Min(text.Length, 200)), noteText.AsSpan(0, noteText.Length - 1));
        noteText[n] = 0;
        noteLeft = seconds;
        noteFirstFrame = true;
    }

    /// <summary>The note's text while it is shown, else null (tests read it).</summary>
    public string? Note => noteLeft > 0f ? System.Text.Encoding.UTF8.GetString(noteText, 0, Array.IndexOf(noteText, (byte)0)) : null;

    readonly byte[] noteText = new byte[512];
    float noteLeft;
    bool noteFirstFrame;

    /// <summary>Where the note's box lies: centred along the bottom, where the driving screen shows only the view (the
    /// bottom corners hold the speedometer and the on-screen controls); a note wider than the screen starts at its left
    /// margin.</summary>
    public static Rectangle NoteBox(float textWidth, int screenWidth, int screenHeight)
    {
        float w = textWidth + 28f;
        return new Rectangle(MathF.Max(16f, (screenWidth - w) / 2f), screenHeight - 60, w, 44);
    }

    void DrawNote()
    {
        // the frame in which the picture was taken has been shown already: count from the next one
        if (noteFirstFrame) { noteFirstFrame = false; return; }
        noteLeft -= Raylib.GetFrameTime();
        const float NoteSize = 22f;
        var font = fonts.For(NoteSize, false);
        int h = Raylib.GetScreenHeight();
        fixed (byte* p = noteText)
        {
            var m = Raylib.MeasureTextEx(font, (sbyte*)p, NoteSize, fonts.Spacing(NoteSize));
            float alpha = Math.Clamp(noteLeft / 0.4f, 0f, 1f); // fades out over its last 0.4 s
            var box = NoteBox(m.X, Raylib.GetScreenWidth(), h);
            Raylib.DrawRectangleRounded(box, 0.4f, 8, new Raylib_cs.Color(12, 14, 20, (int)(210 * alpha)));
            Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(box.X + 14, box.Y + (box.Height - m.Y) / 2), NoteSize, fonts.Spacing(NoteSize), new Raylib_cs.Color(240, 240, 235, (int)(255 * alpha)));
        }
    }

    void DrawOverlay()
    {
        overlayAge += Raylib.GetFrameTime();
        if (overlayAge >= 0.5f)
        {
            overlayAge = 0f;
            var (e, p, d, f) = stats.Recent(30);
            int n = 0;
            n = Put(overlayText, n, "engine "); n = PutMs(overlayText, n, e);
            n = Put(overlayText, n, "  physics "); n = PutMs(overlayText, n, p);
            n = Put(overlayText, n, "  draw "); n = PutMs(overlayText, n, d);
            n = Put(overlayText, n, "  frame "); n = PutMs(overlayText, n, f);
            n = Put(overlayText, n, "  calls "); n = PutInt(overlayText, n, scene.DrawCalls);
            overlayText[n] = 0;
            overlayLength = n;
        }
        if (overlayLength == 0) return;
        var font = fonts.For(16f, false);
        fixed (byte* p = overlayText)
        {
            var size = Raylib.MeasureTextEx(font, (sbyte*)p, 16f, fonts.Spacing(16f));
            Raylib.DrawRectangle(6, 6, (int)size.X + 12, 26, new Raylib_cs.Color(0, 0, 0, 170));
            Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(12, 10), 16f, fonts.Spacing(16f), new Raylib_cs.Color(200, 255, 200, 255));
        }
    }

    static int Put(byte[] b, int n, string s)
    {
        foreach (char c in s) if (n < b.Length - 1) b[n++] = (byte)c;
        return n;
    }

    static int PutInt(byte[] b, int n, int v)
    {
        if (v < 0) { v = 0; }
        Span<byte> tmp = stackalloc byte[10];
        int k = 0;
        do { tmp[k++] = (byte)('0' + v % 10); v /= 10; } while (v > 0 && k < tmp.Length);
        while (k > 0 && n < b.Length - 1) b[n++] = tmp[--k];
        return n;
    }

    static int PutMs(byte[] b, int n, float ms)
    {
        int hundredths = (int)MathF.Round(Math.Clamp(ms, 0f, 99999f) * 100f);
        n = PutInt(b, n, hundredths / 100);
        n = Put(b, n, ".");
        int frac = hundredths % 100;
        if (frac < 10) n = Put(b, n, "0");
        n = PutInt(b, n, frac);
        return Put(b, n, " ms");
    }

    /// <summary>Frees the GPU copies that no object of the world uses any more (done after every scene load as well).</summary>
    public int ReleaseUnused() => scene.ReleaseUnused();

    /// <summary>Stops sound and frees what this session put on the GPU.</summary>
    public void Dispose()
    {
        if (ReferenceEquals(world.Profiler, stats)) world.Profiler = null;
        world.App.UrlOpener = null;
        world.App.FolderOpener = null;
        audio.Dispose();
        display.Dispose();
        ui.Dispose();
        scene.Dispose();
        fonts.Dispose();
    }
}
