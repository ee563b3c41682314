/*
 * Build lays out the card once, with the three path texts left empty, and stores those texts on
 * the panel. Opened later fills them from the GameFolders service, so the paths are read when the
 * panel is shown and not when it is built. The Show buttons ask the same service again at the
 * click and pass the folder to Open.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Settings;

namespace Busline.Game.Frontend;

/// <summary>Settings → About: the version, where the game keeps its files (with buttons that show the folders), the
/// credits and the licence.</summary>
public sealed class AboutPanel : SettingsPanel
{
    /// <summary>
    /// Build assigns these only after Frame has made the panel, so Opened checks each for null
    /// before writing to it.
    /// </summary>
    Text? configText, dataText, logText;

    /// <summary>The credits line.</summary>
    public const string Credits = "Made by the Busline developers. Every mesh, texture and sound is made by the game itself. "
        + "Text is set in DejaVu Sans (Bitstream Vera licence), or in your system's own sans-serif face.";
    /// <summary>The licence line.</summary>
    public const string Licence = "Free software under the MIT licence: use, copy, change and share it. The full text is in the LICENSE file.";

    /// <summary>Builds the panel (closed) on a canvas.</summary>
    public static AboutPanel Build(World world, SceneObject canvas)
    {
        var (p, card) = Frame<AboutPanel>(canvas, "AboutPanel", new Vector2(900, 640), "About");
        Ui.Label(card, "Version", "Busline " + GameVersion.Text, Ui.Top, new Vector2(0, 70), new Vector2(820, 40), 28f, color: Ui.AccentColor, bold: true);
        // Rows step by 88: a row fills y to y + 84 (caption 34, path 48 from y + 36), so this one
        // ends at 210, just above the next at 214.
        p.configText = Row(card, "Settings", "Settings", 126, () => p.Open(world.Service<GameFolders>().Config));
        p.dataText = Row(card, "Data", "Saves and screenshots", 214, () => p.Open(world.Service<GameFolders>().Data));
        // Null leaves out the Show button, as this row names a file and Open takes a folder.
        p.logText = Row(card, "Log", "Log for bug reports", 302, null);
        var credits = Ui.Label(card, "Credits", Credits, Ui.TopLeft, new Vector2(40, 392), new Vector2(820, 60), 19f, TextAlign.Left, Ui.MutedText);
        credits.Wrap = true;
        var licence = Ui.Label(card, "Licence", Licence, Ui.TopLeft, new Vector2(40, 462), new Vector2(820, 60), 19f, TextAlign.Left, Ui.MutedText);
        licence.Wrap = true;
        var back = Ui.Button(card, "BackButton", "Back", Ui.Bottom, new Vector2(0, -24), new Vector2(220, 56), p.Close, accent: true);
        p.View!.AddComponent<UI.DefaultFocus>().first = back;
        return p;
    }

    // a caption, the path under it, and (for a folder) a button that shows it
    static Text Row(SceneObject card, string name, string caption, float y, Action? open)
    {
        Ui.Label(card, name + "Caption", caption, Ui.TopLeft, new Vector2(40, y), new Vector2(600, 34), 23f, TextAlign.Left, bold: true);
        var path = Ui.Label(card, name + "Path", "", Ui.TopLeft, new Vector2(40, y + 36), new Vector2(660, 48), 18f, TextAlign.Left, Ui.MutedText);
        path.Wrap = true;
        // On the 900 wide card the button starts at x = 730, clear of the path text, which ends at
        // 700.
        if (open is not null) Ui.Button(card, name + "Open", "Show", Ui.TopRight, new Vector2(-40, y + 8), new Vector2(130, 52), open, fontSize: 22f);
        return path;
    }

    /// <summary>
    /// With no home folder the argument is null and the click does nothing.
    /// </summary>
    void Open(string? folder)
    {
        if (folder is not null) World.App.OpenFolder(folder);
    }

    /// <inheritdoc/>
    protected override void Opened()
    {
        var f = World.Service<GameFolders>();
        // The null test must come first, since Path.Combine throws on null. The text names the
        // settings file, while the button opens its folder.
        if (configText is not null) configText.Value = f.Config is null ? "not kept (no home folder)" : Path.Combine(f.Config, PlayerSettings.FileName);
        if (dataText is not null) dataText.Value = f.Data ?? "not kept (no home folder)";
        if (logText is not null) logText.Value = f.LogFile ?? "none";
    }
}
