using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Game.Line;

/// <summary>The front doors of the line's bus: two leaves that fold out and aside, a dark doorway behind them,
/// and the door brake that holds the bus while they are not shut.</summary>
public sealed class LineDoors : Component, IEveryFrame
{
    /// <summary>Seconds the leaves take to open or close.</summary>
    public const float Travel = 1.1f;

    Transform? left, right;
    SceneObject? doorway;
    float open; // 0 shut .. 1 open
    Vector3 frontAt, backAt;
    bool wantOpen;

    /// <summary>True once the doors have started to open, until they are fully shut again.</summary>
    public bool NotShut => open > 0f || wantOpen;
    /// <summary>True while the doors stand fully open.</summary>
    public bool FullyOpen => open >= 1f;
    /// <summary>True while the doors are asked to be open.</summary>
    public bool Open => wantOpen;

    /// <summary>Fits the leaves to a bus: the door's marker (beside the body, on the ground) and the body's half width.</summary>
    public void Fit(Transform bus, Vector3 doorMarker, float halfWidth)
    {
        var mat = new Material("DoorLeaf", Color.White);
        var leaf = new MeshBuilder().Box(new Vector3(0, 1.35f, 0), new Vector3(0.06f, 2.2f, 0.58f), Palette.BusGlass)
            .Box(new Vector3(0.01f, 1.35f, 0), new Vector3(0.06f, 2.24f, 0.08f), Palette.TrimGrey).ToMesh("DoorLeaf");
        var z = doorMarker.Z;
        left = Leaf(bus, "DoorLeafFront", new Vector3(halfWidth + 0.02f, 0, z + 0.3f), leaf, mat);
        right = Leaf(bus, "DoorLeafBack", new Vector3(halfWidth + 0.02f, 0, z - 0.3f), leaf, mat);
        frontAt = left.LocalPosition; backAt = right.LocalPosition;
        doorway = bus.Owner.CreateChild("Doorway");
        doorway.Transform.LocalPosition = new Vector3(halfWidth + 0.015f, 0, z);
        var r = doorway.AddComponent<MeshRenderer>();
        r.Mesh = new MeshBuilder().Box(new Vector3(0, 1.35f, 0), new Vector3(0.02f, 2.2f, 1.16f), new Color(0.05f, 0.05f, 0.06f, 1f)).ToMesh("Doorway");
        r.Material = mat;
        doorway.SetShown(false);
    }

    static Transform Leaf(Transform bus, string name, Vector3 at, Mesh mesh, Material mat)
    {
        var go = bus.Owner.CreateChild(name);
        go.Transform.LocalPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = mat;
        return go.Transform;
    }

    /// <summary>Asks the doors to open or close (with the hiss).</summary>
    public void Set(bool shouldOpen)
    {
        if (wantOpen == shouldOpen) return;
        wantOpen = shouldOpen;
        if (doorway.IsLive()) SoundCues.Doors(World, doorway.Transform.Position);
    }

    /// <inheritdoc/>
    public void EveryFrame()
    {
        float before = open;
        open = Math.Clamp(open + (wantOpen ? World.Time.FrameTime : -World.Time.FrameTime) / Travel, 0f, 1f);
        if (open == before || !left.IsLive() || !right.IsLive()) return;
        // the leaves swing out a little, then slide apart along the body
        float e = open * open * (3f - 2f * open);
        var outward = new Vector3(0.12f * MathF.Min(1f, e * 3f), 0, 0);
        left.LocalPosition = frontAt + outward + new Vector3(0, 0, 0.5f * e);
        right.LocalPosition = backAt + outward - new Vector3(0, 0, 0.5f * e);
        if (doorway.IsLive()) doorway.SetShown(open > 0.05f);
    }
}
