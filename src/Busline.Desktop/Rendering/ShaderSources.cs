namespace Busline.Desktop.Rendering;

/// <summary>GLSL of the scene, sky and light-shaft passes.</summary>
internal static class ShaderSources
{
    // fog modes as the engine numbers them: 0 off, 1 linear, 2 exp, 3 exp²
    const string FogFunction = @"
uniform int fogMode;
uniform vec4 fogColor;
uniform float fogDensity;
uniform float fogStart;
uniform float fogEnd;
uniform vec2 fogFar;        // the draw distance's own fog: none at x, full at y
float fogAmount(float d)
{
    float far = smoothstep(fogFar.x, fogFar.y, d);
    if (fogMode == 1) return max(far, clamp((d - fogStart) / max(fogEnd - fogStart, 0.0001), 0.0, 1.0));
    if (fogMode == 2) return max(far, 1.0 - exp(-fogDensity * d));
    if (fogMode == 3) { float k = fogDensity * d; return max(far, 1.0 - exp(-k * k)); }
    return 0.0;
}
";

    // light per vertex: the scenery is flat-shaded low-poly, so this looks the same and leaves
    // software GL less to do per pixel; fog stays per pixel, big ground quads need it
    public const string SceneVs = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec2 uvOffset;
uniform vec2 uvScale;
uniform vec3 viewPos;
uniform vec3 toSun;
uniform vec3 sunColor;
uniform vec3 ambient;
uniform float unlit;
uniform float twoSided;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragLight;
out vec3 fragPosition;
void main()
{
    vec3 worldPos = vec3(matModel * vec4(vertexPosition, 1.0));
    vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    float lambert = dot(n, toSun);
    // a two-sided surface (water) seen from behind is lit as brightly as from the front
    if (twoSided > 0.5) lambert = abs(lambert);
    fragLight = mix(ambient + sunColor * max(lambert, 0.0), vec3(1.0), unlit);
    fragPosition = worldPos;
    fragTexCoord = vertexTexCoord * uvScale + uvOffset;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    public const string SceneFs = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragLight;
in vec3 fragPosition;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 emission;
uniform vec3 viewPos;
out vec4 finalColor;
" + FogFunction + @"
void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec3 rgb = base.rgb * fragLight + emission;
    finalColor = vec4(mix(rgb, fogColor.rgb, fogAmount(length(fragPosition - viewPos))), base.a);
}
";

    // one quad over the viewport at the far plane: drawn after the opaque scenery, the depth test leaves out
    // every pixel already covered; the view ray comes from the pixel position
    public const string SkyVs = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
out vec2 fragTexCoord;
out vec4 fragColor;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
}
";

    public const string SkyFs = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform vec4 viewRect;      // x, y (from the bottom), width, height in framebuffer pixels
uniform vec3 camRight;
uniform vec3 camUp;
uniform vec3 camForward;
uniform vec2 tanHalf;       // horizontal and vertical tan(fov/2)
uniform vec3 skyTop;
uniform vec3 skyHorizon;
uniform vec3 toSun;
uniform vec3 sunColor;
uniform float sunDisc;
uniform float farDistance;
uniform float outAlpha;
out vec4 finalColor;
" + FogFunction + @"
void main()
{
    vec2 p = (gl_FragCoord.xy - viewRect.xy) / viewRect.zw * 2.0 - 1.0;
    vec3 dir = normalize(camForward + camRight * p.x * tanHalf.x + camUp * p.y * tanHalf.y);
    float up = dir.y;
    vec3 col;
    if (up >= 0.0) col = mix(skyHorizon, skyTop, pow(up, 0.55));
    else col = mix(skyHorizon, skyHorizon * 0.82, clamp(-up * 4.0, 0.0, 1.0));
    float s = max(dot(dir, toSun), 0.0);
    if (sunDisc > 0.5 && toSun.y > -0.1)
    {
        col += sunColor * (pow(s, 64.0) * 0.35 + pow(s, 900.0) * 0.5);
        col = mix(col, vec3(1.0, 0.98, 0.92), smoothstep(0.99955, 0.99975, s));
    }
    // the horizon fades into the fog; a thick fog swallows the whole sky
    float horizon = 1.0 - smoothstep(0.0, 0.45, abs(up));
    float f = max(fogAmount(farDistance) * horizon, fogAmount(150.0));
    col = mix(col, fogColor.rgb, f);
    finalColor = vec4(col, outAlpha);
}
";

    // Hidden/SimpleClear: picks the sky and the bright parts near the sun into the shaft source
    public const string ShaftMaskFs = @"#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec2 sunPos;
uniform vec3 threshold;
uniform float maxRadius;
uniform float aspect;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    float sky = 1.0 - c.a;
    vec3 bright = max(c.rgb - threshold, vec3(0.0));
    vec2 d = (fragTexCoord - sunPos) * vec2(aspect, 1.0);
    float falloff = clamp(1.0 - length(d) / max(maxRadius, 0.0001), 0.0, 1.0);
    // uneven rays, so shafts show even where nothing blocks the light (open water, open sky)
    float a = atan(d.y, d.x);
    float rays = 0.35 + 0.65 * (0.5 + 0.5 * sin(a * 17.0)) * (0.5 + 0.5 * sin(a * 29.0 + 1.3));
    finalColor = vec4((c.rgb * sky * rays + bright * 2.0) * falloff * falloff, 1.0);
}
";

    public const string ShaftBlurFs = @"#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec2 sunPos;
uniform float reach;
out vec4 finalColor;
const int SAMPLES = 48;
void main()
{
    vec2 step = (sunPos - fragTexCoord) * reach / float(SAMPLES);
    vec2 uv = fragTexCoord;
    vec3 sum = vec3(0.0);
    float weight = 1.0, total = 0.0;
    for (int i = 0; i < SAMPLES; i++)
    {
        sum += texture(texture0, clamp(uv, 0.0, 1.0)).rgb * weight;
        total += weight;
        weight *= 0.975;
        uv += step;
    }
    finalColor = vec4(sum / total, 1.0);
}
";

    // Hidden/SunShaftsComposite: mode 0 screen, 1 add
    public const string ShaftComposeFs = @"#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform sampler2D shafts;
uniform vec2 shaftsUvScale;
uniform vec3 shaftColor;
uniform int blendMode;
out vec4 finalColor;
void main()
{
    vec3 a = texture(texture0, fragTexCoord).rgb;
    vec3 b = clamp(texture(shafts, fragTexCoord * shaftsUvScale).rgb * shaftColor, 0.0, 1.0);
    vec3 rgb = blendMode == 1 ? a + b : 1.0 - (1.0 - a) * (1.0 - b);
    finalColor = vec4(clamp(rgb, 0.0, 1.0), 1.0);
}
";
}
