/*
 * Checks a guide marker that turns toward the object tagged "ParkPlace", hides its mesh once it is
 * near, and removes itself in the garage scene. Marker builds a fresh world for each test; the
 * test then moves time with Advance or Frame and reads the rotation and the mesh.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Effects;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Parking;

public class ParkingGuideMarkerTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// The marker starts tilted on all three axes, so that both levelling and turning show up as a
    /// change of rotation.
    /// </summary>
    static (World w, Helper h, MeshRenderer mesh, SceneObject target) Marker(string scene = "Park", float hide = 2f, bool withTarget = true)
    {
        var w = GameServices.NewWorld();
        w.Scenes.Add(scene, _ => { });
        w.Scenes.LoadNow(scene);
        SceneObject target = w.CreateObject("Place");
        if (withTarget) target.Tag = "ParkPlace";
        target.Transform.Position = new Vector3(0, 0, 20);
        var marker = w.CreateObject("Marker");
        marker.Transform.Position = new Vector3(0, 3, 0);
        marker.Transform.Rotation = Transform.FromEuler(20, 90, 10);
        var h = marker.AddComponent<Helper>();
        h.DistanceToHide = hide;
        var mesh = w.CreateObject("Arrow", marker.Transform).AddComponent<MeshRenderer>();
        return (w, h, mesh, target);
    }

    [Fact]
    public void At_time_scale_0_the_marker_waits_and_neither_turns_nor_hides()
    {
        var (w, h, mesh, _) = Marker();
        w.Time.TimeScale = 0f;
        var before = h.Transform.Rotation;
        w.Advance(1f);
        Assert.False(h.IsStarted);
        Assert.Equal(before, h.Transform.Rotation);
        w.Time.TimeScale = 1f;
        w.Advance(0.1f);
        Assert.True(h.IsStarted);
        // From (0, 3, 0) to the target at (0, 0, 20) the direction is (0, -3, 20), so far away the
        // marker pitches down as well as yawing. That distance is about 20.2, beyond the hide
        // distance of 2.
        Assert.True(Vector3.Dot(h.Transform.Forward, Vector3.Normalize(new Vector3(0, -3, 20))) > 0.999f);
        Assert.True(mesh.Enabled);
    }

    [Fact]
    public void Once_hidden_the_marker_stays_hidden_and_goes_on_turning()
    {
        var (w, h, mesh, target) = Marker();
        w.Advance(0.1f);
        // One unit from the target, inside the hide distance of 2.
        h.Transform.Position = target.Transform.Position + new Vector3(1, 0, 0);
        w.Frame(Dt);
        Assert.False(mesh.Enabled);
        Assert.Equal(0f, h.Transform.Angles.X, 2); // within reach it keeps only its yaw
        // Now 30 units away: a mesh switched by distance in each frame would come back here.
        h.Transform.Position = new Vector3(30, 0, 20);
        w.Frame(Dt);
        Assert.False(mesh.Enabled);
        Assert.True(Vector3.Dot(h.Transform.Forward, -Vector3.UnitX) > 0.999f);
    }

    [Fact]
    public void Without_a_park_place_the_marker_only_levels_itself()
    {
        // The object "Place" still exists but has no tag, so pitch 20 and roll 10 go to 0 while
        // the yaw of 90 stays.
        var (w, h, mesh, _) = Marker(withTarget: false);
        w.Advance(0.1f);
        var e = h.Transform.Angles;
        Assert.Equal(0f, e.X, 2); Assert.Equal(0f, e.Z, 2); Assert.Equal(90f, e.Y, 2);
        Assert.True(mesh.Enabled);
    }

    [Fact]
    public void In_the_garage_the_marker_removes_itself_before_it_ever_turns()
    {
        var (w, h, _, _) = Marker(scene: "Garage");
        var before = h.Transform.Rotation;
        w.Frame(Dt);
        Assert.False(h.IsLive());
        Assert.Equal(before, h.Transform.Rotation);
    }
}
