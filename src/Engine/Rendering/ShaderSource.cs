namespace Engine;

/// <summary>
/// GLSL 330 source of the built-in programs. One source serves every variant: keywords and pass
/// switches become #defines in front of it.
/// Vertex positions reach the GPU relative to the camera (uModel has the camera translation taken
/// out on the CPU in double precision), so large world coordinates do not jitter.
/// </summary>
internal static class ShaderSource
{
    /// <summary>Which interpolated values a variant needs: each one costs set-up per triangle on a software rasteriser.</summary>
    public const string Needs = @"
#if defined(RECEIVE_SHADOWS) || defined(_NORMALMAP) || defined(PASS_DEPTHNORMALS)
#define NEED_WORLD
#endif
#if defined(LIT) && !defined(_SPECULARHIGHLIGHTS_OFF) && !defined(PASS_SHADOW) && !defined(PASS_DEPTHNORMALS)
#define SPECULAR
#endif
#if !defined(PASS_SHADOW) && (defined(MAINTEX) || defined(_NORMALMAP))
#define NEED_UV
#endif
#if !defined(PASS_SHADOW) && (defined(LIT) || defined(PASS_DEPTHNORMALS))
#define NEED_NORMAL
#endif
#ifndef LIGHT_COUNT
#define LIGHT_COUNT 0
#endif
#if defined(_CLIPPING_PLANE) && !defined(PASS_SHADOW) && !defined(PASS_DEPTHNORMALS)
#define SECTION_EDGES
#endif
";

    public const string Vertex = @"
layout(location = 0) in vec3 aPos;
layout(location = 1) in vec3 aNormal;
layout(location = 2) in vec2 aUv0;
layout(location = 3) in vec2 aUv1;
layout(location = 5) in vec4 aColor;
#ifdef INSTANCING
layout(location = 6) in vec4 aInst0;
layout(location = 7) in vec4 aInst1;
layout(location = 8) in vec4 aInst2;
layout(location = 9) in vec4 aInst3;
#endif

uniform mat4 uModel;      // object (or instance batch origin) to camera-relative world
uniform mat3 uNormalMat;
uniform mat4 uMvp;        // uViewProj × uModel, composed on the CPU
#ifdef DEPTH_OFFSET
uniform mat4 uViewProj;   // camera-relative world to clip
#endif
#ifdef VISIBILITY
uniform float _tl_visible_submeshes[256];
uniform int _tl_visible_submeshes_count;
#endif
#ifdef _CLIPPING_PLANE
uniform vec4 _ClipPlane;  // camera-relative: dot(xyz, p) + w > 0 is cut away
#endif

#ifdef NEED_WORLD
out vec3 vWorld;          // camera-relative world position
#endif
#ifdef NEED_NORMAL
out vec3 vNormal;         // world orientation
#endif
#ifdef NEED_UV
out vec2 vUv;
#endif
#if defined(VERTEX_COLOR) && !defined(PASS_SHADOW)
out vec4 vColor;
#endif
#ifdef SECTION_EDGES
out float vSection;       // the plane expression: 0 at the cut, negative on the kept side
#endif

void main()
{
#ifdef INSTANCING
    mat4 inst = mat4(aInst0, aInst1, aInst2, aInst3);
    vec4 p = inst * vec4(aPos, 1.0);
#else
    vec4 p = vec4(aPos, 1.0);
#endif
#if defined(NEED_WORLD) || defined(_CLIPPING_PLANE) || defined(DEPTH_OFFSET)
    vec3 world = (uModel * p).xyz;
#endif
#ifdef DEPTH_OFFSET
    // Moved toward the camera along its own ray: the same pixel, nearer by a share of the distance, which
    // keeps the margin over the faces it lies on alike near and far in either depth convention.
    gl_Position = uViewProj * vec4(world * (1.0 - DEPTH_OFFSET), 1.0);
#else
    gl_Position = uMvp * p;
#endif
#ifdef NEED_WORLD
    vWorld = world;
#endif
#ifdef _CLIPPING_PLANE
    // Clipped before rasterisation: no interpolated position and no discard (which would defeat early depth).
    gl_ClipDistance[0] = -(dot(world, _ClipPlane.xyz) + _ClipPlane.w);
#endif
#ifdef SECTION_EDGES
    vSection = dot(world, _ClipPlane.xyz) + _ClipPlane.w;
#endif
#ifdef VISIBILITY
    int id = int(aUv1.x + 0.5);
    if (id >= 0 && id < _tl_visible_submeshes_count && _tl_visible_submeshes[id] < 0.5)
        gl_Position = vec4(0.0, 0.0, 2.0, 1.0);   // outside the clip volume: the primitive is dropped
#endif
#ifdef NEED_NORMAL
#ifdef INSTANCING
    vNormal = uNormalMat * (mat3(inst) * aNormal);
#else
    vNormal = uNormalMat * aNormal;
#endif
#endif
#ifdef NEED_UV
    vUv = aUv0;
#endif
#if defined(VERTEX_COLOR) && !defined(PASS_SHADOW)
    vColor = aColor;
#endif
}
";

    public const string Fragment = @"
#ifdef NEED_WORLD
in vec3 vWorld;
#endif
#ifdef NEED_NORMAL
in vec3 vNormal;
#endif
#ifdef NEED_UV
in vec2 vUv;
#endif
#if defined(VERTEX_COLOR) && !defined(PASS_SHADOW)
in vec4 vColor;
#endif
#ifdef SECTION_EDGES
in float vSection;
uniform vec4 uSectionEdge;     // colour, width in pixels (0: no edges)
#endif
out vec4 fragColor;

#ifndef PASS_SHADOW
uniform vec4 _Color;
#ifdef MAINTEX
uniform sampler2D _MainTex;
#endif
#ifdef _NORMALMAP
uniform sampler2D _BumpMap;
uniform float _BumpScale;
#endif
#ifdef LIT
uniform vec3 uAmbient;         // ambient from the horizon (all of it when flat)
uniform vec3 uAmbientSky;      // from straight above
uniform vec3 uAmbientGround;   // from straight below
uniform vec3 uFillDir;         // direction the fill light travels
uniform vec3 uFillColor;
// LIGHT_COUNT is a compile-time constant so the light loop unrolls.
uniform vec3 uLightDir[4];     // direction the light travels
uniform vec3 uLightColor[4];
#ifdef SPECULAR
// Blinn-Phong half vectors for a viewer at infinity along the camera axis, made on the CPU per
// camera: no view vector and no normalisation per fragment.
uniform vec3 uLightHalf[4];
#endif
uniform int uShadowLight;      // index of the shadowed light, -1 for none
#ifdef RECEIVE_SHADOWS
uniform sampler2DShadow uShadowMap;
uniform mat4 uShadowMatrix;    // camera-relative world to shadow texture space
uniform vec4 uShadowParams;    // bias, normal offset, strength, fade distance
uniform float uShadowTexel;
uniform int uShadowTaps;       // comparisons per pixel (quality level): 1, 4 (2 x 2) or 9 (3 x 3)
#endif
#endif
#endif

#ifdef PASS_DEPTHNORMALS
uniform mat3 uViewRot;
uniform float uFar;
#endif

#if defined(LIT) && !defined(PASS_SHADOW) && defined(RECEIVE_SHADOWS)
float shadowFactor(vec3 n)
{
    if (uShadowLight < 0) return 1.0;
    float dist = length(vWorld);
    if (dist > uShadowParams.w) return 1.0;
    vec3 p = vWorld + n * uShadowParams.y;
    vec4 sc = uShadowMatrix * vec4(p, 1.0);
    if (sc.x < 0.0 || sc.x > 1.0 || sc.y < 0.0 || sc.y > 1.0 || sc.z > 1.0) return 1.0;
    // The bias grows with the slope of the surface to the light: across a texel a surface lit at a grazing
    // angle changes depth by the texel times its tangent, which a fixed bias cannot cover (acne).
    float c = clamp(-dot(n, uLightDir[uShadowLight]), 0.05, 1.0);
    float slope = min(sqrt(1.0 - c * c) / c, 8.0);
    float z = sc.z - uShadowParams.x * (1.0 + 1.5 * slope);
    float s = 0.0;
    if (uShadowTaps <= 1)
        s = texture(uShadowMap, vec3(sc.xy, z));
    else if (uShadowTaps < 9)
    {
        s += texture(uShadowMap, vec3(sc.xy + vec2(-0.5, -0.5) * uShadowTexel, z));
        s += texture(uShadowMap, vec3(sc.xy + vec2( 0.5, -0.5) * uShadowTexel, z));
        s += texture(uShadowMap, vec3(sc.xy + vec2(-0.5,  0.5) * uShadowTexel, z));
        s += texture(uShadowMap, vec3(sc.xy + vec2( 0.5,  0.5) * uShadowTexel, z));
        s *= 0.25;
    }
    else
    {
        for (int i = -1; i <= 1; i++)
            for (int j = -1; j <= 1; j++)
                s += texture(uShadowMap, vec3(sc.xy + vec2(float(i), float(j)) * uShadowTexel, z));
        s *= 1.0 / 9.0;
    }
    float fade = clamp((uShadowParams.w - dist) / (0.1 * uShadowParams.w), 0.0, 1.0);
    return mix(1.0, s, uShadowParams.z * fade);
}
#endif

void main()
{
#ifdef PASS_SHADOW
    fragColor = vec4(1.0);
#else
    vec4 albedo = _Color;
#ifdef MAINTEX
    albedo *= texture(_MainTex, vUv);
#endif
#ifdef VERTEX_COLOR
    albedo *= vColor;
#endif
#ifdef NEED_NORMAL
    // Geometry without normals (lines, points) is drawn in its plain colour.
    float nn = dot(vNormal, vNormal);
    bool hasNormal = nn > 1e-12;
    vec3 n = hasNormal ? vNormal * inversesqrt(nn) : vec3(0.0, 1.0, 0.0);
#ifdef BACK_FACES
    if (!gl_FrontFacing) n = -n;
#endif
#endif
#ifdef _NORMALMAP
    {
        // Tangent frame from screen-space derivatives: works for meshes without tangents.
        vec3 dp1 = dFdx(vWorld), dp2 = dFdy(vWorld);
        vec2 du1 = dFdx(vUv), du2 = dFdy(vUv);
        vec3 dp2perp = cross(dp2, n), dp1perp = cross(n, dp1);
        vec3 t = dp2perp * du1.x + dp1perp * du2.x;
        vec3 b = dp2perp * du1.y + dp1perp * du2.y;
        float inv = inversesqrt(max(max(dot(t, t), dot(b, b)), 1e-20));
        vec3 tn = texture(_BumpMap, vUv).xyz * 2.0 - 1.0;
        tn.xy *= _BumpScale;
        n = normalize(mat3(t * inv, b * inv, n) * tn);
    }
#endif
#ifdef PASS_DEPTHNORMALS
    vec3 vn = uViewRot * n;
    fragColor = vec4(vn * 0.5 + 0.5, length(vWorld) / uFar);
#else
#ifdef LIT
    vec3 light = n.y >= 0.0 ? mix(uAmbient, uAmbientSky, n.y) : mix(uAmbient, uAmbientGround, -n.y);
    // Wrapped fill light: a face turned away still gets part of it, so every facing has a shade of its own.
    light += uFillColor * (0.5 - 0.5 * dot(n, uFillDir));
    vec3 spec = vec3(0.0);
#ifdef RECEIVE_SHADOWS
    float sh = shadowFactor(n);
#else
    float sh = 1.0;
#endif
    for (int i = 0; i < LIGHT_COUNT; i++)
    {
        float nl = max(-dot(n, uLightDir[i]), 0.0);
#ifdef RECEIVE_SHADOWS
        float s = (i == uShadowLight) ? sh : 1.0;
#else
        const float s = 1.0;
#endif
        light += uLightColor[i] * (nl * s);
#ifdef SPECULAR
        float e = max(dot(n, uLightHalf[i]), 0.0);
        e *= e; e *= e; e *= e; e *= e; e *= e;   // the 32nd power
        spec += uLightColor[i] * (e * 0.25 * s * step(0.0, nl));
#endif
    }
    vec3 rgb = hasNormal ? albedo.rgb * light + spec : albedo.rgb;
#else
    vec3 rgb = albedo.rgb;
#endif
#ifdef SECTION_EDGES
    // The cut edges: the band of a surface within a few pixels of the plane (none on faces along it).
    float sd = -vSection;
    if (uSectionEdge.w > 0.0 && sd < uSectionEdge.w * fwidth(sd)) rgb = uSectionEdge.rgb;
#endif
#ifdef BLEND
    fragColor = vec4(rgb, albedo.a);
#else
    fragColor = vec4(rgb, 1.0);
#endif
#endif
#endif
}
";

    /// <summary>The trivial program benchmarks compare against: position times one matrix, one colour.</summary>
    public const string BareVertex = @"
layout(location = 0) in vec3 aPos;
uniform mat4 uMvp;
void main() { gl_Position = uMvp * vec4(aPos, 1.0); }
";
    public const string BareFragment = @"
out vec4 fragColor;
uniform vec4 uColor;
void main() { fragColor = uColor; }
";

    /// <summary>
    /// An occlusion probe: box i of the instance attributes, its 12 triangles (two per face: -x, +x, -y, +y, -z,
    /// +z) made from the vertex number. Faces turned away from the camera collapse to a point: the camera is
    /// outside every probed box, so the faces toward it cover its silhouette, at half the fill.
    /// </summary>
    public const string ProbeVertex = @"
layout(location = 0) in vec3 aCenter;
layout(location = 1) in vec3 aExtents;
uniform mat4 uViewProj;
uniform vec4 uProbeView;   // camera forward, w = 1 when orthographic (positions are camera-relative)
flat out int vProbe;
const int kCorner[36] = int[36](0,2,6, 0,6,4, 1,3,7, 1,7,5, 0,1,5, 0,5,4, 2,3,7, 2,7,6, 0,1,3, 0,3,2, 4,5,7, 4,7,6);
void main()
{
    int face = gl_VertexID / 6;
    vec3 n = vec3(0.0);
    n[face / 2] = (face % 2 == 0) ? -1.0 : 1.0;
    vec3 toFace = uProbeView.w > 0.5 ? uProbeView.xyz : aCenter + n * aExtents;
    vProbe = gl_InstanceID;
    if (dot(n, toFace) >= 0.0) { gl_Position = vec4(0.0, 0.0, 0.0, 1.0); return; }
    int c = kCorner[gl_VertexID];
    vec3 s = vec3((c & 1) != 0 ? 1.0 : -1.0, (c & 2) != 0 ? 1.0 : -1.0, (c & 4) != 0 ? 1.0 : -1.0);
    gl_Position = uViewProj * vec4(aCenter + s * aExtents, 1.0);
}
";
    /// <summary>Marks the probe of a fragment that passed the depth test (tested before the shader runs).</summary>
    public const string ProbeFragment = @"
#extension GL_ARB_shader_storage_buffer_object : require
#extension GL_ARB_shader_image_load_store : require
layout(early_fragment_tests) in;
layout(std430) buffer ProbeResults { uint passed[]; };
flat in int vProbe;
void main() { passed[vProbe] = 1u; }
";
}
