using System.Collections;
using System.Globalization;
using Busline.Engine;
using Busline.Game.Vehicles;

namespace Busline.Game.Parking;

/// <summary>One vehicle type's parking level list: locks, best times, the night-mode toggle, handing over to the vehicle chooser.</summary>
public sealed class LevelSelect : Component
{
    /// <summary>The lock overlay of each level, by level id.</summary>
    public SceneObject[] Locks = [];
    /// <summary>Unlocked levels of the list's type (read before the first frame).</summary>
    public int temp;
    /// <summary>The level list panel itself.</summary>
    public SceneObject LevelSelectMenu = null!;
    /// <summary>The vehicle chooser panel.</summary>
    public SceneObject CarSelectMenu = null!;
    /// <summary>Night mode on or off.</summary>
    public Toggle nightMode = null!;
    /// <summary>The best-time label of each level, by level id.</summary>
    public Text[] bestTime = [];
    /// <summary>Whose levels the list shows.</summary>
    public VehicleType vehicleType;

    /// <inheritdoc/>
    protected override void BeforeFirstFrame()
    {
        var prefs = World.Prefs;
        var prefix = VehicleKeys.Prefix(vehicleType);
        if (prefix is not null)
        {
            int n = prefs.GetInt(prefix + "LevelNum");
            temp = n;
            for (int i = 0; i < n && i < Locks.Length; i++) Locks[i].SetShown(false);
        }

        nightMode.IsOn = prefs.GetInt("NightMode") == 3;

        if (prefix is null) return;
        for (int i = 0; i < bestTime.Length; i++)
        {
            string index = i.ToString(CultureInfo.InvariantCulture);
            float m = prefs.GetFloat(prefix + "Minutes" + index);
            float s = prefs.GetFloat(prefix + "Seconds" + index);
            bestTime[i].Value = FormatBestTime(m, s);
        }
    }

    /// <summary>The best-time text: minutes with their fraction, ":", whole seconds; each part padded to two places below 10.</summary>
    public static string FormatBestTime(float minutes, float seconds)
    {
        string mm = minutes.ToString("G7", CultureInfo.InvariantCulture);
        if (minutes < 10) mm = "0" + mm;
        float whole = MathF.Floor(seconds);
        string ss = whole.ToString("G7", CultureInfo.InvariantCulture);
        if (seconds < 10) ss = "0" + ss;
        return mm + ":" + ss;
    }

    /// <summary>Stores an unlocked level's id and opens the vehicle chooser; a locked id does nothing.</summary>
    public void LoadLevel(int id)
    {
        var prefix = VehicleKeys.Prefix(vehicleType);
        if (prefix is null) return;
        if (id >= temp) return;
        World.Prefs.SetInt(prefix + "LevelID", id);
        CarSelectMenu.SetShown(true);
        LevelSelectMenu.SetShown(false);
    }

    /// <summary>The night-mode toggle's change handler: saves the state a moment later.</summary>
    public void SetNightMode() => StartRoutine(SaveNightMode());

    /// <summary>Waits 0.3 s of scaled time, then stores the toggle's state (3 = night, 0 = day).</summary>
    public IEnumerator SaveNightMode()
    {
        yield return Wait.Seconds(0.3f);
        World.Prefs.SetInt("NightMode", nightMode.IsOn ? 3 : 0);
    }
}
