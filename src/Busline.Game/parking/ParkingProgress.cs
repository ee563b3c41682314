using System.Globalization;
using Busline.Engine;
using Busline.Game.Frontend;
using Busline.Game.Vehicles;

namespace Busline.Game.Parking;

/// <summary>The parking play's saved progress: level counters, best times and coins.</summary>
/// <remarks>On creation it opens the first level of every type, so the level lists that start after it
/// never show a fresh player nothing but locks.</remarks>
public sealed class ParkingProgress : Component
{
    /// <inheritdoc/>
    protected override void OnCreate() => OpenFirstLevels(World.Prefs);

    /// <summary>Raises every type's level counter to at least 1.</summary>
    public static void OpenFirstLevels(IPrefStore prefs)
    {
        foreach (var type in ParkingLevels.Types)
        {
            string key = VehicleKeys.Prefix(type) + "LevelNum";
            if (prefs.GetInt(key) < 1) prefs.SetInt(key, 1);
        }
    }

    /// <summary>What finishing a level changed.</summary>
    public readonly record struct Result(bool NewBest, float BestSeconds, int Coins, bool Unlocked);

    /// <summary>Records a finished level: the best time when it beats the old one, the next level opened, coins added.</summary>
    public static Result Finish(IPrefStore prefs, VehicleType type, int id, float seconds)
    {
        string p = VehicleKeys.Prefix(type) ?? "Car";
        string index = id.ToString(CultureInfo.InvariantCulture);
        float oldM = prefs.GetFloat(p + "Minutes" + index), oldS = prefs.GetFloat(p + "Seconds" + index);
        float old = oldM * 60f + oldS;
        // whole seconds, as the list shows them; an old time of 0 means no time yet
        float time = MathF.Max(1f, MathF.Floor(seconds));
        bool best = old <= 0f || time < old;
        if (best)
        {
            float m = MathF.Floor(time / 60f);
            prefs.SetFloat(p + "Minutes" + index, m);
            prefs.SetFloat(p + "Seconds" + index, time - m * 60f);
        }
        string numKey = p + "LevelNum";
        int open = prefs.GetInt(numKey);
        int want = Math.Min(id + 2, ParkingLevels.PerType);
        bool unlocked = want > open;
        if (unlocked) prefs.SetInt(numKey, want);
        int coins = ParkingLevels.Get(type, id).Coins;
        prefs.SetInt("Coins", prefs.GetInt("Coins") + coins);
        return new Result(best, best ? time : old, coins, unlocked);
    }
}
