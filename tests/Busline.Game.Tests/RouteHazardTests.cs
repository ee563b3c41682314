/*
 * Tests the dangers along the route: stones that strike, are released or are pushed, the probe
 * that follows the driven bus, and a trailer on wheel colliders. Contact tests send events by hand
 * through Contacts and look at the controller's panels and the time scale. Stone and trailer
 * physics tests instead run real simulation steps through RouteScene.Run, so they compare most
 * results within a range. PushedStone and TrailerOnGround build the bodies that several cases
 * share.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Route;

namespace Busline.Game.Tests.Route;

public class RouteHazardTests
{
    /// <summary>
    /// Only the tag decides: an untagged or differently tagged collider leaves the failure panel,
    /// index 2, hidden and the clock at 1.
    /// </summary>
    [Theory]
    [InlineData("redring", true)]
    [InlineData("Player", false)]
    [InlineData("", false)]
    public void Stone_striking_the_bus_fails_the_mission_and_stops_the_clock(string tag, bool fails)
    {
        var s = new RouteScene();
        var ctl = s.Controller();
        var stone = s.World.CreateObject("stone");
        stone.AddComponent<stonecollision>();
        Contacts.CollisionEnter(stone, new Collision(s.Collider(tag)));
        Assert.Equal(fails, ctl.panel[2].ShownSelf);
        Assert.Equal(fails ? 0f : 1f, s.World.Time.TimeScale);
    }

    /// <summary>
    /// The stone starts hidden. A passenger does not release it, the bus does, and a second pass of
    /// the bus must not hide it again.
    /// </summary>
    [Fact]
    public void Stone_trigger_lets_its_stone_go_only_for_the_bus()
    {
        var s = new RouteScene();
        var stone = s.World.CreateObject("stone");
        stone.SetShown(false);
        var trig = s.World.CreateObject("trigger");
        trig.AddComponent<stonetrigger>().stone1 = stone;
        Contacts.TriggerEnter(trig, s.Collider("passenger"));
        Assert.False(stone.ShownSelf);
        Contacts.TriggerEnter(trig, s.Bus());
        Assert.True(stone.ShownSelf);
        Contacts.TriggerEnter(trig, s.Bus());
        Assert.True(stone.ShownSelf);
    }

    /// <summary>
    /// The first frame picks the target by the stored CarID. After that the probe copies x and z
    /// from the bus but keeps its own height, -9, and its own yaw, even when the bus climbs to 12.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 0f)]
    [InlineData(2, 90f)]
    public void Probe_follows_the_bus_model_being_driven_at_its_own_height(int carId, float yaw)
    {
        var s = new RouteScene();
        s.World.Prefs.SetInt("CarID", carId);
        var buses = new List<Transform>();
        for (int i = 0; i < 3; i++) buses.Add(s.Point("bus" + i, new Vector3(10 * i, 3, -5 * i)));
        var probe = s.World.CreateObject("probe");
        probe.Transform.Position = new Vector3(0, -9f, 0);
        probe.Transform.Rotation = Transform.FromEuler(0f, yaw, 0f);
        var h = probe.AddComponent<BusHeightControl>();
        h.buses = buses;
        s.World.Frame(0.02f);
        Assert.Same(buses[carId], h.target);

        buses[carId].Position = new Vector3(40, 12, 70);
        s.World.Frame(0.02f);
        Assert.Equal(new Vector3(40, -9f, 70), probe.Transform.Position);
        Assert.Equal(yaw, probe.Transform.Angles.Y, 2);
    }

    /// <summary>
    /// This probe is given no list of buses, so the contact must be handled without a target to
    /// follow.
    /// </summary>
    [Fact]
    public void Probe_entered_by_the_bus_fails_the_mission_other_colliders_do_nothing()
    {
        var s = new RouteScene();
        var ctl = s.Controller();
        var probe = s.World.CreateObject("probe");
        probe.AddComponent<BusHeightControl>();
        s.World.Frame(0.02f);
        Contacts.TriggerEnter(probe, s.Collider("passenger"));
        Assert.False(ctl.panel[2].ShownSelf);
        Contacts.TriggerEnter(probe, s.Bus());
        Assert.True(ctl.panel[2].ShownSelf);
        Assert.Equal(0f, s.World.Time.TimeScale);
    }

    /// <summary>
    /// At a step of 0.02 s the push is 130 x 0.02 = 2.6 times force. On a mass of 10, force 20
    /// gives a speed of 5.2 after one second, and force 5 gives 1.3.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f)]
    [InlineData(20f, 90f)]
    [InlineData(0f, 0f)]
    public void Stone_is_pushed_along_its_forward_axis_by_130_times_force_times_the_step(float force, float yaw)
    {
        var s = new RouteScene();
        var stone = s.World.CreateObject("stone");
        stone.Transform.Position = new Vector3(0, 200, 0);
        stone.Transform.Rotation = Transform.FromEuler(0f, yaw, 0f);
        var rb = stone.AddComponent<Rigidbody>();
        rb.Mass = 10f;
        rb.UseGravity = false;
        stone.AddComponent<SphereCollider>();
        stone.AddComponent<stoneforce>().force = force;
        s.Run(1f); // 50 steps of 0.02 s

        // F = 2.6 x force at a 0.02 s step; the push acts from the step after it is added
        float expected = 2.6f * force / 10f * 1f;
        var forward = stone.Transform.Forward;
        float along = Vector3.Dot(rb.Velocity, forward);
        // The lower bound leaves room for the step lost at the start, 1 of 50 or 2 percent. The
        // fixed 0.001 keeps the range open when force is 0.
        Assert.InRange(along, expected * 0.95f - 1e-3f, expected * 1.01f + 1e-3f);
        // What remains after removing the forward part is sideways drift, which must stay close to
        // nothing.
        Assert.InRange((rb.Velocity - forward * along).Length(), 0f, 0.02f);
    }

    // a boulder as the cliff road has it, pushed along +x: held on the ground by friction (it cannot roll), falling
    // with nothing under it, or flying on without gravity
    static (stoneforce f, Rigidbody rb, SceneObject? bus) PushedStone(RouteScene s, string how, float busDistance)
    {
        // The box is 1 high with its centre at -0.5, so its top lies at y = 0 and the stone of
        // radius 1.2, centred at 1.2, just touches it.
        if (how == "held")
        {
            var floor = s.World.CreateObject("ground");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        }
        var stone = s.World.CreateObject("stone");
        stone.Transform.Position = new Vector3(0, 1.2f, 0);
        stone.Transform.Rotation = Transform.FromEuler(0f, 90f, 0f);
        var rb = stone.AddComponent<Rigidbody>();
        rb.Mass = 900f;
        rb.FreezeRotation = how == "held";
        rb.UseGravity = how != "free";
        stone.AddComponent<SphereCollider>().Radius = 1.2f;
        var f = stone.AddComponent<stoneforce>();
        // The push of 2.6 x 900 = 2340 on a mass of 900 is an acceleration of 2.6, enough to keep
        // the stone without gravity clearly moving.
        f.force = 900f;
        SceneObject? bus = null;
        // A negative distance stands for a scene without a bus, and the returned bus is then null.
        if (busDistance >= 0f)
        {
            bus = s.World.CreateObject("bus");
            bus.Tag = RouteTags.Bus;
            bus.Transform.Position = new Vector3(-busDistance, 1f, 0);
        }
        return (f, rb, bus);
    }

    [Theory]
    [InlineData("held", 300f, true)]  // held still in spite of the push for seconds, the bus far off: stuck
    [InlineData("held", 60f, false)]  // the same stone with the bus near stays in play
    [InlineData("held", -1f, false)]  // no bus in the scene: nothing to be far from
    [InlineData("fall", 300f, true)]  // nothing under it: fallen far below where it started
    [InlineData("free", 300f, false)] // moving on: a moving stone may still come to the road
    public void Stone_leaves_the_simulation_once_out_of_play_and_comes_back_as_the_bus_nears(string how, float busDistance, bool leaves)
    {
        var s = new RouteScene();
        var (f, rb, bus) = PushedStone(s, how, busDistance);
        s.Run(6f);
        Assert.Equal(leaves, f.OutOfPlay);
        Assert.Equal(!leaves, rb.Enabled);
        // The cases that go on from here all have a bus, which is why it can be used below without
        // a null check.
        if (!leaves) return;

        // out of play it lies still where it was, with nothing left to rumble
        var lying = rb.Transform.Position;
        Assert.Equal(Vector3.Zero, rb.Velocity);
        s.Run(1f);
        Assert.Equal(lying, rb.Transform.Position);

        // the bus comes near again: the stone is back in the simulation where it lay
        bus!.Transform.Position = lying + new Vector3(-100f, 0, 0);
        s.Run(0.1f);
        Assert.False(f.OutOfPlay);
        Assert.True(rb.Enabled);
        // The stone is live again for a few steps and may already have moved a little, so its
        // place is checked loosely.
        Assert.True(Vector3.Distance(lying, rb.Transform.Position) < 1f);
    }

    /// <summary>
    /// Builds a trailer with four wheels above a flat floor. The box starts at local height 0.8,
    /// above the wheel mounts at 0.6, so the wheels carry the trailer and not its body.
    /// </summary>
    static (RouteScene s, Trailer t, Rigidbody rb) TrailerOnGround()
    {
        var s = new RouteScene();
        var ground = s.World.CreateObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        var go = s.World.CreateObject("trailer");
        go.Transform.Position = new Vector3(0, 0.3f, 0);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 500f;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 0.4f, 4f);
        box.Center = new Vector3(0, 1f, 0);
        var t = go.AddComponent<Trailer>();
        t.centerOfMass = new Vector3(0, 0.5f, 0);
        foreach (var p in new[] { new Vector3(-1, 0.6f, -1.2f), new Vector3(1, 0.6f, -1.2f), new Vector3(-1, 0.6f, 1.2f), new Vector3(1, 0.6f, 1.2f) })
        {
            var w = go.CreateChild("wheel", p).AddComponent<WheelCollider>();
            w.Radius = 0.4f; w.SuspensionDistance = 0.25f; w.Spring = 30000f; w.Damper = 3000f;
            t.Wheel_Colliders.Add(w);
            t.Wheel_Transforms.Add(s.World.CreateObject("mesh").Transform);
        }
        // A fifth mesh without a wheel makes the two lists differ in length, to show that meshes
        // are moved only as far as there are wheels.
        t.Wheel_Transforms.Add(s.World.CreateObject("spare").Transform);
        return (s, t, rb);
    }

    [Fact]
    public void Trailer_keeps_a_small_torque_on_grounded_wheels_and_none_on_lifted_ones()
    {
        var (s, t, rb) = TrailerOnGround();
        // The trailer gets 1.5 s to come to rest, so that all wheels are on the ground when they
        // are checked.
        s.Run(1.5f);
        Assert.Equal(new Vector3(0, 0.5f, 0), rb.CenterOfMass);
        Assert.True(rb.Interpolate);
        foreach (var w in t.Wheel_Colliders)
        {
            Assert.True(w.IsGrounded);
            Assert.Equal(0.3f, w.MotorTorque);
        }
        // the wheel meshes sit on the physics wheels; the spare mesh beyond the list is left alone
        t.Wheel_Colliders[0].GetWorldPose(out var pose, out _);
        Assert.Equal(pose, t.Wheel_Transforms[0].Position);
        Assert.Equal(Vector3.Zero, t.Wheel_Transforms[4].Position);

        // lift it clear of the ground: the next frames give no torque
        rb.Transform.Position = new Vector3(0, 30f, 0);
        rb.Velocity = Vector3.Zero;
        s.Run(0.1f);
        foreach (var w in t.Wheel_Colliders)
        {
            Assert.False(w.IsGrounded);
            Assert.Equal(0f, w.MotorTorque);
        }
    }

    /// <summary>
    /// With the time scale at 0, a second of frames must not move the mesh at all, so the positions
    /// are compared exactly.
    /// </summary>
    [Fact]
    public void Stopped_clock_leaves_the_trailer_wheel_meshes_where_they_were()
    {
        var (s, t, _) = TrailerOnGround();
        s.Run(1f);
        s.World.Time.TimeScale = 0f;
        var before = t.Wheel_Transforms[2].Position;
        s.Run(1f);
        Assert.Equal(before, t.Wheel_Transforms[2].Position);
    }
}
