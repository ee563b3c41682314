namespace Busline.Engine;

/// <summary>Base of UI elements the player can press or move.</summary>
public abstract class Pressable : Component
{
    /// <summary>Reacts to the player when true (greyed out when false).</summary>
    public bool AcceptsInput { get; set; } = true;
    /// <summary>The image tinted for hover and press (defaults to the image on the same object).</summary>
    public Image? Face { get; set; }
    /// <summary>The pointer is over it.</summary>
    public bool Hovered { get; internal set; }
    /// <summary>The pointer is pressed on it.</summary>
    public bool Pressed { get; internal set; }
    /// <summary>It holds keyboard or gamepad focus.</summary>
    public bool Focused => World.UI.Focus == this;
    /// <summary>Shown, enabled and interactable.</summary>
    public bool CanInteract => IsEnabledAndShown && AcceptsInput;

    /// <summary>The player activated it (click, Enter, gamepad A).</summary>
    internal abstract void Activate();

    /// <summary>Keyboard or gamepad left/right on a focused element; true when used.</summary>
    internal virtual bool Nudge(int dir) => false;

    /// <summary>Drag with the pointer held, x as a fraction across its rect.</summary>
    internal virtual void DragTo(float fraction) { }

    /// <inheritdoc/>
    protected override void OnCreate() { Face ??= GetComponent<Image>(); }
}

/// <summary>A button with click handlers.</summary>
public sealed class Button : Pressable
{
    readonly List<Action> onClick = new();

    /// <summary>Adds a click handler.</summary>
    public Button OnClick(Action handler) { onClick.Add(handler); return this; }

    /// <summary>Removes every click handler.</summary>
    public void ClearHandlers() => onClick.Clear();

    /// <summary>Presses the button as the player would (only when it can interact).</summary>
    public bool Click()
    {
        if (!CanInteract) return false;
        Activate();
        return true;
    }

    internal override void Activate()
    {
        World.UI.NotifyClick(this);
        for (int i = 0; i < onClick.Count; i++) onClick[i]();
    }
}

/// <summary>An on/off switch with change handlers.</summary>
public sealed class Toggle : Pressable
{
    readonly List<Action<bool>> onChanged = new();
    bool isOn;

    /// <summary>The state; setting a new value calls the change handlers.</summary>
    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            for (int i = 0; i < onChanged.Count; i++) onChanged[i](value);
        }
    }

    /// <summary>Sets the state without calling the handlers.</summary>
    public void SetQuietly(bool value) => isOn = value;

    /// <summary>Adds a change handler.</summary>
    public Toggle OnValueChanged(Action<bool> handler) { onChanged.Add(handler); return this; }

    internal override void Activate()
    {
        World.UI.NotifyClick(this);
        IsOn = !IsOn;
    }
}

/// <summary>A horizontal slider with change handlers.</summary>
public sealed class Slider : Pressable
{
    readonly List<Action<float>> onChanged = new();
    float value;

    /// <summary>Lowest value.</summary>
    public float MinValue { get; set; }
    /// <summary>Highest value.</summary>
    public float MaxValue { get; set; } = 1f;
    /// <summary>Snap to whole numbers.</summary>
    public bool WholeNumbers { get; set; }
    /// <summary>Step for keyboard and gamepad nudges, as a fraction of the range.</summary>
    public float NudgeStep { get; set; } = 0.05f;

    /// <summary>The value, clamped to the range; a change calls the handlers.</summary>
    public float Value
    {
        get => value;
        set
        {
            float v = Math.Clamp(float.IsFinite(value) ? value : MinValue, MinValue, MaxValue);
            if (WholeNumbers) v = MathF.Round(v);
            if (v == this.value) return;
            this.value = v;
            for (int i = 0; i < onChanged.Count; i++) onChanged[i](v);
        }
    }

    /// <summary>The value as a fraction of the range.</summary>
    public float NormalizedValue => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0f;

    /// <summary>Adds a change handler.</summary>
    public Slider OnValueChanged(Action<float> handler) { onChanged.Add(handler); return this; }

    internal override void Activate() { }

    internal override bool Nudge(int dir)
    {
        Value = value + dir * NudgeStep * (MaxValue - MinValue);
        return true;
    }

    internal override void DragTo(float fraction) => Value = MinValue + Math.Clamp(fraction, 0f, 1f) * (MaxValue - MinValue);
}
