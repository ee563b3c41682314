using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Route;

/// <summary>Tells the driver what a stop of the shown level wants: a note as the bus nears a stop it has not served,
/// a count while it stands in the bay, and a line while passengers walk to the door or a barrier holds the bus.</summary>
/// <remarks>Only the stops, barriers and passengers of the active level are found, so other missions show nothing.</remarks>
public sealed class StopHint : Component, IEveryFrame
{
    /// <summary>The hint's text.</summary>
    public Text? label;
    /// <summary>The card holding the text, shown while there is something to say.</summary>
    public SceneObject? card;
    /// <summary>How near an unserved stop the bus has to be for the note, metres.</summary>
    public float nearDistance = 45f;

    /// <summary>Shown as the bus nears a stop it has not served.</summary>
    public const string Ahead = "Bus stop ahead: stop in the yellow box";
    /// <summary>Shown while the bus is in the stop's box but still rolling: the count only runs for a bus standing still.</summary>
    public const string StopInBox = "Stop in the box";
    /// <summary>Below this speed (m/s) the bus counts as standing.</summary>
    public const float StandingSpeed = 0.5f;
    /// <summary>Shown while passengers walk to the door.</summary>
    public const string Boarding = "Passengers are boarding";
    /// <summary>Shown while a barrier holds the bus.</summary>
    public const string Held = "Passengers are boarding: the barrier opens soon";

    // indexed by whole seconds left of the dwell
    readonly string[] counts =
    {
        "Hold still: the doors open now", "Hold still: the doors open in 1 s", "Hold still: the doors open in 2 s",
        "Hold still: the doors open in 3 s", "Hold still: the doors open in 4 s",
    };

    readonly List<redring> stops = new();
    readonly List<stopscript> barriers = new();
    readonly List<stopscriptnext> barriersNext = new();
    readonly List<charscript> walkers = new();
    string shown = "";

    /// <summary>What the hint says now ("" when hidden).</summary>
    public string Shown => shown;

    /// <inheritdoc/>
    protected override void BeforeFirstFrame()
    {
        Show("");
        // sized for the whole scene while the briefing stands: the first driving frame's look-ups allocate nothing
        World.FindAll(barriers, includeInactive: true); World.FindAll(barriersNext, includeInactive: true);
        World.FindAll(walkers, includeInactive: true); World.FindAll(stops, includeInactive: true);
        barriers.Clear(); barriersNext.Clear(); walkers.Clear(); stops.Clear();
    }

    /// <inheritdoc/>
    public void EveryFrame()
    {
        // panels stop the clock; the hint steps aside for them
        Show(World.Time.TimeScale > 0f ? Pick() : "");
    }

    string Pick()
    {
        barriers.Clear(); barriersNext.Clear(); walkers.Clear(); stops.Clear();
        World.FindAll(barriers);
        for (int i = 0; i < barriers.Count; i++) if (barriers[i].IsLive() && barriers[i].Holding) return Held;
        World.FindAll(barriersNext);
        for (int i = 0; i < barriersNext.Count; i++) if (barriersNext[i].IsLive() && barriersNext[i].Holding) return Held;
        World.FindAll(walkers);
        for (int i = 0; i < walkers.Count; i++) if (walkers[i].Enabled) return Boarding;
        World.FindAll(stops);
        var bus = World.FirstTagged("Player");
        for (int i = 0; i < stops.Count; i++)
        {
            var s = stops[i];
            if (!s.Dwelling) continue;
            if (bus is not null && Rolling(bus)) return StopInBox;
            int left = Math.Clamp((int)MathF.Ceiling(redring.DwellSeconds - s.DwellTime), 0, counts.Length - 1);
            return counts[left];
        }
        if (bus is null) return "";
        var p = bus.Transform.Position;
        for (int i = 0; i < stops.Count; i++)
        {
            var s = stops[i];
            if (s.ReleaseCount > 0) continue;
            var d = s.Transform.Position - p;
            d.Y = 0;
            if (d.LengthSquared() < nearDistance * nearDistance && InFront(bus.Transform, d)) return Ahead;
        }
        return "";
    }

    static bool Rolling(SceneObject bus)
    {
        var body = bus.GetComponent<Rigidbody>();
        return body is not null && body.Velocity.LengthSquared() > StandingSpeed * StandingSpeed;
    }

    // in front of the bus, not behind it
    static bool InFront(Transform bus, Vector3 d) => Vector3.Dot(bus.Forward, d) > 0f;

    void Show(string say)
    {
        if (ReferenceEquals(say, shown) && (card is null || card.ShownSelf == (say.Length > 0))) return;
        shown = say;
        if (label.IsLive()) label.Value = say;
        if (card.IsLive()) card.SetShown(say.Length > 0);
    }
}
