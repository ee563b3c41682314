/*
 * Checks that leaving fullscreen restores the window's latest size, not the one saved earlier. A
 * world with nothing but a camera is enough to run frames, and the session's Display does the
 * switching while PlayerSettings shows what it recorded.
 */
using Busline.Desktop.Window;
using Busline.Engine;
using Busline.Game.Settings;
using Raylib_cs;

namespace Busline.Desktop.Tests.Window;

[Collection("Window")]
public sealed class FullscreenKeyTests
{
    readonly WindowFixture window;
    public FullscreenKeyTests(WindowFixture window) { this.window = window; }

    [WindowFact]
    public void F11_goes_fullscreen_and_back_to_the_size_the_window_had_just_before() => window.Run(() =>
    {
        Assert.True(window.IsOpen, window.Error);
        var w = Busline.Game.Scenes.GameServices.NewWorld(seed: 2);
        w.Scenes.Add("empty", world => world.CreateObject("Cam").AddComponent<Camera>());
        w.Scenes.LoadNow(0);
        using var s = new DesktopSession(w, mute: true) { ReadDevices = false };
        var settings = w.Service<PlayerSettings>();
        s.Frame(1f / 60f);
        // the player dragged the window to a size that is not the saved one
        Raylib.SetWindowSize(1000, 600);
        // Several frames run after each change so that the window and the session can take it in
        // before sizes are read.
        for (int i = 0; i < 5; i++) s.Frame(1f / 60f);
        // Confirms the starting size; without it the comparison after the return would prove
        // nothing.
        Assert.Equal((1000, 600), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        try
        {
            s.Display.ToggleFullscreen();
            for (int i = 0; i < 5; i++) s.Frame(1f / 60f);
            Assert.True(settings.Display.Fullscreen);
            s.Display.ToggleFullscreen();
            for (int i = 0; i < 5; i++) s.Frame(1f / 60f);
            Assert.False(Raylib.IsWindowFullscreen());
            Assert.Equal((1000, 600), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            Assert.Equal((1000, 600, false), (settings.Display.Width, settings.Display.Height, settings.Display.Fullscreen));
        }
        finally
        {
            // The window is shared through the fixture, so a failed assertion must not leave it
            // fullscreen for later tests.
            if (Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        }
    });
}
