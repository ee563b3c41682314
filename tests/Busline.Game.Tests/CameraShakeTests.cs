/*
 * Runs CameraShake and Noise in seeded worlds and checks the limits of the drift, its smoothness
 * and its fixed centre. Setup places an object, adds the component and hands back the world with
 * it; each test then steps frames and compares the position with the start. Time scale and radii
 * are changed through the same objects between frames.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Cameras;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Cameras;

public class CameraShakeTests
{
    /// <summary>
    /// The pose is set before the component is added, so the start position is already in place
    /// when the component first runs. The seed makes a run repeatable.
    /// </summary>
    static (World w, CameraShake shake) Setup(int seed, Vector3 start)
    {
        var w = GameServices.NewWorld(seed: seed);
        var go = w.CreateObject("cam");
        go.Transform.Position = start;
        go.Transform.Rotation = Transform.FromEuler(10, 20, 0);
        return (w, go.AddComponent<CameraShake>());
    }

    [Fact]
    public void With_the_defaults_the_drift_stays_within_three_and_a_half_in_x_and_y_and_never_in_z()
    {
        var start = new Vector3(4, 10, -7);
        var (w, shake) = Setup(1, start);
        var rot = shake.Transform.Rotation;
        float maxX = 0, maxY = 0, minX = 0, minY = 0;
        // 3000 frames of 1/30 s are 100 seconds of drift. The limit of 3.6 leaves 0.1 over the 3.5
        // in the test's name, while z must match exactly.
        for (int i = 0; i < 3000; i++)
        {
            w.Frame(1f / 30f);
            var d = shake.Transform.Position - start;
            Assert.InRange(d.X, -3.6f, 3.6f);
            Assert.InRange(d.Y, -3.6f, 3.6f);
            Assert.Equal(start.Z, shake.Transform.Position.Z);
            maxX = Math.Max(maxX, d.X); minX = Math.Min(minX, d.X);
            maxY = Math.Max(maxY, d.Y); minY = Math.Min(minY, d.Y);
        }
        // Without this check a camera that never moved would pass the limits above.
        Assert.True(maxX - minX > 1f && maxY - minY > 1f, "the camera drifts");
        Assert.Equal(rot, shake.Transform.Rotation);
    }

    [Fact]
    public void The_motion_is_smooth_from_frame_to_frame()
    {
        var (w, shake) = Setup(2, Vector3.Zero);
        // One frame runs before the first reading, so the step from the start point to the first
        // offset is not measured.
        w.Frame(1f / 60f);
        var last = shake.Transform.Position;
        for (int i = 0; i < 600; i++)
        {
            w.Frame(1f / 60f);
            var p = shake.Transform.Position;
            // 0.5 in 1/60 s allows a speed of up to 30 per second.
            Assert.True(Vector3.Distance(p, last) < 0.5f);
            last = p;
        }
    }

    [Fact]
    public void With_both_radii_zero_the_object_is_pinned_to_its_start()
    {
        var start = new Vector3(1, 2, 3);
        var (w, shake) = Setup(3, start);
        shake.bigRadius = 0f;
        shake.smallRadius = 0f;
        // The component runs once at its start before the object is thrown to (50, 50, 50). The
        // next frame must then bring it back exactly.
        w.Frame(0.02f);
        shake.Transform.Position = new Vector3(50, 50, 50);
        w.Frame(0.02f);
        Assert.Equal(start, shake.Transform.Position);
    }

    [Fact]
    public void The_drift_is_about_the_start_position_even_after_the_object_was_moved()
    {
        var start = new Vector3(1, 2, 3);
        var (w, shake) = Setup(4, start);
        shake.bigRadius = 0.1f;
        shake.smallRadius = 0.1f;
        w.Frame(0.02f);
        shake.Transform.Position = new Vector3(100, 100, 100);
        w.Advance(1f, 0.02f);
        // The limit is the two radii added, 0.2, plus 0.01. A drift around the moved position
        // would be over 170 away.
        Assert.True(Vector3.Distance(start, shake.Transform.Position) <= 0.21f);
    }

    [Fact]
    public void With_the_clock_stopped_the_object_holds_its_last_offset()
    {
        var (w, shake) = Setup(5, Vector3.Zero);
        w.Advance(2f, 0.02f);
        var held = shake.Transform.Position;
        w.Time.TimeScale = 0f;
        w.Advance(1f, 0.02f);
        Assert.Equal(held, shake.Transform.Position);
    }

    [Fact]
    public void Each_run_and_each_axis_moves_differently()
    {
        var (w1, a) = Setup(6, Vector3.Zero);
        var (w2, b) = Setup(7, Vector3.Zero);
        float diffRuns = 0, diffAxes = 0;
        // Over 300 frames a sum above 10 needs an average difference of just 0.033. If x and y
        // shared one noise value, diffAxes would stay at 0, since the start is the origin.
        for (int i = 0; i < 300; i++)
        {
            w1.Frame(0.02f);
            w2.Frame(0.02f);
            diffRuns += Vector3.Distance(a.Transform.Position, b.Transform.Position);
            diffAxes += MathF.Abs(a.Transform.Position.X - a.Transform.Position.Y);
        }
        Assert.True(diffRuns > 10f);
        Assert.True(diffAxes > 10f);
    }

    [Fact]
    public void Noise_values_lie_in_minus_one_to_one_and_stand_still_without_frame_time()
    {
        var w = GameServices.NewWorld(seed: 8);
        var n = new Noise(w, 3f);
        w.Frame(0.05f);
        for (int i = 0; i < 2000; i++)
        {
            w.Frame(0.05f);
            Assert.InRange(n.Next(), -1.01f, 1.01f);
        }
        // Next moves on by the frame's time. With that at zero, two calls in one frame must return
        // the very same value.
        w.Time.TimeScale = 0f;
        w.Frame(0.05f);
        float v = n.Next();
        Assert.Equal(v, n.Next());
    }
}
