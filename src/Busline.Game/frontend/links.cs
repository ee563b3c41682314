using Busline.Engine;

namespace Busline.Game.Frontend;

/// <summary>Opens the studio's pages in the system browser.</summary>
public sealed class links : Component
{
    /// <summary>Opens the studio's page on the social network.</summary>
    public void facebook() => Open(LinkSettings.For(World).Social);

    /// <summary>Opens the studio's microblog page.</summary>
    public void twitter() => Open(LinkSettings.For(World).Microblog);

    /// <summary>Opens the studio's developer page in the application store.</summary>
    public void moregames() => Open(LinkSettings.For(World).Store);

    /// <summary>Opens the same page as <see cref="facebook"/>.</summary>
    public void share() => Open(LinkSettings.For(World).Social);

    void Open(string url)
    {
        if (!LinkSettings.IsSafeWebAddress(url))
        {
            World.Log.Warning($"link refused: \"{(url.Length <= 200 ? url : url[..200] + "…")}\" is not a plain http(s) web address");
            return;
        }
        World.App.OpenUrl(url);
    }
}
