using Busline.Desktop.Window;

namespace Busline.Desktop.Tests.Window;

/// <summary>The short line a screenshot leaves on screen must not hide the speedometer the player is reading.</summary>
public sealed class NoteBoxTests
{
    // screen size, HUD size setting; the note is the usual "Screenshot saved: screenshots/screenshot-0001.png" (~520 px)
    [Theory]
    [InlineData(1280, 720, 1.0f)]
    [InlineData(1280, 720, 1.5f)]
    [InlineData(1920, 1080, 1.0f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(1024, 768, 1.0f)]
    public void A_note_lies_inside_the_screen_and_clear_of_the_speedometer_corner(int w, int h, float hud)
    {
        var box = DesktopSession.NoteBox(520f, w, h);
        // the speedometer: 190 x 104 UI units, 20 from the bottom-left corner, on a 1280x720 reference fitted inside
        float s = MathF.Min(w / 1280f, h / 720f) * hud;
        float speedRight = (20 + 190) * s, speedTop = h - (20 + 104) * s;
        Assert.True(box.X >= speedRight || box.Y + box.Height <= speedTop, $"note at x {box.X}..{box.X + box.Width} over the speedometer (right edge {speedRight})");
        Assert.InRange(box.X, 16f, w - box.Width - 16f);
        Assert.InRange(box.Y + box.Height, h / 2f, h);
        Assert.Equal(w / 2f, box.X + box.Width / 2f, 1f);
    }

    [Fact]
    public void A_note_wider_than_the_screen_starts_at_the_left_margin_so_its_start_stays_readable()
    {
        var box = DesktopSession.NoteBox(2000f, 1280, 720);
        Assert.Equal(16f, box.X);
    }
}
