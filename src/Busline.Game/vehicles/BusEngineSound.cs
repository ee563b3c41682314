using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Game.Vehicles;

/// <summary>The engine hum of a bus: pitch follows the engine speed, loudness the load; silent while the clock stands.</summary>
public sealed class BusEngineSound : Component, IEveryFrame
{
    /// <summary>Loudness at idle.</summary>
    public float IdleVolume = 0.22f;
    /// <summary>Loudness added at full load.</summary>
    public float LoadVolume = 0.3f;

    AudioSource? source;
    BusController? bus;

    /// <inheritdoc/>
    protected override void BeforeFirstFrame()
    {
        bus = GetComponent<BusController>();
        source = GetComponent<AudioSource>() ?? Owner.AddComponent<AudioSource>();
        source.Clip ??= World.Service<ContentLibrary>().EngineHum;
        source.Loop = true;
        source.Volume = 0f;
        source.Play();
    }

    /// <inheritdoc/>
    public void EveryFrame()
    {
        if (source is null || bus is null) return;
        if (World.Time.TimeScale <= 0f) { source.Volume = 0f; return; }
        var t = bus.Tuning;
        float f = Math.Clamp((bus.EngineRpm - t.IdleRpm) / MathF.Max(1f, t.MaxRpm - t.IdleRpm), 0f, 1f);
        source.Pitch = EngineSound.IdlePitch + (EngineSound.MaxPitch - EngineSound.IdlePitch) * f;
        source.Volume = IdleVolume + LoadVolume * Math.Clamp(bus.EngineLoad, 0f, 1f);
    }
}
