using Busline.Engine;
using Busline.Game.Frontend;
using Busline.Game.Vehicles;

namespace Busline.Game.Parking;

/// <summary>The vehicle chooser in front of the parking levels: pick a vehicle of the type, then start the chosen level.</summary>
public sealed class VehicleChooser : Component, ILateInFrame
{
    /// <summary>Whose vehicles are offered.</summary>
    public VehicleType vehicleType;
    /// <summary>Index of the vehicle shown.</summary>
    public int selected;
    /// <summary>The vehicle's name.</summary>
    public Text? nameLabel;
    /// <summary>A line about the vehicle.</summary>
    public Text? infoLabel;
    /// <summary>Which level will start.</summary>
    public Text? levelLabel;
    /// <summary>Display copies of the type's vehicles, by index; the chosen one is shown while the chooser is open.</summary>
    public SceneObject[] display = [];
    /// <summary>Hidden while the chooser is open (the garage's own bus on show).</summary>
    public SceneObject? hideWhileOpen;
    int shown = -1, shownLevel = -1;

    int Count => ParkingVehicles.Count(vehicleType);
    string? levelKey;

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        shown = -1; shownLevel = -1;
        selected = Math.Clamp(World.Prefs.GetInt(VehicleKeys.IdKey(vehicleType) ?? "CarID"), 0, Count - 1);
        if (hideWhileOpen.IsLive()) hideWhileOpen.SetShown(false);
        ShowDisplay(selected);
    }

    /// <inheritdoc/>
    protected override void OnDisabled()
    {
        ShowDisplay(-1);
        if (hideWhileOpen.IsLive()) hideWhileOpen.SetShown(true);
    }

    void ShowDisplay(int index)
    {
        for (int i = 0; i < display.Length; i++)
            if (display[i].IsLive()) display[i].SetShown(i == index);
    }

    /// <summary>Shows the next vehicle, wrapping.</summary>
    public void next() => selected = selected < Count - 1 ? selected + 1 : 0;

    /// <summary>Shows the previous vehicle, wrapping.</summary>
    public void previous() => selected = selected > 0 ? selected - 1 : Count - 1;

    /// <summary>The level the chooser will start: the stored level id of the type.</summary>
    public int LevelId => Math.Clamp(World.Prefs.GetInt(levelKey ??= (VehicleKeys.Prefix(vehicleType) ?? "Car") + "LevelID"), 0, ParkingLevels.PerType - 1);

    /// <summary>Paints the vehicle on show: stores colour id under the type's colour key of that vehicle.</summary>
    public void Paint(int id)
    {
        var prefix = VehicleKeys.Prefix(vehicleType);
        if (prefix is null) return;
        World.Prefs.SetInt(prefix + "Color" + selected.ToString(System.Globalization.CultureInfo.InvariantCulture), id);
        if (selected < display.Length && display[selected].IsLive()) display[selected].GetComponent<ColorLoader>()?.Apply();
    }

    /// <summary>Stores the chosen vehicle and starts the level.</summary>
    public void Drive()
    {
        var idKey = VehicleKeys.IdKey(vehicleType);
        if (idKey is null) return;
        World.Prefs.SetInt(idKey, selected);
        World.Scenes.Load(ParkingLevels.SceneName(vehicleType, LevelId));
    }

    /// <inheritdoc/>
    public void LateInFrame()
    {
        if (selected != shown)
        {
            shown = selected;
            ShowDisplay(selected);
            if (nameLabel is not null) nameLabel.Value = ParkingVehicles.Name(vehicleType, selected);
            if (infoLabel is not null) infoLabel.Value = ParkingVehicles.Blurb(vehicleType, selected);
        }
        int level = LevelId;
        if (level != shownLevel)
        {
            shownLevel = level;
            if (levelLabel is not null) levelLabel.Value = "Level " + (level + 1) + ": " + ParkingLevels.Get(vehicleType, level).Title;
        }
    }
}
