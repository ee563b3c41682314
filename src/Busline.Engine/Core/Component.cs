using System.Collections;

namespace Busline.Engine;

/// <summary>Base of every component: behaviour attached to a scene object.</summary>
/// <remarks>
/// The world calls a component at these moments, in this order within a frame:
/// <list type="number">
/// <item>OnCreate: once, when the object first exists and is shown (even if the component is disabled);</item>
/// <item>OnEnabled / OnDisabled: each time the component becomes live (enabled on a shown object) or stops being live;</item>
/// <item>BeforeFirstFrame: once, just before the first frame in which the component is enabled;</item>
/// <item>EveryPhysicsStep (<see cref="IEveryPhysicsStep"/>): every physics step (fixed 0.02 s of scaled time),
/// then the contact calls of <see cref="ITriggerReceiver"/> and <see cref="ICollisionReceiver"/> for that step;</item>
/// <item>EveryFrame (<see cref="IEveryFrame"/>): every frame, then routines waiting for the next frame or for scaled seconds go on;</item>
/// <item>LateInFrame (<see cref="ILateInFrame"/>): every frame, after all EveryFrame calls;</item>
/// <item>after drawing, routines waiting for the end of the frame go on; destroyed objects go (OnDisabled, OnDestroyed).</item>
/// </list>
/// The per-frame and contact moments are opt-in interfaces: a component that implements none of them
/// is never walked. A disabled component gets no frame, late or physics-step calls, but its routines go
/// on; hiding or destroying its object ends them.
/// </remarks>
public abstract class Component
{
    internal readonly List<Routine> routines = new();
    bool enabled = true;
    internal bool Created, Started, Live, Destroyed;

    /// <summary>The object the component is attached to.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    /// <summary>The object's transform.</summary>
    public Transform Transform => Owner.Transform;

    /// <summary>The world the object lives in.</summary>
    public World World => Owner.World;

    /// <summary>The object's tag.</summary>
    public string Tag => Owner.Tag;

    /// <summary>Whether the component takes part in frame, late and physics-step calls.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (Created) RefreshLive();
        }
    }

    /// <summary>Enabled, on a shown object, not destroyed.</summary>
    public bool IsEnabledAndShown => enabled && !Destroyed && Owner.IsShown;

    internal bool CanRun => Live && Started;

    /// <summary>Once, when the object first exists and is shown.</summary>
    protected virtual void OnCreate() { }
    /// <summary>Each time the component becomes enabled on a shown object.</summary>
    protected virtual void OnEnabled() { }
    /// <summary>Each time the component stops being enabled on a shown object.</summary>
    protected virtual void OnDisabled() { }
    /// <summary>Once, before the first frame in which the component is enabled.</summary>
    protected virtual void BeforeFirstFrame() { }
    /// <summary>When the object or component is destroyed.</summary>
    protected virtual void OnDestroyed() { }

    internal void CallCreate() => OnCreate();
    internal void CallBeforeFirstFrame() => BeforeFirstFrame();
    internal void CallDestroyed() => OnDestroyed();
    internal void CallDisabled() => OnDisabled();

    /// <summary>The first component of type T on the same object.</summary>
    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    /// <summary>The first T on the same object or below it.</summary>
    public T? FindBelow<T>(bool includeInactive = false) where T : class => Owner.FindBelow<T>(includeInactive);

    /// <summary>The first T on the same object or its parents.</summary>
    public T? FindAbove<T>() where T : class => Owner.FindAbove<T>();

    /// <summary>Starts a resumable routine on this component; it runs to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        var r = new Routine(this, body);
        if (Destroyed || !Owner.IsShown) { r.Finished = true; return r; }
        routines.Add(r);
        World.Routines.Start(r);
        return r;
    }

    /// <summary>Ends one routine of this component.</summary>
    public void StopRoutine(Routine? r)
    {
        if (r is null) return;
        r.Finished = true;
    }

    /// <summary>Ends every routine of this component.</summary>
    public void StopAllRoutines()
    {
        for (int i = 0; i < routines.Count; i++) routines[i].Finished = true;
        routines.Clear();
    }

    internal void RefreshLive()
    {
        bool now = enabled && !Destroyed && Owner.IsShown && Created;
        if (now == Live) return;
        Live = now;
        if (now) OnEnabled();
        else OnDisabled();
    }

    /// <summary>The type name, for debugging.</summary>
    public override string ToString() => $"{Owner?.Name}:{GetType().Name}";
}
