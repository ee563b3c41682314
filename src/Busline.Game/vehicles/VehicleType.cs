namespace Busline.Game.Vehicles;

/// <summary>Which vehicle's keys a level list or colour picker uses.</summary>
public enum VehicleType
{
    /// <summary>Cars; the garage's buses also use the car keys ("CarID", "CarColor").</summary>
    Car = 0,
    /// <summary>Buses of the parking levels ("BusID", "BusColor").</summary>
    Bus = 1,
    /// <summary>Trucks of the parking levels ("TruckID", "TruckColor").</summary>
    Truck = 2,
}

/// <summary>Key prefixes per vehicle type.</summary>
public static class VehicleKeys
{
    /// <summary>"Car", "Bus" or "Truck"; null for a value outside the enumeration.</summary>
    public static string? Prefix(VehicleType type) => type switch
    {
        VehicleType.Car => "Car",
        VehicleType.Bus => "Bus",
        VehicleType.Truck => "Truck",
        _ => null,
    };

    /// <summary>The key holding the chosen vehicle of a type: "CarID", "BusID" or "TruckID".</summary>
    public static string? IdKey(VehicleType type) => type switch
    {
        VehicleType.Car => "CarID",
        VehicleType.Bus => "BusID",
        VehicleType.Truck => "TruckID",
        _ => null,
    };
}
