using Busline.Engine;

namespace Busline.Game.Route;

/// <summary>Stop volume: once the bus has stood in it for four seconds, every passenger starts walking to the bus.</summary>
public sealed class redring : Component, ITriggerReceiver, IEveryFrame
{
    /// <summary>Every active passenger of the scene, gathered before the first frame.</summary>
    public List<SceneObject> passengers = new();
    bool passed;
    float timer;

    /// <summary>How long the bus has to stand in the stop, in scaled seconds.</summary>
    public const float DwellSeconds = 4f;

    /// <summary>True while a dwell is running (for the HUD and the autopilot).</summary>
    public bool Dwelling => passed;

    /// <summary>Scaled seconds gathered in the running dwell.</summary>
    public float DwellTime => timer;

    /// <summary>How many times this stop has set its passengers walking.</summary>
    public int ReleaseCount { get; private set; }

    protected override void BeforeFirstFrame()
    {
        passengers.Clear();
        World.AllTagged(RouteTags.Passenger, passengers);
    }

    public void OnTriggerEntry(Collider other)
    {
        World.Log.Info(other.Tag);
        if (other.Tag != RouteTags.Bus) return;
        if (!passed) Content.SoundCues.StopChime(World, Transform.Position);
        passed = true;
    }

    public void OnTriggerExit(Collider other)
    {
        passed = false;
        timer = 0f;
    }

    public void EveryFrame()
    {
        if (!passed) return;
        if (timer < DwellSeconds) timer += World.Time.FrameTime;
        else
        {
            timer = 0f;
            passed = false;
            StationReached();
        }
    }

    /// <summary>Sets every gathered passenger walking (animation on, walker on); removed ones are skipped.</summary>
    public void StationReached()
    {
        ReleaseCount++;
        Content.SoundCues.Doors(World, Transform.Position);
        for (int i = 0; i < passengers.Count; i++)
        {
            var p = passengers[i];
            if (!p.IsLive()) continue;
            var anim = p.GetComponent<AnimationSwitch>();
            if (anim is not null) anim.Enabled = true;
            var walker = p.GetComponent<charscript>();
            if (walker is not null) walker.Enabled = true;
        }
    }
}
