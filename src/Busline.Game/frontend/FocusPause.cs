using Busline.Engine;
using Busline.Game.Progress;
using Busline.Game.Settings;
using Busline.Game.Frontend;

namespace Busline.Game.Frontend;

/// <summary>In the driving scene: pauses the drive through the mission controller when the window loses focus
/// (unless the player turned that off), and runs the pause action's keys and buttons.</summary>
public sealed class FocusPause : Component, IEveryFrame
{
    /// <summary>The mission controller (the first one in the scene when unset).</summary>
    public level1panel? controller;
    bool wasFocused = true;

    /// <summary>True while the player is driving: the driving scene, no briefing, pause or end panel shown, the clock running.</summary>
    public static bool IsDriving(World world, level1panel? c)
    {
        if (c is null || !c.IsLive()) return false;
        if (world.Scenes.ActiveName != level1panel.DrivingScene) return false;
        if (world.Time.TimeScale != 1f) return false;
        var panels = c.panel;
        int n = Math.Min(panels.Length, 4);
        for (int i = 0; i < n; i++)
            if (panels[i].IsLive() && panels[i].ShownSelf) return false;
        return true;
    }

    /// <inheritdoc/>
    protected override void BeforeFirstFrame()
    {
        controller ??= GetComponent<level1panel>() ?? World.FindFirst<level1panel>();
        wasFocused = World.App.Focused;
    }

    /// <inheritdoc/>
    public void EveryFrame()
    {
        bool focused = World.App.Focused;
        bool lost = wasFocused && !focused;
        wasFocused = focused;
        var settings = World.Service<PlayerSettings>();
        if (lost && settings.PauseOnFocusLoss && IsDriving(World, controller)) { controller!.pause(); return; }

        if (!settings.Bindings.Pressed(DriveAction.Pause, World.Input)) return;
        // the back press (Escape, pad B) pauses and resumes through the scene's own back keys
        if (World.Input.WasPressed(Key.Escape) || World.Input.WasPadPressed(PadButton.East)) return;
        if (IsDriving(World, controller)) controller!.pause();
        else if (controller.IsLive() && controller.panel.Length > 3 && controller.panel[3].IsLive() && controller.panel[3].ShownSelf
                 && !ControlsOpen()) controller.Resume();
    }

    bool ControlsOpen()
    {
        // the panel's own back press closes it: that same press must not leave the pause as well
        var panel = World.FindFirst<ControlsPanel>();
        return panel is not null && (panel.IsOpen || panel.ClosedFrame == World.Time.Frames);
    }
}
