/*
 * Checks which level a loaded scene shows and where a bus copy is placed, as decided by the
 * levelload and GameController components. A SetupScene writes the stored choices first, then
 * registers and loads a scene named "bus", so work the components do on creation is finished when
 * its constructor returns. Tests then step the world to tell that work from what happens in a
 * frame. Results are read from Shown, one character per level, and from Copies, which gains an
 * entry whenever a bus template is called.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Progress;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Progress;

public class ProgressLevelSetupTests
{
    /// <summary>A scene with level objects, bus templates that count their copies, and an optional spawn point.</summary>
    sealed class SetupScene
    {
        public readonly World World;
        public readonly SceneObject[] Levels;
        public readonly List<(int template, SceneObject copy)> Copies = new();
        public SceneObject? Spawn;

        /// <summary>
        /// A null selected or carId leaves its key out of the store, so the components meet a
        /// missing value rather than a written zero. Any spawnIn other than "root" or a "level"
        /// prefix, such as "none", leaves Spawn null.
        /// </summary>
        public SetupScene(int levelCount, string spawnIn = "root", bool useLevelLoad = true, bool useGameController = false,
            int? selected = null, int? carId = null, int templates = 3)
        {
            var prefs = new MemoryPrefStore();
            if (selected is int s) prefs.SetInt("Selected", s);
            if (carId is int c) prefs.SetInt("CarID", c);
            World = GameServices.NewWorld(prefs);
            Levels = new SceneObject[levelCount];
            var levels = Levels;
            World.Scenes.Add("bus", w =>
            {
                for (int i = 0; i < levelCount; i++) levels[i] = w.CreateObject("Level" + i);
                // The spawn point is built before the manager, so it already exists when the
                // components first search. For "level1" the text after the fifth character, "1",
                // picks the parent level.
                if (spawnIn == "root") Spawn = MakeSpawn(w, null);
                else if (spawnIn.StartsWith("level")) Spawn = MakeSpawn(w, levels[int.Parse(spawnIn[5..])].Transform);
                var mgr = w.CreateObject("Manager");
                if (useLevelLoad)
                {
                    // The fields are assigned after AddComponent returns, so the component's
                    // creation work must run later in the load, once the arrays are in place.
                    var ll = mgr.AddComponent<levelload>();
                    ll.levels = levels;
                    ll.cars = new Func<World, SceneObject>[templates];
                    for (int t = 0; t < templates; t++)
                    {
                        // Each delegate needs its own copy of the index: capturing t itself would
                        // make all of them record its final value, 3 with three templates.
                        int id = t;
                        ll.cars[t] = ww => { var bus = ww.CreateObject("Bus" + id); Copies.Add((id, bus)); return bus; };
                    }
                }
                if (useGameController) mgr.AddComponent<GameController>().levels = levels;
            });
            World.Scenes.LoadNow("bus");
        }

        public static SceneObject MakeSpawn(World w, Transform? parent, Vector3? at = null)
        {
            var sp = w.CreateObject("Spawn", parent);
            sp.Tag = "SpawnPoint";
            sp.Transform.Position = at ?? new Vector3(10, 1, -4);
            sp.Transform.Rotation = Transform.FromEuler(new Vector3(0, 90, 0));
            return sp;
        }

        /// <summary>
        /// Reads each level's own flag in index order, so "100" means three levels with only the
        /// first shown.
        /// </summary>
        public string Shown
        {
            get
            {
                var s = "";
                foreach (var l in Levels) s += l.ShownSelf ? "1" : "0";
                return s;
            }
        }
    }

    [Fact]
    public void Fresh_store_shows_level_zero_and_places_the_first_bus_at_the_spawn_pose()
    {
        var s = new SetupScene(3, useGameController: true);
        Assert.Equal("100", s.Shown); // on creation, before any frame
        var (template, copy) = Assert.Single(s.Copies);
        Assert.Equal(0, template);
        Assert.Equal(s.Spawn!.Transform.Position, copy.Transform.Position);
        // Compared with a tolerance because rotations carry rounding: a dot product of 0.9999 is a
        // difference of about 1.6 degrees.
        Assert.True(Quaternion.Dot(s.Spawn.Transform.Rotation, copy.Transform.Rotation) > 0.9999f);

        s.World.Frame(1 / 60f);
        Assert.Equal("100", s.Shown);
        Assert.Single(s.Copies);
        Assert.Same(s.Spawn.Transform, s.World.FindFirst<levelload>()!.spawnPoint);
    }

    [Fact]
    public void Car_id_two_places_the_third_template()
    {
        var s = new SetupScene(1, carId: 2);
        Assert.Equal(2, Assert.Single(s.Copies).template);
    }

    /// <summary>
    /// Index 7 lies beyond the three templates. The spawn point is still stored, and that ends the
    /// search: a second one added later brings no bus either.
    /// </summary>
    [Fact]
    public void Car_id_outside_the_templates_places_nothing_and_does_not_search_again()
    {
        var s = new SetupScene(1, carId: 7);
        s.World.Frame(1 / 60f);
        SetupScene.MakeSpawn(s.World, null);
        s.World.Advance(0.5f);
        Assert.Empty(s.Copies);
        Assert.NotNull(s.World.FindFirst<levelload>()!.spawnPoint);
    }

    /// <summary>
    /// With five levels the valid choices are 0 to 4. Both 5 and -1 hide every level instead of
    /// being clamped to the nearest one, and selectedLevel keeps the raw number.
    /// </summary>
    [Theory]
    [InlineData(3, "00010")]
    [InlineData(0, "10000")]
    [InlineData(4, "00001")]
    [InlineData(5, "00000")]
    [InlineData(-1, "00000")]
    public void Game_controller_shows_the_selected_mission_only(int selected, string shown)
    {
        var s = new SetupScene(5, useLevelLoad: false, useGameController: true, selected: selected);
        Assert.Equal("11111", s.Shown); // it acts before the first frame, not on creation
        s.World.Frame(1 / 60f);
        Assert.Equal(shown, s.Shown);
        Assert.Equal(selected, s.World.FindFirst<GameController>()!.selectedLevel);
    }

    /// <summary>
    /// levelload shows level 0 during the load, then GameController applies the stored choice in
    /// the first frame, so the later step decides: "1000" becomes "0010".
    /// </summary>
    [Fact]
    public void With_both_set_ups_the_game_controller_wins()
    {
        var s = new SetupScene(4, useGameController: true, selected: 2);
        Assert.Equal("1000", s.Shown);
        s.World.Frame(1 / 60f);
        Assert.Equal("0010", s.Shown);
    }

    [Fact]
    public void A_spawn_point_shown_later_gets_its_bus_in_that_frame_once()
    {
        var s = new SetupScene(2, spawnIn: "none");
        s.World.Advance(0.2f);
        Assert.Empty(s.Copies);
        Assert.Null(s.World.FindFirst<levelload>()!.spawnPoint);

        var sp = SetupScene.MakeSpawn(s.World, null, new Vector3(3, 0, 3));
        s.World.Frame(1 / 60f);
        var (_, copy) = Assert.Single(s.Copies);
        Assert.Equal(new Vector3(3, 0, 3), copy.Transform.Position);
        s.World.Advance(0.5f);
        Assert.Single(s.Copies);
        _ = sp;
    }

    /// <summary>
    /// Level 1 is hidden during the load, and a spawn point below a hidden parent is not found. The
    /// search goes on in later frames, so showing the level is enough to get the bus.
    /// </summary>
    [Fact]
    public void A_spawn_point_inside_a_hidden_level_is_not_found_on_creation()
    {
        var s = new SetupScene(2, spawnIn: "level1");
        Assert.Empty(s.Copies);
        s.World.Advance(0.2f);
        Assert.Empty(s.Copies);

        s.Levels[1].SetShown(true);
        s.World.Frame(1 / 60f);
        Assert.Single(s.Copies);
    }

    [Fact]
    public void A_spawn_point_inside_the_shown_level_is_found_on_creation()
    {
        var s = new SetupScene(2, spawnIn: "level0");
        Assert.Single(s.Copies);
    }

    /// <summary>
    /// Destroying the stored spawn point makes the component search again. Copies keeps every bus
    /// ever made, so a count of 2 means exactly one new bus for the new point.
    /// </summary>
    [Fact]
    public void A_destroyed_spawn_point_lets_the_next_one_get_another_bus()
    {
        var s = new SetupScene(1);
        Assert.Single(s.Copies);
        s.World.Destroy(s.Spawn);
        s.World.Frame(1 / 60f);
        s.World.Advance(0.2f);
        Assert.Single(s.Copies); // no spawn point: nothing to do yet

        SetupScene.MakeSpawn(s.World, null, new Vector3(-5, 0, 8));
        s.World.Frame(1 / 60f);
        Assert.Equal(2, s.Copies.Count);
        Assert.Equal(new Vector3(-5, 0, 8), s.Copies[1].copy.Transform.Position);
        s.World.Advance(0.2f);
        Assert.Equal(2, s.Copies.Count);
    }
}
