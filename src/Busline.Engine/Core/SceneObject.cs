using System.Numerics;

namespace Busline.Engine;

/// <summary>A scene object: a name, a tag, an active flag, a transform and components.</summary>
public sealed class SceneObject
{
    internal readonly List<Component> components = new();
    string tag = "";
    bool activeSelf = true;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    /// <summary>The world the object lives in.</summary>
    public World World { get; }

    /// <summary>The object's name (free text; scripts and dumps find objects by it).</summary>
    public string Name { get; set; }

    /// <summary>The object's transform.</summary>
    public Transform Transform { get; }

    /// <summary>The components on this object, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>The object's tag, compared exactly; "" by default.</summary>
    public string Tag
    {
        get => tag;
        set
        {
            if (value == tag) return;
            World.Registry.Retag(this, tag, value);
            tag = value;
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool ShownSelf => activeSelf;

    /// <summary>True when the object and all its parents are active.</summary>
    public bool IsShown { get; private set; }

    /// <summary>True between a destroy request and the end of that frame.</summary>
    public bool DestroyRequested { get; internal set; }

    /// <summary>True when the object is kept across scene loads.</summary>
    public bool SurvivesLoads { get; internal set; }

    internal bool Destroyed;
    internal bool Created;      // its components had their creation call
    internal bool Pending;      // built inside a scene or template build that has not finished
    internal long Serial;       // creation order, for stable "first" look-ups

    /// <summary>Shows (activates) or hides (deactivates) the object.</summary>
    public void SetShown(bool value)
    {
        if (Destroyed || activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    /// <summary>Adds a new component of type T and returns it.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds a component created by the caller (fields may already be set).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    void AttachComponent(Component c)
    {
        if (Destroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        c.Owner = this;
        components.Add(c);
        World.Registry.AddComponent(c);
        // on a hidden object the creation call waits for it to be shown
        if (Created && IsShown) World.CreateComponent(c);
    }

    /// <summary>The first component of type T on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].Destroyed) return t;
        return null;
    }

    /// <summary>Fills a list with every component of type T on this object.</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].Destroyed) into.Add(t);
    }

    /// <summary>The first T on this object or below it, depth first; inactive objects only when asked.</summary>
    public T? FindBelow<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !IsShown) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var ch = Transform.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            var found = ch[i].Owner.FindBelow<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Fills a list with every T on this object and below it, depth first.</summary>
    public void FindAllBelow<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !IsShown) return;
        GetComponents(into);
        var ch = Transform.Children;
        for (int i = 0; i < ch.Count; i++) ch[i].Owner.FindAllBelow(into, includeInactive);
    }

    /// <summary>The first T on this object or its parents, nearest first.</summary>
    public T? FindAbove<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.Owner.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Creates a child object under this one.</summary>
    public SceneObject CreateChild(string name) => World.CreateObject(name, Transform);

    /// <summary>Creates a child object at a local position.</summary>
    public SceneObject CreateChild(string name, Vector3 localPosition)
    {
        var go = World.CreateObject(name, Transform);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    /// <summary>A readable path from the root, for logs and dumps.</summary>
    public string Path
    {
        get
        {
            var parts = new List<string>();
            for (var t = Transform; t is not null; t = t.Parent) parts.Add(t.Owner.Name);
            parts.Reverse();
            return string.Join('/', parts);
        }
    }

    /// <summary>Returns the name, for debugging.</summary>
    public override string ToString() => Name;

    internal void OnParentChanged() => RefreshActive();

    internal void RefreshActive()
    {
        var parent = Transform.Parent;
        bool now = activeSelf && !Destroyed && (parent is null || parent.Owner.IsShown);
        if (now != IsShown)
        {
            IsShown = now;
            if (now)
            {
                if (!Created && !Pending) World.CreateObjectComponents(this);
                else if (Created)
                {
                    for (int i = 0; i < components.Count; i++)
                    {
                        var c = components[i];
                        if (!c.Created) World.CreateComponent(c); // added while hidden
                        else c.RefreshLive();
                    }
                }
            }
            else
            {
                for (int i = 0; i < components.Count; i++)
                {
                    components[i].RefreshLive();
                    components[i].StopAllRoutines();
                }
            }
        }
        var ch = Transform.Children;
        for (int i = 0; i < ch.Count; i++) ch[i].Owner.RefreshActive();
    }
}
