using System.Globalization;
using Busline.Game.Frontend;
using Busline.Game.Vehicles;

namespace Busline.Game.Parking;

/// <summary>One parking level: how far the bay is, how tight it is, what stands in the way.</summary>
public sealed record ParkingLevel(int Id, string Title, float BayDistance, float BayMargin, int Cones, int ParkedCars, bool Reverse, int Coins);

/// <summary>The parking levels of each vehicle type, growing harder, and their scene names.</summary>
public static class ParkingLevels
{
    /// <summary>Levels per vehicle type.</summary>
    public const int PerType = 6;

    static readonly string[] Titles = ["First Bay", "Between the Lines", "Cone Alley", "Tight Fit", "Back It In", "Full House"];

    /// <summary>Level <paramref name="id"/> (0-based) of a type; later levels put the bay farther, make it tighter and add obstacles.</summary>
    public static ParkingLevel Get(VehicleType type, int id)
    {
        id = Math.Clamp(id, 0, PerType - 1);
        return new ParkingLevel(
            Id: id,
            Title: Titles[id],
            BayDistance: 30f + id * 12f,
            BayMargin: 1.6f - id * 0.22f,  // spare room on each side of the vehicle
            Cones: id * 4,
            ParkedCars: 1 + id,
            Reverse: id >= 4,
            Coins: 100 + id * 50);
    }

    /// <summary>The scene name of a level: "Parking Bus 3" for bus level id 2.</summary>
    public static string SceneName(VehicleType type, int id) =>
        "Parking " + (VehicleKeys.Prefix(type) ?? "Car") + " " + (id + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>The vehicle types in list order.</summary>
    public static readonly VehicleType[] Types = [VehicleType.Car, VehicleType.Bus, VehicleType.Truck];
}
