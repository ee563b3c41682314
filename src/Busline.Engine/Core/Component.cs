using System.Collections;

namespace Busline.Engine;

/// <summary>Base of every component: behaviour attached to a scene object.</summary>
/// <remarks>
/// The world calls a component at these moments, in this order within a frame:
/// <list type="number">
/// <item>OnCreate: once, when the object first exists and is active (even if the component is disabled);</item>
/// <item>OnEnable / OnDisable: each time the component becomes live (enabled on an active object) or stops being live;</item>
/// <item>Start: once, just before the first frame in which the component is enabled;</item>
/// <item>FixedUpdate: every physics step (fixed 0.02 s of scaled time), then the contact calls
/// OnTriggerEnter / OnTriggerStay / OnTriggerExit / OnCollisionEnter for that step;</item>
/// <item>Update: every frame, then routines waiting for the next frame or for scaled seconds go on;</item>
/// <item>LateUpdate: every frame, after all Update calls;</item>
/// <item>after drawing, routines waiting for the end of the frame go on; destroyed objects go (OnDisable, OnDestroy).</item>
/// </list>
/// A hook costs nothing unless a subclass overrides it. A disabled component gets no Update, LateUpdate or
/// FixedUpdate, but its routines go on; deactivating or destroying its object ends them.
/// </remarks>
public abstract class Component
{
    internal readonly List<Routine> routines = new();
    bool enabled = true;
    internal bool Created, Started, Live, Destroyed;
    internal Hooks HookSet;

    /// <summary>The object the component is attached to.</summary>
    public GameObject GameObject { get; internal set; } = null!;

    /// <summary>The object's transform.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>The world the object lives in.</summary>
    public World World => GameObject.World;

    /// <summary>The object's tag.</summary>
    public string Tag => GameObject.Tag;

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

    /// <summary>Enabled, on an active object, not destroyed.</summary>
    public bool IsActiveAndEnabled => enabled && !Destroyed && GameObject.ActiveInHierarchy;

    /// <summary>A live component tests true; null or destroyed (itself or its object) tests false.</summary>
    public static implicit operator bool(Component? c) => c is not null && !c.Destroyed && !c.GameObject.Destroyed;

    internal bool CanRun => Live && Started;

    /// <summary>Once, when the object first exists and is active.</summary>
    protected internal virtual void OnCreate() { }
    /// <summary>Each time the component becomes enabled on an active object.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Each time the component stops being enabled on an active object.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Once, before the first frame in which the component is enabled.</summary>
    protected internal virtual void Start() { }
    /// <summary>Every frame.</summary>
    protected internal virtual void Update() { }
    /// <summary>Every frame, after all Update calls.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>Every physics step; the frame time is the step length.</summary>
    protected internal virtual void FixedUpdate() { }
    /// <summary>Another collider entered this object's trigger volume.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    /// <summary>Another collider stays in this object's trigger volume (every physics step).</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }
    /// <summary>Another collider left this object's trigger volume.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }
    /// <summary>This object's body started touching another.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>When the object or component is destroyed.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>The first component of type T on the same object.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>The first T on the same object or below it.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>The first T on the same object or its parents.</summary>
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Starts a resumable routine on this component; it runs to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        var r = new Routine(this, body);
        if (Destroyed || !GameObject.ActiveInHierarchy) { r.Finished = true; return r; }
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
        bool now = enabled && !Destroyed && GameObject.ActiveInHierarchy && Created;
        if (now == Live) return;
        Live = now;
        if (now) OnEnable();
        else OnDisable();
    }

    /// <summary>The type name, for debugging.</summary>
    public override string ToString() => $"{GameObject?.Name}:{GetType().Name}";
}
