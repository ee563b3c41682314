namespace Busline.Game.Progress;

/// <summary>The preference keys of the mission flow.</summary>
public static class PrefKeys
{
    /// <summary>Mission index to play (0..5).</summary>
    public const string Selected = "Selected";
    /// <summary>Missions completed in order.</summary>
    public const string Completed = "Completed";
    /// <summary>Level object index of the level setup (nothing writes it).</summary>
    public const string LevelNo = "levelNo";
    /// <summary>Flag written at every pause, completion, failure and mission choice; nothing reads it.</summary>
    public const string Intestritial = "Intestritial";
    /// <summary>Index of the chosen bus.</summary>
    public const string CarId = "CarID";
}

/// <summary>The tag carried by the player's bus collider.</summary>
public static class BusTag
{
    /// <summary>Every mission volume reacts only to colliders with this tag.</summary>
    public const string Redring = "redring";
}
