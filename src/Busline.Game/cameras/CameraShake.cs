using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Cameras;

/// <summary>Lets its object drift smoothly about its starting position in world x and y:
/// a large slow wobble plus a small fast one, each axis from its own noise generator.</summary>
public sealed class CameraShake : Component, IEveryFrame
{
    Transform myTransform = null!;
    Vector3 initPos;
    /// <summary>Amplitude of the large wobble.</summary>
    public float bigRadius = 3f;
    /// <summary>Speed of the large wobble (read once, before the first frame).</summary>
    public float bigSpeed = 0.5f;
    /// <summary>Amplitude of the small wobble.</summary>
    public float smallRadius = 0.5f;
    /// <summary>Speed of the small wobble (read once, before the first frame).</summary>
    public float smallSpeed = 2f;
    Noise? noiseBigX, noiseBigY, noiseSmallX, noiseSmallY;

    /// <summary>The world position the drift is about.</summary>
    public Vector3 InitialPosition => initPos;

    protected override void BeforeFirstFrame()
    {
        myTransform = Transform;
        initPos = myTransform.Position;
        noiseBigX = new Noise(World, bigSpeed);
        noiseBigY = new Noise(World, bigSpeed);
        noiseSmallX = new Noise(World, smallSpeed);
        noiseSmallY = new Noise(World, smallSpeed);
    }

    public void EveryFrame()
    {
        float bx = noiseBigX!.Next();
        float sx = noiseSmallX!.Next();
        float by = noiseBigY!.Next();
        float sy = noiseSmallY!.Next();
        float calm = World.Service<Settings.PlayerSettings>().CameraMotion; // the comfort setting; 1 keeps the full drift
        myTransform.Position = initPos + new Vector3(bx * bigRadius + sx * smallRadius, by * bigRadius + sy * smallRadius, 0f) * calm;
    }
}
