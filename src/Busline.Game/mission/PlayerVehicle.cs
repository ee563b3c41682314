using Busline.Engine;

namespace Busline.Game.Mission;

/// <summary>The vehicle the player drives, as cameras and hazards see it: they find it by this type without
/// knowing the driving model.</summary>
public abstract class PlayerVehicle : Component
{
}
