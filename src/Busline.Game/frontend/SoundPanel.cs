using System.Globalization;
using System.Numerics;
using Busline.Engine;
using Busline.Game.Settings;

namespace Busline.Game.Frontend;

/// <summary>Effects and engine volume: two sliders with a decibel taper, the left end silent.</summary>
/// <remarks>The music has one control only, the settings page's "Music volume" slider; this panel says so instead of
/// holding a second one that a player could take for something else.</remarks>
public sealed class SoundPanel : SettingsPanel
{
    static readonly AudioGroup[] Groups = { AudioGroup.Effects, AudioGroup.Engine };
    readonly Slider?[] sliders = new Slider?[2];
    readonly Text?[] values = new Text?[2];

    /// <summary>Builds the panel (closed) on a canvas.</summary>
    public static SoundPanel Build(World world, SceneObject canvas)
    {
        var (p, card) = Frame<SoundPanel>(canvas, "SoundPanel", new Vector2(640, 480), "Sound");
        string[] names = { "Effects", "Engine" };
        for (int i = 0; i < Groups.Length; i++)
        {
            float y = 88 + i * 104;
            Caption(card, names[i] + "Caption", names[i], y);
            p.values[i] = Ui.Label(card, names[i] + "Value", "", Ui.TopRight, new Vector2(-40, y), new Vector2(140, 44), 24f, TextAlign.Right, bold: true);
            var slider = Ui.Slider(card, names[i] + "Volume", Ui.TopLeft, new Vector2(40, y + 44), new Vector2(560, 44), 1f);
            var group = Groups[i];
            int index = i;
            slider.OnValueChanged(v =>
            {
                world.Service<PlayerSettings>().SetVolume(group, v, world.Service<AudioMixer>());
                p.Show(index);
            });
            p.sliders[i] = slider;
        }
        Ui.Label(card, "MusicNote", "Music: the Music volume slider on the settings page", Ui.TopLeft, new Vector2(40, 310), new Vector2(560, 40), 22f, TextAlign.Left, Ui.MutedText);
        p.View!.AddComponent<DefaultFocus>().first = p.sliders[0];
        Ui.Button(card, "BackButton", "Back", Ui.Bottom, new Vector2(0, -24), new Vector2(220, 56), p.Close, accent: true);
        return p;
    }

    /// <inheritdoc/>
    protected override void Opened()
    {
        var s = World.Service<PlayerSettings>();
        for (int i = 0; i < Groups.Length; i++)
        {
            if (sliders[i] is Slider slider) slider.Value = s.Volume(Groups[i]);
            Show(i);
        }
    }

    void Show(int i)
    {
        if (values[i] is Text t) t.Value = Describe(World.Service<PlayerSettings>().Volume(Groups[i]));
    }

    /// <summary>A slider value as the player reads it: "Off", or the level in decibels.</summary>
    public static string Describe(float slider)
    {
        float g = AudioMixer.Taper(slider);
        if (g <= 0f) return "Off";
        float db = 20f * MathF.Log10(g);
        return db > -0.5f ? "0 dB" : Math.Round(db).ToString("0", CultureInfo.InvariantCulture).Replace("-", "\u2212") + " dB";
    }
}
