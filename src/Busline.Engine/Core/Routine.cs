using System.Collections;

namespace Busline.Engine;

/// <summary>Yield this from a routine to wait a number of seconds of scaled time.</summary>
public sealed class WaitSeconds
{
    /// <summary>The wait in scaled seconds.</summary>
    public readonly float Seconds;
    /// <summary>Creates a wait of the given scaled seconds.</summary>
    public WaitSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Yield this from a routine to go on after the frame has been drawn.</summary>
public sealed class WaitEndOfFrame
{
    /// <summary>The one instance.</summary>
    public static readonly WaitEndOfFrame Instance = new();
    WaitEndOfFrame() { }
}

/// <summary>Shorthands for routine waits.</summary>
public static class Wait
{
    /// <summary>Wait this many seconds of scaled time.</summary>
    public static WaitSeconds Seconds(float s) => new(s);
    /// <summary>Wait for the end of the frame.</summary>
    public static WaitEndOfFrame EndOfFrame => WaitEndOfFrame.Instance;
    /// <summary>Wait for the next frame (same as yielding null).</summary>
    public static object? NextFrame => null;
}

/// <summary>A resumable routine owned by a component.</summary>
public sealed class Routine
{
    internal enum WaitKind { NextFrame, Seconds, EndOfFrame, Other }

    internal readonly Component Owner;
    internal readonly IEnumerator Body;
    internal WaitKind Kind;
    internal long Frame;
    internal double ResumeAt;
    internal Routine? WaitingOn;

    internal Routine(Component owner, IEnumerator body) { Owner = owner; Body = body; }

    /// <summary>True once the routine has ended or was stopped.</summary>
    public bool Finished { get; internal set; }
}

/// <summary>Steps every routine of a world at the frame's resume points.</summary>
internal sealed class RoutineRunner
{
    readonly World world;
    readonly List<Routine> active = new();

    public RoutineRunner(World world) { this.world = world; }

    public int Count => active.Count;

    public void Start(Routine r)
    {
        active.Add(r);
        Step(r);
    }

    /// <summary>After the frame calls: routines waiting for the next frame or for scaled seconds.</summary>
    public void ResumeFrame()
    {
        long frame = world.Time.Frames;
        double clock = world.Time.Clock;
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var r = active[i];
            if (r.Finished) continue;
            switch (r.Kind)
            {
                case Routine.WaitKind.NextFrame:
                    if (frame > r.Frame) Step(r);
                    break;
                case Routine.WaitKind.Seconds:
                    if (clock >= r.ResumeAt - 1e-6) Step(r); // float frame times add up a hair short
                    break;
                case Routine.WaitKind.Other:
                    if (r.WaitingOn is null || r.WaitingOn.Finished) Step(r);
                    break;
            }
        }
    }

    /// <summary>After drawing: routines waiting for the end of the frame.</summary>
    public void ResumeEndOfFrame()
    {
        long frame = world.Time.Frames;
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var r = active[i];
            if (!r.Finished && r.Kind == Routine.WaitKind.EndOfFrame && r.Frame <= frame) Step(r);
        }
        active.RemoveAll(static r => r.Finished);
    }

    void Step(Routine r)
    {
        var owner = r.Owner;
        if (owner.Destroyed || owner.Owner.Destroyed || !owner.Owner.IsShown)
        {
            r.Finished = true;
            return;
        }
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            world.Log.Error($"routine on '{owner.Owner.Name}' ({owner.GetType().Name}) failed: {e.Message}");
            more = false;
        }
        if (!more || r.Finished)
        {
            r.Finished = true;
            owner.routines.RemoveSame(r); // no comparer made at the first ending of a run
            return;
        }
        long frame = world.Time.Frames;
        switch (r.Body.Current)
        {
            case null:
                r.Kind = Routine.WaitKind.NextFrame; r.Frame = frame; break;
            case WaitSeconds w:
                r.Kind = Routine.WaitKind.Seconds; r.ResumeAt = world.Time.Clock + w.Seconds; break;
            case WaitEndOfFrame:
                r.Kind = Routine.WaitKind.EndOfFrame; r.Frame = frame; break;
            case Routine other:
                r.Kind = Routine.WaitKind.Other; r.WaitingOn = other; break;
            case IEnumerator nested:
                r.Kind = Routine.WaitKind.Other; r.WaitingOn = owner.StartRoutine(nested); break;
            default:
                r.Kind = Routine.WaitKind.NextFrame; r.Frame = frame; break;
        }
    }
}
