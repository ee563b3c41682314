/*
 * Checks which addresses the menu's link buttons hand to the opener, with the built-in pages alone
 * and with a links file in the data folder. WorldWithData may first write that file, then builds a
 * world whose preference store reads the same folder. A test then adds a links component, presses
 * buttons and compares App.OpenedUrls, where order and repeats count. Bad files and bad addresses
 * must cost one log entry at most and leave the buttons working.
 */
using Busline.Engine;
using Busline.Game.Frontend;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Frontend;

public sealed class FrontendLinksTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so with the GUID each case has its own folder and
    /// cannot pick up a links file left by another.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "busline-links-" + Guid.NewGuid().ToString("N"));

    public FrontendLinksTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// Null writes nothing: the folder stays empty, or keeps a file the caller placed there
    /// beforehand. The file has to exist before the buttons are used.
    /// </summary>
    World WorldWithData(string? linksJson)
    {
        if (linksJson is not null) File.WriteAllText(Path.Combine(dir, LinkSettings.FileName), linksJson);
        var log = new Log();
        var w = GameServices.NewWorld(new FilePrefStore(dir, log));
        // The stub reports success without starting a browser; the tests read the recorded
        // addresses instead.
        w.App.UrlOpener = _ => true;
        return w;
    }

    [Fact]
    public void Built_in_pages_open_and_share_opens_the_social_page()
    {
        var w = GameServices.NewWorld();
        var l = w.CreateObject("Links").AddComponent<links>();
        l.facebook(); l.share(); l.twitter(); l.moregames();
        Assert.Equal([LinkSettings.DefaultSocial, LinkSettings.DefaultSocial, LinkSettings.DefaultMicroblog, LinkSettings.DefaultStore],
            w.App.OpenedUrls);
    }

    [Fact]
    public void Links_file_in_the_data_folder_replaces_the_addresses_it_names()
    {
        // Only two keys are given, so the twitter press in the middle shows that the fallback
        // works key by key.
        var w = WorldWithData("""{"social": "https://friends.example.org/us", "store": "http://shop.example.org/dev?id=7"}""");
        var l = w.CreateObject("Links").AddComponent<links>();
        l.share(); l.twitter(); l.moregames();
        Assert.Equal(["https://friends.example.org/us", LinkSettings.DefaultMicroblog, "http://shop.example.org/dev?id=7"], w.App.OpenedUrls);
    }

    [Fact]
    public void A_broken_links_file_is_logged_and_the_built_in_pages_stay()
    {
        var w = WorldWithData("{ not json");
        var l = w.CreateObject("Links").AddComponent<links>();
        l.facebook();
        Assert.Equal([LinkSettings.DefaultSocial], w.App.OpenedUrls);
        Assert.Contains(w.Log.Lines, s => s.Contains("links.json"));
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://files.example.com/a")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/\n--flag")]
    [InlineData("--new-window")]
    [InlineData("https://user:pw@example.com/")]
    [InlineData("example.com")]
    [InlineData("")]
    public void An_address_that_is_not_plain_http_is_refused_in_one_line_naming_it_and_the_built_in_page_opens(string bad)
    {
        // Serializing escapes quotes and line breaks, so the file itself always parses and only
        // the address can be refused. The valid store entry shows that one bad address does not
        // discard its neighbours.
        var json = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["microblog"] = bad, ["store"] = "https://shop.example.org/" });
        var w = WorldWithData(json);
        w.Log.Echo = false;
        var l = w.CreateObject("Links").AddComponent<links>();
        l.twitter();
        l.moregames();
        Assert.Equal([LinkSettings.DefaultMicroblog, "https://shop.example.org/"], w.App.OpenedUrls);
        // Two presses still give a single entry. It must not hold a raw line break even when the
        // address does.
        var line = Assert.Single(w.Log.Lines);
        Assert.StartsWith("links file", line);
        Assert.Contains("\"microblog\"", line);
        Assert.DoesNotContain('\n', line);
    }

    // Text that parses but cannot be read back as a string: the loader says so once, and every button still works.
    public static TheoryData<string, byte[]> UndecodableFiles() => new()
    {
        { "half a surrogate pair in a value", "{\"social\": \"https://a.example/\\ud800\"}"u8.ToArray() },
        { "half a surrogate pair in a name", "{\"\\udc00\": \"https://a.example/\"}"u8.ToArray() },
        { "bad UTF-8 in a value", [.. "{\"social\": \"https://a.example/"u8, 0xC3, 0x28, .. "\"}"u8] },
        { "bad UTF-8 in a name", [.. "{\""u8, 0xFF, 0xFE, .. "\": \"https://a.example/\"}"u8] },
        { "a pipe where the file belongs", [] },
    };

    [Theory]
    [MemberData(nameof(UndecodableFiles))]
    public void A_links_file_that_cannot_be_decoded_is_caught_by_the_loader(string what, byte[] content)
    {
        var path = Path.Combine(dir, LinkSettings.FileName);
        // The label's prefix selects this case, so renaming it in the data would write an empty
        // file instead. A pipe with no writer blocks an ordinary read, so the loader has to notice
        // it rather than wait. Needs mkfifo on the machine.
        if (what.StartsWith("a pipe"))
        {
            using var p = System.Diagnostics.Process.Start("mkfifo", [path])!;
            p.WaitForExit();
        }
        else File.WriteAllBytes(path, content);
        var w = WorldWithData(null);
        w.Log.Echo = false;
        var l = w.CreateObject("Links").AddComponent<links>();
        l.facebook(); l.twitter(); l.moregames(); l.share();
        Assert.Equal([LinkSettings.DefaultSocial, LinkSettings.DefaultMicroblog, LinkSettings.DefaultStore, LinkSettings.DefaultSocial], w.App.OpenedUrls);
        // Four presses, one entry: the complaint is not repeated per button.
        Assert.Contains("links.json", Assert.Single(w.Log.Lines));
    }
}
