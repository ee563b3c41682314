/*
 * Plays one mission of the driving scene in a world of its own, so that a test can step it and
 * read the outcome. The constructor stores the choice of mission and bus, loads the scene and
 * confirms the briefing. Run and RunUntilEnd then step frames and add to the shared GameSeconds,
 * while Won and Lost report which result panel is showing.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Game.Progress;
using Busline.Game.Scenes;
using Busline.Game.Vehicles;
using Busline.Game.Demo;

namespace Busline.Game.Tests.Missions;

/// <summary>The real driving scene with the real bus on real physics, for one mission on a fresh store.</summary>
sealed class MissionRun
{
    public readonly World World;
    public readonly int Mission;
    public Autopilot? Pilot;
    public float GameSeconds;

    public MissionRun(int mission, bool autopilot = true, int carId = 0)
    {
        Mission = mission;
        World = BuildList.NewWorld(seed: 7);
        World.Log.Echo = false;
        // The choices reach the scene only through these preferences, so they are written before
        // it loads.
        World.Prefs.SetInt("Selected", mission);
        World.Prefs.SetInt("CarID", carId);
        Assert.True(World.Scenes.LoadNow("bus"));
        World.Frame(1f / 60f);
        World.UI.Click(World.Find("OkButton")!);
        World.Frame(1f / 60f);
        if (autopilot) Pilot = World.CreateObject("Autopilot").AddComponent<Autopilot>();
    }

    public level1panel Controller => World.FindFirst<level1panel>()!;
    public SceneObject Bus => World.FirstTagged("Player")!;
    public BusController BusController => Bus.GetComponent<BusController>()!;
    public int Completed => World.Prefs.GetInt("Completed");
    public bool Won => Controller.panel[1].ShownSelf;
    public bool Lost => Controller.panel[2].ShownSelf;

    /// <summary>Runs 0.02 s frames (one physics step each) until the mission ends or this many more game seconds pass.</summary>
    public void RunUntilEnd(float maxGameSeconds, Action<MissionRun>? every5s = null)
    {
        // Both limits count from the present total: after Run(110), RunUntilEnd(20) gives up near
        // 130, not at 20.
        float next = GameSeconds + 5f, until = GameSeconds + maxGameSeconds;
        while (GameSeconds < until && !Won && !Lost)
        {
            double before = World.Time.Clock;
            World.Frame(0.02f);
            GameSeconds += (float)(World.Time.Clock - before);
            // With time stopped and no result, GameSeconds would never reach the limit, so the
            // loop has to leave here.
            if (World.Time.TimeScale == 0f && !Won && !Lost) break;
            if (GameSeconds >= next) { every5s?.Invoke(this); next += 5f; }
        }
    }

    public void Run(float gameSeconds)
    {
        // Rounded because 0.02f is inexact and truncating could drop a frame; 110 seconds make
        // 5500 frames.
        int n = (int)MathF.Round(gameSeconds / 0.02f);
        for (int i = 0; i < n && World.Time.TimeScale > 0f; i++) { World.Frame(0.02f); GameSeconds += 0.02f; }
    }

    public string Where()
    {
        var p = Bus.Transform.Position;
        return $"t={GameSeconds:F1} pos=({p.X:F1},{p.Y:F1},{p.Z:F1}) v={BusController.Speed:F1} progress={Pilot?.Progress:F0}/{Pilot?.Route?.Length:F0} halt={Pilot?.NextHalt}";
    }
}
