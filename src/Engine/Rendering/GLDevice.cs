using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Silk.NET.OpenGL;

namespace Engine;

/// <summary>
/// Our OpenGL entry points, bound to the context raylib made current. GPU objects are only created
/// while a window exists; on the headless backend meshes and textures keep their CPU data only.
/// </summary>
internal static class GLDevice
{
    [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    private static extern IntPtr GetProcAddress([MarshalAs(UnmanagedType.LPStr)] string name);

    private static GL? _gl;
    private static int _generation;

    /// <summary>The bound API, or null when there is no window.</summary>
    public static GL? Gl
    {
        get
        {
            if (_gl != null) { AssertMainThread(); return _gl; }
            if (Application.Backend.IsHeadless) return null;
            AssertMainThread();
            try
            {
                _gl = GL.GetApi(n => GetProcAddress(n));
                _generation++;
                Version = _gl.GetStringS(StringName.Version) ?? "";
                Renderer = _gl.GetStringS(StringName.Renderer) ?? "";
                _gl.GetInteger(GetPName.MajorVersion, out int major);
                _gl.GetInteger(GetPName.MinorVersion, out int minor);
                GLVersion = major * 10 + minor;
                _gl.GetInteger(GLEnum.MaxSamples, out int samples);
                MaxSamples = samples;
                Log.Info($"OpenGL: {Version} / {Renderer}");
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Log.Error("OpenGL entry points not found: " + e.Message);
                return null;
            }
            return _gl;
        }
    }

    /// <summary>True while a context is bound (a window is open).</summary>
    public static bool HasContext => _gl != null;

    public static string Version { get; private set; } = "";
    public static string Renderer { get; private set; } = "";
    /// <summary>Major × 10 + minor (45 for 4.5).</summary>
    public static int GLVersion { get; private set; }
    public static bool HasClipControl => GLVersion >= 45;
    /// <summary>Most samples per pixel a multisampled render target may have.</summary>
    public static int MaxSamples { get; private set; }
    public static bool HasVertexAttribBinding => GLVersion >= 43;

    /// <summary>Changes every time the context is bound anew; GPU objects of an older context are dropped, not deleted.</summary>
    public static int Generation => _generation;

    /// <summary>The window went away (tests open and close windows): forget the context and its objects.</summary>
    public static void ContextLost()
    {
        _gl = null;
        _generation++;
        ShaderCache.ContextLost();
    }

    /// <summary>Lets raylib draw what it has batched so far before we touch GL state.</summary>
    public static void FlushRaylib()
    {
        if (_gl != null) Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The context belongs to the main thread: a GL call from any other is a fault (checked in debug builds).</summary>
    [Conditional("DEBUG")]
    private static void AssertMainThread()
    {
        if (!MainThread.IsMainThread) throw new InvalidOperationException("OpenGL used off the main thread");
    }
}
