using System.Collections;
using Engine;
using tlviewer;

namespace Viewer.Render;

/// <summary>
/// The viewer-wide pieces of the scene representation: the category registry, the clipping manager, the AR
/// placement object, and the live models whose materials and blocks the clipping update reaches.
/// </summary>
public sealed class SceneRenderContext
{
    public CathegoryManager cathegory_manager = new();
    public readonly ClippingShaderManager clipping_shader_manager = new();
    public readonly SceneARTransform scene_ar_transform = new();
    public readonly List<SceneModelRepresentation> models = new();
    private SceneObject? driver_go;

    public SceneRenderContext()
    {
        scene_ar_transform.Initialize();
    }

    /// <summary>
    /// Makes this context build the representations of the streaming layer and run the clipping update after
    /// every frame's updates; hits on the cut-away side are dropped from picks of the given viewer scene manager.
    /// </summary>
    public void Install(ViewerSceneManager? viewer_scene_manager = null)
    {
        if (viewer_scene_manager != null)
        {
            viewer_scene_manager.representation_factory = (scene, owner, bundle, broker) => new SceneModelRepresentation(scene, owner, bundle, broker, this);
            viewer_scene_manager.picking_discard = clipping_shader_manager.DiscardsPoint;
            var ar = viewer_scene_manager.ar_scene_manager;
            viewer_scene_manager.ar_bounds_transform = b => PlaceUnderAnchor(b, ar);
            installed_on.AddOrUpdate(viewer_scene_manager, this);
        }
        if (driver_go == null || driver_go.IsDestroyed)
        {
            driver_go = new SceneObject("scene_render_context");
            driver_go.AddComponent<SceneRenderDriver>().context = this;
        }
    }

    /// <summary>
    /// A box placed the way the models hang under the AR anchor. Only reads the placement: asking for bounds
    /// (the section tool does) must not count a model or fix the AR centring as registering one would.
    /// </summary>
    public Bounds PlaceUnderAnchor(Bounds bounds, IViewerArSceneManager ar)
    {
        var anchor = ar.IsEnabled() ? ar.GetAnchorTransform() : null;
        if (anchor == null) return bounds;
        return bounds.Transformed(anchor.localToWorldMatrix * scene_ar_transform.transform_to_bounds_center_matrix);
    }
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ViewerSceneManager, SceneRenderContext> installed_on = new();

    /// <summary>The context installed on a viewer scene manager, if any.</summary>
    public static SceneRenderContext? Of(ViewerSceneManager viewer_scene_manager) =>
        installed_on.TryGetValue(viewer_scene_manager, out var c) ? c : null;

    /// <summary>Once per frame after the updates: the models' transparency switches, then keyword and plane.</summary>
    public void Update()
    {
        models.RemoveAll(m => m.representation.released);
        foreach (var m in models) m.SyncAppearance();
        clipping_shader_manager.Update(models);
        ShaderWarmUp.Update();
    }

    /// <summary>A fresh category registry (the viewer's return to its initial state).</summary>
    public void ResetToInitialState()
    {
        cathegory_manager = new CathegoryManager();
    }
}

/// <summary>Runs the render context's per-frame update after every component's Update.</summary>
public sealed class SceneRenderDriver : Component
{
    public SceneRenderContext? context;
    protected override void LateUpdate() => context?.Update();
}

/// <summary>One model's engine representation as the streaming layer drives it, node by node.</summary>
public sealed class SceneModelRepresentation : IModelRepresentation, ISceneShaderStateTarget
{
    public readonly SceneEngineRepresentation representation;
    public readonly PartitionedScene scene;
    public readonly SceneManager? owner;
    public readonly AssetBroker broker;
    public readonly SceneRenderContext context;
    public readonly SceneAppeareanceConfig scene_appeareance_config = new();

    public SceneModelRepresentation(PartitionedScene scene, SceneManager? owner, Engine.Bundle? bundle, AssetBroker broker, SceneRenderContext context)
    {
        this.scene = scene;
        this.owner = owner;
        this.broker = broker;
        this.context = context;
        var base_url = owner?.base_url ?? "model";
        representation = new SceneEngineRepresentation(base_url, scene.bbox_wcs.AsEngineBounds(), context.scene_ar_transform,
            owner?.ar_scene_manager, scene.scene_texture_definitions, scene.scene_nodes.Length, bundle)
        {
            clipping_shader_manager = context.clipping_shader_manager,
        };
        // The shared edge material may be new: it takes the section plane's current state like the model materials.
        context.clipping_shader_manager.ApplyCurrentKeyword(EdgeRendering.Material);
        ShaderWarmUp.QueueModel(representation, scene.scene_material_definitions, context.clipping_shader_manager);
        context.models.Add(this);
        SyncAppearance();
    }

    public void SyncAppearance()
    {
        if (owner != null) scene_appeareance_config.TransparentModeEnabled = owner.transparent_mode_enabled;
    }

    private SceneObjectManager Slot(int i) => representation.engine_scene_nodes[i];

    public int NodeCount => representation.engine_scene_nodes.Length;
    public bool ShouldLoad(int node_idx) => Slot(node_idx).ShouldLoad();
    public bool IsLoaded(int node_idx) => Slot(node_idx).IsLoaded();
    public bool IsLoadPending(int node_idx) => Slot(node_idx).IsLoadPending();
    public Bounds TransformBounds(in Bounds wcs_bounds) => representation.transform_provider.TransformBounds(wcs_bounds);
    public void BuildImpostorObject(int node_idx, in Bounds wcs_bounds) => Slot(node_idx).BuildImpostorObject(wcs_bounds);
    public void BeginLoad(int node_idx) => Slot(node_idx).BeginLoad();
    public void EndErrorLoad(int node_idx) => Slot(node_idx).EndErrorLoad();

    public IEnumerator BuildNode(int node_idx)
    {
        var node = scene.scene_nodes[node_idx];
        SyncAppearance();
        var build = new PartitionedSceneNodeBuildData(node.wcs_transform.AsEngineMatrix(), node.combined_geometry_node_groups, node.instanced_geometries,
            node.bbox_wcs.AsEngineBounds(), owner?.base_url ?? "", node_idx, broker, scene.scene_material_definitions, representation,
            scene_appeareance_config, context.clipping_shader_manager, null, null, context.cathegory_manager);
        return build.BuildNode();
    }

    public void ReleaseSceneObject(int node_idx, bool free_memory_as_soon_as_possible) => Slot(node_idx).ReleaseSceneObject(free_memory_as_soon_as_possible);

    public bool Enabled { set => representation.Enabled = value; }
    public bool CanUnloadWholeModel() => representation.CanUnloadWholeModel();

    public void ReleaseResources()
    {
        foreach (var s in representation.engine_scene_nodes) s.ReleaseSceneObject(false);
        representation.ReleaseResources();
        context.models.Remove(this);
    }

    public void DrawInstancedMeshes()
    {
        SyncAppearance();
        representation.DrawInstancedMeshes();
    }

    /// <summary>Ray tests walk <see cref="representation"/>'s node instances.</summary>
    public void IntersectsWithRay(Ray ray, List<PickingResult> results) => ScenePicking.IntersectRepresentation(this, ray, results);

    public void SetObjectOwnVisibility(string object_db_id, bool visible) => representation.SetObjectOwnVisibility(object_db_id, visible);
    public void ResetObjectsOwnVisibility() => representation.ResetObjectsOwnVisibility();
    public void IsolateObjects(IReadOnlyCollection<string> object_db_ids) => representation.IsolateObjects(object_db_ids);
    public void SetObjectAlternativeMaterial(string? object_db_id, Material? material) => representation.SetObjectAlternativeMaterial(object_db_id, material);

    public void UpdateMaterialShaderBlock(SceneEngineRepresentation.UpdateMaterialShaderBlockDelegate d) => representation.UpdateMaterialShaderBlock(d);
    public void ToggleMaterialShaderKeyword(SceneEngineRepresentation.ToggleMaterialShaderKeywordDelegate d) => representation.ToggleMaterialShaderKeyword(d);
}

/// <summary>The viewer scene manager's category registry: that of the scene representation installed on it.</summary>
public static class ViewerSceneManagerCathegories
{
    extension(ViewerSceneManager viewer_scene_manager)
    {
        /// <summary>The registry of every loaded model's categories (renewed when the viewer returns to its initial state).</summary>
        public CathegoryManager? cathegory_manager => SceneRenderContext.Of(viewer_scene_manager)?.cathegory_manager;
    }
}
