/*
 * Fetches the model catalogue through TreeModelView.UpdateModelsData and checks the parsed tree,
 * the fetch state and what reaches the scene manager. A test first chooses option, id and API
 * version with Select, may add a fault to the fixture's host, and then calls Fetch, which runs
 * frames until the task ends and checks that each wait that opened was closed again. Project
 * options, session token and platform settings are static, so they must be set before Fetch. The
 * last three tests work on objects built by hand and fetch nothing.
 */
using ContentServer;
using Engine;
using Viewer.Tests.Streaming;
using static Viewer.Core.GlobalEnvironment;

namespace Viewer.Tests.Catalogue;

/// <summary>The model catalogue fetched from the real content server on a loopback port.</summary>
public class TreeModelViewTests : CatalogueTestBase, IClassFixture<CatalogueServerFixture>
{
    private readonly ViewerSceneManager scene_manager;
    /// <summary>
    /// Stands for the 3D view's event handling: its BlockEventsByDialog flag must be true while a
    /// wait is open and false once it has closed.
    /// </summary>
    private readonly ConsumedEvent dispatcher;
    private readonly TreeModelView tree;
    /// <summary>
    /// Raised by the wrapper around show_server_connection. Equal counts mean no wait was left
    /// open, and zero shown means the fetch was refused before it began.
    /// </summary>
    private int waits_shown, waits_closed;

    public TreeModelViewTests(CatalogueServerFixture fx) : base(fx)
    {
        scene_manager = new SceneObject("ViewerManager").AddComponent<ViewerSceneManager>();
        var camera = new SceneObject("MainCamera").AddComponent<Camera>();
        dispatcher = new SceneObject("event_system").AddComponent<ConsumedEvent>();
        // The dialogs reach the dispatcher through this static property, so it is set before a
        // fetch can open a wait, and Dispose clears it again so that it does not outlive the test.
        ViewerDialog.GlobalConsumedEventManager = dispatcher;
        dispatcher.BlockEventsByDialog = false;
        var light = new SceneObject("light").AddComponent<Light>();
        tree = new TreeModelView(new ViewerActionListenerData(camera, light, null, scene_manager, null));
        // Wraps the real wait dialog instead of replacing it, so the blocking of the view is
        // exercised as well. The returned object counts the close and then disposes the inner
        // wait.
        tree.show_server_connection = canvas =>
        {
            waits_shown++;
            var inner = WaitDialog.ShowServerConnectionWait(canvas);
            return new Closing(() => { waits_closed++; inner.Dispose(); });
        };
    }

    /// <summary>
    /// Runs the action on each Dispose without guarding against a repeat, so a wait closed twice
    /// makes waits_closed exceed waits_shown and fails the check in Fetch.
    /// </summary>
    private sealed class Closing(Action close) : IDisposable { public void Dispose() => close(); }

    public override void Dispose()
    {
        ViewerDialog.GlobalConsumedEventManager = null;
        base.Dispose();
    }

    /// <summary>
    /// Runs one UpdateModelsData to its end and checks what holds for success and failure alike. A
    /// failed fetch also completes its task and sets initialized, so completion says nothing about
    /// the result and callers must look at fetch_state themselves.
    /// </summary>
    private void Fetch()
    {
        var task = host.StartTask(tree.UpdateModelsData(null));
        Assert.True(Frames.RunUntil(() => task.IsDone, 30), "the fetch did not finish");
        Assert.Equal(FrameTaskState.Completed, task.State);
        Assert.True(tree.initialized);
        Assert.Equal(waits_shown, waits_closed);
        Assert.False(dispatcher.BlockEventsByDialog, "the 3D view stays blocked after the fetch");
    }

    /// <summary>
    /// Sets the static options that the request address is built from. The three ids are blanked
    /// first, so only the one belonging to the option is filled and a wrong choice of id in the
    /// tested code cannot go unnoticed.
    /// </summary>
    private void Select(ViewerProjectOptions option, string id, int version = 1)
    {
        viewer_project_options = option;
        kTLApiVersion = version;
        whole_project_id = selected_collaboration_id = selected_model_in_collaboration_id = "";
        switch (option)
        {
            case ViewerProjectOptions.WHOLE_PROJECT: whole_project_id = id; break;
            case ViewerProjectOptions.SELECTED_COLLABORATION or ViewerProjectOptions.SELECTED_COLLABORATION_EDUCATIONAL: selected_collaboration_id = id; break;
            // Also takes UNDEFINED and values outside the enum, which the configuration test
            // passes in.
            default: selected_model_in_collaboration_id = id; break;
        }
    }

    /// <summary>
    /// Writes a collaboration as one line that the expected values can spell out.
    /// "Architecture[E-x]:Tower/ready/ET" means: enabled, not transparent, submodels button state
    /// set, with one model Tower that is ready, enabled and transparent.
    /// </summary>
    private static string Shape(TreeModelViewCollaboration c)
        => $"{c.model_name}[{(c.enabled ? "E" : "-")}{(c.show_transparent ? "T" : "-")}{(c.show_submodels_button_state ? "x" : "")}]:"
           + string.Join(",", c.submodels.Select(m => $"{m.model_name}/{m.status}/{(m.enabled ? "E" : "-")}{(m.show_transparent ? "T" : "-")}"));

    /// <summary>
    /// Version 2 rows for the project and the plain collaboration carry flags per model, version 1
    /// rows have them all off. In version 2 Architecture is "E-": its three models are enabled, but
    /// Annex is not transparent, so the collaboration is not either. The educational rows are the
    /// same in both versions. A single model is wrapped in a collaboration of its own name,
    /// enabled, opaque and without the submodels button state.
    /// </summary>
    public static TheoryData<ViewerProjectOptions, string, int, bool, string[]> Routes => new()
    {
        // option, which id, api version, aws, expected collaborations
        { ViewerProjectOptions.WHOLE_PROJECT, "project", 1, false, new[] { "Architecture[--x]:Tower/ready/--,Annex/READY/--,Draft/Processing/--", "Empty[--x]:" } },
        { ViewerProjectOptions.WHOLE_PROJECT, "project", 2, true, new[] { "Architecture[E-x]:Tower/ready/ET,Annex/READY/E-,Draft/Processing/ET", "Empty[--x]:" } },
        { ViewerProjectOptions.SELECTED_COLLABORATION, "architecture", 1, false, new[] { "Architecture[--x]:Tower/ready/--,Annex/READY/--,Draft/Processing/--" } },
        { ViewerProjectOptions.SELECTED_COLLABORATION, "architecture", 2, false, new[] { "Architecture[E-x]:Tower/ready/ET,Annex/READY/E-,Draft/Processing/ET" } },
        { ViewerProjectOptions.SELECTED_COLLABORATION_EDUCATIONAL, "course", 1, true, new[] { "Course[--x]:Lesson/ready/--" } },
        { ViewerProjectOptions.SELECTED_COLLABORATION_EDUCATIONAL, "course", 2, false, new[] { "Course[--x]:Lesson/ready/--" } },
        { ViewerProjectOptions.SELECTED_MODEL_IN_COLLABORATION, "tower", 1, false, new[] { "Tower[E-]:Tower/ready/E-" } },
        { ViewerProjectOptions.SELECTED_MODEL_IN_COLLABORATION, "tower", 2, true, new[] { "Tower[E-]:Tower/ready/E-" } },
        { ViewerProjectOptions.SELECTED_MODEL_IN_COLLABORATION_EDUCATIONAL, "lesson", 1, false, new[] { "Lesson[E-]:Lesson/ready/E-" } },
        { ViewerProjectOptions.SELECTED_MODEL_IN_COLLABORATION_EDUCATIONAL, "lesson", 2, false, new[] { "Lesson[E-]:Lesson/ready/E-" } },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Every_catalogue_route_and_version_parses_into_the_tree(ViewerProjectOptions option, string which, int version, bool aws, string[] expected)
    {
        // The rows name their record by a word because the real ids exist only on the fixture
        // instance, which a static data property cannot reach.
        string id = which switch
        {
            "project" => fx.Project.Id, "architecture" => fx.Architecture.Id, "course" => fx.Course.Id,
            "tower" => fx.Tower.Id, _ => fx.Lesson.Id,
        };
        Select(option, id, version);
        UseAwsStorage = aws;
        Fetch();

        Assert.Equal(TreeModelView.FetchState.FETCHED, tree.fetch_state);
        var shapes = tree.collaborations.Select(Shape).ToList();
        // Looks for each expected line instead of comparing whole lists, so further collaborations
        // in the project do not fail the test. For the other options the count below makes the
        // match exact.
        foreach (var e in expected) Assert.Contains(e, shapes);
        if (option != ViewerProjectOptions.WHOLE_PROJECT) Assert.Equal(expected.Length, shapes.Count);
        var models = tree.collaborations.SelectMany(c => c.submodels).ToList();
        foreach (var m in models)
        {
            // Single fails on an unknown model name and on a name shared by two records, so each
            // parsed model is tied to exactly one server record.
            var record = new[] { fx.Tower, fx.Annex, fx.Draft, fx.Lesson }.Single(r => r.Name == m.model_name);
            Assert.Equal(fx.BaseUrlOf(record), m.base_url);
            Assert.Equal(record.AssetSize, m.asset_size);
        }

        // Single-model options hand the model to the scene manager at once, enabled and opaque; others wait for the dialog.
        bool single = option is ViewerProjectOptions.SELECTED_MODEL_IN_COLLABORATION or ViewerProjectOptions.SELECTED_MODEL_IN_COLLABORATION_EDUCATIONAL;
        Assert.Equal(single ? 1 : 0, scene_manager.scene_managers.Count);
        if (single)
        {
            var m = scene_manager.scene_managers[0];
            Assert.True(scene_manager.ContainsModelManager(models[0].base_url, out _));
            Assert.True(m.Enabled);
            Assert.False(m.ShowTransparent);
        }
    }

    [Fact]
    public void Only_ready_models_are_handed_over_and_a_second_hand_over_updates_instead_of_adding()
    {
        Select(ViewerProjectOptions.WHOLE_PROJECT, fx.Project.Id, 2);
        Fetch();
        tree.UpdateViewerSceneManager();
        // Tower and Annex ("READY" in capitals) are ready; Draft is "Processing" and never handed over.
        var handed = scene_manager.scene_managers.Select(m => m.base_url).ToList();
        Assert.Contains(fx.BaseUrlOf(fx.Tower), handed);
        Assert.Contains(fx.BaseUrlOf(fx.Annex), handed);
        Assert.DoesNotContain(fx.BaseUrlOf(fx.Draft), handed);
        // Compares the hand-over with the tree's own count of ready models, so the check also
        // covers ready models that are not named here.
        Assert.Equal(tree.collaborations.SelectMany(c => c.submodels).Count(m => m.IsModelStatusReady()), handed.Count);
        // A copy of the list, so the comparison after the second hand-over is not made against the
        // live list itself.
        var first = scene_manager.scene_managers.ToList();

        var annex = tree.collaborations.SelectMany(c => c.submodels).Single(m => m.model_name == "Annex");
        annex.enabled = false;
        annex.show_transparent = true;
        tree.UpdateViewerSceneManager();
        // The second hand-over finds the models already present: the same managers stand in the
        // same order, and the changed flags of Annex arrive in the existing one.
        Assert.Equal(first, scene_manager.scene_managers);
        Assert.True(scene_manager.ContainsModelManager(annex.base_url, out int idx));
        Assert.False(scene_manager.scene_managers[idx].Enabled);
        Assert.True(scene_manager.scene_managers[idx].ShowTransparent);
    }

    /// <summary>
    /// The ways a fetch can fail: refused by the server, no answer in time or at all, or an answer
    /// that cannot be used. Only the HTTP errors give their status as the code; the rest report 0.
    /// </summary>
    public enum Failure { NoToken, ServerError, UnknownId, NoConnection, InvalidJson, NotAnObject, StatusError, Stall }

    [Theory]
    [InlineData(Failure.NoToken, 401)]
    [InlineData(Failure.ServerError, 500)]
    [InlineData(Failure.UnknownId, 404)]
    [InlineData(Failure.NoConnection, 0)]
    [InlineData(Failure.InvalidJson, 0)]
    [InlineData(Failure.NotAnObject, 0)]
    [InlineData(Failure.StatusError, 0)]
    [InlineData(Failure.Stall, 0)]
    public void A_failed_fetch_is_logged_and_reported_as_a_failure_not_an_empty_project(Failure failure, long code)
    {
        Select(ViewerProjectOptions.SELECTED_MODEL_IN_COLLABORATION, fx.Tower.Id);
        // The faults are limited to the documents route, the one used for a single model.
        string path = "/v1/VIEWER/DOCUMENTS/*";
        switch (failure)
        {
            case Failure.NoToken: tolvane_session_token = ""; break;
            case Failure.ServerError: fx.Host.Faults.Add(FaultKind.ServerError, path); break;
            case Failure.UnknownId: selected_model_in_collaboration_id = "no-such-model"; break;
            case Failure.NoConnection: PlatformSettings.kContentServerBaseUrl = "http://127.0.0.1:" + ViewerAPIRequestTests.ClosedPort() + "/"; break;
            case Failure.InvalidJson: fx.Host.Faults.Add(FaultRule.ReplaceWith("{\"status\":\"OK\",\"record\":", path)); break;
            case Failure.NotAnObject: fx.Host.Faults.Add(FaultRule.ReplaceWith("\"OK\"", path)); break;
            // The record looks complete and its model says "ready", but the outer status is an
            // error, so nothing of it may reach the tree or the scene manager.
            case Failure.StatusError: fx.Host.Faults.Add(FaultRule.ReplaceWith("{\"status\":\"error\",\"record\":{\"name\":\"x\",\"status\":\"ready\",\"url\":\"http://127.0.0.1:1/m\"}}", path)); break;
            case Failure.Stall:
                // The client's limit of 300 ms is far below the 5 s stall, so the timeout ends the
                // request and not a late answer.
                PlatformSettings.RequestTimeout = TimeSpan.FromMilliseconds(300);
                fx.Host.Faults.Add(new FaultRule(FaultKind.Stall) { PathPattern = path, StallFor = TimeSpan.FromSeconds(5) });
                break;
        }
        Fetch();
        Assert.Equal(1, waits_shown);
        Assert.Equal(TreeModelView.FetchState.FAILED, tree.fetch_state);
        Assert.Equal(code, tree.fetch_error_code);
        Assert.Empty(tree.collaborations);
        Assert.Empty(scene_manager.scene_managers);
        // Exactly one log line per failure: a second report of the same error would fail here, as
        // would a wrong code.
        Assert.Equal(1, log.Count($"Error {code}: "));
        // The session token must not show up in the log, not even when the request that carried it
        // fails.
        Assert.DoesNotContain(log.Lines, l => l.Contains(fx.Token, StringComparison.Ordinal));

        // A second call does nothing until Reset.
        Fetch();
        Assert.Equal(1, waits_shown);
    }

    /// <summary>
    /// Covers the fetch whose host object is destroyed while the request is still open. The
    /// clean-up has to happen when the task is stopped, since no later frame will resume it.
    /// </summary>
    [Fact]
    public void The_wait_closes_and_the_view_is_released_when_the_screen_goes_away_mid_fetch()
    {
        Select(ViewerProjectOptions.SELECTED_MODEL_IN_COLLABORATION, fx.Tower.Id);
        fx.Host.Faults.Add(new FaultRule(FaultKind.Stall) { PathPattern = "/v1/VIEWER/DOCUMENTS/*", StallFor = TimeSpan.FromSeconds(5) });
        var task = host.StartTask(tree.UpdateModelsData(null));
        // A few frames bring the fetch into its stalled request; the blocked view then proves that
        // the wait is really open before the host is destroyed.
        Frames.Run(3);
        Assert.True(dispatcher.BlockEventsByDialog);
        SceneObject.DestroyImmediate(host.sceneObject);
        // No frame runs after DestroyImmediate, so the task must have ended and closed its wait
        // within that call.
        Assert.True(task.IsDone);
        Assert.Equal((1, 1), (waits_shown, waits_closed));
        Assert.False(dispatcher.BlockEventsByDialog);
        Assert.True(tree.initialized);
        // An interrupted fetch counts as failed, so it cannot be taken for a project without
        // models.
        Assert.Equal(TreeModelView.FetchState.FAILED, tree.fetch_state);
    }

    /// <summary>
    /// An option without a route and an id that is missing or only blanks are both refused. The
    /// cast 42 stands outside the enum and checks the branch for unknown values.
    /// </summary>
    [Theory]
    [InlineData(ViewerProjectOptions.UNDEFINED, "")]
    [InlineData((ViewerProjectOptions)42, "x")]
    [InlineData(ViewerProjectOptions.WHOLE_PROJECT, "")]
    [InlineData(ViewerProjectOptions.SELECTED_MODEL_IN_COLLABORATION, "   ")]
    public void Configuration_errors_are_refused_before_any_wait_or_request(ViewerProjectOptions option, string id)
    {
        Select(option, id);
        // The host is shared by the tests of the class, so its counters have to start from zero
        // for the check below to mean anything.
        fx.Host.ResetRequestCounts();
        Fetch();
        Assert.Equal(0, waits_shown);
        Assert.Equal(0, fx.Host.RequestCount());
        Assert.Equal(TreeModelView.FetchState.FAILED, tree.fetch_state);
        Assert.Equal(1, log.Count("Error 0: "));
        if ((int)option == 42)
        {
            Assert.Contains("Undefined viewer project options", tree.fetch_error_message);
            // Building the address directly throws, whereas the fetch turns the same condition
            // into the FAILED state with this text in its message.
            var e = Assert.Throws<InvalidOperationException>(() => TreeModelView.CreateWebRequestURL(1));
            Assert.Equal("Undefined viewer project options", e.Message);
        }
    }

    /// <summary>
    /// With the option UNDEFINED a fetch normally fails, as the configuration test shows; a
    /// loopback debug address in the configuration makes it return a built-in list instead.
    /// </summary>
    [Fact]
    public void The_sample_list_is_used_only_with_an_explicit_loopback_debug_address()
    {
        InitializeGlobalEnvironmentWith("{\"localhost_debug_ip\":\"http://127.0.0.1:9000/\"}");
        Assert.Equal(ViewerProjectOptions.UNDEFINED, viewer_project_options);
        Fetch();
        Assert.Equal(TreeModelView.FetchState.FETCHED, tree.fetch_state);
        // The sample list has two collaborations, with four models and one model.
        Assert.Equal(new[] { 4, 1 }, tree.collaborations.Select(c => c.submodels.Count));
        Assert.All(tree.collaborations, c => Assert.True(c.show_submodels_button_state && !c.enabled && !c.show_transparent));
        foreach (var m in tree.collaborations.SelectMany(c => c.submodels))
        {
            Assert.True(m.IsModelStatusReady() && !m.enabled && !m.show_transparent && m.asset_size > 0);
            Assert.StartsWith("http://127.0.0.1:9000/", m.base_url);
            Assert.EndsWith("/android", m.base_url);
        }
        // The sample models are ready but not enabled, and the fetch itself hands none of them
        // over.
        Assert.Empty(scene_manager.scene_managers);

        // A remote address is not accepted as the debug address; then there is no sample list either.
        tree.Reset();
        InitializeGlobalEnvironmentWith("{\"localhost_debug_ip\":\"http://192.0.2.1:9000/\"}");
        Fetch();
        Assert.Equal(TreeModelView.FetchState.FAILED, tree.fetch_state);
    }

    private static void InitializeGlobalEnvironmentWith(string json) => GlobalEnvironment.Initialize(ViewerExternalConfiguration.Parse(json));

    /// <summary>
    /// Each id holds characters that mean something in an address. Unescaped, "a?b" would start a
    /// query, "#" a fragment, and "../x" would climb out of the route; "%2e%2e" needs its percent
    /// signs escaped, or it would be read as two dots.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("a?b")]
    [InlineData("#")]
    [InlineData("a/b")]
    [InlineData("%2e%2e")]
    public void Hostile_identifiers_stay_inside_their_path_segment(string id)
    {
        Select(ViewerProjectOptions.SELECTED_MODEL_IN_COLLABORATION, id);
        var uri = new Uri(TreeModelView.CreateWebRequestURL(1));
        var segments = uri.AbsolutePath.Split('/');
        Assert.Equal(new[] { "", "v1", "VIEWER", "DOCUMENTS" }, segments[..4]);
        // The path starts with a slash, so Split gives an empty first entry, then v1, VIEWER,
        // DOCUMENTS and the id: five in all. A sixth would mean that a slash inside the id was
        // left as it is.
        Assert.Equal(5, segments.Length);
        // Unescaping once must give back the exact id, which also rules out escaping it twice.
        Assert.Equal(id, Uri.UnescapeDataString(segments[4]));
        Assert.Equal("", uri.Query);
        Assert.Equal("", uri.Fragment);

        // The server sees it as an unknown model id on the documents route.
        fx.Host.ResetRequestCounts();
        Fetch();
        Assert.Equal(404, tree.fetch_error_code);
        Assert.Equal(1, fx.Host.RequestCount("/v1/VIEWER/DOCUMENTS/*"));
    }

    /// <summary>
    /// The platform's answer is well formed and says "ready", but the address is not one a model
    /// may be loaded from: wrong scheme, relative, with user name and password, or missing.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://127.0.0.1/m")]
    [InlineData("/models/relative")]
    [InlineData("http://user:pw@127.0.0.1/m")]
    [InlineData("")]
    public void A_model_address_that_is_not_absolute_http_is_never_handed_over(string url)
    {
        Select(ViewerProjectOptions.SELECTED_MODEL_IN_COLLABORATION, fx.Tower.Id);
        string body = System.Text.Json.JsonSerializer.Serialize(new { status = "OK", record = new { name = "Bad", status = "ready", asset_size = 10.0, url } });
        fx.Host.Faults.Add(FaultRule.ReplaceWith(body, "/v1/VIEWER/DOCUMENTS/*"));
        Fetch();
        // The model stays visible in the tree, but its status is turned into an error. That keeps
        // it out of the hand-over, which takes ready models only.
        var model = Assert.Single(Assert.Single(tree.collaborations).submodels);
        Assert.True(model.IsModelStatusError());
        Assert.Empty(scene_manager.scene_managers);
    }

    /// <summary>
    /// Case does not matter, and a status outside the known three, such as "queued", is neither
    /// ready, processing nor an error.
    /// </summary>
    [Theory]
    [InlineData("ready", true, false, false)]
    [InlineData("READY", true, false, false)]
    [InlineData("Processing", false, true, false)]
    [InlineData("ERROR", false, false, true)]
    [InlineData("queued", false, false, false)]
    public void Model_status_is_compared_in_lower_case(string status, bool ready, bool processing, bool error)
    {
        var m = new TreeModelViewCollaboration3DModel("m", status, 1, "http://127.0.0.1/m", true, false);
        Assert.Equal((ready, processing, error), (m.IsModelStatusReady(), m.IsModelStatusProcessing(), m.IsModelStatusError()));
        // The constructor appends "/android" to the address, so base_url differs from the url in
        // the server's answer.
        Assert.Equal("http://127.0.0.1/m/android", m.base_url);
        var c = new TreeModelViewCollaboration("c", true, true, true);
        c.AddSubmodel(m);
        // The collaboration holds this one model, so it is displayable exactly when the model is
        // ready.
        Assert.Equal(ready, c.ContainsDisplayableSubmodels());
    }

    [Fact]
    public void A_collaboration_flag_ends_true_exactly_when_every_model_has_it()
    {
        // The collaboration starts with both flags true. Model a has both and changes nothing, b
        // is opaque and ends the transparency, and c is disabled and ends the enabled flag.
        var c = new TreeModelViewCollaboration("c", true, true, true);
        c.AddSubmodel(new TreeModelViewCollaboration3DModel("a", "ready", 1, "http://h/a", true, true));
        Assert.True(c.enabled && c.show_transparent);
        c.AddSubmodel(new TreeModelViewCollaboration3DModel("b", "ready", 1, "http://h/b", true, false));
        Assert.True(c.enabled);
        Assert.False(c.show_transparent);
        c.AddSubmodel(new TreeModelViewCollaboration3DModel("c", "ready", 1, "http://h/c", false, true));
        Assert.False(c.enabled);
    }

    /// <summary>
    /// The catalogue conversions accept "Ok" in mixed case, unlike the session request of
    /// ViewerAPIRequest, which treats a lower-case "ok" as an error.
    /// </summary>
    [Fact]
    public void Conversions_return_an_empty_list_unless_the_status_is_ok_in_any_case()
    {
        var ok = new ModelDataJsonResponse { status = "Ok", record = new ModelData { name = "m", status = "ready", url = "http://127.0.0.1/m" } };
        Assert.Single(TreeModelView.ModelDataJsonResponseJsonResponseToCollaborationList(ok));
        // Reuses the valid record, so the outer status alone decides that the list is empty.
        Assert.Empty(TreeModelView.ModelDataJsonResponseJsonResponseToCollaborationList(new ModelDataJsonResponse { status = "fail", record = ok.record }));
        Assert.Empty(TreeModelView.ProjectDataJsonResponseToCollaborationList(new ProjectDataJsonResponse { status = "" }));
        Assert.Empty(TreeModelView.CollaborationDataJsonResponseToCollaborationListV2(new CollaborationDataJsonResponseV2 { status = "error" }));
    }
}
