using System.Runtime.InteropServices;

namespace Busline.Desktop.Window;

/// <summary>Hands the C heap's free pages back to the system after a scene load (in the frame after its first picture)
/// and after the window stopped changing size (glibc only).</summary>
/// <remarks>Both free tens of megabytes of mesh, texture, render-target and driver memory that the allocator would
/// otherwise keep as its high-water mark, so the process stayed at every new peak (a window soak measured about
/// 48 MB given back after a load, 20 MB after a storm of resizes). A trim takes about a millisecond.</remarks>
internal sealed class NativeHeap
{
    const int SettleFrames = 30;

    bool unavailable = !OperatingSystem.IsLinux();
    int trimmedAtLoad = -1, seenLoad = -1;
    int width, height, framesAtSize;

    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);

    /// <summary>Call after a frame was drawn (the renderer has let go of the old scene's or size's copies).</summary>
    public void AfterFrame(int loadCount, int screenWidth, int screenHeight)
    {
        if (unavailable) return;
        if (screenWidth != width || screenHeight != height)
        {
            width = screenWidth;
            height = screenHeight;
            framesAtSize = 0;
        }
        else if (framesAtSize < SettleFrames && ++framesAtSize == SettleFrames) Trim();
        if (loadCount == seenLoad) { if (loadCount != trimmedAtLoad) { trimmedAtLoad = loadCount; Trim(); } return; }
        // the frame of a load's first picture: the trim waits for the next frame, so the picture comes up without it
        seenLoad = loadCount;
    }

    void Trim()
    {
        try { MallocTrim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { unavailable = true; } // another C library
    }
}
