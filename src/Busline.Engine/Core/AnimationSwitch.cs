namespace Busline.Engine;

/// <summary>An animation controller: while enabled its clip time runs and its pose callback moves the object's parts.</summary>
public sealed class AnimationSwitch : Component, IEveryFrame
{
    /// <summary>Playback speed factor.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Seconds of scaled time played so far.</summary>
    public float ClipTime { get; private set; }
    /// <summary>Sets the pose of the object's parts for a clip time.</summary>
    public Action<AnimationSwitch, float>? Pose { get; set; }
    /// <summary>Called once when the controller is switched off, to return to rest.</summary>
    public Action<AnimationSwitch>? Rest { get; set; }

    /// <inheritdoc/>
    public void EveryFrame()
    {
        ClipTime += World.Time.FrameTime * Speed;
        Pose?.Invoke(this, ClipTime);
    }

    /// <inheritdoc/>
    protected override void OnDisabled() => Rest?.Invoke(this);
}
