using Busline.Engine;
using Busline.Game.Frontend;

namespace Busline.Game.Tests.Frontend;

public sealed class FrontendLinksTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "busline-links-" + Guid.NewGuid().ToString("N"));

    public FrontendLinksTests() => Directory.CreateDirectory(dir);
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    World WorldWithData(string? linksJson)
    {
        if (linksJson is not null) File.WriteAllText(Path.Combine(dir, LinkSettings.FileName), linksJson);
        var log = new Log();
        var w = new World(new FilePrefStore(dir, log));
        w.App.UrlOpener = _ => true;
        return w;
    }

    [Fact]
    public void Built_in_pages_open_and_share_opens_the_social_page()
    {
        var w = new World();
        var l = w.CreateObject("Links").AddComponent<links>();
        l.facebook(); l.share(); l.twitter(); l.moregames();
        Assert.Equal([LinkSettings.DefaultSocial, LinkSettings.DefaultSocial, LinkSettings.DefaultMicroblog, LinkSettings.DefaultStore],
            w.App.OpenedUrls);
    }

    [Fact]
    public void Links_file_in_the_data_folder_replaces_the_addresses_it_names()
    {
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
    public void An_address_that_is_not_plain_http_is_refused_with_a_log_line(string bad)
    {
        var json = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["microblog"] = bad });
        var w = WorldWithData(json);
        var l = w.CreateObject("Links").AddComponent<links>();
        l.twitter();
        Assert.Empty(w.App.OpenedUrls);
        Assert.Contains(w.Log.Lines, s => s.StartsWith("link refused"));
    }
}
