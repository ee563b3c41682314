using Busline.Engine;
using Busline.Game.Mission;
using Busline.Game.Progress;

namespace Busline.Game.Route;

/// <summary>Clearance probe: follows the bus across the ground at a height of its own; a bus that reaches it fails the mission.</summary>
public sealed class BusHeightControl : Component, IEveryFrame, ITriggerReceiver
{
    /// <summary>The objects to follow, by bus model.</summary>
    public List<Transform> buses = new();
    /// <summary>The followed object, chosen before the first frame.</summary>
    public Transform? target;
    /// <summary>The bus model being driven ("CarID").</summary>
    public int index;

    protected override void BeforeFirstFrame()
    {
        index = World.Prefs.GetInt(PrefKeys.CarId);
        // no entry for this bus model: the probe stays where the scene put it
        target = index >= 0 && index < buses.Count ? buses[index] : null;
    }

    public void EveryFrame()
    {
        if (!target.IsLive()) return;
        var t = target.Position;
        Transform.Position = new System.Numerics.Vector3(t.X, Transform.Position.Y, t.Z);
    }

    public void OnTriggerEntry(Collider other)
    {
        if (other.Tag != RouteTags.Bus) return;
        World.Service<FailureReason>().Set(World, FailureCause.OffRoad);
        World.FindFirst<MissionEnd>()?.MissionFailed();
        World.Time.TimeScale = 0f;
    }
}
