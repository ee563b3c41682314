using System.Globalization;
using Busline.Engine;
using Busline.Game.Parking;
using Busline.Game.Vehicles;

namespace Busline.Game.Frontend;

/// <summary>The garage's colour buttons: stores the colour choice and paints the vehicle on show.</summary>
public sealed class ColorPicker : Component
{
    /// <summary>The paints, by colour id (same order as the colour loader's table).</summary>
    public Color[] Colors = [];
    /// <summary>Whose colour key is written.</summary>
    public VehicleType vehicleType;

    /// <summary>Stores colour id for the chosen vehicle of the type and paints the shown vehicle with it.</summary>
    public void SetColor(int id)
    {
        var prefix = VehicleKeys.Prefix(vehicleType);
        var idKey = VehicleKeys.IdKey(vehicleType);
        if (prefix is null || idKey is null) return;
        int vehicle = World.Prefs.GetInt(idKey);
        World.Prefs.SetInt(prefix + "Color" + vehicle.ToString(CultureInfo.InvariantCulture), id);

        var shown = World.FirstTagged("Player");
        if (!shown.IsLive()) return;
        var loader = shown.FindBelow<ColorLoader>(true);
        if (loader is null || loader.bodyMaterial is null) return;
        if (id < 0 || id >= Colors.Length) return;
        loader.bodyMaterial.MainColor = Colors[id];
    }
}
