using System.Diagnostics;
using System.Runtime.InteropServices;
using Busline.Desktop.Window;
using Busline.Engine;
using Busline.Game.Scenes;

namespace Busline.Desktop.Tests.Window;

/// <summary>The window's close button (or Alt+F4): the window manager's request must end the game whenever it comes.</summary>
[Collection("Window")]
public sealed class WindowCloseTests
{
    readonly WindowFixture window;
    public WindowCloseTests(WindowFixture window) { this.window = window; }

    [XdotoolFact]
    public void A_close_that_arrives_while_a_fast_frame_waits_is_kept_until_the_loop_asks() => window.Run(() =>
    {
        Assert.True(window.IsOpen, window.Error);
        var w = GameServices.NewWorld(seed: 3);
        w.Scenes.Add("empty", world => world.CreateObject("Cam").AddComponent<Camera>());
        w.Scenes.LoadNow(0);
        using var s = new DesktopSession(w, mute: true);
        s.Frame(1f / 60f);
        Assert.False(s.CloseRequested);

        SendClose(OwnWindow());
        // a frame far quicker than its pace: the rest of it is spent waiting, polling the window's events every millisecond
        var clock = Stopwatch.StartNew();
        s.IdleUntil(clock, 0.5);
        Assert.True(s.CloseRequested, "the close request was lost while the frame waited");
        s.Frame(1f / 60f);
        Assert.True(s.CloseRequested, "the close request was lost by the next frame");

        // the shared window goes on for the other tests: the library forgets the close at its next polls
        Raylib_cs.Raylib.PollInputEvents();
        Raylib_cs.Raylib.PollInputEvents();
    });

    // the X window of this process (the library hands out its own handle, not the X one)
    static IntPtr OwnWindow()
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true };
        psi.ArgumentList.Add("search");
        psi.ArgumentList.Add("--pid");
        psi.ArgumentList.Add(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var p = Process.Start(psi)!;
        var lines = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        p.WaitForExit();
        return (IntPtr)long.Parse(Assert.Single(lines), System.Globalization.CultureInfo.InvariantCulture);
    }

    // what a window manager sends for the close button: WM_PROTOCOLS / WM_DELETE_WINDOW, on a connection of its own
    static void SendClose(IntPtr windowHandle)
    {
        IntPtr display = XOpenDisplay(IntPtr.Zero);
        Assert.True(display != IntPtr.Zero, "no X display to send the close request on");
        try
        {
            // XClientMessageEvent inside the XEvent union (24 longs): type, serial, send_event, display, window,
            // message_type, format, data.l[5]
            var e = new long[24];
            e[0] = 33; // ClientMessage
            e[3] = display;
            e[4] = windowHandle;
            e[5] = (long)XInternAtom(display, "WM_PROTOCOLS", false);
            e[6] = 32;
            e[7] = (long)XInternAtom(display, "WM_DELETE_WINDOW", false);
            Assert.NotEqual(0, XSendEvent(display, windowHandle, false, 0, e));
            XSync(display, false);
        }
        finally { XCloseDisplay(display); }
    }

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern UIntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] static extern int XSendEvent(IntPtr display, IntPtr window, bool propagate, long mask, long[] ev);
    [DllImport("libX11.so.6")] static extern int XSync(IntPtr display, bool discard);
}
