using System.Numerics;
using Busline.Engine;
using Busline.Game.Settings;
using Raylib_cs;

namespace Busline.Desktop.Window;

/// <summary>Applies the player's display settings to the open window at once: size, fullscreen, vsync,
/// and the 3D picture drawn at a share of the window and stretched over it (the UI stays sharp).</summary>
internal sealed class DisplayApplier : IDisposable
{
    readonly World world;
    DisplayMode applied;
    bool started;
    RenderTexture2D target;
    int targetW, targetH;

    public DisplayApplier(World world)
    {
        this.world = world;
    }

    /// <summary>Use the mode of the settings file for the window at the start (off: the command line's window stays until the player changes it).</summary>
    public bool UseFileMode { get; set; }

    /// <summary>The render texture the 3D picture goes to this frame, if it is scaled.</summary>
    public RenderTexture2D? SceneTarget { get; private set; }

    /// <summary>Smooth the 3D picture's edges (it then always goes through a texture).</summary>
    public bool AntiAlias { get; set; }
    readonly Busline.Desktop.Rendering.FxaaPass fxaa = new();

    /// <summary>Tells the game what the screen can show and applies a changed mode; call once per frame before drawing.</summary>
    public void Update()
    {
        var settings = world.Service<PlayerSettings>();
        if (!started)
        {
            started = true;
            var caps = world.Service<ScreenCaps>();
            int m = Raylib.GetCurrentMonitor();
            caps.MonitorWidth = Math.Max(0, Raylib.GetMonitorWidth(m));
            caps.MonitorHeight = Math.Max(0, Raylib.GetMonitorHeight(m));
            if (settings.DisplayFromFile) settings.ValidateDisplay(caps, world.Log);
            // a screen smaller than even the safe window: the window stays as it opened, fitted to the screen
            if (UseFileMode && !settings.Display.Fullscreen && !caps.Fits(settings.Display.Width, settings.Display.Height))
                settings.Display = settings.Display with { Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight() };
            applied = new DisplayMode(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.IsWindowFullscreen(),
                Raylib.IsWindowState(ConfigFlags.VSyncHint), settings.Display.RenderScale);
            // otherwise the window stays as the command line opened it until the player changes the mode
            if (!UseFileMode) applied = settings.Display;
        }
        var want = settings.Display;
        if (want == applied) return;
        Apply(want);
    }

    (int W, int H) windowedSize;

    /// <summary>F11: into fullscreen, or back to the window at the size it had just before (also after the player dragged
    /// its edges), through the settings so that the Display panel shows what is in force.</summary>
    public void ToggleFullscreen()
    {
        var settings = world.Service<PlayerSettings>();
        if (!Raylib.IsWindowFullscreen())
        {
            windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            settings.Display = settings.Display with { Fullscreen = true };
        }
        else
        {
            var (w, h) = windowedSize.W > 0 ? windowedSize : (settings.Display.Width, settings.Display.Height);
            settings.Display = settings.Display with { Fullscreen = false, Width = w, Height = h };
        }
        // at once, against the window as it is (a --fullscreen start never went through the settings)
        Apply(settings.Display);
    }

    void Apply(DisplayMode want)
    {
        if (want.VSync != applied.VSync)
        {
            if (want.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        bool full = Raylib.IsWindowFullscreen();
        if (want.Fullscreen && !full) GameWindow.ToggleFullscreen();
        else if (!want.Fullscreen)
        {
            if (full) Raylib.ToggleFullscreen();
            if (Raylib.GetScreenWidth() != want.Width || Raylib.GetScreenHeight() != want.Height)
            {
                Raylib.SetWindowSize(want.Width, want.Height);
                int m = Raylib.GetCurrentMonitor();
                var origin = Raylib.GetMonitorPosition(m);
                int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
                if (mw > 0 && mh > 0)
                    Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (mw - want.Width) / 2), (int)origin.Y + Math.Max(0, (mh - want.Height) / 2));
            }
        }
        if (want.Width != applied.Width || want.Height != applied.Height || want.Fullscreen != applied.Fullscreen || want.VSync != applied.VSync)
            world.Log.Info($"display: {want.Width}x{want.Height}{(want.Fullscreen ? " fullscreen" : "")}, vsync {(want.VSync ? "on" : "off")}");
        applied = want;
    }

    /// <summary>Starts the 3D picture: into a smaller texture when the render scale is below 1; gives the size to draw at.</summary>
    public void BeginScene(int screenW, int screenH, out int drawW, out int drawH)
    {
        float s = applied.RenderScale;
        SceneTarget = null;
        drawW = screenW; drawH = screenH;
        bool smooth = AntiAlias && fxaa.Ready;
        if (!(s < 0.999f) && !smooth || screenW <= 0 || screenH <= 0) return;
        if (!(s < 0.999f)) s = 1f;
        drawW = Math.Max(1, (int)MathF.Round(screenW * s));
        drawH = Math.Max(1, (int)MathF.Round(screenH * s));
        if (drawW != targetW || drawH != targetH)
        {
            Free();
            target = Raylib.LoadRenderTexture(drawW, drawH);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            targetW = drawW; targetH = drawH;
        }
        SceneTarget = target;
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
    }

    /// <summary>Ends the 3D picture and, when it was scaled, stretches it over the screen.</summary>
    public void EndScene(int screenW, int screenH)
    {
        if (SceneTarget is null) return;
        Raylib.EndTextureMode();
        SceneTarget = null;
        Rlgl.DisableColorBlend();
        if (AntiAlias && fxaa.Ready) fxaa.Draw(target.Texture, targetW, targetH, screenW, screenH);
        else Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, targetW, -targetH), new Rectangle(0, 0, screenW, screenH), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    void Free()
    {
        if (targetW == 0) return;
        Raylib.UnloadRenderTexture(target);
        targetW = targetH = 0;
    }

    public void Dispose()
    {
        Free();
        fxaa.Dispose();
    }
}
