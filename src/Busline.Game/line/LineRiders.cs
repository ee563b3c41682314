using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Line;

/// <summary>The people of the line that a player sees: those waiting on the pavement at each stop, those walking
/// to the open door to board, and those stepping off and walking away.</summary>
public sealed class LineRiders : Component, IEveryFrame
{
    /// <summary>Walking speed, m/s.</summary>
    public const float Speed = 1.6f;

    sealed class Person
    {
        public Transform Body = null!;
        public int Stop;            // where they wait (boarders) or got off (alighters)
        public int To;              // the stop they ride to
        public bool Walking, Boarding;
        public Vector3 Target;
    }

    readonly List<Person>[] waiting;
    readonly List<Person> walkers = new();
    readonly Stack<Person> spare = new();
    readonly Material material = new("Riders", Color.White);
    int made, boardedSince;
    Transform? door;

    /// <summary>Riders for a line of this many stops.</summary>
    public LineRiders() : this(0) { }

    LineRiders(int stops) { waiting = new List<Person>[Math.Max(stops, 8)]; for (int i = 0; i < waiting.Length; i++) waiting[i] = new(); }

    /// <summary>Puts each stop's waiting people on its pavement: <paramref name="destinations"/>[i] are the stops they ride to.</summary>
    public void Place(IReadOnlyList<LineStopPlace> stops, int[][] destinations)
    {
        for (int i = 0; i < stops.Count && i < destinations.Length; i++)
        {
            var s = stops[i];
            for (int k = 0; k < destinations[i].Length; k++)
            {
                var p = Make();
                p.Stop = i; p.To = destinations[i][k];
                // a loose queue along the kerb behind the shelter's sign, facing the road
                float along = -3f + 1.1f * (k % 6), back = 0.6f * (k / 6) + (k % 2) * 0.3f;
                var at = s.Waiting + s.Direction * along + s.Kerb * back;
                p.Body.SetPositionAndRotation(at, Face(-s.Kerb));
                p.Body.Owner.SetShown(true);
                waiting[i].Add(p);
            }
        }
    }

    /// <summary>The door the boarders walk to (the bus's "Door" marker).</summary>
    public void UseDoor(Transform doorMarker) => door = doorMarker;

    /// <summary>How many still wait at a stop.</summary>
    public int WaitingAt(int stop) => stop < waiting.Length ? waiting[stop].Count : 0;

    /// <summary>The destinations of those waiting at a stop.</summary>
    public int DestinationOf(int stop, int k) => waiting[stop][k].To;

    /// <summary>True while anyone walks to or from the bus.</summary>
    public bool Busy => walkers.Count > 0;

    /// <summary>True while someone walks to the door to board.</summary>
    public bool BoardingUnderway
    {
        get { foreach (var w in walkers) if (w.Boarding) return true; return false; }
    }

    /// <summary>Sends the first one waiting at a stop to the door; returns the stop they ride to, or -1 when nobody waits.</summary>
    public int CallNext(int stop)
    {
        if (stop >= waiting.Length || waiting[stop].Count == 0) return -1;
        var p = waiting[stop][0];
        waiting[stop].RemoveAt(0);
        p.Walking = true; p.Boarding = true;
        walkers.Add(p);
        return p.To;
    }

    /// <summary>Lets one rider off at the door; they walk to the pavement and go.</summary>
    public void SendOff(LineStopPlace at)
    {
        if (!door.IsLive()) return;
        var p = Make();
        p.Walking = true; p.Boarding = false;
        var from = door.Position; from.Y = 0;
        p.Body.SetPositionAndRotation(from, Face(at.Kerb));
        p.Target = at.Waiting + at.Kerb * 1.5f + at.Direction * (2f + (made % 3));
        p.Body.Owner.SetShown(true);
        walkers.Add(p);
    }

    /// <summary>How many reached the door and got on since the last call.</summary>
    public int TakeBoarded()
    {
        int n = boardedSince;
        boardedSince = 0;
        return n;
    }

    /// <inheritdoc/>
    public void EveryFrame()
    {
        float dt = World.Time.FrameTime;
        if (dt <= 0f || walkers.Count == 0) return;
        for (int i = walkers.Count - 1; i >= 0; i--)
        {
            var p = walkers[i];
            var target = p.Boarding ? DoorStep() : p.Target;
            var pos = p.Body.Position; pos.Y = 0;
            var to = target - pos; to.Y = 0;
            float d = to.Length();
            float step = Speed * dt;
            if (d <= step + 0.05f)
            {
                // at the door they step in; on the pavement they walk off out of the picture
                if (p.Boarding) boardedSince++;
                p.Body.Owner.SetShown(false);
                walkers.RemoveAt(i);
                spare.Push(p);
                continue;
            }
            var dir = to / d;
            p.Body.SetPositionAndRotation(pos + dir * step + new Vector3(0, 0.15f, 0), Face(dir));
        }
    }

    Vector3 DoorStep()
    {
        if (!door.IsLive()) return Vector3.Zero;
        var p = door.Position; p.Y = 0;
        return p;
    }

    Person Make()
    {
        if (spare.Count > 0) return spare.Pop();
        var go = Owner.CreateChild("Rider" + made);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Town.Pedestrians.PersonMesh(made * 7 + 3);
        r.Material = material;
        made++;
        go.SetShown(false);
        return new Person { Body = go.Transform };
    }

    static Quaternion Face(Vector3 dir) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
}

/// <summary>Where a stop of the line is: the point where the door should stand, the lane's way there, the
/// pavement side and where its people wait.</summary>
/// <param name="Name">The stop's name.</param>
/// <param name="Door">The lane point beside which the door should stand (on the ground).</param>
/// <param name="Direction">The lane's way at the stop.</param>
/// <param name="Kerb">Unit vector from the lane to the pavement.</param>
/// <param name="Waiting">Middle of the spot on the pavement where its people wait.</param>
public readonly record struct LineStopPlace(string Name, Vector3 Door, Vector3 Direction, Vector3 Kerb, Vector3 Waiting);
