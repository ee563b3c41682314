/*
 * Covers two level lists: LevelSelection, which opens mission buttons by a completed count, and
 * LevelSelect, which handles the parking levels with their locks, best times, night switch and the
 * step to the vehicle chooser. Both read their progress from the preference store when they start,
 * so the helpers write preferences before running the first frame. Tests then compare locks,
 * labels and buttons with the stored count, or call the list and check which keys it wrote.
 */
using Busline.Engine;
using Busline.Game.Frontend;
using Busline.Game.Parking;
using Busline.Game.Vehicles;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Frontend;

public class FrontendLevelListTests
{
    // six mission buttons; missions 1..5 carry a lock, mission 0 has none
    static (World w, Button[] buttons, Image[] locks) MissionList(int completed)
    {
        var w = GameServices.NewWorld();
        // Must be stored before the first frame below, when the list reads it and opens its locks.
        w.Prefs.SetInt("Completed", completed);
        var panel = w.CreateObject("List");
        var buttons = new Button[6];
        var locks = new Image[5];
        for (int i = 0; i < 6; i++)
        {
            var b = w.CreateObject("Mission" + i, panel.Transform);
            b.AddComponent<Image>();
            buttons[i] = b.AddComponent<Button>();
            if (i == 0) continue;
            // Locked missions start out disabled, so a button that can be used later proves that
            // opening a lock also enables its button.
            buttons[i].Enabled = false;
            var lk = w.CreateObject("Lock", b.Transform);
            // Lock i - 1 sits on mission i, because mission 0 has no lock. That shift is why the
            // tests pair locks[i] with buttons[i + 1].
            locks[i - 1] = lk.AddComponent<Image>();
        }
        var sel = panel.AddComponent<LevelSelection>();
        sel.locked = locks;
        w.Frame(Fx.Dt);
        return (w, buttons, locks);
    }

    /// <summary>
    /// With 3 completed, locks 0 to 2 disappear and missions 1 to 3 can be used, while locks 3 and
    /// 4 stay.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(9)] // more than the list holds: the loop stops at its end
    public void Lock_i_opens_once_completed_exceeds_i(int completed)
    {
        var (_, buttons, locks) = MissionList(completed);
        Assert.True(buttons[0].CanInteract);
        for (int i = 0; i < locks.Length; i++)
        {
            bool open = i < completed;
            Assert.Equal(!open, locks[i].Owner.ShownSelf);
            Assert.Equal(open, buttons[i + 1].CanInteract);
        }
    }

    [Fact]
    public void Calling_imagelocked_below_the_count_closes_the_locks_from_that_level_on()
    {
        // A count of 4 opens locks 0 to 3 and leaves lock 4 closed. The call with 2 then closes 2
        // and 3 again and does not touch 0 and 1.
        var (w, buttons, locks) = MissionList(4);
        var sel = w.FindFirst<LevelSelection>()!;
        sel.imagelocked(2);
        Assert.False(locks[1].Owner.ShownSelf);
        Assert.True(locks[2].Owner.ShownSelf);
        Assert.True(locks[3].Owner.ShownSelf);
        // The button behind locks[2]: closing a lock must also disable its mission.
        Assert.False(buttons[3].CanInteract);
        Assert.True(locks[4].Owner.ShownSelf); // index 4 is at the count: untouched, still closed
    }

    /// <summary>
    /// Keeps the built objects together, so a test can reach the list, its locks and labels, and
    /// the two panels it switches between.
    /// </summary>
    sealed class ParkingList
    {
        public World W = null!;
        public LevelSelect L = null!;
        public SceneObject[] Locks = null!;
        public Text[] Times = null!;
        public SceneObject Menu = null!, Chooser = null!;
    }

    /// <summary>
    /// Builds a complete parking menu with one lock and one label per level. The callback fills the
    /// store before the list starts, and without it the list sees an empty store.
    /// </summary>
    static ParkingList List(VehicleType type, Action<IPrefStore>? prefs = null, int levels = 14)
    {
        var p = new ParkingList { W = GameServices.NewWorld() };
        prefs?.Invoke(p.W.Prefs);
        p.Menu = p.W.CreateObject("LevelSelectMenu");
        p.Chooser = p.W.CreateObject("CarSelectMenu");
        p.Chooser.SetShown(false);
        p.Locks = new SceneObject[levels];
        p.Times = new Text[levels];
        for (int i = 0; i < levels; i++)
        {
            p.Locks[i] = p.W.CreateObject("Lock" + i, p.Menu.Transform);
            p.Times[i] = p.W.CreateObject("Best" + i, p.Menu.Transform).AddComponent<Text>();
        }
        var toggle = p.W.CreateObject("Night", p.Menu.Transform).AddComponent<Toggle>();
        p.L = p.Menu.AddComponent<LevelSelect>();
        p.L.Locks = p.Locks; p.L.bestTime = p.Times; p.L.nightMode = toggle;
        p.L.LevelSelectMenu = p.Menu; p.L.CarSelectMenu = p.Chooser; p.L.vehicleType = type;
        var l = p.L;
        // Connected before the first frame, so a change made to the toggle while the list starts
        // would go through SetNightMode as well.
        toggle.OnValueChanged(_ => l.SetNightMode());
        p.W.Frame(Fx.Dt);
        return p;
    }

    [Fact]
    public void An_empty_store_locks_every_level_shows_00_00_and_night_off()
    {
        var p = List(VehicleType.Bus);
        Assert.All(p.Locks, l => Assert.True(l.ShownSelf));
        Assert.All(p.Times, t => Assert.Equal("00:00", t.Value));
        Assert.False(p.L.nightMode.IsOn);
        // Even level 0 is refused with an empty store, since a missing count reads as 0 and 0 is
        // not below 0. A refusal writes no id and leaves both panels as they were.
        p.L.LoadLevel(0);
        Assert.False(p.W.Prefs.HasKey("BusLevelID"));
        Assert.True(p.Menu.ShownSelf);
        Assert.False(p.Chooser.ShownSelf);
    }

    /// <summary>
    /// Seconds lose their fraction without rounding, so 59.9 reads "59" and 9.99 reads "09".
    /// Minutes keep theirs: 9.5 becomes "09.5". Values below ten get a leading zero.
    /// </summary>
    [Theory]
    [InlineData(9.5f, 59.9f, "09.5:59")]
    [InlineData(3f, 7.8f, "03:07")]
    [InlineData(12f, 45f, "12:45")]
    [InlineData(0f, 0f, "00:00")]
    [InlineData(10f, 9.99f, "10:09")]
    public void Best_time_labels_read_the_minute_and_second_keys_of_their_level(float m, float s, string expected)
    {
        var p = List(VehicleType.Bus, prefs => { prefs.SetFloat("BusMinutes12", m); prefs.SetFloat("BusSeconds12", s); prefs.SetFloat("CarMinutes3", 7f); });
        Assert.Equal(expected, p.Times[12].Value);
        Assert.Equal("00:00", p.Times[3].Value); // another type's key is not read
    }

    [Theory]
    [InlineData(VehicleType.Car, "CarLevelNum", "CarLevelID")]
    [InlineData(VehicleType.Bus, "BusLevelNum", "BusLevelID")]
    [InlineData(VehicleType.Truck, "TruckLevelNum", "TruckLevelID")]
    public void Only_unlocked_levels_open_the_vehicle_chooser(VehicleType type, string numKey, string idKey)
    {
        var p = List(type, prefs => prefs.SetInt(numKey, 3));
        Assert.Equal(3, p.L.temp);
        // A count of 3 opens ids 0, 1 and 2; the locks from 3 on remain.
        for (int i = 0; i < p.Locks.Length; i++) Assert.Equal(i >= 3, p.Locks[i].ShownSelf);

        p.L.LoadLevel(3); // id equal to the count: locked
        Assert.False(p.W.Prefs.HasKey(idKey));
        Assert.False(p.Chooser.ShownSelf);

        p.L.LoadLevel(2);
        Assert.Equal(2, p.W.Prefs.GetInt(idKey));
        Assert.True(p.Chooser.ShownSelf);
        Assert.False(p.Menu.ShownSelf);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(1, false)]
    [InlineData(0, false)]
    public void The_toggle_shows_night_exactly_for_3_and_the_start_keeps_the_stored_value(int stored, bool on)
    {
        var p = List(VehicleType.Car, prefs => prefs.SetInt("NightMode", stored));
        Assert.Equal(on, p.L.nightMode.IsOn);
        // Longer than the 0.3 s delay of the night mode write, so a write begun at the start would
        // have landed by now. A stored 1 must survive although the toggle shows off.
        p.W.Advance(0.5f);
        Assert.Equal(on ? 3 : stored, p.W.Prefs.GetInt("NightMode"));
    }

    /// <summary>
    /// Each change starts its own delayed write and cancels none of the earlier ones. If a new
    /// change restarted a single timer, nothing would be stored yet at 0.35 s and the first check
    /// would read 0.
    /// </summary>
    [Fact]
    public void Two_quick_toggles_start_two_routines_that_each_write_the_state_of_their_own_moment()
    {
        var p = List(VehicleType.Car);
        p.L.nightMode.IsOn = true;   // routine A, writes at +0.3
        p.W.Advance(0.1f);
        p.L.nightMode.IsOn = false;  // routine B, writes at +0.4
        p.W.Advance(0.1f);
        p.L.nightMode.IsOn = true;   // routine C, writes at +0.5
        p.W.Advance(0.15f);          // A has written the state at 0.3: on
        Assert.Equal(3, p.W.Prefs.GetInt("NightMode"));
        p.L.nightMode.IsOn = false;  // D
        p.W.Advance(0.1f);           // B wrote at 0.4: off
        Assert.Equal(0, p.W.Prefs.GetInt("NightMode"));
        // Lets the remaining writes of C (due at 0.5) and D (due at 0.65) finish.
        p.W.Advance(1f);
        Assert.Equal(0, p.W.Prefs.GetInt("NightMode")); // the last toggle state wins
    }

    [Fact]
    public void The_night_mode_write_waits_while_time_stands_still()
    {
        var p = List(VehicleType.Truck);
        // Stopped before the toggle changes, so the whole delay falls into standing time. Two
        // seconds of frames then bring the write no closer, and it lands only after the clock has
        // run for more than 0.3 s.
        p.W.Time.TimeScale = 0f;
        p.L.nightMode.IsOn = true;
        p.W.Advance(2f);
        Assert.False(p.W.Prefs.HasKey("NightMode"));
        p.W.Time.TimeScale = 1f;
        p.W.Advance(0.4f);
        Assert.Equal(3, p.W.Prefs.GetInt("NightMode"));
    }
}
