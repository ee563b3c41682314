/*
 * Measures every bus template through DrivingFigures, prints one line per bus and returns the same
 * figures as dictionaries for the caller to keep. Nothing is judged here: the realistic ranges are
 * printed underneath for the reader to compare.
 */
using System.Globalization;
using Busline.Game.Vehicles;

namespace Busline.Bench;

/// <summary>The driving table: how each bus design pulls away, stops, coasts, tops out and turns on a flat test pad,
/// beside the range a real bus of its size falls in. Printed on every run.</summary>
static class DrivingTable
{
    public static List<Dictionary<string, object>> Run()
    {
        // Passes a way to make worlds rather than a finished one, so the measuring code decides
        // when to create them.
        var figures = DrivingFigures.MeasureAll(Busline.Game.Parking.BusTemplates.All, () => Busline.Game.Scenes.GameServices.NewWorld());
        var rows = new List<Dictionary<string, object>>();
        Console.WriteLine("driving: each bus on a flat test pad (full throttle, full brake, 70 % pedal, coasting, full lock at walking pace)");
        Console.WriteLine($"  {"bus",-6} {"0-50 km/h",10} {"50-0 full",17} {"70 % pedal",11} {"coast 5 s",10} {"top speed",10} {"turning circle",15}");
        foreach (var f in figures)
        {
            var (tMin, tMax) = DrivingFigures.TurningRange(f.Name);
            float governed = DrivingFigures.GovernedSpeed(f.Name);
            // The invariant culture keeps decimal points the same on every machine. The coasting
            // loss is negated for print only: a loss of 7.2 shows as -7.2 km/h but is stored as
            // 7.2.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {f.Name,-6} {f.ZeroTo50,8:F1} s {f.FullBrakeDistance,6:F1} m {f.FullBrakeDecel,4:F2} m/s² {f.ServiceBrakeDecel,6:F2} m/s² {-f.CoastLoss,6:F1} km/h {f.TopSpeed,6:F1} km/h {f.TurningCircle,9:F1} m"));
            rows.Add(new()
            {
                ["bus"] = f.Name, ["zeroTo50s"] = f.ZeroTo50, ["fullBrakeM"] = f.FullBrakeDistance, ["fullBrakeMs2"] = f.FullBrakeDecel,
                ["serviceBrakeMs2"] = f.ServiceBrakeDecel, ["coastLossKmh"] = f.CoastLoss, ["topSpeedKmh"] = f.TopSpeed,
                ["turningCircleM"] = f.TurningCircle, ["turningRangeM"] = new[] { tMin, tMax }, ["governedKmh"] = governed,
            });
        }
        // These ranges are fixed text, not read from DrivingFigures, so a change to the ranges
        // there has to be repeated here.
        Console.WriteLine("  ranges: full brake 6-7 m/s² (the regulation minimum is 5), 70 % pedal 3-4 m/s², coast from 50 loses 5-10 km/h,");
        Console.WriteLine("          city and midi governed near 80 km/h, the coach near 100; wall-to-wall circle: city 21-23.5 m, midi 15-18.5 m, coach 21-24.5 m");
        Console.WriteLine();
        return rows;
    }
}
