namespace Busline.Desktop.Audio;

/// <summary>
/// A copy of exactly what the mixer hands to the sound server, written to a 16-bit stereo WAV: with it the capture
/// tool tells the game's own output from what a busy sound server or recorder adds. Off unless BUSLINE_AUDIO_TAP
/// names a file; the file must not exist yet (the tap never overwrites anything).
/// </summary>
internal sealed class OutputTap : IDisposable
{
    readonly float[] ring;
    readonly FileStream file;
    readonly Thread writer;
    readonly byte[] chunk = new byte[4096 * 4];
    long written, read; // in floats, only growing; the sound thread writes, the writer thread reads
    volatile bool closing;
    long lost;

    OutputTap(FileStream file, int rate)
    {
        this.file = file;
        ring = new float[rate * 2 * 4]; // four seconds
        file.Write(Header(0, rate));
        writer = new Thread(Drain) { IsBackground = true, Name = "audio tap" };
        writer.Start();
    }

    /// <summary>The tap the environment asks for, or null.</summary>
    public static OutputTap? FromEnvironment(int rate, Busline.Engine.Log log)
    {
        var path = Environment.GetEnvironmentVariable("BUSLINE_AUDIO_TAP");
        if (string.IsNullOrEmpty(path)) return null;
        try
        {
            var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
            log.Info($"audio output copied to {path}");
            return new OutputTap(fs, rate);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Warning($"audio tap {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Called on the sound thread with each rendered block (scaled as the output stage scales it); never blocks.</summary>
    public void Add(ReadOnlySpan<float> block, float scale)
    {
        long w = Volatile.Read(ref written), r = Volatile.Read(ref read);
        if (w + block.Length - r > ring.Length) { lost += block.Length; return; }
        for (int i = 0; i < block.Length; i++) ring[(w + i) % ring.Length] = block[i] * scale;
        Volatile.Write(ref written, w + block.Length);
    }

    void Drain()
    {
        while (true)
        {
            bool last = closing;
            long w = Volatile.Read(ref written), r = read;
            while (r < w)
            {
                int n = (int)Math.Min(w - r, chunk.Length / 2);
                for (int i = 0; i < n; i++)
                {
                    short s = (short)Math.Clamp(MathF.Round(ring[(r + i) % ring.Length] * 32767f), -32768, 32767);
                    chunk[2 * i] = (byte)s; chunk[2 * i + 1] = (byte)(s >> 8);
                }
                file.Write(chunk, 0, 2 * n);
                r += n;
                Volatile.Write(ref read, r);
            }
            if (last) return;
            Thread.Sleep(50);
        }
    }

    static byte[] Header(long dataBytes, int rate)
    {
        var h = new byte[44];
        void U32(int at, uint v) { h[at] = (byte)v; h[at + 1] = (byte)(v >> 8); h[at + 2] = (byte)(v >> 16); h[at + 3] = (byte)(v >> 24); }
        void U16(int at, ushort v) { h[at] = (byte)v; h[at + 1] = (byte)(v >> 8); }
        "RIFF"u8.CopyTo(h); U32(4, (uint)Math.Min(uint.MaxValue, 36 + dataBytes)); "WAVE"u8.CopyTo(h.AsSpan(8));
        "fmt "u8.CopyTo(h.AsSpan(12)); U32(16, 16); U16(20, 1); U16(22, 2); U32(24, (uint)rate); U32(28, (uint)rate * 4); U16(32, 4); U16(34, 16);
        "data"u8.CopyTo(h.AsSpan(36)); U32(40, (uint)Math.Min(uint.MaxValue, dataBytes));
        return h;
    }

    public void Dispose()
    {
        closing = true;
        writer.Join();
        long data = file.Length - 44;
        file.Position = 0;
        file.Write(Header(data, ring.Length / 8));
        file.Dispose();
    }

    /// <summary>Samples that did not fit (the writer fell behind).</summary>
    public long Lost => lost;
}
