using System.Globalization;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Frontend;

namespace Busline.Game.Vehicles;

/// <summary>Holds a vehicle's body paint material and paints it from the vehicle's colour key when the vehicle starts.</summary>
public sealed class ColorLoader : Component
{
    /// <summary>The body material the garage paints (shared by every body part of this vehicle only).</summary>
    public Material? bodyMaterial;
    /// <summary>Whose colour key is read: "CarColor", "BusColor" or "TruckColor".</summary>
    public VehicleType vehicleType;
    /// <summary>The vehicle's index in its type's list (the key's suffix).</summary>
    public int vehicleIndex;
    /// <summary>The paints, by colour id (same order as the garage's colour picker).</summary>
    public Color[] colors = DefaultColors();

    /// <summary>The game's paint table: the palette's bus paints in order.</summary>
    public static Color[] DefaultColors()
    {
        var p = Palette.BusPaints;
        var a = new Color[p.Length];
        for (int i = 0; i < a.Length; i++) a[i] = p[i];
        return a;
    }

    /// <summary>The colour key of this vehicle.</summary>
    public string ColorKey => (VehicleKeys.Prefix(vehicleType) ?? "Car") + "Color" + vehicleIndex.ToString(CultureInfo.InvariantCulture);

    /// <inheritdoc/>
    protected override void OnCreate() => Apply();

    /// <inheritdoc/>
    protected override void BeforeFirstFrame() => Apply();

    /// <summary>Paints the body with the stored colour (colour 0 when none was chosen); an id outside the table paints nothing.</summary>
    public void Apply()
    {
        if (bodyMaterial is null) return;
        int id = World.Prefs.GetInt(ColorKey);
        if (id >= 0 && id < colors.Length) bodyMaterial.MainColor = colors[id];
    }

    /// <summary>Adds a loader to a vehicle for its body material.</summary>
    public static ColorLoader Attach(SceneObject vehicle, Material body, VehicleType type, int index)
    {
        var l = vehicle.AddComponent<ColorLoader>();
        l.bodyMaterial = body; l.vehicleType = type; l.vehicleIndex = index;
        return l;
    }
}
