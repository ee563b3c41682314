namespace Busline.Engine;

/// <summary>A preference store kept in memory only (tests, --headless runs without a data folder).</summary>
public class MemoryPrefStore : IPrefStore
{
    /// <summary>Integer values by key.</summary>
    protected readonly SortedDictionary<string, int> ints = new(StringComparer.Ordinal);
    /// <summary>Float values by key.</summary>
    protected readonly SortedDictionary<string, float> floats = new(StringComparer.Ordinal);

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
        ints[key] = value;
        floats.Remove(key); // a key lives in one map only
        Changed();
    }

    /// <inheritdoc/>
    public void SetFloat(string key, float value)
    {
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
