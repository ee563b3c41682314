/*
 * Checks input from the desktop and the opening of web addresses. The input test has xdotool send
 * real pointer and key events to the window while FramesUntil keeps the session running, and the
 * world's button and KeyWatcher record what arrived. The address tests hand UrlOpener a delegate
 * in place of the process start, so they see the exact command without launching a program.
 */
using System.Diagnostics;
using System.Numerics;
using Busline.Desktop.Input;
using Busline.Desktop.Window;
using Busline.Engine;
using Busline.Game.Scenes;
using Kit = Busline.Game.UI.Ui;

namespace Busline.Desktop.Tests.Window;

[Collection("Window")]
public sealed class InputTests
{
    readonly WindowFixture window;
    public InputTests(WindowFixture window) { this.window = window; }

    static Process Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Passed as separate arguments, so no shell splits or quotes them.
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    // runs frames while an xdotool command plays (sent again each second while nothing arrived), until the condition holds or 6 s pass
    static bool FramesUntil(DesktopSession s, Func<bool> done, params string[] xdotoolArgs)
    {
        // The limit in force is 20 s, spent in rounds of about one second that each start xdotool
        // once.
        var clock = Stopwatch.StartNew();
        // generous: on a loaded machine starting xdotool alone can take seconds; a pass returns at once
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            // Disposing lets go of the process handle but does not end the process.
            using var p = Xdotool(xdotoolArgs);
            var sent = clock.Elapsed;
            while (clock.Elapsed - sent < TimeSpan.FromSeconds(1))
            {
                s.Frame(1f / 60f);
                if (done()) return true;
                // Waits 30 ms between frames, so a 4 ms press and release can both fall between
                // two readings of the devices.
                s.IdleUntil(clock, clock.Elapsed.TotalSeconds + 0.03); // a frame far longer than the click
            }
        }
        return done();
    }

    [XdotoolFact]
    public void A_quick_click_on_a_button_activates_it_and_keys_arrive() => window.Run(() =>
    {
        Assert.True(window.IsOpen, window.Error);
        var w = GameServices.NewWorld(seed: 5);
        int clicks = 0;
        bool escape = false;
        w.Scenes.Add("input", world =>
        {
            world.CreateObject("Cam").AddComponent<Camera>();
            var canvas = Kit.Canvas(world);
            Kit.Button(canvas, "Big", "Press", Kit.Center, Vector2.Zero, new Vector2(400, 200), () => clicks++, accent: true);
            world.CreateObject("Keys").AddComponent<KeyWatcher>().OnEscape = () => escape = true;
        });
        w.Scenes.LoadNow(0);
        // ReadDevices is left alone here, because the events must come through the window's real
        // devices.
        using var s = new DesktopSession(w, mute: true);
        s.Frame(1f / 60f);
        // a click of 4 ms, far shorter than the frame: press and release come within one frame and must not be lost
        Assert.True(FramesUntil(s, () => clicks > 0,
            "mousemove", "640", "360", "mousedown", "1", "sleep", "0.004", "mouseup", "1"),
            $"the click should reach the button (pointer at {w.Input.PointerPosition})");
        Assert.True(FramesUntil(s, () => escape, "key", "Escape"), "Escape should reach the game (it does not close the window)");
        // Escape is raylib's default exit key, so this would be true if that default still
        // applied.
        Assert.False(Raylib_cs.Raylib.WindowShouldClose());
    });

    /// <summary>
    /// Turns the engine's key state into a callback the test can observe; with OnEscape unset the
    /// key press does nothing.
    /// </summary>
    sealed class KeyWatcher : Component, IEveryFrame
    {
        public Action? OnEscape;
        public void EveryFrame() { if (World.Input.WasPressed(Key.Escape)) OnEscape?.Invoke(); }
    }
}

public sealed class UrlOpenerTests
{
    /// <summary>
    /// Accepted are http and https addresses; other schemes, spaces, line breaks, a missing scheme
    /// and an empty string are refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/busline", true)]
    [InlineData("http://example.org/a?b=c&d=e", true)]
    [InlineData("ftp://example.org/file", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("https://example.org/\n--help", false)]
    [InlineData("--new-window https://example.org", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    public void Only_wellformed_web_addresses_are_opened(string url, bool opened)
    {
        var log = new Log();
        ProcessStartInfo? started = null;
        // Captures the start information and reports success, so a refusal shows as started
        // staying null.
        var opener = new UrlOpener(log, psi => { started = psi; return true; });
        Assert.Equal(opened, opener.Open(url));
        if (opened)
        {
            Assert.NotNull(started);
            Assert.False(started!.UseShellExecute);
            // The whole address must be one argument, with characters such as & and ? unchanged.
            Assert.Equal(new[] { url }, started.ArgumentList);
            Assert.Equal(UrlOpener.OpenerProgram, started.FileName);
        }
        else
        {
            Assert.Null(started);
            // A refusal leaves exactly one line in the log.
            Assert.Single(log.Lines);
        }
    }

    [Fact]
    public void An_opener_that_cannot_start_is_logged_not_thrown()
    {
        var log = new Log();
        // Process.Start throws this exception type when the program is missing; Open must turn it
        // into false and a log line.
        var opener = new UrlOpener(log, _ => throw new System.ComponentModel.Win32Exception("no such program"));
        Assert.False(opener.Open("https://example.org"));
        Assert.Contains("no such program", log.Lines.Single());
    }
}
