using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Game.Frontend;

/// <summary>Keeps the menu music object alive across scene loads as the only one of its kind; it ends at build index 2.</summary>
public sealed class musiccont : MenuMusic, IEveryFrame
{
    internal sealed class Slot { public musiccont? Current; }

    /// <summary>The surviving music component of this world (null or destroyed counts as empty).</summary>
    public musiccont? instance
    {
        get => World.Service<Slot>().Current;
        private set => World.Service<Slot>().Current = value;
    }

    /// <summary>The surviving music component of a world, if one lives.</summary>
    public static musiccont? Survivor(World world)
    {
        var c = world.Service<Slot>().Current;
        return c.IsLive() ? c : null;
    }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        if (instance.IsLive())
        {
            World.Destroy(Owner);
            return;
        }
        instance = this;
        World.Scenes.KeepAcrossLoads(Owner);
        // only the survivor sounds, so a duplicate never starts the loop over
        var audio = GetComponent<AudioSource>();
        if (audio is not null && !audio.IsPlaying) audio.Play();
    }

    /// <inheritdoc/>
    public void EveryFrame()
    {
        if (World.Scenes.ActiveBuildIndex == 2) World.Destroy(Owner);
    }
}
