/*
 * Builds what lies outside the town: farm, lake shore, lookout, roadside houses, scattered trees
 * and rocks, and the wall at the map's edge. What is drawn goes to a mesh builder fetched from
 * scenery by position, while collision shapes go separately to solids, so moving or resizing
 * something means changing both. Farm, fields, lookout and homesteads claim their ground with
 * Reserve, and fields, homesteads and Country ask Free before they place anything. Country
 * therefore has to run after whatever its trees must avoid. Sizes, sides and positions that look
 * random come from Hash with fixed seeds, so changing a seed or the order of seeding changes the
 * scenery.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Game.Scenes;

// outside the town: farm, lake, lookout, homesteads, the country and the world's edge
sealed partial class TownBuilder
{
    // ---------------------------------------------------------------- farm, lake, lookout, country

    void Farm()
    {
        var c = new Vector3(-285f, 0, -250f);
        // The corners are given as least x, least z, greatest x, greatest z. The area is wider
        // than the dirt yard so that it takes in the barn, house and silo; the fields lie apart
        // and reserve their own ground.
        Reserve(-327, -292, -245, -208);
        var b = scenery.At(c);
        b.Box(c + new Vector3(10, 0.02f, 0), new Vector3(50f, 0.04f, 40f), Palette.Dirt);
        // barn and house
        var barn = c + new Vector3(-18f, 0, 12f);
        // Boxes are placed by their centre, so a 7 m high barn sits at 3.5 m to stand on the
        // ground, and its roof starts at 7 m.
        b.Box(barn + new Vector3(0, 3.5f, 0), new Vector3(14f, 7f, 20f), Palette.SignalRed);
        b.GableRoof(barn + new Vector3(0, 7f, 0), 14f, 20f, 4f, true, 0.5f, Palette.RoofSlate);
        // The wall face is 7 m from the barn's centre; a 0.1 m thick door centred at 7.05 m lies
        // just outside it, where the wall can't hide it.
        b.Box(barn + new Vector3(7.05f, 2.5f, 0), new Vector3(0.1f, 5f, 6f), Palette.LaneWhite);
        solids.Box(barn + new Vector3(0, 3.5f, 0), new Vector3(14f, 7f, 20f), 0f, "Barn");
        var house = c + new Vector3(-16f, 0, -16f);
        House(house, 10f, 9f, 5.5f, 90f, 77, false);
        // silo
        b.Cylinder(c + new Vector3(-30f, 6f, 4f), 3f, 12f, 14, Axis.Y, Palette.TrimGrey);
        b.Sphere(c + new Vector3(-30f, 12f, 4f), 3f, 6, 14, Palette.Metal);
        // A square stands in for the round silo: its faces lie 0.2 m inside the 3 m radius and its
        // corners about 1 m outside it.
        solids.Box(c + new Vector3(-30f, 6f, 4f), new Vector3(5.6f, 12f, 5.6f), 0f, "Silo");
        // hay bales and fields with fences
        for (int k = 0; k < 6; k++)
        {
            // Three bales to a row, two rows: k = 4 gives column 1 and row 1, an offset of 22.6 m
            // in x and 15.6 m in z. The height of 0.7 m is the bale's radius, so it rests on the
            // ground.
            var bale = c + new Vector3(20f + (k % 3) * 2.6f, 0.7f, 14f + (k / 3) * 1.6f);
            b.Cylinder(bale, 0.7f, 1.4f, 10, Axis.Z, Palette.SignAmber);
            solids.Box(bale, new Vector3(1.3f, 1.4f, 1.4f), 0f, "HayBale");
        }
        Field(new Vector3(-268f, 0, -150f), 60f, 70f, Palette.SignAmber, 12);
        Field(new Vector3(-250f, 0, -330f), 70f, 60f, Palette.GrassDark, 13);
        Field(new Vector3(-220f, 0, 300f - 500f), 60f, 60f, Palette.Sand, 14);
    }

    void Field(Vector3 c, float sx, float sz, Color crop, int seed)
    {
        // A field whose rectangle is already taken is left out whole, with no message, so moving
        // another reserved area can make one vanish.
        if (!Free(c.X - sx / 2, c.Z - sz / 2, c.X + sx / 2, c.Z + sz / 2)) return;
        Reserve(c.X - sx / 2, c.Z - sz / 2, c.X + sx / 2, c.Z + sz / 2);
        var b = scenery.At(c);
        // Strips 2.4 m wide every 4 m leave 1.6 m of bare ground between them; a 60 m field gets
        // 15. The strip's x goes into the hash, so neighbouring strips differ a little in shade.
        for (float x = -sx / 2 + 2f; x < sx / 2 - 1f; x += 4f)
            b.Box(c + new Vector3(x, 0.2f, 0), new Vector3(2.4f, 0.4f, sz - 4f), Palette.Shade(crop, 0.9f + 0.15f * Hash.Unit(seed, (int)x)));
        // Both ends are included, so a 60 m side gets 13 posts. Fences run only along the two z
        // edges; the x edges stay open.
        for (float x = -sx / 2; x <= sx / 2; x += 5f)
        {
            b.Box(c + new Vector3(x, 0.6f, -sz / 2), new Vector3(0.15f, 1.2f, 0.15f), Palette.Wood);
            b.Box(c + new Vector3(x, 0.6f, sz / 2), new Vector3(0.15f, 1.2f, 0.15f), Palette.Wood);
        }
        b.Box(c + new Vector3(0, 0.9f, -sz / 2), new Vector3(sx, 0.1f, 0.08f), Palette.Wood);
        b.Box(c + new Vector3(0, 0.9f, sz / 2), new Vector3(sx, 0.1f, 0.08f), Palette.Wood);
        // One box stands for a whole fence line. The extra 0.15 m covers the outer halves of the
        // two end posts.
        foreach (var side in new[] { -1f, 1f })
            solids.Box(c + new Vector3(0, 0.6f, side * sz / 2), new Vector3(sx + 0.15f, 1.2f, 0.2f), 0f, "FieldFence");
    }

    void Lake()
    {
        // the jetty and the beach parking at the end of the east road
        var b = scenery.At(new Vector3(330, 0, 300));
        b.Box(new Vector3(330, 0.02f, 305), new Vector3(26f, 0.04f, 18f), Palette.AsphaltLight);
        recipe.Paved.AddArea(new Vector3(330, 0, 305), new Vector3(26f, 0, 18f));
        // LakeCentre is a 2D point whose Y is the world's z. The jetty takes its direction from
        // it, so moving the lake turns the jetty about its shore end.
        var dir = Vector3.Normalize(new Vector3(TownMap.LakeCentre.X - 345f, 0, TownMap.LakeCentre.Y - 318f));
        float yaw = Transform.YawOf(dir);
        var start = new Vector3(345f, 0, 318f);
        // From here to Pop, positions are local to the jetty: z runs out along the deck and x
        // across it. Without the Pop, later world positions given to this builder would be moved
        // and turned as well.
        b.Push(start, yaw);
        b.Box(new Vector3(0, 0.35f, 25f), new Vector3(3f, 0.2f, 50f), Palette.Wood);
        // Twelve pairs of posts, at 2 to 46 m. Each reaches from 2.8 m below zero to 0.4 m above,
        // so its top ends inside the deck, which spans 0.25 to 0.45 m.
        for (float z = 2f; z < 50f; z += 4f)
            foreach (var x in new[] { -1.4f, 1.4f })
                b.Cylinder(new Vector3(x, -1.2f, z), 0.15f, 3.2f, 6, Axis.Y, Palette.WoodDark);
        b.Pop();
        for (int k = 0; k < 5; k++)
        {
            var p = new Vector3(335f + k * 9f, 0, 330f - k * 2f);
            var bb = scenery.At(p);
            bb.Cylinder(p + new Vector3(0, 1.3f, 0), 0.05f, 2.6f, 5, Axis.Y, Palette.LaneWhite);
            bb.Cone(p + new Vector3(0, 1.9f, 0), 1.4f, 0.8f, 8, k % 2 == 0 ? Palette.SignalRed : Palette.SignAmber);
            solids.Box(p + new Vector3(0, 1.3f, 0), new Vector3(0.15f, 2.6f, 0.15f), 0f, "Sunshade");
        }
    }

    void Lookout()
    {
        float z = TownMap.LookoutZ;
        float x = TownMap.CliffRoadX(z);
        // The viewpoint hangs on the cliff road's x at this z, so it moves with the road; its
        // fence is on the low x side, towards the cliff.
        var c = new Vector3(x - 2f, 0, z + 14f);
        Reserve(c.X - 14, c.Z - 14, c.X + 14, c.Z + 14);
        var b = scenery.At(c);
        b.Box(c + new Vector3(0, 0.025f, 0), new Vector3(20f, 0.05f, 22f), Palette.AsphaltLight);
        recipe.Paved.AddArea(c, new Vector3(20f, 0, 22f));
        for (float zz = -10f; zz <= 10f; zz += 2.5f)
            b.Box(c + new Vector3(-10.5f, 0.5f, zz), new Vector3(0.15f, 1f, 0.15f), Palette.Wood);
        b.Box(c + new Vector3(-10.5f, 0.95f, 0), new Vector3(0.1f, 0.12f, 21f), Palette.Wood);
        // A single box covers the nine posts and the rail, so nothing can slip between them.
        solids.Box(c + new Vector3(-10.5f, 0.5f, 0), new Vector3(0.2f, 1f, 21f), 0f, "LookoutFence");
        solids.Box(c + new Vector3(-8f, 0.8f, 4f), new Vector3(0.4f, 1.6f, 0.4f), 0f, "Telescope");
        b.Box(c + new Vector3(4f, 0.45f, 9f), new Vector3(2.4f, 0.1f, 0.6f), Palette.Wood);
        // a telescope on a post
        b.Cylinder(c + new Vector3(-8f, 0.6f, 4f), 0.08f, 1.2f, 6, Axis.Y, Palette.Metal);
        b.Cylinder(c + new Vector3(-8.2f, 1.3f, 4f), 0.12f, 0.7f, 8, Axis.X, Palette.SignBlue);
    }

    void Homesteads()
    {
        // a few houses along the country roads, set back behind their gardens
        int seed = 300;
        for (float x = -380f; x < 300f; x += 46f)
        {
            // The seed is raised before any skip, so the alternation of road sides doesn't depend
            // on which plots are left out. Odd seeds stand on the low z side with yaw 0, even ones
            // on the high z side with yaw 180, both facing the road.
            seed++;
            if (MathF.Abs(x) < 70f) continue;
            float z = TownMap.SouthRoadZ + (seed % 2 == 0 ? 22f : -24f);
            float yaw = seed % 2 == 0 ? 180f : 0f;
            if (!Homestead(x, z, 10f, 8f, yaw, seed)) continue;
            // The tree stands 1 m outside the plot's edge and towards the back of the house, and
            // is planted only if the house was built.
            Tree(new Vector3(x + 9f, 0, z + (yaw == 0f ? -4f : 4f)), seed);
        }
        for (float z = -330f; z < 240f; z += 58f)
        {
            seed++;
            // The seed carries on from the loop above, which ends at 315, so changing that loop's
            // count changes which plots are dropped here. For example, z = -214 has seed 318,
            // divisible by 3, and stays empty.
            if (z > -300f && z < 180f && seed % 3 == 0) continue;
            float x = TownMap.EastRoadX + (seed % 2 == 0 ? 22f : -22f);
            float yaw = seed % 2 == 0 ? 270f : 90f;
            Homestead(x, z, 8f, 10f, yaw, seed);
        }
        // a gateway at the pass
        float px = TownMap.StoneRoadX(TownMap.PassZ);
        var g = new Vector3(px, 0, TownMap.PassZ + 6f);
        var b = scenery.At(g);
        foreach (var side in new[] { -1f, 1f })
        {
            // The pillars leave an opening 11.2 m wide, and the beam's underside is at 5 m, level
            // with their tops. Widening the road here means moving the drawn box and the solid
            // together.
            b.Box(g + new Vector3(side * 6.2f, 2.5f, 0), new Vector3(1.2f, 5f, 1.2f), Palette.Rock);
            solids.Box(g + new Vector3(side * 6.2f, 2.5f, 0), new Vector3(1.2f, 5f, 1.2f), 0f, "PassPillar");
        }
        b.Box(g + new Vector3(0, 5.4f, 0), new Vector3(14f, 0.8f, 1.0f), Palette.WoodDark);
        // The sign's back touches the beam's face at -0.5 m, so it stands just proud of the wood.
        b.Box(g + new Vector3(0, 5.4f, -0.52f), new Vector3(6f, 0.5f, 0.04f), Palette.SignAmber);
        // beach kiosk and sunshades by the lake
        var k = new Vector3(312f, 0, 318f);
        var kb = scenery.At(k);
        kb.Box(k + new Vector3(0, 1.4f, 0), new Vector3(4f, 2.8f, 3f), Palette.Wall(5));
        kb.Pyramid(k + new Vector3(0, 2.8f, 0), 4.8f, 3.8f, 1.2f, Palette.SignalRed);
        solids.Box(k + new Vector3(0, 1.4f, 0), new Vector3(4f, 2.8f, 3f), 0f, "Kiosk");
        for (int i = 0; i < 4; i++)
        {
            // The angles are 196, 206, 256 and 266 degrees, two pairs with a 50 degree gap between
            // them.
            float a = (i < 2 ? 196f + i * 10f : 236f + i * 10f) * MathF.PI / 180f;
            var u = new Vector3(TownMap.LakeCentre.X + 90f * MathF.Cos(a), 0, TownMap.LakeCentre.Y + 90f * MathF.Sin(a));
            // The shore slopes, so each sunshade takes its own ground height, and its collider is
            // raised by the same amount.
            float h = TownMap.Height(u.X, u.Z);
            kb.Cylinder(u + new Vector3(0, h + 1.2f, 0), 0.05f, 2.4f, 5, Axis.Y, Palette.LaneWhite);
            kb.Cone(u + new Vector3(0, h + 2.0f, 0), 1.3f, 0.6f, 8, i % 2 == 0 ? Palette.BusTeal : Palette.BusYellow);
            solids.Box(u + new Vector3(0, h + 1.2f, 0), new Vector3(0.12f, 2.4f, 0.12f), 0f, "Sunshade");
        }
    }

    /// <summary>A hedge across the front garden of a house at <paramref name="c"/> (its front facing yaw, its wall
    /// <paramref name="front"/> from the centre), with a gap for the path to the door.</summary>
    // a house by a country road with its garden, on a 16 m plot if the plot is free
    bool Homestead(float x, float z, float sx, float sz, float yaw, int seed)
    {
        // The whole plot is tested before anything is built, so a refused plot leaves no trace and
        // the caller learns of it from the result.
        if (!Free(x - 8f, z - 8f, x + 8f, z + 8f)) return false;
        Reserve(x - 8f, z - 8f, x + 8f, z + 8f);
        House(new Vector3(x, 0, z), sx, sz, Hash.Range(seed, 4, 5f, 6.5f), yaw, seed, false);
        // The 4 m is half of the 8 m both callers pass along the direction the house faces;
        // another depth would need another value here.
        Garden(new Vector3(x, 0, z), yaw, 4f, seed);
        return true;
    }

    void Garden(Vector3 c, float yaw, float front, int seed)
    {
        var turn = Transform.FromEuler(0f, yaw, 0f);
        // The hedge stands 3 m before the front wall, so 7 m from the centre for a homestead,
        // still inside the plot's 8 m half width.
        float z = front + 3f, h = 1.1f + 0.2f * Hash.Unit(seed, 33);
        // Two stretches of 5.2 m leave a 2.6 m gap in the middle.
        foreach (var (x0, x1) in new[] { (-6.5f, -1.3f), (1.3f, 6.5f) })
        {
            var a = c + Vector3.Transform(new Vector3(x0, 0, z), turn);
            var e = c + Vector3.Transform(new Vector3(x1, 0, z), turn);
            Trees.Hedge(scenery.At(a), a, e, seed + (int)x0, h);
            var along = e - a;
            // The box's length lies on its local z, which the yaw turns to the direction from a to
            // e.
            solids.Box((a + e) * 0.5f + new Vector3(0, h * 0.5f, 0), new Vector3(0.9f, h, along.Length()), Transform.YawOf(along), "Hedge");
        }
    }

    void Country()
    {
        // trees and rocks wherever there is no road, house or yard
        int placed = 0;
        // Ends at 420 trees or 2400 tries, whichever comes first, so strict conditions give fewer
        // trees rather than an endless loop. Rocks don't count towards the 420.
        for (int i = 0; i < 2400 && placed < 420; i++)
        {
            float x = Hash.Range(501, i, -490f, 490f), z = Hash.Range(502, i, -490f, 490f);
            float h = TownMap.Height(x, z);
            // Cheap tests on height, cliff and plots come before the road search and the slope.
            if (h < TownMap.WaterLevel + 0.6f || h < -3f) continue;
            if (x < TownMap.CliffEdgeX(z) + 2f) continue;
            if (!Free(x - 3f, z - 3f, x + 3f, z + 3f)) continue;
            // the town keeps its streets clear; trees stand back from every road
            if (x > -250f && x < 250f && z > -330f && z < 230f) continue;
            if (NearRoad(new Vector2(x, z), 7f)) continue;
            var slope = Terrain.Normal(TownMap.Height, x, z, 1f);
            // An upright part below 0.8 means ground steeper than about 37 degrees: no tree grows
            // there, and about half of such spots get a rock instead.
            if (slope.Y < 0.8f)
            {
                if (Hash.Unit(503, i) < 0.5f) Rock(new Vector3(x, h, z), i);
                continue;
            }
            Tree(new Vector3(x, h, z), i);
            placed++;
        }
        // the hills carry loose rocks beside the stone road
        for (int i = 0; i < 60; i++)
        {
            float z = Hash.Range(611, i, TownMap.StoneRoadStartZ + 40f, TownMap.PassZ);
            // The rocks lie only on the low x side, at least 12 m from the road's line, which
            // keeps them off it without a road test.
            float x = TownMap.StoneRoadX(z) - Hash.Range(612, i, 12f, 50f);
            Rock(new Vector3(x, TownMap.Height(x, z), z), 700 + i);
        }
    }

    public void Tree(Vector3 p, int seed) => Tree(p, Trees.Pick(seed), seed);

    void Tree(Vector3 p, TreeKind kind, int seed)
    {
        var foot = Trees.Add(scenery.At(p), p, kind, seed);
        // the cameras keep out of the crown
        if (foot.CrownRadii != Vector3.Zero) solids.Crown(p + foot.CrownCentre, foot.CrownRadii);
        // the trunk as drawn, up into the crown, so neither a bus nor a camera passes through it
        solids.Box(p + new Vector3(0, foot.Height * 0.5f, 0), new Vector3(foot.Width, foot.Height, foot.Width), 0f, kind == TreeKind.Bush ? "Bush" : "Trunk");
    }

    /// <summary>A low stone wall round the edge of the map (in the west it stands in the sea as a shore wall), with a
    /// collider well above what a bus could climb, so nothing drives or falls off the world.</summary>
    void Boundary()
    {
        const float edge = TownMap.Half - 6f, seg = 10f, colliderSeg = 50f;
        var corners = new[] { new Vector2(-edge, -edge), new Vector2(edge, -edge), new Vector2(edge, edge), new Vector2(-edge, edge) };
        for (int side = 0; side < 4; side++)
        {
            // The remainder joins the fourth corner back to the first, closing the ring.
            var a = corners[side]; var bEnd = corners[(side + 1) % 4];
            var dir = Vector2.Normalize(bEnd - a);
            float length = Vector2.Distance(a, bEnd);
            float yaw = MathF.Atan2(dir.X, dir.Y) * 180f / MathF.PI;
            // The wall follows the ground in 10 m steps, each level. Blocks reach 1.2 m below the
            // ground at their middle and are 0.9 m longer than their step, so they overlap and
            // hide gaps on slopes and at corners.
            for (float s0 = 0f; s0 < length; s0 += seg)
            {
                var mid = a + dir * (s0 + seg * 0.5f);
                float g = WallGround(mid);
                var centre = new Vector3(mid.X, g + 0.1f, mid.Y);
                var b = scenery.At(centre);
                b.Push(centre, yaw);
                b.Box(new Vector3(0, 0, 0), new Vector3(0.9f, 2.6f, seg + 0.9f), Palette.Rock);
                b.Box(new Vector3(0, 1.35f, 0), new Vector3(1.1f, 0.18f, seg + 1.1f), Palette.RockDark);
                b.Pop();
            }
            for (float s0 = 0f; s0 < length; s0 += colliderSeg)
            {
                // Colliders are longer than the drawn blocks, so the lowest and highest ground
                // under each is sampled every 5 m. Ground from -2 to 3 m gives a box from -8 to 9
                // m, leaving no way under or over. The sample point is held at the side's end when
                // the last piece runs past it.
                float lo = float.MaxValue, hi = float.MinValue;
                for (float k = 0f; k <= colliderSeg; k += 5f)
                {
                    float g = WallGround(a + dir * MathF.Min(s0 + k, length));
                    lo = MathF.Min(lo, g); hi = MathF.Max(hi, g);
                }
                var mid = a + dir * (s0 + colliderSeg * 0.5f);
                float bottom = lo - 6f, top = hi + 6f;
                solids.Box(new Vector3(mid.X, (bottom + top) * 0.5f, mid.Y), new Vector3(1.2f, top - bottom, colliderSeg + 1.2f), yaw, "Boundary");
            }
        }
    }

    static float WallGround(Vector2 p) => TownMap.Height(p.X, p.Y);

    void Rock(Vector3 p, int seed)
    {
        var b = scenery.At(p);
        float s = Hash.Range(seed, 21, 0.7f, 2.2f);
        // The centre rises by 0.3 of the scale, less than half the 0.8 height, so the rock's base
        // is sunk in the ground at any size.
        b.Blob(p + new Vector3(0, 0.3f * s, 0), new Vector3(1.2f, 0.8f, 1.0f) * s, seed, 0.3f, 0, Palette.Rock, 0.1f);
    }
}
