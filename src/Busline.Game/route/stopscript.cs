using System.Collections;
using Busline.Engine;

namespace Busline.Game.Route;

/// <summary>Barrier at a stop: holds the bus for ten seconds with the driving controls hidden, then clears the road.</summary>
public sealed class stopscript : Component
{
    /// <summary>The driving overlay, hidden during the hold.</summary>
    public GameObject? zorvcan;
    /// <summary>Shown while the bus is held.</summary>
    public GameObject? t2;

    /// <summary>The hold in scaled seconds.</summary>
    public const float HoldSeconds = 10f;

    protected internal override void Start()
    {
        if (t2) t2!.SetActive(false);
    }

    /// <summary>True from the first touch of the bus on (the barrier goes when the hold ends).</summary>
    public bool Holding { get; private set; }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        if (collision.Tag != RouteTags.Bus) return;
        Holding = true;
        if (zorvcan) zorvcan!.SetActive(false);
        if (t2) t2!.SetActive(true);
        StartRoutine(wait());
    }

    IEnumerator wait()
    {
        yield return Wait.Seconds(HoldSeconds);
        if (zorvcan) zorvcan!.SetActive(true);
        World.Destroy(GameObject);
        if (t2) t2!.SetActive(false);
    }
}
