namespace Busline.Engine;

/// <summary>Delivers contact callbacks to the enabled components of an object (physics uses it; tests may too).</summary>
public static class Contacts
{
    /// <summary>Another collider entered the target's trigger volume.</summary>
    public static void TriggerEnter(SceneObject target, Collider other) => Send(target, 0, other, null);
    /// <summary>Another collider stays in the target's trigger volume.</summary>
    public static void TriggerStay(SceneObject target, Collider other) => Send(target, 1, other, null);
    /// <summary>Another collider left the target's trigger volume.</summary>
    public static void TriggerExit(SceneObject target, Collider other) => Send(target, 2, other, null);
    /// <summary>The target's body started touching another.</summary>
    public static void CollisionEnter(SceneObject target, Collision collision) => Send(target, 3, collision.Collider, collision);

    static void Send(SceneObject target, int kind, Collider other, Collision? collision)
    {
        if (!target.IsLive() || !target.IsShown) return;
        var comps = target.components;
        int n = comps.Count;
        for (int i = 0; i < n; i++)
        {
            var c = comps[i];
            if (!c.Live || c.Destroyed) continue;
            if (kind == 3)
            {
                if (c is ICollisionReceiver hit) hit.OnCollision(collision!);
            }
            else if (c is ITriggerReceiver trigger)
            {
                if (kind == 0) trigger.OnTriggerEntry(other);
                else if (kind == 1) trigger.OnTriggerStay(other);
                else trigger.OnTriggerExit(other);
            }
        }
    }
}
