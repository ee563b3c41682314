/*
 * Checks the JSON picture of a world that SceneDump makes, both as text and as a written file.
 * Scene builds a small world that has one of each kind of component the assertions look for, sets
 * prefs and runs one frame on a stopped clock. The tests parse the dump and pick objects out by
 * path with ObjectAt. Values set in Scene reappear as literals in the tests, so the two must be
 * changed together.
 */
using System.Numerics;
using System.Text.Json;
using Busline.Engine;
using Busline.Engine.Hosting;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Hosting;

public class HostingDumpTests
{
    static World Scene()
    {
        var w = GameServices.NewWorld(seed: 1);
        w.Log.Echo = false;
        // An empty scene registered first gives "bus" the build index 1, which a dump that wrote a
        // fixed 0 would get wrong.
        w.Scenes.Add("menu", _ => { });
        w.Scenes.Add("bus", world =>
        {
            var cam = world.CreateObject("Main Camera");
            cam.Tag = "MainCamera";
            cam.Transform.Position = new Vector3(1, 2, 3);
            cam.Transform.Angles = new Vector3(10, 270, 0);
            var c = cam.AddComponent<Camera>();
            c.FieldOfView = 45;
            c.Enabled = false;

            var canvas = world.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var panel = canvas.CreateChild("BriefingPanel");
            var msg = panel.CreateChild("Message");
            // The order in which components are added here is the order the dump is expected to
            // list them in.
            msg.AddComponent<UiRect>();
            msg.AddComponent<Text>().Value = "Go to gas station";
            var bar = canvas.CreateChild("TimerDisplay");
            bar.AddComponent<Image>().FillFraction = 0.25f;
            // A hidden object must still appear in the dump, marked as not shown.
            bar.SetShown(false);
            canvas.CreateChild("Night").AddComponent<Toggle>().SetQuietly(true);
            canvas.CreateChild("Volume").AddComponent<Slider>().Value = 0.5f;
        });
        w.Scenes.LoadNow("bus");
        w.Prefs.SetInt("Selected", 2);
        w.Prefs.SetFloat("BusMinutes3", 1.5f);
        // Stopped before the frame runs, so the 0.1 s passed to Frame leaves the game time at
        // exactly 0.
        w.Time.TimeScale = 0;
        w.Frame(0.1f);
        return w;
    }

    /// <summary>
    /// Looks up by full path, which tells apart objects that share a name under different parents.
    /// It throws when nothing matches, so a missing object cannot pass as one with missing fields.
    /// </summary>
    static JsonElement ObjectAt(JsonElement root, string path)
    {
        foreach (var o in root.GetProperty("objects").EnumerateArray())
            if (o.GetProperty("path").GetString() == path) return o;
        throw new Xunit.Sdk.XunitException("no object " + path);
    }

    [Fact]
    public void The_dump_holds_scene_clocks_every_object_and_the_prefs()
    {
        using var doc = JsonDocument.Parse(SceneDump.ToJson(Scene()));
        var root = doc.RootElement;
        Assert.Equal("bus", root.GetProperty("scene").GetProperty("name").GetString());
        Assert.Equal(1, root.GetProperty("scene").GetProperty("buildIndex").GetInt32());
        Assert.Equal(0, root.GetProperty("timeScale").GetSingle());
        Assert.Equal(0, root.GetProperty("time").GetSingle());
        // The order is part of the check: a parent comes before its children, a whole branch
        // before the next sibling, and siblings as created. That is why Message stands ahead of
        // TimerDisplay.
        Assert.Equal(new[] { "Main Camera", "Canvas", "Canvas/BriefingPanel", "Canvas/BriefingPanel/Message", "Canvas/TimerDisplay", "Canvas/Night", "Canvas/Volume" },
            root.GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("path").GetString()));

        var msg = ObjectAt(root, "Canvas/BriefingPanel/Message");
        Assert.Equal("Message", msg.GetProperty("name").GetString());
        Assert.Equal("", msg.GetProperty("tag").GetString());
        Assert.True(msg.GetProperty("shownSelf").GetBoolean());
        Assert.Equal(new[] { "UiRect", "Text" }, msg.GetProperty("components").EnumerateArray().Select(c => c.GetString()));
        Assert.Equal("Go to gas station", msg.GetProperty("text").GetString());
        // Fields that do not apply are left out and not written as null. The field's name doubles
        // as the failure message, to show which one turned up.
        foreach (var absent in new[] { "fill", "isOn", "value", "fieldOfView", "enabled" }) Assert.False(msg.TryGetProperty(absent, out _), absent);

        var cam = ObjectAt(root, "Main Camera");
        Assert.Equal("MainCamera", cam.GetProperty("tag").GetString());
        Assert.Equal(new[] { 1f, 2f, 3f }, cam.GetProperty("position").EnumerateArray().Select(v => v.GetSingle()));
        var euler = cam.GetProperty("euler").EnumerateArray().Select(v => v.GetSingle()).ToArray();
        // Angles are compared to three decimals to leave room for rounding, while the position
        // above must come back exactly.
        Assert.Equal(10f, euler[0], 3); Assert.Equal(270f, euler[1], 3); Assert.Equal(0f, euler[2], 3);
        Assert.Equal(45f, cam.GetProperty("fieldOfView").GetSingle());
        Assert.False(cam.GetProperty("enabled").GetBoolean());
        Assert.False(cam.TryGetProperty("text", out _));

        var bar = ObjectAt(root, "Canvas/TimerDisplay");
        Assert.False(bar.GetProperty("shownSelf").GetBoolean());
        Assert.False(bar.GetProperty("shown").GetBoolean());
        // 0.25, like the 0.5 and 1.5 further down, has an exact binary form, so comparing floats
        // without a tolerance holds.
        Assert.Equal(0.25f, bar.GetProperty("fill").GetSingle());
        Assert.True(ObjectAt(root, "Canvas/Night").GetProperty("isOn").GetBoolean());
        Assert.Equal(0.5f, ObjectAt(root, "Canvas/Volume").GetProperty("value").GetSingle());

        var prefs = root.GetProperty("prefs");
        Assert.Equal(2, prefs.GetProperty("ints").GetProperty("Selected").GetInt32());
        Assert.Equal(1.5f, prefs.GetProperty("floats").GetProperty("BusMinutes3").GetSingle());
    }

    [Fact]
    public void A_broken_number_shows_as_null_instead_of_failing_the_dump()
    {
        var w = Scene();
        // JSON has no way to write NaN as a number and the .NET writer throws on it, so one bad
        // coordinate could cost the whole dump. Null in its place keeps the dump readable and
        // shows where the fault lies.
        w.Find("Volume")!.Transform.Position = new Vector3(float.NaN, 0, 0);
        using var doc = JsonDocument.Parse(SceneDump.ToJson(w));
        Assert.Equal(JsonValueKind.Null, ObjectAt(doc.RootElement, "Canvas/Volume").GetProperty("position")[0].ValueKind);
    }

    [Fact]
    public void Writing_replaces_the_file_whole_and_a_bad_place_is_a_message()
    {
        var dir = HostRun.TempDir();
        var path = Path.Combine(dir, "out.json");
        // An older file is already in place, so the write has to replace it and not merely create
        // one.
        File.WriteAllText(path, "old");
        Assert.True(SceneDump.Write(Scene(), path, out var error));
        Assert.Null(error);
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(path))) Assert.Equal("bus", doc.RootElement.GetProperty("scene").GetProperty("name").GetString());
        // Nothing else may remain in the folder, so a helper file used while writing would be
        // caught here.
        Assert.Equal(new[] { "out.json" }, Directory.GetFiles(dir).Select(Path.GetFileName));

        // The missing folder is not created for the caller: Write returns false with a message and
        // does not throw.
        Assert.False(SceneDump.Write(Scene(), Path.Combine(dir, "missing", "out.json"), out error));
        Assert.StartsWith("cannot write dump", error);
    }
}
