using Busline.Engine;

namespace Busline.Game.Vehicles;

/// <summary>The player's vehicle: the driving model on wheel colliders.</summary>
public sealed class BusController : Component
{
}
