/*
 * Checks that live particles reach the screen, by the renderer's own counts and by the picture. A
 * session over the boxes scene draws one frame for a baseline, Throw then emits dust, sparks, both
 * or neither into the pool, and a second picture is compared with the first. It all runs through
 * window.Run on the shared window.
 */
using System.Numerics;
using Busline.Desktop.Window;
using Busline.Engine;
using Busline.Game.Effects;
using Busline.Game.Settings;

namespace Busline.Desktop.Tests.Window;

[Collection("Window")]
public sealed class ParticleDrawTests
{
    readonly WindowFixture window;
    public ParticleDrawTests(WindowFixture window) { this.window = window; }

    // dust and sparks 8 m ahead of the camera of the boxes scene, over the grey ground between the boxes
    static void Throw(ParticleSystem pool, bool dust, bool sparks)
    {
        var at = new Vector3(0, 1.5f, 8);
        if (dust) pool.Emit(Bursts.Landing(14f), at, Vector3.UnitY);
        if (sparks) pool.Emit(Bursts.Sparks(14f, Vector3.Zero), at, -Vector3.UnitZ);
    }

    /// <summary>
    /// The case with neither is the control: it shows that the picture stays still by itself.
    /// </summary>
    public static TheoryData<bool, bool> Cases => new() { { false, false }, { true, false }, { false, true }, { true, true } };

    [WindowTheory]
    [MemberData(nameof(Cases))]
    public void Live_particles_are_drawn_in_one_batch_per_look_and_none_means_nothing_drawn(bool dust, bool sparks) => window.Run(() =>
    {
        Assert.True(window.IsOpen, window.Error);
        var world = TestScenes.Boxes();
        world.Service<PlayerSettings>().Graphics = GraphicsSettings.Today;
        var pool = GroundSurface.Install(world, null, null, float.NegativeInfinity);
        using var session = new DesktopSession(world, mute: true) { ReadDevices = false };
        session.Frame(1f / 60f);
        var plain = Shot.Take();
        // Nothing has been emitted yet, so both counts must be zero before the throw.
        Assert.Equal(0, session.Scene.Particles.Drawn);
        Assert.Equal(0, session.Scene.Particles.Batches);

        Throw(pool, dust, sparks);
        session.Frame(1f / 60f);
        session.Frame(1f / 60f);
        var shot = Shot.Take();
        // One batch for each look thrown, so dust and sparks together give 2.
        int looks = (dust ? 1 : 0) + (sparks ? 1 : 0);
        Assert.Equal(looks, session.Scene.Particles.Batches);
        // The pool is counted after the frames, so particles that died in between are not
        // expected.
        Assert.Equal(pool.Count, session.Scene.Particles.Drawn);
        // the middle of the picture changes only where something was thrown
        var before = plain.Mean(560, 330, 160, 160);
        var after = shot.Mean(560, 330, 160, 160);
        // Sums the change of the three channels without sign, so darker dust counts as much as
        // brighter sparks.
        float change = MathF.Abs(after.r - before.r) + MathF.Abs(after.g - before.g) + MathF.Abs(after.b - before.b);
        if (looks == 0) Assert.True(change < 0.002f, $"nothing thrown, nothing drawn ({change})");
        else Assert.True(change > 0.01f, $"thrown particles show ({change})");
        // Checked for sparks alone, because dust in the same area also changes the red.
        if (sparks && !dust) Assert.True(after.r > before.r, "sparks add light");
    });
}
