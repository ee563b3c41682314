using Busline.Engine;

namespace Busline.Game.Settings;

/// <summary>The line under the briefing card: which key starts the drive and which goes back, for the device used last.</summary>
public sealed class BriefingKeys : Component, ILateInFrame
{
    Text? text;
    InputDevice device = (InputDevice)(-1);

    /// <inheritdoc/>
    protected override void BeforeFirstFrame() => text = GetComponent<Text>();

    /// <inheritdoc/>
    public void LateInFrame()
    {
        var d = World.Input.LastDevice;
        if (d == device || text is null) return;
        device = d;
        text.Value = For(d);
    }

    /// <summary>The line for a device (a touch player just taps OK).</summary>
    public static string For(InputDevice d) => d switch
    {
        InputDevice.Gamepad => "A: start     B: back to the menu",
        InputDevice.Touch => "",
        _ => "Enter: start     Esc: back to the menu",
    };
}
