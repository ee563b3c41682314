using Busline.Desktop.Window;
using Busline.Engine;

namespace Busline.Desktop.Tests.Window;

[Collection("Window")]
public sealed class RenderTests
{
    readonly WindowFixture window;
    public RenderTests(WindowFixture window) { this.window = window; window.ResetSize(); }

    static Shot Run(World world, int frames = 3)
    {
        using var session = new DesktopSession(world, mute: true) { ReadDevices = false };
        for (int i = 0; i < frames; i++) session.Frame(1f / 60f);
        return Shot.Take();
    }

    [WindowFact]
    public void Object_at_plus_x_appears_right_of_centre()
    {
        Assert.True(window.IsOpen, window.Error);
        var shot = Run(TestScenes.Boxes());
        Shot.Save("/tmp/busline-boxes.png");
        var right = shot.Mean(900 - 30, 360 - 30, 60, 60);
        var left = shot.Mean(380 - 30, 360 - 30, 60, 60);
        Assert.True(right.r > 0.4f && right.b < 0.3f, $"right of centre should be the red box, was {right}");
        Assert.True(left.b > 0.4f && left.r < 0.3f, $"left of centre should be the blue box, was {left}");
    }
}
