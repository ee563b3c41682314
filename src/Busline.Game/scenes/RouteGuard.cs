using System.Numerics;
using Busline.Engine;
using Busline.Game.Progress;
using Busline.Game.Route;

namespace Busline.Game.Scenes;

/// <summary>Keeps a mission to its route: the bus has to pass along the route in order; off it (or ahead of where it
/// has been) for too long, the mission fails with "Left the route". A card counts down the seconds left to get back.</summary>
/// <remarks>Progress only counts where the bus is near the part of the route just ahead of what it has driven, so a
/// short cut across country that meets the road again further on does not count as being on the route.</remarks>
public sealed class RouteGuard : Component, IEveryFrame
{
    /// <summary>The route of the mission this guard watches (it watches while the route's level object is shown).</summary>
    public MissionRoute? route;
    /// <summary>How far from the route's lane the bus may stray, metres.</summary>
    public float allowedOff = 12f;
    /// <summary>Seconds off the route before the mission fails.</summary>
    public float graceSeconds = 10f;
    /// <summary>How far behind the driven progress the bus still counts as on the route, metres.</summary>
    public float behind = 50f;
    /// <summary>How far ahead of the driven progress the bus still counts as on the route, metres.</summary>
    public float ahead = 40f;
    /// <summary>The warning card, shown while the bus is off the route.</summary>
    public SceneObject? card;
    /// <summary>The warning's text.</summary>
    public Text? label;

    float off, progress;
    int shownSeconds = -1;

    /// <summary>Metres along the route driven so far.</summary>
    public float Progress => progress;
    /// <summary>Seconds the bus has been off the route now.</summary>
    public float OffSeconds => off;

    // indexed by whole seconds left
    static readonly string[] Warnings = BuildWarnings(30);

    /// <inheritdoc/>
    protected override void BeforeFirstFrame() => Show(-1);

    /// <inheritdoc/>
    public void EveryFrame()
    {
        float dt = World.Time.FrameTime;
        if (dt <= 0f) { Show(-1); return; }
        if (!route.IsLive() || !route.Owner.IsShown || route.Waypoints.Count < 2) { Show(-1); return; }
        var bus = World.FirstTagged("Player");
        if (!bus.IsLive()) return;
        var p = bus.Transform.Position;
        float along = route.ProjectBetween(p, MathF.Max(0f, progress - behind), progress + ahead);
        var q = route.PointAt(along);
        float dx = q.X - p.X, dz = q.Z - p.Z;
        if (dx * dx + dz * dz <= allowedOff * allowedOff)
        {
            off = 0f;
            if (along > progress) progress = along;
            Show(-1);
            return;
        }
        off += dt;
        if (off >= graceSeconds)
        {
            Show(-1);
            World.Service<Mission.FailureReason>().Set(World, Mission.FailureCause.OffRoute);
            World.FindFirst<level1panel>()?.MissionFailed();
            return;
        }
        Show((int)MathF.Ceiling(graceSeconds - off));
    }

    void Show(int secondsLeft)
    {
        if (secondsLeft == shownSeconds) return;
        shownSeconds = secondsLeft;
        if (label.IsLive() && secondsLeft >= 0) label.Value = Warnings[Math.Clamp(secondsLeft, 0, Warnings.Length - 1)];
        if (card.IsLive() && card.ShownSelf != secondsLeft >= 0) card.SetShown(secondsLeft >= 0);
    }

    static string[] BuildWarnings(int n)
    {
        var a = new string[n + 1];
        for (int i = 0; i <= n; i++) a[i] = "Off the route: back on it in " + HudText.Number(i) + " s";
        return a;
    }
}
