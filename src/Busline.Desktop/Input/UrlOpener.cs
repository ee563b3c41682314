using System.Diagnostics;
using Busline.Engine;

namespace Busline.Desktop.Input;

/// <summary>Opens web addresses in the system browser: only well-formed http(s) addresses, handed to the
/// platform's opener as one argument, never through a shell.</summary>
public sealed class UrlOpener
{
    readonly Log log;
    readonly Func<ProcessStartInfo, bool> start;

    /// <summary>An opener that logs refusals and failures to the world's log.</summary>
    public UrlOpener(Log log, Func<ProcessStartInfo, bool>? start = null)
    {
        this.log = log;
        this.start = start ?? StartProcess;
    }

    /// <summary>The program that opens an address on this platform.</summary>
    public static string OpenerProgram =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>True for an absolute http or https address with a host, made only of letters, digits and plain address punctuation.</summary>
    public static bool IsSafeWebAddress(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > 2048) return false;
        foreach (char c in url) if (!IsAddressChar(c)) return false;
        // a leading dash would read as an option to the opener
        if (url[0] == '-') return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        // user:password@ in front of the host hides where the address really goes
        return (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0 && uri.UserInfo.Length == 0;
    }

    // Letters, digits and the address punctuation a web page needs; quotes, ';', '$', '`', '\\', '<', '>', '|' and
    // the like never reach the opener (it may hand the address to a shell script), nor do spaces or control characters.
    static bool IsAddressChar(char c) =>
        char.IsAsciiLetterOrDigit(c) || "-._~:/?#[]@!&=+,%".Contains(c);

    /// <summary>The process to start for an address (tests read it).</summary>
    public static ProcessStartInfo StartInfo(string url)
    {
        var psi = new ProcessStartInfo(OpenerProgram) { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        return psi;
    }

    /// <summary>Opens the address; false (with a log line) when it is refused or the opener cannot start.</summary>
    public bool Open(string url)
    {
        if (!IsSafeWebAddress(url))
        {
            log.Warning($"not opening \"{Printable(url)}\": only http and https web addresses are opened");
            return false;
        }
        try
        {
            if (start(StartInfo(url))) return true;
            log.Warning($"could not open {url}: {OpenerProgram} did not start");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Warning($"could not open {url}: {e.Message}");
        }
        return false;
    }

    /// <summary>Shows one of the game's folders in the file manager: an absolute path, made if missing, handed over as a
    /// file: address in one argument (never through a shell); false with a log line when refused or it cannot start.</summary>
    public bool OpenFolder(string path)
    {
        if (string.IsNullOrEmpty(path) || !Path.IsPathRooted(path) || path.Length > 4096)
        {
            log.Warning($"not opening \"{Printable(path)}\": only a full folder path is opened");
            return false;
        }
        try
        {
            Directory.CreateDirectory(path);
            var address = new Uri(Path.GetFullPath(path) + Path.DirectorySeparatorChar).AbsoluteUri; // spaces and the like escaped
            if (start(StartInfo(address))) return true;
            log.Warning($"could not open {path}: {OpenerProgram} did not start");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or UriFormatException
            or System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Warning($"could not open {path}: {e.Message}");
        }
        return false;
    }

    static bool StartProcess(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p is not null;
    }

    static string Printable(string? s)
    {
        if (s is null) return "";
        var chars = new char[Math.Min(s.Length, 200)];
        for (int i = 0; i < chars.Length; i++) chars[i] = char.IsControl(s[i]) ? '?' : s[i];
        return new string(chars);
    }
}
