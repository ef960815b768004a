/*
 * Runs ViewerSceneManager through whole frames against a fake backend and checks what it loads,
 * unloads, counts and reports. A test first calls Make, which fixes the clock and the memory
 * budget and runs the frame after which the manager is ready; it then puts a scene factory under a
 * URL in backend.Scenes and adds that URL as a model. Application.RunFrame drives the rest: index
 * request, index arrival, node builds. Outcomes are read from two sides that must agree, the
 * manager's own counters and the fake representation that records the builds. The progress counter
 * is tested at the end without a manager.
 */
using Engine;
using tlviewer;

namespace Viewer.Tests.Streaming;

/// <summary>The frame update, model list and index life cycle over in-memory scenes and builds.</summary>
public class ViewerSceneManagerTests : ViewerTestBase
{
    private const double KB = 1024;
    private const string A = "http://127.0.0.1:1/a/android";
    private const string B = "http://127.0.0.1:1/b/android";

    private readonly FakeBackend backend = new();
    private ViewerSceneManager vm = null!;
    private CameraFrustrum camera = CameraFrustrum.Perspective(Vector3.Zero, Vector3.UnitZ, 60, 1, 0.1f, 1000);
    /// <summary>
    /// Count the calls of the two camera delegates wired in Make, so a test can tell "called once"
    /// from "called for each model or frame".
    /// </summary>
    private int framed, near_far;

    /// <summary>
    /// The budget is set before the component is created and the delegates before the first frame,
    /// so the manager starts up with both in place. Models are added only after this returns, when
    /// IsReady holds.
    /// </summary>
    private ViewerSceneManager Make(double budget_mb)
    {
        // One frame is 0.1 s from here on, which lets tests turn waiting times into frame counts:
        // 30 s is 300 frames.
        Time.UseFixedStep(0.1);
        GlobalEnvironment.available_memory_mb = budget_mb;
        vm = new SceneObject("ViewerManager").AddComponent<ViewerSceneManager>();
        vm.asset_broker = backend;
        vm.getCameraFrustrumDelegate = () => camera;
        vm.onModelLoadedDelegate = () => framed++;
        vm.onUpdateCameraNearFarPlanesDelegate = () => near_far++;
        Application.RunFrame();
        Assert.True(vm.IsReady);
        return vm;
    }

    public override void Dispose()
    {
        // The fixed step is a static setting and would leak into tests of other classes if it were
        // not undone here.
        Time.UseFixedStep(null);
        base.Dispose();
    }

    /// <summary>A row of nodes in front of the camera at 5, 10, 15 … m, each <paramref name="kb"/> KB.</summary>
    private static PartitionedScene Row(int count, double kb, double index_kb = 1, float x = 0) =>
        Scenes.Stored(index_kb * KB, Enumerable.Range(0, count).Select(i => (new Vector3(x, 0, 5 + 5 * i), kb * KB)).ToArray());

    /// <summary>
    /// The budget is 1024 KB. The index takes 50 KB, so nine nodes bring the estimate to 950 KB and
    /// a tenth would make it 1050 KB, over the limit.
    /// </summary>
    [Fact]
    public void Nodes_load_nearest_first_and_the_estimate_never_passes_the_limit()
    {
        Make(1);                                   // 1 MB: room for about 9 nodes of 100 KB
        // The model is announced with 60 KB but its index holds 50 KB. The sum checked at the end
        // uses 50, so the announced size has to be replaced by the real one on arrival.
        backend.Scenes[A] = () => Row(30, 100, index_kb: 50);
        // A build spans two frames, so later frames plan while earlier loads are still running.
        backend.Configure = r => r.BuildFrames = 2;
        vm.AddModelManager(A, 60 * KB, true, false);
        double peak = 0, limit = vm.memory_manager!.TotalAvailableMemoryBytes;
        // The estimate is sampled after each frame, because an overshoot that is freed again later
        // would not show in the final value.
        for (int f = 0; f < 40; f++) { Application.RunFrame(); peak = Math.Max(peak, vm.UsedMemoryBytes); }
        var rep = backend.Representations[A];
        Assert.True(peak < limit, $"estimate {peak} passed the limit {limit}");
        // Six is a loose lower bound: it fails a manager that stays under the limit by loading
        // hardly anything, without fixing the exact number that fits.
        Assert.True(rep.Loaded >= 6);
        // Row places node i at 5 + 5·i metres, so index order is distance order. Equality with 0,
        // 1, 2 … also rules out a node being built twice.
        Assert.Equal(Enumerable.Range(0, rep.BuildOrder.Count), rep.BuildOrder);   // nearest first
        Assert.True(rep.Loaded < 30);
        Assert.Equal(1, framed);
        Assert.Equal(1, near_far);
        // Estimate = index + loaded nodes exactly.
        Assert.Equal(50 * KB + rep.Loaded * 100 * KB, vm.UsedMemoryBytes, 3);
        Assert.False(vm.IsDownloadingData);
    }

    /// <summary>
    /// Nodes 0 to 5 lie at z = -5 to -30 and nodes 6 to 11 at z = 5 to 30. Loaded together with the
    /// 1 KB index they make 1201 KB. Three quarters of the lowered limit is 1152 KB, so dropping a
    /// single 100 KB node, down to 1101 KB, is enough.
    /// </summary>
    [Fact]
    public void A_warning_frees_down_to_three_quarters_of_the_new_limit_behind_the_camera_first()
    {
        Make(2);
        // Half the nodes behind the camera (z < 0), half in front.
        var nodes = Enumerable.Range(0, 12).Select(i => (new Vector3(0, 0, i < 6 ? -5 - 5 * i : 5 + 5 * (i - 6)), 100 * KB)).ToArray();
        backend.Scenes[A] = () => Scenes.Stored(KB, nodes);
        vm.AddModelManager(A, KB, true, false);
        // Load everything while the camera looks both ways.
        camera = CameraFrustrum.Perspective(Vector3.Zero, -Vector3.UnitZ, 60, 1, 0.1f, 1000);
        // Ten frames in each direction: the rear six nodes load during this loop, the front six
        // after the camera turns back.
        for (int f = 0; f < 10; f++) Application.RunFrame();
        camera = CameraFrustrum.Perspective(Vector3.Zero, Vector3.UnitZ, 60, 1, 0.1f, 1000);
        for (int f = 0; f < 10; f++) Application.RunFrame();
        var rep = backend.Representations[A];
        Assert.Equal(12, rep.Loaded);              // 1.2 MB < 1.5 MB: nothing out of view had to go
        vm.NotifyMemoryWarning();                  // limit 1.5 MB, free down to 1.125 MB, then below that
        Application.RunFrame();
        double limit = vm.memory_manager!.TotalAvailableMemoryBytes;
        // The limit is read after the warning, so this compares with the lowered value and not
        // with the 2 MB the test began with.
        Assert.True(vm.UsedMemoryBytes <= limit * 0.75, "still above three quarters of the new limit");
        // The unloaded nodes are the farthest behind the camera, all visible ones are kept.
        Assert.All(Enumerable.Range(6, 6), i => Assert.True(rep.IsLoaded(i)));
        // Node 5 at z = -30 is the farthest behind the camera and goes first; node 0 at z = -5 is
        // behind it too but near, and must survive.
        Assert.False(rep.IsLoaded(5));
        Assert.True(rep.IsLoaded(0));
    }

    /// <summary>
    /// The model uses 1 KB for the index and 50 KB for nodes, far below three quarters of any limit
    /// near 10 MB, so the warning must leave both the estimate and the nodes alone.
    /// </summary>
    [Fact]
    public void A_warning_with_ample_room_unloads_nothing()
    {
        Make(10);
        backend.Scenes[A] = () => Row(5, 10);
        vm.AddModelManager(A, KB, true, false);
        for (int f = 0; f < 6; f++) Application.RunFrame();
        double used = vm.UsedMemoryBytes;
        vm.NotifyMemoryWarning();
        Application.RunFrame();
        Assert.Equal(used, vm.UsedMemoryBytes);
        Assert.Equal(5, backend.Representations[A].Loaded);
    }

    /// <summary>
    /// Each model needs 20 + 6·100 = 620 KB, so two of them (1240 KB) cannot share the 1024 KB
    /// budget. Model A is switched off first, which makes it the one to give way to B.
    /// </summary>
    [Fact]
    public void A_disabled_model_is_released_when_memory_is_needed_and_requested_afresh_later()
    {
        Make(1);
        backend.Scenes[A] = () => Row(6, 100, index_kb: 20);
        backend.Scenes[B] = () => Row(6, 100, index_kb: 20, x: 0.2f);
        vm.AddModelManager(A, 20 * KB, true, false);
        for (int f = 0; f < 8; f++) Application.RunFrame();
        var repA = backend.Representations[A];
        Assert.Equal(6, repA.Loaded);
        vm.UpdateModelEnabled(0, false, false);
        // Only the enabled state is checked here; the release is asserted further down, once B has
        // competed for the memory.
        Assert.False(repA.IsEnabled);
        vm.AddModelManager(B, 20 * KB, true, false);
        for (int f = 0; f < 12; f++) Application.RunFrame();
        // The released model keeps its place in the list and returns to NOT_LOADED rather than to
        // an error state, which is what allows it to be requested again.
        var a = vm.scene_managers[0];
        Assert.Equal(SceneManager.PartitionedSceneStatus.NOT_LOADED, a.scene_definition_status);
        Assert.True(repA.Released);
        Assert.Contains(A, backend.Resets);
        var repB = backend.Representations[B];
        // Only B's index and nodes remain in the sum, so A's index reservation has been given back
        // along with its nodes.
        Assert.Equal(20 * KB + repB.Loaded * 100 * KB, vm.UsedMemoryBytes, 3);
        // Enabling it again requests the index afresh.
        vm.UpdateModelEnabled(0, true, false);
        for (int f = 0; f < 3; f++) Application.RunFrame();
        // One request from the first load and one from enabling the model again.
        Assert.Equal(2, backend.IndexRequests.Count(u => u == A));
    }

    /// <summary>
    /// Follows one failing node among four through its retries. The waits of 2, 4, 8 and 16 s add
    /// up to 30 s, so the fifth try comes about 300 frames after the first.
    /// </summary>
    [Fact]
    public void A_failed_node_gives_back_its_memory_backs_off_and_gives_up_after_five_tries()
    {
        Make(10);
        backend.Scenes[A] = () => Row(4, 10);
        backend.Configure = r => r.Failing.Add(2);
        vm.AddModelManager(A, KB, true, false);
        for (int f = 0; f < 5; f++) Application.RunFrame();
        var rep = backend.Representations[A];
        var m = vm.scene_managers[0];
        Assert.Equal(3, rep.Loaded);
        // The cost is reserved when a load starts, so a failure has to take it back; otherwise
        // each retry would eat up more of the budget.
        Assert.False(m.IsNodeCostCounted(2));
        Assert.Equal(KB + 3 * 10 * KB, vm.UsedMemoryBytes, 3);
        Assert.Equal(1, rep.BuildOrder.Count(i => i == 2));     // not retried on the next passes
        // 2, 4, 8 and 16 s later (0.1 s per frame) it is tried again, then only every 30 s.
        for (int f = 0; f < 400; f++) Application.RunFrame();
        // After 405 frames, about 40 s, the five tries are over and the next one, 30 s after the
        // fifth, is not yet due.
        Assert.Equal(SceneManager.kMaxNodeLoadAttempts, rep.BuildOrder.Count(i => i == 2));
        Assert.Equal(4, vm.node_load_progress_manager.total_number_of_tasks);
        // A node that is given up counts as solved, since the progress display would otherwise
        // never finish. Its retries add no tasks, so the total stays at four.
        Assert.Equal(4, vm.node_load_progress_manager.total_number_of_tasks_solved);
        Assert.Contains(LogLines, l => l.Contains("Node load failed for good"));
        Assert.Equal(KB + 3 * 10 * KB, vm.UsedMemoryBytes, 3);
        for (int f = 0; f < 300; f++) Application.RunFrame();
        // At about 70 s just one of the slow retries, due near 60 s, has run.
        Assert.Equal(SceneManager.kMaxNodeLoadAttempts + 1, rep.BuildOrder.Count(i => i == 2));
        Assert.Equal(4, vm.node_load_progress_manager.total_number_of_tasks);
        // The slow retry fails as well but must not log the final failure a second time.
        Assert.Single(LogLines, l => l.Contains("Node load failed for good"));
    }

    /// <summary>
    /// Covers two failures that come before the load call has returned: an exception from node 0
    /// and an immediate error from node 1, with no build frames in between. Only node 2 may stay in
    /// the count.
    /// </summary>
    [Fact]
    public void A_build_that_throws_or_fails_at_once_leaves_no_count_behind()
    {
        Make(10);
        backend.Scenes[A] = () => Row(3, 10);
        backend.Configure = r => { r.Throwing.Add(0); r.BuildFrames = 0; r.Failing.Add(1); };
        vm.AddModelManager(A, KB, true, false);
        for (int f = 0; f < 4; f++) Application.RunFrame();
        var rep = backend.Representations[A];
        Assert.Equal(FakeRepresentation.S.Error, rep.Slots[0]);
        Assert.Equal(FakeRepresentation.S.Error, rep.Slots[1]);
        Assert.True(rep.IsLoaded(2));
        Assert.Equal(KB + 10 * KB, vm.UsedMemoryBytes, 3);
        Assert.False(vm.IsDownloadingData);
        // The sum above has to come out right by itself, without the memory manager having
        // recorded a clamp.
        Assert.Equal(0, vm.memory_manager!.ClampEvents);
    }

    /// <summary>
    /// Two ways to end without an index: A's request delivers a null scene and B's URL has no entry
    /// in backend.Scenes. Both have to reach ERROR_ON_LOAD and give back the announced size.
    /// </summary>
    [Fact]
    public void An_index_without_its_asset_or_a_failed_download_releases_the_reservation()
    {
        Make(10);
        backend.Scenes[A] = () => null;            // delivered, but no "adr_scnidx"
        // Three frames per request keep both reservations visible after the first frame, 300 + 200
        // = 500 KB.
        backend.IndexFrames = 3;
        vm.AddModelManager(A, 300 * KB, true, false);
        vm.AddModelManager(B, 200 * KB, true, false);   // not on the server
        Application.RunFrame();
        Assert.Equal(500 * KB, vm.UsedMemoryBytes, 3);   // both reservations while the requests run
        for (int f = 0; f < 4; f++) Application.RunFrame();
        Assert.All(vm.scene_managers, m => Assert.Equal(SceneManager.PartitionedSceneStatus.ERROR_ON_LOAD, m.scene_definition_status));
        Assert.Equal(0, vm.UsedMemoryBytes);
        Assert.Contains(LogLines, l => l.Contains("adr_scnidx"));
        Assert.Equal(0, framed);
        for (int f = 0; f < 3; f++) Application.RunFrame();
        // An index error is final here: further frames send no second request, unlike a failed
        // node, which is retried.
        Assert.Equal(1, backend.IndexRequests.Count(u => u == A));   // not requested again
    }

    [Theory]
    [InlineData(-5.0, true)]          // a negative size counts as 0 and loads
    [InlineData(5e9, false)]          // larger than the whole budget: reported once, never requested
    public void Announced_index_sizes_are_checked(double asset_size, bool requested)
    {
        Make(10);
        backend.Scenes[A] = () => Row(2, 10);
        var m = vm.AddModelManager(A, asset_size, true, false);
        for (int f = 0; f < 5; f++) Application.RunFrame();
        Assert.Equal(requested, backend.IndexRequests.Contains(A));
        Assert.Equal(!requested, m.ModelTooLargeForMemoryBudget);
        // Five frames have run, so a count of one shows that the refusal is not logged again on
        // each update.
        Assert.Equal(requested ? 0 : 1, LogLines.Count(l => l.Contains(SceneManager.kModelTooLarge)));
        Assert.True(m.asset_size >= 0);
    }

    /// <summary>
    /// No frame runs after Make, so this concerns the list alone. The URL is the key: a second add
    /// returns the existing manager and overwrites its enabled and transparency flags.
    /// </summary>
    [Fact]
    public void A_model_added_twice_is_updated_not_duplicated()
    {
        Make(10);
        vm.AddModelManager(A, KB, true, false);
        var again = vm.AddModelManager(A, 2 * KB, false, true);
        Assert.Single(vm.scene_managers);
        Assert.Same(vm.scene_managers[0], again);
        Assert.False(again.enabled);
        Assert.True(again.ShowTransparent);
        Assert.True(vm.ContainsModelManager(A, out int idx));
        Assert.Equal(0, idx);
        // The same variable still holds 0 from the successful search, so the -1 below proves that
        // a miss writes the index too.
        Assert.False(vm.ContainsModelManager(B, out idx));
        Assert.Equal(-1, idx);
    }

    /// <summary>
    /// Resets while node builds are running. Builds take five frames and the reset comes after
    /// three, so their completions fall due afterwards and must change neither memory, task counts
    /// nor loaded nodes.
    /// </summary>
    [Fact]
    public void Reset_drops_the_old_generation_and_its_late_callbacks_touch_nothing()
    {
        Make(10);
        backend.Scenes[A] = () => Row(4, 10);
        backend.Configure = r => r.BuildFrames = 5;
        vm.AddModelManager(A, KB, true, false);
        for (int f = 0; f < 3; f++) Application.RunFrame();
        var rep = backend.Representations[A];
        Assert.True(vm.IsDownloadingData);
        vm.ResetToInitialState();
        Assert.True(rep.Released);
        Assert.Empty(vm.scene_managers);
        Assert.False(vm.IsDownloadingData);
        // Ten frames are longer than a build, so a late callback would have shown itself by the
        // time the counters are read.
        for (int f = 0; f < 10; f++) Application.RunFrame();
        Assert.Equal(0, vm.UsedMemoryBytes);
        Assert.Equal(0, vm.node_load_progress_manager.total_number_of_tasks);
        Assert.Equal(0, rep.Loaded);

        // The next model to arrive counts as the first again.
        vm.asset_broker = backend;
        // After a reset the broker is handed back and attached to the component again before a
        // model is added; the next test does the same.
        backend.SetParentComponent(vm);
        backend.Configure = null;
        vm.AddModelManager(A, KB, true, false);
        for (int f = 0; f < 4; f++) Application.RunFrame();
        // One call came from the model before the reset and one from the model after it. A count
        // of 1 would mean the "first model" state had survived the reset.
        Assert.Equal(2, framed);
        Assert.Equal(KB + 4 * 10 * KB, vm.UsedMemoryBytes, 3);
    }

    /// <summary>
    /// The same situation one stage earlier: the index request takes three frames and the reset
    /// comes after one.
    /// </summary>
    [Fact]
    public void Index_arriving_after_a_reset_is_ignored()
    {
        Make(10);
        backend.Scenes[A] = () => Row(2, 10);
        backend.IndexFrames = 3;
        vm.AddModelManager(A, KB, true, false);
        Application.RunFrame();
        // The reset empties the list, so the old manager is kept here to check later that the
        // index was not written into it.
        var old = vm.scene_managers[0];
        vm.ResetToInitialState();
        vm.asset_broker = backend;
        backend.SetParentComponent(vm);
        for (int f = 0; f < 6; f++) Application.RunFrame();
        Assert.Null(old.scene_definition);
        Assert.Equal(0, framed);
        Assert.Equal(0, vm.UsedMemoryBytes);
    }

    /// <summary>
    /// The two scene boxes have their centres at (0, 0, 5) and (2, 0, 5). The expected centre (1,
    /// 0, 5) is the mean of these, not the centre of the joined box, whose x would be 2.
    /// </summary>
    [Fact]
    public void Scene_questions_over_enabled_loaded_models()
    {
        Make(10);
        Assert.Equal(Vector3.Zero, vm.ComputeVisibleScenesCenter());
        backend.Scenes[A] = () => Scenes.Stored(KB, (new Vector3(0, 0, 10), KB));
        backend.Scenes[B] = () => Scenes.Stored(KB, (new Vector3(4, 0, 10), KB));
        vm.AddModelManager(A, KB, true, false);
        vm.AddModelManager(B, KB, true, false);
        for (int f = 0; f < 4; f++) Application.RunFrame();
        Assert.Equal(new Vector3(1, 0, 5), vm.ComputeVisibleScenesCenter());   // scene boxes include the origin cell
        var b = vm.VisibleBounds();
        Assert.Equal(new Vector3(-0.5f, -0.5f, -0.5f), b.min);
        Assert.Equal(new Vector3(4.5f, 0.5f, 10.5f), b.max);
        Assert.True(vm.HasVisibleModels);
        Assert.True(vm.FitDistance(Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, 0.5f, 0.5f, vm.ComputeVisibleScenesCenter(), 0.01f) > 1);
        var dyn = vm.ComputeDynamicCenterOfInterest();
        Assert.InRange(dyn.Z, 0.4f, 10.5f);

        vm.UpdateModelEnabled(0, false, false);
        vm.UpdateModelEnabled(1, false, false);
        // With both models switched off the answer is the same zero vector as before any model was
        // added.
        Assert.Equal(Vector3.Zero, vm.ComputeVisibleScenesCenter());
        Assert.False(vm.HasVisibleModels);

        // Picking never answers null; the best hit over the models wins.
        var miss = vm.performPicking(new Ray(Vector3.Zero, Vector3.UnitZ), false);
        Assert.NotNull(miss);
        Assert.False(miss.ContainsIntersection());
    }

    /// <summary>
    /// Model A is on and B is off when the operation starts. Ending it must bring back A only, so
    /// the earlier state has to be remembered per model.
    /// </summary>
    [Fact]
    public void Temporary_operations_hide_and_restore_each_model_as_it_was()
    {
        Make(10);
        backend.Scenes[A] = () => Row(1, 1);
        backend.Scenes[B] = () => Row(1, 1);
        vm.AddModelManager(A, KB, true, false);
        vm.AddModelManager(B, KB, false, false);
        for (int f = 0; f < 3; f++) Application.RunFrame();
        // B was added switched off. It is enabled for a few frames so that its representation
        // exists and can be checked at the end, then switched off again.
        vm.UpdateModelEnabled(1, true, false);
        for (int f = 0; f < 3; f++) Application.RunFrame();
        vm.UpdateModelEnabled(1, false, false);
        vm.DisableModelsForTemporaryOperation();
        Assert.True(vm.TemporaryOperationOnCourse);
        Assert.False(backend.Representations[A].IsEnabled);
        vm.EnableModelsAfterTemporaryOperation();
        Assert.False(vm.TemporaryOperationOnCourse);
        Assert.True(backend.Representations[A].IsEnabled);
        Assert.False(backend.Representations[B].IsEnabled);
    }

    /// <summary>
    /// Puts the hit on the z axis at the given distance, so for a ray from the origin along z its Z
    /// coordinate and its distance are the same number. The discard test below relies on that.
    /// </summary>
    private static PickingResult Hit(float distance, PickingResultGeometryType type = PickingResultGeometryType.SUBMESH) =>
        new() { type = type, intersection = new PickingIntersection(new Vector3(0, 0, distance), distance, 0) };

    [Fact]
    public void Picking_skips_models_the_ray_misses_and_takes_the_nearest_kept_hit()
    {
        Make(10);
        backend.Scenes[A] = () => Scenes.Stored(KB, (new Vector3(0, 0, 10), KB));
        backend.Scenes[B] = () => Scenes.Stored(KB, (new Vector3(0, 0, 20), KB));
        vm.AddModelManager(A, KB, true, false);
        vm.AddModelManager(B, KB, true, false);
        for (int f = 0; f < 4; f++) Application.RunFrame();
        // A's farther hit is listed first, so taking the first hit instead of the nearest would
        // give 12.
        backend.Representations[A].Hits.AddRange(new[] { Hit(12), Hit(9.6f) });
        backend.Representations[B].Hits.Add(Hit(9.5f));

        var sideways = vm.performPicking(new Ray(new Vector3(50, 0, 0), Vector3.UnitY), false);
        Assert.False(sideways.ContainsIntersection());   // both scene boxes missed: no node is asked

        var best = vm.performPicking(new Ray(Vector3.Zero, Vector3.UnitZ), false);
        Assert.Equal(9.5f, best.intersection!.Value.distance);
        Assert.Same(vm.scene_managers[1], best.scene_manager);

        // Returning true drops a hit. B's 9.5 lies below 9.55 and goes; of A's 9.6 and 12 the
        // nearer one wins, so the result also changes model.
        vm.picking_discard = p => p.Z < 9.55f;           // the section plane cuts the nearest hit away
        best = vm.performPicking(new Ray(Vector3.Zero, Vector3.UnitZ), false);
        Assert.Equal(9.6f, best.intersection!.Value.distance);
        Assert.Same(vm.scene_managers[0], best.scene_manager);
    }

    /// <summary>
    /// Switching a model off does not cancel its running index request. The index arrives and is
    /// counted with 1 KB, but no node build may start while the model is off.
    /// </summary>
    [Fact]
    public void A_model_switched_off_while_its_index_downloads_gets_it_but_loads_no_nodes()
    {
        Make(10);
        backend.Scenes[A] = () => Row(3, 10);
        backend.IndexFrames = 3;
        vm.AddModelManager(A, KB, true, false);
        Application.RunFrame();
        vm.UpdateModelEnabled(0, false, false);
        for (int f = 0; f < 6; f++) Application.RunFrame();
        var m = vm.scene_managers[0];
        Assert.Equal(SceneManager.PartitionedSceneStatus.LOADED, m.scene_definition_status);
        var rep = backend.Representations[A];
        Assert.False(rep.IsEnabled);
        Assert.Empty(rep.BuildOrder);
        Assert.Equal(KB, vm.UsedMemoryBytes, 3);
    }

    [Fact]
    public void A_steady_frame_update_allocates_nothing()
    {
        Make(1);
        backend.Scenes[A] = () => Row(40, 100);    // more than fits: every frame plans loads that cannot start
        vm.AddModelManager(A, KB, true, false);
        for (int f = 0; f < 20; f++) Application.RunFrame();
        // Calls the update directly rather than through RunFrame, so that the measurement below
        // covers only this method.
        for (int f = 0; f < 200; f++) vm.applySceneUpdate();   // past the compiler's tier-up, which allocates itself
        // The counter covers the current thread alone, so allocations made on other threads do not
        // enter the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 20; f++) vm.applySceneUpdate();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty measurement: the update still had loads to plan, so the zero
        // above was not reached by doing nothing.
        Assert.NotEmpty(vm.scene_update_buffer.nodes_to_load);
    }

    /// <summary>
    /// Counting does not depend on a canvas, but showing the bar does: ten tasks without one show
    /// nothing, and the first task after it is set shows the bar once.
    /// </summary>
    [Fact]
    public void Progress_counts_without_a_canvas_and_ends_when_all_are_solved()
    {
        var p = new NodeLoadProgressManager();
        int shown = 0;
        p.show_progress_bar = _ => shown++;
        for (int i = 0; i < 10; i++) p.NotifyNewTaskToSolve();
        Assert.Equal(0, shown);
        Assert.True(p.IsDownloadingData);
        for (int i = 0; i < 10; i++) p.NotifyTaskSolved();
        Assert.False(p.IsDownloadingData);
        p.MainCanvas = new SceneObject("canvas");
        p.NotifyNewTaskToSolve();
        Assert.Equal(1, shown);
        // The total runs on after all tasks are solved: 10 earlier ones plus 1.
        Assert.Equal(11, p.total_number_of_tasks);
    }
}
