using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Effects;

/// <summary>Scrolls the texture of the UI image on its object sideways with the game clock.</summary>
public sealed class Parallax : Component, IEveryFrame
{
    /// <summary>Scroll speed in texture widths per second of scaled time.</summary>
    public float speed = 0.5f;
    /// <summary>Horizontal offset at clock time 0.</summary>
    public float start;

    Vector2 offset;

    /// <summary>The texture offset last set.</summary>
    public Vector2 Offset => offset;

    public void EveryFrame()
    {
        // a pure function of the clock, so scene loads never restart the scroll
        offset = new Vector2((float)(start + World.Time.Clock * speed), 0f);
        var image = GetComponent<Image>();
        var material = image?.Material;
        if (material is not null) material.MainTextureOffset = offset;
    }
}
