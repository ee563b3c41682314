using System.Numerics;
using Raylib_cs;
using RShader = Raylib_cs.Shader;

namespace Busline.Desktop.Rendering;

/// <summary>Edge smoothing after the 3D view: the finished picture, drawn into a texture, is laid onto the screen
/// through a shader that blends luminance edges along their direction (the UI, drawn after, stays sharp).</summary>
/// <remarks>Multisampling would not reach the pictures that go through a texture anyway (light shafts, a lower
/// 3D resolution), so one pass over the texture serves every case.</remarks>
internal sealed unsafe class FxaaPass : IDisposable
{
    readonly RShader shader;
    readonly int locTexel;

    public FxaaPass()
    {
        shader = Raylib.LoadShaderFromMemory(null, ShaderSources.FxaaFs);
        Ready = Raylib.IsShaderValid(shader);
        locTexel = Ready ? Raylib.GetShaderLocation(shader, "texel") : -1;
    }

    /// <summary>False when the shader did not compile (the picture is then copied as it is).</summary>
    public bool Ready { get; }

    /// <summary>Draws a render texture of the given size stretched over a screen rectangle, smoothed.</summary>
    public void Draw(Texture2D picture, int w, int h, int screenW, int screenH)
    {
        var texel = new Vector2(1f / Math.Max(1, w), 1f / Math.Max(1, h));
        Raylib.SetShaderValue(shader, locTexel, &texel, ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(shader);
        Raylib.DrawTexturePro(picture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, screenW, screenH), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (Ready) Raylib.UnloadShader(shader);
    }
}
