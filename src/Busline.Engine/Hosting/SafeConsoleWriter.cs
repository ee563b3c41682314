using System.Text;

namespace Busline.Engine.Hosting;

/// <summary>A console stream that never throws: when the stream it writes to is full or closed (output sent to a full
/// disk, a reader that went away), the text is lost and the game goes on instead of dying on a log line.</summary>
public sealed class SafeConsoleWriter : TextWriter
{
    readonly TextWriter inner;

    /// <summary>Wraps a console stream.</summary>
    public SafeConsoleWriter(TextWriter inner) => this.inner = inner;

    /// <summary>True once a write failed; nothing more is written after that.</summary>
    public bool Failed { get; private set; }

    /// <inheritdoc />
    public override Encoding Encoding => inner.Encoding;

    // each write by hand, no closure: a log line costs what it cost before
    bool Lost(Exception e)
    {
        if (e is not (IOException or ObjectDisposedException)) return false;
        Failed = true;
        return true;
    }

    /// <inheritdoc />
    public override void Write(char value)
    {
        if (Failed) return;
        try { inner.Write(value); } catch (Exception e) when (Lost(e)) { }
    }

    /// <inheritdoc />
    public override void Write(string? value)
    {
        if (Failed) return;
        try { inner.Write(value); } catch (Exception e) when (Lost(e)) { }
    }

    /// <inheritdoc />
    public override void Write(char[] buffer, int index, int count)
    {
        if (Failed) return;
        try { inner.Write(buffer, index, count); } catch (Exception e) when (Lost(e)) { }
    }

    /// <inheritdoc />
    public override void WriteLine(string? value)
    {
        if (Failed) return;
        try { inner.WriteLine(value); } catch (Exception e) when (Lost(e)) { }
    }

    /// <inheritdoc />
    public override void WriteLine()
    {
        if (Failed) return;
        try { inner.WriteLine(); } catch (Exception e) when (Lost(e)) { }
    }

    /// <inheritdoc />
    public override void Flush()
    {
        if (Failed) return;
        try { inner.Flush(); } catch (Exception e) when (Lost(e)) { }
    }

    /// <summary>Puts safe writers in place of the process's standard output and error; returns the output's, to tell
    /// whether what a command printed arrived.</summary>
    public static SafeConsoleWriter Install()
    {
        var output = new SafeConsoleWriter(Console.Out);
        Console.SetOut(Synchronized(output));
        Console.SetError(Synchronized(new SafeConsoleWriter(Console.Error)));
        return output;
    }
}
