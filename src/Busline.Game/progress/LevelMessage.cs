using Busline.Engine;

namespace Busline.Game.Progress;

/// <summary>A marker that driving scenes may carry; it has no fields and does nothing.</summary>
public sealed class LevelMessage : Component
{
}
