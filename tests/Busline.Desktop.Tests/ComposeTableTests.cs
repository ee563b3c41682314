using System.Diagnostics;
using System.Runtime.InteropServices;
using Busline.Desktop.Window;

namespace Busline.Desktop.Tests.Window;

public sealed class ComposeTableTests
{
    [DllImport("libc", EntryPoint = "getenv")]
    static extern IntPtr getenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [Fact]
    public void The_window_skips_the_compose_table_but_programs_the_game_starts_keep_the_players()
    {
        if (!OperatingSystem.IsLinux()) return;
        string? own = Environment.GetEnvironmentVariable("XCOMPOSEFILE");
        GameWindow.PrepareEnvironment();
        // the window library reads the process's own environment: an empty table unless the player named one
        Assert.Equal(string.IsNullOrEmpty(own) ? "/dev/null" : own, Marshal.PtrToStringUTF8(getenv("XCOMPOSEFILE")));

        // a browser opened from the game (or any other program it starts) gets the environment the game was started with
        var psi = new ProcessStartInfo("/usr/bin/env") { RedirectStandardOutput = true, UseShellExecute = false };
        using var env = Process.Start(psi)!;
        string output = env.StandardOutput.ReadToEnd();
        env.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("XCOMPOSEFILE=", StringComparison.Ordinal));
        Assert.Equal(string.IsNullOrEmpty(own) ? null : "XCOMPOSEFILE=" + own, line);
    }
}
