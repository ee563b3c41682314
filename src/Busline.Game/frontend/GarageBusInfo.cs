using Busline.Engine;
using Busline.Game.Vehicles;

namespace Busline.Game.Frontend;

/// <summary>Shows the name and a line about the bus on show; the texts change only when the bus does.</summary>
public sealed class GarageBusInfo : Component, ILateInFrame
{
    /// <summary>The garage whose bus is named.</summary>
    public GarageMenu garage = null!;
    /// <summary>The bus's name.</summary>
    public Text nameLabel = null!;
    /// <summary>A line about the bus.</summary>
    public Text? blurbLabel;
    /// <summary>"2 / 3" style position in the list.</summary>
    public Text? countLabel;
    /// <summary>The paint swatches; the shown bus's paint gets a white outline.</summary>
    public Image[] swatches = [];
    /// <summary>Outline of the chosen swatch and of the others.</summary>
    public Color chosenOutline = new(1f, 1f, 1f, 1f), otherOutline = new(1f, 1f, 1f, 0f);
    int shown = -1;

    /// <inheritdoc/>
    public void LateInFrame()
    {
        int i = garage.selectedCar;
        if (i == shown) return;
        shown = i;
        nameLabel.Value = DisplayBus.Name(i);
        if (blurbLabel is not null) blurbLabel.Value = DisplayBus.Blurb(i);
        if (countLabel is not null) countLabel.Value = (i + 1) + " / " + garage.cars.Length;
        if (swatches.Length > 0) Highlight(World.Prefs.GetInt("CarColor" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>Marks the swatch of a colour id as chosen.</summary>
    public void Highlight(int id)
    {
        for (int k = 0; k < swatches.Length; k++) swatches[k].Outline = k == id ? chosenOutline : otherOutline;
    }
}
