using System.Globalization;

namespace Busline.Engine;

/// <summary>Writes a line piece by piece into a character buffer, for texts that change mid-drive
/// (<see cref="Text.SetChars"/>). Numbers go through their own formatting directly: the interpolated form goes through
/// a generic path that boxes each number until the runtime has optimised it, so a line written early in a run made garbage.</summary>
public static class TextChars
{
    /// <summary>Appends the characters at <paramref name="n"/>; false (nothing written) when they do not fit.</summary>
    public static bool Put(Span<char> into, ref int n, ReadOnlySpan<char> text)
    {
        if (!text.TryCopyTo(into[n..])) return false;
        n += text.Length;
        return true;
    }

    /// <summary>Appends a whole number in the invariant culture with an optional format ("00": at least two digits).</summary>
    public static bool Put(Span<char> into, ref int n, int value, string? format = null)
    {
        if (!value.TryFormat(into[n..], out int written, format, CultureInfo.InvariantCulture)) return false;
        n += written;
        return true;
    }
}
