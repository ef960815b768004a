using System.Collections;
using System.Text.Json.Nodes;
using Engine;
using StbImageSharp;
using Viewer.Tests.Render;
using Viewer.Tests.Streaming;

namespace Viewer.Tests.Screens;

/// <summary>
/// The real viewer in a hidden 1280 × 800 window on a project of two collaborations served by its own content
/// server: the model tree opens at start, accepting it streams the sample, and the main screen is kept as a
/// picture with the tree open again over the building.
/// </summary>
public sealed class MainScreenWindowTests : EmbeddedViewerTestBase
{
    /// <summary>The sample in the collaboration "Sample" and a second copy as "Structure / Frame": the configuration for the whole project.</summary>
    internal static string ProjectConfiguration(string cache)
    {
        Assert.True(EmbeddedDefault.Start(null, cache));
        var server = EmbeddedDefault.Server!;
        var host = server.Host;
        var sample = host.FindPublished(EmbeddedContentServer.kSampleProject, EmbeddedContentServer.kSampleCollaboration, EmbeddedContentServer.kSampleModel)!;
        var user = host.EnsureLocalUser(EmbeddedContentServer.kLocalUserEmail);
        host.Publish(host.ModelFolder(sample.ModelId), EmbeddedContentServer.kSampleProject, "Structure", "Frame", user);
        var json = JsonNode.Parse(server.ConfigureViewerFor(sample))!.AsObject();
        json["viewerProjectOptions"] = "WHOLE_PROJECT";
        json["project_id"] = sample.ProjectId;
        json.Remove("selected_model_in_collaboration_id");
        var file = Path.Combine(cache, "project.json");
        File.WriteAllText(file, json.ToJsonString());
        return file;
    }

    [Fact]
    public void The_main_screen_opens_the_model_tree_streams_the_accepted_models_and_is_kept_as_a_picture()
    {
        Assert.SkipUnless(RaylibWindow.DisplayAvailable(), "no X display");
        string config = ProjectConfiguration(cache);
        string png = Path.Combine(UIGalleryTests.ArtifactDir(), "main-screen.png");
        if (File.Exists(png)) File.Delete(png);
        TestWindow.Run(1280, 800, window =>
        {
            Application.ResetForTests(window);
            SceneRenderer.Install();
            var init = ViewerApp.Launch(new ViewerOptions { ConfigFile = config });
            ViewerUI? ui = null;
            Assert.True(Frames.RunUntil(() => (ui = Scene.Current.FindComponent<ViewerUI>()) is { IsBuilt: true } && ui.tree_model_view!.current_dialog is { IsOpen: true }, 60),
                "the model tree did not open: " + string.Join(" | ", log.Lines.TakeLast(5)));
            var tree = ui!.tree_model_view!;
            Assert.Equal(new[] { "Sample", "Structure" }, tree.collaborations.Select(c => c.model_name));
            Assert.NotNull(ui.view_toolbar!.Find("select_models"));
            Assert.NotNull(ViewerUI.StatusBar);

            // Both collaborations on, then accepted: the two models stream in.
            if (!tree.collaborations.TrueForAll(c => c.AllSubmodelsEnabled)) tree.ChangeModelsVisibility();
            tree.current_dialog!.OnAcceptButtonClicked(null);
            var sm = init.scene_manager!;
            Assert.True(Frames.RunUntil(() => sm.scene_managers.Count == 2 && sm.first_model_has_been_loaded && !sm.IsDownloadingData, 90),
                "the models did not load: " + string.Join(" | ", log.Lines.TakeLast(5)));
            // The progress bar goes once every node in view has been built.
            Assert.True(Frames.RunUntil(() => !sm.NodeLoadProgressManager.IsDownloadingData && Scene.Current.FindComponent<ViewerUI>() != null, 30));
            Frames.Run(30);

            // The tree again over the building, as the select-models entry opens it.
            ui.view_toolbar.Find("select_models")!.OnButtonPressedHandler();
            Frames.Run(5);
            Assert.True(tree.current_dialog!.IsOpen);
            ui.StartTask(SaveAtEndOfFrame(png));
            Frames.Run(2);
        });
        var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 800), (img.Width, img.Height));
    }

    private static IEnumerator SaveAtEndOfFrame(string png)
    {
        yield return WaitForEndOfFrame.Instance;
        Screenshot.SavePng(png);
    }
}
