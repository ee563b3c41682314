using System.Numerics;
using Busline.Desktop.Rendering;
using Busline.Desktop.Window;
using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Desktop.Tests.Window;

[Collection("Window")]
public sealed class MergeAheadTests
{
    readonly WindowFixture window;
    public MergeAheadTests(WindowFixture window) { this.window = window; }

    // the boxes scene with static scenery, plus a big ground mesh (merged apart from the small ones) with two-tone cells
    static World Scene()
    {
        var world = TestScenes.Boxes(staticBoxes: true);
        var field = Shapes.Plane(60, 60, 30, 30, color: new Color(0.3f, 0.6f, 0.2f));
        Assert.True(field.Indices.Length / 3 >= 1000, "a big mesh");
        TestScenes.Add(world, "Field", field, new Material("Field", new Color(1f, 1f, 1f)), new Vector3(0, 0.05f, 40), isStatic: true);
        return world;
    }

    static Shot FirstFrame(World world, StaticBatches? ahead, out int taken, out int batches)
    {
        using var session = new DesktopSession(world, mute: true, faces: null, merged: ahead) { ReadDevices = false };
        session.Frame(1f / 60f);
        taken = session.Scene.BatchesTakenAhead;
        batches = session.Scene.BatchCount;
        return Shot.Take();
    }

    static int DifferentPixels(Shot a, Shot b)
    {
        int n = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (!a.At(x, y).Equals(b.At(x, y))) n++;
        return n;
    }

    // what may happen to the scenery between the merge made ahead and the first draw (the first frame's own code)
    public static TheoryData<string> Changes => new() { "none", "moved", "hidden", "material", "mesh changed", "new mesh", "added", "big moved" };

    static void Change(World world, string change)
    {
        var red = world.Find("Red")!;
        var r = red.GetComponent<MeshRenderer>()!;
        switch (change)
        {
            case "moved": red.Transform.Position += new Vector3(0, 0, 3); break;
            case "hidden": red.SetShown(false); break;
            case "material": r.Material = new Material("Green", new Color(0.1f, 0.8f, 0.1f)); break;
            case "mesh changed":
                var half = Shapes.Box(new Vector3(1, 1, 1));
                r.Mesh!.Set(half.Vertices, half.Normals, half.Uvs, half.Indices, half.Colors);
                break;
            case "new mesh": r.Mesh = Shapes.Box(new Vector3(1, 3, 1)); break;
            case "added": TestScenes.Add(world, "Yellow", Shapes.Box(new Vector3(1, 1, 1)), new Material("Yellow", new Color(0.9f, 0.9f, 0.1f)), new Vector3(0, 1, 8), isStatic: true); break;
            case "big moved": world.Find("Field")!.Transform.Position += new Vector3(8, 0, 0); break;
        }
    }

    [WindowTheory]
    [MemberData(nameof(Changes))]
    public void A_merge_made_ahead_is_taken_only_for_the_scenery_it_was_made_of_and_draws_what_a_merge_at_the_draw_draws(string change) => window.Run(() =>
    {
        Assert.True(window.IsOpen, window.Error);
        var plain = Scene();
        Change(plain, change);
        var expected = FirstFrame(plain, null, out _, out int expectedBatches);

        var world = Scene();
        StaticBatches ahead = null!;
        // made on another thread, as while the window opens
        Task.Run(() => ahead = StaticBatches.Ahead(world)).Wait();
        Change(world, change);
        var shot = FirstFrame(world, ahead, out int taken, out int batches);

        // the big merge (the field) and the small one (the boxes) are each taken when their scenery is as it was
        int wanted = change switch { "none" => 2, "big moved" => 1, _ => 1 };
        Assert.Equal(wanted, taken);
        Assert.Equal(expectedBatches, batches);
        Assert.Equal(0, DifferentPixels(expected, shot));
    });

    [WindowFact]
    public void A_merge_made_ahead_that_is_never_drawn_is_freed_with_the_session() => window.Run(() =>
    {
        Assert.True(window.IsOpen, window.Error);
        var world = Scene();
        var ahead = StaticBatches.Ahead(world);
        using (new DesktopSession(world, mute: true, faces: null, merged: ahead) { ReadDevices = false }) { }
        // the merge was waited for and dropped: a later session merges anew and draws
        var shot = FirstFrame(world, null, out int taken, out int batches);
        Assert.Equal(0, taken);
        Assert.True(batches > 0);
        Assert.True(shot.Mean(560, 330, 160, 160).g > 0.1f);
    });
}
