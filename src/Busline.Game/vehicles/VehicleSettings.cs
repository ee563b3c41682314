namespace Busline.Game.Vehicles;

/// <summary>The vehicle controls' settings, one per application (World.Service): how the player steers.</summary>
public sealed class VehicleSettings
{
    /// <summary>Steer with the on-screen steering wheel.</summary>
    public bool UseSteeringWheel { get; set; }
    /// <summary>Steer by tilting (on a desktop: pointer offset from the screen centre, or the gamepad stick).</summary>
    public bool UseTilt { get; set; }
}
