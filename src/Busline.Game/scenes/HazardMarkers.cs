using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Progress;
using Busline.Game.Route;

namespace Busline.Game.Scenes;

/// <summary>Marks the hazards of the driving world by shape as well as colour: a warning triangle floats over every
/// falling stone and along every off-road volume, turned towards the camera.</summary>
public sealed class HazardMarkers : Component, ILateInFrame
{
    /// <summary>Height of a marker above what it marks, metres.</summary>
    public float lift = 3.2f;
    /// <summary>Spacing of the markers along an off-road volume, metres.</summary>
    public float spacing = 30f;

    readonly List<(Transform marker, Transform? follow, Vector3 offset, SceneObject watch)> markers = new();
    Mesh? mesh;
    Material? material;

    /// <summary>The markers placed (tests look at them).</summary>
    public int Count => markers.Count;

    /// <inheritdoc/>
    protected override void BeforeFirstFrame()
    {
        mesh = WarningTriangle(2.4f);
        material = new Material("HazardMarker", Color.White) { Unlit = true };
        var stones = World.FindAll<stonecollision>(includeInactive: true);
        // a stone waits inactive until its trigger: its sign shows while the stone's level is in play
        foreach (var s in stones) Add("StoneMarker", s.Transform, new Vector3(0, lift, 0), s.Transform.Position, s.Transform.Parent?.Owner ?? s.Owner);
        var ends = World.FindAll<enddetectors>(includeInactive: true);
        foreach (var e in ends)
        {
            var box = e.GetComponent<BoxCollider>();
            var size = box is not null ? box.Size : Vector3.One;
            var t = e.Transform;
            // a row along the volume's long side, at its top
            bool alongZ = size.Z >= size.X;
            float length = alongZ ? size.Z : size.X;
            int n = Math.Max(1, (int)(length / spacing));
            for (int i = 0; i < n; i++)
            {
                float f = (i + 0.5f) / n - 0.5f;
                var local = alongZ ? new Vector3(0, size.Y * 0.5f + 1.5f, f * length) : new Vector3(f * length, size.Y * 0.5f + 1.5f, 0);
                Add("EdgeMarker", null, Vector3.Zero, t.ToWorld(local), e.Owner);
            }
        }
    }

    void Add(string name, Transform? follow, Vector3 offset, Vector3 at, SceneObject watch)
    {
        var go = World.CreateObject(name, Transform);
        go.Transform.Position = follow is not null ? follow.Position + offset : at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh; r.Material = material;
        go.SetShown(watch.IsShown);
        markers.Add((go.Transform, follow, offset, watch));
    }

    /// <inheritdoc/>
    public void LateInFrame()
    {
        var cam = World.FindFirst<Camera>();
        if (cam is null) return;
        var camPos = cam.Transform.Position;
        for (int i = 0; i < markers.Count; i++)
        {
            var (m, follow, offset, watch) = markers[i];
            if (!m.IsLive()) continue;
            bool live = watch.IsLive() && watch.IsShown;
            if (m.Owner.ShownSelf != live) m.Owner.SetShown(live);
            if (!live) continue;
            if (follow.IsLive()) m.Position = follow.Position + offset;
            // the sign's face looks along -z: point its +z away from the camera
            var d = m.Position - camPos;
            if (d.X * d.X + d.Z * d.Z > 1e-4f) m.Rotation = Transform.FromEuler(0f, MathF.Atan2(d.X, d.Z) * Angles.RadToDeg, 0f);
        }
    }

    /// <summary>A warning sign facing -z: a dark-rimmed yellow triangle with an exclamation mark.</summary>
    public static Mesh WarningTriangle(float size)
    {
        var b = new MeshBuilder();
        var n = -Vector3.UnitZ;
        float h = size * 0.866f;
        void Tri(float s, float z, Color c)
        {
            b.Color = c;
            float hh = s * 0.866f;
            var bottomY = -h / 3f + (h - hh) / 3f;
            b.FlatTriangle(new Vector3(-s / 2, bottomY, z), new Vector3(0, bottomY + hh, z), new Vector3(s / 2, bottomY, z), n);
        }
        Tri(size, 0f, Palette.Asphalt);
        Tri(size * 0.78f, -0.02f, new Color(1f, 0.8f, 0.1f));
        b.Color = Palette.Asphalt;
        float bar = size * 0.07f;
        b.FlatQuad(new Vector3(-bar, -h * 0.05f, -0.04f), new Vector3(-bar, h * 0.3f, -0.04f), new Vector3(bar, h * 0.3f, -0.04f), new Vector3(bar, -h * 0.05f, -0.04f), n);
        b.FlatQuad(new Vector3(-bar, -h * 0.2f, -0.04f), new Vector3(-bar, -h * 0.12f, -0.04f), new Vector3(bar, -h * 0.12f, -0.04f), new Vector3(bar, -h * 0.2f, -0.04f), n);
        return b.ToMesh("WarningTriangle");
    }
}
