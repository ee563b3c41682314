using System.Numerics;
using Busline.Engine;
using RShader = Raylib_cs.Shader;

namespace Busline.Desktop.Rendering;

/// <summary>The sky-and-ground half of the scene light: more of the ambient from above (tinted like the sky),
/// less from below (the ground's warm bounce), so the faces of a box differ even in shadow.</summary>
internal readonly unsafe struct SceneLighting
{
    readonly RShader shader;
    readonly int locSky, locGround;

    public SceneLighting(RShader sceneShader)
    {
        shader = sceneShader;
        locSky = Raylib_cs.Raylib.GetShaderLocation(sceneShader, "hemiSky");
        locGround = Raylib_cs.Raylib.GetShaderLocation(sceneShader, "hemiGround");
    }

    /// <summary>The amounts added to the plain ambient on faces that look straight up and straight down.</summary>
    public static (Vector3 Sky, Vector3 Ground) Hemisphere(SceneLook rs)
    {
        var a = new Vector3(rs.AmbientLight.R, rs.AmbientLight.G, rs.AmbientLight.B);
        var top = new Vector3(rs.SkyTop.R, rs.SkyTop.G, rs.SkyTop.B);
        float lum = Vector3.Dot(top, new Vector3(0.299f, 0.587f, 0.114f));
        var tint = lum > 1e-3f ? Vector3.Lerp(Vector3.One, top / lum, 0.15f) : Vector3.One;
        var sky = a * tint * 1.25f - a;
        var ground = a * new Vector3(0.72f, 0.66f, 0.56f) - a;
        return (sky, ground);
    }

    /// <summary>Sends this frame's hemisphere colours to the scene shader.</summary>
    public void Apply(SceneLook rs)
    {
        var (sky, ground) = Hemisphere(rs);
        Raylib_cs.Raylib.SetShaderValue(shader, locSky, &sky, Raylib_cs.ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(shader, locGround, &ground, Raylib_cs.ShaderUniformDataType.Vec3);
    }
}
