using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Progress;
using Busline.Game.Route;

namespace Busline.Game.Scenes;

// the parts the missions are made of: halts, goals, markings, stops, passengers, obstacles
sealed partial class MissionLevels
{
    // ---------------------------------------------------------------- parts

    MissionRoute Route(SceneObject level, List<Vector3> path, float cruise)
    {
        var r = level.AddComponent<MissionRoute>();
        r.Waypoints = path;
        r.CruiseSpeed = cruise;
        r.Measure();
        return r;
    }

    static void Halt(MissionRoute route, redring stop, SceneObject? barrier) =>
        route.Halts.Add(new RouteHalt { Stop = stop, Barrier = barrier, At = route.Project(stop.Transform.Position) });

    /// <summary>A trigger volume of kind T standing on the ground at p.</summary>
    T Trigger<T>(SceneObject level, string name, Vector3 p, Vector3 size, float yaw = 0f) where T : Component, new()
    {
        var go = level.CreateChild(name);
        go.Transform.Position = p + new Vector3(0, size.Y * 0.5f, 0);
        go.Transform.Rotation = Transform.FromEuler(0f, yaw, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        return go.AddComponent<T>();
    }

    void Goal<T>(SceneObject level, Vector3 p, Vector3 size, float yaw, float banner = 5.1f) where T : Component, new()
    {
        var goal = Trigger<T>(level, "Goal", p, size, yaw);
        // a see-through green block and a finish banner show where to stop
        var glow = goal.Owner.CreateChild("GoalGlow");
        var r = glow.AddComponent<MeshRenderer>();
        // kept under the banner, so the banner never shows half through the glow
        float glowHeight = MathF.Min(size.Y, banner - 0.5f);
        glow.Transform.LocalPosition = new Vector3(0, (glowHeight - size.Y) * 0.5f, 0);
        r.Mesh = Shapes.Box(new Vector3(size.X, glowHeight, size.Z));
        r.Material = goalGlow;
        var b = new MeshBuilder();
        float hx = size.X * 0.5f + 0.4f;
        foreach (var s in new[] { -1f, 1f })
            b.Cylinder(new Vector3(s * hx, (banner + 0.1f) * 0.5f, 0), 0.14f, banner + 0.1f, 8, Axis.Y, Palette.LaneWhite);
        b.Box(new Vector3(0, banner, 0), new Vector3(size.X + 1.1f, 0.9f, 0.2f), Palette.UiGood);
        for (int i = 0; i < (int)(size.X / 0.8f); i++)
            for (int j = 0; j < 2; j++)
                b.Box(new Vector3(-size.X * 0.5f + 0.4f + i * 0.8f, 0.075f, -0.4f + j * 0.8f), new Vector3(0.8f, 0.01f, 0.8f),
                    (i + j) % 2 == 0 ? Palette.LaneWhite : Palette.Rubber);
        var frame = goal.Owner.CreateChild("GoalFrame");
        frame.Transform.LocalPosition = new Vector3(0, -size.Y * 0.5f, 0);
        var fr = frame.AddComponent<MeshRenderer>();
        fr.Mesh = b.ToMesh("GoalFrame");
        fr.Material = markMaterial;
        fr.IsStatic = true;
    }

    /// <summary>Chevrons along the route's lane every few metres, so the way is plain from the driver's seat.</summary>
    void Marks(SceneObject level, MissionRoute route, MeshBuilder? into)
    {
        var b = into ?? new MeshBuilder();
        var posts = new List<Vector3>();
        var arrows = TurnArrows(b, route, posts);
        for (float s = 14f; s < route.Length - 6f; s += 16f)
        {
            bool nearArrow = false;
            foreach (var a in arrows) if (MathF.Abs(a - s) < 7f) nearArrow = true;
            if (nearArrow || InBay(route, s)) continue;
            var p = route.PointAt(s);
            var ahead = route.PointAt(s + 1.5f) - p;
            ahead.Y = 0;
            if (ahead.LengthSquared() < 1e-6f) continue;
            var d = Vector3.Normalize(ahead);
            var rgt = new Vector3(d.Z, 0, -d.X);
            var tip = p + d * 1.1f;
            TownBuilder.Stripe(b, p - d * 0.7f - rgt * 1.0f, tip, 0.38f, Palette.SignAmber, 0.07f);
            TownBuilder.Stripe(b, p - d * 0.7f + rgt * 1.0f, tip, 0.38f, Palette.SignAmber, 0.07f);
        }
        var go = level.CreateChild("RouteMarks");
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = b.ToMesh("RouteMarks");
        r.Material = markMaterial;
        r.IsStatic = true;
        // the boards' posts are solid, like every other post by the road
        foreach (var p in posts)
        {
            var post = go.CreateChild("SignPost");
            post.Transform.Position = p + new Vector3(0, 1.9f, 0);
            post.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 3.8f, 0.2f);
        }
    }

    /// <summary>A big bent arrow painted on the lane before each sharp turn of the route, so the turn is plain
    /// from the driver's seat well before the junction; returns where along the route they stand.</summary>
    static List<float> TurnArrows(MeshBuilder b, MissionRoute route, List<Vector3> posts)
    {
        var at = new List<float>();
        const float step = 4f, span = 24f, lead = 10f;
        float last = -1e9f;
        for (float s = lead + 2f; s + span < route.Length; s += step)
        {
            if (s - last < span + 20f) continue;
            var d0 = Heading(route, s);
            var d1 = Heading(route, s + span);
            float turn = YawBetween(d0, d1);
            if (MathF.Abs(turn) < 50f) continue;
            float where = s - lead;
            var d = Heading(route, where);
            if (!InBay(route, where)) TurnArrow(b, route.PointAt(where), d, MathF.Sign(turn));
            // a junction-like turn (the whole of it, past the bend) also gets a board across the street
            float beyond = MathF.Min(s + span + 20f, route.Length - 2.5f);
            var exit = Heading(route, beyond);
            if (MathF.Abs(YawBetween(d, exit)) > 70f) AdvanceSign(b, route, s, MathF.Sign(turn), posts);
            at.Add(where);
            // a second one further back on the straight, seen over the bus from the chase camera
            float early = where - 22f;
            if (early > 6f && MathF.Abs(YawBetween(Heading(route, early), d)) < 15f && early - last > span && !InBay(route, early))
            {
                TurnArrow(b, route.PointAt(early), Heading(route, early), MathF.Sign(turn));
                at.Add(early);
            }
            last = s;
        }
        return at;
    }

    /// <summary>A yellow chevron board on a post on the verge, well before a turn and facing the bus: it stands up out
    /// of the road's foreshortening, so the driver knows of the turn before reaching the junction.</summary>
    static void AdvanceSign(MeshBuilder b, MissionRoute route, float turnAt, float turnSign, List<Vector3> posts)
    {
        // as far back as the straight before the turn allows (the previous turn may be near), never right at it
        float along = -1f;
        for (float back = 45f; back >= 25f; back -= 5f)
        {
            float s = turnAt - back;
            if (s < 8f) continue;
            if (MathF.Abs(YawBetween(Heading(route, s), Heading(route, turnAt))) < 12f && !InBay(route, s)) { along = s; break; }
        }
        if (along < 0f) return;
        var d = Heading(route, along);
        var right = new Vector3(d.Z, 0, -d.X);
        // on the right-hand verge, beyond the kerb
        var lane = route.PointAt(along);
        var at = lane + right * (TownMap.RoadWidth * 0.5f - TownMap.Lane + 2.2f);
        float ground = TownMap.Height(at.X, at.Z);
        if (MathF.Abs(ground - TownMap.Height(lane.X, lane.Z)) > 0.5f) return;
        float yaw = MathF.Atan2(-d.X, -d.Z) * 180f / MathF.PI;
        var foot = new Vector3(at.X, lane.Y + ground - TownMap.Height(lane.X, lane.Z), at.Z);
        posts.Add(foot);
        b.Push(foot, yaw, scale: 1.4f);
        b.Cylinder(new Vector3(0, 1.3f, 0), 0.06f, 2.6f, 6, Axis.Y, Palette.Metal, caps: false);
        b.Box(new Vector3(0, 2.5f, 0), new Vector3(1.9f, 0.95f, 0.08f), Palette.SignAmber);
        // the board faces the bus, so its -x is the bus's right
        float sx = -turnSign;
        var keep = b.Color;
        b.Color = Palette.Asphalt;
        foreach (var x in new[] { -0.3f, 0.3f })
        {
            Bar(b, new Vector2(x - 0.16f * sx, 2.82f), new Vector2(x + 0.16f * sx, 2.5f));
            Bar(b, new Vector2(x + 0.16f * sx, 2.5f), new Vector2(x - 0.16f * sx, 2.18f));
        }
        b.Color = keep;
        b.Pop();
    }

    static void Bar(MeshBuilder b, Vector2 p0, Vector2 p1)
    {
        var d = Vector2.Normalize(p1 - p0);
        var n = new Vector2(-d.Y, d.X) * 0.09f;
        const float z = 0.045f;
        b.FlatQuad(new Vector3(p0 - n, z), new Vector3(p1 - n, z), new Vector3(p1 + n, z), new Vector3(p0 + n, z), Vector3.UnitZ);
    }

    static void TurnArrow(MeshBuilder b, Vector3 p, Vector3 d, float turnSign)
    {
        var side = new Vector3(d.Z, 0, -d.X) * turnSign;
        // a shaft along the lane that bends towards the turn, with the head pointing into it
        var c = Palette.SignAmber;
        const float w = 0.45f, lift = 0.075f;
        var bend = p + d * 1.6f;
        var tip = bend + side * 1.6f;
        TownBuilder.Stripe(b, p - d * 3.2f, bend + d * w * 0.5f, w, c, lift);
        TownBuilder.Stripe(b, bend - side * w * 0.5f, tip, w, c, lift);
        TownBuilder.Stripe(b, tip + side * 0.25f, tip - side * 0.9f + d * 1.0f, w, c, lift);
        TownBuilder.Stripe(b, tip + side * 0.25f, tip - side * 0.9f - d * 1.0f, w, c, lift);
    }

    // the painted stop bays keep their own marking
    static bool InBay(MissionRoute route, float s)
    {
        foreach (var h in route.Halts) if (MathF.Abs(h.At - s) < 10.5f) return true;
        return false;
    }

    static Vector3 Heading(MissionRoute route, float s)
    {
        var d = route.PointAt(s + 2f) - route.PointAt(s);
        d.Y = 0;
        return d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    // signed change of heading in degrees, positive to the right
    static float YawBetween(Vector3 a, Vector3 b)
    {
        float d = (MathF.Atan2(b.X, b.Z) - MathF.Atan2(a.X, a.Z)) * 180f / MathF.PI;
        while (d > 180f) d -= 360f;
        while (d < -180f) d += 360f;
        return d;
    }

    redring StopAt(SceneObject level, string name, Vector3 lanePoint, float yaw)
    {
        // the volume covers the lane for a bus length and a half
        var stop = Trigger<redring>(level, name, lanePoint, new Vector3(4.2f, 3.5f, 17f), yaw);
        stop.Owner.Name = name;
        // a painted bay on the lane
        var d = Transform.FromEuler(0f, yaw, 0f);
        var fwd = Vector3.Transform(Vector3.UnitZ, d);
        var b = new MeshBuilder();
        // a yellow box on the lane with a zigzag inside, like a real bus stop marking
        var side = new Vector3(fwd.Z, 0, -fwd.X);
        var y = Palette.LaneYellow;
        TownBuilder.Stripe(b, lanePoint - fwd * 8.5f - side * 1.6f, lanePoint + fwd * 8.5f - side * 1.6f, 0.2f, y, 0.055f);
        TownBuilder.Stripe(b, lanePoint - fwd * 8.5f + side * 1.6f, lanePoint + fwd * 8.5f + side * 1.6f, 0.2f, y, 0.055f);
        TownBuilder.Stripe(b, lanePoint - fwd * 8.5f - side * 1.7f, lanePoint - fwd * 8.5f + side * 1.7f, 0.2f, y, 0.055f);
        TownBuilder.Stripe(b, lanePoint + fwd * 8.5f - side * 1.7f, lanePoint + fwd * 8.5f + side * 1.7f, 0.2f, y, 0.055f);
        for (int k = 0; k < 6; k++)
        {
            float z0 = -7.5f + k * 2.5f;
            float s0 = k % 2 == 0 ? -1.2f : 1.2f;
            TownBuilder.Stripe(b, lanePoint + fwd * z0 + side * s0, lanePoint + fwd * (z0 + 2.5f) - side * s0, 0.16f, y, 0.056f);
        }
        var go = level.CreateChild(name + "Bay");
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = b.ToMesh(name + "Bay");
        r.Material = markMaterial;
        r.IsStatic = true;
        return stop;
    }

    SceneObject BarrierAt(SceneObject level, string name, Vector3 lanePoint, float yaw, bool next)
    {
        var go = level.CreateChild(name);
        go.Transform.Position = lanePoint;
        go.Transform.Rotation = Transform.FromEuler(0f, yaw, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(3.8f, 1.6f, 0.5f);
        box.Center = new Vector3(0, 0.8f, 0);
        var post = go.CreateChild("BarrierMesh");
        // post on the kerb side, the arm across the lane
        post.Transform.LocalPosition = new Vector3(2.1f, 0, 0);
        post.Transform.LocalRotation = Transform.FromEuler(0f, 180f, 0f);
        var r = post.AddComponent<MeshRenderer>();
        r.Mesh = Props.Barrier(4f);
        r.Material = propMaterial;

        // the hold light: a red lamp on a post beside the barrier, lit while the bus is held
        var signal = level.CreateChild(name + "Signal");
        signal.Transform.Position = go.Transform.ToWorld(new Vector3(3.2f, 0, 0.6f));
        var pole = signal.AddComponent<MeshRenderer>();
        var pb = new MeshBuilder();
        pb.Cylinder(new Vector3(0, 1.6f, 0), 0.08f, 3.2f, 6, Axis.Y, Palette.Metal);
        pb.Box(new Vector3(0, 3.0f, 0), new Vector3(0.5f, 0.9f, 0.4f), Palette.Rubber);
        pole.Mesh = pb.ToMesh("Signal");
        pole.Material = propMaterial;
        var poleSolid = signal.AddComponent<BoxCollider>();
        poleSolid.Size = new Vector3(0.5f, 3.4f, 0.4f);
        poleSolid.Center = new Vector3(0, 1.7f, 0);
        var hold = signal.CreateChild("HoldLamp");
        hold.Transform.LocalPosition = new Vector3(0, 3.05f, 0);
        var lamp = hold.AddComponent<MeshRenderer>();
        lamp.Mesh = Shapes.Sphere(0.28f, 6, 10);
        lamp.Material = holdLamp;
        hold.SetShown(false);

        if (next) { var s = go.AddComponent<stopscriptnext>(); s.t4 = hold; Barriers.Add(s); }
        else { var s = go.AddComponent<stopscript>(); s.t2 = hold; Barriers.Add(s); }
        return go;
    }

    /// <summary>Four places to stand on the pavement by a stop, facing the road, with a shelter behind them.</summary>
    List<Transform> WaitingSpots(SceneObject level, string name, Vector3 centre, float alongYaw)
    {
        var along = Vector3.Transform(Vector3.UnitZ, Transform.FromEuler(0f, alongYaw, 0f));
        var spots = new List<Transform>();
        float[] offs = { -3.5f, -1.2f, 1.1f, 3.3f };
        for (int i = 0; i < offs.Length; i++)
        {
            var go = level.CreateChild(name + "Wait" + i);
            go.Transform.Position = centre + along * offs[i] + new Vector3(0, 0.15f, 0);
            spots.Add(go.Transform);
        }
        return spots;
    }

    void Passenger(SceneObject level, int i, Transform start, Transform gate, List<Transform> waits)
    {
        var go = level.CreateChild("Passenger" + i);
        go.Tag = RouteTags.Passenger;
        go.Transform.Position = start.Position;
        go.Transform.Rotation = Transform.FromEuler(0f, 270f, 0f);
        var cc = go.AddComponent<CharacterMover>();
        cc.Radius = 0.3f; cc.Height = 1.75f; cc.Center = new Vector3(0, 0.9f, 0);
        var body = go.CreateChild("Body");
        var r = body.AddComponent<MeshRenderer>();
        r.Mesh = PersonMesh(i);
        r.Material = propMaterial;
        var anim = go.AddComponent<AnimationSwitch>();
        anim.Pose = (a, t) =>
        {
            var bt = body.Transform;
            bt.LocalPosition = new Vector3(0, 0.06f * MathF.Abs(MathF.Sin(t * 9f)), 0);
            bt.LocalRotation = Transform.FromEuler(0f, 0f, 4f * MathF.Sin(t * 9f));
        };
        anim.Rest = a => { body.Transform.LocalPosition = Vector3.Zero; body.Transform.LocalRotation = Quaternion.Identity; };
        anim.Enabled = false;
        var walker = go.AddComponent<charscript>();
        for (int k = 0; k < busModels; k++) walker.gate.Add(gate);
        walker.myPos = waits;
        walker.totalStop = waits.Count + 1;
        walker.speed = 2.2f;
    }

    static Mesh PersonMesh(int seed)
    {
        var b = new MeshBuilder();
        var shirt = Palette.BusPaints[(seed * 3 + 2) % Palette.BusPaints.Length];
        var trousers = seed % 2 == 0 ? Palette.SignBlue : Palette.Rubber;
        b.Box(new Vector3(-0.11f, 0.42f, 0), new Vector3(0.17f, 0.84f, 0.2f), trousers);
        b.Box(new Vector3(0.11f, 0.42f, 0), new Vector3(0.17f, 0.84f, 0.2f), trousers);
        b.Box(new Vector3(0, 1.15f, 0), new Vector3(0.48f, 0.64f, 0.26f), shirt);
        b.Box(new Vector3(-0.3f, 1.12f, 0), new Vector3(0.11f, 0.58f, 0.14f), shirt);
        b.Box(new Vector3(0.3f, 1.12f, 0), new Vector3(0.11f, 0.58f, 0.14f), shirt);
        b.Sphere(new Vector3(0, 1.62f, 0), 0.17f, 6, 8, Palette.Wall(seed + 1) * Palette.Sand);
        if (seed % 3 == 0) b.Box(new Vector3(0, 1.15f, -0.2f), new Vector3(0.36f, 0.44f, 0.16f), Palette.WoodDark);
        return b.ToMesh("Passenger");
    }

    SceneObject Stone(SceneObject level, string name, Vector3 p, float yaw, float force, int seed)
    {
        var go = level.CreateChild(name);
        go.Transform.Position = p;
        go.Transform.Rotation = Transform.FromEuler(0f, yaw, 0f);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 900f;
        rb.AngularDrag = 0.2f;
        var col = go.AddComponent<SphereCollider>();
        col.Radius = 1.2f;
        var mesh = go.CreateChild("StoneMesh");
        var r = mesh.AddComponent<MeshRenderer>();
        r.Mesh = Props.Boulder(seed, 1.25f);
        r.Material = stoneMaterial;
        go.AddComponent<stoneforce>().force = force;
        // its sound is made with the scene, not in the frame the stone is let go
        go.AddComponent<AudioSource>();
        go.AddComponent<StoneSound>();
        go.AddComponent<stonecollision>();
        go.AddComponent<Effects.StoneDust>();
        go.SetShown(false);
        // the waiting stone is drawn where it will start from; the live one replaces it
        var still = level.CreateChild(name + "Rest");
        still.Transform.Position = p;
        var sr = still.AddComponent<MeshRenderer>();
        sr.Mesh = r.Mesh;
        sr.Material = stoneMaterial;
        still.AddComponent<HideWhenActive>().Watched = go;
        return go;
    }

    void VergeObstacle(SceneObject level, Vector3 p, int k)
    {
        var go = level.CreateChild("Obstacle" + k);
        go.Transform.Position = p;
        // loose on the verge: the bus knocks a cone over or shoves a rock aside instead of running onto a fixed block
        bool rock = k % 3 == 2;
        var body = go.AddComponent<Rigidbody>();
        body.Mass = rock ? 300f : 12f;
        body.CenterOfMass = new Vector3(0, rock ? 0.4f : 0.25f, 0);
        var box = go.AddComponent<BoxCollider>();
        box.Size = rock ? new Vector3(1.1f, 0.9f, 1.1f) : new Vector3(0.7f, 0.95f, 0.7f);
        box.Center = new Vector3(0, box.Size.Y * 0.5f, 0);
        go.AddComponent<DetectCollision>();
        var r = go.AddComponent<MeshRenderer>();
        var b = new MeshBuilder();
        if (rock) b.Blob(new Vector3(0, 0.5f, 0), new Vector3(0.6f, 0.5f, 0.6f), k, 0.2f, 0, Palette.RockDark, 0.1f);
        else
        {
            b.Box(new Vector3(0, 0.03f, 0), new Vector3(0.8f, 0.06f, 0.8f), Palette.Rubber);
            b.Cone(new Vector3(0, 0.06f, 0), 0.32f, 0.9f, 10, Palette.Indicator);
            b.Cylinder(new Vector3(0, 0.5f, 0), 0.2f, 0.12f, 10, Axis.Y, Palette.LaneWhite);
        }
        r.Mesh = b.ToMesh("Obstacle");
        r.Material = propMaterial;
    }

    /// <summary>The farm's trailer on its wheels, free to roll and be pushed.</summary>
    public void Trailer(SceneObject level, Vector3 p, float yaw)
    {
        var go = level.CreateChild("Trailer");
        go.Transform.Position = p + new Vector3(0, 0.35f, 0);
        go.Transform.Rotation = Transform.FromEuler(0f, yaw, 0f);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 900f;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(2.2f, 0.6f, 4.5f);
        box.Center = new Vector3(0, 1.0f, 0);
        var body = go.CreateChild("TrailerBody");
        var br = body.AddComponent<MeshRenderer>();
        br.Mesh = Props.TrailerBody();
        br.Material = propMaterial;
        var trailer = go.AddComponent<Route.Trailer>();
        trailer.centerOfMass = new Vector3(0, 0.6f, 0);
        var wheelMesh = Props.TrailerWheel();
        var spots = new List<Vector3>(Props.TrailerWheelPositions);
        spots.Add(new Vector3(-1.0f, 0.4f, 1.6f));
        spots.Add(new Vector3(1.0f, 0.4f, 1.6f));
        for (int i = 0; i < spots.Count; i++)
        {
            var wgo = go.CreateChild("WheelCollider" + i);
            wgo.Transform.LocalPosition = spots[i] + new Vector3(0, 0.25f, 0);
            var wc = wgo.AddComponent<WheelCollider>();
            wc.Radius = 0.4f; wc.SuspensionDistance = 0.25f; wc.Spring = 30000f; wc.Damper = 3000f; wc.WheelMass = 15f;
            var vis = level.CreateChild("TrailerWheel" + i);
            var vr = vis.AddComponent<MeshRenderer>();
            vr.Mesh = wheelMesh;
            vr.Material = propMaterial;
            trailer.Wheel_Colliders.Add(wc);
            trailer.Wheel_Transforms.Add(vis.Transform);
        }
    }
}
