/*
 * Plays missions to a win or a loss in the "bus" scene and checks that the frame showing the end
 * panel allocates no managed memory on this thread, yet leaves its saves on disk. The test writes
 * the preferences to a temporary folder, starts the drive and lets it settle. One of three helpers
 * then brings about the ending and returns the bytes of that frame, with PhaseBytes naming the
 * phase if there were any. Last, the saved files are read back as JSON.
 */
using System.Text.Json;
using Busline.Engine;
using Busline.Game.Demo;
using Busline.Game.Progress;
using Busline.Game.Route;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Progress;

[Collection(CountsBytesAlone.Name)]
public class ProgressEndingTests
{
    // mission, how the drive ends
    public static readonly TheoryData<int, string> Endings = new()
    {
        { 0, "won" }, { 1, "won" }, { 2, "won" }, { 3, "won" }, { 4, "won" },
        { 1, "time is up" }, { 2, "fourth hit" }, { 4, "stone" },
    };

    // the end shows its card, plays its cue and saves the progress (and a won drive its time) inside a driving frame
    [Theory]
    [MemberData(nameof(Endings))]
    public void The_frame_a_drive_ends_in_makes_nothing_and_leaves_the_progress_on_disk(int mission, string how)
    {
        var dir = Path.Combine(Path.GetTempPath(), "busline-ending-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Three dollar signs make triple braces the placeholders, so single braces stay plain
            // JSON. Completed equals the selected mission, which makes that mission the one due:
            // winning mission 2 must store 3.
            File.WriteAllText(Path.Combine(dir, "prefs.json"), $$$"""{"ints":{"Selected":{{{mission}}},"Completed":{{{mission}}}}}""");
            var w = BuildList.NewWorld(new FilePrefStore(dir, new Log { Echo = false }), seed: 7);
            w.Log.Echo = false;
            Assert.True(w.Scenes.LoadNow("bus"));
            bool won = how == "won";
            if (won) w.CreateObject("Autopilot").AddComponent<Autopilot>();
            for (int i = 0; i < 3; i++) w.Frame(1f / 60f);
            w.UI.Click(w.Find("OkButton")!);
            w.Frame(1f / 60f);
            // Two seconds of driving get first-use allocations out of the way before anything is
            // measured.
            w.Advance(2f);
            // No sound may still be in the making when the ending plays its cue.
            w.Service<Busline.Game.Content.ContentLibrary>().WaitForSoundsMade();
            string panel = won ? "CompletedPanel" : "FailedPanel";
            // the whole frame counts: a won drive ends inside the physics step (the goal's trigger); the phases name
            // where any byte was made
            var phases = new PhaseBytes();
            // Set only now, so that loading and warming up do not enter the phase totals.
            w.Profiler = phases;
            // A win comes from the autopilot and a timeout from the countdown, so those only need
            // frames; the other two endings are provoked by their helpers.
            long made = how switch
            {
                "won" or "time is up" => FramesUntilShown(w, phases, panel, 240f),
                "fourth hit" => FourthHit(w, phases),
                _ => StoneOnTheBus(w, phases),
            };
            w.Profiler = null;
            Assert.NotNull(w.Find(panel));
            Assert.True(made == 0, $"the ending frame made {made} B ({phases})");

            // the frame's saves are on disk: what a new game reads
            using var prefs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, "prefs.json")));
            var ints = prefs.RootElement.GetProperty("ints");
            Assert.Equal(1, ints.GetProperty("Intestritial").GetInt32());
            Assert.Equal(won ? mission + 1 : mission, ints.GetProperty("Completed").GetInt32());
            var results = Path.Combine(dir, MissionResults.FileName);
            if (won)
            {
                using var best = JsonDocument.Parse(File.ReadAllBytes(results));
                // The drive had already run for the 2 seconds of Advance above, so a shorter time
                // would mean that the clock was read wrongly.
                Assert.True(best.RootElement.GetProperty("best").GetProperty(MissionResults.MissionKey(mission)).GetProperty("seconds").GetSingle() > 2f);
                var line = w.Find("CompletedPanel")!.FindBelow<MissionResultText>()!;
                Assert.StartsWith("Time ", LineOf(w, "CompletedPanel"));
                Assert.True(line.LastWasBest);
            }
            else
            {
                Assert.False(File.Exists(results));
                Assert.Contains(" at 0", LineOf(w, "FailedPanel"));
            }
            // The folder must hold exactly the expected files, the results file only after a win.
            Assert.Equal(new[] { "prefs.json" }.Concat(won ? [MissionResults.FileName] : []).Order(),
                Directory.GetFiles(dir).Select(Path.GetFileName).Order()); // no temporary file left
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    static string LineOf(World w, string panel) =>
        w.Find(panel)!.Transform.Find("Card")!.Find("Line")!.Owner.GetComponent<Text>()!.Value;

    // the bytes of the frame in which the panel came up
    static long FramesUntilShown(World w, PhaseBytes phases, string panel, float seconds)
    {
        // At 60 frames a second, 240 seconds allow 14,400 frames. Totals are cleared before each
        // one, so only the ending frame is reported.
        for (int i = 0; i < seconds * 60f; i++)
        {
            phases.Clear();
            long at = GC.GetAllocatedBytesForCurrentThread();
            w.Frame(1f / 60f);
            long made = GC.GetAllocatedBytesForCurrentThread() - at;
            // Looked up after the bytes are counted, so the search itself cannot add to them.
            if (w.Find(panel) is not null) return made;
        }
        Assert.Fail($"{panel} did not come up in {seconds} s");
        // Not reached, as Assert.Fail throws; the compiler still wants a return value.
        return -1;
    }

    /// <summary>
    /// The first three hits stay within the limit and each gets a frame, so the counter's code has
    /// run before the measured one. The fourth hit is counted together with the frame after it.
    /// </summary>
    static long FourthHit(World w, PhaseBytes phases)
    {
        var counter = w.FindFirst<ShowCollision>()!;
        for (int i = 0; i < 3; i++) { counter.UpdateCount(); w.Frame(1f / 60f); }
        w.Advance(1f);
        phases.Clear();
        long at = GC.GetAllocatedBytesForCurrentThread();
        counter.UpdateCount();
        w.Frame(1f / 60f);
        return GC.GetAllocatedBytesForCurrentThread() - at;
    }

    static long StoneOnTheBus(World w, PhaseBytes phases)
    {
        // A stone under a hidden parent would stay hidden even after SetShown(true), so one with a
        // shown parent is picked.
        var stone = w.FindAll<stonecollision>(includeInactive: true).Find(c => c.Transform.Parent!.Owner.IsShown)!.Owner;
        stone.SetShown(true);
        var bus = w.CreateObject("Toucher");
        bus.Tag = RouteTags.Bus;
        // Built before the measurement starts, since creating the collider and the Collision
        // allocates memory that is not the game's.
        var touch = new Collision(bus.AddComponent<BoxCollider>());
        w.Frame(1f / 60f);
        phases.Clear();
        long at = GC.GetAllocatedBytesForCurrentThread();
        // The contact is raised directly, so no body has to move and the moment of the ending is
        // known.
        Contacts.CollisionEnter(stone, touch);
        w.Frame(1f / 60f);
        return GC.GetAllocatedBytesForCurrentThread() - at;
    }
}
