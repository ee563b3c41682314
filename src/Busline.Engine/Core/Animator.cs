namespace Busline.Engine;

/// <summary>An animation controller: while enabled its clip time runs and its pose callback moves the object's parts.</summary>
public sealed class Animator : Component
{
    /// <summary>Playback speed factor.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Seconds of scaled time played so far.</summary>
    public float ClipTime { get; private set; }
    /// <summary>Sets the pose of the object's parts for a clip time.</summary>
    public Action<Animator, float>? Pose { get; set; }
    /// <summary>Called once when the controller is switched off, to return to rest.</summary>
    public Action<Animator>? Rest { get; set; }

    /// <inheritdoc/>
    protected internal override void Update()
    {
        ClipTime += World.Time.DeltaTime * Speed;
        Pose?.Invoke(this, ClipTime);
    }

    /// <inheritdoc/>
    protected internal override void OnDisable() => Rest?.Invoke(this);
}
