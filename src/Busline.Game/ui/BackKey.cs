using Busline.Engine;

namespace Busline.Game.UI;

/// <summary>The menus' "back" input: Escape, or the gamepad's East button; one press is used once per frame.</summary>
public sealed class BackKey : Component, IEveryFrame
{
    /// <summary>What going back does while this object is shown.</summary>
    public Action? OnBack;

    internal sealed class Gate { public long UsedFrame = -1; }

    /// <summary>True when back was pressed this frame and nobody has used the press yet.</summary>
    public static bool Pressed(World world) =>
        (world.Input.WasPressed(Key.Escape) || world.Input.WasPadPressed(PadButton.East))
        && world.Service<Gate>().UsedFrame != world.Time.Frames;

    /// <summary>Marks this frame's press as used, so a panel shown by it does not go back again.</summary>
    public static void Consume(World world) => world.Service<Gate>().UsedFrame = world.Time.Frames;

    /// <inheritdoc/>
    public void EveryFrame()
    {
        if (OnBack is null || !Pressed(World)) return;
        Consume(World);
        OnBack();
    }
}
