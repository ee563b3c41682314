namespace Busline.Engine;

/// <summary>Base of every collider; its tag is its object's tag.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger volume detects other colliders without pushing them.</summary>
    public bool IsTrigger { get; set; }
}

/// <summary>What a collision callback receives about the other body.</summary>
public sealed class Collision
{
    /// <summary>Creates a collision record.</summary>
    public Collision(Collider collider) { Collider = collider; }
    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    /// <summary>The other collider's object.</summary>
    public GameObject GameObject => Collider.GameObject;
    /// <summary>The other collider's tag.</summary>
    public string Tag => Collider.GameObject.Tag;
    /// <summary>A contact point in world space.</summary>
    public System.Numerics.Vector3 Point { get; init; }
    /// <summary>The contact normal in world space.</summary>
    public System.Numerics.Vector3 Normal { get; init; }
    /// <summary>Speed of the bodies against each other at first touch.</summary>
    public float RelativeSpeed { get; init; }
}
