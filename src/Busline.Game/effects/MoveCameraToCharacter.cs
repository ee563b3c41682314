using Busline.Engine;

namespace Busline.Game.Effects;

/// <summary>Keeps its object on the position of a target object; the rotation is left alone.</summary>
public sealed class MoveCameraToCharacter : Component
{
    /// <summary>The object whose position is copied.</summary>
    public GameObject? Target;

    protected internal override void Update()
    {
        if (!Target) return;
        Transform.Position = Target!.Transform.Position;
    }
}
