/*
 * Builds the viewer UI over a catalogue server told to fail, and follows it from the failed fetch
 * through the retry to the model being handed to the scene manager. RunUntil runs frames while
 * each asynchronous step completes, and the assertions between check what is open, fetched and
 * added at that point.
 */
using ContentServer;
using Engine;
using Viewer.Tests.Catalogue;
using Viewer.Tests.Streaming;
using static Viewer.Core.GlobalEnvironment;

namespace Viewer.Tests.Screens;

/// <summary>A catalogue fetch that fails shows its error with a retry button; retrying fetches again.</summary>
public sealed class CatalogueErrorTests : CatalogueTestBase, IClassFixture<CatalogueServerFixture>
{
    public CatalogueErrorTests(CatalogueServerFixture fx) : base(fx) { }

    public override void Dispose()
    {
        ViewerDialog.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void A_failed_fetch_shows_its_error_and_the_retry_hands_the_model_over()
    {
        viewer_project_options = ViewerProjectOptions.SELECTED_MODEL_IN_COLLABORATION;
        selected_model_in_collaboration_id = fx.Tower.Id;
        // Only the first matching request fails, so the retry meets a working server. The fault is
        // in place before the UI is created, because building the UI leads to the fetch.
        fx.Host.Faults.Add(FaultKind.ServerError, "/v1/VIEWER/DOCUMENTS/*", times: 1);
        var scene_manager = new SceneObject("ViewerManager").AddComponent<ViewerSceneManager>();
        var cam = new SceneObject("MainCamera").AddComponent<Camera>();
        cam.sceneObject.AddComponent<CameraController>();
        var data = new ViewerActionListenerData(cam, new SceneObject("light").AddComponent<Light>(), null, scene_manager, null);
        var canvas = ViewerCanvas.CreateOverlayCanvas("main_canvas", 0);
        var ui = canvas.AddComponent<ViewerUI>();
        ui.viewer_action_listener_data = data;
        ui.view_area_event_handler_manager = new ViewAreaEventHandlerManager();

        Assert.True(Frames.RunUntil(() => ui.IsBuilt, 30));
        // Kept in a local because the UI drops its reference after a successful retry, while the
        // closing of this very dialog is checked below.
        var error = ui.catalogue_error_dialog;
        Assert.True(error is { IsOpen: true }, "no error shown");
        Assert.Equal(TreeModelView.FetchState.FAILED, ui.tree_model_view!.fetch_state);
        Assert.Empty(scene_manager.scene_managers);
        // The toolbar is there all the same, over an empty view.
        Assert.NotNull(ui.view_toolbar!.Find("share"));

        ui.RetryCatalogue();
        // Checked before another frame runs: the retry itself closes the dialog, without waiting
        // for the new fetch.
        Assert.False(error!.IsOpen);
        Assert.True(Frames.RunUntil(() => ui.tree_model_view.fetch_state == TreeModelView.FetchState.FETCHED, 30));
        Assert.Single(scene_manager.scene_managers);
        Assert.Null(ui.catalogue_error_dialog);
    }
}
