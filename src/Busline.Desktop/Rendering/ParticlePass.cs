using System.Numerics;
using Busline.Engine;
using Raylib_cs;
using RShader = Raylib_cs.Shader;

namespace Busline.Desktop.Rendering;

/// <summary>Draws the scene's particles after the see-through surfaces: dust as soft camera-facing puffs lit by the sun,
/// sparks as short bright streaks along their flight; one batch per look, fogged like the scene.</summary>
internal sealed unsafe class ParticlePass : IDisposable
{
    const int GlZero = 0, GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    readonly World world;
    readonly List<ParticleSystem> systems = new();
    readonly RShader shader;
    readonly Texture2D puff;
    readonly int locViewPos, locLight, locAdded;
    Vector3 dustLight = Vector3.One;

    /// <summary>The particle shader (the renderer sends it the scene's fog).</summary>
    public RShader Shader => shader;
    /// <summary>Particles drawn in the last frame.</summary>
    public int Drawn { get; private set; }
    /// <summary>Batches sent in the last frame.</summary>
    public int Batches { get; private set; }

    public ParticlePass(World world)
    {
        this.world = world;
        shader = Raylib.LoadShaderFromMemory(Vs, Fs);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the particle shader did not compile (see the log above)");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locLight = Raylib.GetShaderLocation(shader, "light");
        locAdded = Raylib.GetShaderLocation(shader, "added");
        puff = SoftDot(32);
        Warm();
    }

    // the whole drawing path once, with nothing to see: a JIT build makes its native-call stubs at a first call, which
    // would otherwise allocate in the frame of a drive's first dust puff or spark
    void Warm()
    {
        systems.Clear();
        DrawAll(default, false);
        DrawAll(default, true);
        Rlgl.SetTexture(puff.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(0, 0, 0, 0);
        Puff(Vector3.Zero, 0f, default);
        Streak(new Particle { Velocity = Vector3.UnitX }, new ViewSetup { Position = Vector3.UnitY });
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    // a round dot whose opacity falls smoothly to nothing at the rim
    static Texture2D SoftDot(int size)
    {
        var px = new byte[size * size * 4];
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x - c) / c, dy = (y - c) / c;
                float r2 = dx * dx + dy * dy;
                float a = r2 >= 1f ? 0f : MathF.Pow(1f - r2, 1.5f);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(int)MathF.Round(a * 255f);
            }
        var tex = MipChain.Upload(px, size, size);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>This frame's light on the dust: the scene's ambient and a share of the sun (dust is a cloud, lit all round).</summary>
    public void SetLight(Vector3 sunColor, Vector3 ambient)
    {
        var l = ambient + sunColor * 0.55f;
        dustLight = Vector3.Min(l, new Vector3(1.05f));
    }

    /// <summary>Sizes the list of systems for a new scene (shown or not, with room for bursts made later), so that
    /// drawing never grows it when more of them come into play.</summary>
    public void Reserve()
    {
        systems.Clear();
        world.FindAll(systems, includeInactive: true);
        systems.EnsureCapacity(systems.Count * 2 + 16);
        systems.Clear();
    }

    /// <summary>True when any particle is alive (nothing to do otherwise).</summary>
    public bool Any()
    {
        systems.Clear();
        world.FindAll(systems);
        for (int i = 0; i < systems.Count; i++) if (systems[i].Count > 0) return true;
        return false;
    }

    /// <summary>Draws every live particle of the world in the current 3D view; skyAlpha keeps the target's alpha (light shafts read it).</summary>
    public void Draw(in ViewSetup view, bool skyAlpha)
    {
        Drawn = 0; Batches = 0;
        if (!Any()) return;
        DrawAll(view, skyAlpha);
    }

    void DrawAll(in ViewSetup view, bool skyAlpha)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(shader);
        var eye = view.Position;
        Raylib.SetShaderValue(shader, locViewPos, &eye, ShaderUniformDataType.Vec3);

        // dust: blended over the scene
        Blend(GlSrcAlpha, GlOneMinusSrcAlpha, skyAlpha);
        var l = dustLight;
        Raylib.SetShaderValue(shader, locLight, &l, ShaderUniformDataType.Vec3);
        float added = 0f;
        Raylib.SetShaderValue(shader, locAdded, &added, ShaderUniformDataType.Float);
        Batch(ParticleLook.Dust, view);

        // sparks: light added, unlit
        Blend(GlSrcAlpha, GlOne, skyAlpha);
        l = Vector3.One;
        Raylib.SetShaderValue(shader, locLight, &l, ShaderUniformDataType.Vec3);
        added = 1f;
        Raylib.SetShaderValue(shader, locAdded, &added, ShaderUniformDataType.Float);
        Batch(ParticleLook.Spark, view);

        Raylib.EndShaderMode();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    static void Blend(int src, int dst, bool keepAlpha)
    {
        // into a shafts texture the alpha below stays (the shafts tell the sky by it)
        Rlgl.SetBlendFactorsSeparate(src, dst, keepAlpha ? GlZero : GlOne, keepAlpha ? GlOne : GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    void Batch(ParticleLook look, in ViewSetup view)
    {
        int before = Drawn;
        Rlgl.SetTexture(puff.Id);
        Rlgl.Begin(DrawMode.Quads);
        float cut2 = view.Far * view.Far;
        for (int s = 0; s < systems.Count; s++)
        {
            var live = systems[s].Particles;
            for (int i = 0; i < live.Length; i++)
            {
                ref readonly var p = ref live[i];
                if (p.Look != look) continue;
                if (Vector3.DistanceSquared(p.Position, view.Position) > cut2) continue;
                float alpha = p.Opacity;
                if (alpha <= 0.004f) continue;
                var c = p.Color;
                Rlgl.Color4ub(B(c.R), B(c.G), B(c.B), B(alpha));
                if (look == ParticleLook.Spark) Streak(p, view);
                else Puff(p.Position, p.Size * 0.5f, view);
                Drawn++;
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        if (Drawn > before) Batches++;
    }

    static void Puff(Vector3 at, float half, in ViewSetup view)
    {
        var r = view.Right * half; var u = view.Up * half;
        Corner(at - r - u, 0f, 1f);
        Corner(at + r - u, 1f, 1f);
        Corner(at + r + u, 1f, 0f);
        Corner(at - r + u, 0f, 0f);
    }

    // a short streak behind the spark along its flight, as wide as the spark
    static void Streak(in Particle p, in ViewSetup view)
    {
        float half = MathF.Max(0.02f, p.Size * 0.5f);
        var v = p.Velocity;
        float speed = v.Length();
        var toEye = view.Position - p.Position;
        var across = Vector3.Cross(v, toEye);
        float al = across.Length();
        if (speed < 0.5f || al < 1e-5f) { Puff(p.Position, half, view); return; }
        var w = across / al * half;
        var tail = p.Position - v * (MathF.Min(0.9f, speed * 0.06f) / speed);
        Corner(tail - w, 0f, 1f);
        Corner(p.Position - w, 0f, 0.5f);
        Corner(p.Position + w, 1f, 0.5f);
        Corner(tail + w, 1f, 1f);
    }

    static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        Raylib.UnloadTexture(puff);
        Raylib.UnloadShader(shader);
    }

    // positions are in world space (the batch's model is the identity), so the fog distance comes straight from them
    const string Vs = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragPosition;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragPosition = vertexPosition;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    // added light fades out in fog instead of turning the fog's colour
    static readonly string Fs = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragPosition;
uniform sampler2D texture0;
uniform vec3 viewPos;
uniform vec3 light;
uniform float added;
out vec4 finalColor;
" + ShaderSources.FogFunction + @"
void main()
{
    vec4 base = texture(texture0, fragTexCoord) * fragColor;
    float fog = fogAmount(length(fragPosition - viewPos));
    vec3 rgb = base.rgb * light;
    if (added > 0.5) finalColor = vec4(rgb, base.a * (1.0 - fog));
    else finalColor = vec4(mix(rgb, fogColor.rgb, fog), base.a);
}
";
}
