using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Vehicles;

/// <summary>A button that counts while a finger or the mouse is held on it (pedals, arrows).</summary>
/// <remarks>Reads the touches over its rect every frame; the mouse stands in for a finger.</remarks>
public sealed class HoldButton : Component, IEveryFrame
{
    /// <summary>True while something presses the button.</summary>
    public bool Held { get; private set; }

    /// <summary>Dimmed colour when idle, full when held (set on the image of the same object).</summary>
    public Color IdleColor = new(1f, 1f, 1f, 0.7f), HeldColor = Color.White;

    Image? image;

    /// <inheritdoc/>
    protected override void BeforeFirstFrame() => image = GetComponent<Image>();

    /// <inheritdoc/>
    public void EveryFrame()
    {
        var rt = GetComponent<UiRect>();
        bool held = false;
        if (rt is not null)
        {
            var r = rt.GetScreenRect();
            var touches = World.Input.Touches;
            for (int i = 0; i < touches.Count && !held; i++)
            {
                var t = touches[i];
                if (t.Stage == TouchStage.Ended || t.Stage == TouchStage.Canceled) continue;
                held = Inside(r, t.Position);
            }
        }
        if (held != Held && image is not null) image.Color = held ? HeldColor : IdleColor;
        Held = held;
    }

    /// <inheritdoc/>
    protected override void OnDisabled() => Held = false;

    internal static bool Inside(Vector4 r, Vector2 p) => p.X >= r.X && p.X <= r.X + r.Z && p.Y >= r.Y && p.Y <= r.Y + r.W;
}
