/*
 * Gives a stone two independent sounds: a looping rumble that follows the body's speed, and single
 * knocks on collision. BeforeFirstFrame fetches the body and source that EveryFrame needs; without
 * a body EveryFrame does nothing, while OnCollision still works from the collision's own data.
 */
using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Game.Route;

/// <summary>A falling stone: a rumble heard from where it rolls, louder the faster it goes, and a knock by how hard it strikes.</summary>
public sealed class StoneSound : Component, IEveryFrame, ICollisionReceiver
{
    /// <summary>Speed (m/s) of the loudest rumble.</summary>
    public float FullSpeed = 12f;
    AudioSource? rumble;
    Rigidbody? rb;
    double lastHit = -10;

    /// <summary>The rumble's source.</summary>
    public AudioSource? Rumble => rumble;

    /// <inheritdoc/>
    protected override void BeforeFirstFrame()
    {
        rb = GetComponent<Rigidbody>();
        rumble = GetComponent<AudioSource>() ?? Owner.AddComponent<AudioSource>();
        rumble.Clip = World.Service<ContentLibrary>().StoneRumble;
        rumble.Loop = true; rumble.Spatial = true; rumble.MinDistance = 8f; rumble.MaxDistance = 160f;
        rumble.FadeIn = 0.15f; rumble.FadeOut = 0.3f; rumble.Volume = 0f;
    }

    /// <inheritdoc/>
    public void EveryFrame()
    {
        if (rumble is null || rb is null) return;
        float speed = rb.Velocity.Length();
        // Math.Clamp passes NaN through, so an invalid velocity would otherwise reach the volume
        // and pitch.
        if (!float.IsFinite(speed)) speed = 0f;
        // With FullSpeed at 12, a speed of 6 m/s gives volume 0.4 and pitch 1.0.
        rumble.Volume = Math.Clamp(speed / FullSpeed, 0f, 1f) * 0.8f;
        rumble.Pitch = 0.8f + 0.4f * Math.Clamp(speed / FullSpeed, 0f, 1f);
        bool moving = speed > 0.8f;
        if (moving && !rumble.IsPlaying) rumble.Play();
        else if (!moving && rumble.IsPlaying) rumble.Stop();
    }

    /// <inheritdoc/>
    public void OnCollision(Collision collision)
    {
        bool bus = collision.Tag == RouteTags.Bus;
        float speed = collision.RelativeSpeed;
        // Bus contacts skip both this speed limit and the 0.3 s gap below, yet still restart that
        // gap for other knocks.
        if (!bus && (!float.IsFinite(speed) || speed < 2f)) return;
        double now = World.Time.Clock;
        if (!bus && now - lastHit < 0.3) return;
        lastHit = now;
        SoundCues.StoneHit(World, collision.Point, float.IsFinite(speed) ? speed : 0f, bus);
    }
}
