using System.Collections;
using Busline.Engine;

namespace Busline.Game.Route;

/// <summary>Barrier at a stop: holds the bus for eight seconds with the driving controls hidden, then clears the road.</summary>
public sealed class stopscriptnext : Component
{
    /// <summary>The driving overlay, hidden during the hold.</summary>
    public GameObject? zorv;
    /// <summary>Shown while the bus is held; left as the scene set it until the first touch.</summary>
    public GameObject? t4;

    /// <summary>The hold in scaled seconds.</summary>
    public const float HoldSeconds = 8f;

    /// <summary>True from the first touch of the bus on (the barrier goes when the hold ends).</summary>
    public bool Holding { get; private set; }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        if (collision.Tag != RouteTags.Bus) return;
        Holding = true;
        if (zorv) zorv!.SetActive(false);
        if (t4) t4!.SetActive(true);
        StartRoutine(wait());
    }

    IEnumerator wait()
    {
        yield return Wait.Seconds(HoldSeconds);
        if (t4) t4!.SetActive(false);
        if (zorv) zorv!.SetActive(true);
        World.Destroy(GameObject);
    }
}
