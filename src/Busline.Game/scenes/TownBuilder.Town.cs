/*
 * Fills the town with houses, trees, lamps and the square, then the depot and the gas station.
 * Town works block by block: Row cuts a block edge into slots and House builds on the free ones,
 * while tree yards are noted and planted at the end. What is drawn goes to a mesh builder from
 * scenery, and what can be bumped into goes separately to solids as boxes, so a moved shape needs
 * its box moved too. Free sees just the rectangles reserved up to that moment, so the order of
 * calls decides what gets built. The roads must be laid first, since the trees and lamps ask about
 * roads and junctions.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Game.Scenes;

// the town: houses in rows, street lights, the square, the depot and the gas station
sealed partial class TownBuilder
{
    // ---------------------------------------------------------------- town

    void Town()
    {
        // One running number for all the rows: Row raises it by reference for each slot, so every
        // house draws its own values. Adding a block or a slot early on shifts the number, and
        // with it the look, of all houses after it.
        int seed = 1;
        float[] xs = { -260f, -150f, 0f, 150f, 260f };
        float[] zs = { -330f, -250f, -150f, -50f, 50f, 150f, 230f };
        // the blocks between the streets get houses along all four sides
        for (int i = 0; i < xs.Length - 1; i++)
            for (int j = 0; j < zs.Length - 1; j++)
            {
                // Nine metres in from each grid line keep the rows clear of the street: a cell
                // from -150 to 0 is built from -141 to -9, 132 m long.
                float x0 = xs[i] + 9f, x1 = xs[i + 1] - 9f, z0 = zs[j] + 9f, z1 = zs[j + 1] - 9f;
                // The 4 by 6 cells split into 8 inner blocks, 8 beside the grid in x and 4 beyond
                // it in z; the 4 outer corner cells match none of the three tests and stay empty.
                bool inner = i >= 1 && i <= 2 && j >= 1 && j <= 4;
                bool ringX = (i == 0 || i == 3) && j >= 1 && j <= 4, ringZ = (j == 0 || j == 5) && i >= 1 && i <= 2;
                if (!inner && !ringX && !ringZ) continue;
                // outside the grid only the side facing the town is built up
                bool south = inner || (ringZ && j == 5), north = inner || (ringZ && j == 0);
                bool west = inner || (ringX && i == 3), east = inner || (ringX && i == 0);
                // Used both as the houses' depth and to work out where the side rows and the yard
                // begin.
                float depth = inner ? 12f : 11f;
                if (south) Row(ref seed, new Vector3(x0, 0, z0), Vector3.UnitX, x1 - x0, depth, 180f);
                if (north) Row(ref seed, new Vector3(x0, 0, z1), Vector3.UnitX, x1 - x0, depth, 0f);
                // The side rows start behind the corner houses with a 2 m gap at each end. An
                // inner block 82 m deep leaves 82 - 24 - 4 = 54 m for them.
                if (west) Row(ref seed, new Vector3(x0, 0, z0 + depth + 2f), Vector3.UnitZ, z1 - z0 - 2 * depth - 4f, depth, 270f);
                if (east) Row(ref seed, new Vector3(x1, 0, z0 + depth + 2f), Vector3.UnitZ, z1 - z0 - 2 * depth - 4f, depth, 90f);
                // trees in the yards behind the rows: their crowns show over the roofs and between the houses
                float m = depth + 4f;
                // The block number stays unique because j is below 16. The rectangle holds min x,
                // min z, max x, max z; a built-up side is drawn in by the houses' depth plus 4 m,
                // an open one by 2 m.
                yards.Add((i * 16 + j, new Vector4(west ? x0 + m : x0 + 2f, south ? z0 + m : z0 + 2f, east ? x1 - m : x1 - 2f, north ? z1 - m : z1 - 2f)));
            }
        StreetLights();
        TownSquare();
        // after the square has kept its ground
        foreach (var (block, r) in yards) Yard(block, r.X, r.Y, r.Z, r.W);
    }

    /// <summary>
    /// Filled while the rows are laid and read after TownSquare, so that the trees respect the
    /// ground it reserves.
    /// </summary>
    readonly List<(int Block, Vector4 Rect)> yards = new();

    void Yard(int block, float x0, float z0, float x1, float z1)
    {
        if (x1 - x0 < 8f || z1 - z0 < 8f) return;
        // One tree for each full 2200 square metres: the 100 by 50 m yard of an inner block gives
        // 2.27, so 2 trees, and a yard below 2200 gets none.
        int count = (int)((x1 - x0) * (z1 - z0) / 2200f);
        for (int k = 0; k < count; k++)
        {
            // Block numbers lie 40 seeds apart, so trees of different yards share no seed while a
            // yard has at most 40 of them.
            int seed = 900 + block * 40 + k;
            var p = new Vector3(Hash.Range(seed, 1, x0, x1), 0, Hash.Range(seed, 2, z0, z1));
            // A spot that fails is dropped and not drawn again, so count is an upper limit. 9 m is
            // also the largest distance NearRoad can answer from its grid; a larger one would scan
            // all the road segments.
            if (!Free(p.X - 3f, p.Z - 3f, p.X + 3f, p.Z + 3f) || NearRoad(new Vector2(p.X, p.Z), 9f)) continue;
            Tree(p, seed);
        }
    }

    /// <summary>Houses side by side along a block edge; yaw is the way their fronts face (toward the street).</summary>
    void Row(ref int seed, Vector3 start, Vector3 along, float length, float depth, float yaw)
    {
        // Away from the street, opposite to the fronts. The match is on exact values, and any yaw
        // other than 0, 90 or 180 is taken as 270.
        var inward = yaw switch { 0f => -Vector3.UnitZ, 180f => Vector3.UnitZ, 90f => -Vector3.UnitX, _ => Vector3.UnitX };
        // the row's slots first, so that each house knows whether a neighbour stands beside it
        slots.Clear();
        float s = 0f;
        while (s < length - 6f)
        {
            seed++;
            // The last house is cut to what is left: at 46 m of a 54 m row, a drawn width of 12
            // becomes 8. With 6 m or less left the loop ends and the rest stays open.
            float w = MathF.Min(Hash.Range(seed, 1, 9f, 16f), length - s);
            if (w < 6f) break;
            var c = start + along * (s + w * 0.5f) + inward * (depth * 0.5f);
            var half = along * (w * 0.5f) + inward * (depth * 0.5f);
            // inward and along may point either way, so the corners are sorted before Free, which
            // expects the smaller values first.
            var min = Vector3.Min(c - half, c + half); var max = Vector3.Max(c - half, c + half);
            // A slot on reserved ground is kept and marked, because its neighbours need to know
            // that there is a gap beside them.
            slots.Add((seed, c, w, Free(min.X, min.Z, max.X, max.Z)));
            s += w;
        }
        for (int i = 0; i < slots.Count; i++)
        {
            var (sd, c, w, free) = slots[i];
            if (!free) continue;
            // The second argument tells apart the draws made from one seed; 1 was the width, 2
            // decides on a tall house, 3 gives its height.
            bool tall = Hash.Unit(sd, 2) < 0.22f;
            float h = tall ? Hash.Range(sd, 3, 11f, 17f) : Hash.Range(sd, 3, 5.5f, 8f);
            bool alongX = MathF.Abs(along.X) > 0.5f;
            // an end of the row, or beside a gap: that side wall faces the street and gets windows
            bool openBefore = i == 0 || !slots[i - 1].Free, openAfter = i == slots.Count - 1 || !slots[i + 1].Free;
            // The house is a metre narrower than its slot, which leaves a gap between neighbours.
            // House takes its sizes along world x and z, hence the swap for rows that run along z.
            House(c, alongX ? w - 1f : depth, alongX ? depth : w - 1f, h, yaw, sd, tall, along, openBefore, openAfter);
        }
    }

    /// <summary>
    /// Scratch for Row, cleared at the start of each row.
    /// </summary>
    readonly List<(int Seed, Vector3 Centre, float Width, bool Free)> slots = new();
    /// <summary>
    /// Scratch for a single House: Houses.Build adds the extra boxes in the house's own frame, and
    /// House turns them into the world.
    /// </summary>
    readonly List<(Vector3 Center, Vector3 Size)> houseSolids = new();

    /// <summary>
    /// Expects yaw in quarter turns, with sx and sz measured along the world's axes. Without a row,
    /// along is zero and both open flags are true, so both side walls get windows.
    /// </summary>
    void House(Vector3 c, float sx, float sz, float h, float yaw, int seed, bool tall, Vector3 along = default, bool openBefore = true, bool openAfter = true)
    {
        var b = scenery.At(c);
        // local frame: the front faces +z
        float w = yaw is 0f or 180f ? sx : sz, d = yaw is 0f or 180f ? sz : sx;
        var plan = HousePlan.Of(seed, w, d, h, tall);
        // The same turn as the builder's Push below, for the points worked out by hand; the two
        // must agree or the boxes leave the drawn house.
        var turn = Transform.FromEuler(0f, yaw, 0f);
        // which local side lies toward the row's end (a house on its own has windows on both sides)
        bool plusXAfter = Vector3.Dot(Vector3.Transform(Vector3.UnitX, turn), along) > 0f;
        // Example: in a row along +x with yaw 0, local +x points to the row's end, so the left
        // wall looks at the slot before. With yaw 180 it points back, and the left wall looks at
        // the slot after.
        plan = plan with { WindowsLeft = plusXAfter ? openBefore : openAfter, WindowsRight = plusXAfter ? openAfter : openBefore };
        if (plan.Porch)
        {
            // a porch reaches out towards the street: only where that ground is free
            var front = c + Vector3.Transform(new Vector3(0, 0, d * 0.5f + HousePlan.PorchDepth * 0.5f), turn);
            if (!Free(front.X - 1.5f, front.Z - 1.5f, front.X + 1.5f, front.Z + 1.5f)) plan = plan with { Porch = false };
        }
        houseSolids.Clear();
        // Between Push and Pop the builder works in the house's frame. A missing Pop would
        // displace whatever is drawn next with this builder.
        b.Push(c, yaw);
        Houses.Build(b, plan, houseSolids);
        b.Pop();
        // sx and sz already follow the world's axes, so this box is not turned, unlike the porch
        // boxes, which come in the local frame.
        solids.Box(c + new Vector3(0, h * 0.5f, 0), new Vector3(sx, h, sz), 0f, "House");
        foreach (var (centre, size) in houseSolids)
            solids.Box(c + Vector3.Transform(centre, turn), size, yaw, "Porch");
        // a bush in front of some houses, by a corner away from the door
        if (Hash.Unit(seed, 31) < 0.45f && w > 6.5f)
        {
            float side = Hash.Unit(seed, 32) < 0.5f ? -1f : 1f;
            var at = c + Vector3.Transform(new Vector3(side * (w * 0.5f - 0.9f), 0, d * 0.5f + 0.95f), turn);
            if (Free(at.X - 0.8f, at.Z - 0.8f, at.X + 0.8f, at.Z + 0.8f))
            {
                // The shrub's size is known once it is drawn, so its collider is taken from the
                // returned footprint.
                var foot = Trees.Shrub(scenery.At(at), at, seed);
                solids.Box(at + new Vector3(0, foot.Height * 0.5f, 0), new Vector3(foot.Width, foot.Height, foot.Width), 0f, "Bush");
            }
        }
    }

    void StreetLights()
    {
        // Posts alternate sides every 25 m along the streets that run in z, each turned so that
        // its arm reaches over the road.
        foreach (var x in TownMap.StreetX)
            for (float z = TownMap.StreetZ[0] + 25f; z < TownMap.StreetZ[^1]; z += 50f)
            {
                // each post by itself: the second one, 25 m on, can fall in a crossing street
                if (!NearJunction(new Vector3(x, 0, z), 10f)) Lamp(new Vector3(x + 5.8f, 0, z), 270f);
                if (!NearJunction(new Vector3(x, 0, z + 25f), 10f)) Lamp(new Vector3(x - 5.8f, 0, z + 25f), 90f);
            }
    }

    void Lamp(Vector3 p, float yaw)
    {
        if (!Free(p.X - 0.5f, p.Z - 0.5f, p.X + 0.5f, p.Z + 0.5f)) return;
        var b = scenery.At(p);
        b.Push(p, yaw);
        b.Cylinder(new Vector3(0, 3.2f, 0), 0.09f, 6.4f, 6, Axis.Y, Palette.Metal);
        // The arm reaches toward local +z, the way yaw faces. It hangs above 6 m and has no
        // collider; just the post below gets one.
        b.Box(new Vector3(0, 6.3f, 0.7f), new Vector3(0.18f, 0.12f, 1.5f), Palette.Metal);
        b.Box(new Vector3(0, 6.2f, 1.35f), new Vector3(0.35f, 0.12f, 0.5f), Palette.LampLight);
        b.Pop();
        solids.Box(p + new Vector3(0, 3.2f, 0), new Vector3(0.25f, 6.4f, 0.25f), 0f, "LampPost");
    }

    void TownSquare()
    {
        // the square north of the terminal street, between the main street and the east street
        var c = new Vector3(75, 0, 100);
        var b = scenery.At(c);
        // The slab's top is at 0.16; the darker strips below span 0.16 to 0.18 and so stay visible
        // on it.
        b.Box(c + new Vector3(0, 0.08f, 0), new Vector3(124, 0.16f, 82), Palette.Shade(Palette.Pavement, 1.05f));
        recipe.Paved.AddArea(c, new Vector3(124, 0, 82));
        for (int i = -2; i <= 2; i++)
            b.Box(c + new Vector3(i * 22f, 0.17f, 0), new Vector3(1.2f, 0.02f, 80f), Palette.Shade(Palette.Pavement, 0.9f));
        // fountain
        b.Cylinder(c + new Vector3(0, 0.45f, 5), 6f, 0.9f, 20, Axis.Y, Palette.Concrete);
        // The basin is a solid cylinder with its top at 0.9, so the water is a thin disc reaching
        // 0.95; any lower and the concrete would hide it.
        b.Cylinder(c + new Vector3(0, 0.92f, 5), 5.3f, 0.06f, 20, Axis.Y, Palette.Water);
        b.Cylinder(c + new Vector3(0, 1.8f, 5), 0.6f, 2.0f, 10, Axis.Y, Palette.Concrete);
        b.Sphere(c + new Vector3(0, 3.0f, 5), 0.9f, 6, 10, Palette.Water);
        solids.Box(c + new Vector3(0, 1f, 5), new Vector3(11f, 2f, 11f), 0f, "Fountain");
        for (int k = 0; k < 8; k++)
        {
            // Eight trees, 45 degrees apart, on an ellipse round the fountain: k = 2 lands at x
            // 75, z 100 + 5 + 22 = 127.
            float a = k * MathF.PI / 4f;
            Tree(c + new Vector3(MathF.Cos(a) * 26f, 0, 5 + MathF.Sin(a) * 22f), 100 + k);
        }
        // the terminal: a long canopy on the square's south edge and a shelter on the far side of the street
        var t = new Vector3(75, 0, 50 + 8.2f);
        b.Box(t + new Vector3(0, 3.9f, 0), new Vector3(40f, 0.35f, 5.5f), Palette.SignBlue);
        for (int k = -2; k <= 2; k++)
        {
            b.Cylinder(t + new Vector3(k * 9.5f, 1.9f, 1.8f), 0.16f, 3.8f, 8, Axis.Y, Palette.Metal);
            solids.Box(t + new Vector3(k * 9.5f, 1.9f, 1.8f), new Vector3(0.34f, 3.8f, 0.34f), 0f, "TerminalPost");
        }
        b.Box(t + new Vector3(0, 1.5f, 2.6f), new Vector3(40f, 3f, 0.2f), Palette.Shade(Palette.WindowGlass, 1.4f));
        solids.Box(t + new Vector3(0, 1.5f, 2.6f), new Vector3(40f, 3f, 0.2f), 0f, "TerminalWall");
        b.Box(t + new Vector3(-14f, 4.6f, 0), new Vector3(9f, 1.1f, 0.3f), Palette.SignAmber);
        Shelter(new Vector3(75, 0, 50 - 9.5f), 0f);
        // The square with its terminal, then the strip across the street where the shelter stands.
        // Town plants the yards after this, so their trees keep off both.
        Reserve(10, 52, 140, 145);
        Reserve(50, 36, 100, 48);
    }

    /// <summary>A bus shelter whose open side faces yaw; its sign stands at the road end.</summary>
    public void Shelter(Vector3 p, float yaw)
    {
        var b = scenery.At(p);
        // In this frame the back wall is at -z, the open side at +z, and the sign stands beyond
        // the +x end.
        b.Push(p, yaw);
        b.Box(new Vector3(0, 0.1f, 0), new Vector3(6.5f, 0.2f, 2.6f), Palette.Concrete);
        // paving from the shelter to the pavement, where the passengers wait; a hair below the pavement's top
        b.Box(new Vector3(0, 0.07f, 1.3f + 1.75f), new Vector3(6.5f, 0.14f, 3.5f), Palette.Shade(Palette.Pavement, 1.06f), BoxFaces.All & ~BoxFaces.NegY);
        b.Box(new Vector3(0, 2.55f, 0), new Vector3(6.4f, 0.15f, 2.4f), Palette.SignGreen);
        b.Box(new Vector3(0, 1.3f, -1.1f), new Vector3(6.2f, 2.4f, 0.08f), Palette.Shade(Palette.WindowGlass, 1.5f));
        b.Box(new Vector3(-3.1f, 1.3f, 0), new Vector3(0.08f, 2.4f, 2.2f), Palette.Shade(Palette.WindowGlass, 1.5f));
        b.Box(new Vector3(0, 0.5f, -0.7f), new Vector3(4.5f, 0.1f, 0.5f), Palette.Wood);
        b.Cylinder(new Vector3(3.6f, 1.5f, 1.4f), 0.06f, 3f, 6, Axis.Y, Palette.Metal);
        b.Box(new Vector3(3.6f, 3.0f, 1.4f), new Vector3(0.7f, 0.7f, 0.06f), Palette.SignGreen);
        b.Box(new Vector3(3.6f, 3.0f, 1.44f), new Vector3(0.45f, 0.2f, 0.02f), Palette.LaneWhite);
        b.Pop();
        // the shelter as drawn (floor to roof), and the sign's post
        var turn = Transform.FromEuler(0f, yaw, 0f);
        // The builder's frame is closed by now, so the offsets are turned by hand. One box fills
        // the whole shelter, its inside included.
        solids.Box(p + Vector3.Transform(new Vector3(0, 1.3f, 0), turn), new Vector3(6.5f, 2.6f, 2.6f), yaw, "Shelter");
        solids.Box(p + Vector3.Transform(new Vector3(3.6f, 1.7f, 1.4f), turn), new Vector3(0.16f, 3.4f, 0.16f), yaw, "StopSign");
    }

    // ---------------------------------------------------------------- depot

    void Depot()
    {
        var c = new Vector3(0, 0, -445f);
        // A few metres wider than the 92 by 80 m yard, so that nothing placed through Free crowds
        // the fence.
        Reserve(-50, -495, 50, -404);
        var b = scenery.At(c);
        b.Box(c + new Vector3(0, 0.02f, 0), new Vector3(92f, 0.04f, 80f), Palette.AsphaltLight);
        recipe.Paved.AddArea(c, new Vector3(92f, 0, 80f));
        for (int k = -3; k <= 3; k++)
            if (k != 0) b.Box(c + new Vector3(k * 6f, 0.05f, -20f), new Vector3(0.15f, 0.01f, 16f), Palette.LaneWhite);
        // the shed at the back
        var shed = c + new Vector3(-18f, 0, -30f);
        b.Box(shed + new Vector3(0, 4f, 0), new Vector3(40f, 8f, 16f), Palette.Wall(3));
        b.GableRoof(shed + new Vector3(0, 8f, 0), 40f, 16f, 2.5f, false, 0.5f, Palette.RoofSlate);
        // The wall's face is 8 m from the shed's middle; the doors span 8.0 to 8.1 and so lie on
        // it.
        for (int k = -1; k <= 1; k++) b.Box(shed + new Vector3(k * 12f, 2.7f, 8.05f), new Vector3(5f, 5.4f, 0.1f), Palette.Metal);
        b.Box(shed + new Vector3(0, 9.6f, 8.3f), new Vector3(14f, 1.6f, 0.2f), Palette.SignBlue);
        solids.Box(shed + new Vector3(0, 4f, 0), new Vector3(40f, 8f, 16f), 0f, "DepotShed");
        // parked buses along the east side
        for (int k = 0; k < 4; k++)
        {
            var p = c + new Vector3(30f, 0, -30f + k * 7f);
            // Steps of three through the paints, wrapped to the palette's length, so that buses
            // standing side by side do not take neighbouring entries.
            ParkedBus(b, p, 90f, Palette.BusPaints[(k * 3 + 1) % Palette.BusPaints.Length]);
            // ParkedBus is long in its own z; turned by 90 degrees it lies along x, so this
            // unturned box has its length there.
            solids.Box(p + new Vector3(0, 1.6f, 0), new Vector3(11.5f, 3.2f, 2.6f), 0f, "ParkedBus");
        }
        // fence with the gate on the main street
        for (float x = -46f; x <= 46f; x += 2.5f)
        {
            // Leaves the gateway open; the rails and their colliders end at 12 m on either side
            // for the same reason.
            if (MathF.Abs(x) < 11.5f) continue;
            b.Box(new Vector3(x, 0.6f, -405.5f), new Vector3(0.12f, 1.2f, 0.12f), Palette.Metal);
        }
        b.Box(new Vector3(-29f, 1.1f, -405.5f), new Vector3(34f, 0.08f, 0.05f), Palette.Metal);
        b.Box(new Vector3(29f, 1.1f, -405.5f), new Vector3(34f, 0.08f, 0.05f), Palette.Metal);
        // One low wall stands for the posts and the rail together, from -46.5 to -12, where the
        // gate post begins to take over.
        solids.Box(new Vector3(-29.25f, 0.6f, -405.5f), new Vector3(34.5f, 1.2f, 0.2f), 0f, "Fence");
        solids.Box(new Vector3(29.25f, 0.6f, -405.5f), new Vector3(34.5f, 1.2f, 0.2f), 0f, "Fence");
        foreach (var x in new[] { -46f, 46f })
        {
            b.Box(new Vector3(x, 1.1f, -445f), new Vector3(0.05f, 0.08f, 80f), Palette.Metal);
            for (float z = -485f; z <= -406f; z += 2.5f) b.Box(new Vector3(x, 0.6f, z), new Vector3(0.12f, 1.2f, 0.12f), Palette.Metal);
            solids.Box(new Vector3(x, 0.6f, -445.5f), new Vector3(0.2f, 1.2f, 79.5f), 0f, "Fence");
        }
        // a wide, high gate: the bus turns as it leaves the yard and the chase camera passes under the beam
        b.Box(new Vector3(-12f, 3.5f, -405.5f), new Vector3(0.4f, 7f, 0.4f), Palette.SignBlue);
        b.Box(new Vector3(12f, 3.5f, -405.5f), new Vector3(0.4f, 7f, 0.4f), Palette.SignBlue);
        foreach (var x in new[] { -12f, 12f }) solids.Box(new Vector3(x, 3.5f, -405.5f), new Vector3(0.4f, 7f, 0.4f), 0f, "GatePost");
        // The beam spans both posts to their outer faces, and its underside is at 6.8 m. It has no
        // collider, so raise it rather than lower it if the camera's path changes.
        b.Box(new Vector3(0, 7.2f, -405.5f), new Vector3(24.4f, 0.8f, 0.4f), Palette.SignBlue);
        b.Box(new Vector3(0, 7.2f, -405.25f), new Vector3(8f, 0.4f, 0.02f), Palette.SignAmber);
    }

    /// <summary>
    /// Draws only: the caller adds the collider. The origin is on the ground under the middle of
    /// the bus, whose length runs along local z.
    /// </summary>
    internal static void ParkedBus(MeshBuilder b, Vector3 p, float yaw, Color paint)
    {
        b.Push(p, yaw);
        b.Box(new Vector3(0, 1.75f, 0), new Vector3(2.5f, 2.5f, 11.5f), paint);
        // 2 cm prouder than the body on each side so the glass shows, and shorter than the body so
        // it stops before both ends.
        b.Box(new Vector3(0, 2.1f, 0), new Vector3(2.54f, 1.0f, 10.6f), Palette.BusGlass);
        b.Box(new Vector3(0, 3.1f, -1f), new Vector3(1.6f, 0.3f, 3f), Palette.TrimGrey);
        foreach (var z in new[] { -3.8f, 3.8f })
            foreach (var x in new[] { -1.1f, 1.1f })
                b.Cylinder(new Vector3(x, 0.5f, z), 0.5f, 0.35f, 10, Axis.X, Palette.Rubber);
        b.Pop();
    }

    // ---------------------------------------------------------------- gas station

    void GasStation()
    {
        var c = new Vector3(372f, 0, -422f);
        // Takes in the paved ground of 80 by 36 m with some room on three sides; the fourth edge
        // coincides with the paving's at z -404.
        Reserve(325, -450, 415, -404);
        var b = scenery.At(c);
        b.Box(c + new Vector3(0, 0.02f, 0), new Vector3(80f, 0.04f, 36f), Palette.AsphaltLight);
        recipe.Paved.AddArea(c, new Vector3(80f, 0, 36f));
        // canopy over two lanes, pumps on the island between them
        b.Box(c + new Vector3(0, 5.8f, 0), new Vector3(28f, 0.6f, 14f), Palette.LaneWhite);
        b.Box(c + new Vector3(0, 5.45f, 0), new Vector3(28.2f, 0.25f, 14.2f), Palette.SignalRed);
        b.Box(c + new Vector3(0, 0.12f, -3.5f), new Vector3(22f, 0.24f, 1.8f), Palette.Concrete);
        for (int k = -1; k <= 1; k++)
        {
            var pump = c + new Vector3(k * 8f, 0, -3.5f);
            // The pump starts at 0.2, a little inside the island's top at 0.24, so no gap shows
            // beneath it.
            b.Box(pump + new Vector3(0, 0.95f, 0), new Vector3(1.0f, 1.5f, 0.8f), Palette.LaneWhite);
            b.Box(pump + new Vector3(0, 1.5f, 0.41f), new Vector3(0.6f, 0.35f, 0.02f), Palette.WindowGlass);
            b.Box(pump + new Vector3(0, 1.8f, 0), new Vector3(1.05f, 0.15f, 0.85f), Palette.SignalRed);
        }
        foreach (var x in new[] { -11f, 11f })
        {
            b.Box(c + new Vector3(x, 2.8f, -3.5f), new Vector3(0.5f, 5.4f, 0.5f), Palette.Metal);
            solids.Box(c + new Vector3(x, 2.8f, -3.5f), new Vector3(0.5f, 5.6f, 0.5f), 0f, "CanopyPost");
        }
        // One box covers the island and its three pumps, which therefore need none of their own.
        solids.Box(c + new Vector3(0, 0.9f, -3.5f), new Vector3(22f, 1.8f, 1.8f), 0f, "PumpIsland");
        // shop
        var shop = c + new Vector3(22f, 0, -14f);
        b.Box(shop + new Vector3(0, 2.2f, 0), new Vector3(18f, 4.4f, 8f), Palette.Wall(0));
        b.Box(shop + new Vector3(0, 1.5f, 4.05f), new Vector3(12f, 2.2f, 0.1f), Palette.WindowGlass);
        b.Box(shop + new Vector3(0, 4.7f, 0), new Vector3(18.4f, 0.6f, 8.4f), Palette.SignalRed);
        solids.Box(shop + new Vector3(0, 2.2f, 0), new Vector3(18f, 4.4f, 8f), 0f, "Shop");
        // price sign by the road
        var sign = new Vector3(338f, 0, -407f);
        b.Box(sign + new Vector3(0, 3f, 0), new Vector3(0.3f, 6f, 0.3f), Palette.Metal);
        // Just the post is solid: the panel begins at 4 m, above anyone walking by.
        solids.Box(sign + new Vector3(0, 3f, 0), new Vector3(0.3f, 6f, 0.3f), 0f, "SignPost");
        b.Box(sign + new Vector3(0, 5.2f, 0), new Vector3(2.4f, 2.4f, 0.3f), Palette.SignalRed);
        b.Box(sign + new Vector3(0, 5.2f, 0.16f), new Vector3(1.6f, 0.4f, 0.02f), Palette.LaneWhite);
    }
}
