using Busline.Engine;

namespace Busline.Game.Progress;

/// <summary>On the completion panel: each time the panel is shown after a drive, keeps the drive's time in the results
/// file and writes the result into the panel's line ("Time 1:23.4 · 0 hits · Best 1:10.2").</summary>
public sealed class MissionResultText : Component
{
    /// <summary>The line to write (the panel's "Line" text when unset).</summary>
    public Text? line;
    /// <summary>The colour the line takes once it carries a result (it is the point of the panel).</summary>
    public Color strong = Color.White;
    /// <summary>What the drive was judged on, for tests: the time kept and whether it beat the old best.</summary>
    public float LastSeconds { get; private set; }
    /// <summary>True when the last drive set a new best.</summary>
    public bool LastWasBest { get; private set; }
    bool recorded;

    /// <summary>Room for the longest line: "Time 1234:56.7  ·  12345 hits  ·  Best 1234:56.7".</summary>
    const int LineRoom = 96;

    /// <summary>Made ready while the briefing shows (the panel is hidden then): the line found, the results file opened and
    /// its writer made, the line's characters given room, so that a won drive's end makes nothing.</summary>
    public void Prepare()
    {
        line ??= FindLine();
        line?.ReserveChars(LineRoom);
        MissionResults.Of(World);
    }

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        // the panel is built shown and hidden before the drive starts, when the drive's start may still be the last
        // scene's: only a won drive counts, once per scene
        if (recorded) return;
        var controller = World.FindFirst<level1panel>();
        if (controller is null || !controller.HasWon) return;
        var reason = World.Service<Mission.FailureReason>();
        float seconds = (float)(World.Time.Clock - reason.DriveStart);
        if (seconds <= 0f) return;
        int mission = controller.selected;
        if (mission < 0 || mission > 4) return;
        recorded = true;
        line ??= FindLine();

        var counter = World.FindFirst<ShowCollision>();
        int hits = counter is not null ? counter.collCount : 0;
        var results = MissionResults.Of(World);
        string key = MissionResults.MissionKey(mission);
        results.TryGet(key, out var before);
        LastSeconds = seconds;
        LastWasBest = results.RecordTime(key, seconds, hits, World.Log);

        if (line is null) return;
        // "Time 1:23.4  ·  0 hits  ·  Best 1:10.2", written as characters
        Span<char> text = stackalloc char[LineRoom];
        int n = Put(text, 0, "Time ");
        n += MissionResults.FormatTime(text[n..], seconds);
        n = Put(text, n, "  ·  ");
        hits.TryFormat(text[n..], out int digits, default, System.Globalization.CultureInfo.InvariantCulture);
        n += digits;
        n = Put(text, n, hits == 1 ? " hit  ·  " : " hits  ·  ");
        if (LastWasBest) n = Put(text, n, before.HasTime ? "New best!" : "First finish!");
        else
        {
            n = Put(text, n, "Best ");
            n += MissionResults.FormatTime(text[n..], before.Seconds);
        }
        line.SetChars(text[..n]);
        line.Bold = true;
        line.Color = strong;
    }

    static int Put(Span<char> into, int at, string s)
    {
        s.AsSpan().CopyTo(into[at..]);
        return at + s.Length;
    }

    Text? FindLine()
    {
        var all = new List<Text>();
        Owner.FindAllBelow(all, includeInactive: true);
        foreach (var t in all) if (t.Owner.Name == "Line") return t;
        return null;
    }
}

/// <summary>On the mission list: writes each mission's best time from the results file into its card, and on a
/// locked card which mission opens it.</summary>
public sealed class MissionBestLabels : Component
{
    /// <summary>The best-time label of each mission card, by mission index (null where a mission has no time).</summary>
    public Text?[] best = [];
    /// <summary>The line on each card's lock, by mission index (null for the first mission, always open).</summary>
    public Text?[] unlockHint = [];
    /// <summary>The missions' titles, by mission index.</summary>
    public string[] titles = [];

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        // each time the list opens: a drive may have set a new best since
        var results = MissionResults.Of(World);
        for (int i = 0; i < best.Length; i++)
        {
            var label = best[i];
            if (label is null) continue;
            label.Value = results.TryGet(MissionResults.MissionKey(i), out var r) && r.HasTime
                ? "Best " + MissionResults.FormatTime(r.Seconds)
                : "";
        }
        for (int i = 0; i < unlockHint.Length; i++)
        {
            var label = unlockHint[i];
            if (label is null || i == 0) continue;
            string before = i - 1 < titles.Length ? titles[i - 1] : "the mission before";
            label.Value = "Finish " + before + " to unlock";
        }
    }
}
