/*
 * Checks the bookkeeping behind scene objects and their placement in AR, with no window or drawn
 * frame. The first tests cover the database that maps an object id to its locations, and the
 * fields each kind of location fills. The others follow one chain: a model's bounds give a
 * centring shift, the AR object holds that shift under the anchor, and the provider combines both
 * for matrices, bounds and child transforms. Numbers are chosen so that the expected results can
 * be worked out by hand.
 */
using Engine;

namespace Viewer.Tests.Render;

public class SceneObjectDBAndPlacementTests : ViewerTestBase
{
    [Fact]
    public void UnloadingANodeTakesOutItsLocationsSoReloadsDoNotDuplicate()
    {
        // The first argument of each location is the node index. The wall has one location in node
        // 1 and one in node 2, so unloading node 1 must leave it exactly one. The door lives only
        // in node 1, so its entry must disappear altogether, not remain as an empty list.
        var db = new SceneObjectDB();
        db.RegisterObject("wall", SceneObjectLocation.MakeCombinedMeshLocation(1, 0, 3));
        db.RegisterObject("wall", SceneObjectLocation.MakeCombinedMeshLocation(2, 1, 0));
        db.RegisterObject("door", SceneObjectLocation.MakeInstancedMeshLocation(1, 0, 7));
        db.UnregisterNode(1);
        Assert.Equal(new[] { SceneObjectLocation.MakeCombinedMeshLocation(2, 1, 0) }, db.GetObjectDecomposition("wall"));
        Assert.Empty(db.GetObjectDecomposition("door"));
        Assert.False(db.Contains("door"));
        // Each round registers and unloads the same location. Were one left behind per round, the
        // registration after the loop would bring the door to four locations instead of one.
        for (int reload = 0; reload < 3; reload++)
        {
            db.RegisterObject("door", SceneObjectLocation.MakeInstancedMeshLocation(1, 0, 7));
            db.UnregisterNode(1);
        }
        db.RegisterObject("door", SceneObjectLocation.MakeInstancedMeshLocation(1, 0, 7));
        Assert.Single(db.GetObjectDecomposition("door"));
        // Counts objects, not locations: the wall, still held by node 2, and the door registered
        // again.
        Assert.Equal(2, db.Count);
        Assert.Empty(db.GetObjectDecomposition("never registered"));
    }

    [Fact]
    public void LocationsCarryOnlyTheirOwnPair()
    {
        var i = SceneObjectLocation.MakeInstancedMeshLocation(4, 2, 9);
        Assert.True(i.is_instanced_mesh);
        // The same three numbers go into both factories, so a value written to the wrong pair
        // shows up as a nonzero field where 0 is expected.
        Assert.Equal((4, 2, 9, 0, 0), (i.node_idx, i.instanced_mesh_index, i.instance_transform_idx, i.combined_mesh_idx, i.combined_mesh_submesh_idx));
        var c = SceneObjectLocation.MakeCombinedMeshLocation(4, 2, 9);
        Assert.False(c.is_instanced_mesh);
        Assert.Equal((0, 0, 2, 9), (c.instanced_mesh_index, c.instance_transform_idx, c.combined_mesh_idx, c.combined_mesh_submesh_idx));
    }

    [Fact]
    public void FirstModelIsCentredOnTheAnchorAndLaterModelsShareTheShift()
    {
        var ar = new SceneARTransform();
        ar.Initialize();
        var anchor = new SceneObject("anchor").transform;
        anchor.position = new Vector3(1, 2, 3);
        // The shift negates the centre's x and z, giving -10 and 4, while y stays 0 although the
        // centre's y is 3. It is a local position under the anchor, so the anchor's own (1, 2, 3)
        // does not enter into it.
        ar.RegisterModel(anchor, new Bounds { center = new Vector3(10, 3, -4), extents = Vector3.One });
        Assert.Same(anchor, ar.transform_go!.transform.parent);
        Assert.Equal(new Vector3(-10, 0, 4), ar.transform_go.transform.localPosition);
        Assert.Equal(Matrix4x4.Translate(new Vector3(-10, 0, 4)), ar.transform_to_bounds_center_matrix);
        // Centring on this box would give -50 for x and z. The first shift must hold, or models
        // that belong together would drift apart; only the model count rises.
        ar.RegisterModel(anchor, new Bounds { center = new Vector3(50, 0, 50), extents = Vector3.One });
        Assert.Equal(new Vector3(-10, 0, 4), ar.transform_go.transform.localPosition);
        Assert.Equal(Matrix4x4.Translate(new Vector3(-10, 0, 4)), ar.transform_to_bounds_center_matrix);
        Assert.Equal(2, ar.no_of_active_models);
    }

    /// <summary>
    /// Reports AR as enabled and hands out whatever anchor the test sets. The setters do nothing
    /// and the getters return constants, so placement depends on the anchor alone.
    /// </summary>
    private sealed class FakeAr : IViewerArSceneManager
    {
        public Transform? anchor;
        public bool IsEnabled() => true;
        public Transform? GetAnchorTransform() => anchor;
        public void ConfigureARScene(Camera main_camera, SceneObject marker) { }
        public void Initialize() { }
        public void SetAllowModelTranslation(bool value) { }
        public bool GetAllowModelTranslation() => true;
        public void SetAllowModelRotation(bool value) { }
        public bool GetAllowModelRotation() => true;
        public void SetAllowModelScaling(bool value) { }
        public bool GetAllowModelScaling() => true;
        public void ApplyCameraVerticalTranslation(float translation) { }
        public void ResetCameraPosition() { }
        public void SetUniformLocalScale(float scale) { }
        public float GetUniformLocalScale() => 1;
        public void SetNotifyAnchorPointDefinedDelegate(NotifyAnchorPointDefinedDelegate notifyAnchorPointDefined) { }
    }

    [Fact]
    public void ProviderFollowsTheAnchorAtEveryUse()
    {
        var box = new Bounds { center = new Vector3(10, 0, 0), extents = Vector3.One };
        // With the null manager the provider must pass bounds and matrices through unchanged, and
        // the AR transform is not even initialized here.
        var off = TransformProvider.MakeTransformProvider(box, new SceneARTransform(), new NullViewerArSceneManager());
        Assert.False(off.NeedsApplyTransform);
        Assert.Equal(box, off.TransformBounds(box));
        Assert.Equal(Matrix4x4.Translate(Vector3.One), off.MakeTransform(Matrix4x4.Translate(Vector3.One)));

        var anchor = new SceneObject("anchor").transform;
        var ar = new SceneARTransform();
        ar.Initialize();
        var p = TransformProvider.MakeTransformProvider(box, ar, new FakeAr { anchor = anchor });
        Assert.True(p.NeedsApplyTransform);
        var root = new SceneObject("root").transform;
        p.MakeChild(root);
        Assert.Same(ar.transform_go!.transform, root.parent);
        // The anchor is still at the origin, so only the centring shift acts: 10 - 10 = 0.
        Assert.Equal(Vector3.Zero, p.TransformBounds(box).center);
        // Moved after the provider was made and used. A provider that had cached the anchor's
        // matrix would still answer zero, while the expected z is 0 + 5.
        anchor.position = new Vector3(0, 0, 5);
        Assert.Equal(new Vector3(0, 0, 5), p.TransformBounds(box).center);
        Assert.Equal(new Vector3(0, 0, 5), p.MakeTransform(Matrix4x4.Translate(new Vector3(10, 0, 0))).GetPosition());
        // The model's root under the AR object is placed the same way as the provider's matrix.
        MeshCombinerTests.AssertNear(new Vector3(0, 0, 5), root.TransformPoint(new Vector3(10, 0, 0)));
    }

    [Fact]
    public void AskingForTheVisibleBoundsInArPlacesThemWithoutRegisteringAModel()
    {
        var anchor = new SceneObject("anchor").transform;
        anchor.position = new Vector3(0, 0, 5);
        var vm = new SceneObject("ViewerManager").AddComponent<ViewerSceneManager>();
        vm.ar_scene_manager = new FakeAr { anchor = anchor };
        var ctx = new SceneRenderContext();
        ctx.Install(vm);
        Bounds b = vm.ScaledVisibleBounds();
        // Repeated because bounds may be asked for many times; if asking registered a model, the
        // count below would not be 0. The identity matrix shows that no centring shift was stored
        // either.
        vm.ScaledVisibleBounds();
        Assert.Equal(new Vector3(0, 0, 5), b.center);
        Assert.Equal(0, ctx.scene_ar_transform.no_of_active_models);
        Assert.Equal(Matrix4x4.identity, ctx.scene_ar_transform.transform_to_bounds_center_matrix);
    }
}
