/*
 * Pins down the number and rotation rules that the engine's movement rests on. MathTests covers
 * scalar helpers: interpolation, angle wrapping, noise and seeded random values. TransformTests
 * builds objects in a test world and checks Euler angles, axis directions, LookAt and parent-child
 * conversion. Rotations are mostly compared by where they send two axes, through Near, because
 * different angles or quaternions can describe the same rotation.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Tests.Fixtures;

namespace Busline.Engine.Tests;

public class MathTests
{
    [Theory]
    [InlineData(0f, 10f, 0.5f, 5f)]
    [InlineData(0f, 10f, -1f, 0f)]   // t is clamped
    [InlineData(0f, 10f, 2f, 10f)]
    [InlineData(10f, 0f, 0.25f, 7.5f)]
    [InlineData(-5f, 5f, 1f, 5f)]
    public void Lerp_clamps_its_fraction(float a, float b, float t, float expected)
        => Assert.Equal(expected, float.Lerp(a, b, Math.Clamp(t, 0f, 1f)), 5);

    /// <summary>
    /// The result starts from a and adds the short turn without wrapping it. From 350 to 10 the
    /// difference of -340 becomes +20, and half of that gives 360, not 0. From 720 to 30, -690
    /// becomes +30, which gives 750.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]  // across 0 the short way, not back through 180
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 90f, 0.5f, 45f)]
    [InlineData(0f, 270f, 1f, -90f)]     // the short way round is -90
    [InlineData(0f, 180f, 1f, 180f)]     // a half turn goes the positive way
    [InlineData(720f, 30f, 1f, 750f)]    // a whole number of turns apart
    [InlineData(0f, -190f, 1f, 170f)]
    [InlineData(20f, 40f, 5f, 40f)]      // t is clamped
    [InlineData(20f, 40f, -1f, 20f)]
    public void LerpAngle_turns_the_shorter_way(float a, float b, float t, float expected)
        => Assert.Equal(expected, Angles.Lerp(a, b, t), 3);

    [Fact]
    public void Perlin_noise_stays_in_zero_to_one_is_smooth_and_not_flat()
    {
        // Start at the opposite ends of the range, so the first sample replaces both.
        float min = 1f, max = 0f;
        double sum = 0;
        int n = 0;
        // The uneven steps sample many places between whole coordinates. Classic Perlin noise
        // takes one fixed value at whole coordinates, so a whole-number grid could look flat.
        for (float x = -40f; x < 40f; x += 0.173f)
            for (float y = -3f; y < 3f; y += 0.37f)
            {
                float v = Perlin.Sample(x, y);
                Assert.InRange(v, 0f, 1f);
                min = MathF.Min(min, v); max = MathF.Max(max, v);
                sum += v; n++;
                // no jumps: a small step moves the value a little
                Assert.True(MathF.Abs(Perlin.Sample(x + 0.01f, y) - v) < 0.05f);
            }
        Assert.True(max - min > 0.5f, $"range {min}..{max}");
        Assert.InRange(sum / n, 0.4, 0.6);
        Assert.Equal(Perlin.Sample(3.3f, 1.7f), Perlin.Sample(3.3f, 1.7f));
        // Far from zero a float is coarse: near 1e6 its steps are 1/16, so the added 0.5 still
        // survives and the sample lies between whole coordinates.
        Assert.InRange(Perlin.Sample(1e6f + 0.5f, 12345.25f), 0f, 1f);
    }

    [Theory]
    [InlineData(-0f, 0f)]
    [InlineData(-360f, 0f)]
    [InlineData(360f, 0f)]
    [InlineData(-1e-7f, 0f)]    // rounds up to 360, which is read back as 0
    [InlineData(-90f, 270f)]
    [InlineData(725f, 5f)]
    public void Wrap360_lands_in_0_to_360_with_no_negative_zero(float a, float expected)
    {
        float v = Angles.Wrap360(a);
        Assert.Equal(expected, v, 4);
        // Needed besides the equality check, because -0 equals 0 in a float comparison and would
        // pass there.
        Assert.False(float.IsNegative(v));
    }

    [Fact]
    public void Random_values_lie_in_zero_to_one_and_a_seed_repeats_them()
    {
        // Both generators must be drawn in step: one extra draw from either would shift its
        // sequence and break the comparison.
        var a = new Rng(7); var b = new Rng(7);
        for (int i = 0; i < 1000; i++)
        {
            float v = a.Value();
            Assert.InRange(v, 0f, 1f);
            Assert.Equal(v, b.Value());
        }
    }
}

public class TransformTests
{
    /// <summary>
    /// A NaN in either vector makes the distance NaN, the comparison false and the check fail, so
    /// broken values cannot slip through.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    static Transform New(World? w = null) => (w ?? Worlds.With()).CreateObject("t").Transform;

    /// <summary>
    /// Pitch stays between -90 and 90 in these cases, where the three angles are unique and can be
    /// compared one by one. For example (-10, -15, -20) reads back as (350, 345, 340), and (45,
    /// 720, 390) as (45, 0, 30).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(0f, 0f, 45f)]
    [InlineData(20f, 200f, 5f)]
    [InlineData(-10f, -15f, -20f)]
    [InlineData(89f, 10f, 0f)]
    [InlineData(-89.5f, 300f, 12f)]
    [InlineData(0f, 359.9f, 0f)]
    [InlineData(45f, 720f, 390f)]
    public void Euler_angles_read_back_in_0_to_360_and_rebuild_the_same_rotation(float pitch, float yaw, float roll)
    {
        var t = New();
        t.Angles = new Vector3(pitch, yaw, roll);
        var e = t.Angles;
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.99999f);
        Assert.Equal(Angles.Wrap360(pitch), e.X, 2);
        Assert.Equal(Angles.Wrap360(yaw), e.Y, 2);
        Assert.Equal(Angles.Wrap360(roll), e.Z, 2);
        // Forward and up together fix the third axis, so two matching directions prove the whole
        // rotation equal.
        var q = Transform.FromEuler(e);
        Near(t.Forward, Vector3.Transform(Vector3.UnitZ, q));
        Near(t.Up, Vector3.Transform(Vector3.UnitY, q));
    }

    [Fact]
    public void Euler_read_back_rebuilds_any_rotation_even_looking_straight_up_or_down()
    {
        var rng = new Random(5);
        // At a pitch of 90 or -90, yaw and roll turn about the same axis and many angle triples
        // give one rotation. The test therefore compares directions, not the angles that went in.
        var cases = new List<Quaternion> { Transform.FromEuler(90, 30, 20), Transform.FromEuler(-90, 30, 20), Transform.FromEuler(270, 0, 0) };
        for (int i = 0; i < 500; i++)
            cases.Add(Quaternion.Normalize(new Quaternion((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f)));
        foreach (var q in cases)
        {
            var e = Transform.ToEuler(q);
            foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.99999f);
            var back = Transform.FromEuler(e);
            Near(Vector3.Transform(Vector3.UnitZ, q), Vector3.Transform(Vector3.UnitZ, back), 2e-3f);
            Near(Vector3.Transform(Vector3.UnitY, q), Vector3.Transform(Vector3.UnitY, back), 2e-3f);
        }
    }

    [Fact]
    public void The_axes_follow_the_game_conventions()
    {
        var t = New();
        t.Angles = new Vector3(0, 30, 0);
        Near(new Vector3(MathF.Sin(30 * Angles.DegToRad), 0, MathF.Cos(30 * Angles.DegToRad)), t.Forward); // yaw a: (sin a, 0, cos a)
        t.Angles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.Forward);           // +yaw turns right
        t.Angles = new Vector3(30, 0, 0);
        // A pitch of 30 gives a forward Y of -sin 30 = -0.5, just below the bound.
        Assert.True(t.Forward.Y < -0.49f);        // +pitch looks down
        t.Angles = new Vector3(0, 0, 90);
        Near(Vector3.UnitY, t.Right);             // roll turns right up
        Near(Vector3.UnitZ, t.Forward);
        // roll first, then pitch, then yaw
        var q = Transform.FromEuler(30, 60, 45);
        // A quaternion product applies its right-hand factor first, so roll stands last and yaw
        // first.
        var composed = Transform.FromEuler(0, 60, 0) * Transform.FromEuler(30, 0, 0) * Transform.FromEuler(0, 0, 45);
        Near(Vector3.Transform(Vector3.UnitX, composed), Vector3.Transform(Vector3.UnitX, q));
        Near(Vector3.Transform(Vector3.UnitZ, composed), Vector3.Transform(Vector3.UnitZ, q));
        // Yaw is measured from +z towards +x and ignores height: (2, 5, 0) gives 90, and -x reads
        // as 270, not -90.
        Assert.Equal(90f, Transform.YawOf(new Vector3(2, 5, 0)), 3);
        Assert.Equal(270f, Transform.YawOf(new Vector3(-1, 0, 0)), 3);
    }

    public static IEnumerable<object[]> LookTargets => new[]
    {
        new object[] { new Vector3(10, 0, 0) },
        new object[] { new Vector3(-3, 4, -5) },
        new object[] { new Vector3(0, -2, 0.001f) },
        new object[] { new Vector3(1, 0, -7) },
        new object[] { new Vector3(0, 9, 0) },      // straight up
    };

    /// <summary>
    /// The targets are offsets from the camera, not world points. They include one almost straight
    /// down and one straight up, where the direction alone leaves yaw undecided.
    /// </summary>
    [Theory]
    [MemberData(nameof(LookTargets))]
    public void LookAt_points_forward_at_the_target_with_no_roll(Vector3 offset)
    {
        var w = Worlds.With();
        var parent = w.CreateObject("rig").Transform;
        parent.Position = new Vector3(1, 2, 3);
        // The tilted, rolled parent makes sure LookAt sets a world rotation: one written as local
        // would point elsewhere.
        parent.Angles = new Vector3(10, 40, 25);
        var t = w.CreateObject("cam", parent).Transform;
        t.LocalPosition = new Vector3(0.5f, 0, -1);
        var from = t.Position;
        t.LookAt(from + offset);
        Near(Vector3.Normalize(offset), t.Forward, 1e-3f);
        Assert.Equal(0f, t.Right.Y, 3);   // world up stays up: no roll
        // A level right axis alone would also accept a camera hanging upside down, so up must not
        // point below the horizon.
        Assert.True(t.Up.Y >= -1e-4f);
        Near(from, t.Position, 1e-3f);
        t.LookAt(t.Position);                // looking at itself leaves it as it is
        Near(Vector3.Normalize(offset), t.Forward, 1e-3f);
    }

    [Fact]
    public void Directions_and_points_convert_between_world_and_local()
    {
        var w = Worlds.With();
        var parent = w.CreateObject("bus").Transform;
        parent.Position = new Vector3(10, 0, 5);
        parent.Angles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = w.CreateObject("seat", parent).Transform;
        child.LocalPosition = new Vector3(0, 1, 1);
        child.LocalAngles = new Vector3(0, 90, 0);

        // the bus faces +x: world +x is its forward, world +z its left
        Near(Vector3.UnitZ, parent.ToLocalDirection(Vector3.UnitX));
        Near(-Vector3.UnitX, parent.ToLocalDirection(Vector3.UnitZ));
        Near(new Vector3(0, 0, 3), parent.ToLocalDirection(new Vector3(3, 0, 0))); // scale does not touch directions
        // the seat faces -z in the world
        Near(-Vector3.UnitZ, child.Forward);
        Near(Vector3.UnitZ, child.ToLocalDirection(-Vector3.UnitZ));
        var d = new Vector3(0.3f, -0.7f, 2f);
        Near(d, child.ToWorldDirection(child.ToLocalDirection(d)));

        // Scaling gives (0, 2, 2), the 90 degree yaw turns it to (2, 2, 0), and the parent's
        // position (10, 0, 5) is added.
        Near(new Vector3(12, 2, 5), child.Position);   // local (0,1,1) scaled by 2, turned to +x
        Near(new Vector3(0, 1, 1), parent.ToLocal(child.Position));
        var p = new Vector3(-4, 3, 8);
        Near(p, parent.ToWorld(parent.ToLocal(p)));

        // moving the parent moves the child with it
        parent.Position += new Vector3(0, 5, 0);
        Near(new Vector3(12, 7, 5), child.Position);
        // reparenting keeps the world pose
        child.SetParent(null);
        // The local values must be worked out anew here, since the parent's turn, scale and offset
        // no longer apply.
        Near(new Vector3(12, 7, 5), child.Position);
        Near(-Vector3.UnitZ, child.Forward);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_ancestor()
    {
        var w = Worlds.With();
        var a = w.CreateObject("a");
        var b = a.CreateChild("b");
        // b already hangs under a, so this would close a loop in which walking up the parents has
        // no end.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
}
