using System.Text.Json;
using Busline.Engine;

namespace Busline.Game.Frontend;

/// <summary>The web addresses the menus open: from links.json in the data folder when present, else built in.</summary>
public sealed class LinkSettings
{
    /// <summary>Built-in social-network page (also used for sharing).</summary>
    public const string DefaultSocial = "https://social.example.com/lindenhof-studio";
    /// <summary>Built-in microblog page.</summary>
    public const string DefaultMicroblog = "https://microblog.example.com/lindenhofstudio";
    /// <summary>Built-in developer page in the application store.</summary>
    public const string DefaultStore = "https://store.example.com/developer/lindenhof-studio";

    /// <summary>Name of the optional file in the data folder.</summary>
    public const string FileName = "links.json";

    /// <summary>The social-network page.</summary>
    public string Social { get; private set; } = DefaultSocial;
    /// <summary>The microblog page.</summary>
    public string Microblog { get; private set; } = DefaultMicroblog;
    /// <summary>The developer store page.</summary>
    public string Store { get; private set; } = DefaultStore;

    bool loaded;

    /// <summary>The world's link settings, read from the data folder on first use.</summary>
    public static LinkSettings For(World world)
    {
        var s = world.Service<LinkSettings>();
        if (!s.loaded)
        {
            s.loaded = true;
            if (world.Prefs is FilePrefStore f) s.LoadFile(Path.Combine(f.Folder, FileName), world.Log);
        }
        return s;
    }

    /// <summary>Reads the addresses from a file; a missing file keeps the defaults, a broken one is logged.</summary>
    /// <remarks>Shape: {"social": "https://...", "microblog": "https://...", "store": "https://..."}; absent entries keep their default.</remarks>
    public void LoadFile(string path, Log log)
    {
        loaded = true;
        if (!File.Exists(path)) return;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > 64 * 1024) { log.Warning($"{path} is too large for a links file; using the built-in links"); return; }
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { log.Warning($"{path} holds no JSON object; using the built-in links"); return; }
            Social = Read(doc.RootElement, "social", Social, path, log);
            Microblog = Read(doc.RootElement, "microblog", Microblog, path, log);
            Store = Read(doc.RootElement, "store", Store, path, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log.Warning($"could not read {path}: {e.Message}; using the built-in links");
        }
    }

    static string Read(JsonElement root, string name, string fallback, string path, Log log)
    {
        if (!root.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.String) return v.GetString() ?? fallback;
        log.Warning($"{path}: \"{name}\" is not a text; keeping the built-in address");
        return fallback;
    }

    /// <summary>True for an absolute http or https address with a host, made only of letters, digits and plain address punctuation.</summary>
    public static bool IsSafeWebAddress(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > 2048) return false;
        // quotes, ';', '$', '`' and the like never reach the system's opener, which may pass the address to a shell script
        foreach (char c in url)
            if (!char.IsAsciiLetterOrDigit(c) && !"-._~:/?#[]@!&=+,%".Contains(c)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(uri.Host) || !string.IsNullOrEmpty(uri.UserInfo)) return false;
        return url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
    }
}
