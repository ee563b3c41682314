/*
 * Plays the game by feeding pseudo-random input into a World and testing the state after each
 * frame that runs. Run repeats one cycle: Act writes the input and picks a frame time, the world
 * advances by it, the tallies grow, and Check fails the test if a rule is broken. Held keys, the
 * mouse button and fingers live in fields, so a press started in one frame is let go by a later
 * Act, even across calls to Run. One Random supplies the choices here, so adding, dropping or
 * reordering a draw changes everything that follows for a given seed.
 */
using System.Numerics;
using System.Text;
using Busline.Engine;
using Busline.Game.Frontend;
using Busline.Game.Parking;
using Busline.Game.Scenes;
using Busline.Game.Vehicles;

namespace Busline.Reliability.Tests.Monkey;

/// <summary>Random play with a fixed seed: clicks and touches at random points and on shown buttons, keys, wheel,
/// pointer moves, window sizes, focus and gamepad changes, odd frame times; checks the game's invariants after every frame.</summary>
sealed class Monkey
{
    static readonly Key[] Keys =
    {
        Key.Escape, Key.Tab, Key.Enter, Key.Left, Key.Right, Key.Up, Key.Down, Key.C, Key.N, Key.Space,
        Key.W, Key.A, Key.S, Key.D, Key.P, Key.M, Key.F1, Key.F11, Key.Backspace, Key.LeftShift, Key.Alpha1,
    };
    /// <summary>
    /// The sizes include 1x1 and 0x0, which is why RandomPoint puts a floor under the window size.
    /// </summary>
    static readonly (int W, int H)[] Sizes =
    {
        (1280, 720), (1920, 1080), (800, 600), (640, 1136), (3840, 2160), (480, 270), (1, 1), (0, 0), (2560, 720), (160, 120),
    };
    /// <summary>
    /// Every entry must be missing from the build list, letter case included, because
    /// LoadUnknownScene fails when one of them starts a load.
    /// </summary>
    static readonly string[] UnknownScenes = { "Level9", "", "bus ", "BUS", "garage", "../bus", "MainMenu2", "\u00e9" };

    readonly World w;
    readonly Random rng;
    readonly int seed;
    readonly Queue<string> recent = new();
    /// <summary>
    /// Frames left before each held key is released; ReleaseDue counts them down and HoldKey skips
    /// a key that is already listed.
    /// </summary>
    readonly Dictionary<Key, int> heldKeys = new();
    readonly List<Pressable> selectables = new();
    readonly List<Touch> fingers = new();
    /// <summary>
    /// -1 means no mouse button is held; mouseFrames has meaning only while one is.
    /// </summary>
    int mouseHeld = -1, mouseFrames;
    int nextFinger = 1;
    /// <summary>
    /// Starts at a value no load count has, so the first Check fills the cached panels.
    /// </summary>
    int lastLoadCount = -1;
    modeselection? menuPanels;
    readonly List<SceneObject> parkingPanels = new();
    /// <summary>
    /// Set only for the frame in which an unknown scene was asked for with no other load pending;
    /// Act clears it and Check counts it.
    /// </summary>
    string? unknownRequested;
    string sceneBeforeUnknown = "";

    public long Frames { get; private set; }
    public HashSet<string> ScenesSeen { get; } = new();
    public int Loads => w.Scenes.LoadCount;
    public int UnknownLoadsRefused { get; private set; }
    public int ButtonsClicked { get; private set; }
    public long DrivingFrames { get; private set; }
    /// <summary>
    /// Holds scene names and also "bus/" plus a panel name. A stopped driving frame is counted
    /// under both, so the values add up to more than Frames.
    /// </summary>
    public Dictionary<string, long> FramesByScene { get; } = new();

    public Monkey(World world, int seed)
    {
        w = world;
        this.seed = seed;
        rng = new Random(seed);
    }

    /// <summary>Runs frames of random play; fails with the seed, the frame and the last actions when anything breaks.</summary>
    public void Run(int frames)
    {
        // The caller's scene counts as seen even if the first frame leaves it.
        ScenesSeen.Add(w.Scenes.ActiveName);
        for (int i = 0; i < frames; i++)
        {
            float dt = Act();
            try
            {
                w.Frame(dt);
            }
            catch (Exception e)
            {
                throw new Xunit.Sdk.XunitException($"{Where()}: the frame threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}\n{Recent()}");
            }
            // Raised after the frame has run, so numbers differ by one between reports: an action
            // noted as [41] belongs to the frame that a throw reports as 41 but a failed Check
            // reports as 42.
            Frames++;
            ScenesSeen.Add(w.Scenes.ActiveName);
            if (w.Scenes.ActiveName == BuildList.Bus && w.Time.TimeScale == 1f) DrivingFrames++;
            FramesByScene[w.Scenes.ActiveName] = FramesByScene.GetValueOrDefault(w.Scenes.ActiveName) + 1;
            if (w.Scenes.ActiveName == BuildList.Bus && w.Time.TimeScale == 0f)
            {
                // The first panel found in this order names the frame, so one frame adds to one
                // panel entry.
                string panel = w.Find("BriefingPanel") is not null ? "briefing" : w.Find("PausePanel") is not null ? "pause"
                    : w.Find("CompletedPanel") is not null ? "completed" : w.Find("FailedPanel") is not null ? "failed" : "other";
                FramesByScene["bus/" + panel] = FramesByScene.GetValueOrDefault("bus/" + panel) + 1;
            }
            Check();
        }
    }

    string Where() => $"seed {seed}, frame {Frames}, scene \"{w.Scenes.ActiveName}\"";

    string Recent()
    {
        var sb = new StringBuilder("last actions:\n");
        foreach (var r in recent) sb.Append("  ").Append(r).Append('\n');
        return sb.ToString();
    }

    void Note(string what)
    {
        recent.Enqueue($"[{Frames}] {what}");
        while (recent.Count > 25) recent.Dequeue();
    }

    // Writes this frame's input; returns the frame time to run.
    float Act()
    {
        var input = w.Input;
        // Releases come before new input, so a key held for 1 frame is down for exactly one world
        // frame: pressed in this Act, counted to zero in the next.
        ReleaseDue(input);
        if (fingers.Count > 0) StepFingers();
        unknownRequested = null;

        // a player in the driving scene gets back to driving now and then, so that driving is played as well as the panels
        if (w.Scenes.ActiveName == BuildList.Bus && w.Time.TimeScale == 0f && rng.Next(100) < 4)
        {
            // This click is extra: the roll below still happens in the same frame, and the mouse
            // state is left alone.
            var go = w.UI.FindClickable("OkButton") ?? w.UI.FindClickable("ResumeButton");
            if (go is not null) { Note($"click {go.Name} (back to driving)"); w.UI.Click(go); }
        }

        // Each band's width is its chance in thousandths: 300 to 419 clicks a shown button, so 12%
        // of frames; below 300 and from 965 up nothing new is done.
        int roll = rng.Next(1000);
        if (roll < 300) { /* let the game run */ }
        else if (roll < 420) ClickShownButton();
        else if (roll < 520) PressAt(RandomPoint());
        else if (roll < 600) Touches();
        else if (roll < 740) HoldKey(Keys[rng.Next(Keys.Length)], rng.Next(1, 90));
        else if (roll < 790) { float steps = rng.Next(-5, 6); input.AddWheel(steps); Note($"wheel {steps}"); }
        else if (roll < 880) { var p = RandomPoint(); input.SetPointer(p); Note($"pointer {p}"); }
        else if (roll < 900) Resize();
        else if (roll < 915) Focus();
        else if (roll < 950) Gamepad();
        else if (roll < 960) LoadUnknownScene();
        else if (roll < 965) { w.UI.SetFocus(null); Note("focus none"); }
        // else: nothing new this frame


        int t = rng.Next(100);
        // Of 100 rolls, 90 give a normal frame, 5 give up to half a second, 3 give zero and 2 give
        // two seconds.
        if (t < 90) return 1f / 60f;
        if (t < 95) { float dt = (float)rng.NextDouble() * 0.5f; Note($"dt {dt}"); return dt; }
        if (t < 98) { Note("dt 0"); return 0f; }
        Note("dt 2 (hitch)");
        return 2f;
    }

    Vector2 RandomPoint()
    {
        // The factor runs from -0.1 to 1.1, so some points fall outside the window: at width 1280,
        // x lies between -128 and 1408.
        float x = (float)(rng.NextDouble() * 1.2 - 0.1) * Math.Max(1, w.App.ScreenWidth);
        float y = (float)(rng.NextDouble() * 1.2 - 0.1) * Math.Max(1, w.App.ScreenHeight);
        return new Vector2(x, y);
    }

    void ReleaseDue(InputState input)
    {
        if (heldKeys.Count > 0)
        {
            // Loops over a copy of the keys, since the body changes the dictionary.
            foreach (var k in heldKeys.Keys.ToList())
            {
                if (--heldKeys[k] > 0) continue;
                input.SetKey(k, false);
                heldKeys.Remove(k);
            }
        }
        if (mouseHeld >= 0 && --mouseFrames <= 0)
        {
            input.SetMouseButton(mouseHeld, false);
            mouseHeld = -1;
        }
    }

    void HoldKey(Key k, int frames)
    {
        if (heldKeys.ContainsKey(k)) return;
        w.Input.SetKey(k, true);
        heldKeys[k] = frames;
        Note($"key {k} for {frames} frames");
    }

    void PressAt(Vector2 p, string? what = null)
    {
        // There is one slot for a held button, so a second press is dropped until the first is
        // released.
        if (mouseHeld >= 0) return;
        w.Input.SetPointer(p);
        int button = rng.Next(10) < 8 ? 0 : rng.Next(1, 3);
        w.Input.SetMouseButton(button, true);
        mouseHeld = button;
        // Seven presses in ten last one frame; the others are held for 2 to 39.
        mouseFrames = rng.Next(10) < 7 ? 1 : rng.Next(2, 40);
        Note($"press {button} at {p} for {mouseFrames} frames{(what is null ? "" : " on " + what)}");
    }

    void ClickShownButton()
    {
        selectables.Clear();
        w.FindAll(selectables);
        // Packs the usable elements at the front of the list and draws from the first n. With
        // unusable, A, B the list becomes A, B, B and n is 2, so the stale tail is not picked.
        int n = 0;
        for (int i = 0; i < selectables.Count; i++)
            if (selectables[i].CanInteract) selectables[n++] = selectables[i];
        if (n == 0) return;
        var s = selectables[rng.Next(n)];
        ButtonsClicked++;
        // Half the picks go through pointer routing; the other half, and elements without a
        // UiRect, are clicked directly.
        if (rng.Next(2) == 0)
        {
            // a real press on the middle of the element, through the pointer routing
            var rt = s.GetComponent<UiRect>();
            if (rt is not null)
            {
                var r = rt.GetScreenRect();
                PressAt(new Vector2(r.X + r.Z * 0.5f, r.Y + r.W * 0.5f), s.Owner.Name);
                return;
            }
        }
        Note($"click {s.Owner.Name}");
        w.UI.Click(s.Owner);
    }

    void Touches()
    {
        // With three fingers down one must end; with none, a failed draw changes nothing.
        if (fingers.Count < 3 && rng.Next(3) > 0)
        {
            fingers.Add(new Touch { FingerId = nextFinger++, Position = RandomPoint(), Stage = TouchStage.Began });
            Note($"finger down at {fingers[^1].Position}");
        }
        else if (fingers.Count > 0)
        {
            // StepFingers has already dropped the ended fingers in this Act, so the pick is one
            // still down. It stays listed for this frame so that the game sees its final stage.
            int i = rng.Next(fingers.Count);
            var f = fingers[i];
            f.Stage = rng.Next(5) == 0 ? TouchStage.Canceled : TouchStage.Ended;
            fingers[i] = f;
            Note($"finger {f.FingerId} {f.Stage}");
        }
        w.Input.SetTouches(fingers.ToArray());
    }

    // Fingers that ended last frame go; the others move or stand.
    void StepFingers()
    {
        // Walks backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = fingers.Count - 1; i >= 0; i--)
        {
            var f = fingers[i];
            if (f.Stage is TouchStage.Ended or TouchStage.Canceled) { fingers.RemoveAt(i); continue; }
            if (rng.Next(3) == 0) { f.Stage = TouchStage.Stationary; f.DeltaPosition = Vector2.Zero; }
            else
            {
                var d = new Vector2(rng.Next(-40, 41), rng.Next(-40, 41));
                f.Stage = TouchStage.Moved; f.DeltaPosition = d; f.Position += d;
            }
            fingers[i] = f;
        }
        // Also sent when the list has just become empty, as Act does not call this again until a
        // new finger is down.
        w.Input.SetTouches(fingers.ToArray());
    }

    void Resize()
    {
        var (sw, sh) = Sizes[rng.Next(Sizes.Length)];
        w.App.ScreenWidth = sw;
        w.App.ScreenHeight = sh;
        Note($"window {sw}x{sh}");
    }

    void Focus()
    {
        bool focused = !w.App.Focused;
        w.App.Focused = focused;
        if (!focused)
        {
            // as the window does: whatever was held when focus left is let go
            w.Input.ReleaseAll();
            // The bookkeeping must empty along with the input; a key left here would be refused by
            // HoldKey until its count ran out.
            heldKeys.Clear();
            mouseHeld = -1;
            fingers.Clear();
        }
        Note(focused ? "focus back" : "focus lost");
    }

    void Gamepad()
    {
        var input = w.Input;
        int r = rng.Next(10);
        // One roll in ten toggles the connection; while disconnected the other nine do nothing.
        if (r == 0) { input.SetGamepadConnected(!input.GamepadConnected); Note($"gamepad connected {input.GamepadConnected}"); return; }
        if (!input.GamepadConnected) return;
        if (r < 6)
        {
            var a = (PadAxis)rng.Next((int)PadAxis.Count);
            // The axis keeps this value after the frame; ReleaseDue does not count it down.
            float v = (float)(rng.NextDouble() * 2 - 1);
            input.SetPadAxis(a, v);
            Note($"pad {a} {v}");
        }
        else
        {
            // Starts at 1 to leave out the enum's zero value. The button flips, so it stays down
            // until a later roll picks it again.
            var b = (PadButton)rng.Next(1, (int)PadButton.Count);
            bool down = !input.IsPadHeld(b);
            input.SetPadButton(b, down);
            Note($"pad {b} {(down ? "down" : "up")}");
        }
    }

    // A button that names a scene the build does not hold: the scene components pass the name on as they are.
    void LoadUnknownScene()
    {
        // only when no press of this frame could load a real scene as well
        if (mouseHeld >= 0 || fingers.Count > 0) return;
        string name = UnknownScenes[rng.Next(UnknownScenes.Length)];
        var main = w.FindFirst<mainmenu>();
        var loader = w.FindFirst<MainMenu>();
        var garage = w.FindFirst<garragepanel>();
        var modes = w.FindFirst<modeselection>();
        if (main is null && loader is null && garage is null && modes is null) return;
        sceneBeforeUnknown = w.Scenes.ActiveName;
        // With a load already pending, LoadPending afterwards proves nothing about this name, so
        // the check is skipped and the request is not counted.
        bool pendingBefore = w.Scenes.LoadPending;
        int pick = rng.Next(2);
        // The coin decides only when both components of a pair exist. The last branch is reached
        // only with the other three ruled out, so garage is not null there.
        if (loader is not null && (pick == 0 || main is null)) loader.LoadLevel(name);
        else if (main is not null) main.playfunction(name);
        else if (modes is not null && (pick == 0 || garage is null)) modes.playfunction(name);
        else garage!.playfunction(name);
        if (!pendingBefore && w.Scenes.LoadPending) Fail($"loading unknown scene \"{name}\" asked for a load");
        // Compares the newest log line, so nothing that may log can go between the call and this
        // test.
        if (w.Log.Lines.Count == 0 || w.Log.Lines.Last() != $"scene \"{name}\" is not in the build list; staying in \"{sceneBeforeUnknown}\"")
            Fail($"loading unknown scene \"{name}\" logged no error");
        unknownRequested = pendingBefore ? null : name;
        Note($"load unknown scene \"{name}\"");
    }

    void Fail(string what) => throw new Xunit.Sdk.XunitException($"{Where()}: {what}\n{Recent()}");

    void Check()
    {
        var scene = w.Scenes.ActiveName;
        // The panels are looked up again only when the load count changes, and are reused in the
        // frames between.
        if (w.Scenes.LoadCount != lastLoadCount)
        {
            lastLoadCount = w.Scenes.LoadCount;
            menuPanels = scene == BuildList.Garage ? w.FindFirst<modeselection>() : null;
            parkingPanels.Clear();
            if (scene == BuildList.Garage)
                foreach (var name in ParkingPanelNames())
                    if (w.FindIncludingInactive(name) is SceneObject p) parkingPanels.Add(p);
        }

        float scale = w.Time.TimeScale;
        if (scene == BuildList.Bus && scale != 0f && scale != 1f) Fail($"time scale {scale} in the driving scene");

        if (scene == BuildList.Garage)
        {
            if (menuPanels is null) Fail("the menu scene has no panel switcher");
            // Exactly one menu must be open: 1 panel with 0 parking menus passes, as does 0 with
            // 1, while 1 with 1 or 0 with 0 fails.
            int shown = (menuPanels!.carselectionpanel.IsShown ? 1 : 0)
                      + (menuPanels.modeselectionpanel.IsShown ? 1 : 0)
                      + (menuPanels.levelselection.IsShown ? 1 : 0);
            int parking = 0;
            foreach (var p in parkingPanels) if (p.IsLive() && p.IsShown) parking++;
            // the parking menus stand in for the three panels while they are open
            if (!(shown == 1 && parking == 0) && !(shown == 0 && parking == 1))
                Fail($"{shown} of the three menu panels and {parking} parking menus are shown");
        }

        // no dead end: a stopped driving scene always offers something to press
        if (scene == BuildList.Bus && scale == 0f)
        {
            selectables.Clear();
            w.FindAll(selectables);
            bool any = false;
            foreach (var s in selectables) if (s.CanInteract) { any = true; break; }
            if (!any) Fail("the driving scene stands still with nothing to press");
        }

        // Both saved numbers are checked in every scene. 0 to 5 are the missions that MonkeyTests
        // visits, and CarID must be a valid index into BusTemplates.All.
        int selected = w.Prefs.GetInt("Selected");
        if (selected < 0 || selected > 5) Fail($"\"Selected\" = {selected}");
        int car = w.Prefs.GetInt("CarID");
        if (car < 0 || car >= BusTemplates.All.Length) Fail($"\"CarID\" = {car}, outside the {BusTemplates.All.Length} buses");

        // Scenes without a player skip this; otherwise NaN or infinity in any coordinate fails the
        // run.
        var player = w.FirstTagged("Player");
        if (player is not null)
        {
            var p = player.Transform.Position;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) Fail($"the player's vehicle is at {p}");
        }

        // a press of this frame or a loading screen may still change the scene; the unknown name itself never does
        if (unknownRequested is not null) UnknownLoadsRefused++;
    }

    static IEnumerable<string> ParkingPanelNames()
    {
        yield return "LineDay"; // Line 1's choice of the part of the day stands in for the panels the same way
        yield return "ParkingTypes";
        foreach (var t in ParkingLevels.Types)
        {
            // Each type gives two names, and Check keeps those that exist in the loaded scene,
            // hidden ones included.
            yield return "Levels" + t;
            yield return "Chooser" + t;
        }
    }
}
