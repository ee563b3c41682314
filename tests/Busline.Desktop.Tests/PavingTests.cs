/*
 * Checks how a flagged pavement top looks from near and from far by drawing it and reading pixels
 * back. Each test asks Top for a picture from a given camera height, turns metres into pixels with
 * the scale for that height, and compares grey levels inside the slab. From 12 m the joints and
 * the shades of single flags must show, and from 150 m the same slab must be one even tone. The
 * pixel work runs inside window.Run, because both tests draw through the window shared by the
 * collection.
 */
using System.Numerics;
using Busline.Desktop.Window;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Settings;

namespace Busline.Desktop.Tests.Window;

/// <summary>
/// Xunit runs the classes of one collection one after another, so they don't compete for the
/// window.
/// </summary>
[Collection("Window")]
public sealed class PavingTests
{
    readonly WindowFixture window;
    public PavingTests(WindowFixture window) { this.window = window; }

    // a flagged top 12 m along x and 3 m across (two rows of eight flags) under the sun, seen from straight above
    static Shot Top(float height)
    {
        var w = Busline.Game.Scenes.GameServices.NewWorld(seed: 1);
        w.Scenes.Add("paving", world =>
        {
            TestScenes.View(world, new Vector3(0, height, 0), Transform.FromEuler(90f, 0f, 0f));
            var sun = world.CreateObject("Sun");
            sun.Transform.Rotation = Transform.LookRotation(Vector3.Normalize(new Vector3(0.3f, -1f, 0.2f)));
            sun.AddComponent<Light>();
            var b = new MeshBuilder();
            Paving.FlaggedTop(b, Vector3.Zero, 12f, 3f, Palette.Shade(Palette.Pavement, 0.82f));
            TestScenes.Add(world, "Top", b.ToMesh("Top"), new Material("Paved", Color.White), Vector3.Zero, true);
        });
        w.Scenes.LoadNow(0);
        w.Service<PlayerSettings>().Graphics = GraphicsSettings.Today with { Shadows = ShadowLevel.Off };
        using var session = new DesktopSession(w, mute: true) { ReadDevices = false };
        for (int i = 0; i < 2; i++) session.Frame(1f / 60f);
        return Shot.Take();
    }

    static float Grey(Raylib_cs.Color c) => (c.R + c.G + c.B) / 3f;

    [WindowFact]
    public void A_flagged_top_shows_darker_joints_between_flags_of_their_own_shades() => window.Run(() =>
    {
        Assert.True(window.IsOpen, window.Error);
        var shot = Top(12f);
        // 52 pixels a metre; along the middle of one row of flags, from x = -5.5 m to +5.5 m
        const float PerMetre = 720f / (2f * 12f * 0.57735f);
        // The 720 pixel height covers 2 * 12 * tan(30°) = 13.86 m, about 51.96 pixels a metre. The
        // slab's centre is at pixel (640, 360), so 0.75 m, the middle of a 1.5 m row, gives y =
        // 398, and x runs from 355 up to 925.
        int y = 360 + (int)(0.75f * PerMetre), x0 = 640 - (int)(5.5f * PerMetre), x1 = 640 + (int)(5.5f * PerMetre);
        var row = new float[x1 - x0];
        for (int x = x0; x < x1; x++) row[x - x0] = Grey(shot.At(x, y));
        var sorted = (float[])row.Clone();
        Array.Sort(sorted);
        // Joints take up few of the samples, so the median falls on a flag and serves as the
        // reference level.
        float flagLevel = sorted[sorted.Length / 2];
        // runs clearly darker than the flags are joints; between them, each flag's own mean shade
        var joints = new List<float>();
        var shades = new List<float>();
        float sum = 0f; int n = 0; bool inJoint = false;
        for (int i = 0; i < row.Length; i++)
        {
            bool joint = row[i] < flagLevel * 0.95f;
            // The first dark pixel of a run records one joint and closes the flag before it. Runs
            // of ten pixels or fewer are too short for a fair mean and are dropped. The flag after
            // the last joint is not added, as no joint closes it.
            if (joint && !inJoint) { joints.Add(i / PerMetre); if (n > 10) shades.Add(sum / n); sum = 0f; n = 0; }
            if (!joint) { sum += row[i]; n++; }
            inJoint = joint;
        }
        // Eight flags of 1.5 m meet at -4.5, -3, ... 4.5 m, which gives seven joints inside the
        // sampled 11 m.
        Assert.True(joints.Count == 7, $"{joints.Count} joints across 11 m of 1.5 m flags");
        for (int i = 1; i < joints.Count; i++) Assert.InRange(joints[i] - joints[i - 1], 1.4f, 1.6f);
        float spread = 0f;
        foreach (var s in shades) spread = MathF.Max(spread, MathF.Abs(s - shades[0]));
        Assert.True(spread > 2f, $"every flag the same shade ({string.Join(", ", shades)})");
    });

    [WindowFact]
    public void Far_away_the_joints_fade_into_the_top_s_own_colour() => window.Run(() =>
    {
        Assert.True(window.IsOpen, window.Error);
        // from 150 m a flag is about 5 pixels: no joints left to flicker, the top one even shade
        var shot = Top(150f);
        const float PerMetre = 720f / (2f * 150f * 0.57735f);
        float lo = 255f, hi = 0f;
        // At about 4.16 pixels a metre this covers 22 pixels either side of the centre and 4 above
        // and below, which keeps the slab's edges out of the range.
        for (int x = 640 - (int)(5.5f * PerMetre); x < 640 + (int)(5.5f * PerMetre); x++)
            for (int y = 360 - (int)(1.2f * PerMetre); y < 360 + (int)(1.2f * PerMetre); y++)
            {
                float g = Grey(shot.At(x, y));
                lo = MathF.Min(lo, g); hi = MathF.Max(hi, g);
            }
        Assert.True(hi - lo < 4f, $"the top far away ranges {lo}..{hi}");
    });
}
