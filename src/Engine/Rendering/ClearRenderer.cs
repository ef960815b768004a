using Raylib_cs;

namespace Engine;

/// <summary>Clears the window with the lowest camera's background colour; the scene renderer replaces it.</summary>
public sealed class ClearRenderer : IFrameRenderer
{
    public void RenderFrame(Scene scene, IPlatformBackend backend)
    {
        if (backend.IsHeadless) return;
        Camera? first = null;
        foreach (var c in Camera.allCameras)
            if (c.isActiveAndEnabled && c.clearFlags == CameraClearFlags.SolidColor && (first == null || c.depth < first.depth)) first = c;
        var col = (first?.backgroundColor ?? Color.black).Clamped;
        Raylib.ClearBackground(new Raylib_cs.Color((byte)(col.r * 255 + 0.5f), (byte)(col.g * 255 + 0.5f), (byte)(col.b * 255 + 0.5f), (byte)255));
    }
}
