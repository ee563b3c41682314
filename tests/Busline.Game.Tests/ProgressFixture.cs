/*
 * Registers a menu and a driving scene, loads the driving one and offers short reads of its
 * objects to the tests. The stored values are written before the load, and one frame then runs, so
 * a new instance stands at the briefing. Properties look objects up by name at each call and
 * therefore keep working after a reload.
 */
using Busline.Engine;
using Busline.Game.Frontend;
using Busline.Game.Progress;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Progress;

/// <summary>A small driving scene: the controller with its panels, the two mission displays and the overlay.</summary>
sealed class MissionScene
{
    public readonly World World;
    public readonly MemoryPrefStore Prefs;

    /// <summary>
    /// A null mission or count leaves its key unset instead of storing 0.
    /// </summary>
    public MissionScene(int? selected = null, int? completed = null, bool withMusic = false, Action<World>? extra = null)
    {
        Prefs = new MemoryPrefStore();
        if (selected is int s) Prefs.SetInt("Selected", s);
        if (completed is int c) Prefs.SetInt("Completed", c);
        World = GameServices.NewWorld(Prefs);
        World.Scenes.Add("Menu", w => w.CreateObject("MenuRoot"));
        // Runs at each load of "bus", so a restart gets new objects, and extra is applied again
        // after them.
        World.Scenes.Add("bus", w => { Build(w); extra?.Invoke(w); });
        if (withMusic)
        {
            // Created before the load and marked as kept, or loading "bus" would take it away.
            var music = World.CreateObject("MenuMusic");
            music.AddComponent<musiccont>();
            World.Scenes.KeepAcrossLoads(music);
        }
        World.Scenes.LoadNow("bus");
        World.Frame(1 / 60f);
    }

    static void Build(World w)
    {
        var ctrlGo = w.CreateObject("Controller");
        var ctrl = ctrlGo.AddComponent<level1panel>();
        var briefing = w.CreateObject("Briefing");
        briefing.CreateChild("Message").AddComponent<Text>().Value = "authored";
        briefing.CreateChild("OtherText").AddComponent<Text>().Value = "other";

        var timerDisplay = w.CreateObject("TimerDisplay");
        timerDisplay.AddComponent<Image>();
        timerDisplay.CreateChild("Label").AddComponent<Text>();
        timerDisplay.AddComponent<timer>();

        var counter = w.CreateObject("CollisionDisplay");
        counter.AddComponent<Text>();
        counter.AddComponent<ShowCollision>();

        // The position in this array is how the controller tells the panels apart: briefing,
        // completed, failed, paused. The fifth is a spare that should stay hidden.
        ctrl.panel = new[] { briefing, w.CreateObject("Completed"), w.CreateObject("Failed"), w.CreateObject("Paused"), w.CreateObject("Extra") };
        ctrl.pauseButton = w.CreateObject("PauseButton");
        ctrl.timer = timerDisplay;
        ctrl.colision = counter;
        ctrl.zorvcanvas = w.CreateObject("Overlay");
        // A single entry, to be replaced by the controller's own messages.
        ctrl.message = new[] { "scene value" };
    }

    /// <summary>
    /// Not to be used once the menu is loaded: no controller exists there and the lookup gives
    /// null.
    /// </summary>
    public level1panel Controller => World.FindFirst<level1panel>()!;
    /// <summary>
    /// Includes hidden objects, because tests mostly ask about panels that are switched off.
    /// </summary>
    public SceneObject Obj(string name) => World.FindIncludingInactive(name)!;
    public bool Shown(string name) => Obj(name).ShownSelf;
    public string BriefingText => Obj("Message").GetComponent<Text>()!.Value;
    public string TimerLabel => Obj("TimerDisplay").FindBelow<Text>(true)!.Value;
    public float TimerFill => Obj("TimerDisplay").GetComponent<Image>()!.FillFraction;
    public string CounterLabel => Obj("CollisionDisplay").GetComponent<Text>()!.Value;
    public float TimeScale => World.Time.TimeScale;

    /// <summary>Which of briefing, completed, failed, paused is shown, as a four-letter mask ("B---").</summary>
    public string Panels =>
        (Shown("Briefing") ? "B" : "-") + (Shown("Completed") ? "C" : "-") + (Shown("Failed") ? "F" : "-") + (Shown("Paused") ? "P" : "-");

    public void Frames(int n, float dt = 1 / 60f) { for (int i = 0; i < n; i++) World.Frame(dt); }

    /// <summary>A collider tagged as given, to enter volumes with.</summary>
    public Collider Collider(string tag)
    {
        var go = World.CreateObject("Toucher-" + tag);
        go.Tag = tag;
        return go.AddComponent<BoxCollider>();
    }
}
