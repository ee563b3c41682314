using System.Reflection;

namespace Busline.Game.Settings;

/// <summary>The one version number (Directory.Build.props), as --version, the window title and the About page show it.</summary>
public static class GameVersion
{
    /// <summary>The version, e.g. "1.2.0".</summary>
    public static readonly string Text =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";
}
