using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Line;

/// <summary>Shows the way to the next stop of the line: an arrow over the bus that points along the route (so at a
/// junction it shows the turn) and, on the board, how far along the road the stop is.</summary>
/// <remarks>The distances are made once in 10 m steps; a frame only picks one. Hidden while the bus stands at the stop,
/// in the briefing, the pause and under the result card.</remarks>
public sealed class LineGuide : Component, ILateInFrame
{
    /// <summary>The run it guides.</summary>
    public LineService Service = null!;
    /// <summary>The arrow over the bus (a mesh pointing along +z).</summary>
    public SceneObject? Arrow;
    /// <summary>The board's distance text.</summary>
    public Text? Distance;
    /// <summary>How far ahead along the route the arrow aims, metres.</summary>
    public float AimAhead = 30f;
    /// <summary>Height of the arrow's middle over the road under the bus, metres: its nose clears the tallest bus's roof.</summary>
    public float Lift = 5.6f;
    /// <summary>Nose-down tilt of the arrow, degrees, so that it faces a camera behind and above the bus.</summary>
    public float Tilt = 28f;

    const int Step = 10, Longest = 3000;
    string[] texts = Array.Empty<string>();
    int shown = -2;
    Transform? bus;

    /// <inheritdoc/>
    protected override void BeforeFirstFrame()
    {
        texts = new string[Longest / Step + 1];
        for (int i = 0; i < texts.Length; i++) texts[i] = "in " + Progress.HudText.Number(i * Step) + " m";
    }

    /// <summary>The board's distance now ("" when none is shown).</summary>
    public string Shown => Distance?.Value ?? "";

    /// <inheritdoc/>
    public void LateInFrame()
    {
        if (!bus.IsLive()) bus = World.FirstTagged("Player")?.Transform;
        var s = Service;
        int next = s.IsLive() && s.Trip is not null ? s.Trip.Next : int.MaxValue;
        bool going = bus.IsLive() && s.Result is null && World.Time.TimeScale > 0f && next > 0 && next < s.Stops.Length
            && s.Trip!.States[next] == StopState.Ahead;
        float left = going ? s.Table.Stops[next].At - s.Along : 0f;
        // standing with the door at the stop there is nothing left to show
        bool arrived = going && s.Trip!.InBay(s.Along) && MathF.Abs(s.Speed) < 1f;
        bool show = going && !arrived;
        if (Arrow.IsLive() && Arrow.ShownSelf != show) Arrow.SetShown(show);
        int index = show ? Math.Clamp((int)MathF.Round(MathF.Max(0f, left) / Step), 0, texts.Length - 1) : -1;
        if (index != shown && Distance is not null)
        {
            shown = index;
            Distance.Value = index >= 0 ? texts[index] : "";
        }
        if (!show || !Arrow.IsLive()) return;

        var p = bus!.Position;
        var aim = left < 15f ? s.Stops[next].Door : s.Route.PointAt(MathF.Min(s.Along + AimAhead, s.Table.Stops[next].At), out _);
        Route.PointerArrow.Place(Arrow, p, aim, Lift, Tilt);
    }
}
