using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Game.Vehicles;

/// <summary>
/// The engine of a bus as heard from the cab: a hum whose pitch follows the engine speed, and a rasp of intake and
/// exhaust that rises with the load. Both follow their inputs smoothly (about 80 ms), fade in when the clock starts
/// (the briefing's OK) and fade out when it stops (pause, end panels).
/// </summary>
public sealed class BusEngineSound : Component, IEveryFrame
{
    /// <summary>Hum level at idle.</summary>
    public float IdleVolume = 0.26f;
    /// <summary>Hum level added at the top of the engine speed.</summary>
    public float RevVolume = 0.16f;
    /// <summary>Level of the load layer at full load.</summary>
    public float LoadVolume = 0.28f;
    /// <summary>Seconds to reach the inputs (engine speed, load).</summary>
    public float Smoothing = 0.08f;
    /// <summary>Seconds of the fade when the clock starts.</summary>
    public float FadeInSeconds = 0.6f;
    /// <summary>Seconds of the fade when the clock stops.</summary>
    public float FadeOutSeconds = 0.8f;

    AudioSource? hum, load;
    BusController? bus;
    float rev, pull, presence;

    /// <summary>The hum's source (null before the first frame).</summary>
    public AudioSource? Hum => hum;
    /// <summary>The load layer's source.</summary>
    public AudioSource? Load => load;
    /// <summary>How far the engine is faded in, 0 .. 1.</summary>
    public float Presence => presence;

    /// <inheritdoc/>
    protected override void BeforeFirstFrame()
    {
        bus = GetComponent<BusController>();
        var lib = World.Service<ContentLibrary>();
        hum = GetComponent<AudioSource>() ?? Owner.AddComponent<AudioSource>();
        hum.Clip ??= lib.EngineHum;
        load = Owner.AddComponent<AudioSource>();
        load.Clip = lib.EngineLoad;
        foreach (var s in new[] { hum, load })
        {
            s.Loop = true; s.Group = AudioGroup.Engine; s.Volume = 0f;
            // the fades are this component's own, so the sources keep sounding while the clock stands
            s.Unscaled = true;
            // a vehicle the player does not drive is heard from where it is
            s.Spatial = bus is not null && !bus.PlayerControlled;
            s.Play();
        }
        rev = 0f; pull = 0f; presence = 0f;
    }

    /// <inheritdoc/>
    public void EveryFrame()
    {
        if (hum is null || load is null || bus is null) return;
        float dt = World.Time.RealFrameTime;
        bool running = World.Time.TimeScale > 0f;
        presence = running ? MathF.Min(1f, presence + dt / FadeInSeconds) : MathF.Max(0f, presence - dt / FadeOutSeconds);

        var t = bus.Tuning;
        float f = Math.Clamp((bus.EngineRpm - t.IdleRpm) / MathF.Max(1f, t.MaxRpm - t.IdleRpm), 0f, 1f);
        float l = Math.Clamp(bus.EngineLoad, 0f, 1f);
        if (!float.IsFinite(f)) f = 0f;
        if (!float.IsFinite(l)) l = 0f;
        // while the clock stands the engine keeps its last note as it fades
        if (running)
        {
            float k = 1f - MathF.Exp(-dt / MathF.Max(0.01f, Smoothing));
            rev += (f - rev) * k;
            pull += (l - pull) * k;
        }
        float pitch = EngineSound.IdlePitch + (EngineSound.MaxPitch - EngineSound.IdlePitch) * rev;
        hum.Pitch = load.Pitch = pitch;
        float fade = presence * presence * (3f - 2f * presence); // an S-curve: no corner at either end
        hum.Volume = fade * (IdleVolume + RevVolume * rev) * (0.85f + 0.15f * pull);
        load.Volume = fade * LoadVolume * pull * (0.35f + 0.65f * rev);
    }
}
