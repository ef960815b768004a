using System.Diagnostics;
using Engine;
using tlviewer;

namespace Viewer.Render;

/// <summary>
/// Warm-up draws for a model as soon as its scene index is known: every material of the index and the
/// feature-edge material, merged and instanced, on tiny meshes with the vertex layouts the published bundles
/// carry (normals, uv, the object slot in uv2; tangents where a normal map needs them; 16- and 32-bit indices).
/// A software driver builds a shader variant on the first draw with a new program and state, tens of
/// milliseconds each; this way that happens in the frames before the first geometry, not in the frames of the
/// first nodes. Nodes that are ready before the warm-up is done wait for it (their downloads and builds go
/// on), at most <see cref="kMaxHoldSeconds"/>. The forced-transparent versions (the transparency switches)
/// follow once the model's loading has settled, while the camera rests.
/// </summary>
public static class ShaderWarmUp
{
    /// <summary>Longest a node's activation waits for the warm-up (a renderer that never draws it must not stop loading).</summary>
    public const double kMaxHoldSeconds = 3;

    /// <summary>Nodes wait for the warm-up before they are shown.</summary>
    public static bool hold_nodes = true;

    private static readonly Dictionary<(bool tangents, bool wide), Mesh> s_meshes = new();
    private static long s_queued_at;
    private static readonly List<Deferred> s_deferred = new();

    /// <summary>
    /// Queues the warm-up of a model's materials (made through the model's caches, so the real draws use these
    /// very materials). The section plane's keyword is set on them as a node build would.
    /// </summary>
    public static void QueueModel(SceneEngineRepresentation representation, MaterialDefinition[]? definitions, ClippingShaderManager? clipping)
    {
        if (definitions == null || definitions.Length == 0 || !Graphics.CanPrewarm) return;
        // Only the stored records: a missing one would be reported here as a bad id no piece has used yet.
        var ids = Enumerable.Range(0, definitions.Length).Where(i => definitions[i] != null).ToArray();
        var textures = representation.engine_scene_texture_definitions;
        var opaque = SceneEngineAssets.GetEngineMaterialForIds(ids, textures, definitions, representation.engine_material_instances);
        var transparent = SceneEngineAssets.GetEngineTransparentMaterialForIds(ids, textures, definitions, representation.transparent_engine_material_instances);
        for (int i = 0; i < ids.Length; i++) Queue(opaque[i], definitions[ids[i]].normalTextureIdx >= 0, clipping);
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
        // The forced-transparent versions serve the transparency switches: warmed later, at rest (see Update).
        var normal_maps = new bool[ids.Length];
        for (int i = 0; i < ids.Length; i++) normal_maps[i] = definitions[ids[i]].normalTextureIdx >= 0;
        s_deferred.Add(new Deferred(representation, transparent, normal_maps, clipping));
    }

    /// <summary>Forced-transparent versions of some model still to be warmed.</summary>
    public static bool DeferredPending => s_deferred.Count > 0;

    /// <summary>
    /// Once a frame: warms the next forced-transparent material of a model whose loading has settled (some node
    /// loaded, none pending) while the camera has rested <see cref="kRestSeconds"/> and nothing else waits, one
    /// material at a time, so its builds fall in still frames; a released model's are dropped.
    /// </summary>
    public static void Update()
    {
        if (s_deferred.Count == 0) return;
        bool rest = CameraAtRest();
        for (int k = s_deferred.Count - 1; k >= 0; k--)
        {
            var d = s_deferred[k];
            if (d.representation.released || d.next >= d.materials.Length) { s_deferred.RemoveAt(k); continue; }
            if (!rest || Graphics.PendingPrewarms > 0 || !Settled(d.representation)) continue;
            s_queued_at = Stopwatch.GetTimestamp();
            Queue(d.materials[d.next], d.normal_maps[d.next], d.clipping);
            d.next++;
        }
    }

    /// <summary>Seconds the main camera must keep its pose before deferred warm-ups are sent.</summary>
    public const double kRestSeconds = 0.5;
    private static Vector3 s_pose_position;
    private static Quaternion s_pose_rotation;
    private static long s_pose_since;

    private static bool CameraAtRest()
    {
        var cam = Camera.main;
        if (cam == null) return true;
        var t = cam.transform;
        if (t.position != s_pose_position || t.rotation != s_pose_rotation)
        {
            s_pose_position = t.position;
            s_pose_rotation = t.rotation;
            s_pose_since = Stopwatch.GetTimestamp();
        }
        return Stopwatch.GetElapsedTime(s_pose_since).TotalSeconds >= kRestSeconds;
    }

    private sealed class Deferred(SceneEngineRepresentation representation, Material[] materials, bool[] normal_maps, ClippingShaderManager? clipping)
    {
        public readonly SceneEngineRepresentation representation = representation;
        public readonly Material[] materials = materials;
        public readonly bool[] normal_maps = normal_maps;
        public readonly ClippingShaderManager? clipping = clipping;
        public int next;
    }

    private static bool Settled(SceneEngineRepresentation representation)
    {
        bool any = false;
        foreach (var n in representation.engine_scene_nodes)
        {
            if (n.IsLoadPending()) return false;
            any |= n.IsLoaded();
        }
        return any;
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

    /// <summary>True while warm-up draws are pending, for at most <see cref="kMaxHoldSeconds"/> since they were asked for.</summary>
    public static bool Holding =>
        hold_nodes && Graphics.PendingPrewarms > 0 && Stopwatch.GetElapsedTime(s_queued_at).TotalSeconds < kMaxHoldSeconds;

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
