using System.Diagnostics;
using Engine;
using tlviewer;

namespace Viewer.Render;

/// <summary>
/// Warm-up draws for a model as soon as its scene index is known: every material of the index (opaque and
/// forced-transparent versions) and the feature-edge material, merged and instanced, on tiny meshes with the
/// vertex layouts the published bundles carry (normals, uv, the object slot in uv2; tangents where a normal map
/// needs them; 16- and 32-bit indices). A software driver builds a shader variant on the first draw with a new
/// program and state, tens of milliseconds each; this way that happens in the frames before the first geometry,
/// not in the frames of the first nodes. Nodes that are ready before the warm-up is done wait for it (their
/// downloads and builds go on), at most <see cref="kMaxHoldSeconds"/>.
/// </summary>
public static class ShaderWarmUp
{
    /// <summary>Longest a node's activation waits for the warm-up (a renderer that never draws it must not stop loading).</summary>
    public const double kMaxHoldSeconds = 3;

    /// <summary>Nodes wait for the warm-up before they are shown.</summary>
    public static bool hold_nodes = true;

    private static readonly Dictionary<(bool tangents, bool wide), Mesh> s_meshes = new();
    private static long s_queued_at;
    private static int s_trailing_not_held;

    /// <summary>
    /// Queues the warm-up of a model's materials (made through the model's caches, so the real draws use these
    /// very materials). The section plane's keyword is set on them as a node build would.
    /// </summary>
    public static void QueueModel(SceneEngineRepresentation representation, MaterialDefinition[]? definitions, ClippingShaderManager? clipping)
    {
        if (definitions == null || definitions.Length == 0 || !Graphics.CanPrewarm) return;
        var ids = new int[definitions.Length];
        for (int i = 0; i < ids.Length; i++) ids[i] = i;
        var textures = representation.engine_scene_texture_definitions;
        var opaque = SceneEngineAssets.GetEngineMaterialForIds(ids, textures, definitions, representation.engine_material_instances);
        var transparent = SceneEngineAssets.GetEngineTransparentMaterialForIds(ids, textures, definitions, representation.transparent_engine_material_instances);
        // What the first nodes draw comes first; the forced-transparent versions serve the transparency switches.
        for (int i = 0; i < ids.Length; i++) Queue(opaque[i], definitions[i]?.normalTextureIdx >= 0, clipping);
        if (EdgeRendering.Enabled)
        {
            var edges = EdgeRendering.Material;
            clipping?.ApplyCurrentKeyword(edges);
            foreach (bool wide in new[] { false, true })
            {
                var mesh = MeshFor(false, wide);
                Graphics.Prewarm(mesh, 1, edges, instanced: false);
                Graphics.Prewarm(mesh, 1, edges, instanced: true, receiveShadows: false);
            }
        }
        s_queued_at = Stopwatch.GetTimestamp();
        int held = Graphics.PendingPrewarms;
        for (int i = 0; i < ids.Length; i++) Queue(transparent[i], definitions[i]?.normalTextureIdx >= 0, clipping);
        // Queued last and not waited for: nodes are shown opaque unless the user switches.
        s_trailing_not_held = Graphics.PendingPrewarms - held;
    }

    private static void Queue(Material m, bool normal_map, ClippingShaderManager? clipping)
    {
        clipping?.ApplyCurrentKeyword(m);
        foreach (bool wide in new[] { false, true })
        {
            foreach (bool tangents in normal_map ? new[] { false, true } : new[] { false })
            {
                var mesh = MeshFor(tangents, wide);
                Graphics.Prewarm(mesh, 0, m, instanced: false);
                Graphics.Prewarm(mesh, 0, m, instanced: true);
            }
        }
    }

    /// <summary>
    /// True while warm-up draws that nodes wait for are pending (all but the forced-transparent versions queued
    /// last), for at most <see cref="kMaxHoldSeconds"/> since they were asked for.
    /// </summary>
    public static bool Holding =>
        hold_nodes && Graphics.PendingPrewarms > s_trailing_not_held && Stopwatch.GetElapsedTime(s_queued_at).TotalSeconds < kMaxHoldSeconds;

    /// <summary>One triangle and one line, with normals, uv and uv2 (and tangents), in the given index width.</summary>
    private static Mesh MeshFor(bool tangents, bool wide)
    {
        if (s_meshes.TryGetValue((tangents, wide), out var mesh) && !mesh.IsDestroyed) return mesh;
        mesh = new Mesh(tangents ? "warm_up_tangents" : "warm_up") { indexFormat = wide ? IndexFormat.UInt32 : IndexFormat.UInt16 };
        mesh.vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0) };
        mesh.normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        mesh.uv = new[] { Vector2.Zero, Vector2.UnitY, Vector2.UnitX };
        mesh.uv2 = new Vector2[3];
        if (tangents) mesh.tangents = new[] { new Vector4(1, 0, 0, 1), new Vector4(1, 0, 0, 1), new Vector4(1, 0, 0, 1) };
        mesh.subMeshCount = 2;
        mesh.SetIndices(new[] { 0, 1, 2 }, MeshTopology.Triangles, 0);
        mesh.SetIndices(new[] { 0, 1 }, MeshTopology.Lines, 1);
        s_meshes[(tangents, wide)] = mesh;
        return mesh;
    }
}
