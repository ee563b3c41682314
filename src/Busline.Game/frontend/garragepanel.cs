using Busline.Engine;

namespace Busline.Game.Frontend;

/// <summary>Lets a garage button load a scene by name.</summary>
public sealed class garragepanel : Component
{
    /// <summary>Loads the scene of that name.</summary>
    public void playfunction(string scene) => World.Scenes.Load(scene);
}
