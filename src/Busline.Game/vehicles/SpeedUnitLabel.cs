/*
 * Copies the player's speed unit to the Text on the same object late in the frame, only when the
 * unit has changed.
 */
using Busline.Engine;
using Busline.Game.Settings;

namespace Busline.Game.Vehicles;

/// <summary>On the speedometer's unit label: shows the chosen unit.</summary>
public sealed class SpeedUnitLabel : Component, ILateInFrame
{
    Text? text;
    /// <summary>
    /// Differs from a unit numbered from zero, so the first pass writes.
    /// </summary>
    SpeedUnit shown = (SpeedUnit)(-1);

    /// <inheritdoc/>
    protected override void BeforeFirstFrame() => text = GetComponent<Text>();

    /// <inheritdoc/>
    public void LateInFrame()
    {
        var s = World.Service<PlayerSettings>();
        if (s.SpeedUnit == shown || text is null) return;
        shown = s.SpeedUnit;
        text.Value = s.SpeedUnitText;
    }
}
