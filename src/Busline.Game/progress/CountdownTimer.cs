using Busline.Engine;

namespace Busline.Game.Progress;

/// <summary>The countdown of the timed missions: fill image and whole seconds left; fails the mission when time is out.</summary>
/// <remarks>Lives on the countdown display; while that object is hidden nothing counts down.</remarks>
public sealed class timer : Component, IEveryFrame
{
    Image? fillImg;
    readonly float timeAmt = 120f;
    float time;
    /// <summary>The seconds label (the first text on this object or below it, found before the first frame).</summary>
    public Text? timeText;

    int shownSeconds = int.MinValue;

    protected override void BeforeFirstFrame()
    {
        // the controller may hide this display in the same first frame: look below hidden objects too
        timeText = FindBelow<Text>(includeInactive: true);
        fillImg = GetComponent<Image>();
        time = timeAmt;
        shownSeconds = int.MinValue;
    }

    public void EveryFrame()
    {
        if (time > 0f)
        {
            time -= World.Time.FrameTime;
            if (fillImg is not null) fillImg.FillFraction = time / timeAmt;
            int whole = (int)time; // toward zero: -0.3 shows 0
            // the last ten seconds beep, once each
            if (whole != shownSeconds && whole < 10 && time > 0f) Content.SoundCues.Countdown(World, whole + 1);
            if (whole != shownSeconds && timeText is not null)
            {
                shownSeconds = whole;
                timeText.Value = HudText.Number(whole);
            }
        }
        else
        {
            World.Service<Mission.FailureReason>().Set(World, Mission.FailureCause.TimeUp);
            World.FindFirst<level1panel>()?.MissionFailed();
        }
    }
}
