using System.Globalization;
using System.Numerics;
using Busline.Engine;
using Busline.Game.Frontend;
using Busline.Game.Progress;
using Busline.Game.Vehicles;

namespace Busline.Game.Parking;

/// <summary>A parking level's play: the vehicle must come to rest inside the bay tagged "ParkPlace"; then the time is
/// recorded, the next level opens and coins are added.</summary>
public sealed class ParkingPlay : Component, IEveryFrame
{
    /// <summary>Seconds the vehicle must stand still inside the bay.</summary>
    public const float HoldSeconds = 1.0f;
    /// <summary>Below this speed (m/s) the vehicle counts as standing.</summary>
    public const float StandingSpeed = 0.4f;

    /// <summary>Whose level this is.</summary>
    public VehicleType vehicleType;
    /// <summary>The level id (0-based).</summary>
    public int levelId;
    /// <summary>Half the bay's size across (x) and along (z), in the bay's own axes.</summary>
    public Vector2 bayHalfSize = new(2, 4);
    /// <summary>Length, width and height of the vehicle.</summary>
    public Vector3 vehicleSize = new(4, 1.8f, 1.5f);
    /// <summary>The bay marking, recoloured while the vehicle is inside.</summary>
    public Material? bayMaterial;
    /// <summary>Bay colour while empty and while the vehicle is inside.</summary>
    public Color bayColor = new(1f, 0.8f, 0.1f), bayInsideColor = new(0.3f, 0.85f, 0.4f);
    /// <summary>Shown when the level is done.</summary>
    public SceneObject? finishPanel;
    /// <summary>The finish panel's texts.</summary>
    public Text? timeLabel, bestLabel, coinsLabel;
    /// <summary>The "next level" button, hidden after the last level.</summary>
    public SceneObject? nextButton;
    /// <summary>Objects hidden when the level is done (HUD, driving overlay).</summary>
    public SceneObject[] hideOnFinish = [];
    /// <summary>The pause card (resume, restart, level list).</summary>
    public SceneObject? pausePanel;
    /// <summary>Hidden while paused (the driving overlay and the menu button).</summary>
    public SceneObject[] hideOnPause = [];

    Transform? vehicle;
    Transform? bay;
    Vector3 lastPos;
    float startTime, held;
    bool finished, inside, wasFocused = true;
    long finishedFrame;

    /// <summary>True once the vehicle has parked.</summary>
    public bool Finished => finished;
    /// <summary>True while the vehicle's whole footprint lies in the bay.</summary>
    public bool Inside => inside;
    /// <summary>Seconds since the level started, by the game clock.</summary>
    public float Elapsed => World.Time.Time - startTime;

    /// <inheritdoc/>
    protected override void BeforeFirstFrame()
    {
        startTime = World.Time.Time;
        // the arrow keys steer here; they move the menu focus again once the level is done
        World.UI.ArrowNavigation = false;
        vehicle = World.FirstTagged("Player")?.Transform;
        bay = World.FirstTagged("ParkPlace")?.Transform;
        if (vehicle is not null) lastPos = vehicle.Position;
        if (bayMaterial is not null) bayMaterial.MainColor = bayColor;
    }

    /// <inheritdoc/>
    public void EveryFrame()
    {
        var settings = World.Service<Settings.PlayerSettings>();
        // as in the missions: the window losing focus pauses (when the player wants it), so does the pause key
        bool focused = World.App.Focused, lost = wasFocused && !focused;
        wasFocused = focused;
        if (!finished && lost && settings.PauseOnFocusLoss && !Paused) { Pause(); return; }
        if (!finished && settings.Bindings.Pressed(Settings.DriveAction.Pause, World.Input))
        {
            if (Paused) Resume(); else Pause();
            return;
        }
        if (finished || vehicle is null || bay is null || !vehicle.IsLive() || !bay.IsLive()) return;
        float dt = World.Time.FrameTime;
        if (dt <= 0f) return;
        var pos = vehicle.Position;
        float speed = Vector3.Distance(pos, lastPos) / dt;
        lastPos = pos;
        bool nowInside = FootprintInside();
        if (nowInside != inside)
        {
            inside = nowInside;
            if (bayMaterial is not null) bayMaterial.MainColor = inside ? bayInsideColor : bayColor;
        }
        held = inside && speed < StandingSpeed ? held + dt : 0f;
        if (held >= HoldSeconds) Finish();
    }

    /// <summary>True when all four corners of the vehicle's footprint lie inside the bay.</summary>
    public bool FootprintInside()
    {
        if (vehicle is null || bay is null) return false;
        float hl = vehicleSize.X / 2f, hw = vehicleSize.Y / 2f;
        for (int i = 0; i < 4; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -hw : hw, 0f, (i & 2) == 0 ? -hl : hl);
            var local = bay.ToLocal(vehicle.ToWorld(corner));
            if (MathF.Abs(local.X) > bayHalfSize.X || MathF.Abs(local.Z) > bayHalfSize.Y) return false;
        }
        return true;
    }

    void Finish()
    {
        finished = true;
        finishedFrame = World.Time.Frames;
        World.UI.ArrowNavigation = true;
        float t = Elapsed;
        var r = ParkingProgress.Finish(World.Prefs, vehicleType, levelId, t);
        foreach (var go in hideOnFinish) if (go.IsLive()) go.SetShown(false);
        if (finishPanel is not null) finishPanel.SetShown(true);
        if (timeLabel is not null) timeLabel.Value = "Time  " + Clock(MathF.Floor(t));
        if (bestLabel is not null) bestLabel.Value = r.NewBest ? "New best time!" : "Best  " + Clock(r.BestSeconds);
        if (coinsLabel is not null) coinsLabel.Value = "+" + r.Coins.ToString(CultureInfo.InvariantCulture) + " coins";
        if (nextButton is not null) nextButton.SetShown(levelId + 1 < ParkingLevels.PerType);
        World.Time.TimeScale = 0f;
    }

    /// <inheritdoc/>
    protected override void OnDestroyed() => World.UI.ArrowNavigation = true;

    static string Clock(float seconds)
    {
        int s = (int)seconds;
        return HudText.Clock(s / 60, s % 60, 0)[..^5];
    }

    /// <summary>True while the pause card is shown.</summary>
    public bool Paused => pausePanel.IsLive() && pausePanel.ShownSelf;

    /// <summary>Stops the clock and shows the pause card; a run that is over has nothing to pause.</summary>
    public void Pause()
    {
        if (finished || Paused || pausePanel is null) return;
        foreach (var go in hideOnPause) if (go.IsLive()) go.SetShown(false);
        pausePanel.SetShown(true);
        World.UI.ArrowNavigation = true; // the card's buttons take the arrows while the vehicle stands
        World.Time.TimeScale = 0f;
    }

    /// <summary>Leaves the pause: the clock runs on from where it stopped.</summary>
    public void Resume()
    {
        if (!Paused) return;
        pausePanel!.SetShown(false);
        foreach (var go in hideOnPause) if (go.IsLive()) go.SetShown(true);
        World.UI.ArrowNavigation = false;
        World.Time.TimeScale = 1f;
    }

    /// <summary>Escape or the pad's B: pauses a run, resumes a paused one, and leaves for the level list once parked.</summary>
    public void Back()
    {
        // the card comes up in a frame and is drawn at its end; a press read before it was on screen was not for it
        if (finished) { if (World.Time.Frames - finishedFrame > 1) Menu(); }
        else if (Paused) Resume();
        else Pause();
    }

    /// <summary>Plays the next level of the type with the same vehicle.</summary>
    public void NextLevel()
    {
        int next = Math.Min(levelId + 1, ParkingLevels.PerType - 1);
        World.Prefs.SetInt(VehicleKeys.Prefix(vehicleType) + "LevelID", next);
        World.Time.TimeScale = 1f;
        World.Scenes.Load(ParkingLevels.SceneName(vehicleType, next));
    }

    /// <summary>Plays this level again.</summary>
    public void Retry()
    {
        World.Time.TimeScale = 1f;
        World.Scenes.Load(ParkingLevels.SceneName(vehicleType, levelId));
    }

    /// <summary>Back to the garage menus, on this type's level list (the run is given up).</summary>
    public void Menu()
    {
        World.Time.TimeScale = 1f;
        World.Service<ParkingMenus.ReturnTo>().Type = vehicleType;
        World.Scenes.Load("Garage");
    }
}
