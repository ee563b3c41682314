/*
 * Checks the UI by its pixels: a test builds a world, loads its scene, draws it through a muted
 * DesktopSession that reads no devices, and compares mean colours of small patches of a Shot with
 * what the layout predicts. The patches are fixed pixel positions worked out from the rects given
 * to Kit for a 1280 x 720 picture, so moving or resizing a piece in AddUi means moving its patches
 * too. A changed property shows only after the next Frame or Draw, hence the order change, draw,
 * take. Two tests also count the bytes allocated on the drawing thread, and keep their own
 * allocations out of the measured stretch.
 */
using System.Numerics;
using Busline.Desktop.Window;
using Busline.Engine;
using Busline.Game.Scenes;
using Kit = Busline.Game.UI.Ui;

namespace Busline.Desktop.Tests.Window;

/// <summary>UI pieces used by several window tests.</summary>
public static class MainMenuCheck
{
    /// <summary>Adds a canvas with a panel, texts, a button, a toggle, a slider and fill images to a world.</summary>
    public static SceneObject AddUi(World world)
    {
        var canvas = Kit.Canvas(world, "TestCanvas");
        // The panel covers x 20..420, y 20..320. Its children are placed from its top centre at x
        // = 220, so a child 300 wide spans x 70..370, and its y offset counts from y = 20.
        var panel = Kit.Panel(canvas, "Panel", Kit.TopLeft, new Vector2(20, 20), new Vector2(400, 300));
        Kit.Label(panel, "Title", "Grüße: 12 € — Öl", Kit.Top, new Vector2(0, 10), new Vector2(380, 40), 28f);
        Kit.Button(panel, "Go", "GO", Kit.Top, new Vector2(0, 70), new Vector2(300, 60), accent: true);
        Kit.Toggle(panel, "Switch", "Night", Kit.Top, new Vector2(0, 150), new Vector2(300, 50), isOn: true);
        Kit.Slider(panel, "Volume", Kit.Top, new Vector2(0, 220), new Vector2(300, 40), 0.5f);
        // Anchored to the top right corner, so the offset of -20 puts the right edge at x = 1260
        // and the left one at 1060. The two pictures below share these sides.
        var fill = Kit.Picture(canvas, "Fill", null, Kit.TopRight, new Vector2(-20, 20), new Vector2(200, 100), new Color(0, 1, 0));
        fill.FillKind = FillKind.Horizontal; fill.FillFraction = 0.5f;
        var vfill = Kit.Picture(canvas, "VFill", null, Kit.TopRight, new Vector2(-20, 140), new Vector2(200, 100), new Color(1, 0, 1));
        vfill.FillKind = FillKind.Vertical; vfill.FillFraction = 0.25f;
        var radial = Kit.Picture(canvas, "Radial", null, Kit.TopRight, new Vector2(-20, 260), new Vector2(200, 200), new Color(1, 1, 0));
        radial.FillKind = FillKind.Radial; radial.FillFraction = 0.25f;
        return canvas;
    }
}

/// <summary>
/// Tests of one xUnit collection do not run side by side, so the window tests take turns at the
/// window.
/// </summary>
[Collection("Window")]
public sealed class UiTests
{
    readonly WindowFixture window;
    public UiTests(WindowFixture window) { this.window = window; }

    /// <summary>
    /// Builds and loads the scene that several tests here share; callers find its pieces by the
    /// names AddUi gave them.
    /// </summary>
    static World UiWorld()
    {
        var w = GameServices.NewWorld(seed: 3);
        w.Scenes.Add("ui", world =>
        {
            var cam = world.CreateObject("Cam");
            var c = cam.AddComponent<Camera>();
            // Black behind the UI makes an unfilled part of an image read as nearly zero, which
            // the fill tests rely on.
            c.ClearToSky = false; c.Background = new Color(0, 0, 0);
            MainMenuCheck.AddUi(world);
        });
        w.Scenes.LoadNow(0);
        return w;
    }

    [WindowFact]
    public void Images_fill_horizontally_vertically_and_radially() => window.Run(() =>
    {
        // Without an open window no patch means anything, so the test stops here and reports the
        // fixture's own error.
        Assert.True(window.IsOpen, window.Error);
        var w = UiWorld();
        using var s = new DesktopSession(w, mute: true) { ReadDevices = false };
        s.Frame(1f / 60f); s.Frame(1f / 60f);
        var shot = Shot.Take();
        // horizontal: rect x 1060..1260, y 20..120 — left half green, right half black
        Assert.True(shot.Mean(1070, 40, 80, 60).g > 0.9f);
        // The fill ends at x = 1160; both patches stay 10 px clear of that edge, so a blended
        // border pixel cannot sway the means.
        Assert.True(shot.Mean(1170, 40, 80, 60).g < 0.1f);
        // vertical 0.25: rect y 140..240 — the bottom quarter only
        Assert.True(shot.Mean(1080, 225, 160, 10).r > 0.9f);
        // A quarter of 100 px leaves 25 px filled, y 215..240. The patch above at y 225..235 lies
        // within it, this one at y 150..190 well over it.
        Assert.True(shot.Mean(1080, 150, 160, 40).r < 0.1f);
        // radial 0.25 from twelve o'clock clockwise: the top-right quarter of 1060..1260 x 260..460
        Assert.True(shot.Mean(1180, 280, 60, 60).r > 0.9f, "top right quarter filled");
        // The circle's centre is at (1160, 360). This patch and the next lie on either side of the
        // filled quarter, so a fill that starts elsewhere or runs anticlockwise fails.
        Assert.True(shot.Mean(1080, 280, 60, 60).r < 0.1f, "top left quarter empty");
        Assert.True(shot.Mean(1180, 380, 60, 60).r < 0.1f, "bottom right quarter empty");
    });

    [WindowFact]
    public void Button_toggle_slider_and_text_draw_where_their_rects_are() => window.Run(() =>
    {
        Assert.True(window.IsOpen, window.Error);
        var w = UiWorld();
        using var s = new DesktopSession(w, mute: true) { ReadDevices = false };
        s.Frame(1f / 60f);
        var shot = Shot.Take();
        // the accent button (panel x 20..420; button 300 wide centred, y 90..150): its left part, off the label
        var button = shot.Mean(80, 100, 30, 40);
        // Taken from Kit, so the button check follows a change of the accent; the switch and
        // slider checks below use fixed limits and would need adjusting.
        var accent = Kit.AccentColor;
        Assert.True(MathF.Abs(button.r - accent.R) < 0.06f && MathF.Abs(button.g - accent.G) < 0.06f && MathF.Abs(button.b - accent.B) < 0.06f,
            $"the accent button's colour should show in its rect, was {button}");
        // the toggle is on: an accent switch at the left of its rect (x 70.., y 170..220)
        var sw = shot.Mean(84, 188, 20, 14);
        Assert.True(sw.r > 0.8f && sw.g > 0.45f && sw.b < 0.3f, $"switch should be accent when on, was {sw}");
        // slider at half: accent fill on the left of its track, grey on the right (y 240..280)
        var fillL = shot.Mean(120, 258, 30, 4);
        // The track spans x 70..370 and its half lies at x = 220, between the left patch at
        // 120..150 and this one at 300..330.
        var fillR = shot.Mean(300, 258, 30, 4);
        Assert.True(fillL.r > 0.8f && fillL.b < 0.3f, $"slider fill left, was {fillL}");
        Assert.True(fillR.r < 0.5f, $"slider track right, was {fillR}");
        // the label draws glyphs: many light pixels in its rect
        var title = shot.Mean(50, 30, 340, 40);
        // A bare piece of panel below the slider and left of the centred children gives the
        // brightness without glyphs, so the title is judged against its own background.
        var panel = shot.Mean(30, 300, 40, 10);
        Assert.True(title.r > panel.r + 0.05f, "the title's glyphs should show");
    });

    [WindowFact]
    public void Pressed_disabled_and_focused_buttons_look_different() => window.Run(() =>
    {
        Assert.True(window.IsOpen, window.Error);
        var w = UiWorld();
        var button = w.Find("Go")!.GetComponent<Button>()!;
        // The using declaration comes before Look, which needs the session: it draws a frame
        // first, so that a state set just before is in the picture it samples.
        using var s = new DesktopSession(w, mute: true) { ReadDevices = false };
        (float r, float g, float b) Look() { s.Frame(1f / 60f); return Shot.Take().Mean(80, 100, 30, 40); }
        var normal = Look();
        // No frame is drawn in between, so this is still the enabled, unfocused button. It must be
        // taken before the state changes below, as it supplies the ring's reference.
        var shot0 = Shot.Take();
        button.AcceptsInput = false;
        var disabled = Look();
        // Enabled again before it gets the focus, so that the ring is looked for on a button that
        // accepts input.
        button.AcceptsInput = true;
        w.UI.SetFocus(button);
        s.Frame(1f / 60f);
        var focusShot = Shot.Take();
        var ring = focusShot.Mean(60, 110, 10, 20); // just outside the button's left edge
        var noRing = shot0.Mean(60, 110, 10, 20);
        // Only the red channel is compared, the strong one in the accent colour.
        Assert.True(disabled.r < normal.r - 0.15f, $"disabled should be dimmer ({normal} -> {disabled})");
        Assert.True(ring.r > noRing.r + 0.2f && ring.r > ring.b + 0.2f, $"the focused button should have an accent ring, was {ring} (without focus {noRing})");
    });

    [WindowFact]
    public void Scrolling_background_shifts_its_texture_by_the_material_offset() => window.Run(() =>
    {
        Assert.True(window.IsOpen, window.Error);
        // a texture: left half red, right half blue
        var px = new byte[8 * 2 * 4];
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 8; x++)
            {
                // For x = 5, y = 1 the index is (8 + 5) * 4 = 52: red at 52 is 0, blue at 54 and
                // alpha at 55 are 255.
                int i = (y * 8 + x) * 4;
                px[i] = (byte)(x < 4 ? 255 : 0); px[i + 2] = (byte)(x < 4 ? 0 : 255); px[i + 3] = 255;
            }
        // Smoothing or mipmaps could mix the two halves, and the patches are expected to be almost
        // pure red or blue.
        var tex = new Texture("halves", 8, 2, px) { Smooth = false, Mipmaps = false };
        var w = GameServices.NewWorld(seed: 4);
        // Set inside the scene's build function, which runs during LoadNow; only after that may
        // the test use it.
        Material? mat = null;
        w.Scenes.Add("bg", world =>
        {
            world.CreateObject("Cam").AddComponent<Camera>();
            var canvas = Kit.Canvas(world);
            // The picture fills the screen, so the patch at x 100..200 samples the texture at
            // about 0.08..0.16 of its width, in the red half.
            var img = Kit.Picture(canvas, "Background", null, Kit.TopLeft, Vector2.Zero, new Vector2(1280, 720));
            mat = new Material("Scroll", Color.White) { MainTexture = tex };
            img.Material = mat;
        });
        w.Scenes.LoadNow(0);
        using var s = new DesktopSession(w, mute: true) { ReadDevices = false };
        s.Frame(1f / 60f);
        var a = Shot.Take().Mean(100, 300, 100, 100);
        // Moves the patch to about 0.58..0.66 of the width, the blue half. The offset of 3.5
        // further down gives 3.58..3.66, which repeats to the same place.
        mat!.MainTextureOffset = new Vector2(0.5f, 0f);
        s.Frame(1f / 60f);
        var b = Shot.Take().Mean(100, 300, 100, 100);
        mat.MainTextureOffset = new Vector2(3.5f, 0f); // offsets are never wrapped: the texture repeats
        s.Frame(1f / 60f);
        var c = Shot.Take().Mean(100, 300, 100, 100);
        Assert.True(a.r > 0.9f && a.b < 0.1f, $"no offset: red on the left, was {a}");
        Assert.True(b.b > 0.9f && b.r < 0.1f, $"half a width on: blue on the left, was {b}");
        Assert.True(c.b > 0.9f && c.r < 0.1f, $"three and a half widths on: blue on the left, was {c}");
    });

    [WindowFact]
    public void A_changing_label_is_laid_out_again_without_allocating_and_long_text_wraps_inside_its_rect() => window.Run(() =>
    {
        Assert.True(window.IsOpen, window.Error);
        var w = UiWorld();
        var canvas = w.Find("TestCanvas")!;
        var speed = Kit.Label(canvas, "Speed", "0", Kit.Center, Vector2.Zero, new Vector2(200, 60), 40f);
        var para = Kit.Label(canvas, "Para", "Drive the bus to the gas station before the time runs out, and mind the stones.",
            Kit.Bottom, new Vector2(0, -20), new Vector2(300, 200), 28f);
        // The strings are made beforehand, since creating them in the measured loop would count as
        // allocation.
        var values = new string[60];
        for (int i = 0; i < values.Length; i++) values[i] = (i * 7).ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var s = new DesktopSession(w, mute: true) { ReadDevices = false };
        // Five full frames warm up the layout and drawing code, so that first-use allocations fall
        // before the count.
        for (int i = 0; i < 5; i++) { speed.Value = values[i]; s.Frame(1f / 60f); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Runs from "35" to "413", so the label also grows from two to three digits (98 to 105)
        // while measured. Draw alone is called, which leaves the rest of a frame out of the count.
        for (int i = 5; i < values.Length; i++) { speed.Value = values[i]; s.Draw(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        var shot = Shot.Take();
        // In the screen rect X and Y are the top left corner, Z the width and W the height, all in
        // pixels.
        var r = para.GetComponent<UiRect>()!.GetScreenRect();
        // glyphs on several rows inside the rect, none outside its sides
        int rowsWithInk = 0;
        // Looks at strips 2 px high, one in every 4 px, and counts those bright enough to hold
        // glyphs.
        for (int y = (int)r.Y; y < (int)(r.Y + r.W); y += 4)
            if (shot.Mean((int)r.X, y, (int)r.Z, 2).r > 0.08f) rowsWithInk++;
        Assert.True(rowsWithInk >= 6, $"the paragraph should wrap onto several lines ({rowsWithInk} inked rows)");
        // This patch ends 10 px short of the left side, and the next starts 10 px past the right
        // one, so soft glyph edges at the border do not fail the test.
        Assert.True(shot.Mean((int)(r.X - 40), (int)r.Y, 30, (int)r.W).r < 0.02f, "no text left of the rect");
        Assert.True(shot.Mean((int)(r.X + r.Z + 10), (int)r.Y, 30, (int)r.W).r < 0.02f, "no text right of the rect");
    });

    [WindowFact]
    public void A_card_and_a_lamp_that_first_show_while_driving_and_a_clock_written_each_frame_draw_without_allocating() => window.Run(() =>
    {
        Assert.True(window.IsOpen, window.Error);
        var w = GameServices.NewWorld(seed: 3);
        SceneObject? card = null, lamp = null;
        Text? clock = null, keys = null;
        w.Scenes.Add("hud", world =>
        {
            var c = world.CreateObject("Cam").AddComponent<Camera>();
            c.ClearToSky = false; c.Background = new Color(0, 0, 0);
            var canvas = Kit.Canvas(world, "Hud");
            // a long hint and a wrapped card text, hidden until driving begins
            card = Kit.Panel(canvas, "Card", Kit.TopLeft, new Vector2(20, 20), new Vector2(600, 300));
            Kit.Label(card, "Hint", "Esc / P pause   |   C camera   |   F1 controls   |   H horn   |   R restart", Kit.Top, new Vector2(0, 10), new Vector2(580, 40), 18f);
            Kit.Label(card, "Story", "Drive the bus to the gas station before the time runs out, and mind the stones on the cliff road.",
                Kit.Top, new Vector2(0, 60), new Vector2(300, 200), 28f);
            // Hidden while the scene is still being built, so that the card's texts are not on
            // show in the frames before the measurement.
            card.SetShown(false);
            // a lamp lit only on a hold, straight ahead; a box beside it shown all along
            lamp = TestScenes.Add(world, "Lamp", Busline.Game.Content.Shapes.Box(new Vector3(1, 1, 1)), new Material("Lamp", new Color(1, 0, 0)) { Unlit = true }, new Vector3(0, 0, 8), false).Owner;
            lamp.SetShown(false);
            TestScenes.Add(world, "Box", Busline.Game.Content.Shapes.Box(new Vector3(1, 1, 1)), new Material("Box", new Color(0, 0, 1)) { Unlit = true }, new Vector3(3, 0, 8), false);
            // a plate shown all along: the drawing code has run once (a first call may allocate on a JIT build)
            Kit.Panel(canvas, "Plate", Kit.TopRight, new Vector2(-20, 20), new Vector2(200, 60));
            clock = Kit.Label(canvas, "Clock", "00 : 00 : 00", Kit.Bottom, new Vector2(0, -40), new Vector2(400, 60), 40f, TextAlign.Center, new Color(1, 1, 1));
            // the key hint, short in the briefing, grows into the autopilot's line when driving begins
            keys = Kit.Label(canvas, "Keys", "Esc / P pause", Kit.Top, new Vector2(0, 340), new Vector2(900, 40), 18f);
        });
        w.Scenes.LoadNow(0);
        using var s = new DesktopSession(w, mute: true) { ReadDevices = false };
        for (int i = 0; i < 3; i++) s.Frame(1f / 60f);
        Assert.Equal(0, s.Scene.HiddenLeft); // the briefing's frames put the hidden lamp's mesh up
        var clockRect = clock!.GetComponent<UiRect>()!.GetScreenRect();
        var cardRect = card!.GetComponent<UiRect>()!.GetScreenRect();
        // The card's area while it is still hidden, to be compared with the same area once it
        // shows.
        var before = Shot.Take().Mean((int)cardRect.X, (int)cardRect.Y, (int)cardRect.Z, (int)cardRect.W);
        var buf = new char[Busline.Game.Progress.HudText.ClockChars];
        clock.SetChars("99 : 99 : 99"); // the clock has run: its label has its own buffer
        s.Draw();
        // The card, the lamp and the longer key text change before the count starts: joining the
        // strings allocates, but what is measured is the first draw that meets them.
        card.SetShown(true);
        lamp!.SetShown(true);
        keys!.Value = Busline.Game.Progress.ControlHint.KeysPilot + "Esc / P pause";
        // Room for 1000 entries, so adding at most 150 never makes the list grow inside the
        // measured loop.
        var dbg = new List<string>(1000);
        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 150; f++)
        {
            long q = GC.GetAllocatedBytesForCurrentThread();
            // Clock writes into the reused buffer and returns the length to pass on, so no string
            // is made. For f = 149 the last two numbers are 1 and 49.
            clock.SetChars(buf.AsSpan(0, Busline.Game.Progress.HudText.Clock(buf, 0, f / 100, f % 100)));
            long q2 = GC.GetAllocatedBytesForCurrentThread();
            s.Draw();
            long q3 = GC.GetAllocatedBytesForCurrentThread();
            // The report itself allocates and so adds to the total, but it is written only once a
            // frame has allocated, when the test fails anyway.
            if (q3 > q) dbg.Add($"{f}: set {q2 - q} draw {q3 - q2}");
        }
        // Read before the next Shot, whose own allocations must not count.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
        var shown = Shot.Take();
        var a = shown.Mean((int)clockRect.X, (int)clockRect.Y, (int)clockRect.Z, (int)clockRect.W);
        // Eights carry more ink than the loop's last time, so the same rect must turn brighter if
        // the new characters reach the screen.
        clock.SetChars("88 : 88 : 88");
        s.Draw();
        var b = Shot.Take().Mean((int)clockRect.X, (int)clockRect.Y, (int)clockRect.Z, (int)clockRect.W);
        Assert.True(bytes == 0, string.Join("; ", dbg));
        Assert.Equal("88 : 88 : 88", clock.Value);
        Assert.True(shown.Mean(630, 350, 20, 20).r > 0.8f, "the lamp shows");
        Assert.True(shown.Mean((int)cardRect.X, (int)cardRect.Y, (int)cardRect.Z, (int)cardRect.W).r > before.r + 0.01f, "the card shows");
        Assert.True(b.r > a.r + 0.005f, $"the clock's new characters are drawn: ink {a.r:0.000} -> {b.r:0.000}");
    });
}
