/*
 * Checks how the engine's UI turns pointer, keyboard and queued clicks into presses, value changes
 * and focus, and how a text element counts changes to its content. Several tests build a Stage, a
 * small world with two overlapping canvases, and feed it made-up input through W.Input. That input
 * takes effect while W.Frame runs, so a test sets the input, runs a frame and only then reads
 * clicks, values or focus. W.UI.Click is the direct way in: it needs no frame and returns whether
 * the element took the click.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Tests.Fixtures;

namespace Busline.Engine.Tests;

public class UITests
{
    /// <summary>
    /// Elements are 200 by 80. Back spans x 100 to 300 and Front x 150 to 350, both at y 100 to
    /// 180, so x 120 meets Back alone and x 280 meets both. Night lies at y 300 to 380 and Volume
    /// at y 500 to 580. Moving an element means changing the points the tests press.
    /// </summary>
    sealed class Stage
    {
        public readonly World W;
        /// <summary>
        /// Holds button names in the order they were clicked. Only MakeButton writes here; the
        /// toggle and the slider are checked by their own state.
        /// </summary>
        public readonly List<string> Clicks = new();
        /// <summary>
        /// Null only until the lambda given to Worlds.With has run, which is done by the time the
        /// constructor returns.
        /// </summary>
        public Button Back = null!, Front = null!;
        public Toggle Night = null!;
        public Slider Volume = null!;
        public SceneObject Blocker = null!;

        public Stage()
        {
            W = Worlds.With(world =>
            {
                var low = world.CreateObject("Low");
                low.AddComponent<Canvas>().SortOrder = 0;
                low.AddComponent<UiRect>().Fill();
                Back = MakeButton(low, "Back", new Vector2(100, 100));
                Night = Element<Toggle>(low, "Night", new Vector2(100, 300));
                Volume = Element<Slider>(low, "Volume", new Vector2(100, 500));

                var high = world.CreateObject("High");
                high.AddComponent<Canvas>().SortOrder = 5;
                high.AddComponent<UiRect>().Fill();
                Front = MakeButton(high, "Front", new Vector2(150, 100)); // overlaps Back's right half
                Blocker = high.CreateChild("Blocker");
                // Spans y 280 to 380 over the full 1280 width and so covers Night. It carries an
                // Image but nothing pressable, which makes it a plain panel that can only block.
                Blocker.AddComponent<UiRect>().At(Vector2.Zero, new Vector2(0, 280), new Vector2(1280, 100));
                Blocker.AddComponent<Image>();
                Blocker.SetShown(false);
            });
            W.Scenes.LoadNow("s0");
        }

        Button MakeButton(SceneObject canvas, string name, Vector2 at)
        {
            var b = Element<Button>(canvas, name, at);
            b.OnClick(() => Clicks.Add(name));
            return b;
        }

        /// <summary>
        /// The position is the corner with the smallest x and y, not the centre: an element at
        /// (100, 100) reaches to (300, 180).
        /// </summary>
        static T Element<T>(SceneObject canvas, string name, Vector2 at) where T : Pressable, new()
        {
            var go = canvas.CreateChild(name);
            go.AddComponent<UiRect>().At(Vector2.Zero, at, new Vector2(200, 80));
            go.AddComponent<Image>();
            return go.AddComponent<T>();
        }

        public void Press(Vector2 at) => PressRelease(at, at);

        /// <summary>
        /// Down and up need a frame each, or the UI would see no change of the button. The pointer
        /// moves before the release within the second frame, so the release counts at the second
        /// point.
        /// </summary>
        public void PressRelease(Vector2 down, Vector2 up)
        {
            W.Input.SetPointer(down);
            W.Input.SetMouseButton(0, true);
            W.Frame(0.02f);
            W.Input.SetPointer(up);
            W.Input.SetMouseButton(0, false);
            W.Frame(0.02f);
        }
    }

    // a button whose click puts another panel in its place; pressed twice at one point, with a pause between
    // (seconds of frames) → what was clicked
    [Theory]
    [InlineData(true, 0.0, "Open")]
    [InlineData(true, 0.1, "Open")]
    [InlineData(true, 0.5, "Open Pick")]
    [InlineData(false, 0.0, "Open Open")]
    [InlineData(false, 0.1, "Open Open")]
    public void A_quick_second_click_never_lands_on_what_the_first_one_opened(bool replacesItsPanel, double pause, string clicked)
    {
        var clicks = new List<string>();
        var w = Worlds.With(world =>
        {
            var canvas = world.CreateObject("Menu");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UiRect>().Fill();
            var first = canvas.CreateChild("First");
            first.AddComponent<UiRect>().Fill();
            var second = canvas.CreateChild("Second");
            second.AddComponent<UiRect>().Fill();
            second.SetShown(false);
            // Both panels get their button in the same rectangle, so a second press at an unmoved
            // pointer meets Pick where Open was.
            SceneObject ButtonIn(SceneObject panel, string name, Action click)
            {
                var go = panel.CreateChild(name);
                go.AddComponent<UiRect>().At(Vector2.Zero, new Vector2(400, 300), new Vector2(300, 120));
                go.AddComponent<Image>();
                go.AddComponent<Button>().OnClick(() => { clicks.Add(name); click(); });
                return go;
            }
            ButtonIn(first, "Open", () => { if (replacesItsPanel) { first.SetShown(false); second.SetShown(true); } });
            ButtonIn(second, "Pick", () => { });
        });
        w.Scenes.LoadNow("s0");
        // The middle of that rectangle: 400 + 300 / 2 and 300 + 120 / 2.
        var at = new Vector2(550, 360);
        void Click()
        {
            w.Input.SetPointer(at);
            w.Input.SetMouseButton(0, true);
            w.Frame(1 / 60f);
            w.Input.SetMouseButton(0, false);
            w.Frame(1 / 60f);
        }
        Click();
        // Frames with the button up. A pause of 0 runs none, so the second press follows the first
        // release directly.
        for (double t = 0; t < pause; t += 1 / 60.0) w.Frame(1 / 60f);
        Click();
        // With the panel replaced, a pause of 0.1 still drops the second click and 0.5 lets it
        // through. Without the replacement even a pause of 0 gives two clicks, so a fast double
        // click on one button must keep working.
        Assert.Equal(clicked, string.Join(' ', clicks));
    }

    [Fact]
    public void The_topmost_shown_element_under_the_pointer_gets_the_click()
    {
        var s = new Stage();
        s.Press(new Vector2(120, 140));   // only Back is there
        s.Press(new Vector2(280, 140));   // Front's canvas sorts above Back's
        s.Press(new Vector2(900, 140));   // nothing there
        Assert.Equal(new[] { "Back", "Front" }, s.Clicks);
        // With Front hidden the same point reaches Back, so a hidden element no longer catches the
        // pointer.
        s.Front.Owner.SetShown(false);
        s.Press(new Vector2(280, 140));
        Assert.Equal(new[] { "Back", "Front", "Back" }, s.Clicks);
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_interactable_element()
    {
        var s = new Stage();
        s.PressRelease(new Vector2(120, 140), new Vector2(900, 600));   // dragged off
        s.Back.AcceptsInput = false;
        s.Press(new Vector2(120, 140));
        Assert.Empty(s.Clicks);
        // AcceptsInput holds for the direct way too: Click refuses the element, returns false and
        // adds nothing to Clicks.
        Assert.False(s.W.UI.Click(s.Back.Owner));
        s.Back.AcceptsInput = true;
        Assert.True(s.W.UI.Click(s.Back.Owner));
        Assert.Equal(new[] { "Back" }, s.Clicks);
    }

    [Fact]
    public void A_shown_panel_above_blocks_what_lies_below_it()
    {
        var s = new Stage();
        s.Blocker.SetShown(true);
        // The point lies inside both Night and Blocker. The same press is repeated once Blocker is
        // hidden, which shows that Blocker alone stopped it.
        s.Press(new Vector2(120, 330));
        Assert.False(s.Night.IsOn);
        s.Blocker.SetShown(false);
        s.Press(new Vector2(120, 330));
        Assert.True(s.Night.IsOn);
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_across_its_width()
    {
        var s = new Stage();
        var seen = new List<float>();
        s.Volume.OnValueChanged(seen.Add);
        s.PressRelease(new Vector2(150, 540), new Vector2(250, 540));
        Assert.Equal(0.75f, s.Volume.Value, 3);
        // The value is the pointer's share of the width: (150 - 100) / 200 = 0.25 on the press and
        // (250 - 100) / 200 = 0.75 on the release, with one report for each.
        Assert.Equal(new[] { 0.25f, 0.75f }, seen.Select(v => MathF.Round(v, 3)));
        s.PressRelease(new Vector2(250, 540), new Vector2(2000, 540));
        // x 2000 is far past the right edge at 300, and the value stops at 1.
        Assert.Equal(1f, s.Volume.Value);
    }

    [Fact]
    public void Tab_moves_the_focus_in_reading_order_and_enter_activates_it()
    {
        var s = new Stage();
        void Tap(Key k) { s.W.Input.SetKey(k, true); s.W.Frame(0.02f); s.W.Input.SetKey(k, false); s.W.Frame(0.02f); }
        Tap(Key.Tab);
        Assert.Same(s.Back, s.W.UI.Focus);
        Tap(Key.Tab);
        // Back and Front share the same y, so the one further left comes first, although Front's
        // canvas sorts higher.
        Assert.Same(s.Front, s.W.UI.Focus);
        Tap(Key.Enter);
        Assert.Equal(new[] { "Front" }, s.Clicks);
        s.Front.Owner.SetShown(false);
        s.W.Frame(0.02f);
        Assert.Null(s.W.UI.Focus);  // a hidden element loses the focus
    }

    [Fact]
    public void A_queued_click_finds_its_element_by_name_inside_the_frame()
    {
        var s = new Stage();
        SceneObject? got = null;
        bool called = false;
        s.W.Input.QueueClick("Front", go => { called = true; got = go; });
        Assert.Empty(s.Clicks);
        s.W.Frame(0.02f);
        Assert.True(called);
        Assert.Same(s.Front.Owner, got);
        s.W.Input.QueueClick("Nobody", go => got = go);
        s.W.Frame(0.02f);
        // got still held Front's object, so null shows that the callback ran for the unknown name
        // too, with nothing found.
        Assert.Null(got);
        Assert.Equal(new[] { "Front" }, s.Clicks);
    }

    // each step: written as a string (true) or as characters; what the text shows after it; whether it changed
    [Theory]
    [InlineData("s:12 km/h", "12 km/h", true)]
    [InlineData("s:12 km/h|s:12 km/h", "12 km/h", false)]
    [InlineData("c:00 : 01 : 15|c:00 : 01 : 15", "00 : 01 : 15", false)]
    [InlineData("c:00 : 01 : 15|c:00 : 01 : 16", "00 : 01 : 16", true)]
    [InlineData("c:00 : 59 : 99|c:01 : 00 : 00 and a longer tail than the buffer had", "01 : 00 : 00 and a longer tail than the buffer had", true)]
    [InlineData("s:Time|c:Time", "Time", false)]
    [InlineData("c:12|c:", "", true)]
    [InlineData("s:abc|s:", "", true)]
    public void A_text_written_as_characters_reads_back_as_a_string_and_counts_only_real_changes(string steps, string shown, bool lastChanged)
    {
        var t = Worlds.With(_ => { }).CreateObject("Label").AddComponent<Text>();
        int before = t.Revision;
        foreach (var step in steps.Split('|'))
        {
            // Taken anew before each step, so the last check compares only the final step with the
            // state just before it.
            before = t.Revision;
            if (step[0] == 's') t.Value = step[2..];
            else t.SetChars(step.AsSpan(2));
        }
        Assert.Equal(shown, t.Chars.ToString());
        Assert.Equal(shown, t.Value);
        Assert.Same(t.Value, t.Value); // read twice: one string, not one per read
        Assert.Equal(lastChanged, t.Revision != before);
    }
}
