/*
 * Checks that a canvas scales its 1280x720 layout to fit screens of any shape, and that a button
 * anchored to a corner stays visible.
 */
using System.Numerics;
using Busline.Engine;

namespace Busline.Engine.Tests;

public class CanvasTests
{
    /// <summary>
    /// The scale is the smaller of width/1280 and height/720: for 720x900 that is 0.5625 against
    /// 1.25, so 0.5625.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(2560, 720, 1f)]    // very wide: the height decides
    [InlineData(720, 900, 0.5625f)] // portrait: the width decides
    public void The_reference_rectangle_always_fits_the_screen(int w, int h, float scale)
    {
        var world = new World();
        world.App.ScreenWidth = w; world.App.ScreenHeight = h;
        var go = world.CreateObject("c");
        var canvas = go.AddComponent<Canvas>();
        Assert.Equal(scale, canvas.Scale, 4);
        var size = canvas.Size;
        Assert.True(size.X >= 1280f - 0.01f && size.Y >= 720f - 0.01f, $"canvas {size} is smaller than the layout");

        // a button anchored at the bottom right stays on screen
        var b = go.CreateChild("b").AddComponent<UiRect>().At(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, 64));
        // Z and W are the width and height, so X + Z is the right edge and Y + W the bottom.
        var r = b.GetScreenRect();
        Assert.InRange(r.X + r.Z, 0f, w + 0.01f);
        Assert.InRange(r.Y + r.W, 0f, h + 0.01f);
    }
}
