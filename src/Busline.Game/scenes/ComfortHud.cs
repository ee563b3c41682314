using System.Numerics;
using Busline.Engine;
using Busline.Game.Frontend;
using Busline.Game.Progress;

namespace Busline.Game.Scenes;

/// <summary>Puts the player comforts into the driving scene: the failure reason, pause on focus loss and the pause keys,
/// the HUD size, the control hints and the F1 controls card, the hazard markers and the controls panel.</summary>
public static class ComfortHud
{
    /// <summary>Installs everything on the scene's manager, HUD canvas and panels.</summary>
    public static void Install(World world, SceneObject manager, SceneObject canvas, SceneObject overlay, SceneObject failedPanel, SceneObject pausePanel)
    {
        FailureReasonText.Attach(failedPanel);
        manager.AddComponent<FocusPause>().controller = manager.GetComponent<level1panel>();
        canvas.AddComponent<HudScaler>();
        world.CreateObject("HazardMarkers").AddComponent<HazardMarkers>();

        // the hint sits under the pause button, low enough to clear the countdown's bar at the largest HUD size, and
        // goes away with the driving overlay; a dark plate keeps it readable over a pale sky
        var plate = Ui.Node(overlay, "ControlHintPlate", Ui.TopLeft, new Vector2(16, 98), new Vector2(380, 34));
        var back = plate.AddComponent<Image>();
        back.Color = Ui.PanelColor; back.CornerRadius = 10f; back.BlocksPointer = false;
        var hint = Ui.Label(plate, "ControlHint", "", Ui.Left, new Vector2(11, 0), new Vector2(560, 28), 18f, TextAlign.Left, Ui.TextColor);
        var hints = hint.Owner.AddComponent<ControlHint>();
        hints.plate = plate.GetComponent<UiRect>();
        hints.Prepare(world.Service<Settings.PlayerSettings>().Bindings);

        ControlsCard.Build(world, canvas);

        // the pause card gets a way to the controls: a small button in its top right corner
        var card = pausePanel.Transform.Find("Card")?.Owner ?? pausePanel;
        var panel = ControlsPanel.Build(world, canvas);
        // the pause card steps aside while the controls are open, so its back key cannot resume under them
        panel.ReturnTo = pausePanel;
        Ui.Button(card, "ControlsButton", "Controls", Ui.TopRight, new Vector2(-16, 16), new Vector2(130, 52), panel.Open, fontSize: 20f);
    }
}
