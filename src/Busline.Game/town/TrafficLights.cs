using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Game.Town;

/// <summary>The town's traffic lights: each signalled junction runs its own cycle on the game clock, and the
/// lamps of its heads light up as the cycle goes round.</summary>
public sealed class TrafficLights : Component, IEveryFrame
{
    /// <summary>The town's lanes (which junctions have lights, which lanes stop at them).</summary>
    public LaneGraph Graph = null!;
    /// <summary>The cycle of each junction, by junction index.</summary>
    public SignalCycle[] Cycles = Array.Empty<SignalCycle>();

    // [junction * 2 + group][lamp]: lamp 0 red, 1 amber, 2 green
    Material[][] lamps = Array.Empty<Material[]>();
    Signal[] shown = Array.Empty<Signal>();

    static readonly Color[] LitColors = { Palette.SignalRed, Palette.SignAmber, new(0.2f, 0.95f, 0.45f, 1f) };
    static readonly Color Dark = new(0.09f, 0.1f, 0.11f, 1f);

    /// <summary>What a group (0 north-south, 1 east-west) of a junction shows at a time; green where there are no lights.</summary>
    public Signal At(int junction, int group, double time) =>
        junction >= 0 && junction < Cycles.Length && Graph.Junctions[junction].Signalled ? Cycles[junction].At(group, time) : Signal.Green;

    /// <summary>What a group of a junction shows now.</summary>
    public Signal Now(int junction, int group) => At(junction, group, World.Time.Clock);

    /// <summary>The materials of one group's lamps at a junction (red, amber, green), made on first use.</summary>
    internal Material[] Lamps(int junction, int group)
    {
        if (lamps.Length == 0)
        {
            lamps = new Material[Graph.Junctions.Count * 2][];
            shown = new Signal[lamps.Length];
            Array.Fill(shown, (Signal)(-1));
        }
        ref var set = ref lamps[junction * 2 + group];
        if (set is null)
        {
            set = new Material[3];
            for (int k = 0; k < 3; k++) set[k] = new Material("SignalLamp", Dark) { Unlit = true };
        }
        return set;
    }

    /// <inheritdoc/>
    public void EveryFrame()
    {
        double t = World.Time.Clock;
        for (int i = 0; i < lamps.Length; i++)
        {
            var set = lamps[i];
            if (set is null) continue;
            var s = Cycles[i / 2].At(i % 2, t);
            if (s == shown[i]) continue;
            shown[i] = s;
            bool red = s is Signal.Red or Signal.RedAmber, amber = s is Signal.Amber or Signal.RedAmber, green = s == Signal.Green;
            Light(set[0], red, 0); Light(set[1], amber, 1); Light(set[2], green, 2);
        }
    }

    static void Light(Material m, bool on, int k)
    {
        m.MainColor = on ? LitColors[k] : Dark;
        m.Emission = on ? LitColors[k] : Color.Black;
    }

    /// <summary>Builds the heads, the stop lines and the zebra crossings of every signalled junction under a parent.</summary>
    public void BuildHeads(SceneObject parent)
    {
        var paint = new MeshBuilder();
        var poles = new MeshBuilder();
        var lampMeshes = new Dictionary<(int, int, int), MeshBuilder>();
        foreach (var jn in Graph.Junctions)
        {
            if (!jn.Signalled) continue;
            foreach (int li in jn.Incoming)
            {
                var lane = Graph.Lanes[li];
                var end = lane.Points[^1];
                var d = Vector3.Normalize(lane.Points[^1] - lane.Points[0]);
                var r = LaneGraph.RightOf(d);
                // stop line over the incoming half of the road, zebra over the whole road just beyond it
                Stripe(paint, end - r * 1.7f, end + r * 1.7f, 0.45f);
                var zebra = jn.Centre - d * (Pedestrians.Crossing + 1.1f);
                for (float x = -3.1f; x <= 3.11f; x += 1.0f)
                {
                    var c = zebra + r * x;
                    Stripe(paint, c, c + d * 2.2f, 0.5f);
                }
                // the head on a post at the kerb beside the line, facing the driver
                var post = end + r * 3.0f - d * 0.6f;
                poles.Cylinder(post + new Vector3(0, 1.75f, 0), 0.08f, 3.5f, 6, Axis.Y, Palette.Metal);
                // the post is solid, as every post in the town is
                var solid = parent.CreateChild("SignalPost");
                solid.Transform.Position = post + new Vector3(0, 2f, 0);
                solid.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 4f, 0.3f);
                var yaw = MathF.Atan2(-d.X, -d.Z) * 180f / MathF.PI;
                poles.Push(post + new Vector3(0, 3.3f, 0), yaw);
                poles.Box(new Vector3(0, 0, 0), new Vector3(0.56f, 1.6f, 0.3f), Palette.Rubber);
                poles.Box(new Vector3(0, 0, -0.16f), new Vector3(0.8f, 1.85f, 0.03f), Palette.Rubber);
                poles.Pop();
                for (int k = 0; k < 3; k++)
                {
                    var key = (jn.Id, lane.SignalGroup, k);
                    if (!lampMeshes.TryGetValue(key, out var b)) lampMeshes[key] = b = new MeshBuilder();
                    b.Push(post + new Vector3(0, 3.3f + 0.5f - k * 0.5f, 0), yaw);
                    b.Cylinder(new Vector3(0, 0, 0.16f), 0.21f, 0.05f, 12, Axis.Z, Color.White);
                    b.Pop();
                }
            }
        }
        Renderer(parent, "StopLines", paint.ToMesh("StopLines"), new Material("RoadPaint", Color.White), true);
        Renderer(parent, "SignalPosts", poles.ToMesh("SignalPosts"), new Material("SignalPosts", Color.White), true);
        foreach (var ((j, g, k), b) in lampMeshes)
            Renderer(parent, "Lamp", b.ToMesh("SignalLamps"), Lamps(j, g)[k], false);
    }

    static void Renderer(SceneObject parent, string name, Mesh mesh, Material material, bool still)
    {
        var go = parent.CreateChild(name);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.IsStatic = still;
    }

    static void Stripe(MeshBuilder b, Vector3 p0, Vector3 p1, float width)
    {
        // a flat white bar of that width from p0 to p1
        var d = p1 - p0; d.Y = 0;
        if (d.LengthSquared() < 1e-6f) return;
        var u = Vector3.Normalize(d);
        var side = new Vector3(u.Z, 0, -u.X) * (width * 0.5f);
        var up = new Vector3(0, 0.06f, 0);
        b.Color = Palette.LaneWhite;
        b.FlatQuad(p0 - side + up, p0 + side + up, p1 + side + up, p1 - side + up, Vector3.UnitY);
    }
}
