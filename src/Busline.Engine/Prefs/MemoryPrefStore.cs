namespace Busline.Engine;

/// <summary>A preference store kept in memory only (tests, --headless runs without a data folder).</summary>
public class MemoryPrefStore : IPrefStore
{
    // sorted lists rather than trees: a save walks them by index, and a key written for the first time takes a slot
    // kept free instead of a new node (a mission's end writes its keys, and saves, inside a driving frame)
    /// <summary>Integer values by key.</summary>
    protected readonly SortedList<string, int> ints = new(SpareKeys, StringComparer.Ordinal);
    /// <summary>Float values by key.</summary>
    protected readonly SortedList<string, float> floats = new(SpareKeys, StringComparer.Ordinal);

    /// <summary>Room kept for keys not written yet.</summary>
    protected const int SpareKeys = 32;

    /// <summary>Keeps room for <see cref="SpareKeys"/> more keys in each map (after a load).</summary>
    protected void KeepRoom()
    {
        if (ints.Capacity < ints.Count + SpareKeys) ints.Capacity = ints.Count + SpareKeys;
        if (floats.Capacity < floats.Count + SpareKeys) floats.Capacity = floats.Count + SpareKeys;
    }

    /// <inheritdoc/>
    public IReadOnlyDictionary<string, int> Ints => ints;
    /// <inheritdoc/>
    public IReadOnlyDictionary<string, float> Floats => floats;

    /// <inheritdoc/>
    public int GetInt(string key) => ints.TryGetValue(key, out var v) ? v : 0;
    /// <inheritdoc/>
    public float GetFloat(string key) => floats.TryGetValue(key, out var v) ? v : 0f;
    /// <inheritdoc/>
    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key);

    /// <inheritdoc/>
    public void SetInt(string key, int value)
    {
        if (ints.Count == ints.Capacity) KeepRoom();
        ints[key] = value;
        floats.Remove(key); // a key lives in one map only
        Changed();
    }

    /// <inheritdoc/>
    public void SetFloat(string key, float value)
    {
        if (floats.Count == floats.Capacity) KeepRoom();
        floats[key] = value;
        ints.Remove(key);
        Changed();
    }

    /// <summary>Called after every write.</summary>
    protected virtual void Changed() { }

    /// <inheritdoc/>
    public virtual void BeginFrame() { }

    /// <inheritdoc/>
    public virtual void EndFrame() { }
}
