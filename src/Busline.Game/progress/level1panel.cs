using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Mission;

namespace Busline.Game.Progress;

/// <summary>The mission controller of the driving scene: briefing, pause, completion, failure and leaving the scene.</summary>
/// <remarks>Keeps no state of its own: the mission's state is which objects are shown and the global time scale.</remarks>
public sealed class level1panel : MissionEnd
{
    /// <summary>Panels: 0 briefing, 1 completed, 2 failed, 3 paused; further entries are only hidden at the start.</summary>
    public SceneObject[] panel = Array.Empty<SceneObject>();
    /// <summary>The pause button.</summary>
    public SceneObject? pauseButton;
    /// <summary>The mission messages by mission index (replaced before the first frame).</summary>
    public string[] message = Array.Empty<string>();
    /// <summary>The countdown display (missions 0 and 1).</summary>
    public SceneObject? timer;
    /// <summary>The collision counter display (mission 2).</summary>
    public SceneObject? colision;
    /// <summary>This controller's copy of the saved "Completed" count.</summary>
    public int completed;
    /// <summary>This controller's copy of the saved "Selected" mission index.</summary>
    public int selected;
    /// <summary>The driving overlay.</summary>
    public SceneObject? zorvcanvas;

    /// <summary>The scene the player goes back to after each mission end.</summary>
    public const string DrivingScene = "bus";

    protected override void OnCreate()
    {
        // The briefing must open on a stopped clock; waiting for Start would let the scene's
        // first frame run (and the countdown drop below 120) at the old time scale.
        World.Time.TimeScale = 0f;
    }

    protected override void BeforeFirstFrame()
    {
        SetShown(timer, false);
        SetShown(colision, false);
        SetShown(pauseButton, false);
        completed = World.Prefs.GetInt(PrefKeys.Completed);
        selected = World.Prefs.GetInt(PrefKeys.Selected);
        World.Time.TimeScale = 0f;
        message = new[]
        {
            "Go to gas station",
            "Reached at destination in given time",
            "Avoid from stone collision",
            "Pick passengers from stops",
            "Avoid from landsliding",
            "Start free roaming",
        };
        MessageShow(selected);
        for (int i = 1; i < panel.Length; i++) SetShown(panel[i], false);
        SetShown(zorvcanvas, false);
        // the drive's end shows its result and saves inside a driving frame: what it needs is made now
        if (Panel(1) is SceneObject won) won.FindBelow<MissionResultText>(includeInactive: true)?.Prepare();
    }

    /// <summary>Shows the briefing of a mission index: its message and its display; other indices only show the panel.</summary>
    public void MessageShow(int level)
    {
        var briefing = panel.Length > 0 ? panel[0] : null;
        if (level >= 0 && level <= 5)
        {
            if (briefing.IsLive())
            {
                var text = briefing.FindBelow<Text>() ?? briefing.FindBelow<Text>(includeInactive: true);
                if (text is not null && level < message.Length) text.Value = message[level];
            }
            if (level <= 1) SetShown(timer, true);
            else if (level == 2) SetShown(colision, true);
        }
        SetShown(briefing, true);
    }

    /// <summary>Starts the drive.</summary>
    public void ok()
    {
        SetShown(Panel(0), false);
        World.Time.TimeScale = 1f;
        SetShown(zorvcanvas, true);
        SetShown(pauseButton, true);
    }

    /// <summary>Pauses the drive.</summary>
    public void pause()
    {
        World.Prefs.SetInt(PrefKeys.Intestritial, 1);
        SetShown(pauseButton, false);
        SetShown(Panel(0), false);
        SetShown(Panel(3), true);
        SetShown(zorvcanvas, false);
        World.Time.TimeScale = 0f;
    }

    /// <summary>Leaves the pause.</summary>
    public void Resume()
    {
        SetShown(zorvcanvas, true);
        SetShown(pauseButton, true);
        SetShown(Panel(3), false);
        World.Time.TimeScale = 1f;
    }

    /// <summary>Reloads the driving scene with the same mission and switches the menu music off.</summary>
    public void Restart()
    {
        World.Time.TimeScale = 1f;
        World.Scenes.Load(DrivingScene);
        var music = World.FindFirst<MenuMusic>();
        if (music.IsLive()) music.SwitchOff();
    }

    /// <summary>Goes back to the main menu with the clock running.</summary>
    public void Home()
    {
        World.Time.TimeScale = 1f;
        World.Scenes.Load(0);
    }

    /// <summary>Reloads the driving scene with the next mission (4 and free roaming wrap to 0).</summary>
    public void nextlevel()
    {
        selected = selected < 4 ? selected + 1 : 0;
        World.Prefs.SetInt(PrefKeys.Selected, selected);
        World.Scenes.Load(DrivingScene);
    }

    /// <summary>Shows the completion panel and raises the saved progress when this mission was the next one due.</summary>
    public override void MissionCompleted()
    {
        HasWon = true;
        World.Prefs.SetInt(PrefKeys.Intestritial, 1);
        if (Panel(1) is SceneObject won && !won.ShownSelf) Content.SoundCues.Success(World);
        SetShown(zorvcanvas, false);
        SetShown(Panel(3), false); // a pause asked in the same frame: the result is the card that answers
        SetShown(Panel(1), true);
        SetShown(pauseButton, false);
        if (selected >= completed)
        {
            completed++;
            World.Prefs.SetInt(PrefKeys.Completed, completed);
        }
    }

    /// <summary>Stops the clock and shows the failure panel (safe to repeat every frame).</summary>
    public override void MissionFailed()
    {
        // the countdown repeats this every frame once its time is out: after Home, Restart or Next has asked for a
        // new scene in this frame it must not stop the clock again, or the next scene opens frozen
        if (World.Scenes.LoadPending) return;
        World.Prefs.SetInt(PrefKeys.Intestritial, 1);
        World.Time.TimeScale = 0f;
        // repeated every frame by the countdown: the sound only when the panel comes up
        if (Panel(2) is SceneObject lost && !lost.ShownSelf) Content.SoundCues.Failure(World);
        SetShown(zorvcanvas, false);
        SetShown(Panel(3), false);
        SetShown(Panel(2), true);
        SetShown(pauseButton, false);
    }

    SceneObject? Panel(int i) => i < panel.Length ? panel[i] : null;

    /// <summary>True once this scene's drive was won (the completion panel keeps a result only then).</summary>
    public bool HasWon { get; private set; }

    static void SetShown(SceneObject? go, bool shown)
    {
        if (go.IsLive() && go.ShownSelf != shown) go.SetShown(shown);
    }
}
