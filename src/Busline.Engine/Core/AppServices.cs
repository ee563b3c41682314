namespace Busline.Engine;

/// <summary>What the application offers the game: screen size, cursor, quitting, opening links.</summary>
public sealed class AppServices
{
    /// <summary>Screen (window) width in pixels.</summary>
    public int ScreenWidth { get; set; } = 1280;
    /// <summary>Screen (window) height in pixels.</summary>
    public int ScreenHeight { get; set; } = 720;
    /// <summary>Whether the system pointer is shown.</summary>
    public bool CursorVisible { get; set; } = true;
    /// <summary>True once the game asked to quit.</summary>
    public bool QuitRequested { get; private set; }
    /// <summary>True while the window has the keyboard focus.</summary>
    public bool Focused { get; set; } = true;
    /// <summary>Opens an address in the system browser; set by the host. Returns false when refused.</summary>
    public Func<string, bool>? UrlOpener { get; set; }
    /// <summary>Addresses asked for so far (tests read them).</summary>
    public List<string> OpenedUrls { get; } = new();

    /// <summary>Shows a folder in the system's file manager; set by the host. Returns false when refused.</summary>
    public Func<string, bool>? FolderOpener { get; set; }
    /// <summary>Folders asked for so far (tests read them).</summary>
    public List<string> OpenedFolders { get; } = new();

    /// <summary>Shows a folder of the game's own in the file manager and returns at once.</summary>
    public bool OpenFolder(string path)
    {
        OpenedFolders.Add(path);
        return FolderOpener?.Invoke(path) ?? false;
    }

    /// <summary>Asks the application to quit after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Opens a web address in the system browser and returns at once.</summary>
    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        return UrlOpener?.Invoke(url) ?? false;
    }
}
