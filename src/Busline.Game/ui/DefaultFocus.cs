using Busline.Engine;

namespace Busline.Game.UI;

/// <summary>When its panel is shown to a keyboard or gamepad player, puts the focus on the panel's main button.</summary>
public sealed class DefaultFocus : Component
{
    /// <summary>The element that takes the focus.</summary>
    public Pressable? first;
    /// <summary>Focus it for a mouse player too (a card whose only answer is this button: Enter then works at once).</summary>
    public bool always;

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        if (first is null) return;
        var d = World.Input.LastDevice;
        if (d is InputDevice.Keyboard or InputDevice.Gamepad || (always && d != InputDevice.Touch)) World.UI.SetFocus(first);
    }
}
