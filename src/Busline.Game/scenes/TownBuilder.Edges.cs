using System.Numerics;
using Busline.Engine;
using Busline.Game.Content;

namespace Busline.Game.Scenes;

// where the roads meet what is beside them: gravel verges along the country roads, repair patches in the asphalt
sealed partial class TownBuilder
{
    // the verge's rows of vertices, out from the asphalt's edge: gravel, its edge, trodden grass, the grass itself
    const float VergeGrass = 0.3f, VergeOuter = 2.4f, VergeLift = 0.015f, SlopeLift = 0.03f;

    // the ground's pieces as built: a verge lies on the ground's triangles, not on the smooth height under them
    readonly List<(Vector2 Min, Vector2 Size, int CellsX, int CellsZ)> pieces = new();

    /// <summary>The height and colour of the ground's mesh at (x, z), as its triangles draw it.</summary>
    float GroundSurface(float x, float z, out Color color)
    {
        foreach (var (min, size, cx, cz) in pieces)
        {
            if (x < min.X || z < min.Y || x > min.X + size.X || z > min.Y + size.Y) continue;
            float dx = size.X / cx, dz = size.Y / cz, eps = Math.Max(0.05f, Math.Min(dx, dz) * 0.5f);
            int i = Math.Clamp((int)((x - min.X) / dx), 0, cx - 1), j = Math.Clamp((int)((z - min.Y) / dz), 0, cz - 1);
            float x0 = min.X + i * dx, z0 = min.Y + j * dz;
            float fx = (x - x0) / dx, fz = (z - z0) / dz;
            float h00 = TownMap.Height(x0, z0), h10 = TownMap.Height(x0 + dx, z0), h01 = TownMap.Height(x0, z0 + dz), h11 = TownMap.Height(x0 + dx, z0 + dz);
            // the same diagonal as the terrain's: weights of the corners (00, 10, 01, 11)
            float w00, w10, w01, w11;
            if (MathF.Abs(h00 - h11) <= MathF.Abs(h10 - h01))
            {
                if (fx >= fz) { w00 = 1f - fx; w10 = fx - fz; w11 = fz; w01 = 0f; }
                else { w00 = 1f - fz; w01 = fz - fx; w11 = fx; w10 = 0f; }
            }
            else
            {
                if (fx + fz <= 1f) { w00 = 1f - fx - fz; w10 = fx; w01 = fz; w11 = 0f; }
                else { w11 = fx + fz - 1f; w10 = 1f - fz; w01 = 1f - fx; w00 = 0f; }
            }
            Vector3 Corner(float cx0, float cz0, float h, float w)
            {
                if (w <= 0f) return Vector3.Zero;
                var k = TownGround.At(cx0, h, cz0, Terrain.Normal(TownMap.Height, cx0, cz0, eps));
                return new Vector3(k.R, k.G, k.B) * w;
            }
            var c = Corner(x0, z0, h00, w00) + Corner(x0 + dx, z0, h10, w10) + Corner(x0, z0 + dz, h01, w01) + Corner(x0 + dx, z0 + dz, h11, w11);
            color = new Color(c.X, c.Y, c.Z);
            return h00 * w00 + h10 * w10 + h01 * w01 + h11 * w11;
        }
        color = TownGround.Grass(x, z);
        return TownMap.Height(x, z);
    }

    void Verges()
    {
        segmentVerged.Clear();
        foreach (var r in roads)
            for (int i = 1; i < r.line.Count; i++) segmentVerged.Add(r.country && !r.dirt);
        int segment = 0;
        foreach (var (line, width, country, townFrom, townTo, dirt) in roads)
        {
            // this road's own segments, left out when the verge looks for the asphalt of the roads it meets
            ownFrom = segment; ownTo = segment += line.Count - 1;
            if (!country || dirt) continue;
            float half = width * 0.5f;
            var surface = Densified(Thinned(line, 4.5f));
            // each side on its own: a run of points away from the town's pavements whose edge is off the asphalt of
            // the roads it meets; at a junction the run goes on up to the other road's edge
            foreach (var side in new[] { 1f, -1f })
            {
                var run = new List<Vector3>();
                for (int i = 0; i <= surface.Count; i++)
                {
                    bool keep = i < surface.Count && !(surface[i].Z > townFrom && surface[i].Z < townTo)
                        && OtherRoadEdge(surface[i] + Right(surface, i) * (side * half), out _) > -0.8f; // a little way under the other road, which covers it
                    if (keep) { run.Add(surface[i]); continue; }
                    if (run.Count >= 2)
                    {
                        // pieces of up to 24 steps, even in length: a short end piece of the corner's fine steps alone
                        // would count as small detail far away and drop out
                        int pieces = (run.Count + 22) / 24, step = (run.Count - 1 + pieces - 1) / pieces;
                        for (int s = 0; s < run.Count - 1; s += step)
                        {
                            var part = run.GetRange(s, Math.Min(step + 1, run.Count - s));
                            Verge(scenery.GroundAt(part[part.Count / 2]), part, half, side);
                        }
                    }
                    run.Clear();
                }
            }
        }
    }

    static Vector3 Right(List<Vector3> line, int i)
    {
        var t = line[Math.Min(i + 1, line.Count - 1)] - line[Math.Max(i - 1, 0)]; t.Y = 0;
        t = t.LengthSquared() > 1e-9f ? Vector3.Normalize(t) : Vector3.UnitZ;
        return new Vector3(t.Z, 0, -t.X);
    }

    // where it comes up to another road the verge needs a point where its narrowing into the corner starts, one where
    // the gravel meets it, and one at the other road's edge; between them it is straight anyway
    static readonly float[] CornerSteps = { VergeOuter + 0.2f, 1f, 0f, -0.8f };

    List<Vector3> Densified(List<Vector3> line)
    {
        var o = new List<Vector3>(line.Count) { line[0] };
        float fa = OtherRoadEdge(line[0], out _);
        Span<float> at = stackalloc float[CornerSteps.Length];
        for (int i = 1; i < line.Count; i++)
        {
            var a = line[i - 1]; var b = line[i];
            float fb = OtherRoadEdge(b, out _);
            if (fa < VergeOuter + 8f || fb < VergeOuter + 8f)
            {
                // in order along the segment: the steps it crosses, as fractions of it
                int n = 0;
                foreach (var step in CornerSteps)
                    if ((fa - step) * (fb - step) < 0f) at[n++] = Crossing(a, b, step);
                at[..n].Sort();
                for (int k = 0; k < n; k++) o.Add(Vector3.Lerp(a, b, at[k]));
            }
            o.Add(b);
            fa = fb;
        }
        return o;
    }

    // where between a and b the distance to another road's edge passes this value
    float Crossing(Vector3 a, Vector3 b, float value)
    {
        float lo = 0f, hi = 1f;
        bool aAbove = OtherRoadEdge(a, out _) > value;
        for (int k = 0; k < 14; k++)
        {
            float mid = (lo + hi) * 0.5f;
            if (OtherRoadEdge(Vector3.Lerp(a, b, mid), out _) > value == aAbove) lo = mid; else hi = mid;
        }
        return (lo + hi) * 0.5f;
    }

    int ownFrom, ownTo;
    // per road segment: whether its road has verges of its own
    readonly List<bool> segmentVerged = new();


    /// <summary>How far (x, z) lies from the asphalt of the roads other than the one being verged, near a junction
    /// (negative on it); far from every junction, a long way.</summary>
    float OtherRoadEdge(Vector3 p, out bool verged)
    {
        verged = false;
        if (!NearJunction(p, 24f)) return float.MaxValue;
        float best = float.MaxValue;
        var p2 = new Vector2(p.X, p.Z);
        for (int i = 0; i < roadSegments.Count; i++)
        {
            if (i >= ownFrom && i < ownTo) continue;
            var (a, b, half) = roadSegments[i];
            var a2 = new Vector2(a.X, a.Z); var ab = new Vector2(b.X, b.Z) - a2;
            float t = Math.Clamp(Vector2.Dot(p2 - a2, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
            float d = Vector2.Distance(p2, a2 + ab * t) - half;
            if (d < best) { best = d; verged = segmentVerged[i]; }
        }
        return best;
    }

    /// <summary>One side's verge (side 1 right of the line's direction, -1 left), lying on the ground.</summary>
    void Verge(MeshBuilder b, List<Vector3> line, float half, float side)
    {
        int n = line.Count, first = b.VertexCount;
        var keep = b.Color;
        Span<float> outward = stackalloc float[4];
        for (int i = 0; i < n; i++)
        {
            var t = line[Math.Min(i + 1, n - 1)] - line[Math.Max(i - 1, 0)]; t.Y = 0;
            t = t.LengthSquared() > 1e-9f ? Vector3.Normalize(t) : Vector3.UnitZ;
            var right = new Vector3(t.Z, 0, -t.X) * side;
            // the gravel band widens and narrows along the road
            float gravel = 0.45f + 0.4f * Perlin.Sample(line[i].X * 0.11f + 5.3f, line[i].Z * 0.11f + side * 3.7f);
            float gravelShade = 0.94f + 0.1f * Hash.Unit(611, i + (int)(line[i].Z * 3f));
            outward[0] = 0f; outward[1] = gravel; outward[2] = gravel + VergeGrass; outward[3] = VergeOuter;
            // in a junction's corner the verge reaches only halfway to the other road's edge, where that road's own
            // verge takes over: the two meet instead of lying one over the other
            var edge = line[i] + right * half;
            float room = OtherRoadEdge(edge, out _);
            if (room < VergeOuter * 2f)
                for (int k = 1; k < 4; k++)
                {
                    float o = outward[k];
                    for (int it = 0; it < 6; it++)
                    {
                        // halfway where the other road has a verge too, else right up to its edge
                        float d = OtherRoadEdge(edge + right * o, out bool shared);
                        if (shared ? o <= d + 0.01f : d >= -0.01f) break;
                        o = MathF.Max(0f, shared ? (o + d) * 0.5f : o + d);
                    }
                    outward[k] = MathF.Max(o, outward[k - 1]);
                }
            for (int k = 0; k < 4; k++)
            {
                var p = line[i] + right * (half + outward[k]);
                float y = MathF.Max(GroundSurface(p.X, p.Z, out var grass), TownMap.Height(p.X, p.Z));
                // on a slope the ground's triangles bulge between the verge's rows: the outer rows sit higher there
                if (k >= 2 && MathF.Abs(y) > 0.001f) y += SlopeLift;
                var normal = Terrain.Normal(TownMap.Height, p.X, p.Z, 1f);
                b.Color = k switch
                {
                    0 => Palette.Shade(TownGround.Gravel, gravelShade),
                    1 => Palette.Shade(Color.Lerp(TownGround.Gravel, TownGround.Verge, 0.35f), gravelShade),
                    2 => Color.Lerp(TownGround.Verge, grass, 0.35f),
                    _ => grass,
                };
                b.Vertex(new Vector3(p.X, y + VergeLift, p.Z), normal, Vector2.Zero);
            }
        }
        b.Color = keep;
        for (int i = 1; i < n; i++)
            for (int k = 0; k < 3; k++)
            {
                int a = first + (i - 1) * 4 + k, c = first + i * 4 + k;
                b.Quad(a, a + 1, c + 1, c);
            }
    }

    /// <summary>Patches of newer or older asphalt here and there on the paved roads, lying between road and paint.</summary>
    void Patches()
    {
        int seed = 900;
        foreach (var (line, width, _, _, _, dirt) in roads)
        {
            if (dirt) continue;
            float half = width * 0.5f, along = 0f, next = 20f;
            for (int i = 1; i < line.Count; i++)
            {
                var a = line[i - 1]; var b = line[i];
                float len = Vector3.Distance(a, b);
                if (len < 1e-3f) continue;
                var dir = (b - a) / len;
                var right = new Vector3(dir.Z, 0, -dir.X);
                while (next < along + len)
                {
                    seed++;
                    var at = a + dir * (next - along);
                    next += Hash.Range(seed, 1, 25f, 85f);
                    if (NearJunction(at, 9f)) continue;
                    float l = Hash.Range(seed, 2, 1.6f, 5f), w = Hash.Range(seed, 3, 0.9f, 2.6f);
                    float across = Hash.Range(seed, 4, -half + 0.5f + w * 0.5f, half - 0.5f - w * 0.5f);
                    bool fresh = Hash.Unit(seed, 5) < 0.6f;
                    var c = Palette.Shade(Palette.Asphalt, TownGround.Wear(at) * (fresh ? Hash.Range(seed, 6, 0.8f, 0.88f) : Hash.Range(seed, 6, 1.1f, 1.17f)));
                    var centre = at + right * across;
                    var p0 = centre - dir * (l * 0.5f); var p1 = centre + dir * (l * 0.5f);
                    Stripe(scenery.PaintAt(centre), p0, p1, w, c, 0.042f);
                }
                along += len;
            }
        }
    }
}
