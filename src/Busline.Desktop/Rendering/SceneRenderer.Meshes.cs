using System.Numerics;
using Busline.Engine;
using Raylib_cs;
using EColor = Busline.Engine.Color;
using EMaterial = Busline.Engine.Material;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RShader = Raylib_cs.Shader;
using Image = Busline.Engine.Image;

namespace Busline.Desktop.Rendering;

// one mesh renderer at a time: sorting by distance, materials and shader values
internal sealed unsafe partial class SceneRenderer
{
    static void SortNearToFar(List<Batch> list, Vector3 eye)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i]; float dc = BoxDistance(c, eye); int j = i - 1;
            while (j >= 0 && BoxDistance(list[j], eye) > dc) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
    }

    static float BoxDistance(Batch b, Vector3 eye) => Vector3.DistanceSquared(Vector3.Clamp(eye, b.Min, b.Max), eye);

    static bool IsTransparent(EMaterial m) => m.Transparent || m.MainColor.A < 0.999f;

    static void SortFarToNear(List<MeshRenderer> list, Vector3 eye)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i]; float dc = Vector3.DistanceSquared(c.Transform.Position, eye); int j = i - 1;
            while (j >= 0 && Vector3.DistanceSquared(list[j].Transform.Position, eye) < dc) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
    }

    void DrawRenderer(MeshRenderer r, in ViewSetup view)
    {
        var g = gpu.Mesh(r.Mesh!);
        if (g.Parts.Length == 0) return;
        var m = r.Transform.WorldMatrix;
        ViewSetup.TransformBox(m, g.BoundsMin, g.BoundsMax, out var mn, out var mx);
        if (!view.Visible(mn, mx) || Vector3.DistanceSquared(Vector3.Clamp(view.Position, mn, mx), view.Position) > fogCutoff * fogCutoff) return;
        bool mirrored = m.GetDeterminant() < 0f;
        if (mirrored) { Rlgl.SetCullFace(CullBack); Recorder?.State(DrawLog.Kind.CullBack); }
        var tm = Matrix4x4.Transpose(m);
        for (int p = 0; p < g.Parts.Length; p++)
        {
            // a mesh too big for one part (terrain) is culled part by part
            var (pmn, pmx) = (mn, mx);
            if (g.Parts.Length > 1)
            {
                ViewSetup.TransformBox(m, g.PartMin[p], g.PartMax[p], out pmn, out pmx);
                if (!view.Visible(pmn, pmx)) continue;
            }
            var part = Trimmed(g.Parts[p], g.Trims[p], m, pmn, pmx, view.Position);
            if (part.TriangleCount > 0) DrawWith(r.Material!, part, tm, transposed: true);
        }
        if (mirrored) { Rlgl.SetCullFace(CullFront); Recorder?.State(DrawLog.Kind.CullFront); }
        DynamicDraws++;
    }

    void DrawWith(EMaterial mat, Raylib_cs.Mesh mesh, Matrix4x4 model, bool transposed = false)
    {
        var c = mat.MainColor;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = new RColor(B(c.R), B(c.G), B(c.B), B(c.A));
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = mat.MainTexture is null ? white : gpu.Texture(mat.MainTexture);
        var off = mat.MainTextureOffset;
        if (off != lastOffset) { lastOffset = off; Raylib.SetShaderValue(scene, locUvOffset, &off, ShaderUniformDataType.Vec2); }
        var sc = mat.MainTextureScale;
        if (sc != lastScale) { lastScale = sc; Raylib.SetShaderValue(scene, locUvScale, &sc, ShaderUniformDataType.Vec2); }
        float unlit = mat.Unlit ? 1f : 0f;
        if (unlit != lastUnlit) { lastUnlit = unlit; SetFloat(scene, locUnlit, unlit); }
        var e = Rgb(mat.Emission);
        if (e != lastEmission) { lastEmission = e; SetVec3(scene, locEmission, e); }
        var sent = transposed ? model : Matrix4x4.Transpose(model);
        Recorder?.Draw(mesh, sent, material.Maps[(int)MaterialMapIndex.Albedo].Color, material.Maps[(int)MaterialMapIndex.Albedo].Texture, off, sc, unlit, e);
        Raylib.DrawMesh(mesh, material, sent);
        DrawCalls++;
        Triangles += mesh.TriangleCount;
    }

    // one flag per triangle of the mesh being sorted (a merged part holds up to some 130,000)
    byte[] nearTriangles = new byte[1 << 17];

    /// <summary>A mesh as it is to be drawn from this eye: one that reaches beyond the fog's full density sends only its
    /// triangles with a corner inside it (none of the others can be seen), otherwise all.</summary>
    /// <remarks>Such a mesh's index buffer is sorted, those triangles first, each group in the mesh's own order (so
    /// surfaces that lie on each other keep which one shows), and drawn for their count. The buffer still holds every
    /// triangle, so whatever draws the whole mesh (the shadow map) draws the same; it is sorted again only when the eye,
    /// the fog or the mesh's place changed, and put back in order when the mesh is drawn whole again.</remarks>
    Raylib_cs.Mesh Trimmed(Raylib_cs.Mesh mesh, Trim trim, in Matrix4x4 place, Vector3 min, Vector3 max, Vector3 eye)
    {
        float cut = fogCutoff;
        int n = mesh.TriangleCount * 3;
        if (AsBefore || !float.IsFinite(cut) || FarthestSquared(min, max, eye) <= cut * cut)
        {
            if (trim.Kept >= 0)
            {
                new ReadOnlySpan<ushort>(trim.Original, n).CopyTo(new Span<ushort>(mesh.Indices, n));
                Raylib.UpdateMeshBuffer(mesh, IndexBuffer, mesh.Indices, n * sizeof(ushort), 0);
                trim.Kept = -1;
            }
            return mesh;
        }
        if (trim.Kept < 0 || trim.Eye != eye || trim.Cut != cut || trim.Place != place)
        {
            if (trim.Original is null)
            {
                trim.Original = (ushort*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)n, sizeof(ushort));
                new ReadOnlySpan<ushort>(mesh.Indices, n).CopyTo(new Span<ushort>(trim.Original, n));
                trim.Spheres = Spheres(mesh, trim.Original);
            }
            trim.Eye = eye; trim.Cut = cut; trim.Place = place;
            trim.Kept = SortNearFirst(mesh, trim, place, eye, cut);
            Raylib.UpdateMeshBuffer(mesh, IndexBuffer, mesh.Indices, n * sizeof(ushort), 0);
        }
        mesh.TriangleCount = trim.Kept;
        return mesh;
    }

    // the window library keeps a mesh's indices in its seventh buffer
    const int IndexBuffer = 6;

    static float FarthestSquared(Vector3 min, Vector3 max, Vector3 eye)
        => Vector3.Max(Vector3.Abs(eye - min), Vector3.Abs(eye - max)).LengthSquared();

    // each triangle's centroid and the distance from it to the farthest corner: every point of the triangle lies within
    // that distance of the centroid, and the centroid lies on the triangle
    static Vector4* Spheres(Raylib_cs.Mesh mesh, ushort* original)
    {
        int n = mesh.TriangleCount;
        var s = (Vector4*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)Math.Max(1, n), (nuint)sizeof(Vector4));
        var v = (Vector3*)mesh.Vertices;
        for (int t = 0; t < n; t++)
        {
            ushort* tri = original + t * 3;
            Vector3 a = v[tri[0]], b = v[tri[1]], c = v[tri[2]];
            var m = (a + b + c) / 3f;
            float r = MathF.Sqrt(MathF.Max(Vector3.DistanceSquared(m, a), MathF.Max(Vector3.DistanceSquared(m, b), Vector3.DistanceSquared(m, c))));
            s[t] = new Vector4(m, r);
        }
        return s;
    }

    // writes the mesh's triangles from their own order into its index list, those that reach within the distance first,
    // each group in order; returns how many of them come first
    int SortNearFirst(Raylib_cs.Mesh mesh, Trim trim, in Matrix4x4 place, Vector3 eye, float cut)
    {
        // in the mesh's own space when it is placed without stretching (distances then scale alike), else corner by corner
        Vector3 at = eye; float reach = cut;
        bool stretched = false;
        if (!place.IsIdentity)
        {
            Vector3 x = new(place.M11, place.M12, place.M13), y = new(place.M21, place.M22, place.M23), z = new(place.M31, place.M32, place.M33);
            float sx = x.Length(), tol = 1e-4f * sx * sx;
            Matrix4x4 inv = default;
            stretched = MathF.Abs(sx - y.Length()) > 1e-4f * sx || MathF.Abs(sx - z.Length()) > 1e-4f * sx
                || MathF.Abs(Vector3.Dot(x, y)) > tol || MathF.Abs(Vector3.Dot(x, z)) > tol || MathF.Abs(Vector3.Dot(y, z)) > tol
                || !Matrix4x4.Invert(place, out inv);
            if (!stretched)
            {
                at = Vector3.Transform(eye, inv);
                reach = cut / sx;
            }
        }
        float cut2 = cut * cut, reach2 = reach * reach;
        var v = (Vector3*)mesh.Vertices;
        ushort* original = trim.Original;
        var spheres = trim.Spheres;
        int n = mesh.TriangleCount, kept = 0;
        if (nearTriangles.Length < n) nearTriangles = new byte[n];
        for (int t = 0; t < n; t++)
        {
            bool near;
            if (stretched) near = Reaches(v, original + t * 3, true, place, eye, cut2);
            else
            {
                var s = spheres[t];
                float d2 = Vector3.DistanceSquared(new Vector3(s.X, s.Y, s.Z), at);
                float outer = reach + s.W;
                // the centroid inside: near; even the nearest possible point outside: far; else the exact test
                near = d2 <= reach2 || (d2 <= outer * outer && Reaches(v, original + t * 3, false, Matrix4x4.Identity, at, reach2));
            }
            nearTriangles[t] = near ? (byte)1 : (byte)0;
            if (near) kept++;
        }
        ushort* ind = mesh.Indices;
        int front = 0, back = kept;
        for (int t = 0; t < n; t++)
        {
            ushort* tri = original + t * 3;
            ushort* to = ind + (nearTriangles[t] != 0 ? front++ : back++) * 3;
            to[0] = tri[0]; to[1] = tri[1]; to[2] = tri[2];
        }
        return kept;
    }

    static bool Reaches(Vector3* v, ushort* tri, bool placed, in Matrix4x4 place, Vector3 eye, float cut2)
    {
        Vector3 a = v[tri[0]], b = v[tri[1]], c = v[tri[2]];
        if (placed) { a = Vector3.Transform(a, place); b = Vector3.Transform(b, place); c = Vector3.Transform(c, place); }
        // the box of the corners first: most far triangles are small and end here
        var lo = Vector3.Min(a, Vector3.Min(b, c));
        var hi = Vector3.Max(a, Vector3.Max(b, c));
        if (Vector3.DistanceSquared(Vector3.Clamp(eye, lo, hi), eye) > cut2) return false;
        return NearestSquared(eye, a, b, c) <= cut2;
    }

    /// <summary>The squared distance from a point to the nearest point of a triangle.</summary>
    internal static float NearestSquared(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        // the corner, edge or face region the point falls in (real-time collision detection's closest point)
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return ap.LengthSquared();
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return bp.LengthSquared();
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return Vector3.DistanceSquared(p, a + ab * (d1 / (d1 - d3)));
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return cp.LengthSquared();
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return Vector3.DistanceSquared(p, a + ac * (d2 / (d2 - d6)));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return Vector3.DistanceSquared(p, b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6))));
        float denom = 1f / (va + vb + vc);
        if (!float.IsFinite(denom)) return MathF.Min(ap.LengthSquared(), MathF.Min(bp.LengthSquared(), cp.LengthSquared()));
        return Vector3.DistanceSquared(p, a + ab * (vb * denom) + ac * (vc * denom));
    }

    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);
    static void SetVec3(RShader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec3);
    static void SetFloat(RShader s, int loc, float v) => Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Float);
}
