namespace Busline.Engine;

/// <summary>One entry of the build list: a scene's name and the builder that lays it out.</summary>
public sealed record SceneEntry(string Name, Action<World> Build);

/// <summary>The build list, the active scene and load requests that take effect after the frame.</summary>
public sealed class SceneList
{
    readonly World world;
    readonly List<SceneEntry> build = new();
    int pending = -1;

    internal SceneList(World world) { this.world = world; }

    /// <summary>The scenes in build order.</summary>
    public IReadOnlyList<SceneEntry> BuildList => build;

    /// <summary>Name of the active scene ("" before the first load).</summary>
    public string ActiveName { get; private set; } = "";

    /// <summary>Build index of the active scene (-1 before the first load).</summary>
    public int ActiveBuildIndex { get; private set; } = -1;

    /// <summary>How many loads have happened; drawing code watches it to rebuild its caches.</summary>
    public int LoadCount { get; private set; }

    /// <summary>True when a load waits for the end of the frame.</summary>
    public bool LoadPending => pending >= 0;

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<string>? Loaded;

    /// <summary>Appends a scene to the build list.</summary>
    public void Add(string name, Action<World> builder) => build.Add(new SceneEntry(name, builder));

    /// <summary>The build index of a scene name, or -1.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < build.Count; i++) if (build[i].Name == name) return i;
        return -1;
    }

    /// <summary>Asks for a scene by name; it loads after the current frame. Unknown names are logged and ignored.</summary>
    public bool Load(string name)
    {
        int i = IndexOf(name);
        if (i < 0)
        {
            world.Log.Error($"scene \"{name}\" is not in the build list; staying in \"{ActiveName}\"");
            return false;
        }
        pending = i;
        return true;
    }

    /// <summary>Asks for a scene by build index; it loads after the current frame. Unknown indices are logged and ignored.</summary>
    public bool Load(int index)
    {
        if (index < 0 || index >= build.Count)
        {
            world.Log.Error($"scene index {index} is not in the build list (0..{build.Count - 1}); staying in \"{ActiveName}\"");
            return false;
        }
        pending = index;
        return true;
    }

    /// <summary>Loads a scene at once (host start-up and tests); unknown names return false.</summary>
    public bool LoadNow(string name)
    {
        if (!Load(name)) return false;
        ApplyPending();
        return true;
    }

    /// <summary>Loads a scene by index at once.</summary>
    public bool LoadNow(int index)
    {
        if (!Load(index)) return false;
        ApplyPending();
        return true;
    }

    /// <summary>As <see cref="LoadNow(int)"/>, calling objectsMade on this thread once the scene's objects are made and
    /// before its physics statics are built (the host starts the first merge of the scenery there).</summary>
    public bool LoadNow(int index, Action objectsMade)
    {
        if (!Load(index)) return false;
        ApplyPending(objectsMade);
        return true;
    }

    /// <summary>Marks a root object to survive scene loads (a child is moved to the root first).</summary>
    public void KeepAcrossLoads(SceneObject go)
    {
        if (go.Transform.Parent is not null) go.Transform.SetParent(null);
        go.SurvivesLoads = true;
    }

    internal void ApplyPending(Action? objectsMade = null)
    {
        if (pending < 0) return;
        var entry = build[pending];
        int index = pending;
        pending = -1;
        world.UnloadSceneObjects();
        ActiveName = entry.Name;
        ActiveBuildIndex = index;
        world.BeginBuild();
        try { entry.Build(world); }
        finally { world.EndBuild(); }
        objectsMade?.Invoke();
        world.Physics.PrepareStatics();
        world.Registry.ReserveMoments();
        // started with the world; a drive must not be the one that grows the runtime's type-check table
        TypeCheckRoom.Ensure();
        LoadCount++;
        Loaded?.Invoke(entry.Name);
    }
}
