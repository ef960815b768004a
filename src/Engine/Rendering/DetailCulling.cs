namespace Engine;

/// <summary>
/// Screen-size culling of the main passes: a renderer, request or object part whose bounding sphere covers
/// fewer pixels across than the threshold is not sent. <see cref="MinScreenPixels"/> is the floor that leaves
/// nothing visible out; <see cref="DropBelowPixels"/> is raised by the viewer while the camera moves or nodes
/// arrive, so that frames keep their target by leaving out the smallest things first.
/// </summary>
public static class DetailCulling
{
    /// <summary>Pixels across below which a thing is too small to show (0 turns screen-size culling off).</summary>
    public static float MinScreenPixels = 1f;

    /// <summary>A larger threshold while moving or loading; 0 at rest.</summary>
    public static float DropBelowPixels;

    public static float Threshold => MathF.Max(MinScreenPixels, DropBelowPixels);

    /// <summary>
    /// While detail is being dropped, the most draws a camera's pass sends (the largest on screen stay); 0 for
    /// no limit. On the software rasteriser each draw costs about as much as thousands of triangles, so a frame
    /// of many small merged meshes is cut by count, not only by size.
    /// </summary>
    public static int MaxDraws;

    /// <summary>
    /// While detail is being dropped, the most triangles a camera's pass sends (the largest things on screen
    /// first); 0 for no limit. Shared meshes placed many times (windows, doors) pass a threshold all at once:
    /// this keeps the step from an empty frame to a million triangles out of one frame.
    /// </summary>
    public static long MaxTriangles;
}
