using System.Reflection;
using NetArchTest.Rules;

namespace Busline.Architecture.Tests;

/// <summary>The game's folders depend one way only: a folder uses folders on lower layers and the engine, never one on its own
/// layer or above. A new folder gets a row here (and a line in README's architecture section).</summary>
public class LayerTests
{
    /// <summary>Each game folder (its namespace is Busline.Game.X, X its folder name in any case) and its layer;
    /// higher layers build on lower ones. To add a folder, give it a row with the layer of what it needs.</summary>
    public static readonly (string Folder, int Layer)[] Folders =
    {
        ("Scenes", 5),                  // one builder per scene, the build list, the game's plug-in for the host
        ("Frontend", 4), ("Parking", 4), ("Demo", 4), ("Line", 4),
        ("Progress", 3), ("Route", 3), ("Vehicles", 3), ("Cameras", 3), ("Effects", 3), ("Town", 3),
        ("UI", 2), ("Content", 2), ("Settings", 2), ("Mission", 2),
    };

    static readonly Assembly Game = typeof(Busline.Game.Scenes.BuildList).Assembly;
    static readonly Assembly Engine = typeof(Busline.Engine.World).Assembly;

    static string Ns(string folder) => "Busline.Game." + folder;

    public static TheoryData<string> FolderNames()
    {
        var d = new TheoryData<string>();
        foreach (var (f, _) in Folders) d.Add(f);
        return d;
    }

    [Theory]
    [MemberData(nameof(FolderNames))]
    public void A_folder_uses_only_folders_on_lower_layers(string folder)
    {
        int layer = Array.Find(Folders, r => r.Folder == folder).Layer;
        var forbidden = new List<string>();
        foreach (var (other, otherLayer) in Folders)
            if (other != folder && otherLayer >= layer) forbidden.Add(Ns(other));
        var result = Types.InAssembly(Game).That().ResideInNamespace(Ns(folder)).ShouldNot().HaveDependencyOnAny(forbidden.ToArray()).GetResult();
        Assert.True(result.IsSuccessful, $"{folder} (layer {layer}) reaches sideways or up: "
            + string.Join(", ", result.FailingTypeNames ?? Array.Empty<string>()));
    }

    [Fact]
    public void No_folder_name_begins_another()
    {
        // the dependency check matches namespaces by their beginning
        foreach (var (a, _) in Folders)
            foreach (var (b, _) in Folders)
                Assert.False(a != b && b.StartsWith(a, StringComparison.Ordinal), $"{b} begins with {a}");
    }

    [Fact]
    public void Every_game_type_lives_in_a_folder_of_the_table()
    {
        var known = new HashSet<string>();
        foreach (var (f, _) in Folders) known.Add(Ns(f));
        var strays = new SortedSet<string>();
        foreach (var t in Game.GetTypes())
        {
            if (t.Namespace is null || t.Namespace.StartsWith("<", StringComparison.Ordinal) || t.FullName!.Contains('<')) continue;
            if (!known.Contains(t.Namespace)) strays.Add(t.FullName!);
        }
        Assert.True(strays.Count == 0, "types outside the folder table (add the folder to LayerTests.Folders): " + string.Join(", ", strays));
    }

    [Fact]
    public void Each_game_file_declares_the_namespace_of_its_folder()
    {
        var root = Path.Combine(RepoRoot(), "src", "Busline.Game");
        var wrong = new List<string>();
        foreach (var dir in Directory.GetDirectories(root))
        {
            var name = Path.GetFileName(dir);
            if (name is "bin" or "obj") continue;
            var expected = "namespace " + Ns(name) + ";";
            foreach (var file in Directory.GetFiles(dir, "*.cs", SearchOption.AllDirectories))
                if (!File.ReadLines(file).Any(l => string.Equals(l.Trim(), expected, StringComparison.OrdinalIgnoreCase)))
                    wrong.Add(Path.GetRelativePath(root, file));
        }
        Assert.True(wrong.Count == 0, "files whose namespace is not their folder's: " + string.Join(", ", wrong));
    }

    [Fact]
    public void The_engine_knows_neither_the_game_nor_the_window()
    {
        var result = Types.InAssembly(Engine).ShouldNot().HaveDependencyOnAny("Busline.Game", "Busline.Desktop", "Raylib_cs").GetResult();
        Assert.True(result.IsSuccessful, string.Join(", ", result.FailingTypeNames ?? Array.Empty<string>()));
    }

    [Fact]
    public void The_game_never_reaches_the_window_or_raylib()
    {
        var result = Types.InAssembly(Game).ShouldNot().HaveDependencyOnAny("Busline.Desktop", "Raylib_cs").GetResult();
        Assert.True(result.IsSuccessful, string.Join(", ", result.FailingTypeNames ?? Array.Empty<string>()));
    }

    [Fact]
    public void The_engine_opens_its_internals_to_its_own_tests_only()
    {
        // the game and its tests build on the engine's public face; a peek at its internals would tie a layer above to
        // how the engine happens to work today
        var friends = new List<string>();
        foreach (var a in Engine.GetCustomAttributes<System.Runtime.CompilerServices.InternalsVisibleToAttribute>())
            friends.Add(a.AssemblyName);
        Assert.Equal(new[] { "Busline.Engine.Tests" }, friends);
    }

    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Busline.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Busline.slnx not found above " + AppContext.BaseDirectory);
    }
}
