using Busline.Engine;

namespace Busline.Game.Line;

/// <summary>What the line shows the driver: the timetable board (clock, next stop, its time, early or late, the
/// load, the stop request lamp), the bus's own display with the announcements, short hints, and the result card.</summary>
/// <remarks>Texts are rebuilt only when what they show has changed.</remarks>
public sealed class LineHud : Component, IEveryFrame
{
    /// <summary>The service clock.</summary>
    public Text Clock = null!;
    /// <summary>The next stop's name.</summary>
    public Text NextStop = null!;
    /// <summary>The next stop's time.</summary>
    public Text Due = null!;
    /// <summary>Early or late.</summary>
    public Text Late = null!;
    /// <summary>Passengers aboard.</summary>
    public Text Load = null!;
    /// <summary>The stop request lamp (shown when lit).</summary>
    public SceneObject BellLamp = null!;
    /// <summary>The bus's display: "Next stop" with the name.</summary>
    public Text Display = null!;
    /// <summary>A short hint (hidden when empty).</summary>
    public Text HintText = null!;
    /// <summary>The hint's plate.</summary>
    public SceneObject HintPlate = null!;
    /// <summary>The doors' on-screen button's label.</summary>
    public Text? DoorLabel;
    /// <summary>The doors' on-screen button.</summary>
    public SceneObject? DoorButton;
    /// <summary>The timetable board (put away under the result card).</summary>
    public SceneObject? Board;
    /// <summary>The bus's display's plate (put away under the result card).</summary>
    public SceneObject? DisplayPlate;

    /// <summary>The result card (hidden until the end).</summary>
    public SceneObject Card = null!;
    /// <summary>Its title.</summary>
    public Text CardTitle = null!;
    /// <summary>Its lines: the stops and the faults.</summary>
    public Text CardLines = null!;
    /// <summary>Its score line.</summary>
    public Text CardScore = null!;
    /// <summary>The three stars, lit by colour.</summary>
    public Image[] Stars = Array.Empty<Image>();


    static readonly Color Good = new(0.35f, 0.85f, 0.45f, 1f), Warn = new(1f, 0.72f, 0.2f, 1f), Bad = new(1f, 0.38f, 0.3f, 1f);
    static readonly Color StarOn = new(1f, 0.78f, 0.15f, 1f), StarOff = new(0.3f, 0.32f, 0.38f, 1f);

    // every text the board shows while driving is made before the run, so the frames make none
    const int MaxSeconds = 1800;
    string[] clockTexts = Array.Empty<string>(), lateTexts = Array.Empty<string>(), leaveTexts = Array.Empty<string>(), loadTexts = Array.Empty<string>();

    int shownClock = int.MinValue, shownNext = -2, shownLate = int.MinValue, shownLoad = -1, shownDoors = -1;
    bool dirty = true, standing;
    float hintFor;

    readonly Dictionary<string, string> announcements = new();

    static string Announcement(string stop, bool terminal) => terminal ? "Next stop: " + stop + " · terminus" : "Next stop: " + stop;

    /// <summary>Makes the board's texts for a run of a timetable (clock, early and late, the wait, the load, the announcements).</summary>
    public void Prepare(Timetable table, int maxLoad)
    {
        for (int i = 0; i < table.Stops.Count; i++) announcements[table.Stops[i].Name] = Announcement(table.Stops[i].Name, i == table.Stops.Count - 1);
        clockTexts = new string[MaxSeconds + 1];
        for (int i = 0; i <= MaxSeconds; i++) clockTexts[i] = table.ClockText(i);
        lateTexts = new string[2 * MaxSeconds + 1];
        for (int i = -MaxSeconds; i <= MaxSeconds; i++) lateTexts[i + MaxSeconds] = Punctuality.Describe(i);
        leaveTexts = new string[MaxSeconds + 1];
        for (int i = 0; i <= MaxSeconds; i++) leaveTexts[i] = $"Leave in {i} s";
        loadTexts = new string[maxLoad + 1];
        for (int i = 0; i <= maxLoad; i++) loadTexts[i] = $"Aboard {i}";
    }

    /// <summary>Asks for the board to be written again at the next frame.</summary>
    public void Changed() => dirty = true;

    /// <summary>Shows a hint for a few seconds.</summary>
    public void Hint(string text)
    {
        HintText.Value = text;
        HintPlate.SetShown(true);
        hintFor = 3.5f;
    }

    /// <summary>The announcement of the next stop: on the display with the chime.</summary>
    public void Announce(string stop, bool terminal, System.Numerics.Vector3 at)
    {
        if (!announcements.TryGetValue(stop, out var text)) text = Announcement(stop, terminal);
        Display.Value = text;
        Content.SoundCues.StopChime(World, at);
    }

    /// <summary>A rider pressed the bell: the lamp lights with a ding.</summary>
    public void Bell(System.Numerics.Vector3 at)
    {
        BellLamp.SetShown(true);
        Content.SoundCues.StopChime(World, at);
    }

    /// <summary>Brings the board up to date with the run.</summary>
    public void Show(LineService s)
    {
        var trip = s.Trip;
        int clock = (int)MathF.Floor(s.RunTime);
        if (clock != shownClock)
        {
            shownClock = clock;
            Clock.Value = clock >= 0 && clock < clockTexts.Length ? clockTexts[clock] : s.Table.ClockText(s.RunTime);
        }
        int next = trip.Next;
        if (next != shownNext || dirty)
        {
            shownNext = next;
            if (next < s.Stops.Length)
            {
                NextStop.Value = s.Stops[next].Name;
                Due.Value = (next == s.Stops.Length - 1 ? "Arrive " : "Depart ") + s.Table.ClockText(s.Table.Stops[next].Due);
            }
            else
            {
                NextStop.Value = "Line end";
                Due.Value = "";
            }
        }
        if (!s.StopRequested && BellLamp.ShownSelf) BellLamp.SetShown(false);
        // standing at the stop being served, early shows as the wait until the departure
        bool atStop = next < s.Stops.Length && (trip.States[next] is StopState.Serving or StopState.Served || next == 0);
        // at the terminal the arrival is what counts: the board stops there
        bool arrived = next < s.Stops.Length && !float.IsNaN(trip.Times[next]);
        int late = next >= s.Stops.Length ? 0
            : arrived ? (int)MathF.Round(trip.Times[next] - s.Table.Stops[next].Due)
            : (int)MathF.Round(atStop && s.RunTime < s.Table.Stops[next].Due ? s.RunTime - s.Table.Stops[next].Due : s.Lateness());
        if (late != shownLate || atStop != standing || dirty)
        {
            shownLate = late;
            standing = atStop;
            if (atStop && late < 0)
            {
                Late.Value = -late < leaveTexts.Length ? leaveTexts[-late] : $"Leave in {-late} s";
                Late.Color = Good;
            }
            else
            {
                Late.Value = late + MaxSeconds >= 0 && late + MaxSeconds < lateTexts.Length ? lateTexts[late + MaxSeconds] : Punctuality.Describe(late);
                Late.Color = late < -Punctuality.EarlyGrace ? Bad : late > Punctuality.LateGrace ? Warn : Good;
            }
        }
        if (s.Load != shownLoad)
        {
            shownLoad = s.Load;
            Load.Value = s.Load < loadTexts.Length ? loadTexts[s.Load] : $"Aboard {s.Load}";
        }
        int doors = s.Doors is null ? 0 : s.Doors.Open ? 1 : 0;
        if (doors != shownDoors && DoorLabel is not null)
        {
            shownDoors = doors;
            DoorLabel.Value = doors == 1 ? "Close doors" : "Open doors";
        }
        dirty = false;
    }

    /// <inheritdoc/>
    public void EveryFrame()
    {
        if (hintFor <= 0f) return;
        hintFor -= World.Time.RealFrameTime;
        if (hintFor <= 0f) HintPlate.SetShown(false);
    }

    /// <summary>Shows the result card.</summary>
    public void ShowResult(LineService s, LineScore r, int best, bool completed)
    {
        CardTitle.Value = completed ? "Line 1 complete" : "Line 1 given up";
        var lines = new System.Text.StringBuilder();
        if (!completed && s.EndReason.Length > 0) lines.Append(s.EndReason).Append('\n');
        for (int i = 0; i < s.Stops.Length; i++)
        {
            var state = s.Trip.States[i];
            // a stop's time is its departure, the terminal's the arrival
            string what = state == StopState.Missed || float.IsNaN(s.Trip.Times[i]) ? "missed"
                : (i == s.Stops.Length - 1 ? "arrived " : "left ") + Punctuality.Describe(s.Trip.Times[i] - s.Table.Stops[i].Due);
            lines.Append(s.Stops[i].Name).Append(": ").Append(what).Append("  ·  ").Append((int)MathF.Round(r.StopPoints[i])).Append(" of ").Append((int)Punctuality.Full).Append(" points\n");
        }
        lines.Append($"Comfort {(int)MathF.Round(r.Comfort)} of 100  ·  {(int)MathF.Round(r.ComfortPoints)} of {(int)LineScore.ComfortMax} points");
        // what cost the comfort, or why it earned less than it could
        string lost = s.Comfort.WhatCost();
        if (lost.Length > 0) lines.Append(" (").Append(lost).Append(')');
        else if (r.Missed > 0) lines.Append(" (only for the stops served)");
        lines.Append('\n');
        lines.Append($"Red lights {r.RedLights}  ·  collisions {r.Collisions}  ·  door faults {r.DoorFaults}  ·  missed {r.Missed}\n");
        lines.Append(r.Penalties > 0 ? $"Penalties -{r.Penalties}" : "No penalties");
        CardLines.Value = lines.ToString();
        CardScore.Value = $"Score {r.Total} of {r.Max}   ·   best {best}";
        for (int i = 0; i < Stars.Length; i++) Stars[i].Color = i < r.Stars ? StarOn : StarOff;
        Card.SetShown(true);
        // the run is over: the board's "next stop" and the display's announcement no longer hold
        HintPlate.SetShown(false);
        Board?.SetShown(false);
        DisplayPlate?.SetShown(false);
        DoorButton?.SetShown(false);
    }
}
