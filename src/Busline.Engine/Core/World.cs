using System.Numerics;

namespace Busline.Engine;

/// <summary>Everything one running game has: objects, clocks, scenes, prefs, input, physics, log, UI and drawing data.</summary>
/// <remarks>No statics: each test builds its own world. The host runs a frame as
/// <see cref="Update"/> (input must be written before), draws, then <see cref="EndFrame"/>.</remarks>
public sealed class World
{
    const int MaxPhysicsStepsPerFrame = 17; // 1/3 s of frame at most; more would be a death loop

    internal readonly Registry Registry;
    internal readonly RoutineRunner Routines;
    readonly List<SceneObject> buildList = new();
    // sized so that the first destroys of a drive grow nothing
    readonly List<SceneObject> destroyQueue = new(16);
    readonly List<Component> destroyComponentQueue = new(16);
    readonly List<Component> startScratch = new();
    readonly Dictionary<Type, object> services = new();
    int buildDepth;
    float physicsAccumulator;

    /// <summary>Creates an empty world with an in-memory preference store.</summary>
    public World(IPrefStore? prefs = null, int? seed = null)
    {
        Registry = new Registry();
        Routines = new RoutineRunner(this);
        Scenes = new SceneList(this);
        Prefs = prefs ?? new MemoryPrefStore();
        Random = new Rng(seed);
        Physics = new PhysicsWorld(this);
        UI = new UISystem(this);
        // the engine's own services; the game registers its own at start
        AddService(new AudioMixer());
        TypeCheckRoom.Start();
    }

    /// <summary>Clocks and time scale.</summary>
    public GameTime Time { get; } = new();
    /// <summary>The persistent preference store.</summary>
    public IPrefStore Prefs { get; set; }
    /// <summary>This frame's input state, written by the host.</summary>
    public InputState Input { get; } = new();
    /// <summary>Build list and scene loads.</summary>
    public SceneList Scenes { get; }
    /// <summary>The debug log.</summary>
    public Log Log { get; } = new();
    /// <summary>Uniform random numbers.</summary>
    public Rng Random { get; }
    /// <summary>Rigid bodies, colliders, triggers and ray casts.</summary>
    public PhysicsWorld Physics { get; }
    /// <summary>Pointer routing and focus for the UI.</summary>
    public UISystem UI { get; }
    /// <summary>Scene-wide drawing settings: fog, light, sky.</summary>
    public SceneLook Look { get; } = new();
    /// <summary>Shaders looked up by name.</summary>
    public ShaderLibrary Shaders { get; } = new();
    /// <summary>What the application offers: quitting, opening links, the cursor.</summary>
    public AppServices App { get; } = new();

    /// <summary>Number of routines still running (soak runs watch it for leaks).</summary>
    public int RoutineCount => Routines.Count;

    /// <summary>Optional timing of the frame's phases (host overlay, benchmark); null costs nothing.</summary>
    public IFrameProfiler? Profiler { get; set; }

    /// <summary>True while a scene or template build is running (creation calls wait for its end).</summary>
    public bool IsBuilding => buildDepth > 0;

    /// <summary>All live objects in creation order (read-only view; do not hold across frames).</summary>
    public IReadOnlyList<SceneObject> Objects => Registry.Objects;

    /// <summary>Registers a per-world service (state that is "one per application"); the game registers all of its own at start.</summary>
    /// <exception cref="InvalidOperationException">A service of this type is registered already.</exception>
    public T AddService<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (!services.TryAdd(typeof(T), service))
            throw new InvalidOperationException($"the service {typeof(T).FullName} is registered twice in this world");
        return service;
    }

    /// <summary>The per-world service of type T that was registered at start.</summary>
    /// <exception cref="InvalidOperationException">No service of this type was registered.</exception>
    public T Service<T>() where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        throw new InvalidOperationException($"no service {typeof(T).FullName} in this world: register it at start (World.AddService)");
    }

    /// <summary>True when a service of type T was registered.</summary>
    public bool HasService<T>() where T : class => services.ContainsKey(typeof(T));

    // ---------- objects ----------

    /// <summary>Creates a new, active scene object (under a parent when given).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var go = new SceneObject(this, name);
        Registry.AddObject(go);
        if (buildDepth > 0) { go.Pending = true; buildList.Add(go); }
        if (parent is not null) go.Transform.SetParent(parent, false);
        else go.RefreshActive();
        return go;
    }

    /// <summary>Creates a copy of a template (a builder of a fresh object tree) at a position and rotation.</summary>
    public SceneObject CreateFromTemplate(Func<World, SceneObject> template, Vector3 position, Quaternion rotation)
    {
        BeginBuild();
        SceneObject root;
        try
        {
            root = template(this);
            root.Transform.SetPositionAndRotation(position, rotation);
        }
        finally { EndBuild(); }
        return root;
    }

    /// <summary>Creates a copy of a template at its own pose.</summary>
    public SceneObject CreateFromTemplate(Func<World, SceneObject> template)
    {
        BeginBuild();
        try { return template(this); }
        finally { EndBuild(); }
    }

    /// <summary>Asks to destroy an object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject? go)
    {
        if (go is null || go.Destroyed || go.DestroyRequested) return;
        go.DestroyRequested = true;
        destroyQueue.Add(go);
    }

    /// <summary>Asks to remove one component at the end of the frame.</summary>
    public void Destroy(Component? c)
    {
        if (c is null || c.Destroyed) return;
        destroyComponentQueue.Add(c);
    }

    // ---------- finds ----------

    /// <summary>The first active object with the tag, or null.</summary>
    public SceneObject? FirstTagged(string tag) => Registry.FirstWithTag(tag);

    /// <summary>Every active object with the tag, in creation order (a new list).</summary>
    public List<SceneObject> AllTagged(string tag)
    {
        var l = new List<SceneObject>();
        Registry.AllWithTag(tag, l);
        return l;
    }

    /// <summary>Adds every active object with the tag to a list.</summary>
    public void AllTagged(string tag, List<SceneObject> into) => Registry.AllWithTag(tag, into);

    /// <summary>The first enabled component of type T on an active object, or null.</summary>
    public T? FindFirst<T>() where T : Component => Registry.FirstOfType<T>();

    /// <summary>Every component of type T (enabled on active objects unless asked otherwise).</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : Component
    {
        var l = new List<T>();
        Registry.AllOfType(l, includeInactive);
        return l;
    }

    /// <summary>Adds every component of type T to a list.</summary>
    public void FindAll<T>(List<T> into, bool includeInactive = false) where T : Component => Registry.AllOfType(into, includeInactive);

    /// <summary>The first active object with the name, or null.</summary>
    public SceneObject? Find(string name)
    {
        var objs = Registry.Objects;
        for (int i = 0; i < objs.Count; i++)
            if (!objs[i].Destroyed && objs[i].IsShown && objs[i].Name == name) return objs[i];
        return null;
    }

    /// <summary>The first object with the name, shown or hidden, or null.</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        var objs = Registry.Objects;
        for (int i = 0; i < objs.Count; i++)
            if (!objs[i].Destroyed && objs[i].Name == name) return objs[i];
        return null;
    }

    // ---------- the frame ----------

    /// <summary>Runs one frame up to drawing: time, first-frame calls, physics steps, frame calls, routines, late calls.</summary>
    public void Update(float realDeltaTime)
    {
        var prof = Profiler;
        Prefs.BeginFrame(); // what this frame writes is saved once, at its end
        Time.BeginFrame(realDeltaTime);
        prof?.Begin(FramePhase.BeforeFirstFrame);
        RunStarts();
        prof?.End(FramePhase.BeforeFirstFrame);
        prof?.Begin(FramePhase.UI);
        UI.Process();
        prof?.End(FramePhase.UI);
        RunPhysics();
        prof?.Begin(FramePhase.EveryFrame);
        WalkEveryFrame();
        prof?.End(FramePhase.EveryFrame);
        prof?.Begin(FramePhase.Routines);
        Routines.ResumeFrame();
        prof?.End(FramePhase.Routines);
        prof?.Begin(FramePhase.LateInFrame);
        WalkLateInFrame();
        prof?.End(FramePhase.LateInFrame);
        Input.AfterFrame();
    }

    /// <summary>Ends the frame after drawing: end-of-frame routines, destroys, then a requested scene load.</summary>
    public void EndFrame()
    {
        Profiler?.Begin(FramePhase.EndFrame);
        Routines.ResumeEndOfFrame();
        ProcessDestroys();
        Scenes.ApplyPending();
        Registry.Compact();
        Prefs.EndFrame();
        Profiler?.End(FramePhase.EndFrame);
    }

    /// <summary>One whole frame without drawing (headless hosts and tests).</summary>
    public void Frame(float realDeltaTime)
    {
        Update(realDeltaTime);
        EndFrame();
    }

    /// <summary>Runs frames of a fixed length until the given real seconds have passed.</summary>
    public void Advance(float seconds, float frame = 1f / 60f)
    {
        int n = (int)MathF.Round(seconds / frame);
        for (int i = 0; i < n; i++) Frame(frame);
    }

    void RunStarts()
    {
        var pending = Registry.PendingStart;
        if (pending.Count == 0) return;
        startScratch.Clear();
        int keep = 0;
        for (int i = 0; i < pending.Count; i++)
        {
            var c = pending[i];
            if (c.Destroyed) continue;
            if (c.Live) { c.Started = true; startScratch.Add(c); }
            else pending[keep++] = c;
        }
        pending.RemoveRange(keep, pending.Count - keep);
        // a Start may create objects; theirs wait for the next frame
        for (int i = 0; i < startScratch.Count; i++)
        {
            var c = startScratch[i];
            if (c.Destroyed) continue;
            // an earlier Start of this batch may have hidden or disabled it: it starts once it is back
            if (!c.Live) { c.Started = false; pending.Add(c); continue; }
            c.CallBeforeFirstFrame();
        }
        startScratch.Clear();
    }

    void RunPhysics()
    {
        physicsAccumulator += Time.FrameDelta;
        int steps = 0;
        while (physicsAccumulator >= GameTime.FixedStep - 1e-6f)
        {
            if (steps == MaxPhysicsStepsPerFrame) { physicsAccumulator = 0f; break; }
            physicsAccumulator -= GameTime.FixedStep;
            if (physicsAccumulator < 0f) physicsAccumulator = 0f;
            Time.FrameTime = GameTime.FixedStep;
            Time.InPhysicsStep = true;
            Profiler?.Begin(FramePhase.EveryPhysicsStep);
            WalkEveryPhysicsStep();
            Profiler?.End(FramePhase.EveryPhysicsStep);
            Profiler?.Begin(FramePhase.PhysicsStep);
            Physics.Step(GameTime.FixedStep);
            Profiler?.End(FramePhase.PhysicsStep);
            Time.InPhysicsStep = false;
            steps++;
        }
        Time.FrameTime = Time.FrameDelta;
        Time.PhysicsAlpha = physicsAccumulator / GameTime.FixedStep;
        Physics.AfterSteps(steps, Time.PhysicsAlpha);
    }

    // a walk reads the count once: components added during it wait for the next walk
    void WalkEveryFrame()
    {
        var list = Registry.EveryFrame;
        int n = list.Count;
        for (int i = 0; i < n; i++)
            if (list[i].CanRun) ((IEveryFrame)list[i]).EveryFrame();
    }

    void WalkLateInFrame()
    {
        var list = Registry.LateInFrame;
        int n = list.Count;
        for (int i = 0; i < n; i++)
            if (list[i].CanRun) ((ILateInFrame)list[i]).LateInFrame();
    }

    void WalkEveryPhysicsStep()
    {
        var list = Registry.EveryPhysicsStep;
        int n = list.Count;
        for (int i = 0; i < n; i++)
            if (list[i].CanRun) ((IEveryPhysicsStep)list[i]).EveryPhysicsStep();
    }

    // ---------- creation and destruction ----------

    internal void BeginBuild() => buildDepth++;

    internal void EndBuild()
    {
        if (--buildDepth > 0) return;
        // creation calls run once the whole tree exists and its fields are set
        for (int i = 0; i < buildList.Count; i++) buildList[i].Pending = false;
        var list = buildList.ToArray();
        buildList.Clear();
        for (int i = 0; i < list.Length; i++)
        {
            var go = list[i];
            if (!go.Destroyed && !go.Created && go.IsShown) CreateObjectComponents(go);
        }
    }

    internal void CreateObjectComponents(SceneObject go)
    {
        go.Created = true;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++) CreateComponent(comps[i]);
        // children that were waiting for this object
        var ch = go.Transform.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            var c = ch[i].Owner;
            if (!c.Created && !c.Pending && c.IsShown) CreateObjectComponents(c);
        }
    }

    internal void CreateComponent(Component c)
    {
        if (c.Created || c.Destroyed) return;
        c.Created = true;
        Registry.RegisterMoments(c);
        c.CallCreate();
        c.RefreshLive();
    }

    void ProcessDestroys()
    {
        // taken over into scratch lists (no copy made per frame): destroys queued by these wait for the next frame
        if (destroyComponentQueue.Count > 0)
        {
            destroyingComponents.AddRange(destroyComponentQueue);
            destroyComponentQueue.Clear();
            for (int i = 0; i < destroyingComponents.Count; i++) DestroyComponentNow(destroyingComponents[i]);
            destroyingComponents.Clear();
        }
        if (destroyQueue.Count == 0) return;
        destroying.AddRange(destroyQueue);
        destroyQueue.Clear();
        for (int i = 0; i < destroying.Count; i++) DestroyNow(destroying[i]);
        destroying.Clear();
    }

    readonly List<Component> destroyingComponents = new(16);
    readonly List<SceneObject> destroying = new(16);

    void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        c.StopAllRoutines();
        if (c.Live) { c.Live = false; c.CallDisabled(); }
        if (c.Created) c.CallDestroyed();
        c.Destroyed = true;
        c.Owner.components.RemoveSame(c);
        Registry.MarkDirty();
    }

    internal void DestroyNow(SceneObject go)
    {
        if (go.Destroyed) return;
        var ch = go.Transform.Children;
        for (int i = ch.Count - 1; i >= 0; i--) DestroyNow(ch[i].Owner);
        go.Destroyed = true;
        go.RefreshActive(); // live components get OnDisabled and lose their routines
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            c.StopAllRoutines();
            if (c.Created && !c.Destroyed) c.CallDestroyed();
            c.Destroyed = true;
        }
        go.Transform.SetParent(null, false);
        Registry.MarkDirty();
    }

    internal void UnloadSceneObjects()
    {
        // destroys asked for before the load go first, as at the end of a frame (survivors included)
        ProcessDestroys();
        var objs = Registry.Objects.ToArray();
        foreach (var go in objs)
        {
            if (go.Destroyed || go.Transform.Parent is not null) continue;
            if (go.SurvivesLoads) continue;
            DestroyNow(go);
        }
        Registry.MarkDirty();
        Registry.Compact();
        physicsAccumulator = 0f;
    }
}
