using System.Text.Json;
using Busline.Engine;
using Busline.Game.Settings;

namespace Busline.Game.Tests.Comfort;

public sealed class GraphicsSettingsTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "busline-graphics-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void The_display_panel_cycles_the_presets_and_turns_shadows_off_and_the_choice_is_saved()
    {
        var m = new ComfortMenu(dir);
        m.Click("DisplayButton");
        m.Click("GraphicsPreset");
        Assert.Equal(GraphicsSettings.For(GraphicsPreset.Low), m.Settings.Graphics);
        Assert.Equal(GraphicsSettings.RenderScaleOf(GraphicsPreset.Low), m.Settings.Display.RenderScale);
        Assert.Equal("100%", m.TextOf("ScaleValue"));
        Assert.False(m.World.Find("Shadows")!.GetComponent<Toggle>()!.IsOn);
        m.Click("GraphicsPreset");
        Assert.Equal(GraphicsSettings.For(GraphicsPreset.Medium), m.Settings.Graphics);
        Assert.Equal(1f, m.Settings.Display.RenderScale);
        Assert.True(m.World.Find("Shadows")!.GetComponent<Toggle>()!.IsOn);
        m.Click("Shadows");
        Assert.Equal(GraphicsSettings.For(GraphicsPreset.Medium) with { Preset = GraphicsPreset.Custom, Shadows = ShadowLevel.Off }, m.Settings.Graphics);
        m.Click("BackButton");

        var again = new PlayerSettings();
        again.Load(dir, new Log { Echo = false });
        Assert.True(again.GraphicsChosen);
        Assert.Equal(m.Settings.Graphics, again.Graphics);
    }

    static PlayerSettings Parsed(string json)
    {
        var s = new PlayerSettings();
        Assert.True(s.TryParse(json, out var problem), problem);
        return s;
    }

    [Fact]
    public void A_chosen_preset_survives_the_settings_file_and_an_unchosen_one_is_not_written()
    {
        var fresh = new PlayerSettings();
        Assert.False(fresh.GraphicsChosen);
        Assert.DoesNotContain("\"graphics\"", fresh.ToJson());
        // the first start then times the machine; nothing was chosen for it

        var a = new PlayerSettings { Graphics = GraphicsSettings.For(GraphicsPreset.High), GraphicsChosen = true };
        var b = Parsed(a.ToJson());
        Assert.True(b.GraphicsChosen);
        Assert.Equal(GraphicsSettings.For(GraphicsPreset.High), b.Graphics);

        var custom = new PlayerSettings { Graphics = GraphicsSettings.For(GraphicsPreset.Medium) with { Preset = GraphicsPreset.Custom, Shadows = ShadowLevel.Off, DrawDistance = 800f }, GraphicsChosen = true };
        Assert.Equal(custom.Graphics, Parsed(custom.ToJson()).Graphics);
    }

    public static TheoryData<string, GraphicsSettings> Entries => new()
    {
        // a preset's own values stand, whatever single entries say beside it
        { """{"preset": "low", "shadows": "high"}""", GraphicsSettings.For(GraphicsPreset.Low) },
        // an unknown preset word or a wrong type keeps the default
        { """{"preset": "ultra"}""", GraphicsSettings.Today },
        { """{"preset": 3}""", GraphicsSettings.Today },
        { "[]", GraphicsSettings.Today },
        // custom: each entry is checked on its own, a bad one keeps its old value
        { """{"preset": "custom", "shadows": "medium", "drawDistance": 9999, "antiAlias": "yes"}""", GraphicsSettings.Today with { Shadows = ShadowLevel.Medium } },
        { """{"preset": "custom", "drawDistance": 250, "lightShafts": false}""", GraphicsSettings.Today with { DrawDistance = 250f, LightShafts = false } },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void The_graphics_entry_is_read_entry_by_entry(string entry, GraphicsSettings expected)
    {
        using var doc = JsonDocument.Parse(entry);
        var got = GraphicsSettings.Read(doc.RootElement, GraphicsSettings.Today);
        Assert.Equal(expected, got);
    }

    [Theory]
    [InlineData(5.0, GraphicsPreset.High)]
    [InlineData(14.0, GraphicsPreset.Medium)]
    [InlineData(35.0, GraphicsPreset.Low)]
    [InlineData(double.NaN, GraphicsPreset.Medium)]
    [InlineData(0.0, GraphicsPreset.Medium)]
    public void The_first_start_timing_picks_a_preset(double ms, GraphicsPreset expected) =>
        Assert.Equal(expected, GraphicsSettings.FromTiming(ms));

    [Fact]
    public void Presets_rise_in_cost_and_low_is_no_dearer_than_today()
    {
        var low = GraphicsSettings.For(GraphicsPreset.Low);
        var med = GraphicsSettings.For(GraphicsPreset.Medium);
        var high = GraphicsSettings.For(GraphicsPreset.High);
        Assert.Equal(ShadowLevel.Off, low.Shadows);
        Assert.False(low.AntiAlias);
        Assert.True(low.DrawDistance <= GraphicsSettings.Today.DrawDistance);
        // no preset makes the picture go through one more copy than today's
        Assert.Equal(1f, GraphicsSettings.RenderScaleOf(GraphicsPreset.Low));
        Assert.True(med.Shadows < high.Shadows && med.DrawDistance < high.DrawDistance);
        Assert.True(med.AntiAlias && high.AntiAlias);
    }
}
