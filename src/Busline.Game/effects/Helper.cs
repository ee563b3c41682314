using System.Collections;
using Busline.Engine;

namespace Busline.Game.Effects;

/// <summary>The guide marker: after a short wait it turns towards the place tagged "ParkPlace" and hides its mesh for good when close.</summary>
public sealed class Helper : Component
{
    GameObject? Target;
    /// <summary>At or below this distance to the target the marker's mesh is hidden.</summary>
    public float DistanceToHide;
    new bool Started; // hides the engine's own start flag, which the marker does not use

    /// <summary>True once the start-up wait has ended.</summary>
    public bool IsStarted => Started;

    /// <inheritdoc/>
    protected internal override void Start() => StartRoutine(StartUp());

    IEnumerator StartUp()
    {
        if (World.Scenes.ActiveName == "Garage")
        {
            World.Destroy(GameObject);
            yield break;
        }
        yield return Wait.Seconds(0.02f);
        Started = true;
        Target = World.FindWithTag("ParkPlace");
    }

    /// <inheritdoc/>
    protected internal override void Update()
    {
        if (!Started) return;
        float yaw = Transform.EulerAngles.Y;
        Transform.Rotation = Transform.FromEuler(0f, yaw, 0f);
        if (!Target) return;
        var to = Target!.Transform.Position;
        float d = System.Numerics.Vector3.Distance(Transform.Position, to);
        if (d <= DistanceToHide)
        {
            var mesh = GetComponent<MeshRenderer>() ?? GetComponentInChildren<MeshRenderer>(true);
            if (mesh is not null) mesh.Enabled = false;
        }
        else
        {
            Transform.LookAt(to);
        }
    }
}
