using Busline.Engine;
using Busline.Game.Vehicles;

namespace Busline.Game.Frontend;

/// <summary>The settings button that cycles the steering style: buttons, on-screen wheel, tilt.</summary>
public sealed class ChangeControls : Component
{
    /// <summary>Icons: 0 buttons (neither wheel nor tilt), 1 steering wheel, 2 tilt.</summary>
    public Sprite[] images = [];
    int selectedControls;
    /// <summary>The object whose UI image shows the current style.</summary>
    public SceneObject controlButton = null!;
    /// <summary>Optional caption naming the style (read aloud by nobody but handy for keyboard players).</summary>
    public Text? styleLabel;
    /// <summary>Captions for the three styles.</summary>
    public string[] styleNames = ["Left and right buttons", "On-screen steering wheel", "Tilt (pointer or stick)"];

    /// <summary>The style shown: 0 buttons, 1 wheel, 2 tilt.</summary>
    public int SelectedControls => selectedControls;

    VehicleSettings Settings => World.Service<VehicleSettings>();

    /// <inheritdoc/>
    protected override void BeforeFirstFrame()
    {
        Settings.UseSteeringWheel = false;
        Settings.UseTilt = false;
        selectedControls = 0;
        Show(0);
    }

    /// <summary>Moves on to the next steering style.</summary>
    public void changeControls()
    {
        switch (selectedControls)
        {
            case 0:
                selectedControls = 1; Show(1); changeControlsToSteering();
                break;
            case 1:
                selectedControls = 2; Show(2); changeControlsToTilt();
                break;
            case 2:
                selectedControls = 0; Show(0);
                Settings.UseSteeringWheel = false;
                Settings.UseTilt = false;
                break;
        }
    }

    /// <summary>Steering wheel on, tilt off.</summary>
    public void changeControlsToSteering()
    {
        Settings.UseSteeringWheel = true;
        Settings.UseTilt = false;
    }

    /// <summary>Tilt on, steering wheel off.</summary>
    public void changeControlsToTilt()
    {
        Settings.UseTilt = true;
        Settings.UseSteeringWheel = false;
    }

    void Show(int style)
    {
        var img = controlButton.GetComponent<Image>();
        if (img is not null && style < images.Length) img.Sprite = images[style];
        if (styleLabel is not null && style < styleNames.Length) styleLabel.Value = styleNames[style];
    }
}
