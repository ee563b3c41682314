namespace Busline.Engine.Hosting;

/// <summary>The first scene's load, made on a thread of its own while the window opens.</summary>
public sealed class FirstLoad
{
    readonly object gate = new();
    List<Action>? waiting = new();

    /// <summary>Ends when the scene is loaded, its physics statics built too (or with the load's failure).</summary>
    public Task Done { get; internal set; } = Task.CompletedTask;

    /// <summary>Runs the action on the loading thread as soon as the scene's objects are made, before its physics
    /// statics are built, while nothing else touches the world; false when that moment has passed (wait for
    /// <see cref="Done"/> instead).</summary>
    public bool WhenObjectsMade(Action action)
    {
        lock (gate)
        {
            if (waiting is null) return false;
            waiting.Add(action);
            return true;
        }
    }

    internal void ObjectsMade()
    {
        List<Action>? due;
        lock (gate) { due = waiting; waiting = null; }
        if (due is null) return;
        foreach (var a in due) a();
    }
}
