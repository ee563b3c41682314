using System.Numerics;
using Raylib_cs;
using EMaterial = Busline.Engine.Material;
using MeshRenderer = Busline.Engine.MeshRenderer;
using RMaterial = Raylib_cs.Material;
using RShader = Raylib_cs.Shader;

namespace Busline.Desktop.Rendering;

/// <summary>How the sun's shadows are drawn: off, or the sizes of the depth maps (the close one's half size in metres).</summary>
internal readonly record struct ShadowQuality(bool On, int FarSize, int NearSize, float NearHalf, int CloseSize, float CloseHalf)
{
    public static readonly ShadowQuality Off = new(false, 0, 0, 0f, 0, 0f);
    public static readonly ShadowQuality Medium = new(true, 2048, 1024, 26f, 2048, 96f);
    public static readonly ShadowQuality High = new(true, 4096, 2048, 32f, 3072, 112f);
}

/// <summary>The sun's shadows: depth maps seen from the sun. The far one holds the static scenery of the whole map
/// and is drawn again only when the scenery or the sun changes; the close one holds the same scenery, sharper, in a
/// square of a couple of hundred metres ahead of the camera and is drawn again, a few cells a frame into a second
/// map, when the camera has moved far enough; the near one holds what moves (buses, passengers, stones) in a
/// small square around the camera and is drawn every frame.</summary>
/// <remarks>Software GL pays for every vertex, so the scenery, which is most of them, is not drawn each frame.
/// Only faces turned away from the sun go into the maps: a lit face then never shadows itself (no acne), and the
/// shadow starts right at the foot of the wall (no gap). The scene shader moves each point a little along its
/// normal before the look-up for the faces the sun grazes.</remarks>
internal sealed unsafe class ShadowPass : IDisposable
{
    const int CullFront = 0, CullBack = 1;
    // how far the far map reaches beyond the scenery's own bounds, and its largest extent
    const float Margin = 4f, MaxHalf = 640f;

    readonly RShader depth;
    RMaterial depthMaterial;
    readonly bool ok;
    int locLightFar, locNearFromFar, locShadowOn, locShadowTexel, locShadowOffset, locCloseFromFar, locShadowClose;
    readonly RShader scene;

    ShadowQuality quality = ShadowQuality.Off;
    // one pair of maps per quality, so going back and forth (the benchmark does, every frame) keeps the far map
    Set? medium, high;
    Set cur = new();
    Vector3 right, up, forward;
    // frames a pair may go unused before its memory is given back
    const int IdleFrames = 300;

    sealed class Set
    {
        public Map Far, Near;
        // the close map in use and the one being drawn for the camera's next stretch
        public Map Close, Next;
        public bool CloseReady;
        public int NextBatch = -1, CloseBuilds = -1;
        public int FarBuilds = -1;
        public Vector3 FarSun;
        public float DepthMin, DepthMax;
        public int Idle;
    }

    struct Map
    {
        public uint Fbo;
        public Texture2D Depth;
        public int Size;
        public Vector2 Centre; // in the sun's right/up axes
        public float Half;
        public Matrix4x4 ViewProj;
    }

    /// <summary>Far map redraws so far (the benchmark and tests watch it).</summary>
    public int FarRenders { get; private set; }
    /// <summary>Close maps finished so far (each one drawn over one or more frames).</summary>
    public int CloseRenders { get; private set; }
    /// <summary>Casters drawn into the near map in the last frame.</summary>
    public int NearCasters { get; private set; }
    /// <summary>False: the scenery's shadows come from the whole-map map alone (the benchmark compares).</summary>
    public bool CloseMaps { get; set; } = true;
    /// <summary>True when the last frame was drawn with shadows.</summary>
    public bool Active { get; private set; }

    public ShadowPass(RShader sceneShader)
    {
        scene = sceneShader;
        depth = Raylib.LoadShaderFromMemory(ShaderSources.ShadowVs, ShaderSources.ShadowFs);
        ok = Raylib.IsShaderValid(depth);
        depthMaterial = Raylib.LoadMaterialDefault();
        if (ok) depthMaterial.Shader = depth;
        locLightFar = Raylib.GetShaderLocation(scene, "lightFar");
        locNearFromFar = Raylib.GetShaderLocation(scene, "nearFromFar");
        locShadowOn = Raylib.GetShaderLocation(scene, "shadowOn");
        locShadowTexel = Raylib.GetShaderLocation(scene, "shadowTexel");
        locShadowOffset = Raylib.GetShaderLocation(scene, "shadowOffset");
        locCloseFromFar = Raylib.GetShaderLocation(scene, "closeFromFar");
        locShadowClose = Raylib.GetShaderLocation(scene, "shadowClose");
        // the close map goes to the material's fourth map, which raylib binds only where the shader names its slot
        scene.Locs[(int)ShaderLocationIndex.MapRoughness] = Raylib.GetShaderLocation(scene, "texture3");
    }

    /// <summary>Sets the map sizes for the next frames.</summary>
    public void SetQuality(ShadowQuality q) => quality = q;

    void Age(ref Set? s, bool used)
    {
        if (s is null) return;
        if (used) { s.Idle = 0; return; }
        if (++s.Idle < IdleFrames) return;
        FreeAll(s);
        s = null;
    }

    /// <summary>Draws the maps for this frame and points the scene shader and material at them; with shadows off
    /// only tells the shader so.</summary>
    /// <param name="batches">the merged static scenery</param>
    /// <param name="builds">how often the scenery was merged (a change redraws the far map)</param>
    /// <param name="movers">every shown renderer; the ones not in a batch are drawn into the near map</param>
    /// <param name="camera">where the camera that fills the screen stands</param>
    /// <param name="look">where it looks</param>
    /// <param name="sunBrightness">the sun's light (colour times intensity, its luminance): a dim moon throws fainter shadows</param>
    public void Render(IReadOnlyList<Batch> batches, int builds, List<MeshRenderer> movers, StaticBatches statics, GpuResources gpu,
        Vector3 toSun, float sunBrightness, Vector3 camera, Vector3 look, ref RMaterial sceneMaterial)
    {
        Active = false;
        NearCasters = 0;
        Age(ref medium, quality.On && quality.FarSize == ShadowQuality.Medium.FarSize);
        Age(ref high, quality.On && quality.FarSize != ShadowQuality.Medium.FarSize);
        if (!ok || !quality.On || batches.Count == 0 || toSun.Y < 0.05f)
        {
            float off = 0f;
            Raylib.SetShaderValue(scene, locShadowOn, &off, ShaderUniformDataType.Float);
            sceneMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
            sceneMaterial.Maps[(int)MaterialMapIndex.Normal].Texture = default;
            sceneMaterial.Maps[(int)MaterialMapIndex.Roughness].Texture = default;
            return;
        }
        if (quality.FarSize == ShadowQuality.Medium.FarSize) cur = medium ??= new Set();
        else cur = high ??= new Set();
        ref var far = ref cur.Far; ref var near = ref cur.Near;
        if (far.Size != quality.FarSize) { Free(ref far); far = Create(quality.FarSize); cur.FarBuilds = -1; }
        if (near.Size != quality.NearSize) { Free(ref near); near = Create(quality.NearSize); }
        if (cur.Close.Size != quality.CloseSize) { Free(ref cur.Close); Free(ref cur.Next); cur.Close = Create(quality.CloseSize); cur.Next = Create(quality.CloseSize); cur.CloseReady = false; }
        if (far.Fbo == 0 || near.Fbo == 0 || cur.Close.Fbo == 0 || cur.Next.Fbo == 0) { FreeAll(cur); quality = ShadowQuality.Off; return; }

        Rlgl.DrawRenderBatchActive();
        uint outer = Rlgl.GetActiveFramebuffer();
        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();

        Axes(toSun);
        if (builds != cur.FarBuilds || Vector3.DistanceSquared(toSun, cur.FarSun) > 1e-6f)
        {
            cur.FarBuilds = builds; cur.FarSun = toSun;
            FitFar(batches, ref far);
            Begin(ref far);
            for (int i = 0; i < batches.Count; i++)
            {
                var b = batches[i];
                if (!Casts(b.Material)) continue;
                Raylib.DrawMesh(b.Mesh, depthMaterial, Matrix4x4.Identity);
            }
            End();
            FarRenders++;
            cur.CloseReady = false; // same sun and scenery for every map
        }

        // ahead of the camera on the ground, so the square covers what the view shows
        var flat = new Vector3(look.X, 0f, look.Z);
        flat = flat.LengthSquared() > 0.01f ? Vector3.Normalize(flat) : Vector3.Zero;
        if (CloseMaps) UpdateClose(batches, builds, camera + flat * (quality.CloseHalf * 0.4f));
        var focus = camera + look * (quality.NearHalf * 0.55f);

        // the near square follows the camera in whole texels, so its edges do not crawl as it moves
        float texel = 2f * quality.NearHalf / near.Size;
        var c = new Vector2(Vector3.Dot(focus, right), Vector3.Dot(focus, up));
        near.Centre = new Vector2(MathF.Round(c.X / texel) * texel, MathF.Round(c.Y / texel) * texel);
        near.Half = quality.NearHalf;
        near.ViewProj = Ortho(near.Centre, near.Half, cur.DepthMin, cur.DepthMax);
        Begin(ref near);
        for (int i = 0; i < movers.Count; i++)
        {
            var r = movers[i];
            if (r.Mesh is null || r.Material is null || !Casts(r.Material) || statics.Contains(r)) continue;
            var g = gpu.Mesh(r.Mesh);
            if (g.Parts.Length == 0) continue;
            var m = r.Transform.WorldMatrix;
            ViewSetup.TransformBox(m, g.BoundsMin, g.BoundsMax, out var mn, out var mx);
            if (!InSquare(near, mn, mx)) continue;
            bool mirrored = m.GetDeterminant() < 0f;
            if (mirrored) Rlgl.SetCullFace(CullFront);
            var tm = Matrix4x4.Transpose(m);
            for (int p = 0; p < g.Parts.Length; p++) Raylib.DrawMesh(g.Parts[p], depthMaterial, tm);
            if (mirrored) { Rlgl.DrawRenderBatchActive(); Rlgl.SetCullFace(CullBack); }
            NearCasters++;
        }
        End();

        if (outer != 0) Rlgl.EnableFramebuffer(outer); else Rlgl.DisableFramebuffer();
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

        // clip space to map uv and depth 0..1; the near map's uv follow from the far one's (same axes and depth)
        var toUv = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);
        var fu = Matrix4x4.Transpose(far.ViewProj * toUv);
        Raylib.SetShaderValueMatrix(scene, locLightFar, fu);
        var nearFromFar = FromFar(far, near);
        Raylib.SetShaderValue(scene, locNearFromFar, &nearFromFar, ShaderUniformDataType.Vec4);
        var closeFromFar = FromFar(far, cur.Close);
        Raylib.SetShaderValue(scene, locCloseFromFar, &closeFromFar, ShaderUniformDataType.Vec4);
        // how much of the sun a shadow takes away: all of a daylight sun, less of a faint moon, whose shadows
        // would otherwise read as dark as by day against the night's strong ambient
        float strength = Math.Clamp(sunBrightness / FullShadowSun, MinStrength, 1f);
        Raylib.SetShaderValue(scene, locShadowOn, &strength, ShaderUniformDataType.Float);
        // depth biases of about two texels of the sun's depth range, normal offset of about one far texel
        float range = Math.Max(cur.DepthMax - cur.DepthMin, 1f);
        float farTexelM = 2f * far.Half / far.Size, nearTexelM = 2f * near.Half / near.Size;
        var texels = new Vector4(1f / far.Size, 1f / near.Size, 1.5f * farTexelM / range, 1.5f * nearTexelM / range);
        Raylib.SetShaderValue(scene, locShadowTexel, &texels, ShaderUniformDataType.Vec4);
        float closeTexelM = 2f * cur.Close.Half / Math.Max(cur.Close.Size, 1);
        bool closeOn = CloseMaps && cur.CloseReady;
        // w: the spacing (in near-map uv) over which moving things' shadow edges are softened, the sharp scenery
        // map's texel, so that both kinds of shadow have the same soft edge
        float movingSoft = MathF.Max(closeOn ? closeTexelM : nearTexelM, nearTexelM) / (2f * near.Half);
        var close = new Vector4(1f / cur.Close.Size, 0.6f * closeTexelM / range, closeOn ? 1f : 0f, movingSoft);
        Raylib.SetShaderValue(scene, locShadowClose, &close, ShaderUniformDataType.Vec4);
        // the points are moved along their normal by about a texel of the sharpest scenery map in use
        float offsetTexel = closeOn ? 1.5f * closeTexelM : farTexelM;
        var offset = new Vector2(0.3f * offsetTexel, 1.2f * offsetTexel);
        Raylib.SetShaderValue(scene, locShadowOffset, &offset, ShaderUniformDataType.Vec2);
        sceneMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = far.Depth;
        sceneMaterial.Maps[(int)MaterialMapIndex.Normal].Texture = near.Depth;
        sceneMaterial.Maps[(int)MaterialMapIndex.Roughness].Texture = cur.Close.Depth;
        Active = true;
    }

    // a sun this bright (luminance of colour times intensity) throws full shadows; the faintest moon keeps this share
    const float FullShadowSun = 0.6f, MinStrength = 0.3f;
    // the close map is drawn again when the camera's point ahead strays this share of its half size from its centre,
    // and a new one takes at most this many triangles a frame
    const float Recentre = 0.3f;
    const int TrianglesPerFrame = 60000;

    // near or close map uv from far map uv (same axes and depth): uv * xy + zw
    static Vector4 FromFar(in Map far, in Map m) => new(far.Half / m.Half, far.Half / m.Half,
        (far.Centre.X - m.Centre.X - far.Half) / (2f * m.Half) + 0.5f,
        (far.Centre.Y - m.Centre.Y - far.Half) / (2f * m.Half) + 0.5f);

    // Keeps the close map over the point ahead of the camera. A new scene or sun draws it at once; a camera that has
    // moved on gets a new one drawn into the second map a few batches a frame, which then takes over: no frame pays
    // for the whole square, and both maps lie on the same texel grid, so the shadows do not move when they swap.
    void UpdateClose(IReadOnlyList<Batch> batches, int builds, Vector3 focus)
    {
        float texel = 2f * quality.CloseHalf / quality.CloseSize;
        var c = new Vector2(Vector3.Dot(focus, right), Vector3.Dot(focus, up));
        var want = new Vector2(MathF.Round(c.X / texel) * texel, MathF.Round(c.Y / texel) * texel);
        if (!cur.CloseReady || builds != cur.CloseBuilds)
        {
            cur.CloseBuilds = builds;
            StartClose(want);
            DrawClose(batches, int.MaxValue);
            return;
        }
        if (cur.NextBatch < 0)
        {
            var d = want - cur.Close.Centre;
            if (MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)) < Recentre * quality.CloseHalf) return;
            StartClose(want);
        }
        DrawClose(batches, TrianglesPerFrame);
    }

    void StartClose(Vector2 centre)
    {
        ref var m = ref cur.Next;
        m.Centre = centre;
        m.Half = quality.CloseHalf;
        m.ViewProj = Ortho(centre, m.Half, cur.DepthMin, cur.DepthMax);
        cur.NextBatch = 0;
        Begin(ref m);
        End();
    }

    void DrawClose(IReadOnlyList<Batch> batches, int budget)
    {
        ref var m = ref cur.Next;
        Begin(ref m, clear: false);
        int tris = 0, i = cur.NextBatch;
        for (; i < batches.Count && tris < budget; i++)
        {
            var b = batches[i];
            // the far versions stand in for cells far from the camera; this map wants the real ones
            if (b.Far || !Casts(b.Material) || !InSquare(m, b.Min, b.Max)) continue;
            Raylib.DrawMesh(b.Mesh, depthMaterial, Matrix4x4.Identity);
            tris += b.Triangles;
        }
        End();
        if (i < batches.Count) { cur.NextBatch = i; return; }
        cur.NextBatch = -1;
        (cur.Close, cur.Next) = (cur.Next, cur.Close);
        cur.CloseReady = true;
        CloseRenders++;
    }

    // the unlit things (route arrows, glowing lamps) and see-through ones throw no shadow
    static bool Casts(EMaterial m) => !m.Unlit && !m.Transparent && m.MainColor.A >= 0.999f;

    void Axes(Vector3 toSun)
    {
        forward = -Vector3.Normalize(toSun);
        var helper = MathF.Abs(forward.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        right = Vector3.Normalize(Vector3.Cross(helper, forward));
        up = Vector3.Cross(forward, right);
    }

    void FitFar(IReadOnlyList<Batch> batches, ref Map far)
    {
        var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
        for (int i = 0; i < batches.Count; i++)
        {
            mn = Vector3.Min(mn, batches[i].Min); mx = Vector3.Max(mx, batches[i].Max);
        }
        // the eight corners in the sun's axes
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue, z0 = float.MaxValue, z1 = float.MinValue;
        for (int k = 0; k < 8; k++)
        {
            var p = new Vector3((k & 1) == 0 ? mn.X : mx.X, (k & 2) == 0 ? mn.Y : mx.Y, (k & 4) == 0 ? mn.Z : mx.Z);
            float x = Vector3.Dot(p, right), y = Vector3.Dot(p, up), z = Vector3.Dot(p, forward);
            x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x); y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y); z0 = MathF.Min(z0, z); z1 = MathF.Max(z1, z);
        }
        float half = Math.Min(MaxHalf, 0.5f * MathF.Max(x1 - x0, y1 - y0) + Margin);
        far.Centre = new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
        far.Half = half;
        cur.DepthMin = z0 - Margin; cur.DepthMax = z1 + Margin;
        far.ViewProj = Ortho(far.Centre, half, cur.DepthMin, cur.DepthMax);
    }

    // world to clip space (row vectors): the sun's axes, then a square of half size h around c, depth z0..z1 to -1..1
    Matrix4x4 Ortho(Vector2 c, float h, float z0, float z1)
    {
        float s = 1f / h, dz = 2f / (z1 - z0);
        return new Matrix4x4(
            right.X * s, up.X * s, forward.X * dz, 0,
            right.Y * s, up.Y * s, forward.Y * dz, 0,
            right.Z * s, up.Z * s, forward.Z * dz, 0,
            -c.X * s, -c.Y * s, -z0 * dz - 1f, 1);
    }

    bool InSquare(in Map m, Vector3 mn, Vector3 mx)
    {
        var centre = (mn + mx) * 0.5f; var e = (mx - mn) * 0.5f;
        float x = Vector3.Dot(centre, right), y = Vector3.Dot(centre, up);
        float ex = MathF.Abs(right.X) * e.X + MathF.Abs(right.Y) * e.Y + MathF.Abs(right.Z) * e.Z;
        float ey = MathF.Abs(up.X) * e.X + MathF.Abs(up.Y) * e.Y + MathF.Abs(up.Z) * e.Z;
        return MathF.Abs(x - m.Centre.X) <= m.Half + ex && MathF.Abs(y - m.Centre.Y) <= m.Half + ey;
    }

    void Begin(ref Map m, bool clear = true)
    {
        Rlgl.EnableFramebuffer(m.Fbo);
        Rlgl.Viewport(0, 0, m.Size, m.Size);
        if (clear) Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(m.ViewProj));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack); // the faces turned away from the sun
    }

    static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
    }

    static Map Create(int size)
    {
        var m = new Map { Size = size };
        m.Fbo = Rlgl.LoadFramebuffer();
        if (m.Fbo == 0) return default;
        Rlgl.EnableFramebuffer(m.Fbo);
        uint tex = Rlgl.LoadTextureDepth(size, size, false);
        m.Depth = new Texture2D { Id = tex, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 };
        Rlgl.FramebufferAttach(m.Fbo, tex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(m.Fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(m.Fbo);
            Rlgl.UnloadTexture(tex);
            return default;
        }
        return m;
    }

    static void Free(ref Map m)
    {
        if (m.Fbo == 0) return;
        Rlgl.UnloadFramebuffer(m.Fbo); // also frees the attached depth texture
        m = default;
    }

    static void FreeAll(Set s)
    {
        Free(ref s.Far); Free(ref s.Near); Free(ref s.Close); Free(ref s.Next);
        s.CloseReady = false; s.NextBatch = -1; s.FarBuilds = -1;
    }

    public void Dispose()
    {
        if (medium is not null) FreeAll(medium);
        if (high is not null) FreeAll(high);
        depthMaterial.Shader = new RShader();
        if (ok) Raylib.UnloadShader(depth);
    }
}
