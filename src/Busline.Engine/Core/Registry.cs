namespace Busline.Engine;

/// <summary>Every live object and component of a world, indexed by tag and by type, in creation order.</summary>
/// <remarks>Entries are appended at once but removed only at the end of the frame, so walks by index
/// never see a list shrink; a walk reads the count once, so entries added during it wait for the next walk.</remarks>
internal sealed class Registry
{
    public readonly List<SceneObject> Objects = new();
    readonly Dictionary<string, List<SceneObject>> byTag = new(StringComparer.Ordinal);
    readonly Dictionary<Type, List<Component>> byType = new();
    // only the components that opted into a moment are walked for it
    public readonly List<Component> EveryFrame = new();
    public readonly List<Component> LateInFrame = new();
    public readonly List<Component> EveryPhysicsStep = new();
    public readonly List<Component> PendingStart = new();
    bool dirty;
    long serial;

    public void AddObject(SceneObject go)
    {
        go.Serial = ++serial;
        Objects.Add(go);
        TagList(go.Tag).Add(go);
    }

    public void Retag(SceneObject go, string oldTag, string newTag)
    {
        if (go.Destroyed) return;
        TagList(oldTag).RemoveSame(go);
        // keep creation order inside a tag list so "first" stays stable
        var list = TagList(newTag);
        int i = list.Count;
        while (i > 0 && list[i - 1].Serial > go.Serial) i--;
        list.Insert(i, go);
    }

    public void AddComponent(Component c)
    {
        for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
        {
            if (!byType.TryGetValue(t, out var list)) byType[t] = list = new List<Component>();
            list.Add(c);
        }
    }

    public void RegisterMoments(Component c)
    {
        if (c is IEveryFrame) EveryFrame.Add(c);
        if (c is ILateInFrame) LateInFrame.Add(c);
        if (c is IEveryPhysicsStep) EveryPhysicsStep.Add(c);
        PendingStart.Add(c);
    }

    /// <summary>Room in the moment lists for every component there is, hidden ones too: one shown mid-drive (a stone let
    /// go) joins them without growing them.</summary>
    public void ReserveMoments()
    {
        int frame = 0, late = 0, step = 0, all = 0;
        for (int i = 0; i < Objects.Count; i++)
        {
            var comps = Objects[i].components;
            for (int k = 0; k < comps.Count; k++)
            {
                var c = comps[k];
                if (c.Destroyed) continue;
                all++;
                if (c is IEveryFrame) frame++;
                if (c is ILateInFrame) late++;
                if (c is IEveryPhysicsStep) step++;
            }
        }
        EveryFrame.EnsureCapacity(frame);
        LateInFrame.EnsureCapacity(late);
        EveryPhysicsStep.EnsureCapacity(step);
        PendingStart.EnsureCapacity(all);
    }

    public void MarkDirty() => dirty = true;

    List<SceneObject> TagList(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) byTag[tag] = list = new List<SceneObject>();
        return list;
    }

    public SceneObject? FirstWithTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) return null;
        for (int i = 0; i < list.Count; i++)
        {
            var go = list[i];
            if (!go.Destroyed && go.IsShown) return go;
        }
        return null;
    }

    public void AllWithTag(string tag, List<SceneObject> into)
    {
        if (!byTag.TryGetValue(tag, out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            var go = list[i];
            if (!go.Destroyed && go.IsShown) into.Add(go);
        }
    }

    public T? FirstOfType<T>() where T : Component
    {
        if (!byType.TryGetValue(typeof(T), out var list)) return null;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Destroyed && c.Enabled && c.Owner.IsShown && !c.Owner.Destroyed) return (T)c;
        }
        return null;
    }

    public void AllOfType<T>(List<T> into, bool includeInactive) where T : Component
    {
        if (!byType.TryGetValue(typeof(T), out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Destroyed || c.Owner.Destroyed) continue;
            if (!includeInactive && (!c.Enabled || !c.Owner.IsShown)) continue;
            into.Add((T)c);
        }
    }

    /// <summary>Drops destroyed entries; called at the end of the frame only.</summary>
    public void Compact()
    {
        if (!dirty) return;
        dirty = false;
        Objects.RemoveAll(objectGone);
        foreach (var l in tagLists) l.RemoveAll(objectGone);
        foreach (var l in typeLists) l.RemoveAll(componentGone);
        EveryFrame.RemoveAll(componentGone);
        LateInFrame.RemoveAll(componentGone);
        EveryPhysicsStep.RemoveAll(componentGone);
        PendingStart.RemoveAll(componentGone);
    }

    // made with the registry, not at the first destroy of a drive: the filters, and the dictionaries' views of their lists
    readonly Predicate<SceneObject> objectGone = o => o.Destroyed;
    readonly Predicate<Component> componentGone = c => c.Destroyed;
    readonly Dictionary<string, List<SceneObject>>.ValueCollection tagLists;
    readonly Dictionary<Type, List<Component>>.ValueCollection typeLists;

    public Registry()
    {
        tagLists = byTag.Values;
        typeLists = byType.Values;
    }
}
