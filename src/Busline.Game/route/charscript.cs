using Busline.Engine;
using Busline.Game.Progress;

namespace Busline.Game.Route;

/// <summary>Passenger walker: while switched on, walks the passenger toward the door of the bus being driven.</summary>
public sealed class charscript : Component, IEveryFrame
{
    CharacterMover? cc;
    /// <summary>Waiting points, used in order after each boarding.</summary>
    public List<Transform> myPos = new();
    /// <summary>Gate points by bus model: entry k is where the passenger walks while bus model k is driven.</summary>
    public List<Transform> gate = new();
    /// <summary>Walking speed in metres per second.</summary>
    public float speed = 3f;
    /// <summary>The bus model being driven ("CarID"), read before the first frame.</summary>
    public int index;
    /// <summary>How many waiting points the passenger has used.</summary>
    public int indexPos;
    /// <summary>The gate arrival at which the passenger is removed (the first when 1 or less).</summary>
    public int totalStop;

    protected override void BeforeFirstFrame()
    {
        cc = GetComponent<CharacterMover>();
        index = World.Prefs.GetInt(PrefKeys.CarId);
        Enabled = false;
    }

    public void EveryFrame()
    {
        // no gate for this bus model: the passenger stays where it is
        if (index < 0 || index >= gate.Count) return;
        var target = gate[index];
        if (!target.IsLive()) return;
        var forward = Transform.Forward;
        Transform.LookAt(target.Position);
        cc?.Move(forward * (speed * World.Time.FrameTime));
    }

    /// <summary>One boarding: moves the passenger to its next waiting point, or removes it after its last stop.</summary>
    public void MyNextPosition()
    {
        // a missing waiting point counts as the end of the ride
        if (indexPos >= totalStop - 1 || indexPos >= myPos.Count || !myPos[indexPos].IsLive())
        {
            World.Destroy(Owner);
            return;
        }
        Transform.Position = myPos[indexPos].Position;
        indexPos++;
    }
}
