using Busline.Engine;
using Busline.Game.Mission;

namespace Busline.Game.Progress;

/// <summary>On the failure panel: writes why and when the mission was lost into the panel's line each time the panel is shown.</summary>
public sealed class FailureReasonText : Component
{
    /// <summary>The line to write (the panel's "Line" text when unset).</summary>
    public Text? line;
    string fallback = "";

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        // built in the scene's build, before the first frame: the clock stands still until the drive starts
        World.Service<FailureReason>().StartDrive(World.Time.Clock);
        line ??= FindLine();
        if (line is not null) fallback = line.Value;
        line?.ReserveChars(FailureReason.LineRoom);
    }

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        line ??= FindLine();
        if (line is null) return;
        // written as characters: the panel comes up mid-drive
        Span<char> text = stackalloc char[FailureReason.LineRoom];
        int n = World.Service<FailureReason>().Line(text);
        if (n > 0) line.SetChars(text[..n]);
        else line.Value = fallback;
        // the reason is the point of the panel: say it plainly, not in the quiet colour
        line.Bold = n > 0;
        if (n > 0) line.Color = Ui.TextColor;
    }

    Text? FindLine()
    {
        var texts = new List<Text>();
        Owner.FindAllBelow(texts, includeInactive: true);
        foreach (var t in texts) if (t.Owner.Name == "Line") return t;
        return null;
    }

    /// <summary>Adds the reason line to a failure panel built by the driving scene.</summary>
    public static FailureReasonText Attach(SceneObject failedPanel) => failedPanel.AddComponent<FailureReasonText>();
}
