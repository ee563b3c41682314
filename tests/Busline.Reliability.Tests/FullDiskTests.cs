using System.Diagnostics;
using Busline.Engine;
using Busline.Reliability.Tests.Play;

namespace Busline.Reliability.Tests.Files;

/// <summary>A test that needs a real full disk: a tiny memory file system mounted for it. Skipped where mounting is not allowed.</summary>
public sealed class FullDiskFactAttribute : FactAttribute
{
    static readonly Lazy<string?> Problem = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "not Linux";
        if (Environment.UserName != "root") return "mounting a small disk needs root";
        var probe = GameRun.TempDir("mountprobe");
        try
        {
            if (FullDisk.Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", probe) != 0) return "mount is not allowed here";
            FullDisk.Run("umount", probe);
            return null;
        }
        catch (System.ComponentModel.Win32Exception e) { return "no mount program: " + e.Message; }
    });

    public FullDiskFactAttribute()
    {
        if (Problem.Value is string why) Skip = "full-disk test skipped: " + why;
    }
}

/// <summary>A small disk of its own, filled on demand.</summary>
sealed class FullDisk : IDisposable
{
    public readonly string Root;
    readonly string filler;

    public FullDisk(int kilobytes)
    {
        Root = GameRun.TempDir("fulldisk");
        Assert.Equal(0, Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0700", "tmpfs", Root));
        filler = Path.Combine(Root, "filler");
    }

    public static int Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit(10_000);
        return p.ExitCode;
    }

    /// <summary>Writes until the disk takes no more.</summary>
    public void Fill()
    {
        var block = new byte[4096];
        using var fs = new FileStream(filler, FileMode.Append);
        try { while (true) { fs.Write(block); fs.Flush(true); } }
        catch (IOException) { }
    }

    public void Free() => File.Delete(filler);

    public void Dispose() => Run("umount", "-l", Root);
}

public class FullDiskTests
{
    [FullDiskFact]
    public void A_full_disk_keeps_the_saved_file_whole_the_game_playing_and_the_progress_saved_once_there_is_room()
    {
        using var disk = new FullDisk(256);
        var data = Path.Combine(disk.Root, "data");
        var (code, err, w) = GameRun.Start(data, frames: 10);
        Assert.True(code == 0, err);
        w!.Prefs.SetInt("Completed", 2);
        var file = Path.Combine(data, "prefs.json");
        var before = File.ReadAllText(file);

        disk.Fill();
        var bus = GameRun.Drive(w, 1);
        GameRun.Click(w, "PauseButton");           // writes "Intestritial"
        w.Prefs.SetInt("Completed", 3);
        GameRun.Frames(w, 30);
        GameRun.Click(w, "ResumeButton");
        GameRun.Frames(w, 120);

        var store = Assert.IsType<FilePrefStore>(w.Prefs);
        Assert.False(store.LastSaveSucceeded);
        Assert.Equal(before, File.ReadAllText(file));                  // the old file, whole
        Assert.False(File.Exists(file + ".tmp"));
        Assert.Single(w.Log.Lines, l => l.StartsWith("could not save progress"));  // said once, not every write
        Assert.Equal(3, w.Prefs.GetInt("Completed"));                  // the run goes on with what was played
        Assert.Equal(1f, w.Time.TimeScale);
        Assert.True(float.IsFinite(bus.Transform.Position.Y));

        // room again: the next write saves everything played since
        disk.Free();
        w.Prefs.SetInt("CarID", 0);
        Assert.True(store.LastSaveSucceeded);
        var reread = new FilePrefStore(data, new Log { Echo = false });
        Assert.Equal(3, reread.GetInt("Completed"));
        Assert.Equal(1, reread.GetInt("Intestritial"));
    }
}

/// <summary>Pictures on a full disk, from the built game in its window.</summary>
[Collection("Window alone")]
public class FullDiskPictureTests
{
    // the window library reports a picture the disk refused as saved, leaving an empty file: the game must not
    [FullDiskFact]
    public void A_picture_the_full_disk_refused_is_reported_and_leaves_no_empty_file()
    {
        if (Busline.Desktop.Window.GameWindow.DisplayProblem() is not null) return;
        using var disk = new FullDisk(256);
        var data = Path.Combine(disk.Root, "data");
        var shot = Path.Combine(disk.Root, "end.png");
        var script = Path.Combine(GameRun.TempDir("fullshot"), "f12.txt");
        File.WriteAllText(script, "wait 0.3\nkey F12\nwait 0.3\n");
        Directory.CreateDirectory(data);
        disk.Fill();
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Busline"))
        { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--scene", "Garage", "--frames", "40", "--fixed-dt", "0.02", "--mute", "--data-dir", data, "--script", script, "--screenshot", shot })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(90_000)) { p.Kill(true); throw new TimeoutException("the game did not exit"); }
        string err = e.Result;
        Assert.True(p.ExitCode == 1, $"exit {p.ExitCode}: {o.Result}{err}");
        Assert.Contains($"--screenshot {shot}: could not write", err);
        Assert.Contains("screenshot not saved", err); // F12's picture too
        Assert.DoesNotContain("screenshot saved", err);
        Assert.False(File.Exists(shot), "an empty picture was left");
        var pictures = Path.Combine(data, "screenshots");
        Assert.Empty(Directory.Exists(pictures) ? Directory.GetFiles(pictures) : []);
        Assert.DoesNotContain("   at ", err);
    }
}
