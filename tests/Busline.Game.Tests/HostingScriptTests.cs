/*
 * Checks the script language that drives a run: parsing, key names, the timing of each step and
 * the messages for what cannot be done. ScriptStage supplies a world with one button and a watcher
 * that notes input as "frame:event" lines in Events. Play alternates the script's BeforeFrame with
 * the world's Frame as a host would, so a test can compare the whole list and see in which frame
 * something happened. Bad lines are refused by Parse with an exception, while a step that fails as
 * it runs ends the script and sets Failure.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Hosting;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Hosting;

/// <summary>A tiny scene with one button and a key watcher, driven frame by frame by a script.</summary>
sealed class ScriptStage
{
    public readonly World World;
    /// <summary>
    /// The button's handler and the watcher both write here, so the order shows what came first
    /// within a frame as well as between frames.
    /// </summary>
    public readonly List<string> Events = new();
    /// <summary>
    /// Set while the scene is built, which LoadNow does inside the constructor, so it is never null
    /// for a test.
    /// </summary>
    public Button Go = null!;
    /// <summary>
    /// A tenth of a second makes waits easy to count: "wait 0.3" is three frames.
    /// </summary>
    public const float Dt = 0.1f;

    sealed class Watcher : Component, IEveryFrame
    {
        /// <summary>
        /// Assigned just after AddComponent returns, so it may be used from the frame callbacks but
        /// not while the component is being added.
        /// </summary>
        public ScriptStage Stage = null!;
        /// <summary>
        /// The button starts hidden and appears here, in the first frame, so a click step at the
        /// very start has to be held back until these calls have run.
        /// </summary>
        protected override void BeforeFirstFrame() { Stage.Go.Owner.SetShown(true); }
        public void EveryFrame()
        {
            var i = World.Input;
            long f = World.Time.Frames;
            // The checks are independent, so the frame of a press logs both "down" and "held".
            // Their order here is the order the expected lists rely on.
            if (i.WasPressed(Key.Space)) Stage.Events.Add($"{f}:space down");
            if (i.IsHeld(Key.Space)) Stage.Events.Add($"{f}:space held");
            if (i.WasReleased(Key.Space)) Stage.Events.Add($"{f}:space up");
            if (i.IsHeld(Key.Up)) Stage.Events.Add($"{f}:up held");
            if (i.IsHeld(Key.Left)) Stage.Events.Add($"{f}:left held");
            if (i.Wheel != 0) Stage.Events.Add($"{f}:wheel {i.Wheel}");
        }
    }

    public ScriptStage()
    {
        World = GameServices.NewWorld(seed: 1);
        World.Log.Echo = false;
        World.Scenes.Add("stage", w =>
        {
            var canvas = w.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UiRect>().Fill();
            var go = canvas.CreateChild("GoButton");
            // The placing matters to the pointer test, where a press at (150, 130) has to hit the
            // button and one at (10, 10) has to miss it.
            go.AddComponent<UiRect>().At(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 80));
            go.AddComponent<Image>();
            Go = go.AddComponent<Button>().OnClick(() => Events.Add($"{w.Time.Frames}:clicked"));
            go.SetShown(false); // shown by the watcher's first-frame call, as panels are
            w.CreateObject("watcher").AddComponent<Watcher>().Stage = this;
        });
        World.Scenes.Add("other", _ => { });
        World.Scenes.LoadNow("stage");
    }

    /// <summary>Runs frames as a host does until the script ends; returns the frames run.</summary>
    public int Play(ScriptRunner script, int maxFrames = 1000)
    {
        int n = 0;
        while (n < maxFrames)
        {
            // Input has to be in place before the frame that reads it. Finished is tested after
            // this call and before the frame, so the call that finds no step left does not add a
            // frame to the count. A failed script is finished too, and maxFrames bounds one that
            // never ends.
            script.BeforeFrame(World, Dt);
            if (script.Finished) break;
            World.Frame(Dt);
            n++;
        }
        return n;
    }
}

public class HostingScriptTests
{
    [Fact]
    public void A_click_in_the_first_frame_lands_after_the_first_frame_calls_showed_the_button()
    {
        var stage = new ScriptStage();
        var script = ScriptRunner.Parse("click GoButton\n");
        int frames = stage.Play(script);
        Assert.Null(script.Failure);
        Assert.Equal(new[] { "1:clicked" }, stage.Events);
        // The click takes one frame and leaves no idle frame behind it.
        Assert.Equal(1, frames);
    }

    [Fact]
    public void Keys_are_pressed_for_one_frame_held_for_their_time_and_waits_let_frame_time_pass()
    {
        var stage = new ScriptStage();
        // Presses and releases by "down", "up" and "wheel" take no frame themselves; they act in
        // the frame that the next wait lets pass. So both downs show in frame 7, and the release
        // of Left and the wheel show in frame 8.
        var script = ScriptRunner.Parse("""
            # a comment line
            key space        # one frame
            wait 0.3         # three frames of 0.1 s
            hold Space 0.2
            down Up
            down Left
            wait 0.1
            up Left
            wheel 2
            wait 0.1
            """);
        int frames = stage.Play(script);
        Assert.Null(script.Failure);
        Assert.Equal(new[]
        {
            "1:space down", "1:space held",
            "2:space up",   // a press lasts one frame; frames 2-4 are the wait
            "5:space down", "5:space held", "6:space held",
            "7:space up", "7:up held", "7:left held",
            "8:up held", "8:wheel 2",
        }, stage.Events);
        // One for the key, three for the wait, two for the hold and one for each of the last two
        // waits: 1 + 3 + 2 + 1 + 1.
        Assert.Equal(8, frames);
    }

    [Fact]
    public void Press_clicks_through_the_pointer_at_reference_coordinates_scaled_to_the_screen()
    {
        var stage = new ScriptStage();
        stage.World.App.ScreenWidth = 2560;
        stage.World.App.ScreenHeight = 1440;
        // The wait takes frame 1 and lets the button appear. A press takes two frames, down and
        // then up, so the miss fills frames 2 and 3 and the hit frames 4 and 5.
        var script = ScriptRunner.Parse("wait 0.1\npress 10 10\npress 150 130\npointer 640 360");
        stage.Play(script);
        Assert.Null(script.Failure);
        Assert.Equal(new[] { "5:clicked" }, stage.Events); // down in frame 4, up in 5; the miss at (10,10) clicks nothing
        // Script coordinates stay the same on any screen size: at 2560 by 1440 they are doubled,
        // so 640 becomes 1280 and 360 becomes 720.
        Assert.Equal(new Vector2(1280, 720), stage.World.Input.PointerPosition);
    }

    [Theory]
    [InlineData("click Nothing", "script:1: no shown, enabled UI element named 'Nothing' to click in scene 'stage'")]
    [InlineData("wait 0.2\nexpect-scene other", "script:2: expected scene 'other' but 'stage' is active")]
    public void A_step_that_cannot_be_done_stops_the_script_with_a_message(string text, string message)
    {
        var stage = new ScriptStage();
        // The extra key step is a witness: had the script gone on after the failure, the watcher
        // would have logged a space event.
        var script = ScriptRunner.Parse(text + "\nkey Space");
        stage.Play(script);
        Assert.True(script.Finished);
        Assert.Equal(message, script.Failure);
        Assert.DoesNotContain(stage.Events, e => e.Contains("space"));
    }

    [Fact]
    public void A_disabled_or_hidden_button_cannot_be_clicked()
    {
        var stage = new ScriptStage();
        // One frame first lets the watcher show the button, so the click below fails for being
        // disabled and not for being still hidden.
        stage.World.Frame(ScriptStage.Dt);
        stage.Go.AcceptsInput = false;
        var script = ScriptRunner.Parse("click GoButton");
        stage.Play(script);
        Assert.NotNull(script.Failure);
        Assert.Empty(stage.Events);
    }

    [Theory]
    [InlineData("jump 3", "s.txt:1: unknown command 'jump'")]
    [InlineData("wait", "s.txt:1: 'wait' needs one value: wait SECONDS")]
    [InlineData("wait -1", "s.txt:1: '-1' is not a number of seconds from 0 to 86400")]
    [InlineData("wait 1,5", "s.txt:1: '1,5' is not a number of seconds from 0 to 86400")]
    [InlineData("wait NaN", "s.txt:1: 'NaN' is not a number of seconds from 0 to 86400")]
    [InlineData("wait 1e30", "s.txt:1: '1e30' is not a number of seconds from 0 to 86400")]
    [InlineData("hold Up 90000", "s.txt:1: '90000' is not a number of seconds from 0 to 86400")]
    [InlineData("\n\n  key Blorp", "s.txt:3: unknown key 'Blorp'")]
    [InlineData("key 12", "s.txt:1: unknown key '12'")]
    [InlineData("key A,B", "s.txt:1: unknown key 'A,B'")]
    [InlineData("hold A", "s.txt:1: 'hold' needs 2 values: hold KEY SECONDS")]
    [InlineData("pointer 1", "s.txt:1: 'pointer' needs 2 values: pointer X Y")]
    [InlineData("press 1 x", "s.txt:1: 'x' is not a number")]
    [InlineData("click   # nothing to click", "s.txt:1: 'click' needs the name of a UI element: click NAME")]
    [InlineData("expect-scene", "s.txt:1: 'expect-scene' needs a scene name: expect-scene NAME")]
    public void A_bad_line_is_named_with_its_file_and_line(string text, string message)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptRunner.Parse(text, "s.txt"));
        Assert.StartsWith(message, e.Message);
        // The host prints this as its single error line, so the message must not break.
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// Case does not matter, "ESC" and "Return" are accepted beside the enum's own names, and a
    /// bare digit means the key in the number row.
    /// </summary>
    [Theory]
    [InlineData("space", Key.Space)]
    [InlineData("ESC", Key.Escape)]
    [InlineData("Return", Key.Enter)]
    [InlineData("7", Key.Alpha7)]
    [InlineData("f12", Key.F12)]
    [InlineData("n", Key.N)]
    [InlineData("LeftShift", Key.LeftShift)]
    public void Keys_are_named_plainly(string name, Key key) => Assert.Equal(key, ScriptRunner.ParseKey(name));

    [Fact]
    public void Names_with_spaces_and_windows_line_ends_are_read_whole()
    {
        var stage = new ScriptStage();
        stage.Go.Owner.Name = "Go Button";
        // The name is all that follows the command, spaces included. The carriage return has to be
        // dropped, or the script would look for a name that ends in one.
        var script = ScriptRunner.Parse("click Go Button\r\nwait 0.1\r\n");
        stage.Play(script);
        Assert.Null(script.Failure);
        Assert.Equal(new[] { "1:clicked" }, stage.Events);
    }
}
