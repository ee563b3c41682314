namespace Busline.Engine;

/// <summary>The world's clocks: time scale, frame time, game clock, fixed step.</summary>
public sealed class GameTime
{
    /// <summary>Length of one physics step in scaled seconds.</summary>
    public const float FixedStep = 0.02f;
    /// <summary>A real frame longer than this is treated as this long.</summary>
    public const float MaxFrame = 1f / 3f;

    double clock;

    /// <summary>Global time scale: 0 stops the clock, physics and scaled waits.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>The frame time: the scaled advance of this frame, or the step length inside a physics step.</summary>
    public float FrameTime { get; internal set; }

    /// <summary>The real frame time after clamping, before the time scale.</summary>
    public float RealFrameTime { get; internal set; }

    /// <summary>Scaled seconds since the application started; survives scene loads.</summary>
    public float Time => (float)clock;

    /// <summary>The game clock in double precision.</summary>
    public double Clock => clock;

    /// <summary>Real (clamped) seconds since the application started.</summary>
    public double RealClock { get; private set; }

    /// <summary>Frames run so far.</summary>
    public long Frames { get; internal set; }

    /// <summary>True while physics-step callbacks run.</summary>
    public bool InPhysicsStep { get; internal set; }

    /// <summary>How far the accumulated time lies between the last and the next physics step (0..1), for drawing.</summary>
    public float PhysicsAlpha { get; internal set; }

    /// <summary>The frame rate the application asks for; 0 or less means the platform's default.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>The frame time that frame callbacks see (kept while a physics step overrides FrameTime).</summary>
    internal float FrameDelta;

    internal void BeginFrame(float realDt)
    {
        if (!(realDt >= 0f)) realDt = 0f; // NaN and negatives from a confused host count as no time
        float unscaled = realDt > MaxFrame ? MaxFrame : realDt;
        RealFrameTime = unscaled;
        RealClock += unscaled;
        float scale = TimeScale > 0f ? TimeScale : 0f;
        FrameDelta = unscaled * scale;
        FrameTime = FrameDelta;
        clock += FrameDelta;
        Frames++;
    }
}
