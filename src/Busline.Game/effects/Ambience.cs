using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Game.Effects;

/// <summary>
/// The bed of sound under the driving: town, open country or the lake by where the player's vehicle is, and a
/// muffled rumble under water. Beds crossfade over a couple of seconds and go on while the clock stands.
/// </summary>
public sealed class Ambience : Component, IEveryFrame
{
    /// <summary>The town's extent on the ground (x min, z min, x max, z max).</summary>
    public Vector4 townArea = new(-200f, -300f, 200f, 200f);
    /// <summary>Centre of the lake on the ground (x, z).</summary>
    public Vector2 lakeCentre;
    /// <summary>Distance from the lake's centre within which the water is heard.</summary>
    public float lakeRadius;
    /// <summary>Level of each bed: town, country, lake, under water.</summary>
    public float[] levels = { 0.32f, 0.3f, 0.4f, 0.5f };
    /// <summary>Seconds of a crossfade.</summary>
    public float crossfadeSeconds = 2.5f;

    readonly AudioSource[] beds = new AudioSource[4];
    readonly float[] weights = new float[4];
    Transform? player;

    /// <summary>The bed now loudest.</summary>
    public Sounds.Place Current { get; private set; } = Sounds.Place.Country;

    /// <summary>The source of a place's bed (null before the first frame).</summary>
    public AudioSource? Bed(Sounds.Place place) => beds[(int)place];

    /// <inheritdoc/>
    protected override void BeforeFirstFrame()
    {
        var lib = World.Service<ContentLibrary>();
        for (int i = 0; i < beds.Length; i++)
        {
            var s = Owner.AddComponent<AudioSource>();
            s.Clip = lib.Ambience((Sounds.Place)i);
            s.Loop = true; s.Volume = 0f; s.FadeIn = 1.5f; s.FadeOut = 0.8f;
            // the world goes on breathing under the briefing, the pause and the end panels
            s.Unscaled = true;
            // the beds start at different points so that they never beat together
            s.StartAt = 2.5f * i;
            s.Play();
            beds[i] = s;
        }
        Current = Where();
        weights[(int)Current] = 1f;
        Apply();
    }

    /// <inheritdoc/>
    public void EveryFrame()
    {
        Current = Where();
        float step = World.Time.RealFrameTime / MathF.Max(0.1f, crossfadeSeconds);
        for (int i = 0; i < weights.Length; i++)
        {
            float target = i == (int)Current ? 1f : 0f;
            weights[i] = weights[i] < target ? MathF.Min(target, weights[i] + step) : MathF.Max(target, weights[i] - step);
        }
        Apply();
    }

    void Apply()
    {
        for (int i = 0; i < beds.Length; i++)
            if (beds[i] is AudioSource s) s.Volume = levels[Math.Min(i, levels.Length - 1)] * MathF.Sin(weights[i] * MathF.PI / 2f);
    }

    Sounds.Place Where()
    {
        // under water the world is muffled (the underwater camera effect says so through the mixer)
        if (World.Service<AudioMixer>().WorldLowPass > 0f) return Sounds.Place.Underwater;
        if (!player.IsLive()) player = World.FirstTagged("Player")?.Transform;
        if (!player.IsLive()) return Current;
        var p = player.Position;
        var g = new Vector2(p.X, p.Z);
        if (lakeRadius > 0f && Vector2.Distance(g, lakeCentre) < lakeRadius) return Sounds.Place.Lake;
        if (g.X >= townArea.X && g.Y >= townArea.Y && g.X <= townArea.Z && g.Y <= townArea.W) return Sounds.Place.Town;
        return Sounds.Place.Country;
    }
}
