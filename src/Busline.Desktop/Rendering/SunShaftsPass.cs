using System.Numerics;
using Busline.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RShader = Raylib_cs.Shader;

namespace Busline.Desktop.Rendering;

/// <summary>The light-shaft screen effect: the camera's picture goes to a texture, the sky and bright parts near the sun
/// are blurred radially from the sun's screen point at a quarter size, and the result is laid over the picture.</summary>
/// <remarks>Render textures come out upside down: every copy uses a source rectangle of negative height,
/// so all passes see texture coordinates with v up, and the sun's v is 1 - y/height.</remarks>
internal sealed unsafe class SunShaftsPass : IDisposable
{
    public const string ComposeName = "Hidden/SunShaftsComposite";
    public const string ClearName = "Hidden/SimpleClear";

    readonly World world;
    readonly HashSet<SunShafts> warned = new();
    RShader mask, blur, compose;
    RenderTexture2D sceneRt, maskRt, blurRt;
    int rtW, rtH;
    bool ok;
    int locMaskSun, locMaskThreshold, locMaskRadius, locMaskAspect, locBlurSun, locBlurReach, locShafts, locShaftColor, locBlend, locUvScale;

    public SunShaftsPass(World world) { this.world = world; }

    // the shaders are made when a view first has light shafts (only under water): most starts never need them
    bool loaded;

    void Load()
    {
        loaded = true;
        mask = Raylib.LoadShaderFromMemory(null, ShaderSources.ShaftMaskFs);
        blur = Raylib.LoadShaderFromMemory(null, ShaderSources.ShaftBlurFs);
        compose = Raylib.LoadShaderFromMemory(null, ShaderSources.ShaftComposeFs);
        ok = Raylib.IsShaderValid(mask) && Raylib.IsShaderValid(blur) && Raylib.IsShaderValid(compose);
        if (!ok) { world.Log.Warning("light shafts are off: their shaders did not compile"); return; }
        locMaskSun = Raylib.GetShaderLocation(mask, "sunPos");
        locMaskThreshold = Raylib.GetShaderLocation(mask, "threshold");
        locMaskRadius = Raylib.GetShaderLocation(mask, "maxRadius");
        locMaskAspect = Raylib.GetShaderLocation(mask, "aspect");
        locBlurSun = Raylib.GetShaderLocation(blur, "sunPos");
        locBlurReach = Raylib.GetShaderLocation(blur, "reach");
        locShafts = Raylib.GetShaderLocation(compose, "shafts");
        locShaftColor = Raylib.GetShaderLocation(compose, "shaftColor");
        locBlend = Raylib.GetShaderLocation(compose, "blendMode");
        locUvScale = Raylib.GetShaderLocation(compose, "shaftsUvScale");
    }

    /// <summary>Off when the graphics settings turn the shafts off.</summary>
    public bool Allowed { get; set; } = true;

    /// <summary>Renders textures made so far (tests watch for leaks on resize).</summary>
    public int TextureSize => rtW * rtH;

    /// <summary>True when the effect has a sun and its shaders are ones this pass knows (no shader set means the built-in ones).</summary>
    public bool CanDraw(SunShafts fx)
    {
        if (!Allowed || !fx.SunTransform.IsLive() || fx.Intensity <= 0f) return false;
        if (!loaded) Load();
        if (!ok) return false;
        bool composeOk = fx.ComposeShader is null || fx.ComposeShader.Name == ComposeName;
        bool clearOk = fx.ClearShader is null || fx.ClearShader.Name == ClearName;
        if (composeOk && clearOk) return true;
        if (warned.Add(fx))
            world.Log.Warning($"light shafts on {fx.Owner.Name} are off: shaders \"{fx.ComposeShader?.Name}\" and \"{fx.ClearShader?.Name}\" cannot draw them (expected \"{ComposeName}\" and \"{ClearName}\")");
        return false;
    }

    /// <summary>Sends the camera's drawing into the picture texture; false when that is not possible.</summary>
    public bool Begin(int w, int h)
    {
        if (!ok || w <= 0 || h <= 0) return false;
        if (w != rtW || h != rtH) Resize(w, h);
        Raylib.BeginTextureMode(sceneRt);
        return true;
    }

    /// <summary>Back to the screen (or to the scaled scene target).</summary>
    public void End() => Back();

    /// <summary>Where drawing returns after the shafts' own textures: the scaled scene target, or null for the screen.</summary>
    public RenderTexture2D? Outer { get; set; }

    void Back()
    {
        Raylib.EndTextureMode();
        if (Outer is RenderTexture2D o) Raylib.BeginTextureMode(o);
    }

    void Resize(int w, int h)
    {
        FreeTextures();
        rtW = w; rtH = h;
        sceneRt = Raylib.LoadRenderTexture(w, h);
        int qw = Math.Max(1, w / 4), qh = Math.Max(1, h / 4);
        maskRt = Raylib.LoadRenderTexture(qw, qh);
        blurRt = Raylib.LoadRenderTexture(qw, qh);
        Raylib.SetTextureFilter(sceneRt.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(maskRt.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(blurRt.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(maskRt.Texture, TextureWrap.Clamp);
        Raylib.SetTextureWrap(blurRt.Texture, TextureWrap.Clamp);
    }

    /// <summary>Lays the picture with its shafts over the camera's rectangle of the screen.</summary>
    public void Compose(SunShafts fx, in ViewSetup view, int x, int y, int w, int h, int screenW, int screenH)
    {
        // where the sun stands on the whole texture, v up
        bool inFront = view.ToViewport(fx.SunTransform!.Position, w, h, out var px);
        var sun = new Vector2((x + px.X) / screenW, 1f - (y + px.Y) / screenH);
        float aspect = screenW / (float)screenH;
        var th = new Vector3(fx.Threshold.R, fx.Threshold.G, fx.Threshold.B);
        float radius = inFront ? fx.MaxRadius : 0f;
        float reach = Math.Clamp(fx.BlurRadius * 0.3f, 0.05f, 1f);

        var full = new Rectangle(0, 0, rtW, -rtH);
        int qw = maskRt.Texture.Width, qh = maskRt.Texture.Height;
        Raylib.BeginTextureMode(maskRt);
        Raylib.ClearBackground(RColor.Black);
        Raylib.SetShaderValue(mask, locMaskSun, &sun, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(mask, locMaskThreshold, &th, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(mask, locMaskRadius, &radius, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(mask, locMaskAspect, &aspect, ShaderUniformDataType.Float);
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(mask);
        Raylib.DrawTexturePro(sceneRt.Texture, full, new Rectangle(0, 0, qw, qh), Vector2.Zero, 0f, RColor.White);
        Raylib.EndShaderMode();
        Back();

        Raylib.BeginTextureMode(blurRt);
        Raylib.SetShaderValue(blur, locBlurSun, &sun, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(blur, locBlurReach, &reach, ShaderUniformDataType.Float);
        Raylib.BeginShaderMode(blur);
        Raylib.DrawTexturePro(maskRt.Texture, new Rectangle(0, 0, qw, -qh), new Rectangle(0, 0, qw, qh), Vector2.Zero, 0f, RColor.White);
        Raylib.EndShaderMode();
        Back();

        var c = fx.SunColor * fx.Intensity;
        var col = new Vector3(c.R, c.G, c.B);
        int mode = fx.BlendMode == ShaftsBlendMode.Add ? 1 : 0;
        var one = Vector2.One;
        Raylib.SetShaderValue(compose, locShaftColor, &col, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(compose, locBlend, &mode, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(compose, locUvScale, &one, ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(compose);
        Raylib.SetShaderValueTexture(compose, locShafts, blurRt.Texture);
        Raylib.DrawTexturePro(sceneRt.Texture, new Rectangle(x, rtH - y - h, w, -h), new Rectangle(x, y, w, h), Vector2.Zero, 0f, RColor.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    void FreeTextures()
    {
        if (rtW == 0) return;
        Raylib.UnloadRenderTexture(sceneRt);
        Raylib.UnloadRenderTexture(maskRt);
        Raylib.UnloadRenderTexture(blurRt);
        rtW = rtH = 0;
    }

    public void Dispose()
    {
        FreeTextures();
        if (!ok) return;
        Raylib.UnloadShader(mask);
        Raylib.UnloadShader(blur);
        Raylib.UnloadShader(compose);
    }
}
