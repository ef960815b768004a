using System.Diagnostics;
using Silk.NET.OpenGL;

namespace Engine;

public sealed partial class SceneRenderer
{
    /// <summary>
    /// Longest a frame spends sending warm-up draws (<see cref="Graphics.Prewarm"/>); one is sent in any frame
    /// where some wait, so a single slow build may pass it.
    /// </summary>
    public double WarmUpBudgetMs { get; set; } = 40;

    /// <summary>Warm-up draws sent so far.</summary>
    public int WarmUpsDrawn { get; private set; }

    /// <summary>
    /// The waiting warm-up draws, in the main camera's pass after its clear: the very path of a real draw
    /// (variant, render state, uniforms, instance buffer), with an empty scissor rectangle so no fragment is
    /// written. A software driver builds its shader variants when the draw starts, before rasterising.
    /// They count in no statistics.
    /// </summary>
    private void DrawWarmUps(GL gl, Camera cam, int x, int y)
    {
        var queue = Graphics.WarmUps;
        if (queue.Count == 0 || cam != (Camera.main ?? cam)) return;
        var stats = _stats;
        gl.Enable(EnableCap.ScissorTest);
        gl.Scissor(x, y, 0, 0);
        // In front of the camera, so that only the scissor keeps the draw out of the picture (tests check it).
        var model = Matrix4x4.Translate(_camForward * (cam.nearClipPlane * 4f));
        long t0 = Stopwatch.GetTimestamp();
        do
        {
            var w = queue.Dequeue();
            if (w.mesh.IsDestroyed || w.material.IsDestroyed || w.material.shader == null) continue;
            var it = new PlannedDraw
            {
                mesh = w.mesh, submesh = w.submesh, material = w.material, model = model, instanced = w.instanced,
                receiveShadows = w.receiveShadows, layer = w.layer, queue = w.material.renderQueue, blend = w.material.Blends,
            };
            DrawItem(gl, it, ShaderPass.Forward);
            WarmUpsDrawn++;
        }
        while (queue.Count > 0 && Stopwatch.GetElapsedTime(t0).TotalMilliseconds < WarmUpBudgetMs);
        gl.Disable(EnableCap.ScissorTest);
        _stats = stats;
    }
}
