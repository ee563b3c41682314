using System.Collections;
using Busline.Engine;

namespace Busline.Game.Effects;

/// <summary>The guide marker: after a short wait it turns towards the place tagged "ParkPlace" and hides its mesh for good when close.</summary>
public sealed class Helper : Component, IEveryFrame
{
    SceneObject? Target;
    /// <summary>At or below this distance to the target the marker's mesh is hidden.</summary>
    public float DistanceToHide;
    bool Started;

    /// <summary>True once the start-up wait has ended.</summary>
    public bool IsStarted => Started;

    /// <inheritdoc/>
    protected override void BeforeFirstFrame() => StartRoutine(StartUp());

    IEnumerator StartUp()
    {
        if (World.Scenes.ActiveName == "Garage")
        {
            World.Destroy(Owner);
            yield break;
        }
        yield return Wait.Seconds(0.02f);
        Started = true;
        Target = World.FirstTagged("ParkPlace");
    }

    /// <inheritdoc/>
    public void EveryFrame()
    {
        if (!Started) return;
        float yaw = Transform.Angles.Y;
        Transform.Rotation = Transform.FromEuler(0f, yaw, 0f);
        if (!Target.IsLive()) return;
        var to = Target.Transform.Position;
        float d = System.Numerics.Vector3.Distance(Transform.Position, to);
        if (d <= DistanceToHide)
        {
            var mesh = GetComponent<MeshRenderer>() ?? FindBelow<MeshRenderer>(true);
            if (mesh is not null) mesh.Enabled = false;
        }
        else
        {
            Transform.LookAt(to);
        }
    }
}
