/*
 * Draws many placements of one mesh with instanced calls, rebuilding the batches lazily. A node's
 * InstancedMesh registers callbacks with the InstancedMeshManager of its mesh, and later edits its
 * own lists of hidden and highlighted placements and sets NeedsUpdate. Render first lets
 * UpdateBatches decide whether to rebuild now, append or wait; a rebuild reads the callbacks,
 * groups and sorts the placements, and passes them through InstancedMeshBatcher, which emits
 * InstancedMeshBatch objects. Placement indices tie the parallel arrays and lists together, so
 * they must keep their meaning while a mesh is registered. Category and transparency flags are
 * read at draw time and need no rebuild.
 */
using Engine;
using tlviewer;

namespace Viewer.Render;

public delegate TransformProvider? TransformProviderDelegate();
/// <summary>
/// The position in this array is the placement index that the hidden and highlighted lists refer
/// to.
/// </summary>
public delegate Matrix4x4[] InstancesTransformsDelegate();
public delegate CathegoryManagerItem CathegoryManagerItemInstancesDelegate();
public delegate List<int> InstancesNotRenderedDelegate();
/// <summary>
/// Parallel to the list from InstancesAlternativeMaterialsDelegate: entry h here is a placement
/// index, and entry h there is the material it is drawn with.
/// </summary>
public delegate List<int> InstancesIdxRenderedWithAternativeMaterialsDelegate();
public delegate List<Material> InstancesAlternativeMaterialsDelegate();

/// <summary>One registration of an <see cref="InstancedMesh"/> with its manager, answered when batches are rebuilt.</summary>
public sealed class InstancedMeshSource
{
    /// <summary>
    /// Handed out by Register from a growing counter; DeRegister finds the source by this value,
    /// not by its position, because positions shift when earlier sources are removed.
    /// </summary>
    public uint id;
    public TransformProviderDelegate transformProviderDelegate = null!;
    public InstancesTransformsDelegate instancesTransformsDelegate = null!;
    public CathegoryManagerItemInstancesDelegate cathegoryManagerItemInstancesDelegate = null!;
    public InstancesNotRenderedDelegate instancesNotRenderedDelegate = null!;
    public InstancesIdxRenderedWithAternativeMaterialsDelegate instancesIdxRenderedWithAternativeMaterialsDelegate = null!;
    public InstancesAlternativeMaterialsDelegate instancesAlternativeMaterialsDelegate = null!;
}

/// <summary>
/// One shared mesh of a model and every active placement of it, drawn in batches of at most 1023 per category;
/// hidden placements are left out and highlighted ones go to batches of their highlight material.
/// Batches are rebuilt only after a change.
/// </summary>
public sealed class InstancedMeshManager
{
    /// <summary>
    /// Becomes null in ReleaseResources, after which Render returns before it touches any batch.
    /// </summary>
    public Mesh? mesh;
    public readonly int mesh_subMeshCount_opt;
    /// <summary>
    /// The array passed to the constructor, not a copy; the main batches refer to it too, so a slot
    /// changed here shows in them without a rebuild.
    /// </summary>
    public readonly Material?[] mesh_materials;
    public readonly Material?[] transparent_mesh_materials;
    /// <summary>
    /// One block per material slot, shared by reference with the main batches. Setting a property
    /// here therefore reaches all of them, while highlight batches carry blocks of their own.
    /// </summary>
    public readonly MaterialPropertyBlock[] mesh_material_properties;
    public readonly SceneAppeareanceConfig scene_appeareance_config;
    public uint id_new_source;
    public readonly List<InstancedMeshSource> sources = new();
    /// <summary>
    /// Raised by Register, DeRegister and NeedsUpdate, and lowered only at the end of
    /// RebuildBatches, so a postponed rebuild stays pending until it has run.
    /// </summary>
    public bool needs_update;
    // Set while every change since the last rebuild only added placements (nodes arriving): the rebuild, which
    // walks every placement of the mesh, then comes at most every kAdditionRebuildSeconds and within the
    // frame's budget for such rebuilds.
    private bool only_additions;
    /// <summary>
    /// Negative infinity makes the elapsed time infinite before the first rebuild for additions, so
    /// that one is not held back by the interval.
    /// </summary>
    private double last_addition_rebuild = double.NegativeInfinity;
    public const double kAdditionRebuildSeconds = 0.5;
    /// <summary>Set while nodes of the model are still loading; once nothing is pending, additions rebuild at once.</summary>
    public bool defer_additions;
    public List<InstancedMeshBatch> batches = new();
    /// <summary>
    /// A full rebuild makes one inner list per highlight material. An appended rebuild adds further
    /// lists, so the same material can then occur in more than one.
    /// </summary>
    public List<List<InstancedMeshBatch>> alternative_material_batches = new();
    public static readonly float[] visible_submeshes_property = { 1f };

    // The last property-block update (the clip plane), replayed on the blocks of new highlight batches.
    private SceneEngineRepresentation.UpdateMaterialShaderBlockDelegate? last_block_update;

    /// <summary>The sub-mesh holding the feature edges (drawn with the edge material), or −1.</summary>
    public readonly int edge_submesh = -1;

    public InstancedMeshManager(Mesh mesh, Material?[] mesh_materials, Material?[] transparent_mesh_materials, SceneAppeareanceConfig scene_appeareance_config,
        int edge_submesh = -1)
    {
        this.mesh = mesh;
        // An index of −1 or one beyond either array leaves the field at −1, and the mesh is then
        // treated as having no edge sub-mesh. A valid index overwrites that slot in the caller's
        // arrays, in both of them, so that edges look the same in normal and transparent mode and
        // Render can recognise them by reference.
        if (edge_submesh >= 0 && edge_submesh < mesh_materials.Length && edge_submesh < transparent_mesh_materials.Length)
        {
            this.edge_submesh = edge_submesh;
            mesh_materials[edge_submesh] = EdgeRendering.Material;
            transparent_mesh_materials[edge_submesh] = EdgeRendering.Material;
        }
        mesh_subMeshCount_opt = mesh.subMeshCount;
        this.mesh_materials = mesh_materials;
        this.transparent_mesh_materials = transparent_mesh_materials;
        this.scene_appeareance_config = scene_appeareance_config;
        // No block update has been stored yet at this point, so these blocks start with just the
        // visibility property; UpdateMaterialShaderBlock reaches them later.
        mesh_material_properties = NewBlocks(mesh_materials.Length);
    }

    /// <summary>
    /// Stores the callbacks without calling them; they are first asked in RebuildBatches. The
    /// source goes to the end of the list, which is what lets an appended rebuild start at
    /// batched_sources.
    /// </summary>
    public uint Register(TransformProviderDelegate transformProviderDelegate, InstancesTransformsDelegate instancesTransformsDelegate,
        CathegoryManagerItemInstancesDelegate cathegoryManagerItemInstancesDelegate, InstancesNotRenderedDelegate instancesNotRenderedDelegate,
        InstancesIdxRenderedWithAternativeMaterialsDelegate instancesIdxRenderedWithAternativeMaterialsDelegate,
        InstancesAlternativeMaterialsDelegate instancesAlternativeMaterialsDelegate)
    {
        var id = id_new_source++;
        sources.Add(new InstancedMeshSource
        {
            id = id,
            transformProviderDelegate = transformProviderDelegate,
            instancesTransformsDelegate = instancesTransformsDelegate,
            cathegoryManagerItemInstancesDelegate = cathegoryManagerItemInstancesDelegate,
            instancesNotRenderedDelegate = instancesNotRenderedDelegate,
            instancesIdxRenderedWithAternativeMaterialsDelegate = instancesIdxRenderedWithAternativeMaterialsDelegate,
            instancesAlternativeMaterialsDelegate = instancesAlternativeMaterialsDelegate,
        });
        // The flag may be raised only when nothing else is pending. If a highlight change is
        // already waiting, it stays false, because an append would skip the older sources and lose
        // that change.
        if (!needs_update) only_additions = true;
        needs_update = true;
        return id;
    }

    /// <summary>
    /// Resets the caller's id to uint.MaxValue, the value for "not registered", even if no source
    /// matched. A second call with that id finds nothing and causes no rebuild.
    /// </summary>
    public void DeRegister(ref uint id)
    {
        for (int i = 0; i < sources.Count; i++)
        {
            if (sources[i].id != id) continue;
            sources.RemoveAt(i);
            needs_update = true;
            // Removal shifts the later sources down, so the range [0, batched_sources) no longer
            // describes what is in the batches, and only a full rebuild can drop the removed
            // placements.
            only_additions = false;
            break;
        }
        id = uint.MaxValue;
    }

    /// <summary>
    /// Any assignment clears only_additions, so the next rebuild is a full one and is not
    /// postponed. Use it for changes to sources that are already batched, such as visibility or
    /// highlight.
    /// </summary>
    public bool NeedsUpdate { set { needs_update = value; only_additions = false; } }

    /// <summary>
    /// Ends drawing for this manager: the mesh and the batches' GPU buffers are destroyed, and the
    /// lists are replaced so that nothing refers to released batches. The registered sources are
    /// left in place.
    /// </summary>
    public void ReleaseResources()
    {
        Asset.Destroy(mesh);
        mesh = null;
        ReleaseBatches();
        batches = new();
        alternative_material_batches = new();
    }

    /// <summary>
    /// Frees the buffers but leaves the released batches in their lists, so each caller must
    /// replace the lists straight afterwards.
    /// </summary>
    private void ReleaseBatches()
    {
        foreach (var b in batches) b.ReleaseResources();
        foreach (var l in alternative_material_batches) foreach (var b in l) b.ReleaseResources();
    }

    public void Render()
    {
        var m = mesh;
        // With no sources the pending update is kept rather than handled. After the last source is
        // removed, only_additions stays false, so the next registration leads to a full rebuild
        // that also releases the old batches.
        if (sources.Count == 0 || m == null || m.IsDestroyed) return;
        UpdateBatches();
        foreach (var b in mesh_material_properties) b.SetFloatArray(SceneEngineAssets.visible_submeshes_property_id, visible_submeshes_property);
        foreach (var b in batches) b.Render(m, mesh_subMeshCount_opt);
        foreach (var list in alternative_material_batches)
            foreach (var b in list) b.Render(m, mesh_subMeshCount_opt);
    }

    /// <summary>
    /// Chooses between four outcomes: nothing to do, joining appended batches, waiting, or
    /// rebuilding, either in full or for the new sources only.
    /// </summary>
    public void UpdateBatches()
    {
        if (!needs_update)
        {
            // Batches appended while loading are joined again once it ends, one mesh at a time.
            if (appended && !defer_additions && MeshUploadBudget.InstancedRebuilds.TryTake())
            {
                long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
                // Starting at source 0 replaces the small appended batches with full ones and
                // clears the appended flag, so this happens once per load. The budget is asked
                // last in the condition, so a manager with nothing to join takes none of it.
                RebuildBatches(0);
                MeshUploadBudget.InstancedRebuilds.Spent(t1);
            }
            return;
        }
        // What is drawn stays right meanwhile: the old batches hold every placement still loaded. Additions wait
        // at least kAdditionRebuildSeconds and then for their own frame budget, so that the meshes do not all
        // rebuild in the same frame, and never for the uploads' budget, which they would hold back.
        // The wait counts from the last rebuild for additions, and only while nodes are still loading: the
        // picture is whole as soon as loading ends.
        double now = Time.realtimeSinceStartup;
        // Waiting is allowed only if older batches can be drawn meanwhile. A mesh without batches
        // is built at once, or its first placements would stay unseen for the interval.
        bool deferrable = only_additions && batches.Count > 0 && defer_additions;
        // If the last rebuild was at 10.0 s, a call at 10.3 s returns on the time test alone; from
        // 10.5 s on the budget is asked as well. Both ways out leave needs_update and
        // only_additions set, so the next frame tries again.
        if (deferrable && (now - last_addition_rebuild < kAdditionRebuildSeconds || !MeshUploadBudget.InstancedRebuilds.TryTake())) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (only_additions) last_addition_rebuild = now;
        // Cleared before the rebuild so that the next Register starts a fresh run of additions;
        // the deferrable value taken above still holds the old answer.
        only_additions = false;
        // While loading, the placements added since the last rebuild get batches of their own (a node's
        // placements lie close together): the main thread walks only what arrived, not every placement again.
        RebuildBatches(deferrable ? batched_sources : 0);
        if (deferrable) MeshUploadBudget.InstancedRebuilds.Spent(t0);
    }

    // Sources [0, batched_sources) are in the batches; appended: some batches were added without a full rebuild.
    private int batched_sources;
    /// <summary>
    /// Stays true after loading until UpdateBatches has done one full rebuild, which joins the
    /// partly filled batches.
    /// </summary>
    private bool appended;

    /// <summary>
    /// Batches the sources from fromSource to the end. Zero means a full rebuild that replaces the
    /// old batches; a higher value keeps them and adds new ones. With 5 sources batched and 2
    /// registered since, fromSource is 5 and only sources 5 and 6 are read.
    /// </summary>
    private void RebuildBatches(int fromSource)
    {
        // Placements are gathered per category item and per highlight material, then each group is put in
        // space-filling-curve order: every batch, and every run of placements within it, then covers a compact
        // region, so the renderer can leave out what is out of view.
        var groups = new List<PlacementGroup>();
        var highlightMaterials = new List<Material>();
        var highlightGroups = new List<PlacementGroup>();
        // Inverted bounds, so the first placement sets both corners. If nothing is visible they
        // stay inverted but go unused, because a group is created only when a placement needs it.
        // In an appended rebuild they cover the new placements only.
        Vector3 mn = new(float.MaxValue), mx = new(float.MinValue);
        int added = 0;
        for (int si = fromSource; si < sources.Count; si++)
        {
            var s = sources[si];
            // A source without a provider gets the shared Undefined one, so each batch has a
            // provider for every matrix and Render can index them in step.
            var provider = s.transformProviderDelegate() ?? TransformProvider.Undefined;
            var transforms = s.instancesTransformsDelegate();
            var item = s.cathegoryManagerItemInstancesDelegate();
            var hidden = s.instancesNotRenderedDelegate();
            var highlighted = s.instancesIdxRenderedWithAternativeMaterialsDelegate();
            var highlightMats = s.instancesAlternativeMaterialsDelegate();
            // Long hidden lists (isolations) are looked up through a mask, not by a linear search per placement.
            bool[]? hiddenMask = null;
            if (hidden.Count > 16)
            {
                hiddenMask = new bool[transforms.Length];
                // The unsigned comparison rejects negative indices and those past the end in one
                // test, so a stray entry in the hidden list is ignored.
                foreach (var x in hidden) if ((uint)x < (uint)hiddenMask.Length) hiddenMask[x] = true;
            }
            PlacementGroup? main = null;
            for (int i = 0; i < transforms.Length; i++)
            {
                // Tested before the highlight, so a placement that is both hidden and highlighted
                // is not drawn.
                if (hiddenMask != null ? hiddenMask[i] : hidden.Count > 0 && hidden.Contains(i)) continue;
                // The result is a position in the highlighted list, not a placement index, and it
                // selects the material from the parallel list below.
                int h = highlighted.Count > 0 ? highlighted.IndexOf(i) : -1;
                PlacementGroup g;
                if (h < 0)
                {
                    // Looked up at the first placement that is neither hidden nor highlighted,
                    // then reused; a source whose placements are all hidden or highlighted creates
                    // no category group.
                    g = main ??= GroupOf(groups, item);
                }
                else
                {
                    var mat = highlightMats[h];
                    int bi = highlightMaterials.IndexOf(mat);
                    if (bi < 0)
                    {
                        bi = highlightMaterials.Count;
                        highlightMaterials.Add(mat);
                        // The null item means that batches of this group skip the category's
                        // enabled and transparency checks in InstancedMeshBatch.Render, so a
                        // highlighted placement is drawn whatever the state of its category.
                        highlightGroups.Add(new PlacementGroup(null));
                    }
                    g = highlightGroups[bi];
                }
                var p = transforms[i].GetPosition();
                mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p);
                g.matrices.Add(transforms[i]);
                g.providers.Add(provider);
                added++;
            }
        }
        var mainBatcher = new InstancedMeshBatcher(mesh, mesh_materials, transparent_mesh_materials, mesh_material_properties, scene_appeareance_config);
        // Groups are appended one after the other because the batcher closes a batch whenever the
        // category item changes; mixed categories would give many small batches.
        foreach (var g in groups) g.AppendInSpatialOrder(mainBatcher, mn, mx);
        // Must run before the fields are reassigned below, since it walks them to find the old
        // buffers. In an appended rebuild the old batches are still being drawn and must not be
        // released.
        if (fromSource == 0) ReleaseBatches();
        var made = mainBatcher.Finish();
        if (fromSource == 0)
        {
            batches = made;
            // Replaced only in a full rebuild; when appending, the loop below adds to the lists
            // already there.
            alternative_material_batches = new List<List<InstancedMeshBatch>>(highlightGroups.Count);
        }
        else batches.AddRange(made);
        appended = fromSource > 0;
        for (int k = 0; k < highlightGroups.Count; k++)
        {
            var hb = MakeHighlightBatcher(highlightMaterials[k]);
            highlightGroups[k].AppendInSpatialOrder(hb, mn, mx);
            alternative_material_batches.Add(hb.Finish());
        }
        if (fromSource > 0) MeshUploadBudget.Arrived(mesh, added);
        // Set after both kinds of rebuild, because either way every source now in the list has
        // been read. The next append starts here.
        batched_sources = sources.Count;
        needs_update = false;
    }

    // A mesh has few categories, and each source looks its group up once.
    private static PlacementGroup GroupOf(List<PlacementGroup> groups, CathegoryManagerItem? item)
    {
        // Compares by reference, as InstancedMeshBatcher.AppendInstance does, so one group never
        // splits over the category test. A null item matches the group for null.
        foreach (var g in groups) if (ReferenceEquals(g.item, item)) return g;
        var added = new PlacementGroup(item);
        groups.Add(added);
        return added;
    }

    /// <summary>The placements that share one category item (or one highlight material).</summary>
    private sealed class PlacementGroup
    {
        public readonly CathegoryManagerItem? item;
        public PlacementGroup(CathegoryManagerItem? item) => this.item = item;
        public readonly List<Matrix4x4> matrices = new();
        public readonly List<TransformProvider> providers = new();

        /// <summary>
        /// Feeds the group to the batcher by ascending Morton key. The bounds come from the whole
        /// rebuild, so every group is measured against the same box; size is 0 on an axis where all
        /// placements share one coordinate.
        /// </summary>
        public void AppendInSpatialOrder(InstancedMeshBatcher batcher, Vector3 min, Vector3 max)
        {
            int n = matrices.Count;
            var keys = new ulong[n];
            var order = new int[n];
            var size = max - min;
            for (int i = 0; i < n; i++)
            {
                keys[i] = RenderMath.MortonKey(matrices[i].GetPosition(), min, size);
                order[i] = i;
            }
            // Sorts the keys and moves the indices along with them. Keys {9, 2, 5} turn order {0,
            // 1, 2} into {1, 2, 0}, so placement 1 is appended first; the matrices and providers
            // themselves stay where they are.
            Array.Sort(keys, order);
            foreach (var i in order) batcher.AppendInstance(matrices[i], providers[i], item);
        }
    }

    /// <summary>
    /// Builds a material array with the highlight in every slot but the edge one, and passes it as
    /// both the normal and the transparent set, so transparent mode does not change the highlight.
    /// The blocks are new, not those of the main batches.
    /// </summary>
    private InstancedMeshBatcher MakeHighlightBatcher(Material mat)
    {
        var mats = new Material?[mesh_materials.Length];
        Array.Fill(mats, mat);
        // A highlighted placement keeps its edges.
        if (edge_submesh >= 0) mats[edge_submesh] = mesh_materials[edge_submesh];
        return new InstancedMeshBatcher(mesh, mats, mats, NewBlocks(mats.Length), scene_appeareance_config);
    }

    /// <summary>One block per sub-mesh, every placement visible.</summary>
    private MaterialPropertyBlock[] NewBlocks(int n)
    {
        var blocks = new MaterialPropertyBlock[n];
        for (int j = 0; j < n; j++)
        {
            blocks[j] = new MaterialPropertyBlock();
            blocks[j].SetFloatArray(SceneEngineAssets.visible_submeshes_property_id, visible_submeshes_property);
            // Blocks made later (highlight batches) are cut by the current section plane like the others.
            last_block_update?.Invoke(blocks[j]);
        }
        return blocks;
    }

    /// <summary>
    /// Keeps the delegate as well as running it, because NewBlocks replays it whenever a later
    /// rebuild makes highlight batches; what the delegate captures must therefore stay usable. Main
    /// batches need no loop of their own, as they share the manager's blocks.
    /// </summary>
    public void UpdateMaterialShaderBlock(SceneEngineRepresentation.UpdateMaterialShaderBlockDelegate updateMaterialShaderBlockDelegate)
    {
        last_block_update = updateMaterialShaderBlockDelegate;
        foreach (var b in mesh_material_properties) updateMaterialShaderBlockDelegate(b);
        foreach (var list in alternative_material_batches)
            foreach (var batch in list)
                foreach (var b in batch.mesh_material_properties) updateMaterialShaderBlockDelegate(b);
    }

    /// <summary>Every highlight material now drawn by this manager.</summary>
    public IEnumerable<Material> HighlightMaterials()
    {
        // Reads one material per list, from slot 0 of its first batch, which works because the
        // batches of a list share one array. After appended rebuilds a material can be returned
        // twice. The walk is lazy, so it should be finished before the next rebuild changes the
        // lists.
        foreach (var list in alternative_material_batches)
            if (list.Count > 0 && list[0].mesh_materials.Length > 0 && list[0].mesh_materials[0] is { } m) yield return m;
    }

    /// <summary>Placements drawn this frame (for statistics).</summary>
    public int DrawnInstanceCount()
    {
        // Sums what the batches hold, so placements of a disabled category are counted although
        // Render skips their batch.
        int n = 0;
        foreach (var b in batches) n += b.Count;
        foreach (var l in alternative_material_batches) foreach (var b in l) n += b.Count;
        return n;
    }
}

/// <summary>Cuts a stream of placements into batches of at most 1023 that share one category item.</summary>
public sealed class InstancedMeshBatcher
{
    public const int kMaxInstancesPerBatch = 1023;

    public readonly Mesh? mesh;
    public readonly Material?[] mesh_materials;
    public readonly Material?[] transparent_mesh_materials;
    public readonly MaterialPropertyBlock[] mesh_material_properties;
    public readonly SceneAppeareanceConfig scene_appeareance_config;
    public readonly List<InstancedMeshBatch> batches = new();
    public readonly List<Matrix4x4> instance_matrices_in_batch = new();
    public readonly List<TransformProvider> instance_transform_providers_in_batch = new();
    public CathegoryManagerItem? cathegory_manager_items_in_batch;

    public InstancedMeshBatcher(Mesh? mesh, Material?[] mesh_materials, Material?[] transparent_mesh_materials,
        MaterialPropertyBlock[] mesh_material_properties, SceneAppeareanceConfig scene_appeareance_config)
    {
        this.mesh = mesh;
        this.mesh_materials = mesh_materials;
        this.transparent_mesh_materials = transparent_mesh_materials;
        this.mesh_material_properties = mesh_material_properties;
        this.scene_appeareance_config = scene_appeareance_config;
    }

    /// <summary>
    /// Closes the current batch before adding when it is full or the category item changes. 2500
    /// placements of one category give batches of 1023, 1023 and, after Finish, 454.
    /// </summary>
    public void AppendInstance(Matrix4x4 instance_matrix, TransformProvider transform_provider, CathegoryManagerItem? cathegory_manager_item)
    {
        int count = instance_matrices_in_batch.Count;
        // The count > 0 test matters because Close resets the item to null; without it, the first
        // placement of a category would differ from null and close an empty batch.
        if (count >= kMaxInstancesPerBatch || (count > 0 && !ReferenceEquals(cathegory_manager_items_in_batch, cathegory_manager_item)))
            Close();
        instance_matrices_in_batch.Add(instance_matrix);
        instance_transform_providers_in_batch.Add(transform_provider);
        cathegory_manager_items_in_batch = cathegory_manager_item;
    }

    /// <summary>
    /// Closes the last, partly filled batch and returns the batcher's own list. The manager keeps
    /// that list and may add to it later, so the batcher should not be used again.
    /// </summary>
    public List<InstancedMeshBatch> Finish()
    {
        if (instance_matrices_in_batch.Count > 0) Close();
        return batches;
    }

    /// <summary>
    /// The batch constructor copies both lists into arrays, which is why they can be cleared and
    /// reused here, but only after the batch is made.
    /// </summary>
    private void Close()
    {
        batches.Add(new InstancedMeshBatch(mesh_materials, transparent_mesh_materials, mesh_material_properties, scene_appeareance_config,
            instance_matrices_in_batch, instance_transform_providers_in_batch, cathegory_manager_items_in_batch));
        instance_matrices_in_batch.Clear();
        instance_transform_providers_in_batch.Clear();
        cathegory_manager_items_in_batch = null;
    }
}

/// <summary>Up to 1023 placements of one shared mesh drawn with one instanced call per sub-mesh.</summary>
public sealed class InstancedMeshBatch
{
    public readonly Material?[] mesh_materials;
    public readonly Material?[] transparent_mesh_materials;
    public readonly MaterialPropertyBlock[] mesh_material_properties;
    public readonly SceneAppeareanceConfig scene_appeareance_config;
    public readonly Matrix4x4[] instances_transforms;
    public readonly TransformProvider[] instances_transform_providers;
    public readonly CathegoryManagerItem? cathegory_manager_items_in_batch;
    public readonly bool has_cathegory_manager_items_in_batch;
    /// <summary>
    /// Scratch space for AR, allocated once and overwritten on each Render, so that drawing does
    /// not allocate an array per frame.
    /// </summary>
    public readonly Matrix4x4[] transformed_instances_transforms;
    /// <summary>The placements on the GPU, sent once when the batch is made (outside AR, where they never move).</summary>
    public InstanceMatrixBuffer? matrix_buffer;

    public InstancedMeshBatch(Material?[] mesh_materials, Material?[] transparent_mesh_materials, MaterialPropertyBlock[] mesh_material_properties,
        SceneAppeareanceConfig scene_appeareance_config, List<Matrix4x4> instance_matrices_in_batch,
        List<TransformProvider> instance_transform_providers_in_batch, CathegoryManagerItem? cathegory_manager_items_in_batch)
    {
        this.mesh_materials = mesh_materials;
        this.transparent_mesh_materials = transparent_mesh_materials;
        this.mesh_material_properties = mesh_material_properties;
        this.scene_appeareance_config = scene_appeareance_config;
        instances_transforms = instance_matrices_in_batch.ToArray();
        instances_transform_providers = instance_transform_providers_in_batch.ToArray();
        this.cathegory_manager_items_in_batch = cathegory_manager_items_in_batch;
        has_cathegory_manager_items_in_batch = cathegory_manager_items_in_batch != null;
        transformed_instances_transforms = new Matrix4x4[instances_transforms.Length];
        // In AR the matrices are recomputed for each frame, so a buffer filled once would be out
        // of date; Render passes an array there instead.
        if (!GlobalEnvironment.IsARViewer() && instances_transforms.Length > 0)
            matrix_buffer = new InstanceMatrixBuffer(instances_transforms) { name = "instanced_batch" };
    }

    public void ReleaseResources()
    {
        Asset.Destroy(matrix_buffer);
        matrix_buffer = null;
    }

    public int Count => instances_transforms.Length;

    /// <summary>
    /// Draws each sub-mesh that has a material, from the GPU buffer if there is one and from a
    /// matrix array otherwise. The mesh passed in must be the one the materials belong to, since
    /// slot j is used for sub-mesh j.
    /// </summary>
    public void Render(Mesh mesh, int mesh_subMeshCount_opt)
    {
        if (instances_transforms.Length == 0) return;
        Material?[] mats;
        if (has_cathegory_manager_items_in_batch)
        {
            // Read on every draw, so switching a category on or off, or to transparent, takes
            // effect in the next frame without rebuilding.
            if (!cathegory_manager_items_in_batch!.enabled) return;
            mats = cathegory_manager_items_in_batch.show_transparent || scene_appeareance_config.TransparentModeEnabled
                ? transparent_mesh_materials : mesh_materials;
        }
        else mats = scene_appeareance_config.SelectRenderingMateriaslToUse(mesh_materials, transparent_mesh_materials);

        // Limits the loop to slots that exist in all three places: a mesh of 3 sub-meshes with 2
        // materials draws only sub-meshes 0 and 1.
        int n = Math.Min(mesh_subMeshCount_opt, Math.Min(mats.Length, mesh_material_properties.Length));
        var edges = EdgeRendering.ExistingMaterial;
        bool edgesOn = EdgeRendering.Enabled;
        if (matrix_buffer != null && !GlobalEnvironment.IsARViewer())
        {
            for (int j = 0; j < n; j++)
            {
                if (mats[j] is not { } m) continue;
                // Edges are recognised by their material alone. If no edge material exists yet,
                // edges is null and matches nothing, because null slots were skipped above. Edge
                // lines are left out when edges are off, and cast no shadow when drawn.
                bool edge = ReferenceEquals(m, edges);
                if (edge && !edgesOn) continue;
                Graphics.DrawMeshInstanced(mesh, j, m, matrix_buffer, mesh_material_properties[j], edge ? ShadowCastingMode.Off : ShadowCastingMode.On, !edge, 0, null);
            }
            return;
        }
        var matrices = instances_transforms;
        if (GlobalEnvironment.IsARViewer())
        {
            for (int i = 0; i < matrices.Length; i++)
                transformed_instances_transforms[i] = instances_transform_providers[i].MakeTransform(instances_transforms[i]);
            matrices = transformed_instances_transforms;
        }
        for (int j = 0; j < n; j++)
        {
            var mat = mats[j];
            if (mat == null) continue;
            bool edge = ReferenceEquals(mat, edges);
            if (edge && !edgesOn) continue;
            Graphics.DrawMeshInstanced(mesh, j, mat, matrices, matrices.Length, mesh_material_properties[j], edge ? ShadowCastingMode.Off : ShadowCastingMode.On, !edge, 0, null);
        }
    }
}

/// <summary>The placements of one shared mesh within one loaded node.</summary>
public sealed class InstancedMesh
{
    public readonly InstancedMeshManager instanced_mesh_manager;
    public uint instanced_mesh_manager_registration_id = uint.MaxValue;
    /// <summary>
    /// World placements, already multiplied by the base transform; their count and order stay
    /// fixed, and the index lists below refer to them.
    /// </summary>
    public readonly Matrix4x4[] instances_transforms;
    public readonly MetaData[] instances_metadatas;
    /// <summary>
    /// Holds each placement index at most once: SetInstanceOwnVisibility checks before adding, and
    /// both IsolateObjects methods clear the list first. That is why a single RemoveAt is enough to
    /// show a placement again.
    /// </summary>
    public readonly List<int> instances_not_rendered = new();
    public readonly CathegoryManagerItem common_cathegory_manager_items_instances;
    /// <summary>
    /// Kept in step with the material list below; an entry must be added or removed at the same
    /// position in both.
    /// </summary>
    public readonly List<int> instances_transforms_idx_rendered_with_alternative_material = new();
    public readonly List<Material> instances_transforms_rendered_alternatives_materials = new();
    public TransformProvider? transform_provider;
    /// <summary>Scene-object id of each placement, fixed when registered in its node.</summary>
    public string[] instances_object_ids = Array.Empty<string>();
    /// <summary>The database's number of each placement's id.</summary>
    public int[] instances_object_indices = Array.Empty<int>();

    public InstancedMesh(InstancedMeshManager instanced_mesh_manager, Matrix4x4 base_transform_wcs, Matrix4x4[] instances_transforms,
        MetaData[] instances_metadatas, CathegoryManager cathegory_manager)
    {
        this.instanced_mesh_manager = instanced_mesh_manager;
        this.instances_transforms = new Matrix4x4[instances_transforms.Length];
        // Writes to a new array, leaving the caller's untouched. The base matrix stands on the
        // left, and swapping the factors would give a different placement.
        for (int k = 0; k < instances_transforms.Length; k++) this.instances_transforms[k] = base_transform_wcs * instances_transforms[k];
        this.instances_metadatas = instances_metadatas;
        // One category item stands for all placements here, so those not highlighted fall into a
        // single group in RebuildBatches.
        common_cathegory_manager_items_instances = cathegory_manager.RegisterCathegoryMetadatasInstancedMesh(instances_metadatas);
    }

    /// <summary>
    /// Grows by 64 bytes per placement, the size of a matrix of 16 four-byte floats, plus a
    /// constant: 100 placements give 6412.
    /// </summary>
    public static double EstimatedRuntimeSizeInBytes(int num_instances) => 64.0 * num_instances + 12.0;

    public bool IsRegistered => instanced_mesh_manager_registration_id != uint.MaxValue;

    public void OnNodeEnabled(TransformProvider transform_provider)
    {
        // Stored before the registration test, so a repeated call still replaces the provider that
        // the manager's callback returns at the next rebuild.
        this.transform_provider = transform_provider;
        if (IsRegistered) return; // already drawn by the manager; a second registration would draw it twice
        instanced_mesh_manager_registration_id = instanced_mesh_manager.Register(getTransformProvider, instancesTransforms, cathegoryManagerItemInstances,
            instancesNotRendered, instancesRenderedWithAlternativeMaterial, AlternativeMaterialsList);
    }

    /// <summary>
    /// Resets the registration id through the ref argument, so IsRegistered turns false and the
    /// node can be enabled again. The hidden and highlighted lists are kept and apply again on the
    /// next registration.
    /// </summary>
    public void OnNodeDisabled() => instanced_mesh_manager.DeRegister(ref instanced_mesh_manager_registration_id);

    public void RegisterObjectsInSceneDB(int node_idx, int instance_idx, SceneObjectDB scene_object_db)
    {
        // Covers only placements that have both metadata and a transform. The rest get no stored
        // id or number: InstanceId falls back to a generated id, and isolation by number hides
        // them.
        int n = Math.Min(instances_metadatas.Length, instances_transforms.Length);
        instances_object_ids = new string[n];
        instances_object_indices = new int[n];
        for (int k = 0; k < n; k++)
        {
            var id = instances_metadatas[k].InstancedMeshSceneObjectDBId(node_idx, instance_idx, k);
            instances_object_ids[k] = id;
            instances_object_indices[k] = scene_object_db.ObjectIndex(id);
            scene_object_db.RegisterObject(id, SceneObjectLocation.MakeInstancedMeshLocation(node_idx, instance_idx, k));
        }
    }

    /// <summary>
    /// Sets, replaces or, with null, removes the highlight of one placement. The manager is told
    /// only if something changed, so setting the same material again costs no rebuild.
    /// </summary>
    public void SetInstanceMaterial(int instance_idx, Material? material)
    {
        int at = instances_transforms_idx_rendered_with_alternative_material.IndexOf(instance_idx);
        if (material == null)
        {
            if (at < 0) return;
            instances_transforms_idx_rendered_with_alternative_material.RemoveAt(at);
            // Same position as in the index list. Removing placement 4 from {4, 7} with materials
            // {A, B} leaves {7} and {B}; skipping this line would give 7 the material A.
            instances_transforms_rendered_alternatives_materials.RemoveAt(at);
            instanced_mesh_manager.NeedsUpdate = true;
            return;
        }
        if (at < 0)
        {
            instances_transforms_idx_rendered_with_alternative_material.Add(instance_idx);
            instances_transforms_rendered_alternatives_materials.Add(material);
            instanced_mesh_manager.NeedsUpdate = true;
        }
        else if (!ReferenceEquals(instances_transforms_rendered_alternatives_materials[at], material))
        {
            instances_transforms_rendered_alternatives_materials[at] = material;
            instanced_mesh_manager.NeedsUpdate = true;
        }
    }

    public void SetInstanceOwnVisibility(int instance_transform_idx, bool visible)
    {
        int at = instances_not_rendered.IndexOf(instance_transform_idx);
        if (!visible && at < 0) { instances_not_rendered.Add(instance_transform_idx); instanced_mesh_manager.NeedsUpdate = true; }
        else if (visible && at >= 0) { instances_not_rendered.RemoveAt(at); instanced_mesh_manager.NeedsUpdate = true; }
    }

    public void ResetInstancesOwnVisibility()
    {
        if (instances_not_rendered.Count == 0) return;
        instances_not_rendered.Clear();
        instanced_mesh_manager.NeedsUpdate = true;
    }

    public void IsolateObjects(int node_idx, int instance_idx, IReadOnlySet<string> object_db_ids)
    {
        // Starts from an empty list so that no index is added twice. It requests a rebuild only if
        // something was hidden, and the loop requests one for what it hides, so isolating objects
        // that leaves everything visible as before causes none.
        ResetInstancesOwnVisibility();
        for (int k = 0; k < instances_transforms.Length; k++)
        {
            if (object_db_ids.Contains(InstanceId(node_idx, instance_idx, k))) continue;
            instances_not_rendered.Add(k);
            instanced_mesh_manager.NeedsUpdate = true;
        }
    }

    /// <summary>Isolation by the database's id numbers: placements whose number is not flagged are hidden.</summary>
    // Fully optimised from the first call: an isolation walks every loaded object once.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void IsolateObjects(bool[] isolated)
    {
        var hidden = instances_not_rendered;
        hidden.Clear();
        int n = instances_transforms.Length;
        hidden.EnsureCapacity(n);
        var idx = instances_object_indices;
        for (int k = 0; k < n; k++)
        {
            int i = k < idx.Length ? idx[k] : -1;
            // A missing number becomes −1, which as an unsigned value lies beyond any array, so
            // the placement is hidden. With isolated {false, true} and numbers {1, 0, 5},
            // placement 0 stays visible, 1 is not flagged, and 5 is out of range.
            if ((uint)i < (uint)isolated.Length && isolated[i]) continue;
            hidden.Add(k);
        }
        // Raised even if the hidden set turns out the same as before, as the old list is not
        // compared with the new one.
        instanced_mesh_manager.NeedsUpdate = true;
    }

    /// <summary>The placement's id as registered (placements without metadata take the generated form).</summary>
    public string InstanceId(int node_idx, int instance_idx, int k) =>
        k < instances_object_ids.Length ? instances_object_ids[k]
        : k < instances_metadatas.Length ? instances_metadatas[k].InstancedMeshSceneObjectDBId(node_idx, instance_idx, k)
        : string.Format("imesh_{0}_{1}_{2}", node_idx, instance_idx, k);

    public MetaData? GetInstanceMetadata(int instance_idx) =>
        (uint)instance_idx < (uint)instances_metadatas.Length ? instances_metadatas[instance_idx] : null;

    public TransformProvider? getTransformProvider() => transform_provider;
    public Matrix4x4[] instancesTransforms() => instances_transforms;
    public CathegoryManagerItem cathegoryManagerItemInstances() => common_cathegory_manager_items_instances;
    /// <summary>
    /// Returns the live list, as the two highlight callbacks do, so an edit followed by NeedsUpdate
    /// is seen at the next rebuild without registering again.
    /// </summary>
    public List<int> instancesNotRendered() => instances_not_rendered;
    public List<int> instancesRenderedWithAlternativeMaterial() => instances_transforms_idx_rendered_with_alternative_material;
    public List<Material> AlternativeMaterialsList() => instances_transforms_rendered_alternatives_materials;
}

public static class MeshGroupDefinitionExtension
{
    /// <summary>
    /// Builds the engine mesh and both material sets from the same material ids, so slot j means
    /// the same sub-mesh in either set. The manager keeps the two arrays and writes the edge
    /// material into the slot given by FeatureEdgeSubmesh, if that index is within range.
    /// </summary>
    public static InstancedMeshManager MakeInstancedMeshManager(this MeshGroupDefinition mesh_group_definition, Texture2D?[] engine_scene_texture_definitions,
        MaterialDefinition[] scene_material_definitions, SceneAppeareanceConfig scene_appeareance_config,
        Dictionary<int, Material> engine_material_instances, Dictionary<int, Material> transparent_engine_material_instances)
    {
        var mesh = SceneEngineAssets.EngineMesh(mesh_group_definition.serializable_mesh, 0, "instanced_mesh");
        var mats = SceneEngineAssets.GetEngineMaterialForIds(mesh_group_definition.material_ids, engine_scene_texture_definitions, scene_material_definitions, engine_material_instances);
        var tmats = SceneEngineAssets.GetEngineTransparentMaterialForIds(mesh_group_definition.material_ids, engine_scene_texture_definitions, scene_material_definitions, transparent_engine_material_instances);
        return new InstancedMeshManager(mesh, mats, tmats, scene_appeareance_config, mesh_group_definition.serializable_mesh.FeatureEdgeSubmesh());
    }
}
