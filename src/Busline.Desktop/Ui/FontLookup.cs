/*
 * Finds an installed sans-serif font file that can replace the shipped one. Find turns away other
 * systems and turns a missing library into a plain answer, while Match holds the whole native
 * conversation: build a pattern, let fontconfig complete it, take the best match, then test that
 * match against what the glyph loader and the texts need. A refusal returns null with the reason
 * in why, and success returns the path with why left null.
 */
using System.Runtime.InteropServices;

namespace Busline.Desktop.Ui;

/// <summary>Asks the system's font lookup (fontconfig) for a sans-serif face that has every letter the game writes.</summary>
/// <remarks>Without fontconfig, or when its best match lacks a letter, the answer is null and the shipped face is used.</remarks>
internal static unsafe class FontLookup
{
    const string Lib = "libfontconfig.so.1";
    /// <summary>
    /// Two separate fontconfig enums happen to use zero here: one is the result code for success,
    /// the other the kind of substitution.
    /// </summary>
    const int ResultMatch = 0, MatchPattern = 0;

    /// <summary>The file of the best sans-serif match (bold or regular) covering all of <paramref name="codepoints"/>, or null.</summary>
    public static string? Find(bool bold, ReadOnlySpan<int> codepoints, out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) { why = "no fontconfig on this system"; return null; }
        // The native library is bound at the first call, so a missing file, a missing function or
        // a wrong architecture surfaces here as an exception, not at startup.
        try { return Match(bold ? "sans-serif:bold" : "sans-serif", codepoints, out why); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            why = "fontconfig is not installed";
            return null;
        }
    }

    static string? Match(string name, ReadOnlySpan<int> codepoints, out string? why)
    {
        why = null;
        if (FcInit() == 0) { why = "fontconfig did not start"; return null; }
        IntPtr pattern = IntPtr.Zero, match = IntPtr.Zero, wanted = IntPtr.Zero;
        try
        {
            pattern = FcNameParse(name);
            if (pattern == IntPtr.Zero) { why = "fontconfig rejected the pattern"; return null; }
            // asking for the letters makes fontconfig prefer a face that has them
            wanted = FcCharSetCreate();
            foreach (int c in codepoints) FcCharSetAddChar(wanted, (uint)c);
            // The pattern keeps its own hold on the set, so wanted still has to be destroyed
            // separately below.
            FcPatternAddCharSet(pattern, "charset", wanted);
            // Both substitutions must run before the match: the first applies the user's
            // configuration rules, the second fills in what is still unset.
            FcConfigSubstitute(IntPtr.Zero, pattern, MatchPattern);
            FcDefaultSubstitute(pattern);
            match = FcFontMatch(IntPtr.Zero, pattern, out _);
            if (match == IntPtr.Zero) { why = "fontconfig found no sans-serif face"; return null; }
            if (FcPatternGetString(match, "file", 0, out var fileUtf8) != ResultMatch || fileUtf8 == IntPtr.Zero) { why = "the match has no file"; return null; }
            // The native string belongs to match, so it is copied into a managed one before the
            // finally block destroys that pattern.
            string file = Marshal.PtrToStringUTF8(fileUtf8) ?? "";
            // the glyph loader reads the first face of a plain TrueType/OpenType file only
            string ext = Path.GetExtension(file).ToLowerInvariant();
            // Lower-casing lets "Sans.TTF" through, while a ".ttc" collection or an empty path is
            // refused.
            if (ext is not (".ttf" or ".otf")) { why = $"{file} is not a .ttf or .otf file"; return null; }
            // A match without an index is accepted as a first face; only an index that is present
            // and not zero is refused.
            if (FcPatternGetInteger(match, "index", 0, out int index) == ResultMatch && index != 0) { why = $"{file} holds several faces"; return null; }
            if (FcPatternGetCharSet(match, "charset", 0, out var have) != ResultMatch || have == IntPtr.Zero) { why = $"{file} lists no letters"; return null; }
            // A match is only the nearest face, not a promise, so each letter is checked again. A
            // face without the euro sign ends with "has no U+20AC". The set in have belongs to
            // match and is not destroyed on its own.
            foreach (int c in codepoints)
            {
                if (FcCharSetHasChar(have, (uint)c) == 0) { why = $"{file} has no U+{c:X4}"; return null; }
            }
            if (!File.Exists(file)) { why = $"{file} does not exist"; return null; }
            return file;
        }
        finally
        {
            // Runs on every early return too; the zero checks skip whatever was not yet created.
            if (match != IntPtr.Zero) FcPatternDestroy(match);
            if (pattern != IntPtr.Zero) FcPatternDestroy(pattern);
            if (wanted != IntPtr.Zero) FcCharSetDestroy(wanted);
        }
    }

    [DllImport(Lib)] static extern int FcInit();
    [DllImport(Lib)] static extern IntPtr FcNameParse([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport(Lib)] static extern int FcConfigSubstitute(IntPtr config, IntPtr pattern, int kind);
    [DllImport(Lib)] static extern void FcDefaultSubstitute(IntPtr pattern);
    [DllImport(Lib)] static extern IntPtr FcFontMatch(IntPtr config, IntPtr pattern, out int result);
    /// <summary>
    /// The three getters return a result code, and the pointers they hand out stay owned by the
    /// pattern.
    /// </summary>
    [DllImport(Lib)] static extern int FcPatternGetString(IntPtr pattern, [MarshalAs(UnmanagedType.LPUTF8Str)] string obj, int n, out IntPtr value);
    [DllImport(Lib)] static extern int FcPatternGetInteger(IntPtr pattern, [MarshalAs(UnmanagedType.LPUTF8Str)] string obj, int n, out int value);
    [DllImport(Lib)] static extern int FcPatternGetCharSet(IntPtr pattern, [MarshalAs(UnmanagedType.LPUTF8Str)] string obj, int n, out IntPtr value);
    [DllImport(Lib)] static extern int FcPatternAddCharSet(IntPtr pattern, [MarshalAs(UnmanagedType.LPUTF8Str)] string obj, IntPtr charset);
    [DllImport(Lib)] static extern void FcPatternDestroy(IntPtr pattern);
    [DllImport(Lib)] static extern IntPtr FcCharSetCreate();
    [DllImport(Lib)] static extern int FcCharSetAddChar(IntPtr charset, uint ucs4);
    [DllImport(Lib)] static extern int FcCharSetHasChar(IntPtr charset, uint ucs4);
    [DllImport(Lib)] static extern void FcCharSetDestroy(IntPtr charset);
}
