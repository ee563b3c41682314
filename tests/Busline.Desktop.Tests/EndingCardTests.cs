/*
 * Plays a mission to a forced win or loss in the real window, then checks the one frame that
 * follows. The world is built on a preference store in a temporary folder, so the test can read
 * back what was saved. The order matters: the briefing is dismissed, the drive runs and the sounds
 * are finished before the allocation count starts, and the card, its text and the files are
 * inspected after the count is taken.
 */
using Busline.Desktop.Window;
using Busline.Engine;
using Busline.Game.Progress;
using Busline.Game.Scenes;

namespace Busline.Desktop.Tests.Window;

/// <summary>The driving scene's end in the window: the card's first showing, its cue, its saves and its drawing.</summary>
[Collection("Window")]
public sealed class EndingCardTests
{
    readonly WindowFixture window;
    public EndingCardTests(WindowFixture window) { this.window = window; }

    [WindowTheory]
    [InlineData(0, true)]
    [InlineData(3, true)]
    [InlineData(1, false)]
    [InlineData(4, false)]
    public void The_frame_a_drive_ends_in_draws_its_card_and_saves_without_allocating(int mission, bool won) => window.Run(() =>
    {
        Assert.True(window.IsOpen, window.Error);
        var dir = Path.Combine(Path.GetTempPath(), "busline-card-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var prefs = new FilePrefStore(dir, new Log { Echo = false });
            // Stored before the world is built on these preferences and the bus scene is loaded.
            prefs.SetInt("Selected", mission);
            var w = BuildList.NewWorld(prefs, seed: 5);
            w.Log.Echo = false;
            Assert.True(w.Scenes.LoadNow(BuildList.Bus));
            using var s = new DesktopSession(w, mute: true) { ReadDevices = false };
            for (int i = 0; i < 20; i++) s.Frame(1f / 60f); // the briefing: hidden pictures go up a few a frame
            w.UI.Click(w.Find("OkButton")!);
            for (int i = 0; i < 90; i++) s.Frame(1f / 60f);
            // Waited for here so that the measured frame does not meet sounds still being made.
            w.Service<Busline.Game.Content.ContentLibrary>().WaitForSoundsMade();
            var end = w.FindFirst<level1panel>()!;
            string panel = won ? "CompletedPanel" : "FailedPanel";
            var before = Shot.Take();

            // what a goal or a hazard does in its physics step, then the rest of that frame, drawn
            long at = GC.GetAllocatedBytesForCurrentThread();
            if (won) end.MissionCompleted();
            else
            {
                w.Service<Busline.Game.Mission.FailureReason>().Set(w, Busline.Game.Mission.FailureCause.Stone);
                end.MissionFailed();
            }
            s.Frame(1f / 60f);
            // The counter covers this thread alone, and is read before the lookups and the
            // screenshot below, which allocate themselves.
            long made = GC.GetAllocatedBytesForCurrentThread() - at;

            var card = w.Find(panel)!.Transform.Find("Card")!.Owner.GetComponent<UiRect>()!.GetScreenRect();
            var shot = Shot.Take();
            Assert.True(shot.Difference(before) > 0.01f, "the card is drawn");
            // Samples a 30 by 10 patch near the card's lower left corner; W of the rectangle
            // serves as its height.
            Assert.True(shot.Mean((int)(card.X + 10), (int)(card.Y + card.W - 20), 30, 10).r < 0.25f, "over a dark card");
            Assert.Equal(0, made);
            var line = w.Find(panel)!.Transform.Find("Card")!.Find("Line")!.Owner.GetComponent<Text>()!.Value;
            // The 90 driven frames come to 1.5 s, so the time of the loss starts with 00:0.
            Assert.StartsWith(won ? "Time " : "Hit by a falling stone at 00:0", line);
            Assert.Contains("\"Intestritial\": 1", File.ReadAllText(Path.Combine(dir, "prefs.json")));
            // A loss must leave no results file, while the preference checked above is written for
            // both outcomes.
            Assert.Equal(won, File.Exists(Path.Combine(dir, MissionResults.FileName)));
        }
        finally { Directory.Delete(dir, recursive: true); }
    });
}
