namespace Busline.Game.Line;

/// <summary>What a run of the line earned: the punctuality at each stop, the passengers' comfort and the penalties.</summary>
public sealed class LineScore
{
    /// <summary>Points taken for each red light run.</summary>
    public const int RedLightCost = 50;
    /// <summary>Points taken for each collision.</summary>
    public const int CollisionCost = 40;
    /// <summary>Points taken for each door fault (driving off with open doors, opening them on the move).</summary>
    public const int DoorCost = 25;
    /// <summary>Points taken for each stop passed without serving it.</summary>
    public const int MissedCost = 100;
    /// <summary>Most comfort points a run can earn.</summary>
    public const float ComfortMax = 100f;

    /// <summary>Punctuality points at each stop (0 for a missed one).</summary>
    public float[] StopPoints = Array.Empty<float>();
    /// <summary>Stops passed without serving them.</summary>
    public int Missed;
    /// <summary>Comfort of the ride, 0..100.</summary>
    public float Comfort;
    /// <summary>Red lights run.</summary>
    public int RedLights;
    /// <summary>Collisions.</summary>
    public int Collisions;
    /// <summary>Door faults.</summary>
    public int DoorFaults;

    /// <summary>Sum of the punctuality points.</summary>
    public float Punctuality { get { float s = 0; foreach (var p in StopPoints) s += p; return s; } }

    /// <summary>Comfort points: the comfort counts for the share of the stops that were served.</summary>
    public float ComfortPoints => StopPoints.Length == 0 ? 0f : ComfortMax * Comfort / 100f * (StopPoints.Length - Missed) / StopPoints.Length;

    /// <summary>Points taken off.</summary>
    public int Penalties => RedLights * RedLightCost + Collisions * CollisionCost + DoorFaults * DoorCost + Missed * MissedCost;

    /// <summary>Most points a run can earn.</summary>
    public int Max => (int)(StopPoints.Length * Line.Punctuality.Full + ComfortMax);

    /// <summary>The score: punctuality plus comfort less the penalties, never below 0.</summary>
    public int Total => Math.Clamp((int)MathF.Round(Punctuality + ComfortPoints) - Penalties, 0, Max);

    /// <summary>Stars 0..3 by the share of the best possible score.</summary>
    public int Stars
    {
        get
        {
            float share = Max > 0 ? (float)Total / Max : 0f;
            return share >= 0.85f ? 3 : share >= 0.65f ? 2 : share >= 0.4f ? 1 : 0;
        }
    }
}
