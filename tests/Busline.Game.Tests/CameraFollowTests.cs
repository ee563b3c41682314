/*
 * Checks camerafollow, a camera that stays 5 units from its target in the ground plane and eases
 * its yaw and height towards the target's. Setup leaves the target unassigned, so the component
 * has to find the object tagged Player in a physics step before it can follow. The tests then step
 * the world and compare the camera with values worked out from damping × frame time.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Cameras;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Cameras;

public class FollowCameraTests
{
    /// <summary>
    /// The target stands at height 1, so with the follow height of 10 the camera aims for 11.
    /// </summary>
    static (World w, SceneObject target, camerafollow follow) Setup(float targetYaw, float camYaw, float camY = 4f)
    {
        var w = GameServices.NewWorld(seed: 4);
        var target = w.CreateObject("Bus");
        target.Tag = "Player";
        target.Transform.Position = new Vector3(3, 1, 5);
        target.Transform.Rotation = Transform.FromEuler(0, targetYaw, 0);
        var cam = w.CreateObject("Follow");
        cam.Transform.Position = new Vector3(0, camY, 0);
        cam.Transform.Rotation = Transform.FromEuler(0, camYaw, 0);
        var f = cam.AddComponent<camerafollow>();
        return (w, target, f);
    }

    [Fact]
    public void Without_damping_the_camera_keeps_its_yaw_and_height_at_its_distance_looking_at_the_target()
    {
        var (w, target, f) = Setup(targetYaw: 90f, camYaw: 30f);
        w.Advance(1f, 0.02f);
        var t = f.Transform;
        Assert.Equal(4f, t.Position.Y, 4);
        // This vector runs from the camera to the target, so its yaw is the direction the camera
        // has to look in: still its own 30, not the target's 90.
        var d = target.Transform.Position - t.Position;
        Assert.Equal(5f, new Vector2(d.X, d.Z).Length(), 3);
        Assert.Equal(30f, Transform.YawOf(d), 2);
        Assert.True(Vector3.Dot(Vector3.Normalize(d), t.Forward) > 0.9999f);
        Assert.Equal(200, w.Time.TargetFrameRate);
    }

    /// <summary>
    /// The factor is 2 × 0.02 = 0.04. Of the 20 degrees from 350 through zero to 10 that is 0.8,
    /// and of the 7 units of height 0.28. The second frame takes 4% of the 19.2 degrees left.
    /// </summary>
    [Fact]
    public void Damping_two_at_a_fiftieth_of_a_second_covers_four_percent_per_frame_the_shorter_way()
    {
        var (w, _, f) = Setup(targetYaw: 10f, camYaw: 350f);
        f.RotationDamping = 2f;
        f.HeightDamping = 2f;
        w.Frame(0.02f);
        Assert.Equal(350.8f, f.Transform.Angles.Y, 2);
        Assert.Equal(4f + (11f - 4f) * 0.04f, f.Transform.Position.Y, 3);
        w.Frame(0.02f);
        Assert.Equal(350.8f + (20f - 0.8f) * 0.04f, f.Transform.Angles.Y, 2);
    }

    /// <summary>
    /// 50 × 0.02 is exactly 1, and 80 × 0.02 = 1.6 is held at 1. Unheld, it would carry the yaw
    /// past 200 by more than half of the turn.
    /// </summary>
    [Theory]
    [InlineData(50f)]
    [InlineData(80f)]
    public void A_damping_times_frame_time_of_one_or_more_jumps_at_once(float damping)
    {
        var (w, target, f) = Setup(targetYaw: 200f, camYaw: 0f);
        f.RotationDamping = damping;
        f.HeightDamping = damping;
        w.Frame(0.02f);
        Assert.Equal(200f, f.Transform.Angles.Y, 2);
        Assert.Equal(target.Transform.Position.Y + 10f, f.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_missing_target_is_found_only_in_physics_steps()
    {
        var w = GameServices.NewWorld(seed: 5);
        var cam = w.CreateObject("Follow");
        var f = cam.AddComponent<camerafollow>();
        // A stopped clock runs frames but no physics steps, so the tagged bus stays unnoticed for
        // a whole second.
        w.Time.TimeScale = 0f;
        var bus = w.CreateObject("Bus");
        bus.Tag = "Player";
        w.Advance(1f, 0.02f);
        Assert.Null(f.Target);
        w.Time.TimeScale = 1f;
        w.Frame(0.02f);
        Assert.Same(bus.Transform, f.Target);
    }

    [Fact]
    public void Once_set_the_target_stays_while_it_exists_and_is_replaced_after_it_is_destroyed()
    {
        var (w, target, f) = Setup(0f, 0f);
        w.Frame(0.02f);
        Assert.Same(target.Transform, f.Target);
        var other = w.CreateObject("Other");
        other.Tag = "Player";
        // The current target loses its tag while another object has it, so a component that
        // searched again would switch here.
        target.Tag = "";
        w.Advance(0.2f, 0.02f);
        Assert.Same(target.Transform, f.Target);
        w.Destroy(target);
        // The replacement is looked up in a physics step, so some time has to pass after the old
        // target is destroyed.
        w.Advance(0.1f, 0.02f);
        Assert.Same(other.Transform, f.Target);
    }
}
