/*
 * Runs a World headless through its physics and checks what objects report and where they end up.
 * Scene builds the usual props, and ContactLog is attached next to colliders to record the
 * callbacks that tests compare with an expected sequence. A test sets up objects, steps time with
 * Advance or single Frame calls, then asserts on positions, velocities, ray hits and logs. Set-up
 * order matters in several cases, since the moment a collider, body or move arrives is what is
 * being tested. The allocation tests first run a warm-up period so that only steady work is
 * measured.
 */
using System.Numerics;
using Busline.Engine;

namespace Busline.Engine.Tests.PhysicsChecks;

/// <summary>Writes down every contact callback its object receives.</summary>
sealed class ContactLog : Component, ITriggerReceiver, ICollisionReceiver
{
    /// <summary>
    /// Holds entries, exits and collisions in arrival order, with the other side's tag. Tests
    /// compare the whole list, so a repeated or missing callback fails them.
    /// </summary>
    public readonly List<string> Events = new();
    public int Enters, Stays, Exits, Hits;
    public void OnTriggerEntry(Collider other) { Enters++; Events.Add("enter:" + other.Tag); }
    /// <summary>
    /// Only counted, not added to Events: a stay repeats for as long as the overlap lasts and would
    /// bury the entry and exit that tests compare exactly.
    /// </summary>
    public void OnTriggerStay(Collider other) { Stays++; }
    public void OnTriggerExit(Collider other) { Exits++; Events.Add("exit:" + other.Tag); }
    public void OnCollision(Collision c) { Hits++; Events.Add("hit:" + c.Tag); }
}

static class Scene
{
    /// <summary>
    /// The box is 1 m thick and centred at -0.5, so its top face lies at y = 0 and resting heights
    /// can be read directly as half an object's height.
    /// </summary>
    public static SceneObject Ground(World w, float size = 40f)
    {
        var g = w.CreateObject("ground");
        g.Tag = "ground";
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        var box = g.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1, size);
        return g;
    }

    /// <summary>
    /// Has a collider but no Rigidbody, so it is a static volume. The size is the full extent: a
    /// depth of 2 centred at z = 5 covers z 4 to 6.
    /// </summary>
    public static SceneObject Trigger(World w, Vector3 at, Vector3 size, string tag = "volume")
    {
        var t = w.CreateObject("trigger");
        t.Tag = tag;
        t.Transform.Position = at;
        var box = t.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return t;
    }

    /// <summary>
    /// Returns the body rather than the object; callers reach the object through Owner. Gravity is
    /// left as it is, so a test that wants straight flight must switch it off.
    /// </summary>
    public static Rigidbody Ball(World w, Vector3 at, string tag = "ball", float radius = 0.5f)
    {
        var b = w.CreateObject("ball");
        b.Tag = tag;
        b.Transform.Position = at;
        b.AddComponent<SphereCollider>().Radius = radius;
        var rb = b.AddComponent<Rigidbody>();
        rb.Mass = 2f;
        return rb;
    }

    /// <summary>A flat grid of triangles, 1 m cells, centred on the origin at height y.</summary>
    public static Mesh Grid(int cells, float y = 0f)
    {
        // A row of cells needs one more vertex than it has cells. Grid(20) has 21 per side, 441 in
        // all, with coordinates from -10 to 10 in whole metres.
        int n = cells + 1;
        var v = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                v[z * n + x] = new Vector3(x - cells / 2f, y, z - cells / 2f);
        var idx = new List<int>();
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // The corners of one cell: a is the near one, b is one step along x, c one row
                // along z, and d is opposite a. The winding a, c, b gives a normal pointing up
                // (+Y); reversing it would turn the surface face down.
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                // counter-clockwise seen from above
                idx.AddRange(new[] { a, c, b, b, c, d });
            }
        // The second and third arrays are only sized to match the vertices and stay at zero; the
        // shape comes from the positions and indices.
        return new Mesh("grid", v, new Vector3[v.Length], new Vector2[v.Length], idx.ToArray());
    }
}

public class PhysicsTests
{
    [Fact]
    public void Trigger_reports_entry_stay_and_exit_to_both_sides_with_tags()
    {
        var w = new World();
        var trig = Scene.Trigger(w, new Vector3(0, 0, 5), new Vector3(4, 4, 2));
        var tlog = trig.AddComponent<ContactLog>();
        var ball = Scene.Ball(w, new Vector3(0, 0, 0), "redring");
        var blog = ball.Owner.AddComponent<ContactLog>();
        ball.UseGravity = false;
        ball.Velocity = new Vector3(0, 0, 5);

        // The ball touches the volume from z = 3.5 to 6.5 and would reach about 12.5 in 2.5 s, so
        // both the entry and the exit fall inside the run.
        w.Advance(2.5f, 0.02f);

        Assert.Equal(new[] { "enter:redring", "exit:redring" }, tlog.Events);
        Assert.Equal(new[] { "enter:volume", "exit:volume" }, blog.Events);
        // 3 m of overlap (2 m box + 1 m ball) at 5 m/s: 0.6 s, 30 steps, minus the entering one
        Assert.InRange(tlog.Stays, 25, 31);
        // Reads as a double negative: the collider must still be a trigger after the run.
        Assert.False(trig.GetComponent<BoxCollider>()!.IsTrigger == false);
        Assert.True(ball.Transform.Position.Z > 10f, "a trigger does not push");
    }

    [Fact]
    public void Collision_begins_once_on_both_objects_while_a_body_rests()
    {
        var w = new World();
        var ground = Scene.Ground(w);
        var glog = ground.AddComponent<ContactLog>();
        var box = w.CreateObject("crate");
        box.Tag = "crate";
        box.Transform.Position = new Vector3(0, 2, 0);
        box.AddComponent<BoxCollider>();
        var rb = box.AddComponent<Rigidbody>();
        rb.Mass = 10f;
        var blog = box.AddComponent<ContactLog>();

        // The crate drops 1.5 m in a little over half a second and then lies on the ground for the
        // rest of the 4 s. A callback repeated during that contact would lengthen the lists below.
        w.Advance(4f, 0.02f);

        Assert.Equal(new[] { "hit:crate" }, glog.Events);
        Assert.Equal(new[] { "hit:ground" }, blog.Events);
        // The crate is expected to rest with its centre half a metre up; the range allows slight
        // sinking and a small gap.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
    }

    [Fact]
    public void Collision_names_the_child_collider_of_a_compound_body()
    {
        var w = new World();
        var wall = w.CreateObject("barrier");
        wall.Transform.Position = new Vector3(0, 1, 6);
        wall.AddComponent<BoxCollider>().Size = new Vector3(6, 2, 0.5f);
        var wlog = wall.AddComponent<ContactLog>();

        var bus = w.CreateObject("bus");
        bus.Tag = "Player";
        bus.Transform.Position = new Vector3(0, 1, 0);
        var rb = bus.AddComponent<Rigidbody>();
        rb.Mass = 500f;
        rb.UseGravity = false;
        // The collider and its tag sit on a child, while the Rigidbody and the log are on the
        // root. The wall must see the child's tag, not "Player", and the root must still receive
        // the callback.
        var shell = bus.CreateChild("shell");
        shell.Tag = "redring";
        shell.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 3);
        var rootLog = bus.AddComponent<ContactLog>();
        rb.Velocity = new Vector3(0, 0, 4);

        // The shell's front starts at z = 1.5 and the wall's near face is at 5.75. The gap of 4.25
        // m at 4 m/s closes in just over a second, well within the run.
        w.Advance(2f, 0.02f);

        Assert.Equal(new[] { "hit:redring" }, wlog.Events);
        // The barrier is never given a tag, so nothing follows the colon.
        Assert.Equal(new[] { "hit:" }, rootLog.Events);
    }

    [Fact]
    public void No_contacts_and_no_motion_at_time_scale_zero()
    {
        var w = new World();
        var trig = Scene.Trigger(w, Vector3.Zero, new Vector3(4, 4, 4));
        var tlog = trig.AddComponent<ContactLog>();
        // The ball starts inside the 4 m volume with gravity on, so any step taken at time scale
        // zero would show up both as an entry and as a fall.
        var ball = Scene.Ball(w, new Vector3(0, 1, 0));
        w.Time.TimeScale = 0f;
        w.Advance(2f, 0.02f);
        Assert.Empty(tlog.Events);
        Assert.Equal(0, tlog.Stays);
        Assert.Equal(new Vector3(0, 1, 0), ball.Transform.Position);

        w.Time.TimeScale = 1f;
        // One frame at normal speed is enough to report the overlap that was there from the start,
        // which shows that the silence before came from the time scale.
        w.Frame(0.02f);
        Assert.Equal(new[] { "enter:ball" }, tlog.Events);
    }

    [Theory]
    [InlineData(0.3f, 0.2f)]   // inside a cell
    [InlineData(1.0f, 2.0f)]   // exactly on grid lines, where a plain ray slips between triangles
    public void Bodies_fall_and_rest_on_a_triangle_mesh(float x, float z)
    {
        var w = new World();
        var road = w.CreateObject("road");
        // The vertices lie on whole metres, so the second data row (1, 2) drops the ball exactly
        // on a vertex shared by several triangles.
        road.AddComponent<MeshCollider>().Mesh = Scene.Grid(20);
        var ball = Scene.Ball(w, new Vector3(x, 3, z));
        w.Advance(3f, 0.02f);
        Assert.InRange(ball.Transform.Position.Y, 0.4f, 0.52f); // on a vertex it settles a little deeper
        // resting: no bounce left; a ball may still roll a few centimetres a second on the flat
        Assert.InRange(MathF.Abs(ball.Velocity.Y), 0f, 0.05f);
        Assert.InRange(new Vector2(ball.Velocity.X, ball.Velocity.Z).Length(), 0f, 0.1f);

        // The ball passed last is left out of the ray test. Without that the ray would stop at the
        // ball's top, about 4 m down, instead of at the road 5 m down.
        Assert.True(w.Physics.Raycast(new Vector3(x, 5, z), -Vector3.UnitY, 10f, out var hit, ball));
        Assert.Equal(5f, hit.Distance, 2);
        Assert.Same(road.GetComponent<MeshCollider>(), hit.Collider);
    }

    [Fact]
    public void Wheels_ground_and_the_body_rests_at_the_target_point_of_the_travel()
    {
        var w = new World();
        Scene.Ground(w);
        var car = w.CreateObject("car");
        // The wheel mounts start at y = 1.0 and the wheels reach at most 0.3 + 0.35 = 0.65 below
        // them, so the car starts clear of the ground and has to drop onto its suspension.
        car.Transform.Position = new Vector3(0, 1.2f, 0);
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = 1200f;
        car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.5f, 4f);
        var wheels = new List<WheelCollider>();
        foreach (var (x, zz) in new[] { (-0.8f, 1.4f), (0.8f, 1.4f), (-0.8f, -1.4f), (0.8f, -1.4f) })
        {
            var wgo = car.CreateChild("wheel", new Vector3(x, -0.2f, zz));
            var wc = wgo.AddComponent<WheelCollider>();
            wc.Radius = 0.35f; wc.SuspensionDistance = 0.3f; wc.Spring = 30000f; wc.Damper = 3500f; wc.TargetPosition = 0.5f;
            wheels.Add(wc);
        }
        // Taken before the first step, while the car is still in the air, so the grounded result
        // further down is known to come from the simulation.
        var before = wheels[0].IsGrounded;
        w.Advance(3f, 0.02f);

        Assert.False(before);
        foreach (var wc in wheels)
        {
            Assert.True(wc.IsGrounded);
            // Compression is a fraction of the travel, not metres: 0.5 of a 0.3 m travel leaves
            // 0.15 m between mount and wheel centre.
            Assert.InRange(wc.Compression, 0.45f, 0.55f);
            wc.GetWorldPose(out var p, out _);
            Assert.InRange(p.Y, 0.33f, 0.37f); // the wheel centre sits a radius above the ground
        }
        // mount 0.2 below the origin, 0.15 of travel left, radius 0.35 -> origin at 0.7
        Assert.InRange(car.Transform.Position.Y, 0.68f, 0.72f);

        // drive: the body speeds up straight ahead
        foreach (var wc in wheels) wc.MotorTorque = 400f;
        w.Advance(2f, 0.02f);
        Assert.True(rb.Velocity.Z > 1f);
        // The wheels are placed symmetrically and get equal torque, so nothing should turn the
        // car; sideways drift is held to 5 cm.
        Assert.InRange(MathF.Abs(car.Transform.Position.X), 0f, 0.05f);

        // lifted off the ground the wheels let go
        car.Transform.Position += new Vector3(0, 3, 0);
        // A single frame has to be enough to lose contact, because the car falls only millimetres
        // in that time and remains far above the reach of its wheels.
        w.Frame(0.02f);
        Assert.All(wheels, wc => Assert.False(wc.IsGrounded));
    }

    [Fact]
    public void Mover_slides_along_a_wall_and_enters_a_trigger_as_itself()
    {
        var w = new World();
        var wall = w.CreateObject("wall");
        wall.Transform.Position = new Vector3(2, 1, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 40);
        Scene.Ground(w);
        // Fills x 0.5 to 1.5, right up to the wall's face, and z 5.5 to 6.5. A mover sliding along
        // the wall is therefore bound to run into it.
        var gate = Scene.Trigger(w, new Vector3(1, 1, 6), new Vector3(1, 2, 1), "gate");
        var glog = gate.AddComponent<ContactLog>();

        var walker = w.CreateObject("walker");
        walker.Tag = "passenger";
        // No Rigidbody is added. The mover alone must take part in trigger contacts, under the tag
        // of its own object.
        var cc = walker.AddComponent<CharacterMover>();
        var wlog = walker.AddComponent<ContactLog>();

        // walk diagonally into the wall: x stops at the wall, z keeps going
        for (int i = 0; i < 120; i++)
        {
            // Moves 0.05 m on each axis per frame, 6 m in total over 120 frames. Unhindered, x
            // would end at 6 like z, so the x range below proves the wall and the z range proves
            // the sliding.
            cc.Move(new Vector3(1, 0, 1) * 0.05f);
            w.Frame(0.02f);
        }
        var p = walker.Transform.Position;
        Assert.InRange(p.X, 1.1f, 1.2f); // wall face at 1.5, radius 0.3, a skin short
        Assert.InRange(p.Z, 5.5f, 6.1f);
        Assert.InRange(p.Y, 0f, 0.1f);
        Assert.Equal("enter:passenger", glog.Events[0]);
        Assert.Equal("enter:gate", wlog.Events[0]);
    }

    [Fact]
    public void Interpolated_body_is_drawn_between_its_last_two_physics_poses()
    {
        var w = new World();
        var ball = Scene.Ball(w, Vector3.Zero);
        ball.UseGravity = false;
        ball.Interpolate = true;
        ball.Velocity = new Vector3(10, 0, 0);
        w.Frame(0.02f);                       // one step: physics at 0.2
        // Position is the pose of the latest physics step, while Transform.Position is the drawn
        // one, which may lag behind it.
        Assert.Equal(0.2f, ball.Position.X, 3);
        w.Frame(0.03f);                       // one step (0.4) and half a step left over
        Assert.Equal(0.4f, ball.Position.X, 3);
        // Half a step is left over, so the drawn pose is halfway between the last two: 0.2 + 0.5 *
        // (0.4 - 0.2) = 0.3.
        Assert.Equal(0.3f, ball.Transform.Position.X, 2);

        // Without Interpolate the transform must carry the physics pose itself, with no blending.
        var plain = Scene.Ball(w, new Vector3(0, 5, 0));
        plain.UseGravity = false;
        plain.Velocity = new Vector3(10, 0, 0);
        w.Frame(0.02f);
        w.Frame(0.03f);
        Assert.Equal(plain.Position.X, plain.Transform.Position.X, 4);
    }

    [Fact]
    public void Hidden_destroyed_and_unloaded_objects_leave_the_simulation()
    {
        var w = new World();
        var ground = Scene.Ground(w);
        var ball = Scene.Ball(w, new Vector3(0, 2, 0));
        w.Advance(2f, 0.02f);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.52f);

        ground.SetShown(false);
        // The ball is left out of the ray, so with the ground hidden there must be nothing to hit
        // at all.
        Assert.False(w.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, out _, ball));
        w.Advance(0.5f, 0.02f);
        Assert.True(ball.Transform.Position.Y < 0f, "the ball falls once the ground is hidden");

        ground.SetShown(true);
        ball.Transform.Position = new Vector3(0, 2, 0);
        // The ball has been falling for half a second. Setting only its position would keep that
        // speed and send it into the ground at more than the drop from 2 m gives.
        ball.Velocity = Vector3.Zero;
        w.Advance(2f, 0.02f);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.52f);

        // a hidden body stops moving and stops reporting; shown again it carries on
        var trig = Scene.Trigger(w, new Vector3(0, 10, 0), new Vector3(2, 2, 2));
        var tlog = trig.AddComponent<ContactLog>();
        ball.Owner.SetShown(false);
        ball.Transform.Position = new Vector3(0, 10, 0);
        w.Advance(0.5f, 0.02f);
        Assert.Empty(tlog.Events);
        // Compared exactly: a hidden body takes no steps, so even a tiny fall would be an error.
        Assert.Equal(10f, ball.Transform.Position.Y);
        ball.Owner.SetShown(true);
        // The ball is at the centre of the volume and falls only millimetres in one frame, so it
        // is still inside when the entry is reported.
        w.Frame(0.02f);
        Assert.Equal(new[] { "enter:ball" }, tlog.Events);

        // a destroyed trigger says nothing more, and the ball falls through the hole of a destroyed ground
        w.Destroy(trig);
        w.Destroy(ground);
        // From y = 10 a fall of 1.5 s covers about 11 m, just enough to end below the level where
        // the ground was.
        w.Advance(1.5f, 0.02f);
        Assert.Equal(new[] { "enter:ball" }, tlog.Events);
        Assert.True(ball.Transform.Position.Y < 0f);

        w.Scenes.Add("empty", _ => { });
        w.Scenes.LoadNow("empty");
        // The ball was still alive until now; loading a scene must remove what the previous one
        // left in the simulation.
        Assert.Equal(0, w.Physics.BodyCount);
        Assert.Equal(0, w.Physics.TriggerCount);
    }

    [Fact]
    public void Static_trigger_moved_by_code_finds_a_resting_body()
    {
        var w = new World();
        Scene.Ground(w);
        var ball = Scene.Ball(w, new Vector3(5, 0.5f, 0), "redring");
        var probe = Scene.Trigger(w, new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), "probe");
        var plog = probe.AddComponent<ContactLog>();
        w.Advance(2f, 0.02f); // the ball falls asleep
        // The sleep is a precondition: an awake ball could find the probe by itself, and the test
        // would not show that a moved static trigger finds a sleeping one.
        Assert.True(ball.IsSleeping);
        Assert.Empty(plog.Events);
        for (int i = 0; i < 60; i++)
        {
            // The probe's front face begins at x = 0.5 and the ball's near edge is at 4.5, so they
            // meet after about 40 of the 60 moves.
            probe.Transform.Position += new Vector3(0.1f, 0, 0);
            w.Frame(0.02f);
        }
        Assert.Equal("enter:redring", plog.Events[0]);
        // Contact continues over many frames as the probe passes through the ball, but it must
        // count as one entry.
        Assert.Equal(1, plog.Enters);
    }

    // how a static wall is moved between steps: its own transform, a parent, or a parent moved again after reads
    public static TheoryData<string> StaticMoves => new() { "self", "parent", "grandparent", "parent twice, read between", "moved before it joined" };

    [Theory]
    [MemberData(nameof(StaticMoves))]
    public void Static_collider_moved_by_code_stands_where_its_transform_is(string how)
    {
        var w = new World();
        var top = w.CreateObject("top");
        var mid = w.CreateObject("mid");
        // Builds the chain top, mid, wall. Both parents are at the origin when the wall is placed,
        // so its offset from mid equals its world position, and moving a parent by some distance
        // moves the wall by the same.
        mid.Transform.SetParent(top.Transform);
        var wall = w.CreateObject("wall");
        wall.Transform.SetParent(mid.Transform);
        wall.Transform.Position = new Vector3(0, 0, 10);
        if (how == "moved before it joined") wall.Transform.Position = new Vector3(0, 0, 20);
        // Added after the wall is placed, and in the last case after it is moved as well, so the
        // collider must start from the transform as it is at this point.
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 1);
        w.Frame(0.02f);
        float expected = how == "moved before it joined" ? 20f : 10f;
        Assert.True(w.Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, 100f, out var first));
        // The wall is 1 m deep, so a ray from the origin meets its near face half a metre before
        // its centre.
        Assert.Equal(expected - 0.5f, first.Distance, 3);

        // "moved before it joined" has no case here: its move is already done, and expected stays
        // at 20 for the second ray.
        switch (how)
        {
            case "self": wall.Transform.Position = new Vector3(0, 0, 30); expected = 30f; break;
            // The wall keeps its offset of 10 from mid, so it ends at 20 + 10 = 30. By the same
            // sum the grandparent case gives 5 + 10 and the double move 12 + 10, with the first
            // move to 5 replaced, not added.
            case "parent": mid.Transform.Position = new Vector3(0, 0, 20); expected = 30f; break;
            case "grandparent": top.Transform.Position = new Vector3(0, 0, 5); expected = 15f; break;
            case "parent twice, read between":
                mid.Transform.Position = new Vector3(0, 0, 5);
                _ = mid.Transform.Position; // the parent is clean again, the wall still waits
                mid.Transform.Position = new Vector3(0, 0, 12);
                expected = 22f;
                break;
        }
        w.Frame(0.02f);
        Assert.True(w.Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, 100f, out var hit));
        Assert.Equal(expected - 0.5f, hit.Distance, 3);

        // still followed after a move was taken in: a later move is seen as well
        wall.Transform.Position += new Vector3(0, 0, 3);
        w.Frame(0.02f);
        Assert.True(w.Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, 100f, out var again));
        // For "self" the wall is now at 33 and the ray hits at 32.5. A collider that followed only
        // its first move would still answer 29.5.
        Assert.Equal(expected + 3f - 0.5f, again.Distance, 3);
    }

    [Fact]
    public void Continuous_force_acts_in_the_next_step_by_mass()
    {
        var w = new World();
        var ball = Scene.Ball(w, Vector3.Zero);
        ball.UseGravity = false;
        ball.Mass = 4f;
        w.Frame(0.02f);
        ball.AddForce(new Vector3(8, 0, 0)); // 2 m/s² for one step
        w.Frame(0.02f);
        // 8 / 4 kg = 2 m/s², and over a step of 0.02 s that adds 0.04 m/s. Had the force stayed
        // on, the next frame would show 0.08.
        Assert.Equal(0.04f, ball.Velocity.X, 4);
        w.Frame(0.02f);
        Assert.Equal(0.04f, ball.Velocity.X, 4); // cleared after its step
    }

    [Fact]
    public void Frozen_rotation_and_centre_of_mass()
    {
        var w = new World();
        Scene.Ground(w);
        // a tall block with its weight high up and off to the side topples; frozen, it stands
        SceneObject Block(float x, bool frozen)
        {
            var go = w.CreateObject("block");
            go.Transform.Position = new Vector3(x, 1.05f, 0);
            go.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 2f, 0.5f);
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = 50f;
            // The weight is 0.6 m to the side while the base reaches only 0.25 m from the middle,
            // so the block cannot balance on its base unless its rotation is frozen.
            rb.CenterOfMass = new Vector3(0.6f, 0.8f, 0);
            rb.FreezeRotation = frozen;
            return go;
        }
        var loose = Block(-5, false);
        var fixedOne = Block(5, true);
        w.Advance(3f, 0.02f);
        // The dot product of the two up directions is the cosine of the tilt: below 0.5 means
        // leaning more than 60 degrees, above 0.999 means less than 3.
        Assert.True(Vector3.Dot(loose.Transform.Up, Vector3.UnitY) < 0.5f, "off-centre weight tips it over");
        Assert.True(Vector3.Dot(fixedOne.Transform.Up, Vector3.UnitY) > 0.999f);
    }

    [Fact]
    public void Kinematic_body_moved_by_code_pushes_a_dynamic_one()
    {
        var w = new World();
        Scene.Ground(w);
        var crate = w.CreateObject("crate");
        crate.Transform.Position = new Vector3(0, 0.5f, 3);
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>().Mass = 20f;
        var pusher = w.CreateObject("pusher");
        pusher.Transform.Position = new Vector3(0, 0.5f, 0);
        pusher.AddComponent<BoxCollider>().Size = new Vector3(3, 1, 1);
        var kin = pusher.AddComponent<Rigidbody>();
        kin.IsKinematic = true;
        w.Frame(0.02f);
        for (int i = 0; i < 150; i++)
        {
            // Each target is measured from where the last frame left the pusher, so Move and Frame
            // must alternate. 150 moves of 0.04 m add up to 6 m.
            kin.MovePosition(pusher.Transform.Position + new Vector3(0, 0, 0.04f)); // 2 m/s
            w.Frame(0.02f);
        }
        Assert.Equal(6f, pusher.Transform.Position.Z, 1);
        // The pusher's front face ends at z = 6.5, and the crate started at 3, so a centre beyond
        // 6.5 can only come from being pushed.
        Assert.True(crate.Transform.Position.Z > 6.5f, "the crate went ahead of the pusher");
    }

    [Fact]
    public void Fast_small_body_with_continuous_collision_does_not_pass_a_thin_wall()
    {
        var w = new World();
        var wall = w.CreateObject("wall");
        wall.Transform.Position = new Vector3(0, 0, 5);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.1f);
        Rigidbody Shot(bool ccd)
        {
            var rb = Scene.Ball(w, Vector3.Zero, radius: 0.05f);
            rb.UseGravity = false;
            rb.ContinuousCollision = ccd;
            // At 200 m/s a step of 0.02 s covers 4 m, so end-of-step positions would go from z = 4
            // to 8 and miss the 0.1 m wall at 5 altogether.
            rb.Velocity = new Vector3(0, 0, 200);
            return rb;
        }
        var guarded = Shot(true);
        w.Advance(0.2f, 0.02f);
        Assert.True(guarded.Transform.Position.Z < 5f);
    }

    [Fact]
    public void A_heavy_body_rests_on_a_light_one()
    {
        var w = new World();
        Scene.Ground(w);
        var light = w.CreateObject("light");
        light.Transform.Position = new Vector3(0, 0.5f, 0);
        light.AddComponent<BoxCollider>();
        light.AddComponent<Rigidbody>().Mass = 10f;
        var heavy = w.CreateObject("heavy");
        heavy.Transform.Position = new Vector3(0, 1.6f, 0);
        heavy.AddComponent<BoxCollider>();
        // A mass ratio of 100 to 1 strains the contact solving: the light box could be squeezed
        // into the ground or the heavy one sink into it. The ranges below limit both.
        heavy.AddComponent<Rigidbody>().Mass = 1000f;
        w.Advance(4f, 0.02f);
        Assert.InRange(heavy.Transform.Position.Y, 1.4f, 1.55f);
        Assert.InRange(light.Transform.Position.Y, 0.4f, 0.55f);
    }

    /// <summary>
    /// Counts without building strings, unlike ContactLog, so that the listener adds no allocations
    /// of its own to the measurement.
    /// </summary>
    sealed class HitCount : Component, ICollisionReceiver
    {
        public int Hits;
        public void OnCollision(Collision c) { if (c.Tag == "ground") Hits++; }
    }

    [Fact]
    public void Bodies_that_keep_meeting_and_parting_allocate_nothing_for_their_contacts()
    {
        var w = new World();
        Scene.Ground(w, 100f);
        var logs = new List<HitCount>();
        for (int i = 0; i < 8; i++)
        {
            // The balls stand 3 m apart, too far to touch one another, and drop from different
            // heights between 2 and 6.9 m, which spreads their bounces over different frames.
            var ball = Scene.Ball(w, new Vector3(i * 3f, 2f + i * 0.7f, 0));
            ball.Bounciness = 0.9f;
            logs.Add(ball.Owner.AddComponent<HitCount>());
        }
        w.Advance(1f, 1 / 60f); // first contacts: the library's own set-up

        long before = GC.GetAllocatedBytesForCurrentThread();
        int hitsBefore = 0;
        foreach (var l in logs) hitsBefore += l.Hits;
        w.Advance(5f, 1 / 60f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Starts at minus the earlier total, so adding the new totals leaves only the bounces of
        // the measured period. 24 of them is three per ball on average.
        int hits = -hitsBefore;
        foreach (var l in logs) hits += l.Hits;
        Assert.True(hits >= 24, $"the balls bounced {hits} times");
        // The limit is for the whole run, not per hit. On a 64-bit runtime the smallest object
        // takes 24 bytes, so one allocation per hit would already reach 576.
        Assert.True(bytes <= 512, $"{bytes} B for {hits} hits");
    }

    [Fact]
    public void Steady_simulation_allocates_nothing_per_frame()
    {
        var w = new World();
        Scene.Ground(w, 400f);
        var trig = Scene.Trigger(w, new Vector3(0, 1, 30), new Vector3(6, 3, 6));
        trig.AddComponent<ContactLog>();
        var car = w.CreateObject("car");
        car.Transform.Position = new Vector3(0, 1.2f, 0);
        var rb = car.AddComponent<Rigidbody>();
        // NeverSleep keeps the car in the simulation throughout, so the measured frames include
        // real suspension and contact work.
        rb.Mass = 1200f; rb.NeverSleep = true; rb.Interpolate = true;
        car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.5f, 4f);
        var wheels = new List<WheelCollider>();
        foreach (var (x, z) in new[] { (-0.8f, 1.4f), (0.8f, 1.4f), (-0.8f, -1.4f), (0.8f, -1.4f) })
        {
            var wc = car.CreateChild("w", new Vector3(x, -0.2f, z)).AddComponent<WheelCollider>();
            wc.Radius = 0.35f; wc.MotorTorque = 150f;
            wheels.Add(wc);
        }
        var walker = w.CreateObject("walker");
        walker.Transform.Position = new Vector3(10, 0, 0);
        var cc = walker.AddComponent<CharacterMover>();
        for (int i = 0; i < 10; i++) Scene.Ball(w, new Vector3(-10 + i * 1.5f, 0.5f, -5));
        // Warm-up: first contacts and buffer growth happen here, before the byte count is read.
        w.Advance(2f, 1 / 60f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            cc.Move(new Vector3(0.01f, 0, 0.01f));
            w.Physics.Raycast(new Vector3(5, 5, 5), -Vector3.UnitY, 10f, out _);
            w.Frame(1 / 60f);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(rb.Velocity.Z > 2f, "the car drove through the trigger's way");
        // Spread over 300 frames the limit is under 7 bytes a frame, less than any object, so a
        // single allocation per frame breaks it.
        Assert.InRange(bytes, 0, 2048); // the physics library allocates now and then; we add nothing per step
    }

    [Fact]
    public void Colliders_join_a_body_added_later_and_stand_alone_once_it_is_removed()
    {
        var w = new World();
        var go = w.CreateObject("thing");
        go.Transform.Position = new Vector3(0, 3, 0);
        go.AddComponent<BoxCollider>();
        w.Frame(0.02f);
        Assert.True(w.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, out var hit));
        // The box top is at 3.5, so the ray from y = 10 travels 6.5 m.
        Assert.Equal(6.5f, hit.Distance, 2);

        var rb = go.AddComponent<Rigidbody>(); // now it falls
        w.Advance(0.5f, 0.02f);
        Assert.True(go.Transform.Position.Y < 2f);

        // Removes only the body component; the object and its collider remain and must turn static
        // where they are.
        w.Destroy(rb);
        w.Frame(0.02f);
        float y = go.Transform.Position.Y;
        w.Advance(0.5f, 0.02f);
        // Exact equality, since a collider without a body must not move at all.
        Assert.Equal(y, go.Transform.Position.Y);
        Assert.True(w.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, out hit));
        Assert.Equal(10f - (y + 0.5f), hit.Distance, 2);
    }
}
