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

/// <summary>Draws every enabled camera's view of the world: sky, static batches, the other mesh renderers, fog and screen effects.</summary>
/// <remarks>Reads the engine's data only; the GPU copies live in the engine objects' RenderCache.</remarks>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    readonly World world;
    readonly GpuResources gpu = new();
    readonly StaticBatches statics;
    readonly SunShaftsPass shafts;
    readonly ShadowPass shadows;
    SceneLighting lighting;
    readonly ParticlePass particles;
    readonly List<Busline.Engine.Camera> cameras = new();
    readonly List<MeshRenderer> renderers = new();
    readonly List<MeshRenderer> transparent = new();
    readonly List<Batch> transparentBatches = new();
    readonly List<Batch> visibleBatches = new();
    readonly List<SunShafts> effects = new();
    readonly List<Image> imagesScratch = new();
    RShader scene, sky;
    // the scene program in use, and the two it is chosen from: with the shadows' look-ups and without
    SceneProgram lit, plain;
    RMaterial material;
    Texture2D white;
    int lastLoadCount = -1;

    // scene shader locations
    int locViewPos, locToSun, locSunColor, locAmbient, locUnlit, locEmission, locUvOffset, locUvScale, locTwoSided;
    FogLocs sceneFog, skyFog, particleFog;
    // sky shader locations
    int locViewRect, locCamRight, locCamUp, locCamForward, locTanHalf, locSkyTop, locSkyHorizon, locSkyToSun, locSkySun, locSunDisc, locFar, locOutAlpha;
    // values last sent, to skip repeated uniform calls
    Vector2 lastOffset = new(float.NaN), lastScale = new(float.NaN);
    float lastUnlit = float.NaN;
    Vector3 lastEmission = new(float.NaN);

    struct FogLocs { public int Mode, Color, Density, Start, End, Far; }

    readonly struct SceneProgram
    {
        public readonly RShader Shader;
        public readonly int ViewPos, ToSun, SunColor, Ambient, Unlit, Emission, UvOffset, UvScale, TwoSided;
        public readonly FogLocs Fog;
        public readonly SceneLighting Lighting;

        public SceneProgram(bool shadows)
        {
            Shader = Raylib.LoadShaderFromMemory(ShaderSources.SceneVs, ShaderSources.SceneFsFor(shadows));
            ViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            ToSun = Raylib.GetShaderLocation(Shader, "toSun");
            SunColor = Raylib.GetShaderLocation(Shader, "sunColor");
            Ambient = Raylib.GetShaderLocation(Shader, "ambient");
            Unlit = Raylib.GetShaderLocation(Shader, "unlit");
            Emission = Raylib.GetShaderLocation(Shader, "emission");
            UvOffset = Raylib.GetShaderLocation(Shader, "uvOffset");
            UvScale = Raylib.GetShaderLocation(Shader, "uvScale");
            TwoSided = Raylib.GetShaderLocation(Shader, "twoSided");
            Fog = FogLocations(Shader);
            Lighting = new SceneLighting(Shader);
        }
    }

    // draws with the given program from now on; what was last sent to the other one is sent again
    void Use(in SceneProgram p)
    {
        scene = p.Shader;
        locViewPos = p.ViewPos; locToSun = p.ToSun; locSunColor = p.SunColor; locAmbient = p.Ambient; locUnlit = p.Unlit;
        locEmission = p.Emission; locUvOffset = p.UvOffset; locUvScale = p.UvScale; locTwoSided = p.TwoSided;
        sceneFog = p.Fog;
        lighting = p.Lighting;
        material.Shader = scene;
        lastOffset = lastScale = new Vector2(float.NaN);
        lastUnlit = float.NaN;
        lastEmission = new Vector3(float.NaN);
    }

    // Meshes wind so that cross(b - a, c - a) points along the normal. Seen through the left-handed view
    // that front shows clockwise on screen, which GL calls its back: so GL's "front" faces are culled.
    const int CullFront = 0, CullBack = 1;
    const int GlZero = 0, GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>Draw calls of the last frame (meshes and batches).</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Triangles sent in the last frame.</summary>
    public long Triangles { get; private set; }
    /// <summary>Where the fog covered everything in the last frame: nothing beyond it is sent.</summary>
    public float FogFullDistance => fogCutoff;
    /// <summary>Draw as the game did before its draw distance: no far limit but the scene fog's, no far versions, the sky first
    /// (the benchmark compares both on the same poses).</summary>
    internal bool AsBefore { get; set; }
    /// <summary>Renderers drawn one by one in the last frame.</summary>
    public int DynamicDraws { get; private set; }
    /// <summary>Merged static meshes.</summary>
    public int BatchCount => statics.All.Count;
    /// <summary>How many merges made ahead of the first draw were taken (see <see cref="StaticBatches.Ahead"/>).</summary>
    internal int BatchesTakenAhead => statics.TakenAhead;
    /// <summary>How often the static merge ran.</summary>
    public int BatchBuilds => statics.Builds;
    /// <summary>Uploaded engine meshes.</summary>
    public int UploadedMeshes => gpu.MeshCount;
    /// <summary>Uploaded engine textures.</summary>
    public int UploadedTextures => gpu.TextureCount;

    public GpuResources Gpu => gpu;

    /// <summary>When set, each frame's views and draw calls are written to it (the benchmark and the tests count what was sent).</summary>
    public DrawLog? Recorder { get; set; }
    /// <summary>The light-shafts pass (the display settings point it at the scaled scene target).</summary>
    internal SunShaftsPass Shafts => shafts;

    public SceneRenderer(World world) : this(world, null) { }

    /// <summary>As the public constructor, taking over the first merge of the scenery being made ahead (<see cref="StaticBatches.Ahead"/>).</summary>
    internal SceneRenderer(World world, StaticBatches? merged)
    {
        this.world = world;
        statics = merged ?? new StaticBatches();
        lit = new SceneProgram(shadows: true);
        plain = new SceneProgram(shadows: false);
        sky = Raylib.LoadShaderFromMemory(ShaderSources.SkyVs, ShaderSources.SkyFs);
        if (!Raylib.IsShaderValid(lit.Shader) || !Raylib.IsShaderValid(plain.Shader) || !Raylib.IsShaderValid(sky))
            throw new InvalidOperationException("the scene shaders did not compile (see the log above)");
        skyFog = FogLocations(sky);
        locViewRect = Raylib.GetShaderLocation(sky, "viewRect");
        locCamRight = Raylib.GetShaderLocation(sky, "camRight");
        locCamUp = Raylib.GetShaderLocation(sky, "camUp");
        locCamForward = Raylib.GetShaderLocation(sky, "camForward");
        locTanHalf = Raylib.GetShaderLocation(sky, "tanHalf");
        locSkyTop = Raylib.GetShaderLocation(sky, "skyTop");
        locSkyHorizon = Raylib.GetShaderLocation(sky, "skyHorizon");
        locSkyToSun = Raylib.GetShaderLocation(sky, "toSun");
        locSkySun = Raylib.GetShaderLocation(sky, "sunColor");
        locSunDisc = Raylib.GetShaderLocation(sky, "sunDisc");
        locFar = Raylib.GetShaderLocation(sky, "farDistance");
        locOutAlpha = Raylib.GetShaderLocation(sky, "outAlpha");
        material = Raylib.LoadMaterialDefault();
        Use(plain);
        white = material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        shafts = new SunShaftsPass(world);
        shadows = new ShadowPass(lit.Shader);
        particles = new ParticlePass(world);
        particleFog = FogLocations(particles.Shader);
    }

    /// <summary>The dust and sparks pass (tests read what it drew).</summary>
    internal ParticlePass Particles => particles;

    /// <summary>The sun's shadows (off, or the sizes of their maps).</summary>
    internal ShadowQuality Shadows { get; set; } = ShadowQuality.Off;
    /// <summary>The shadow maps (tests and the benchmark read what they drew).</summary>
    internal ShadowPass ShadowMaps => shadows;

    static FogLocs FogLocations(RShader s) => new()
    {
        Mode = Raylib.GetShaderLocation(s, "fogMode"),
        Color = Raylib.GetShaderLocation(s, "fogColor"),
        Density = Raylib.GetShaderLocation(s, "fogDensity"),
        Start = Raylib.GetShaderLocation(s, "fogStart"),
        End = Raylib.GetShaderLocation(s, "fogEnd"),
        Far = Raylib.GetShaderLocation(s, "fogFar"),
    };

    /// <summary>Draws all cameras into the current target (the screen) of the given size.</summary>
    public void Draw(int screenW, int screenH)
    {
        DrawCalls = 0; DynamicDraws = 0; Triangles = 0;
        Recorder?.BeginFrame();
        if (world.Scenes.LoadCount != lastLoadCount)
        {
            lastLoadCount = world.Scenes.LoadCount;
            statics.Detach();
            ReleaseUnused();
            ListHidden();
            particles.Reserve();
        }
        UploadHidden();

        cameras.Clear();
        world.FindAll(cameras);
        // few cameras: a stable insertion sort by depth, without allocating
        for (int i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i]; int j = i - 1;
            while (j >= 0 && cameras[j].Depth > c.Depth) { cameras[j + 1] = cameras[j]; j--; }
            cameras[j + 1] = c;
        }
        if (cameras.Count == 0) { Raylib.ClearBackground(RColor.Black); return; }

        renderers.Clear();
        world.FindAll(renderers);
        if (statics.Stale(renderers)) statics.Build(renderers);

        SetSceneUniforms();
        RenderShadows();
        // the program with the shadows' look-ups only while they are drawn
        if (shadows.Active != (scene.Id == lit.Shader.Id)) { Use(shadows.Active ? lit : plain); SetSceneUniforms(); }
        for (int i = 0; i < cameras.Count; i++) DrawCamera(cameras[i], screenW, screenH);
    }

    /// <summary>Frees the GPU copies of meshes and textures that no object of the world refers to any more.</summary>
    public int ReleaseUnused()
    {
        gpu.BeginSweep();
        renderers.Clear();
        world.FindAll(renderers, includeInactive: true);
        foreach (var r in renderers) { gpu.Keep(r.Mesh); gpu.Keep(r.Material?.MainTexture); }
        imagesScratch.Clear();
        world.FindAll(imagesScratch, includeInactive: true);
        foreach (var im in imagesScratch) { gpu.Keep(im.Sprite?.Texture); gpu.Keep(im.Material?.MainTexture); }
        renderers.Clear(); imagesScratch.Clear();
        return gpu.EndSweep();
    }

    // beyond this distance the fog hides everything (the sky there is fog too), so nothing is drawn there
    float fogCutoff = float.PositiveInfinity;
    // the draw distance (the projection's far plane then) and where the cells switch to their far versions
    float drawLimit = float.PositiveInfinity, farDetail = float.PositiveInfinity;
    Vector2 fogFar = new(1e9f, 2e9f);
    // the draw distance's fog is full this far in, and starts at this share of it
    const float FullShare = 0.95f, FogRampShare = 0.5f, FarDetailShare = 0.5f;
    Vector3 lastToSun = Vector3.UnitY, lastSunColor = Vector3.One;

    static float FogCutoff(SceneLook rs)
    {
        if (!rs.Fog) return float.PositiveInfinity;
        const float Hidden = 5.3f; // -ln(0.005): the fog covers 99.5 %
        float d = rs.FogMode switch
        {
            FogMode.Linear => rs.FogEndDistance > rs.FogStartDistance ? rs.FogEndDistance : float.PositiveInfinity,
            FogMode.Exponential => rs.FogDensity > 0f ? Hidden / rs.FogDensity : float.PositiveInfinity,
            FogMode.ExponentialSquared => rs.FogDensity > 0f ? MathF.Sqrt(Hidden) / rs.FogDensity : float.PositiveInfinity,
            _ => float.PositiveInfinity,
        };
        return d > 1f ? d : float.PositiveInfinity; // a fog that thick is a look (under water), keep the near scene
    }

    void SetSceneUniforms()
    {
        var rs = world.Look;
        fogCutoff = FogCutoff(rs);
        // without fog a cut would show, so the draw distance needs the scene's fog
        drawLimit = !AsBefore && rs.Fog && rs.DrawDistance > 1f ? rs.DrawDistance : float.PositiveInfinity;
        if (float.IsFinite(drawLimit))
        {
            fogFar = new Vector2(drawLimit * FogRampShare, drawLimit * FullShare);
            fogCutoff = MathF.Min(fogCutoff, fogFar.Y);
            farDetail = drawLimit * FarDetailShare;
        }
        else { fogFar = new Vector2(1e9f, 2e9f); farDetail = float.PositiveInfinity; }
        Vector3 toSun; Vector3 sunColor;
        var light = world.FindFirst<Busline.Engine.Light>();
        if (light is not null)
        {
            toSun = -light.Transform.Forward;
            var c = light.Color * light.Intensity;
            sunColor = new Vector3(c.R, c.G, c.B);
        }
        else
        {
            toSun = -rs.SunDirection;
            sunColor = new Vector3(1f, 0.96f, 0.88f);
        }
        if (toSun.LengthSquared() < 1e-8f) toSun = Vector3.UnitY;
        toSun = Vector3.Normalize(toSun);
        lastToSun = toSun; lastSunColor = sunColor;
        lighting.Apply(rs);
        Recorder?.Scene(toSun, sunColor);
        if (Recorder is not null) Recorder.FogFar = fogFar;
        SetVec3(scene, locToSun, toSun);
        SetVec3(scene, locSunColor, sunColor);
        SetVec3(scene, locAmbient, Rgb(rs.AmbientLight));
        SetVec3(sky, locSkyToSun, toSun);
        SetVec3(sky, locSkySun, sunColor);
        SetVec3(sky, locSkyTop, Rgb(rs.SkyTop));
        SetVec3(sky, locSkyHorizon, Rgb(rs.SkyHorizon));
        SetFloat(sky, locSunDisc, rs.SunDisc ? 1f : 0f);
        SetFog(scene, sceneFog, rs);
        SetFog(sky, skyFog, rs);
        SetFog(particles.Shader, particleFog, rs);
        particles.SetLight(sunColor, Rgb(rs.AmbientLight));
    }

    void RenderShadows()
    {
        shadows.SetQuality(Shadows);
        // the near map follows the camera that fills the screen (the last drawn of the widest)
        Busline.Engine.Camera main = cameras[0];
        for (int i = 1; i < cameras.Count; i++)
            if (cameras[i].Viewport.Z * cameras[i].Viewport.W >= main.Viewport.Z * main.Viewport.W) main = cameras[i];
        var t = main.Transform;
        float sunBrightness = Vector3.Dot(lastSunColor, new Vector3(0.299f, 0.587f, 0.114f));
        shadows.Render(statics.All, statics.Builds, renderers, statics, gpu, lastToSun, sunBrightness, t.Position, t.Forward, ref material);
    }

    void SetFog(RShader s, FogLocs l, SceneLook rs)
    {
        var ff = fogFar;
        Raylib.SetShaderValue(s, l.Far, &ff, ShaderUniformDataType.Vec2);
        int mode = rs.Fog ? (int)rs.FogMode : 0;
        if (mode < 0 || mode > 3) mode = 0;
        Raylib.SetShaderValue(s, l.Mode, &mode, ShaderUniformDataType.Int);
        var c = new Vector4(rs.FogColor.R, rs.FogColor.G, rs.FogColor.B, rs.FogColor.A);
        Raylib.SetShaderValue(s, l.Color, &c, ShaderUniformDataType.Vec4);
        SetFloat(s, l.Density, rs.FogDensity);
        SetFloat(s, l.Start, rs.FogStartDistance);
        SetFloat(s, l.End, rs.FogEndDistance);
    }

    void DrawCamera(Busline.Engine.Camera cam, int screenW, int screenH)
    {
        var vp = cam.Viewport;
        float fx = Math.Clamp(vp.X, 0f, 1f), fy = Math.Clamp(vp.Y, 0f, 1f);
        float fw = Math.Clamp(vp.Z, 0f, 1f - fx), fh = Math.Clamp(vp.W, 0f, 1f - fy);
        int x = (int)MathF.Round(fx * screenW), y = (int)MathF.Round(fy * screenH);
        int w = (int)MathF.Round(fw * screenW), h = (int)MathF.Round(fh * screenH);
        if (w <= 0 || h <= 0) return;

        var t = cam.Transform;
        float near = Math.Max(cam.NearClip, 0.01f), far = Math.Max(MathF.Min(cam.FarClip, drawLimit), near + 0.1f);
        var view = ViewSetup.For(t.Position, t.Rotation, cam.FieldOfView, w / (float)h, near, far);

        // a shafts effect draws the picture into a texture first, then composes it onto the screen
        SunShafts? fx1 = null;
        effects.Clear();
        cam.Owner.GetComponents(effects);
        for (int i = effects.Count - 1; i >= 0; i--)
            if (effects[i].Enabled && shafts.CanDraw(effects[i])) { fx1 = effects[i]; break; }
        bool toTexture = fx1 is not null && shafts.Begin(screenW, screenH);
        if (toTexture && Recorder is not null) Recorder.UsedEffect = true;

        DrawView(cam, view, x, y, w, h, toTexture ? screenH : screenH, toTexture);

        if (toTexture)
        {
            shafts.End();
            shafts.Compose(fx1!, view, x, y, w, h, screenW, screenH);
        }
    }

    void DrawView(Busline.Engine.Camera cam, in ViewSetup view, int x, int y, int w, int h, int targetH, bool skyAlpha)
    {
        Rlgl.DrawRenderBatchActive();
        // clear this camera's rectangle only
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, targetH - y - h, w, h);
        var bg = cam.Background;
        Recorder?.BeginView(view, x, y, w, h, targetH, new RColor(B(bg.R), B(bg.G), B(bg.B), (byte)255), cam.ClearToSky, skyAlpha);
        Rlgl.ClearColor(B(bg.R), B(bg.G), B(bg.B), 255);
        Rlgl.ClearScreenBuffers();

        if (cam.ClearToSky && AsBefore) DrawSky(view, x, y, w, h, targetH, skyAlpha, depthTested: false);
        Rlgl.DisableScissorTest();

        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.Viewport(x, targetH - y - h, w, h);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        SetVec3(scene, locViewPos, view.Position);

        transparent.Clear(); transparentBatches.Clear();
        // near first, so the depth test saves the far pixels' work
        visibleBatches.Clear();
        var all = AsBefore ? statics.AsBefore(renderers) : statics.All;
        for (int i = 0; i < all.Count; i++) visibleBatches.Add(all[i]);
        SortNearToFar(visibleBatches, view.Position);
        var batches = visibleBatches;
        float cut2 = fogCutoff * fogCutoff, detail2 = farDetail * farDetail;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            // a whole cell goes near or far at once, so its near and far versions never both show
            float cell2 = Vector3.DistanceSquared(Vector3.Clamp(view.Position, b.CellMin, b.CellMax), view.Position);
            if (cell2 > cut2) continue;
            bool farCell = cell2 >= detail2;
            if (b.Far ? !farCell : (b.HasFar && farCell)) continue;
            if (!view.Visible(b.Min, b.Max)) continue;
            if (IsTransparent(b.Material)) { transparentBatches.Add(b); continue; }
            var mesh = Trimmed(b.Mesh, b.Trim, Matrix4x4.Identity, b.Min, b.Max, view.Position);
            if (mesh.TriangleCount > 0) DrawWith(b.Material, mesh, Matrix4x4.Identity);
        }
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is null || r.Material is null || statics.Contains(r)) continue;
            if (IsTransparent(r.Material)) { transparent.Add(r); continue; }
            DrawRenderer(r, view);
        }
        if (cam.ClearToSky && !AsBefore) DrawSky(view, x, y, w, h, targetH, skyAlpha, depthTested: true);
        if (transparent.Count > 0 || transparentBatches.Count > 0)
        {
            Recorder?.State(DrawLog.Kind.TransparentBegin);
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            SetFloat(scene, locTwoSided, 1f);
            // into a shafts texture, see-through surfaces keep the alpha below them: light still comes through water
            if (skyAlpha)
            {
                Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlZero, GlOne, GlFuncAdd, GlFuncAdd);
                Rlgl.SetBlendMode(BlendMode.CustomSeparate);
            }
            for (int i = 0; i < transparentBatches.Count; i++)
            {
                var tb = transparentBatches[i];
                var mesh = Trimmed(tb.Mesh, tb.Trim, Matrix4x4.Identity, tb.Min, tb.Max, view.Position);
                if (mesh.TriangleCount > 0) DrawWith(tb.Material, mesh, Matrix4x4.Identity);
            }
            SortFarToNear(transparent, view.Position);
            for (int i = 0; i < transparent.Count; i++) DrawRenderer(transparent[i], view);
            Rlgl.DrawRenderBatchActive();
            if (skyAlpha) Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            SetFloat(scene, locTwoSided, 0f);
            Recorder?.State(DrawLog.Kind.TransparentEnd);
        }
        particles.Draw(view, skyAlpha);
        Recorder?.EndView();

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack); // raylib's 2D drawing expects its own default
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    // the sky is one quad at the far plane; after the opaque scenery the depth test skips every covered pixel
    void DrawSky(in ViewSetup view, int x, int y, int w, int h, int targetH, bool skyAlpha, bool depthTested)
    {
        Rlgl.DrawRenderBatchActive();
        var rect = new Vector4(x, targetH - y - h, w, h);
        Raylib.SetShaderValue(sky, locViewRect, &rect, ShaderUniformDataType.Vec4);
        SetVec3(sky, locCamRight, view.Right);
        SetVec3(sky, locCamUp, view.Up);
        SetVec3(sky, locCamForward, view.Forward);
        var th = new Vector2(view.TanHalfX, view.TanHalfY);
        Raylib.SetShaderValue(sky, locTanHalf, &th, ShaderUniformDataType.Vec2);
        SetFloat(sky, locFar, view.Far);
        SetFloat(sky, locOutAlpha, skyAlpha ? 0f : 1f);
        Recorder?.State(DrawLog.Kind.Sky);
        SkyQuad(sky, depthTested);
    }

    /// <summary>The sky shader over the whole viewport at the far plane; with the depth test only where nothing was drawn.</summary>
    internal static void SkyQuad(RShader sky, bool depthTested)
    {
        // the sky writes alpha 0 into a shafts texture so the shafts know the sky; no blending for that
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        if (depthTested) { Rlgl.EnableDepthTest(); Rlgl.DisableDepthMask(); }
        else Rlgl.DisableDepthTest();
        Raylib.BeginShaderMode(sky);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex2f(-1f, -1f); Rlgl.Vertex2f(1f, -1f); Rlgl.Vertex2f(1f, 1f);
        Rlgl.Vertex2f(-1f, -1f); Rlgl.Vertex2f(1f, 1f); Rlgl.Vertex2f(-1f, 1f);
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        if (depthTested) Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        statics.Clear();
        gpu.Dispose();
        shafts.Dispose();
        shadows.Dispose();
        particles.Dispose();
        material.Shader = new RShader(); // the default material must not free our shader twice
        Raylib.UnloadShader(lit.Shader);
        Raylib.UnloadShader(plain.Shader);
        Raylib.UnloadShader(sky);
    }
}
