namespace Busline.Engine;

/// <summary>The persistent preference store: text keys to 32-bit integers or floats; a missing key reads 0.</summary>
public interface IPrefStore
{
    /// <summary>The stored integer, or 0 when the key is missing.</summary>
    int GetInt(string key);
    /// <summary>The stored float, or 0 when the key is missing.</summary>
    float GetFloat(string key);
    /// <summary>Stores an integer at once; a following read returns it.</summary>
    void SetInt(string key, int value);
    /// <summary>Stores a float at once; a following read returns it.</summary>
    void SetFloat(string key, float value);
    /// <summary>True when the key holds a value of either type.</summary>
    bool HasKey(string key);
    /// <summary>Every integer key, for dumps.</summary>
    IReadOnlyDictionary<string, int> Ints { get; }
    /// <summary>Every float key, for dumps.</summary>
    IReadOnlyDictionary<string, float> Floats { get; }
    /// <summary>A frame starts: the writes that follow are kept together (reads still see them at once).</summary>
    void BeginFrame() { }
    /// <summary>The frame ends: what it wrote goes to disk in one save; writes outside a frame are saved one by one.</summary>
    void EndFrame() { }
}
