using System.Globalization;
using Busline.Engine;

namespace Busline.Game.Mission;

/// <summary>Why a mission was lost.</summary>
public enum FailureCause { None, TimeUp, FourthHit, Stone, OffRoad, OffRoute }

/// <summary>Why and when the mission was lost, one per world; whoever fails the mission sets it just before it calls MissionFailed.</summary>
public sealed class FailureReason
{
    /// <summary>The cause of the last failure (None before any).</summary>
    public FailureCause Cause { get; private set; }
    /// <summary>Game-clock seconds at which the drive started.</summary>
    public double DriveStart { get; private set; }
    /// <summary>Game-clock seconds at which the mission was lost.</summary>
    public double At { get; private set; }

    /// <summary>Marks the start of a drive (the game clock stands still until the briefing is closed, so this is the drive's zero).</summary>
    public void StartDrive(double gameClock) { DriveStart = gameClock; Cause = FailureCause.None; At = 0; }

    /// <summary>Records a failure now; the first cause of a drive wins (the countdown keeps failing every frame).</summary>
    public void Set(World world, FailureCause cause)
    {
        if (Cause != FailureCause.None) return;
        Cause = cause;
        At = world.Time.Clock;
    }

    /// <summary>Seconds of driving before the failure.</summary>
    public double DrivenSeconds => Math.Max(0, At - DriveStart);

    /// <summary>The cause as the player reads it.</summary>
    public static string CauseText(FailureCause c) => c switch
    {
        FailureCause.TimeUp => "Time is up",
        FailureCause.FourthHit => "Fourth hit",
        FailureCause.Stone => "Hit by a falling stone",
        FailureCause.OffRoad => "Off the road",
        FailureCause.OffRoute => "Left the route",
        _ => "",
    };

    /// <summary>The panel's line, e.g. "Time is up at 01:42" (empty when no cause was recorded).</summary>
    public string Line()
    {
        Span<char> text = stackalloc char[LineRoom];
        return new string(text[..Line(text)]);
    }

    /// <summary>Room <see cref="Line(Span{char})"/> may need.</summary>
    public const int LineRoom = 64;

    /// <summary>As <see cref="Line()"/>, written into a buffer of <see cref="LineRoom"/> (the failure panel's line
    /// appears mid-drive): the characters written.</summary>
    public int Line(Span<char> into)
    {
        if (Cause == FailureCause.None) return 0;
        int s = (int)Math.Min(Math.Floor(DrivenSeconds), int.MaxValue);
        int n = 0;
        _ = TextChars.Put(into, ref n, CauseText(Cause)) && TextChars.Put(into, ref n, " at ")
            && TextChars.Put(into, ref n, s / 60, "00") && TextChars.Put(into, ref n, ":") && TextChars.Put(into, ref n, s % 60, "00");
        return n;
    }
}
