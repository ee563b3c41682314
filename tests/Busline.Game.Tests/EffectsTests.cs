/*
 * Exercises four visual components (Underwater, UnderwaterPostEffects, MoveCameraToCharacter and
 * Parallax) in small hand-built worlds without a real scene. A test sets transforms, fog or the
 * clock, steps the world with Frame or Advance, then reads what the component wrote to the scene
 * look, the camera or the material. Order matters: values set before the first frame are what the
 * components start from, while later changes test how they react. UnderwaterPostEffects is the
 * exception, as it equips the camera as soon as it is added, so its setup must have the camera
 * ready first.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Effects;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Effects;

/// <summary>
/// The Underwater component keeps two sets of fog values, the scene's and its own, and writes one
/// of them to the world's look on each frame according to the camera's height. The tests tell the
/// sets apart by giving the scene values that differ from the component's.
/// </summary>
public class UnderwaterFogTests
{
    static readonly Color SceneFogColor = new(0.8f, 0.85f, 0.9f, 1f);

    /// <summary>
    /// The scene fog is filled in before any frame runs, because those are the values the component
    /// later restores. The camera starts at height 5, above the default level 0, so a test that
    /// wants a dive has to move it.
    /// </summary>
    static (World w, SceneObject cam, Underwater fog) Setup(float level = 0f)
    {
        var w = GameServices.NewWorld(seed: 1);
        w.Look.Fog = true;
        w.Look.FogColor = SceneFogColor;
        w.Look.FogDensity = 0.003f;
        w.Look.FogMode = FogMode.ExponentialSquared;
        w.Look.FogStartDistance = 25f;
        var cam = w.CreateObject("cam");
        cam.Transform.Position = new Vector3(0, 5, 0);
        var fog = cam.AddComponent<Underwater>();
        fog.UnderwaterLevel = level;
        return (w, cam, fog);
    }

    [Fact]
    public void Diving_applies_the_underwater_fog_and_surfacing_restores_the_scene_fog()
    {
        var (w, cam, fog) = Setup();
        w.Frame(0.02f);
        Assert.True(w.Look.Fog);
        Assert.Equal(SceneFogColor, w.Look.FogColor);
        Assert.Equal(0.003f, w.Look.FogDensity);
        Assert.Equal(FogMode.ExponentialSquared, w.Look.FogMode);
        Assert.Equal(-300f, w.Look.FogStartDistance); // never saved: above water it is always -300

        cam.Transform.Position = new Vector3(0, -2, 0);
        // The frame above left -300 here. Writing 12 by hand makes the check below meaningful: if
        // the underwater branch wrote the start distance too, 12 would be gone.
        w.Look.FogStartDistance = 12f;
        w.Frame(0.02f);
        Assert.True(w.Look.Fog);
        Assert.Equal(fog.FogColor, w.Look.FogColor);
        Assert.Equal(0.04f, w.Look.FogDensity);
        Assert.Equal(FogMode.Exponential, w.Look.FogMode);
        Assert.Equal(12f, w.Look.FogStartDistance); // below water the start is left alone

        cam.Transform.Position = new Vector3(0, 3, 0);
        w.Frame(0.02f);
        Assert.Equal(SceneFogColor, w.Look.FogColor);
        Assert.Equal(0.003f, w.Look.FogDensity);
        Assert.Equal(FogMode.ExponentialSquared, w.Look.FogMode);
        Assert.Equal(-300f, w.Look.FogStartDistance);
    }

    [Fact]
    public void A_scene_without_fog_gets_its_fog_switched_off_again_after_a_dive()
    {
        var (w, cam, _) = Setup();
        // Switched off after the component was added but before the first frame. That the fog ends
        // up off shows the scene state is taken no earlier than the first step, not when the
        // component is attached.
        w.Look.Fog = false;
        // The camera is already below the level on the very first frame, so the scene state has to
        // be saved before the underwater values are written. In the other order "on" would be
        // saved and the last check would fail.
        cam.Transform.Position = new Vector3(0, -1, 0);
        w.Frame(0.02f);
        Assert.True(w.Look.Fog);
        cam.Transform.Position = new Vector3(0, 1, 0);
        w.Frame(0.02f);
        Assert.False(w.Look.Fog);
    }

    /// <summary>
    /// The rows around level 10 make sure the height is compared with the configured level and not
    /// with zero: 9.999 is positive, yet counts as under water because 9.999 &lt; 10.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f, false)]       // exactly at the level counts as above
    [InlineData(9.999f, 10f, true)]
    [InlineData(10.001f, 10f, false)]
    [InlineData(-0.5f, 0f, true)]
    public void The_water_level_test_is_strict(float camY, float level, bool underwater)
    {
        var (w, cam, fog) = Setup(level);
        cam.Transform.Position = new Vector3(3, camY, -4);
        w.Frame(0.02f);
        // The colour alone is enough to tell which of the two sets was written, since the scene
        // and underwater colours differ.
        Assert.Equal(underwater ? fog.FogColor : SceneFogColor, w.Look.FogColor);
    }

    [Fact]
    public void Fog_changes_made_after_the_start_are_overwritten_every_frame()
    {
        var (w, _, _) = Setup();
        // This frame lets the component take the scene values. Without it the red and 0.5 below
        // would themselves be taken as the scene's fog, and would stay.
        w.Frame(0.02f);
        w.Look.FogColor = new Color(1, 0, 0, 1);
        w.Look.FogDensity = 0.5f;
        w.Frame(0.02f);
        Assert.Equal(SceneFogColor, w.Look.FogColor);
        Assert.Equal(0.003f, w.Look.FogDensity);
    }
}

public class UnderwaterPostEffectsTests
{
    /// <summary>
    /// The order is part of the setup: the camera needs its tag and Camera component, and the lake
    /// its height, before UnderwaterPostEffects is added. Adding it enables it at once, which looks
    /// up the main camera and copies the water height into the fog. No frame is run here, so tests
    /// can look at the state straight after enabling.
    /// </summary>
    static (World w, SceneObject cam, SceneObject water) Setup(float camY = 5f, float waterY = 0f)
    {
        var w = GameServices.NewWorld(seed: 2);
        var cam = w.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, camY, 0);
        var water = w.CreateObject("Lake");
        water.Transform.Position = new Vector3(10, waterY, 10);
        water.AddComponent<UnderwaterPostEffects>();
        return (w, cam, water);
    }

    [Fact]
    public void Enabling_equips_the_main_camera_with_shafts_sun_and_fog_switch()
    {
        var (w, cam, water) = Setup(waterY: 2.5f);
        var fx = water.GetComponent<UnderwaterPostEffects>()!;
        var shafts = cam.GetComponent<SunShafts>()!;
        Assert.NotNull(shafts);
        Assert.Same(shafts, fx.Shafts);
        Assert.Equal(1.5f, shafts.Intensity);
        Assert.Equal(ShaftsBlendMode.Screen, shafts.BlendMode);
        Assert.Same(w.Shaders.Find("Hidden/SunShaftsComposite"), shafts.ComposeShader);
        Assert.Same(w.Shaders.Find("Hidden/SimpleClear"), shafts.ClearShader);
        Assert.NotNull(shafts.ComposeShader);
        Assert.NotNull(shafts.ClearShader);

        var sun = shafts.SunTransform!;
        Assert.Equal("SunShaftTarget", sun.Owner.Name);
        Assert.Same(cam.Transform, sun.Parent);
        // A local position, so the sun hangs 7 above and 10 in front of the camera wherever the
        // camera goes.
        Assert.Equal(new Vector3(0, 7, 10), sun.LocalPosition);

        var fog = cam.GetComponent<Underwater>()!;
        Assert.Equal(2.5f, fog.UnderwaterLevel);
        Assert.Equal(fx.FogColor, fog.FogColor);
        Assert.Equal(new Color(87 / 255f, 190 / 255f, 219 / 255f, 1f), fog.FogColor);
        Assert.Equal(0.05f, fog.FogDensity);
        Assert.Equal(FogMode.Exponential, fog.FogMode);
        Assert.True(shafts.Enabled); // on until the first frame step
    }

    [Fact]
    public void The_sun_moves_and_turns_with_the_camera()
    {
        var (w, cam, _) = Setup();
        var sun = cam.GetComponent<SunShafts>()!.SunTransform!;
        cam.Transform.Position = new Vector3(100, 5, 0);
        // A yaw of 90 degrees turns the local offset (0, 7, 10) into (10, 7, 0). Added to the
        // camera at (100, 5, 0) that gives (110, 12, 0), the values checked below.
        cam.Transform.Rotation = Transform.FromEuler(0, 90, 0);
        w.Frame(0.02f);
        var p = sun.Position;
        Assert.Equal(110f, p.X, 3);
        Assert.Equal(12f, p.Y, 3);
        Assert.Equal(0f, p.Z, 3);
    }

    [Theory]
    [InlineData(5f, false)]
    [InlineData(0f, false)]   // at the surface counts as above
    [InlineData(-0.01f, true)]
    [InlineData(-20f, true)]
    public void Shafts_are_on_only_below_the_surface(float camY, bool on)
    {
        var (w, cam, _) = Setup();
        var shafts = cam.GetComponent<SunShafts>()!;
        cam.Transform.Position = new Vector3(0, camY, 0);
        w.Frame(0.02f);
        Assert.Equal(on, shafts.Enabled);
        // Crosses to the other side of the surface, so each row covers both a first decision and a
        // switch in the opposite direction.
        cam.Transform.Position = new Vector3(0, on ? 1f : -1f, 0);
        w.Frame(0.02f);
        Assert.Equal(!on, shafts.Enabled);
    }

    [Fact]
    public void Shafts_follow_the_moving_surface_while_the_fog_keeps_the_height_taken_at_enabling()
    {
        var (w, cam, water) = Setup();
        var shafts = cam.GetComponent<SunShafts>()!;
        var fog = cam.GetComponent<Underwater>()!;
        // Height 2 lies between the fog's stored level 0 and the lake's new height 4. The shafts
        // compare with the lake's current position and come on, while the fog still compares with
        // 0 and stays in its scene state.
        water.Transform.Position = new Vector3(10, 4, 10);
        cam.Transform.Position = new Vector3(0, 2, 0);
        w.Frame(0.02f);
        Assert.True(shafts.Enabled);                   // below the raised surface
        Assert.Equal(0f, fog.UnderwaterLevel);
        Assert.NotEqual(fog.FogColor, w.Look.FogColor); // above the fog's own level
    }

    [Fact]
    public void Enabling_again_adds_a_second_set_and_only_the_newest_shafts_are_switched()
    {
        var (w, cam, water) = Setup();
        var fx = water.GetComponent<UnderwaterPostEffects>()!;
        var first = fx.Shafts!;
        // At height 5 this frame switches the first shafts off. They must be off before the second
        // set arrives, or the last check could not show that nobody switches them any more.
        w.Frame(0.02f);
        Assert.False(first.Enabled);

        fx.Enabled = false;
        // Moved while the component is off, so the two fogs can be told apart by level: the first
        // keeps 0, the second takes -3.
        water.Transform.Position = new Vector3(10, -3, 10);
        fx.Enabled = true;
        var second = fx.Shafts!;
        Assert.NotSame(first, second);
        var fogs = new List<Underwater>();
        cam.GetComponents(fogs);
        Assert.Equal(2, fogs.Count);
        Assert.Equal(0f, fogs[0].UnderwaterLevel);
        Assert.Equal(-3f, fogs[1].UnderwaterLevel);

        // Height -5 is below both levels, so the first shafts would come on too if they were still
        // being driven.
        cam.Transform.Position = new Vector3(0, -5, 0);
        w.Frame(0.02f);
        Assert.True(second.Enabled);
        Assert.False(first.Enabled);
    }

    [Fact]
    public void A_camera_built_after_the_water_is_equipped_on_the_first_frame()
    {
        var w = GameServices.NewWorld(seed: 3);
        var water = w.CreateObject("Lake");
        var fx = water.AddComponent<UnderwaterPostEffects>();
        Assert.Null(fx.InstalledCamera);
        // The search for a camera is repeated on later frames, so a missing camera only postpones
        // the equipping.
        w.Frame(0.02f); // no camera yet: nothing happens, nothing breaks

        var cam = w.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, -1, 0);
        w.Frame(0.02f);
        Assert.Same(cam.GetComponent<Camera>(), fx.InstalledCamera);
        Assert.True(cam.GetComponent<SunShafts>()!.Enabled);
        Assert.NotNull(cam.GetComponent<Underwater>());
    }

    [Fact]
    public void A_switched_off_camera_tagged_main_is_passed_over()
    {
        var w = GameServices.NewWorld(seed: 4);
        // The disabled camera is created first and carries the same tag, so a lookup that stopped
        // at the first tagged object would pick the wrong one.
        var off = w.CreateObject("Old Camera");
        off.Tag = "MainCamera";
        off.AddComponent<Camera>().Enabled = false;
        var on = w.CreateObject("Main Camera");
        on.Tag = "MainCamera";
        on.AddComponent<Camera>();
        var fx = w.CreateObject("Lake").AddComponent<UnderwaterPostEffects>();
        Assert.Same(on.GetComponent<Camera>(), fx.InstalledCamera);
        Assert.Null(off.GetComponent<SunShafts>());
    }
}

/// <summary>
/// The follower copies the position only. Target and camera get different rotations here, so that a
/// copied rotation would be noticed.
/// </summary>
public class MoveCameraToCharacterTests
{
    [Fact]
    public void Copies_the_target_position_every_frame_and_leaves_the_rotation()
    {
        var w = GameServices.NewWorld(seed: 5);
        var target = w.CreateObject("diver");
        target.Transform.Position = new Vector3(1, 2, 3);
        target.Transform.Rotation = Transform.FromEuler(0, 45, 0);
        var cam = w.CreateObject("cam");
        cam.Transform.Rotation = Transform.FromEuler(20, 0, 0);
        var rot = cam.Transform.Rotation;
        cam.AddComponent<MoveCameraToCharacter>().Target = target;
        w.Frame(0.02f);
        Assert.Equal(new Vector3(1, 2, 3), cam.Transform.Position);
        target.Transform.Position = new Vector3(-4, 0, 9);
        w.Frame(0.02f);
        Assert.Equal(new Vector3(-4, 0, 9), cam.Transform.Position);
        Assert.Equal(rot, cam.Transform.Rotation);
    }

    /// <summary>
    /// Target is left unset, and the frame must neither throw nor move the object.
    /// </summary>
    [Fact]
    public void Without_a_target_the_object_stays()
    {
        var w = GameServices.NewWorld(seed: 6);
        var cam = w.CreateObject("cam");
        cam.Transform.Position = new Vector3(7, 7, 7);
        cam.AddComponent<MoveCameraToCharacter>();
        w.Frame(0.02f);
        Assert.Equal(new Vector3(7, 7, 7), cam.Transform.Position);
    }
}

/// <summary>
/// Parallax computes the offset from the world clock instead of adding a step per frame, which is
/// why the scroll survives scene loads and separate backgrounds stay aligned.
/// </summary>
public class ParallaxTests
{
    /// <summary>
    /// Gives the background its own material and returns it, since the offset is written there.
    /// Speed and start are set before the first frame runs.
    /// </summary>
    static (Material mat, Parallax p) Background(World w, float speed = 0.5f, float start = 0f, SceneObject? parent = null)
    {
        var go = parent is null ? w.CreateObject("bg") : parent.CreateChild("bg");
        var img = go.AddComponent<Image>();
        img.Material = new Material("bg", Color.White);
        var p = go.AddComponent<Parallax>();
        p.speed = speed; p.start = start;
        return (img.Material, p);
    }

    /// <summary>
    /// Fifty frames of 0.05 s put the clock at 2.5 s. Row two then gives 0.3 + 2.5 * 0.5 = 1.55,
    /// and row four 2 + 2.5 * -1 = -0.5, which stays negative.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 1.25f)]
    [InlineData(0.5f, 0.3f, 1.55f)]
    [InlineData(0f, 0.3f, 0.3f)]     // speed 0 stays at the start
    [InlineData(-1f, 2f, -0.5f)]     // never wrapped
    public void The_offset_is_start_plus_clock_times_speed(float speed, float start, float expected)
    {
        var w = GameServices.NewWorld(seed: 7);
        var (mat, _) = Background(w, speed, start);
        for (int i = 0; i < 50; i++) w.Frame(0.05f);
        Assert.Equal(2.5f, w.Time.Time, 3);
        Assert.Equal(expected, mat.MainTextureOffset.X, 3);
        Assert.Equal(0f, mat.MainTextureOffset.Y);
    }

    [Fact]
    public void The_offset_grows_past_one_without_wrapping()
    {
        var w = GameServices.NewWorld(seed: 8);
        var (mat, _) = Background(w);
        w.Advance(10f, 0.1f);
        Assert.Equal(5f, mat.MainTextureOffset.X, 2);
    }

    [Fact]
    public void A_stopped_clock_holds_the_background()
    {
        var w = GameServices.NewWorld(seed: 9);
        var (mat, _) = Background(w);
        w.Advance(1f, 0.1f);
        float held = mat.MainTextureOffset.X;
        w.Time.TimeScale = 0f;
        w.Advance(2f, 0.1f);
        // Exact equality is possible because a clock that does not move gives the same product
        // each time.
        Assert.Equal(held, mat.MainTextureOffset.X);
    }

    [Fact]
    public void A_scene_load_does_not_restart_the_scroll_and_backgrounds_move_in_step()
    {
        var w = GameServices.NewWorld(seed: 10);
        Material? first = null, second = null;
        w.Scenes.Add("menu", world => first = Background(world).mat);
        w.Scenes.Add("garage", world => second = Background(world).mat);
        w.Scenes.LoadNow("menu");
        w.Advance(3f, 0.1f);
        float before = first!.MainTextureOffset.X;
        w.Scenes.Load("garage");
        // The clock stands at 3 s before the load, an offset of 1.5. These two frames of 0.1 s add
        // 0.2 * 0.5 = 0.1, whereas a scroll restarted by the load could not have passed 0.1 in
        // total.
        w.Frame(0.1f);
        w.Frame(0.1f);
        Assert.Equal(before + 0.1f, second!.MainTextureOffset.X, 3);

        // Created more than three seconds after the clock began, yet it must match exactly after
        // one frame: the offset depends on the clock, not on the age of the component.
        var (third, _) = Background(w);
        w.Frame(0.1f);
        Assert.Equal(second.MainTextureOffset.X, third.MainTextureOffset.X);
    }

    [Fact]
    public void An_image_without_a_material_is_left_alone()
    {
        var w = GameServices.NewWorld(seed: 11);
        var go = w.CreateObject("bg");
        go.AddComponent<Image>();
        var p = go.AddComponent<Parallax>();
        w.Frame(0.1f);
        // The offset is still worked out when there is no material to receive it: 0.1 s at the
        // component's own default speed gives 0.05.
        Assert.Equal(0.05f, p.Offset.X, 4);
    }
}
