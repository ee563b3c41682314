using System.Diagnostics;
using Busline.Desktop.Input;
using Busline.Engine;
using Busline.Game.Frontend;
using Busline.Game.Scenes;

namespace Busline.Reliability.Tests.Safety;

/// <summary>What a link of the menu may hand to the system's opener: only a plain web address, as one argument, never through a shell.</summary>
public class LinkSafetyTests
{
    public static TheoryData<string> Refused() => new()
    {
        "file:///etc/passwd",
        "FILE:///home/user/.ssh/id_rsa",
        "javascript:alert(1)",
        "data:text/html,<script>alert(1)</script>",
        "ftp://files.example.org/a",
        "mailto:someone@example.org",
        "http//example.org",
        "https://",
        "https:///path-only",
        "://example.org",
        "example.org/page",
        "https://exa mple.org/",
        "https://example.org/a b",
        "https://example.org/\"; rm -rf ~; echo \"",
        "https://example.org/a\"b",
        "https://example.org/it's",
        "https://example.org/a;b",
        "https://example.org/$(reboot)",
        "https://example.org/`id`",
        "https://example.org/a|b",
        "https://example.org/<x>",
        "https://example.org/a\\b",
        "https://example.org/\t",
        "https://example.org/\n--help",
        "--new-window https://example.org",
        "-https://example.org",
        "https://user:secret@example.org/",
        "https://ex\u00e4mple.org/",
        "",
        new string('a', 10) + "https://example.org",
        "https://example.org/" + new string('a', 3000),
    };

    static (UrlOpener Opener, List<ProcessStartInfo> Started, Log Log) Opener()
    {
        var log = new Log { Echo = false };
        var started = new List<ProcessStartInfo>();
        return (new UrlOpener(log, psi => { started.Add(psi); return true; }), started, log);
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void An_address_that_is_not_a_plain_web_address_never_reaches_the_opener(string url)
    {
        var (opener, started, log) = Opener();
        Assert.False(UrlOpener.IsSafeWebAddress(url));
        Assert.False(LinkSettings.IsSafeWebAddress(url));
        Assert.False(opener.Open(url));
        Assert.Empty(started);
        Assert.Single(log.Lines);
    }

    [Theory]
    [InlineData("https://example.org")]
    [InlineData("http://shop.example.org/dev?id=7&lang=en#top")]
    [InlineData("https://example.org/a%20b%22c")]
    [InlineData(LinkSettings.DefaultSocial)]
    [InlineData(LinkSettings.DefaultMicroblog)]
    [InlineData(LinkSettings.DefaultStore)]
    public void A_web_address_goes_to_the_opener_as_exactly_one_argument_without_a_shell(string url)
    {
        var (opener, started, _) = Opener();
        Assert.True(LinkSettings.IsSafeWebAddress(url));
        Assert.True(opener.Open(url));
        var psi = Assert.Single(started);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(UrlOpener.OpenerProgram, psi.FileName);
        Assert.Equal(new[] { url }, psi.ArgumentList);
        Assert.Equal("", psi.Arguments);
    }

    // The menu's link buttons, through the world, to the desktop opener: a hand-edited links file cannot smuggle anything through.
    [Theory]
    [InlineData("https://example.org/\"; touch /tmp/pwned; \"", false)]
    [InlineData("file:///etc/shadow", false)]
    [InlineData("https://friends.example.org/us", true)]
    public void The_menu_links_open_only_what_the_opener_accepts(string social, bool opens)
    {
        var dir = Play.GameRun.TempDir("links");
        File.WriteAllText(Path.Combine(dir, LinkSettings.FileName),
            System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["social"] = social }));
        var w = GameServices.NewWorld(new FilePrefStore(dir, new Log { Echo = false }));
        w.Log.Echo = false;
        var started = new List<ProcessStartInfo>();
        var opener = new UrlOpener(w.Log, psi => { started.Add(psi); return true; });
        w.App.UrlOpener = opener.Open;
        var l = w.CreateObject("Links").AddComponent<links>();
        l.facebook();
        l.share();
        if (opens)
        {
            Assert.Equal(2, started.Count);
            Assert.All(started, psi => Assert.Equal(new[] { social }, psi.ArgumentList));
        }
        else Assert.All(started, psi => Assert.Equal(new[] { LinkSettings.DefaultSocial }, psi.ArgumentList)); // the built-in page instead
    }
}
