using Busline.Engine;

namespace Busline.Game.UI;

/// <summary>The menus' "back" input: Escape, or the gamepad's East button; one press is used once per frame.</summary>
public sealed class BackKey : Component, IEveryFrame
{
    /// <summary>What going back does while this object is shown.</summary>
    public Action? OnBack;

    /// <summary>True: a press counts only once the object has been on screen. A result card that comes up in a frame (a
    /// mission ending in the physics step) is drawn at that frame's end, and the next frame's input was read before that
    /// picture was seen: a press in either frame was meant for the drive, not for the card.</summary>
    public bool WaitsToBeSeen;

    long shownFrame = -1;

    internal sealed class Gate
    {
        public long UsedFrame = -1;
        public Func<bool>? TakesFirst;
    }

    /// <summary>Lets something drawn over every panel (a help card) take back presses first: while it is open, back
    /// closes it (the function closes it and returns true) and nothing under it goes back, pauses or leaves.</summary>
    public static void TakeFirst(World world, Func<bool>? closeIfOpen) => world.Service<Gate>().TakesFirst = closeIfOpen;

    /// <summary>True when back was pressed this frame and nobody has used the press yet.</summary>
    public static bool Pressed(World world) =>
        (world.Input.WasPressed(Key.Escape) || world.Input.WasPadPressed(PadButton.East))
        && world.Service<Gate>().UsedFrame != world.Time.Frames;

    /// <summary>Marks this frame's press as used, so a panel shown by it does not go back again.</summary>
    public static void Consume(World world) => world.Service<Gate>().UsedFrame = world.Time.Frames;

    /// <inheritdoc/>
    protected override void OnEnabled() => shownFrame = World.Time.Frames;

    /// <inheritdoc/>
    public void EveryFrame()
    {
        if (OnBack is null || (WaitsToBeSeen && World.Time.Frames - shownFrame <= 1) || !Pressed(World)) return;
        Consume(World);
        if (World.Service<Gate>().TakesFirst?.Invoke() == true) return;
        OnBack();
    }
}
