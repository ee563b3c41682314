using System.Collections;
using Busline.Engine;

namespace Busline.Engine.Tests.Fixtures;

/// <summary>Writes every hook it receives into a shared journal as "id:hook".</summary>
public class Probe : Component, IEveryFrame, ILateInFrame, IEveryPhysicsStep, ITriggerReceiver
{
    public List<string> Journal = new();
    public string Id = "p";
    /// <summary>A field a builder sets after AddComponent; OnCreate records what it saw.</summary>
    public int Setting;
    public int SeenAtCreate = -1;
    public float DeltaInUpdate = -1, DeltaInFixed = -1;

    void Note(string hook) => Journal.Add(Id + ":" + hook);
    protected override void OnCreate() { SeenAtCreate = Setting; Note("create"); }
    protected override void OnEnabled() => Note("enable");
    protected override void OnDisabled() => Note("disable");
    protected override void BeforeFirstFrame() => Note("start");
    public virtual void EveryFrame() { DeltaInUpdate = World.Time.FrameTime; Note("update"); }
    public void LateInFrame() => Note("late");
    public void EveryPhysicsStep() { DeltaInFixed = World.Time.FrameTime; Note("fixed"); }
    protected override void OnDestroyed() => Note("destroy");
    public void OnTriggerEntry(Collider other) => Note("trigger");
}

/// <summary>A component with no hooks at all beyond creation (counts as cheap).</summary>
public sealed class Plain : Component { }

/// <summary>A trigger collider stand-in for contact calls.</summary>
public sealed class TestCollider : Collider { }

/// <summary>Runs the routine it is given from Start (or at once via Run).</summary>
public sealed class RoutineHost : Component
{
    public List<string> Journal = new();
    public Func<RoutineHost, IEnumerator>? Body;
    protected override void BeforeFirstFrame() { if (Body is not null) StartRoutine(Body(this)); }
    public void Note(string s) => Journal.Add(s);
}

public static class Worlds
{
    /// <summary>A world with a quiet log and one scene per builder, named "s0", "s1", ...</summary>
    public static World With(params Action<World>[] scenes)
    {
        var w = new World(seed: 1);
        w.Log.Echo = false;
        for (int i = 0; i < scenes.Length; i++) w.Scenes.Add("s" + i, scenes[i]);
        return w;
    }

    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "busline-engine-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}
