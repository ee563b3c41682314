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

    /// <summary>Largest links file read.</summary>
    const long MaxFileBytes = 64 * 1024;

    /// <summary>Reads the addresses from a file; a missing file keeps the defaults quietly; anything wrong is one log
    /// line naming the entries, and each bad entry keeps its built-in address.</summary>
    /// <remarks>Shape: {"social": "https://...", "microblog": "https://...", "store": "https://..."}; absent entries keep their default.</remarks>
    public void LoadFile(string path, Log log)
    {
        loaded = true;
        if (DataFile.Kind(path) == DataFile.EntryKind.Missing) return;
        byte[]? bytes;
        string? problem;
        try { bytes = DataFile.ReadBounded(path, MaxFileBytes, out problem); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bytes = null;
            problem = e.Message;
        }
        if (bytes is null)
        {
            log.Warning($"links file {path} cannot be used ({problem}); using the built-in links");
            return;
        }

        string social = Social, microblog = Microblog, store = Store;
        var bad = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) problem = "it holds no JSON object";
            else
            {
                foreach (var entry in doc.RootElement.EnumerateObject())
                {
                    // a name or text with bad UTF-8 or half a surrogate pair throws here, not later at a click
                    string name = entry.Name;
                    string? url = entry.Value.ValueKind == JsonValueKind.String ? entry.Value.GetString() : null;
                    bool safe = IsSafeWebAddress(url);
                    switch (name)
                    {
                        case "social" when safe: social = url!; break;
                        case "microblog" when safe: microblog = url!; break;
                        case "store" when safe: store = url!; break;
                        case "social" or "microblog" or "store": bad.Add($"\"{name}\" is not a plain http(s) web address"); break;
                        default: bad.Add($"\"{Short(name)}\" is not one of social, microblog, store"); break;
                    }
                }
            }
        }
        catch (JsonException e) { problem = "it is not valid JSON: " + e.Message; }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException) { problem = "it is not valid UTF-8 text"; }
        if (problem is not null)
        {
            log.Warning($"links file {path} cannot be used ({problem}); using the built-in links");
            return;
        }
        Social = social;
        Microblog = microblog;
        Store = store;
        if (bad.Count > 0) log.Warning($"links file {path}: {string.Join("; ", bad)}; using the built-in address for those");
    }

    static string Short(string s) => s.Length <= 40 ? s : s[..40] + "…";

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
