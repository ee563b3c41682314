using Busline.Engine;

namespace Busline.Game.Effects;

/// <summary>Keeps its object on the position of a target object; the rotation is left alone.</summary>
public sealed class MoveCameraToCharacter : Component, IEveryFrame
{
    /// <summary>The object whose position is copied.</summary>
    public SceneObject? Target;

    public void EveryFrame()
    {
        if (!Target.IsLive()) return;
        Transform.Position = Target.Transform.Position;
    }
}
