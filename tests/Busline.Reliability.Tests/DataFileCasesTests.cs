using System.Text;
using Busline.Engine;
using Busline.Game.Progress;
using Busline.Game.Settings;
using Busline.Reliability.Tests.Play;

namespace Busline.Reliability.Tests.Files;

/// <summary>The game started on a data folder where one of its files is damaged or odd: it says so in one line, never
/// writes over what it could not read, keeps it aside byte for byte when it can, and plays.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class DataFileCasesTests
{
    static readonly string[] Files = ["prefs.json", "settings.json", "results.json"];

    public static TheoryData<string, string> Cases()
    {
        var d = new TheoryData<string, string>();
        foreach (var f in Files)
            foreach (var c in new[] { "unreadable", "over the size limit", "not JSON", "a second bad file", "a named pipe", "a folder" })
                d.Add(f, c);
        return d;
    }

    static string Good(string file) => file switch
    {
        "prefs.json" => """{"ints": {"Completed": 3, "Selected": 2}, "floats": {}}""",
        "settings.json" => """{"hudScale": 1.25, "speedUnit": "mph"}""",
        _ => """{"version": 1, "best": {"mission0": {"seconds": 50, "hits": 0}}}""",
    };

    // The results file is read the first time it is wanted; the others at the start.
    static void Read(World w, string file)
    {
        if (file == "results.json") MissionResults.Of(w);
    }

    // Something the player did that writes the file.
    static void Change(World w, string file)
    {
        switch (file)
        {
            case "prefs.json": w.Prefs.SetInt("Intestritial", 1); break;
            case "settings.json":
                var s = w.Service<PlayerSettings>();
                s.HudScale = 1.5f;
                s.Save(w.Log);
                break;
            default:
                var results = MissionResults.Of(w);
                float best = results.TryGet("mission1", out var r) && r.HasTime ? r.Seconds : 100f;
                Assert.True(results.RecordTime("mission1", best - 1f, 0, w.Log));
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_file_the_game_cannot_use_is_never_written_over(string file, string damage)
    {
        var dir = GameRun.TempDir("datafile");
        var path = Path.Combine(dir, file);
        var stem = Path.GetFileNameWithoutExtension(file);
        byte[]? content = null;
        switch (damage)
        {
            // a read that fails even for root: the kernel will not read address 0 of a process
            case "unreadable": File.CreateSymbolicLink(path, "/proc/self/mem"); break;
            case "over the size limit": content = Encoding.UTF8.GetBytes(Good(file).TrimEnd('}') + ", \"pad\": \"" + new string('x', 1100 * 1024) + "\"}"); break;
            case "not JSON": content = "Selected=2\n"u8.ToArray(); break;
            case "a second bad file":
                File.WriteAllText(Path.Combine(dir, $"{stem}.bad-1.json"), "the first one");
                content = "{\"cut off"u8.ToArray();
                break;
            case "a named pipe": GameRun.MakeFifo(path); break;
            case "a folder": Directory.CreateDirectory(path); break;
        }
        if (content is not null) File.WriteAllBytes(path, content);

        var (code, err, w) = GameRun.Start(dir, frames: 5);
        Assert.True(code == 0, $"{damage}: exit {code}: {err}");
        Read(w!, file);
        var lines = w!.Log.Lines.Where(l => l.Contains(file)).ToList();
        Assert.Single(lines);

        GameRun.Drive(w, 0, settleFrames: 30);
        Change(w, file);
        Change(w, file);

        bool keptAside = damage is not ("a named pipe" or "a folder");
        if (keptAside)
        {
            var aside = Path.Combine(dir, damage == "a second bad file" ? $"{stem}.bad-2.json" : $"{stem}.bad-1.json");
            Assert.Contains(aside, lines[0]);
            if (content is not null) Assert.Equal(content, File.ReadAllBytes(aside));
            else Assert.Equal("/proc/self/mem", new FileInfo(aside).LinkTarget);
            if (damage == "a second bad file") Assert.Equal("the first one", File.ReadAllText(Path.Combine(dir, $"{stem}.bad-1.json")));
            Assert.Equal(DataFile.EntryKind.File, DataFile.Kind(path)); // and play goes on saving
        }
        else
        {
            Assert.Contains("will not be saved", lines[0]);
            Assert.Equal(damage == "a named pipe" ? DataFile.EntryKind.Pipe : DataFile.EntryKind.Folder, DataFile.Kind(path));
            Assert.Single(w.Log.Lines, l => l.Contains(file)); // said once, not at every save
        }
    }

    [Theory]
    [InlineData("prefs.json")]
    [InlineData("settings.json")]
    [InlineData("results.json")]
    public void A_byte_order_mark_is_read_and_a_rewrite_is_private(string file)
    {
        var dir = GameRun.TempDir("datafile");
        var path = Path.Combine(dir, file);
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Good(file))]);
        File.SetUnixFileMode(path, (UnixFileMode)0b110_100_100); // 0644, as an editor may leave it

        var (code, err, w) = GameRun.Start(dir, frames: 5);
        Assert.True(code == 0, err);
        Read(w!, file);
        Assert.DoesNotContain(w!.Log.Lines, l => l.Contains(file));
        if (file == "prefs.json") Assert.Equal(3, w.Prefs.GetInt("Completed"));
        else if (file == "settings.json") Assert.Equal(1.25f, w.Service<PlayerSettings>().HudScale);
        else Assert.Equal(50f, MissionResults.Of(w).TryGet("mission0", out var r) ? r.Seconds : 0f);

        Change(w, file);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Theory]
    [InlineData("prefs.json")]
    [InlineData("settings.json")]
    [InlineData("results.json")]
    public void A_symlinked_file_is_written_through_and_stays_a_link(string file)
    {
        var root = GameRun.TempDir("datafile");
        var dir = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
        var dotfiles = Directory.CreateDirectory(Path.Combine(root, "dotfiles")).FullName;
        var target = Path.Combine(dotfiles, "busline-" + file);
        File.WriteAllText(target, Good(file));
        var link = Path.Combine(dir, file);
        File.CreateSymbolicLink(link, target);

        var (code, err, w) = GameRun.Start(dir, frames: 5);
        Assert.True(code == 0, err);
        Change(w!, file);

        Assert.Equal(target, new FileInfo(link).LinkTarget);
        var text = File.ReadAllText(target);
        Assert.Contains(file switch { "prefs.json" => "\"Intestritial\": 1", "settings.json" => "\"hudScale\": 1.5", _ => "\"mission1\"" }, text);
        Assert.Single(Directory.GetFiles(dotfiles));
    }
}
