namespace Busline.Engine;

/// <summary>The debug log: lines go to stderr and are kept for tests and bug reports.</summary>
public sealed class Log
{
    const int Keep = 2000;
    // sized once: a queue that doubles up to the kept count would make garbage while lines are said mid-drive
    readonly Queue<string> lines = new(Keep + 1);

    /// <summary>When false nothing is written to stderr (lines are still kept).</summary>
    public bool Echo { get; set; } = true;

    /// <summary>The most recent lines, oldest first.</summary>
    public IReadOnlyCollection<string> Lines => lines;

    /// <summary>Writes one plain line.</summary>
    public void Info(string line) => Write(line, "");

    /// <summary>Writes one warning line.</summary>
    public void Warning(string line) => Write(line, "warning: ");

    /// <summary>Writes one error line.</summary>
    public void Error(string line) => Write(line, "error: ");

    /// <summary>True when some kept line equals the text exactly.</summary>
    public bool Contains(string exact)
    {
        foreach (var l in lines) if (l == exact) return true;
        return false;
    }

    /// <summary>How many kept lines equal the text exactly.</summary>
    public int Count(string exact)
    {
        int n = 0;
        foreach (var l in lines) if (l == exact) n++;
        return n;
    }

    /// <summary>Forgets the kept lines.</summary>
    public void Clear() => lines.Clear();

    /// <summary>The text with control characters written out (\n, \t, \x1b …), so text from files or the command
    /// line can neither start a new log line nor send escape sequences to the terminal; the same string when it has none.</summary>
    public static string Escape(string text)
    {
        int i = 0;
        while (i < text.Length && Plain(text, i)) i++;
        if (i == text.Length) return text;
        var sb = new System.Text.StringBuilder(text.Length + 16);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (Plain(text, i))
            {
                sb.Append(c);
                if (char.IsHighSurrogate(c)) sb.Append(text[++i]);
                continue;
            }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    sb.Append(c < 0x100 ? "\\x" : "\\u").Append(((int)c).ToString(c < 0x100 ? "x2" : "x4", System.Globalization.CultureInfo.InvariantCulture));
                    break;
            }
        }
        return sb.ToString();
    }

    // Not C0 or C1 control, DEL, line or paragraph separator, nor half of a broken surrogate pair.
    static bool Plain(string s, int i)
    {
        char c = s[i];
        if (c < ' ' || (c >= '\x7f' && c <= '\x9f') || c == '\u2028' || c == '\u2029') return false;
        if (char.IsHighSurrogate(c)) return i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]);
        if (char.IsLowSurrogate(c)) return i > 0 && char.IsHighSurrogate(s[i - 1]);
        return true;
    }

    /// <summary>Also receives every line as printed (with its warning: or error: prefix): the host's log file.</summary>
    public Action<string>? Copy { get; set; }

    // one line at a time: the window opens (and may say so) while a worker builds the first scene
    void Write(string line, string prefix)
    {
        line = Escape(line);
        lock (lines)
        {
            lines.Enqueue(line);
            while (lines.Count > Keep) lines.Dequeue();
            if (Echo) Console.Error.WriteLine(prefix.Length == 0 ? line : prefix + line);
            Copy?.Invoke(prefix.Length == 0 ? line : prefix + line);
        }
    }
}
