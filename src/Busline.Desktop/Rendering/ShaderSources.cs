namespace Busline.Desktop.Rendering;

/// <summary>GLSL of the scene, sky and light-shaft passes.</summary>
internal static class ShaderSources
{
    // fog modes as the engine numbers them: 0 off, 1 linear, 2 exp, 3 exp²
    internal const string FogFunction = @"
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
    // software GL less to do per pixel; fog and the sun's shadow stay per pixel, big ground quads need them.
    // The sky half of the ambient comes from above and the ground's bounce from below (hemiSky and
    // hemiGround are added to the plain ambient; left at 0 they give the plain ambient alone).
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
uniform vec3 hemiSky;
uniform vec3 hemiGround;
uniform float unlit;
uniform float twoSided;
uniform mat4 lightFar;
uniform vec2 shadowOffset;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragAmbient;
out vec3 fragSun;
out vec3 fragPosition;
out vec3 fragFar;
void main()
{
    vec3 worldPos = vec3(matModel * vec4(vertexPosition, 1.0));
    vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    float lambert = dot(n, toSun);
    // a two-sided surface (water) seen from behind is lit as brightly as from the front
    if (twoSided > 0.5) lambert = abs(lambert);
    vec3 amb = ambient + mix(hemiGround, hemiSky, n.y * 0.5 + 0.5);
    fragAmbient = mix(amb, vec3(1.0), unlit);
    fragSun = sunColor * max(lambert, 0.0) * (1.0 - unlit);
    fragPosition = worldPos;
    // moved a little along the normal (more where the light grazes) so a lit face never shadows itself
    vec3 shifted = worldPos + n * (shadowOffset.x + shadowOffset.y * (1.0 - clamp(lambert, 0.0, 1.0)));
    fragFar = vec3(lightFar * vec4(shifted, 1.0));
    fragTexCoord = vertexTexCoord * uvScale + uvOffset;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    // texture1, texture2 and texture3 are the far (scenery, whole map), near (moving things) and close (scenery
    // ahead of the camera) shadow depth maps; raylib binds a material's maps by these names. shadowOn is how much
    // of the sun a shadow takes away, 0 leaves the sun unshadowed.
    public const string SceneFs = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragAmbient;
in vec3 fragSun;
in vec3 fragPosition;
in vec3 fragFar;
uniform vec4 nearFromFar;   // near map uv = far uv * xy + zw
uniform vec4 closeFromFar;  // close map uv = far uv * xy + zw
uniform sampler2D texture0;
uniform sampler2D texture1;
uniform sampler2D texture2;
uniform sampler2D texture3;
uniform vec4 colDiffuse;
uniform vec3 emission;
uniform vec3 viewPos;
uniform float shadowOn;
uniform vec4 shadowTexel;   // far texel, near texel (in map uv), far depth bias, near depth bias
uniform vec4 shadowClose;   // close texel, close depth bias, 1 when the close map is drawn, moving things' edge
out vec4 finalColor;
" + FogFunction + @"
// 2x2 taps weighed by where the point falls between texel centres: a soft one-texel edge
float lit(sampler2D map, vec3 p, float texel, float bias)
{
    if (p.x <= 0.0 || p.y <= 0.0 || p.x >= 1.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
    vec2 t = p.xy / texel - 0.5;
    vec2 f = fract(t);
    vec2 b = (floor(t) + 0.5) * texel;
    float z = p.z - bias;
    float a = step(z, texture(map, b).r);
    float c = step(z, texture(map, b + vec2(texel, 0.0)).r);
    float d = step(z, texture(map, b + vec2(0.0, texel)).r);
    float e = step(z, texture(map, b + vec2(texel, texel)).r);
    return mix(mix(a, c, f.x), mix(d, e, f.x), f.y);
}
// 4x4 taps with tent weights: an edge soft over about three texels, so the texel steps of a shadow edge that
// falls along a wall the sun grazes blur instead of showing teeth
float litSoft(sampler2D map, vec3 p, float texel, float bias)
{
    if (p.x <= 0.0 || p.y <= 0.0 || p.x >= 1.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
    vec2 t = p.xy / texel - 0.5;
    vec2 f = fract(t);
    vec2 b = (floor(t) - 0.5) * texel;
    float z = p.z - bias;
    vec4 wx = vec4(1.0 - f.x, 2.0 - f.x, 1.0 + f.x, f.x);
    vec4 wy = vec4(1.0 - f.y, 2.0 - f.y, 1.0 + f.y, f.y);
    float sum = 0.0;
    for (int j = 0; j < 4; j++)
    {
        vec4 row = vec4(
            step(z, texture(map, b + vec2(0.0, float(j)) * texel).r),
            step(z, texture(map, b + vec2(1.0, float(j)) * texel).r),
            step(z, texture(map, b + vec2(2.0, float(j)) * texel).r),
            step(z, texture(map, b + vec2(3.0, float(j)) * texel).r));
        sum += dot(row, wx) * wy[j];
    }
    return sum / 16.0;
}
// moving things: the same tent as the sharp scenery map's, laid out on that map's spacing, so a bus's shadow has the
// houses' soft edge; four taps at the tent's corners first, and the other sixteen only where they disagree (the
// edge), so the open ground around the camera costs what the one-texel look-up did
float litMoving(sampler2D map, vec3 p, float soft, float bias)
{
    if (p.x <= 0.0 || p.y <= 0.0 || p.x >= 1.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
    float z = p.z - bias;
    float o = 1.5 * soft;
    float c = step(z, texture(map, p.xy + vec2(-o, -o)).r) + step(z, texture(map, p.xy + vec2(o, -o)).r)
            + step(z, texture(map, p.xy + vec2(-o, o)).r) + step(z, texture(map, p.xy + vec2(o, o)).r);
    if (c > 3.5) return 1.0;
    if (c < 0.5) return 0.0;
    return litSoft(map, p, soft, bias);
}
// a pavement's top: uv count its flags (v moved far down marks it); darker joints on whole numbers and a shade of
// its own for each flag, around the top's colour, fading to that colour where a flag gets only a few pixels wide
float paving(vec2 q)
{
    vec2 cell = floor(q);
    vec2 f = q - cell;
    vec2 w = fwidth(q);
    vec2 edge = min(f, 1.0 - f);
    vec2 j = smoothstep(vec2(0.023) - w * 0.5, vec2(0.023) + w * 0.5, edge);
    vec3 h = fract(vec3(cell.xyx) * 0.1031);
    h += dot(h, h.yzx + 33.33);
    float tone = 0.963 + 0.073 * fract((h.x + h.y) * h.z);
    float s = mix(0.927, tone, j.x * j.y);
    return mix(s, 1.0, smoothstep(0.05, 0.15, max(w.x, w.y)));
}
void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    if (fragTexCoord.y < -4096.0) base.rgb *= paving(vec2(fragTexCoord.x, fragTexCoord.y + 8192.0));
    float sun = 1.0;
#ifdef SHADOWS
    if (shadowOn > 0.0 && dot(fragSun, vec3(1.0)) > 0.002)
    {
        // the sharp close map inside its square, handing over to the whole-map one across its outer band
        vec3 closePos = vec3(fragFar.xy * closeFromFar.xy + closeFromFar.zw, fragFar.z);
        vec2 e = abs(closePos.xy - 0.5) * 2.0;
        float far = shadowClose.z > 0.5 ? smoothstep(0.82, 0.98, max(e.x, e.y)) : 1.0;
        if (far < 1.0) sun = litSoft(texture3, closePos, shadowClose.x, shadowClose.y);
        if (far > 0.0) sun = mix(sun, lit(texture1, fragFar, shadowTexel.x, shadowTexel.z), far);
        vec3 nearPos = vec3(fragFar.xy * nearFromFar.xy + nearFromFar.zw, fragFar.z);
        if (sun > 0.0 && nearPos.x > 0.0 && nearPos.y > 0.0 && nearPos.x < 1.0 && nearPos.y < 1.0)
            sun = min(sun, litMoving(texture2, nearPos, shadowClose.w, shadowTexel.w));
        sun = mix(1.0, sun, shadowOn);
    }
#endif
    vec3 rgb = base.rgb * (fragAmbient + fragSun * sun) + emission;
    finalColor = vec4(mix(rgb, fogColor.rgb, fogAmount(length(fragPosition - viewPos))), base.a);
}
";

    /// <summary>The scene's fragment shader with the sun's shadow look-ups, or without them. Software GL runs every
    /// branch of a shader on every pixel, taken or not, so with shadows off the program without them draws the same
    /// picture at a fraction of the cost.</summary>
    public static string SceneFsFor(bool shadows) => shadows ? SceneFs.Replace("#version 330", "#version 330\n#define SHADOWS") : SceneFs;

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

    // depth only, for the shadow maps
    public const string ShadowVs = @"#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
";

    public const string ShadowFs = @"#version 330
out vec4 finalColor;
void main() { finalColor = vec4(1.0); }
";

    // edge smoothing over the finished 3D picture: luminance edges are blended along their direction
    public const string FxaaFs = @"#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec2 texel;
out vec4 finalColor;
float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
void main()
{
    vec2 uv = fragTexCoord;
    vec4 centre = texture(texture0, uv);
    float lm = luma(centre.rgb);
    float nw = luma(texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb);
    float ne = luma(texture(texture0, uv + vec2( 1.0, -1.0) * texel).rgb);
    float sw = luma(texture(texture0, uv + vec2(-1.0,  1.0) * texel).rgb);
    float se = luma(texture(texture0, uv + vec2( 1.0,  1.0) * texel).rgb);
    float lo = min(lm, min(min(nw, ne), min(sw, se)));
    float hi = max(lm, max(max(nw, ne), max(sw, se)));
    if (hi - lo < max(0.04, hi * 0.125)) { finalColor = vec4(centre.rgb, 1.0); return; }
    vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
    float reduce = max((nw + ne + sw + se) * 0.03125, 0.0078125);
    float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
    dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
    vec3 a = 0.5 * (texture(texture0, uv - dir * (1.0 / 6.0)).rgb + texture(texture0, uv + dir * (1.0 / 6.0)).rgb);
    vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
    float lb = luma(b);
    finalColor = vec4((lb < lo || lb > hi) ? a : b, 1.0);
}
";

    // drawn as one 2D rectangle over the camera's viewport; the view ray comes from the pixel position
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
