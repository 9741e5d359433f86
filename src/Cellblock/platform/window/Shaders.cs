namespace Cellblock.Platform.Window;

/// <summary>GLSL 330 sources of the lit surface shader, the blob shadow shader and the beam shader.</summary>
internal static class Shaders
{
    public const int MaxPointLights = GraphicsSettings.MaxPointLights;

    /// <summary>
    /// The lit fragment shader for one surface pattern at one detail level, shaded by exactly <paramref name="lights"/>
    /// point lights. Each is its own program, so a pixel runs only its own pattern's code rather than stepping past
    /// every other one, and the light loop has a fixed length the compiler unrolls.
    /// </summary>
    public static string LitFragmentFor(int pattern, int lights, int detail) =>
        "#version 330\n#define PATTERN " + pattern + "\n#define DETAIL " + detail + "\n#define LIGHTS " + lights + "\n" + LitFragment;

    public const string LitVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
out vec3 vWorld;
out vec3 vNormal;
void main()
{
    vec4 w = matModel * vec4(vertexPosition, 1.0);
    vWorld = w.xyz;
    vNormal = normalize(mat3(matNormal) * vertexNormal);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    public const string LitFragment = @"
in vec3 vWorld;
in vec3 vNormal;
out vec4 finalColor;

uniform vec4 uColor;
uniform vec4 uEmission;
uniform vec4 uPatternColor;
uniform float uPatternScale;
uniform float uGloss;
uniform int uMode;          // 0 lit, 1 unlit
uniform vec3 uAmbient;
uniform vec3 uSunDir;
uniform vec3 uSunColor;
#if LIGHTS > 0
uniform vec3 uPointPos[LIGHTS];
uniform vec3 uPointColor[LIGHTS];
uniform float uPointFalloff[LIGHTS]; // 1 / range^2
#endif
uniform vec3 uFogColor;
uniform float uFogDensity;
uniform vec3 uCamPos;
uniform float uFacing;      // the mirrored view makes visible faces GL back faces: -1, or 1 for mirrored objects

float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
// a lattice hash without a sine: value noise takes four per call, and a sine is a long series on a software GPU
float lhash(vec2 p)
{
    vec3 p3 = fract(p.xyx * 0.1031);
    p3 += dot(p3, p3.yzx + 33.33);
    return fract((p3.x + p3.y) * p3.z);
}
float vnoise(vec2 p)
{
    vec2 i = floor(p), f = fract(p);
    vec2 u = f * f * (3.0 - 2.0 * f);
    return mix(mix(lhash(i), lhash(i + vec2(1, 0)), u.x), mix(lhash(i + vec2(0, 1)), lhash(i + vec2(1, 1)), u.x), u.y);
}
// antialiased line mask: 1 near integer grid lines of width w (in pattern units)
float lines(float x, float w)
{
    float d = abs(fract(x + 0.5) - 0.5);
    float aa = fwidth(x) * 0.75 + 1e-4;
    return 1.0 - smoothstep(w - aa, w + aa, d);
}

// x^s for x in [0, 1], s already multiplied by 2 / ln 2
float shine(float x, float s) { return exp2(s * (x - 1.0) / (x + 1.0)); }

#if PATTERN != 0
float patternMask(vec3 P, vec3 N)
{
    vec3 an = abs(N);
    bool floorLike = an.y > an.x && an.y > an.z;
    vec2 uv = floorLike ? P.xz : (an.x > an.z ? P.zy : P.xy);
    uv *= uPatternScale;
#if PATTERN == 1 // checker
    vec2 c = floor(uv);
    return mod(c.x + c.y, 2.0);
#elif PATTERN == 2 // tiles with grout
#if DETAIL >= 2
    return max(lines(uv.x, 0.035), lines(uv.y, 0.035)) + 0.25 * (hash(floor(uv)) - 0.5);
#else
    return max(lines(uv.x, 0.035), lines(uv.y, 0.035));
#endif
#elif PATTERN == 3 // bricks: half-offset rows, rows half as tall as bricks are long
    float row = floor(uv.y * 2.0);
    float x = uv.x + 0.5 * mod(row, 2.0);
    float m = max(lines(uv.y * 2.0, 0.06), lines(x, 0.03));
#if DETAIL >= 2
    return max(m, 0.35 * hash(vec2(floor(x), row)));
#else
    return m;
#endif
#elif PATTERN == 4 // stripes: horizontal bands (clothes), along the floor on flat faces
    float s = floorLike ? uv.y : P.y * uPatternScale;
    return step(0.5, fract(s));
#elif PATTERN == 5 // concrete: speckles and stains
#if DETAIL >= 2
    float n = vnoise(uv * 6.0) * 0.5 + vnoise(uv * 23.0) * 0.35 + vnoise(uv * 1.3) * 0.45;
#else
    float n = vnoise(uv * 6.0) * 0.5 + 0.175 + vnoise(uv * 1.3) * 0.45;
#endif
    return smoothstep(0.55, 1.05, n);
#elif PATTERN == 6 // bars: vertical rods
    return lines(uv.x, 0.12);
#elif PATTERN == 7 // soft noise
#if DETAIL >= 2
    return vnoise(uv * 3.0) * 0.6 + vnoise(uv * 11.0) * 0.4;
#else
    return vnoise(uv * 3.0) * 0.6 + 0.2;
#endif
#elif PATTERN == 8 // thin grid
    return max(lines(uv.x, 0.015), lines(uv.y, 0.015));
#else
    return 0.0;
#endif
}
#endif

void main()
{
    vec3 base = uColor.rgb;
#if PATTERN != 0
    base = mix(base, uPatternColor.rgb, clamp(patternMask(vWorld, vNormal), 0.0, 1.0) * uPatternColor.a);
#endif

    vec3 toEye = uCamPos - vWorld;
    float eyeDist = length(toEye);
    vec3 col;
    if (uMode == 1) col = base;
    else {
        vec3 N = normalize(vNormal);
        if (gl_FrontFacing) N *= uFacing; else N *= -uFacing;
        vec3 V = toEye / max(eyeDist, 1e-4);
        // highlights: pow(x, s) = exp2(s * log2(x)), with ln(x) ~ 2(x - 1)/(x + 1), which is within a fraction of
        // a grey level wherever a highlight shows and saves a logarithm per light
        float shin = mix(8.0, 96.0, uGloss) * 2.8853901;
        float shineK = uGloss * 0.55;
        // hemisphere ambient gives form to faces that no light reaches
        vec3 light = uAmbient * (0.72 + 0.28 * N.y);
        vec3 highlight = vec3(0.0);
        vec3 L = normalize(-uSunDir);
        float ndl = max(dot(N, L), 0.0);
        light += uSunColor * ndl;
        // lit sides only: a select rather than a branch, which a SIMD software GPU would run masked anyway
        highlight += uSunColor * ((ndl > 0.0 ? shineK : 0.0) * shine(max(dot(N, normalize(L + V)), 0.0), shin));
#if LIGHTS > 0
        // per light, with L the unit vector to it: N.L and V.L from the unscaled offset, and the half vector's
        // N.H = (N.L + N.V) / |L + V| where |L + V|^2 = 2 + 2 V.L, so neither L nor the half vector is built
        float nv = dot(N, V);
        for (int i = 0; i < LIGHTS; i++) {
            vec3 d = uPointPos[i] - vWorld;
            float dd = dot(d, d);
            float att = clamp(1.0 - dd * uPointFalloff[i], 0.0, 1.0); // 1 - (distance / range)^2
            att *= att;
            float inv = inversesqrt(max(dd, 1e-8));
            float nlRaw = dot(N, d) * inv;
            float nl = max(nlRaw, 0.0);
            float nh = (nlRaw + nv) * inversesqrt(max(2.0 + 2.0 * inv * dot(V, d), 1e-8));
            light += uPointColor[i] * (nl * att);
            // a light in the very plane of a face (a lamp flush with a pipe) lights it only by rounding, pixel by
            // pixel; past a hair's breadth of N.L it is clearly in front
            highlight += uPointColor[i] * ((nl > 1e-3 ? shineK * att : 0.0) * shine(max(nh, 0.0), shin));
        }
#endif
        col = base * light + highlight;
    }
    col += uEmission.rgb * uEmission.a;
    float fd = uFogDensity * eyeDist;
    float fog = 1.0 - exp(-fd * fd);
    col = mix(col, uFogColor, clamp(fog, 0.0, 1.0));
    finalColor = vec4(col, uColor.a);
}
";

    /// <summary>Blob shadows, batched: world-space discs whose texture coordinates run from -0.5 to 0.5 across them.</summary>
    public const string ShadowVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 vUv;
out float vStrength;
void main()
{
    vUv = vertexTexCoord;
    vStrength = vertexColor.a;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    public const string ShadowFragment = @"#version 330
in vec2 vUv;
in float vStrength;
out vec4 finalColor;
void main()
{
    float r = length(vUv) * 2.0;
    float a = (1.0 - smoothstep(0.15, 1.0, r)) * vStrength;
    if (a < 0.01) discard;
    finalColor = vec4(0.0, 0.0, 0.0, a);
}
";

    /// <summary>Beams: camera-facing strips whose texture coordinate runs across the width; a hot core and a soft glow.</summary>
    public const string BeamVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 vUv;
out vec4 vColor;
void main()
{
    vUv = vertexTexCoord;
    vColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    public const string BeamFragment = @"#version 330
in vec2 vUv;
in vec4 vColor;
out vec4 finalColor;
void main()
{
    float x = abs(vUv.y - 0.5) * 2.0;
    float core = 1.0 - smoothstep(0.0, 0.35, x);
    float glow = exp(-x * x * 4.0) * 0.85;
    vec3 c = mix(vColor.rgb, vec3(1.0), core * 0.7);
    finalColor = vec4(c, (glow + core) * vColor.a);
}
";
}
