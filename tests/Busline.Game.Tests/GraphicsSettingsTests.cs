/*
 * Checks how graphics choices are made, saved and read back, from clicks in the display panel down
 * to the JSON text and the start-up timing rule. The panel test drives a ComfortMenu on a
 * temporary folder, then loads that folder into a second PlayerSettings to see what reached the
 * disk. The parsing tests go through TryParse, and one of them passes a SettingsEntries that
 * collects a problem per bad entry. Expected values come mostly from GraphicsSettings.For and
 * GraphicsSettings.Today, compared whole, so a field that changes by accident fails a test too.
 */
using System.Text.Json;
using Busline.Engine;
using Busline.Game.Settings;

namespace Busline.Game.Tests.Comfort;

public sealed class GraphicsSettingsTests : IDisposable
{
    /// <summary>
    /// The GUID keeps cases apart, as xUnit builds a new instance for each. This is just a name: a
    /// test that writes here itself has to create the folder first.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "busline-graphics-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Cases that never wrote have no folder to delete. The DirectoryNotFoundException this raises
    /// is an IOException, so it is swallowed and does not fail the case.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// The label is a Text somewhere below the button's object, and includeInactive finds it even
    /// while that object is hidden.
    /// </summary>
    static string PresetLabel(ComfortMenu m) => m.World.Find("GraphicsPreset")!.FindBelow<Text>(includeInactive: true)!.Value;

    [Fact]
    public void The_display_panel_cycles_the_presets_and_turns_shadows_off_and_the_choice_is_saved()
    {
        var m = new ComfortMenu(dir);
        m.Click("DisplayButton");
        // nothing chosen yet and no timing ran: the panel names the drawing in force, not "Custom"
        Assert.Equal("Low", PresetLabel(m));
        Assert.Equal(GraphicsSettings.For(GraphicsPreset.Low), m.Settings.Graphics);
        // A click steps on from the preset in force, so Low gives way to Medium although the
        // player had chosen nothing.
        m.Click("GraphicsPreset");
        Assert.Equal(GraphicsSettings.For(GraphicsPreset.Medium), m.Settings.Graphics);
        Assert.Equal(1f, m.Settings.Display.RenderScale);
        Assert.Equal("100%", m.TextOf("ScaleValue"));
        Assert.True(m.World.Find("Shadows")!.GetComponent<Toggle>()!.IsOn);
        // One changed entry is enough to lose the preset's name: the value becomes Custom while
        // its other fields stay at medium's.
        m.Click("Shadows");
        Assert.Equal(GraphicsSettings.For(GraphicsPreset.Medium) with { Preset = GraphicsPreset.Custom, Shadows = ShadowLevel.Off }, m.Settings.Graphics);
        Assert.Equal("Custom", PresetLabel(m));
        // shadows back on: the settings are the medium preset's again, and named so
        m.Click("Shadows");
        Assert.Equal(GraphicsSettings.For(GraphicsPreset.Medium), m.Settings.Graphics);
        Assert.Equal("Medium", PresetLabel(m));
        // This reaches High because the restored settings count as Medium again, and the cycle
        // goes on from there.
        m.Click("GraphicsPreset");
        Assert.Equal(GraphicsSettings.For(GraphicsPreset.High), m.Settings.Graphics);
        // Off and on again from High has to bring back High's own shadow level. A toggle that
        // restored one fixed level would pass the Medium round above and fail here.
        m.Click("Shadows");
        m.Click("Shadows");
        Assert.Equal(GraphicsSettings.For(GraphicsPreset.High), m.Settings.Graphics);
        // The third click leaves shadows off, so a Custom value is what gets saved and not a plain
        // preset name.
        m.Click("Shadows");
        Assert.False(m.World.Find("Shadows")!.GetComponent<Toggle>()!.IsOn);
        m.Click("BackButton");

        // A second object shares nothing with the menu but the folder, so what it holds came from
        // the disk.
        var again = new PlayerSettings();
        again.Load(dir, new Log { Echo = false });
        Assert.True(again.GraphicsChosen);
        Assert.Equal(m.Settings.Graphics, again.Graphics);
        Assert.Equal(GraphicsPreset.Custom, again.Graphics.Preset);
    }

    /// <summary>
    /// Parses text that must be acceptable; if it is not, the parser's own problem text becomes the
    /// failure message.
    /// </summary>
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
        // Leaving the entry out keeps "not chosen" apart from a choice of Low, whose values equal
        // the default's and could not tell the two apart.
        Assert.DoesNotContain("\"graphics\"", fresh.ToJson());
        // the first start then times the machine; nothing was chosen for it

        var a = new PlayerSettings { Graphics = GraphicsSettings.For(GraphicsPreset.High), GraphicsChosen = true };
        var b = Parsed(a.ToJson());
        Assert.True(b.GraphicsChosen);
        Assert.Equal(GraphicsSettings.For(GraphicsPreset.High), b.Graphics);

        // Two fields differ from medium here, so writing just a preset name would lose the 800 and
        // the missing shadows.
        var custom = new PlayerSettings { Graphics = GraphicsSettings.For(GraphicsPreset.Medium) with { Preset = GraphicsPreset.Custom, Shadows = ShadowLevel.Off, DrawDistance = 800f }, GraphicsChosen = true };
        Assert.Equal(custom.Graphics, Parsed(custom.ToJson()).Graphics);
    }

    /// <summary>
    /// Preset takes part in the comparison, so an expected value built from Today needs its name
    /// changed as well.
    /// </summary>
    static GraphicsSettings Custom(GraphicsSettings g) => g with { Preset = GraphicsPreset.Custom };

    /// <summary>
    /// A row holds the JSON for the graphics entry, the settings expected, whether they count as
    /// chosen, and how the reported problems begin. The problems are listed in the order they are
    /// reported, which need not be the order in the JSON: in the row with two bad entries,
    /// drawDistance stands first in the text but antiAlias is reported first.
    /// </summary>
    public static TheoryData<string, GraphicsSettings, bool, string[]> Entries => new()
    {
        // a preset's own values stand, whatever single entries say beside it
        { """{"preset": "low", "shadows": "high"}""", GraphicsSettings.For(GraphicsPreset.Low), true, new string[0] },
        { """{"preset": "high"}""", GraphicsSettings.For(GraphicsPreset.High), true, new string[0] },
        // an unknown preset word, a wrong type or no object: reported, the default stays and nothing counts as chosen
        { """{"preset": "ultra"}""", GraphicsSettings.Today, false, new[] { "\"graphics.preset\" = \"ultra\"" } },
        { """{"preset": 3, "shadows": "high"}""", GraphicsSettings.Today, false, new[] { "\"graphics.preset\" = 3" } },
        { "[]", GraphicsSettings.Today, false, new[] { "\"graphics\" = []" } },
        // custom: each entry is checked on its own, a bad one is reported and keeps its old value
        { """{"preset": "custom", "shadows": "medium", "drawDistance": 9999, "antiAlias": "yes"}""", Custom(GraphicsSettings.Today with { Shadows = ShadowLevel.Medium }), true, new[] { "\"graphics.antiAlias\" = \"yes\"", "\"graphics.drawDistance\" = 9999" } },
        { """{"preset": "custom", "drawDistance": 250, "lightShafts": false}""", Custom(GraphicsSettings.Today with { DrawDistance = 250f, LightShafts = false }), true, new string[0] },
        // custom values that equal a preset are that preset
        { """{"preset": "custom", "shadows": "high", "antiAlias": true, "drawDistance": 1000}""", GraphicsSettings.For(GraphicsPreset.High), true, new string[0] },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void The_graphics_entry_is_read_entry_by_entry(string entry, GraphicsSettings expected, bool chosen, string[] problems)
    {
        var s = new PlayerSettings();
        var entries = new SettingsEntries();
        // The row's text is spliced in as the value, so "[]" becomes {"graphics": []}. TryParse
        // succeeds even for bad rows: a wrong graphics entry is reported in the entries and does
        // not reject the settings as a whole.
        Assert.True(s.TryParse("{\"graphics\": " + entry + "}", out var bad, entries), bad);
        Assert.Equal(expected, s.Graphics);
        Assert.Equal(chosen, s.GraphicsChosen);
        // Comparing the counts first catches a surplus problem and keeps the loop's index within
        // both lists.
        Assert.Equal(problems.Length, entries.Problems.Count);
        for (int i = 0; i < problems.Length; i++) Assert.StartsWith(problems[i], entries.Problems[i]);
    }

    [Fact]
    public void An_unknown_preset_in_the_file_gets_one_log_line_and_the_game_draws_the_default()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, PlayerSettings.FileName), """{"graphics": {"preset": "ultra"}}""");
        var log = new Log { Echo = false };
        var s = new PlayerSettings();
        s.Load(dir, log);
        // Single with a filter fails on no match as well as on two, so the player gets exactly one
        // line about it. That line must name both the rejected word and the preset used instead.
        var line = Assert.Single(log.Lines, l => l.Contains("graphics"));
        Assert.Contains("\"ultra\"", line);
        Assert.Contains("low preset", line);
        Assert.Equal(GraphicsSettings.Today, s.Graphics);
        Assert.False(s.GraphicsChosen);
    }

    /// <summary>
    /// A longer time means a slower machine and a lower preset. NaN and 0 are no usable measurement
    /// and give Medium; a bare less-than test would count 0 among the fastest machines. The exact
    /// limits are not pinned, just that they fall between 5 and 14 and between 14 and 35.
    /// </summary>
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
        // low is the drawing from before presets, so it costs what that did
        Assert.Equal(GraphicsSettings.Today, low);
        // no preset makes the picture go through one more copy than today's
        Assert.Equal(1f, GraphicsSettings.RenderScaleOf(GraphicsPreset.Low));
        // The shadow comparison works on the enum's numeric order, so the levels of ShadowLevel
        // must stay declared from cheap to dear.
        Assert.True(med.Shadows < high.Shadows && med.DrawDistance < high.DrawDistance);
        Assert.True(med.AntiAlias && high.AntiAlias);
    }
}
