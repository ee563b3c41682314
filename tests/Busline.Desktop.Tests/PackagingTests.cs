/*
 * Holds the packaging files against the game they describe. Repo finds the source tree from the
 * test binaries, DesktopEntry and XDocument read the entry and the metainfo, and the tests compare
 * names, version and icon pixels with what the game's own code gives. Two tests hand the files to
 * system validators through Run and are skipped by ToolFact where the tool is missing. The last
 * class asks xprop which icons the open window carries.
 */
using System.Diagnostics;
using System.Reflection;
using System.Xml.Linq;
using Busline.Desktop.Window;
using Busline.Game.Content;
using Raylib_cs;

namespace Busline.Desktop.Tests.Window;

/// <summary>A fact that runs a validator from the system; skipped with the reason when it is not installed.</summary>
public sealed class ToolFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip in the constructor makes xUnit report the test as skipped. Only /usr/bin is
    /// searched.
    /// </summary>
    public ToolFactAttribute(string tool)
    {
        if (!File.Exists("/usr/bin/" + tool)) Skip = $"{tool} is not installed (apt-get install desktop-file-utils appstream)";
    }
}

/// <summary>What a packager installs: the desktop entry, the icons and the AppStream file, against the game they describe.</summary>
public sealed class PackagingTests
{
    static string Repo
    {
        // Climbs from the folder of the test binaries to the first one holding Busline.slnx. Above
        // the root Parent is null, which ends the climb and throws.
        get
        {
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d is not null && !File.Exists(Path.Combine(d.FullName, "Busline.slnx"))) d = d.Parent;
            return d?.FullName ?? throw new InvalidOperationException("repository not found above " + AppContext.BaseDirectory);
        }
    }

    static string Packaging => Path.Combine(Repo, "packaging");
    const string Id = "org.busline.Busline";

    static string GameVersion =>
        typeof(GameWindow).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;

    /// <summary>
    /// Flattens the file to key and value pairs: section headings are dropped, and a key that comes
    /// twice keeps its last value.
    /// </summary>
    static Dictionary<string, string> DesktopEntry()
    {
        var d = new Dictionary<string, string>();
        foreach (var line in File.ReadAllLines(Path.Combine(Packaging, Id + ".desktop")))
        {
            int eq = line.IndexOf('=');
            // Splits at the first equals sign, so a value may contain more of them; lines without
            // one, or with nothing before it, are passed over.
            if (eq > 0) d[line[..eq]] = line[(eq + 1)..];
        }
        return d;
    }

    [Fact]
    public void The_entry_the_metainfo_and_the_icons_name_the_same_things()
    {
        var entry = DesktopEntry();
        var meta = XDocument.Load(Path.Combine(Packaging, Id + ".metainfo.xml")).Root!;
        Assert.Equal(Id, meta.Element("id")!.Value);
        Assert.Equal(Id + ".desktop", meta.Element("launchable")!.Value);
        Assert.Equal(entry["Icon"], meta.Element("icon")!.Value);
        Assert.Equal(entry["Exec"], meta.Element("provides")!.Element("binary")!.Value);
        // the newest release listed is the version the game reports
        Assert.Equal(GameVersion, meta.Element("releases")!.Elements("release").First().Attribute("version")!.Value);
        // Desktops use StartupWMClass to match an open window to its entry, so it has to equal the
        // window's title constant.
        Assert.Equal(GameWindow.Title, entry["StartupWMClass"]);
        foreach (int size in AppIcon.PackagedSizes)
            Assert.True(File.Exists(Path.Combine(Packaging, "icons", "hicolor", $"{size}x{size}", "apps", entry["Icon"] + ".png")), $"no {size}x{size} icon");
    }

    [Fact]
    public unsafe void The_packaged_icons_are_what_the_game_paints()
    {
        // a changed painting without rerunning tools/Busline.Icons leaves the menus showing an old icon
        foreach (int size in AppIcon.PackagedSizes)
        {
            var img = Raylib.LoadImage(Path.Combine(Packaging, "icons", "hicolor", $"{size}x{size}", "apps", "busline.png"));
            try
            {
                Assert.Equal((size, size), (img.Width, img.Height));
                // Brings the file's pixels to four bytes each, the layout of AppIcon.Rgba. With
                // the size checked above, the span below stays inside the image: 16 x 16 gives
                // 1024 bytes.
                Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                var want = AppIcon.Rgba(size);
                var have = new ReadOnlySpan<byte>(img.Data, want.Length);
                int off = 0;
                // A difference of 1 in a byte is let through; anything larger counts.
                for (int i = 0; i < want.Length; i++) if (Math.Abs(want[i] - have[i]) > 1) off++;
                Assert.True(off == 0, $"{size}x{size}: {off} bytes differ; run dotnet run --project tools/Busline.Icons -- packaging/icons");
            }
            finally { Raylib.UnloadImage(img); }
        }
    }

    [Fact]
    public void The_icon_reads_at_the_smallest_size()
    {
        // at 16 px the bus must still stand out from the sky: the middle is yellow, the corners are transparent
        var px = AppIcon.Rgba(16);
        // Channels 0 to 2 are red, green and blue and 3 is alpha, so At(8, 9, 0) reads byte 608.
        int At(int x, int y, int c) => px[(y * 16 + x) * 4 + c];
        Assert.True(At(8, 9, 0) > 200 && At(8, 9, 1) > 150 && At(8, 9, 2) < 80, "no yellow body in the middle");
        Assert.True(At(0, 0, 3) < 40, "the corner is not transparent");
    }

    static (int code, string output) Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the tool runs. Waiting first could hang, with the tool
        // blocked on a full pipe and the test on the tool.
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        // A tool still running after a minute makes ExitCode throw, which fails the test.
        p.WaitForExit(60_000);
        return (p.ExitCode, o.Result + e.Result);
    }

    [ToolFact("desktop-file-validate")]
    public void The_desktop_entry_validates()
    {
        var (code, output) = Run("desktop-file-validate", Path.Combine(Packaging, Id + ".desktop"));
        // Output must be empty as well, so a remark printed along with exit code 0 still fails.
        Assert.True(code == 0 && output.Trim().Length == 0, output);
    }

    [ToolFact("appstreamcli")]
    public void The_metainfo_validates()
    {
        // With --no-net the validator does not go online, so the result does not hang on a
        // network.
        var (code, output) = Run("appstreamcli", "validate", "--no-net", Path.Combine(Packaging, Id + ".metainfo.xml"));
        Assert.True(code == 0, output);
        // Warnings are looked for in the text, not left to the exit code.
        Assert.DoesNotContain("W: ", output);
        Assert.DoesNotContain("E: ", output);
    }
}

[Collection("Window")]
public sealed class WindowIconTests
{
    readonly WindowFixture window;
    public WindowIconTests(WindowFixture window) { this.window = window; }

    [WindowFact]
    public void The_window_carries_the_icon_for_the_task_bar()
    {
        window.Run(() => Assert.True(window.IsOpen, window.Error));
        // Without xprop the test ends here, having checked only that the window is open.
        if (!File.Exists("/usr/bin/xprop")) return;
        var psi = new ProcessStartInfo("xprop") { RedirectStandardOutput = true, RedirectStandardError = true };
        // the title carries the version
        foreach (var a in new[] { "-name", GameWindow.Title + " " + Busline.Game.Scenes.BuslineGame.Version, "_NET_WM_ICON" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reads until xprop closes its output, then waits for it to exit.
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        // xprop draws every size given
        Assert.Contains("Icon (16 x 16)", text);
        Assert.Contains("Icon (128 x 128)", text);
    }
}
