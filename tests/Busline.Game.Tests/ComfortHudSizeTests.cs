using System.Numerics;
using Busline.Engine;
using Busline.Game.Scenes;
using Busline.Game.Settings;

namespace Busline.Game.Tests.Comfort;

/// <summary>The largest HUD size on small and large windows: nothing covers anything else.</summary>
public sealed class ComfortHudSizeTests
{
    static Vector4 Rect(World w, string name) => w.FindIncludingInactive(name)!.GetComponent<UiRect>()!.GetScreenRect();

    static bool Overlap(Vector4 a, Vector4 b) => a.X < b.X + b.Z && b.X < a.X + a.Z && a.Y < b.Y + b.W && b.Y < a.Y + a.W;

    static World Bus(int width, int height, float hud)
    {
        var w = BuildList.NewWorld(new MemoryPrefStore(), seed: 4);
        w.Log.Echo = false;
        var s = w.Service<PlayerSettings>();
        s.HudScale = hud;
        s.OnScreenControls = OnScreenControls.Always;
        w.App.ScreenWidth = width; w.App.ScreenHeight = height;
        Assert.True(w.Scenes.LoadNow("bus"));
        w.Frame(0.02f); w.Frame(0.02f);
        return w;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void At_the_largest_HUD_size_the_driving_HUD_keeps_apart(int width, int height)
    {
        var w = Bus(width, height, PlayerSettings.MaxHud);
        // the briefing sits clear of the countdown it introduces
        Assert.False(Overlap(Rect(w, "TimerDisplay"), w.FindIncludingInactive("BriefingPanel")!.Transform.Find("Card")!.Owner.GetComponent<UiRect>()!.GetScreenRect()),
            "the briefing covers the countdown");
        w.FindFirst<Busline.Game.Progress.level1panel>()!.ok();
        w.Frame(0.02f);
        var names = new[] { "PauseButton", "TimerDisplay", "CameraButton", "Speedometer", "GasPedal", "BrakePedal", "HandbrakeButton", "Arrows" };
        foreach (var n in names) Assert.True(w.FindIncludingInactive(n)!.IsShown, n + " is hidden");
        for (int i = 0; i < names.Length; i++)
        {
            var a = Rect(w, names[i]);
            Assert.True(a.X >= 0 && a.Y >= 0 && a.X + a.Z <= width && a.Y + a.W <= height, names[i] + " leaves the screen");
            for (int j = i + 1; j < names.Length; j++)
                Assert.False(Overlap(a, Rect(w, names[j])), $"{names[i]} overlaps {names[j]} at {width}x{height}");
        }
    }

    [Theory]
    [InlineData(1280, 720, 1.5f)]
    [InlineData(800, 600, 1.5f)]
    [InlineData(1920, 1080, 1.25f)]
    [InlineData(1280, 720, 1f)]
    public void The_controls_card_stays_on_the_screen_at_every_HUD_size(int width, int height, float hud)
    {
        var w = Bus(width, height, hud);
        w.FindFirst<Busline.Game.Progress.level1panel>()!.ok();
        w.Input.SetKey(Key.F1, true); w.Frame(0.02f); w.Input.SetKey(Key.F1, false); w.Frame(0.02f);
        Assert.True(w.FindIncludingInactive("ControlsCard")!.IsShown);
        var card = Rect(w, "ControlsCard");
        Assert.True(card.X >= 0 && card.Y >= 0 && card.X + card.Z <= width && card.Y + card.W <= height, $"the card {card} leaves the {width}x{height} screen");
    }
}
