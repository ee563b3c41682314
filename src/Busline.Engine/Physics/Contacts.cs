namespace Busline.Engine;

/// <summary>Delivers contact callbacks to the enabled components of an object (physics uses it; tests may too).</summary>
public static class Contacts
{
    /// <summary>Another collider entered the target's trigger volume.</summary>
    public static void TriggerEnter(GameObject target, Collider other) => Send(target, 0, other, null);
    /// <summary>Another collider stays in the target's trigger volume.</summary>
    public static void TriggerStay(GameObject target, Collider other) => Send(target, 1, other, null);
    /// <summary>Another collider left the target's trigger volume.</summary>
    public static void TriggerExit(GameObject target, Collider other) => Send(target, 2, other, null);
    /// <summary>The target's body started touching another.</summary>
    public static void CollisionEnter(GameObject target, Collision collision) => Send(target, 3, collision.Collider, collision);

    static void Send(GameObject target, int kind, Collider other, Collision? collision)
    {
        if (!target || !target.ActiveInHierarchy) return;
        var comps = target.components;
        int n = comps.Count;
        for (int i = 0; i < n; i++)
        {
            var c = comps[i];
            if ((c.HookSet & Hooks.Contacts) == 0 || !c.Live || c.Destroyed) continue;
            switch (kind)
            {
                case 0: c.OnTriggerEnter(other); break;
                case 1: c.OnTriggerStay(other); break;
                case 2: c.OnTriggerExit(other); break;
                default: c.OnCollisionEnter(collision!); break;
            }
        }
    }
}
