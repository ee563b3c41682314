using Busline.Engine;

namespace Busline.Game.Line;

/// <summary>Whether the next drive is a run of Line 1, and at which part of the day. Chosen in the mode selection,
/// kept while the driving scene restarts, given up when the menus open again.</summary>
public sealed class LineChoice
{
    /// <summary>True when the driving scene runs the line service.</summary>
    public bool Active { get; private set; }
    /// <summary>The part of the day chosen.</summary>
    public DayPart Part { get; private set; }

    /// <summary>Picks a run of the line at a part of the day.</summary>
    public void Pick(DayPart part) { Active = true; Part = part; }

    /// <summary>Back to the missions and free roaming.</summary>
    public void Clear() => Active = false;

    /// <summary>The choice of a world.</summary>
    public static LineChoice Of(World world) => world.Service<LineChoice>();
}
