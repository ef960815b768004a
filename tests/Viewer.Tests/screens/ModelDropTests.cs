/*
 * Runs the viewer headless against its embedded content server, once with files dropped on it and
 * once on a model folder whose node files were damaged beforehand. A test starts EmbeddedDefault
 * before it calls Launch, because the viewer is launched with empty options and gets its model
 * from that server. Launch hands back the UI and scene manager only when a single scene definition
 * is loaded, so later waits start from a settled state. After that the tests run frames until the
 * status bar or the scene manager shows the expected result, and a timeout reports the message or
 * the last log lines.
 */
using Engine;
using Publisher;
using Viewer.Tests.Streaming;

namespace Viewer.Tests.Screens;

/// <summary>
/// Models dropped on the window of the viewer that serves its own models, and parts of a model that cannot
/// be loaded: status-bar messages, never a crash.
/// </summary>
public sealed class ModelDropTests : EmbeddedViewerTestBase
{
    private (ViewerUI ui, ViewerSceneManager sm) Launch()
    {
        var init = ViewerApp.Launch(new ViewerOptions());
        Assert.True(Frames.RunUntil(() => init.Built, 10));
        // Headless: nodes are downloaded and checked, not drawn.
        var sm = init.scene_manager!;
        sm.representation_factory = AssetBrokerBackend.DownloadOnly;
        ViewerUI? ui = null;
        // The condition also assigns ui, so once the wait has succeeded it is not null at the
        // return.
        Assert.True(Frames.RunUntil(() => (ui = Scene.Current.FindComponent<ViewerUI>()) is { IsBuilt: true } && sm.scene_managers.Count == 1
            && sm.scene_managers[0].scene_definition_status == SceneManager.PartitionedSceneStatus.LOADED, 60), string.Join(" | ", log.Lines.TakeLast(5)));
        return (ui!, sm);
    }

    [Fact]
    public void A_dropped_file_that_cannot_be_read_is_a_message_and_a_dropped_model_folder_replaces_the_model()
    {
        Assert.True(EmbeddedDefault.Start(null, cache));
        var (ui, sm) = Launch();
        // The base URL identifies the loaded model: it must survive the unreadable file and differ
        // after the folder drop.
        string first = sm.scene_managers[0].base_url;

        var bad = Path.Combine(cache, "broken.glb");
        // The bytes start with the GLB signature "glTF", but plain text follows where the version
        // and length belong, so a check of the signature alone would accept the file.
        File.WriteAllBytes(bad, "glTF but not really"u8.ToArray());
        DesktopWindow.PostDroppedFiles(bad);
        Assert.True(Frames.RunUntil(() => ViewerUI.StatusBar!.DisplayedText.Contains("could not be opened", StringComparison.Ordinal), 30),
            "no message: " + ViewerUI.StatusBar!.DisplayedText);
        Assert.Equal(first, sm.scene_managers.Single().base_url);

        var folder = Path.Combine(cache, "Tower");
        ModelFolderWriter.Publish(SampleBuildingGenerator.Generate(SampleBuildingOptions.Small()), folder);
        DesktopWindow.PostDroppedFiles(folder);
        // The old scene is already LOADED, so without the URL comparison this wait would end
        // before the replacement had begun.
        Assert.True(Frames.RunUntil(() => sm.scene_managers.Count == 1 && sm.scene_managers[0].base_url != first
            && sm.scene_managers[0].scene_definition_status == SceneManager.PartitionedSceneStatus.LOADED, 60), string.Join(" | ", log.Lines.TakeLast(5)));
        Assert.Null(ViewerUI.StatusBar!.Notice(ViewerUI.kModelDropNotice));
        Assert.Equal(TreeModelView.FetchState.FETCHED, ui.tree_model_view!.fetch_state);
    }

    [Fact]
    public void Parts_whose_bundles_fail_their_check_are_counted_in_the_status_bar()
    {
        var folder = Path.Combine(cache, "Damaged");
        ModelFolderWriter.Publish(SampleBuildingGenerator.Generate(SampleBuildingOptions.Small()), folder);
        // Every node bundle gets a flipped byte in its data: its checksum no longer holds.
        foreach (var f in Directory.GetFiles(Path.Combine(folder, "nodes"), "*", SearchOption.AllDirectories))
        {
            var bytes = File.ReadAllBytes(f);
            // XOR with a non-zero constant changes the byte whatever its value, for example 0x00
            // becomes 0x5A, while the file keeps its length.
            bytes[bytes.Length / 2] ^= 0x5A;
            File.WriteAllBytes(f, bytes);
        }
        Assert.True(EmbeddedDefault.Start(folder, cache));
        var (ui, _) = Launch();
        Assert.True(Frames.RunUntil(() => ui.FailedParts > 0 && ViewerUI.StatusBar!.DisplayedText.Contains("parts of the model could not be loaded", StringComparison.Ordinal), 60),
            "no failed parts counted: " + string.Join(" | ", log.Lines.TakeLast(5)));
        Assert.Contains(log.Lines, l => l.Contains("Node load failed", StringComparison.Ordinal));
    }
}
