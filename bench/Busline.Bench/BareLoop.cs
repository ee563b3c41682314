/*
 * Replays a recorded DrawLog through raylib with as little work of its own as possible. The
 * constructor compiles the scene and sky shaders and looks up every uniform location once, so it
 * needs an open raylib window. Frame wraps Draw in a full screen frame; Draw sends the uniforms
 * that hold for the whole frame, then hands each recorded view to DrawView, which clears its
 * rectangle and walks its slice of the shared item list in recorded order. The last-value fields
 * carry over between items, views and frames, so a uniform is sent only when it changes.
 */
using System.Numerics;
using Busline.Desktop.Rendering;
using Busline.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RShader = Raylib_cs.Shader;

namespace Busline.Bench;

/// <summary>The yardstick for drawing: a plain raylib loop that sends the GPU what the scene renderer sent in a frame
/// (the same uploaded meshes, shaders, uniforms, camera and state changes) without walking the world, culling or sorting.</summary>
/// <remarks>It replays a <see cref="DrawLog"/>; the uniforms that come from the world's render settings are set
/// each frame from those settings, as a hand-written loop would.</remarks>
sealed unsafe class BareLoop : IDisposable
{
    const int CullFront = 0, CullBack = 1;
    readonly RShader scene, sky;
    RMaterial material;
    readonly int locViewPos, locToSun, locSunColor, locAmbient, locUnlit, locEmission, locUvOffset, locUvScale, locTwoSided;
    readonly int locViewRect, locCamRight, locCamUp, locCamForward, locTanHalf, locSkyTop, locSkyHorizon, locSkyToSun, locSkySun, locSunDisc, locFar, locOutAlpha;
    readonly int[] sceneFog, skyFog;
    /// <summary>
    /// NaN compares unequal to everything, itself included, so the first draw uploads all four
    /// values. After that these mirror what the scene shader holds; setting those uniforms
    /// elsewhere without updating the fields would leave later draws with stale values.
    /// </summary>
    Vector2 lastOffset = new(float.NaN), lastScale = new(float.NaN);
    float lastUnlit = float.NaN;
    Vector3 lastEmission = new(float.NaN);

    public BareLoop()
    {
        scene = Raylib.LoadShaderFromMemory(ShaderSources.SceneVs, ShaderSources.SceneFs);
        sky = Raylib.LoadShaderFromMemory(ShaderSources.SkyVs, ShaderSources.SkyFs);
        if (!Raylib.IsShaderValid(scene) || !Raylib.IsShaderValid(sky)) throw new InvalidOperationException("the scene shaders did not compile");
        locViewPos = Loc(scene, "viewPos"); locToSun = Loc(scene, "toSun"); locSunColor = Loc(scene, "sunColor");
        locAmbient = Loc(scene, "ambient"); locUnlit = Loc(scene, "unlit"); locEmission = Loc(scene, "emission");
        locUvOffset = Loc(scene, "uvOffset"); locUvScale = Loc(scene, "uvScale"); locTwoSided = Loc(scene, "twoSided");
        locViewRect = Loc(sky, "viewRect"); locCamRight = Loc(sky, "camRight"); locCamUp = Loc(sky, "camUp");
        locCamForward = Loc(sky, "camForward"); locTanHalf = Loc(sky, "tanHalf"); locSkyTop = Loc(sky, "skyTop");
        locSkyHorizon = Loc(sky, "skyHorizon"); locSkyToSun = Loc(sky, "toSun"); locSkySun = Loc(sky, "sunColor");
        locSunDisc = Loc(sky, "sunDisc"); locFar = Loc(sky, "farDistance"); locOutAlpha = Loc(sky, "outAlpha");
        sceneFog = FogLocs(scene);
        skyFog = FogLocs(sky);
        // The default material supplies the map array whose albedo slot DrawView overwrites before
        // each mesh; only its shader is replaced here.
        material = Raylib.LoadMaterialDefault();
        material.Shader = scene;
        lighting = new SceneLighting(scene);
    }

    static int Loc(RShader s, string name) => Raylib.GetShaderLocation(s, name);
    /// <summary>
    /// SetFog addresses this array by position (0 mode, 1 colour, 2 density, 3 start, 4 end, 5
    /// far), so the order here and the indices there must change together.
    /// </summary>
    static int[] FogLocs(RShader s) => new[] { Loc(s, "fogMode"), Loc(s, "fogColor"), Loc(s, "fogDensity"), Loc(s, "fogStart"), Loc(s, "fogEnd"), Loc(s, "fogFar") };

    /// <summary>One whole frame on the screen: the recorded views and draws, then the buffer swap.</summary>
    public void Frame(DrawLog log, SceneLook rs)
    {
        Raylib.BeginDrawing();
        // Covers whatever part of the window no recorded view clears for itself.
        Raylib.ClearBackground(RColor.Black);
        Draw(log, rs);
        Raylib.EndDrawing();
    }

    /// <summary>The recorded views and draws into the current target.</summary>
    readonly SceneLighting lighting;

    /// <summary>
    /// Begins and ends no frame, so a caller can use it alone with its own target bound. Sun and
    /// fog distance come from the log but colours and fog settings from rs, so both should describe
    /// the same scene.
    /// </summary>
    public void Draw(DrawLog log, SceneLook rs)
    {
        // Uniform values stay in a shader until they are set again, so sending these once serves
        // all the views below.
        SetVec3(scene, locToSun, log.ToSun);
        SetVec3(scene, locSunColor, log.SunColor);
        SetVec3(scene, locAmbient, Rgb(rs.AmbientLight));
        lighting.Apply(rs); // the sky-and-ground ambient, as the game's renderer sends it
        SetVec3(sky, locSkyToSun, log.ToSun);
        SetVec3(sky, locSkySun, log.SunColor);
        SetVec3(sky, locSkyTop, Rgb(rs.SkyTop));
        SetVec3(sky, locSkyHorizon, Rgb(rs.SkyHorizon));
        SetFloat(sky, locSunDisc, rs.SunDisc ? 1f : 0f);
        SetFog(scene, sceneFog, rs, log.FogFar);
        SetFog(sky, skyFog, rs, log.FogFar);
        var items = log.Items;
        foreach (var v in log.Views) DrawView(v, items);
    }

    void DrawView(in DrawLog.View v, List<DrawLog.Item> items)
    {
        var view = v.Setup;
        int x = v.X, y = v.Y, w = v.W, h = v.H, targetH = v.TargetH;
        // rlgl queues vertices, so whatever is pending must be drawn before the scissor and
        // matrices change, or it would be drawn with this view's state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        // The recorded Y counts down from the top, while OpenGL counts up from the bottom. With
        // targetH 720, y 0 and h 360 the result is 360: the upper half of the target.
        Rlgl.Scissor(x, targetH - y - h, w, h);
        Rlgl.ClearColor(v.Clear.R, v.Clear.G, v.Clear.B, 255);
        // The scissor rectangle confines the clear to this view, so views drawn earlier beside it
        // keep their picture.
        Rlgl.ClearScreenBuffers();
        // the renderer notes where it drew the sky: after the opaque scenery, or (as before) first
        bool skyLater = false;
        // A view owns the items from FirstItem up to, but not including, FirstItem + ItemCount: 10
        // and 3 give items 10, 11 and 12. One Sky item among them suppresses the early sky, which
        // would otherwise be drawn twice.
        for (int i = v.FirstItem; i < v.FirstItem + v.ItemCount; i++) skyLater |= items[i].Kind == DrawLog.Kind.Sky;
        if (v.Sky && !skyLater) DrawSky(v, depthTested: false);
        Rlgl.DisableScissorTest();

        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.Viewport(x, targetH - y - h, w, h);
        // DrawMesh reads the current rlgl matrices to build its transform, so both must be in
        // place before the item loop. They are transposed on the way in, whereas each item's
        // Transform is passed on as recorded.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Every view starts out culling front faces whatever the previous one ended with; from
        // here only CullFront and CullBack items change the side.
        Rlgl.SetCullFace(CullFront);
        SetVec3(scene, locViewPos, view.Position);

        for (int i = v.FirstItem; i < v.FirstItem + v.ItemCount; i++)
        {
            var it = items[i];
            switch (it.Kind)
            {
                case DrawLog.Kind.Draw:
                    material.Maps[(int)MaterialMapIndex.Albedo].Color = it.Albedo;
                    material.Maps[(int)MaterialMapIndex.Albedo].Texture = it.Texture;
                    // Copied to a local because SetShaderValue takes an address; raylib reads the
                    // value during the call.
                    var off = it.UvOffset;
                    if (off != lastOffset) { lastOffset = off; Raylib.SetShaderValue(scene, locUvOffset, &off, ShaderUniformDataType.Vec2); }
                    var sc = it.UvScale;
                    if (sc != lastScale) { lastScale = sc; Raylib.SetShaderValue(scene, locUvScale, &sc, ShaderUniformDataType.Vec2); }
                    if (it.Unlit != lastUnlit) { lastUnlit = it.Unlit; SetFloat(scene, locUnlit, it.Unlit); }
                    if (it.Emission != lastEmission) { lastEmission = it.Emission; SetVec3(scene, locEmission, it.Emission); }
                    Raylib.DrawMesh(it.Mesh, material, it.Transform);
                    break;
                case DrawLog.Kind.Sky: DrawSky(v, depthTested: true); break;
                case DrawLog.Kind.CullFront: Rlgl.SetCullFace(CullFront); break;
                case DrawLog.Kind.CullBack: Rlgl.SetCullFace(CullBack); break;
                case DrawLog.Kind.TransparentBegin:
                    // With depth writes off, a transparent surface does not hide another drawn
                    // after it, while the depth test still keeps it behind opaque scenery. Culling
                    // goes off so both sides show, and twoSided tells the shader so.
                    Rlgl.DisableDepthMask();
                    Rlgl.DisableBackfaceCulling();
                    SetFloat(scene, locTwoSided, 1f);
                    break;
                case DrawLog.Kind.TransparentEnd:
                    // Anything still queued belongs to the transparent part and has to go out
                    // before depth writes and culling return.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableDepthMask();
                    Rlgl.EnableBackfaceCulling();
                    SetFloat(scene, locTwoSided, 0f);
                    break;
            }
        }

        // Flushes first, then puts back the state and matrices that drawing outside this view
        // relies on; the viewport returns to the full render size.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>
    /// Called either before the items without a depth test, or from a Sky item with one, so the sky
    /// fills only what nearer scenery left open.
    /// </summary>
    void DrawSky(in DrawLog.View v, bool depthTested)
    {
        var view = v.Setup;
        Rlgl.DrawRenderBatchActive();
        var rect = new Vector4(v.X, v.TargetH - v.Y - v.H, v.W, v.H);
        Raylib.SetShaderValue(sky, locViewRect, &rect, ShaderUniformDataType.Vec4);
        SetVec3(sky, locCamRight, view.Right);
        SetVec3(sky, locCamUp, view.Up);
        SetVec3(sky, locCamForward, view.Forward);
        var th = new Vector2(view.TanHalfX, view.TanHalfY);
        Raylib.SetShaderValue(sky, locTanHalf, &th, ShaderUniformDataType.Vec2);
        SetFloat(sky, locFar, view.Far);
        SetFloat(sky, locOutAlpha, v.SkyAlpha ? 0f : 1f);
        SceneRenderer.SkyQuad(sky, depthTested);
    }

    static void SetFog(RShader s, int[] l, SceneLook rs, Vector2 far)
    {
        Raylib.SetShaderValue(s, l[5], &far, ShaderUniformDataType.Vec2);
        // Fog switched off and any mode outside 0 to 3 both become 0, so a mode of 4 reaches the
        // shader as 0.
        int mode = rs.Fog ? (int)rs.FogMode : 0;
        if (mode < 0 || mode > 3) mode = 0;
        Raylib.SetShaderValue(s, l[0], &mode, ShaderUniformDataType.Int);
        var c = new Vector4(rs.FogColor.R, rs.FogColor.G, rs.FogColor.B, rs.FogColor.A);
        Raylib.SetShaderValue(s, l[1], &c, ShaderUniformDataType.Vec4);
        SetFloat(s, l[2], rs.FogDensity);
        SetFloat(s, l[3], rs.FogStartDistance);
        SetFloat(s, l[4], rs.FogEndDistance);
    }

    static Vector3 Rgb(Busline.Engine.Color c) => new(c.R, c.G, c.B);
    static void SetVec3(RShader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec3);
    static void SetFloat(RShader s, int loc, float v) => Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Float);

    /// <summary>
    /// Must run while the window is still open, since unloading a shader needs its graphics
    /// context. The meshes and textures named in the log are only borrowed and are not freed here.
    /// </summary>
    public void Dispose()
    {
        material.Shader = new RShader(); // the default material must not free the shader twice
        Raylib.UnloadShader(scene);
        Raylib.UnloadShader(sky);
    }
}
