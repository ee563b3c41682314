namespace Busline.Engine;

/// <summary>List helpers for the per-frame path.</summary>
internal static class Lists
{
    /// <summary>Removes the first entry that is this very object (what List.Remove does for the engine's types, which
    /// keep reference equality), without the equality comparer List.Remove makes for a type at its first use.</summary>
    internal static bool RemoveSame<T>(this List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }
}
