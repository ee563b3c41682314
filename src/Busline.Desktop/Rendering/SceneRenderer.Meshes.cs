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
            if (g.Parts.Length > 1)
            {
                ViewSetup.TransformBox(m, g.PartMin[p], g.PartMax[p], out var pmn, out var pmx);
                if (!view.Visible(pmn, pmx)) continue;
            }
            DrawWith(r.Material!, g.Parts[p], tm, transposed: true);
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

    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);
    static void SetVec3(RShader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec3);
    static void SetFloat(RShader s, int loc, float v) => Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Float);
}
