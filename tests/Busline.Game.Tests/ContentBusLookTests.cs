/*
 * Builds the bus templates and looks at their trim meshes by vertex colour and position, without
 * drawing anything. Rear cuts out the back face, whose colours must include the signs and lamps
 * and whose outlines are compared in pairs.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Game.Tests.Content;

public sealed class ContentBusLookTests
{
    // the trim's vertices on the back face of a bus, with their colours
    static List<(Vector3 P, ByteColor C)> Rear(BusModel bus)
    {
        // The bus is centred on z = 0, so its back lies at minus half its length. The 5 cm of
        // slack takes in parts set just ahead of that plane.
        var t = bus.Trim; float back = -bus.Design.Length / 2f;
        var list = new List<(Vector3, ByteColor)>();
        for (int i = 0; i < t.Vertices.Length; i++) if (t.Vertices[i].Z < back + 0.05f) list.Add((t.Vertices[i], t.Colors![i]));
        return list;
    }

    [Fact]
    public void Each_bus_shows_its_line_lamps_and_plate_at_the_back_and_no_two_backs_are_alike()
    {
        var backs = new List<HashSet<(int, int)>>();
        foreach (var design in BusDesign.All)
        {
            var rear = Rear(BusBody.Build(design));
            var colours = rear.Select(v => v.C).ToHashSet();
            foreach (var c in new[] { Palette.SignAmber, Palette.TailLight, Palette.Indicator, Palette.LaneWhite, Palette.BusGlass, Palette.Rubber })
                Assert.True(colours.Contains(c.ToColor32()), $"{design.Name}: nothing of {c} at the back");
            // the outline as the chase camera sees it, on a 10 cm grid
            backs.Add(rear.Select(v => ((int)MathF.Round(v.P.X * 10), (int)MathF.Round(v.P.Y * 10))).ToHashSet());
        }
        for (int a = 0; a < backs.Count; a++)
            for (int b = a + 1; b < backs.Count; b++)
            {
                // The overlap is measured against the smaller outline, so a plain back wholly
                // contained in a richer one counts as alike.
                int shared = backs[a].Intersect(backs[b]).Count();
                Assert.True(shared < 0.5 * Math.Min(backs[a].Count, backs[b].Count), $"{BusDesign.All[a].Name} and {BusDesign.All[b].Name} look alike from behind");
            }
    }

    [Fact]
    public void The_midibus_has_one_door_pair_and_the_others_two()
    {
        // each door's seam carries the yellow grab rail
        int Rails(BusDesign d) => BusBody.Build(d).Trim.Colors!.Count(c => c.Equals(Palette.BusYellow.ToColor32())) / 24;
        // Rails divides the yellow vertices by 24 as integers, so other yellow trim of that many
        // vertices would be counted as another door.
        Assert.Equal(1, Rails(BusDesign.Midi));
        Assert.Equal(2, Rails(BusDesign.City));
        Assert.Equal(2, Rails(BusDesign.Coach));
    }
}
