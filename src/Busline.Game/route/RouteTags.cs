namespace Busline.Game.Route;

/// <summary>Tags the route components compare against.</summary>
public static class RouteTags
{
    /// <summary>The player's bus collider.</summary>
    public const string Bus = "redring";
    /// <summary>Passenger objects.</summary>
    public const string Passenger = "passenger";
}
