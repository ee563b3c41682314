namespace Busline.Engine;

/// <summary>The debug log: lines go to stderr and are kept for tests and bug reports.</summary>
public sealed class Log
{
    const int Keep = 2000;
    readonly Queue<string> lines = new();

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

    void Write(string line, string prefix)
    {
        lines.Enqueue(line);
        while (lines.Count > Keep) lines.Dequeue();
        if (Echo) Console.Error.WriteLine(prefix.Length == 0 ? line : prefix + line);
    }
}
