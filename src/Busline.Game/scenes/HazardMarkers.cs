using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;
using Busline.Game.Progress;
using Busline.Game.Route;

namespace Busline.Game.Scenes;

/// <summary>Marks the hazards of the driving world by shape as well as colour: a warning triangle floats over every
/// falling stone, turned towards the camera; along every off-road volume warning signs stand on posts by the road
/// (where the scene says the road is; floating over the volume otherwise).</summary>
public sealed class HazardMarkers : Component, ILateInFrame
{
    /// <summary>Height of a marker above what it marks, metres.</summary>
    public float lift = 3.2f;
    /// <summary>Spacing of the markers along an off-road volume, metres.</summary>
    public float spacing = 30f;
    /// <summary>Where the sign for a point of an off-road volume stands by the road: the foot of its post and the yaw its
    /// face looks along (null: the sign floats over the volume, turned to the camera).</summary>
    public Func<Vector3, (Vector3 foot, float yaw)>? roadside;

    readonly List<(Transform marker, Transform? follow, Vector3 offset, SceneObject watch)> markers = new();
    readonly List<(SceneObject sign, SceneObject watch)> signs = new();
    Mesh? mesh, post;
    Material? material;

    /// <summary>The markers placed (tests look at them).</summary>
    public int Count => markers.Count + signs.Count;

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
                var at = t.ToWorld(local);
                if (roadside is null) Add("EdgeMarker", null, Vector3.Zero, at, e.Owner);
                else SignOnPost(roadside(at), e.Owner);
            }
        }
    }

    // a standing sign: triangle on a post, solid, facing the traffic; shown with its volume's level
    void SignOnPost((Vector3 foot, float yaw) place, SceneObject watch)
    {
        var go = World.CreateObject("EdgeSign", Transform);
        go.Transform.Position = place.foot;
        go.Transform.Rotation = Transform.FromEuler(0f, place.yaw, 0f);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = post ??= SignPost(2.4f);
        r.Material = material;
        var solid = go.AddComponent<BoxCollider>();
        solid.Size = new Vector3(0.2f, 3.2f, 0.2f);
        solid.Center = new Vector3(0, 1.6f, 0);
        go.SetShown(watch.IsShown);
        signs.Add((go, watch));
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
        for (int i = 0; i < signs.Count; i++)
        {
            var (sign, watch) = signs[i];
            bool shown = watch.IsLive() && watch.IsShown;
            if (sign.IsLive() && sign.ShownSelf != shown) sign.SetShown(shown);
        }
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

    /// <summary>The warning sign on a grey post, its foot at the origin, the face looking along -z.</summary>
    public static Mesh SignPost(float size)
    {
        var b = new MeshBuilder();
        b.Cylinder(new Vector3(0, 1.5f, 0.06f), 0.06f, 3f, 6, Axis.Y, Palette.Metal);
        b.Push(new Vector3(0, 2.2f + size * 0.29f, 0f));
        AppendTriangle(b, size);
        b.Pop();
        return b.ToMesh("WarningSignPost");
    }

    /// <summary>A warning sign facing -z: a dark-rimmed yellow triangle with an exclamation mark.</summary>
    public static Mesh WarningTriangle(float size)
    {
        var b = new MeshBuilder();
        AppendTriangle(b, size);
        return b.ToMesh("WarningTriangle");
    }

    static void AppendTriangle(MeshBuilder b, float size)
    {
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
    }
}
