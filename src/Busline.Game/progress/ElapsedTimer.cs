using Busline.Engine;

namespace Busline.Game.Progress;

/// <summary>An elapsed-time label: minutes, seconds and hundredths of scaled time since it started.</summary>
public sealed class Timer : Component, IEveryFrame
{
    /// <summary>The label that shows the elapsed time.</summary>
    public Text? timerLabel;
    float timecount;
    float starttime;
    int fraction, minutes, seconds;

    int shownMinutes = -1, shownSeconds = -1, shownFraction = -1;

    protected override void BeforeFirstFrame()
    {
        starttime = World.Time.Time;
    }

    public void EveryFrame()
    {
        timecount = World.Time.Time - starttime;
        minutes = (int)MathF.Floor(timecount / 60f);
        seconds = (int)MathF.Floor(timecount % 60f);
        fraction = (int)MathF.Floor(timecount * 100f % 100f);
        if (timerLabel is null) return;
        if (minutes == shownMinutes && seconds == shownSeconds && fraction == shownFraction) return;
        shownMinutes = minutes; shownSeconds = seconds; shownFraction = fraction;
        // it changes every frame: written into the label's own buffer, no string made
        Span<char> buf = stackalloc char[HudText.ClockChars];
        timerLabel.SetChars(buf[..HudText.Clock(buf, minutes, seconds, fraction)]);
    }
}
