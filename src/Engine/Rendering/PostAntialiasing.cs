using Silk.NET.OpenGL;

namespace Engine;

/// <summary>How the 3D picture is antialiased.</summary>
public enum AntialiasingMode
{
    Off,
    /// <summary>The post pass (<see cref="PostAntialiasing"/>) over the finished picture.</summary>
    Pass,
    /// <summary>A 4× multisampled target, resolved into the window.</summary>
    Multisample,
}

/// <summary>
/// Antialiasing as one pass over the finished 3D picture: each pixel whose neighbourhood has enough contrast
/// is read again a fraction of a pixel across the edge it lies on, by how far along the edge it sits from the
/// edge's ends (so stair steps become a ramp of shades), and single-pixel detail is softened by its contrast
/// with the average around it. It costs one full-screen fragment pass and no extra geometry, which suits a
/// renderer limited by its vertex stage. The pass reads our own colour target and writes the window; the UI
/// is drawn after it, unfiltered. Each camera's rectangle is resolved on its own, its reads clamped inside
/// it, so the halves of a stereo view do not bleed into each other.
/// </summary>
public sealed class PostAntialiasing : IDisposable
{
    /// <summary>Set from the command line (--aa on|off|msaa); null follows the quality level (the pass or nothing).</summary>
    public static AntialiasingMode? modeOverride;

    /// <summary>How the 3D picture is antialiased this frame.</summary>
    public static AntialiasingMode Mode => modeOverride ?? (QualitySettings.Current.antialiasing ? AntialiasingMode.Pass : AntialiasingMode.Off);

    /// <summary>Samples per pixel of the multisampled target.</summary>
    public const int MultisampleCount = 4;

    private uint _program, _vao;
    private int _uScene, _uTexel, _uClamp, _uRect;
    private int _generation = -1;
    private bool _failed;

    /// <summary>
    /// Draws <paramref name="source"/> (a <paramref name="width"/> × <paramref name="height"/> colour texture)
    /// antialiased into the bound draw framebuffer, within each rectangle (x, y, w, h in pixels). False when
    /// the program could not be made; the caller then copies the picture as it is.
    /// </summary>
    public bool Resolve(GL gl, uint source, int width, int height, ReadOnlySpan<(int x, int y, int w, int h)> rects)
    {
        if (!EnsureProgram(gl)) return false;
        gl.Disable(EnableCap.DepthTest);
        gl.Disable(EnableCap.StencilTest);
        gl.Disable(EnableCap.Blend);
        gl.Disable(EnableCap.CullFace);
        gl.Disable(EnableCap.ClipDistance0);
        gl.DepthMask(false);
        gl.ColorMask(true, true, true, true);
        gl.UseProgram(_program);
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindTexture(TextureTarget.Texture2D, source);
        gl.Uniform1(_uScene, 0);
        float tx = 1f / width, ty = 1f / height;
        gl.Uniform2(_uTexel, tx, ty);
        gl.BindVertexArray(_vao);
        gl.Enable(EnableCap.ScissorTest);
        foreach (var (x, y, w, h) in rects)
        {
            if (w <= 0 || h <= 0) continue;
            gl.Viewport(x, y, (uint)w, (uint)h);
            gl.Scissor(x, y, (uint)w, (uint)h);
            // Reads stay half a texel inside the rectangle: bilinear taps never reach a neighbouring view.
            gl.Uniform4(_uClamp, (x + 0.5f) * tx, (y + 0.5f) * ty, (x + w - 0.5f) * tx, (y + h - 0.5f) * ty);
            gl.Uniform4(_uRect, x, y, x + w - 1, y + h - 1);
            gl.DrawArrays(Silk.NET.OpenGL.PrimitiveType.Triangles, 0, 3);
        }
        gl.Disable(EnableCap.ScissorTest);
        gl.BindVertexArray(0);
        gl.BindTexture(TextureTarget.Texture2D, 0);
        gl.UseProgram(0);
        gl.DepthMask(true);
        return true;
    }

    /// <summary>
    /// The window rectangles the cameras drew, clipped to the window, one per area: a rectangle inside another is
    /// left out (an overlay camera over the main view), so no pixel is filtered twice. Returns how many were written.
    /// </summary>
    public static int CameraRects(IReadOnlyList<Camera> cameras, int sw, int sh, Span<(int x, int y, int w, int h)> rects)
    {
        int n = 0;
        foreach (var cam in cameras)
        {
            var r = cam.pixelRect;
            int x0 = Math.Clamp((int)MathF.Round(r.x), 0, sw), y0 = Math.Clamp((int)MathF.Round(r.y), 0, sh);
            int x1 = Math.Clamp((int)MathF.Round(r.x + r.width), 0, sw), y1 = Math.Clamp((int)MathF.Round(r.y + r.height), 0, sh);
            if (x1 <= x0 || y1 <= y0) continue;
            bool inside = false;
            for (int i = 0; i < n && !inside; i++)
                inside = x0 >= rects[i].x && y0 >= rects[i].y && x1 <= rects[i].x + rects[i].w && y1 <= rects[i].y + rects[i].h;
            if (inside) continue;
            // A larger rectangle drawn later takes the place of those inside it.
            for (int i = n - 1; i >= 0; i--)
                if (rects[i].x >= x0 && rects[i].y >= y0 && rects[i].x + rects[i].w <= x1 && rects[i].y + rects[i].h <= y1) rects[i] = rects[--n];
            if (n == rects.Length) break;
            rects[n++] = (x0, y0, x1 - x0, y1 - y0);
        }
        return n;
    }

    private bool EnsureProgram(GL gl)
    {
        if (_generation == GLDevice.Generation) return _program != 0;
        // A program of an older context went with it.
        _program = 0; _vao = 0; _failed = false;
        _generation = GLDevice.Generation;
        var p = ShaderProgram.Compile(gl, Array.Empty<string>(), Vertex, Fragment, "antialiasing");
        if (p == null)
        {
            if (!_failed) Log.Error("Antialiasing pass not available (shader failed); the picture is shown as drawn");
            _failed = true;
            return false;
        }
        _program = p.Id;
        _uScene = gl.GetUniformLocation(_program, "uScene");
        _uTexel = gl.GetUniformLocation(_program, "uTexel");
        _uClamp = gl.GetUniformLocation(_program, "uClamp");
        _uRect = gl.GetUniformLocation(_program, "uRect");
        // Core profiles draw only with a vertex array bound, even one without attributes.
        _vao = gl.GenVertexArray();
        return true;
    }

    /// <summary>Frees the program (only while the context that made it is current; otherwise it is gone already).</summary>
    public void Dispose()
    {
        if (_generation == GLDevice.Generation && GLDevice.HasContext && GLDevice.Gl is { } gl)
        {
            if (_program != 0) gl.DeleteProgram(_program);
            if (_vao != 0) gl.DeleteVertexArray(_vao);
        }
        _program = 0; _vao = 0; _generation = -1;
    }

    // One triangle covering the viewport, made from the vertex index.
    private const string Vertex = @"
void main()
{
    vec2 p = vec2(float((gl_VertexID & 1) << 2) - 1.0, float((gl_VertexID & 2) << 1) - 1.0);
    gl_Position = vec4(p, 0.0, 1.0);
}
";

    private const string Fragment = @"
uniform sampler2D uScene;
uniform vec2 uTexel;      // one pixel in texture coordinates
uniform vec4 uClamp;      // the camera's rectangle: lowest and highest texture coordinate read
uniform ivec4 uRect;      // the same in pixels: first and last column and row
out vec4 fragColor;

// Contrast below which a pixel is left alone: absolute, and relative to the brightest neighbour.
const float kEdgeMin = 0.0312;
const float kEdgeRel = 0.125;
// How much single-pixel detail is blended with its surroundings (0 to 1).
const float kSubpixel = 0.75;
const int kSteps = 8;

float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
// Whole-pixel reads (no filtering: the cheap kind on a software rasteriser), kept inside the rectangle.
float lumaAt(ivec2 p) { return luma(texelFetch(uScene, clamp(p, uRect.xy, uRect.zw), 0).rgb); }
int stepLength(int i) { return i < 3 ? 1 : (i < 5 ? 2 : (i < 7 ? 4 : 8)); }

void main()
{
    ivec2 px = ivec2(gl_FragCoord.xy);
    vec4 centre = texelFetch(uScene, px, 0);
    float lM = luma(centre.rgb);
    float lN = lumaAt(px + ivec2(0, 1));
    float lS = lumaAt(px - ivec2(0, 1));
    float lE = lumaAt(px + ivec2(1, 0));
    float lW = lumaAt(px - ivec2(1, 0));
    float lo = min(lM, min(min(lN, lS), min(lE, lW)));
    float hi = max(lM, max(max(lN, lS), max(lE, lW)));
    float range = hi - lo;
    if (range < max(kEdgeMin, hi * kEdgeRel)) { fragColor = centre; return; }

    float lNE = lumaAt(px + ivec2(1, 1));
    float lSW = lumaAt(px - ivec2(1, 1));
    float lNW = lumaAt(px + ivec2(-1, 1));
    float lSE = lumaAt(px + ivec2(1, -1));

    // Single-pixel contrast: how far the centre stands from the weighted average of its ring.
    float ring = (2.0 * (lN + lS + lE + lW) + lNE + lNW + lSE + lSW) / 12.0;
    float sub = smoothstep(0.0, 1.0, clamp(abs(ring - lM) / range, 0.0, 1.0));
    sub = sub * sub * kSubpixel;

    // The edge runs horizontally when the change across rows (second differences down each column) is larger.
    float acrossRows = abs(lNW - 2.0 * lW + lSW) + 2.0 * abs(lN - 2.0 * lM + lS) + abs(lNE - 2.0 * lE + lSE);
    float acrossCols = abs(lNW - 2.0 * lN + lNE) + 2.0 * abs(lW - 2.0 * lM + lE) + abs(lSW - 2.0 * lS + lSE);
    bool horizontal = acrossRows >= acrossCols;

    // Which side of the pixel the edge lies on: the neighbour across it with the larger difference.
    float lNeg = horizontal ? lS : lW;
    float lPos = horizontal ? lN : lE;
    float gNeg = abs(lNeg - lM), gPos = abs(lPos - lM);
    ivec2 across = horizontal ? ivec2(0, 1) : ivec2(1, 0);
    float lEdge;
    if (gNeg >= gPos) { across = -across; lEdge = 0.5 * (lNeg + lM); }
    else lEdge = 0.5 * (lPos + lM);
    float threshold = 0.25 * max(gNeg, gPos);

    // Walk along the edge both ways, averaging the pixel pair on either side of it, until the average
    // leaves the edge's: that is where the step ends.
    ivec2 along = horizontal ? ivec2(1, 0) : ivec2(0, 1);
    ivec2 p1 = px - along, p2 = px + along;
    float d1 = 0.5 * (lumaAt(p1) + lumaAt(p1 + across)) - lEdge;
    float d2 = 0.5 * (lumaAt(p2) + lumaAt(p2 + across)) - lEdge;
    bool end1 = abs(d1) >= threshold, end2 = abs(d2) >= threshold;
    for (int i = 1; i < kSteps && !(end1 && end2); i++)
    {
        int s = stepLength(i);
        if (!end1) { p1 -= along * s; d1 = 0.5 * (lumaAt(p1) + lumaAt(p1 + across)) - lEdge; end1 = abs(d1) >= threshold; }
        if (!end2) { p2 += along * s; d2 = 0.5 * (lumaAt(p2) + lumaAt(p2 + across)) - lEdge; end2 = abs(d2) >= threshold; }
    }
    // Distances in pixels to where each end was found.
    float dist1 = float(horizontal ? px.x - p1.x : px.y - p1.y);
    float dist2 = float(horizontal ? p2.x - px.x : p2.y - px.y);
    bool nearer1 = dist1 < dist2;
    float nearest = min(dist1, dist2);
    float offset = 0.5 - nearest / (dist1 + dist2);
    // Only the end whose luma turns the other way from the centre's closes this pixel's step.
    bool centreDarker = lM < lEdge;
    bool closes = ((nearer1 ? d1 : d2) < 0.0) != centreDarker;
    float shift = max(closes ? offset : 0.0, sub);

    // One filtered read, shifted across the edge: a blend of this pixel and its neighbour there.
    vec2 read = (vec2(px) + 0.5 + vec2(across) * shift) * uTexel;
    fragColor = vec4(texture(uScene, clamp(read, uClamp.xy, uClamp.zw)).rgb, centre.a);
}
";
}
