/*
 * Fetches the collaborations and 3D models the host selected and passes the ready ones to the
 * viewer scene manager. UpdateModelsData drives it as a frame task: it builds the address, waits
 * for the answer, and lets ApplyAnswer parse it by the selected option and convert it into the
 * shared collaborations list. From there UpdateViewerSceneManager goes down through collaborations
 * to single models, at once or later when the model dialog is accepted. The outcome stays in
 * fetch_state with its error code and message, and initialized blocks another fetch until Reset.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Engine;

namespace Viewer.Catalogue;

/// <summary>
/// The models the host asked to show, as collaborations with their 3D models: fetched once from the
/// content server and handed to the viewer scene manager (at once for the single-model options).
/// </summary>
public partial class TreeModelView
{
    /// <summary>
    /// A fetch goes from NOT_FETCHED through FETCHING to FETCHED or FAILED; a configuration error
    /// goes straight from NOT_FETCHED to FAILED, because it is found before the wait is shown.
    /// </summary>
    public enum FetchState { NOT_FETCHED, FETCHING, FETCHED, FAILED }

    /// <summary>
    /// Exception text for an option that matches no case; thrown by CreateWebRequestURL, it ends up
    /// in fetch_error_message.
    /// </summary>
    public const string kUndefinedProjectOptions = "Undefined viewer project options";

    /// <summary>
    /// True once a fetch attempt has ended, a failed one included. Read fetch_state to learn
    /// whether there is a list to show.
    /// </summary>
    public bool initialized;
    /// <summary>
    /// Refilled in place and never replaced, so a reference to the list stays valid across fetches.
    /// </summary>
    public readonly List<TreeModelViewCollaboration> collaborations = new();
    public ViewerActionListenerData viewer_action_listener_data;
    public ViewerDialog? current_dialog;
    /// <summary>Shows the server-connection wait while the catalogue is fetched; disposing the result closes it.</summary>
    public Func<SceneObject?, IDisposable> show_server_connection = WaitDialog.ShowServerConnectionWait;

    /// <summary>How the last fetch ended, for the main screen to tell the user (a failure is not an empty project).</summary>
    public FetchState fetch_state = FetchState.NOT_FETCHED;
    /// <summary>
    /// The response code when the request itself failed; 0 for whatever is detected here, such as
    /// bad configuration, an answer that does not parse or a status that is not ok.
    /// </summary>
    public long fetch_error_code;
    public string fetch_error_message = "";

    public static string kContentServerBaseUrl => PlatformSettings.kContentServerBaseUrl;

    public TreeModelView(ViewerActionListenerData viewer_action_listener_data)
    {
        this.viewer_action_listener_data = viewer_action_listener_data;
    }

    /// <summary>
    /// Clears only this object's state so that UpdateModelsData runs again; models already handed
    /// to the scene manager are not touched here.
    /// </summary>
    public void Reset()
    {
        collaborations.Clear();
        initialized = false;
        fetch_state = FetchState.NOT_FETCHED;
        fetch_error_code = 0;
        fetch_error_message = "";
    }

    /// <summary>Frame task: fetches the catalogue once (until <see cref="Reset"/>).</summary>
    public IEnumerator UpdateModelsData(Canvas? main_canvas)
    {
        if (initialized) yield break;
        var option = GlobalEnvironment.viewer_project_options;
        bool debug_list = option == GlobalEnvironment.ViewerProjectOptions.UNDEFINED;
        string url = "";

        // Configuration errors are refused before any wait is shown, so nothing is left waiting.
        if (debug_list)
        {
            // The sample list needs the address flagged as explicitly given, so a host that forgot
            // to select something gets an error instead of sample models.
            if (!GlobalEnvironment.localhost_debug_ip_explicit)
            {
                // These early exits happen before the try block, so its finally does not run for
                // them and initialized has to be set by hand.
                Fail(0, "no project, collaboration or model selected (the sample list needs an explicit loopback localhost_debug_ip)");
                initialized = true;
                yield break;
            }
        }
        else
        {
            // Runs before the wait exists: a missing selection, an empty identifier or a missing
            // server address becomes a FAILED state with the exception's text.
            try { url = CreateWebRequestURL(GlobalEnvironment.kTLApiVersion); }
            catch (InvalidOperationException e)
            {
                Fail(0, e.Message);
                initialized = true;
                yield break;
            }
        }

        fetch_state = FetchState.FETCHING;
        var wait = show_server_connection(main_canvas?.sceneObject);
        WebRequest? request = null;
        // There is no catch here because C# forbids yield return inside a try that has one. The
        // finally also runs when the task is disposed halfway, so the wait is closed on every way
        // out.
        try
        {
            if (debug_list)
            {
                yield return new WaitForSecondsRealtime(1);
                collaborations.Clear();
                // This branch only fills the list. Unlike ApplyAnswer it hands nothing to the
                // scene manager; accepting the dialog does that.
                collaborations.AddRange(GetDebugCollaborations());
                fetch_state = FetchState.FETCHED;
            }
            else
            {
                request = WebRequest.Get(url);
                // The timeout and the authorization belong to the request being sent, so both are
                // set before Send.
                request.Timeout = PlatformSettings.RequestTimeout;
                PlatformSettings.AddAuthorization(request);
                yield return request.Send();
                // A request that succeeded can still end as FAILED: ApplyAnswer checks the status
                // inside the answer and whether it parses.
                if (request.Succeeded) ApplyAnswer(option, request.Text);
                else Fail(request.ResponseCode, request.Error ?? "request failed");
            }
        }
        finally
        {
            // Still null in the sample branch, or when the request could not be created.
            request?.Dispose();
            wait.Dispose();
            initialized = true;
            // Still FETCHING means that no branch recorded a result, because the task was stopped
            // or an exception is passing through. Without this line the state would stay at
            // FETCHING although initialized is true.
            if (fetch_state == FetchState.FETCHING) Fail(0, "catalogue fetch stopped");
        }
        yield return null;
    }

    /// <summary>
    /// Converts into a local list first and replaces collaborations only at the end, so a bad
    /// status or unreadable answer leaves the earlier entries as they were. The option decides
    /// which response type the text is parsed as.
    /// </summary>
    private void ApplyAnswer(GlobalEnvironment.ViewerProjectOptions option, string text)
    {
        List<TreeModelViewCollaboration> list;
        try
        {
            switch (option)
            {
                case GlobalEnvironment.ViewerProjectOptions.WHOLE_PROJECT:
                {
                    var r = PlatformJson.Parse<ProjectDataJsonResponse>(text);
                    if (!CheckStatus(r)) return;
                    list = ProjectDataJsonResponseToCollaborationList(r);
                    break;
                }
                case GlobalEnvironment.ViewerProjectOptions.SELECTED_MODEL_IN_COLLABORATION:
                case GlobalEnvironment.ViewerProjectOptions.SELECTED_MODEL_IN_COLLABORATION_EDUCATIONAL:
                {
                    var r = PlatformJson.Parse<ModelDataJsonResponse>(text);
                    if (!CheckStatus(r)) return;
                    list = ModelDataJsonResponseJsonResponseToCollaborationList(r);
                    break;
                }
                case GlobalEnvironment.ViewerProjectOptions.SELECTED_COLLABORATION:
                case GlobalEnvironment.ViewerProjectOptions.SELECTED_COLLABORATION_EDUCATIONAL:
                    // Version 1 answers with a single record and other versions with a list of
                    // records, so the two need different response types. Both converters end in
                    // JsonResponseToCollaborationList.
                    if (GlobalEnvironment.kTLApiVersion == 1)
                    {
                        var r1 = PlatformJson.Parse<CollaborationDataJsonResponseV1>(text);
                        if (!CheckStatus(r1)) return;
                        list = CollaborationDataJsonResponseToCollaborationListV1(r1);
                    }
                    else
                    {
                        var r2 = PlatformJson.Parse<CollaborationDataJsonResponseV2>(text);
                        if (!CheckStatus(r2)) return;
                        list = CollaborationDataJsonResponseToCollaborationListV2(r2);
                    }
                    break;
                // CreateWebRequestURL accepts the same five options and throws for the rest, so a
                // new option needs a case in both switches.
                default:
                    throw new InvalidOperationException(kUndefinedProjectOptions);
            }
        }
        catch (JsonException e)
        {
            // Only parse errors become a failure here; other exceptions go on to the finally in
            // UpdateModelsData, which marks the fetch FAILED.
            Fail(0, "catalogue answer does not parse: " + HostJson.Short(e.Message));
            return;
        }

        collaborations.Clear();
        collaborations.AddRange(list);
        fetch_state = FetchState.FETCHED;
        Log.Info("Catalogue fetched (models): " + collaborations.Sum(c => c.submodels.Count).ToString(CultureInfo.InvariantCulture));
        // When the dialog is to be shown on load, the models wait for the user's choice and are
        // handed over on accept.
        if (!GlobalEnvironment.ShouldShowModelDialogOnLoad()) UpdateViewerSceneManager();
    }

    /// <summary>
    /// Records the failure itself when the status is not ok, so callers only have to return.
    /// </summary>
    private bool CheckStatus(ContentServerResponse r)
    {
        if (r.IsStatusOk()) return true;
        Fail(0, "catalogue status: " + HostJson.Short(r.status));
        return false;
    }

    /// <summary>Hands every collaboration's models to the scene manager as one batch.</summary>
    public void UpdateViewerSceneManager()
    {
        // RestoreAvailableMemory runs once before the batch, not per model, and the camera planes
        // are updated once after the last model. Without a main camera or its controller the last
        // step is skipped.
        var scene_manager = viewer_action_listener_data.scene_manager;
        scene_manager.RestoreAvailableMemory();
        foreach (var c in collaborations) c.UpdateViewerSceneManager(scene_manager);
        viewer_action_listener_data.main_camera?.GetComponent<CameraController>()?.UpdateNearFarPlanes();
    }

    /// <summary>
    /// Sets state, code and message together, so that they describe the same failure. The message
    /// is passed as a format argument, so braces in a server text are not read as placeholders.
    /// </summary>
    private void Fail(long code, string message)
    {
        fetch_state = FetchState.FAILED;
        fetch_error_code = code;
        fetch_error_message = message;
        Log.Error(string.Format(CultureInfo.InvariantCulture, "Error {0}: {1}", code, message));
    }

    /// <summary>The catalogue address for the host's selection; identifiers are percent-encoded into one path segment.</summary>
    public static string CreateWebRequestURL(int tl_api_version)
    {
        // Each option picks a path and the identifier that belongs to it. The educational options
        // reuse the identifiers of their plain counterparts and differ only in the path.
        string path, id;
        switch (GlobalEnvironment.viewer_project_options)
        {
            case GlobalEnvironment.ViewerProjectOptions.WHOLE_PROJECT: path = "/VIEWER/PROJECTS/"; id = GlobalEnvironment.whole_project_id; break;
            case GlobalEnvironment.ViewerProjectOptions.SELECTED_COLLABORATION: path = "/VIEWER/CONTRIBUTIONS/"; id = GlobalEnvironment.selected_collaboration_id; break;
            case GlobalEnvironment.ViewerProjectOptions.SELECTED_MODEL_IN_COLLABORATION: path = "/VIEWER/DOCUMENTS/"; id = GlobalEnvironment.selected_model_in_collaboration_id; break;
            case GlobalEnvironment.ViewerProjectOptions.SELECTED_COLLABORATION_EDUCATIONAL: path = "/VIEWER/TEMPLATE/"; id = GlobalEnvironment.selected_collaboration_id; break;
            case GlobalEnvironment.ViewerProjectOptions.SELECTED_MODEL_IN_COLLABORATION_EDUCATIONAL: path = "/VIEWER/TEMPLATE_DOC/"; id = GlobalEnvironment.selected_model_in_collaboration_id; break;
            default: throw new InvalidOperationException(kUndefinedProjectOptions);
        }
        // The exceptions thrown here are caught by UpdateModelsData and shown as fetch errors, so
        // their texts reach the user's side.
        string encoded = PlatformSettings.EncodeIdentifier(id) ?? throw new InvalidOperationException("Empty catalogue identifier");
        if (kContentServerBaseUrl.Length == 0) throw new InvalidOperationException("No content server address configured");
        // Nothing is inserted between the base address and "v", so the base has to bring its own
        // final slash. Version 2, a whole project with id 42 and AWS storage give the base
        // followed by v2/VIEWER/PROJECTS/42?aws=1.
        string url = kContentServerBaseUrl + "v" + tl_api_version.ToString(CultureInfo.InvariantCulture) + path + encoded;
        if (GlobalEnvironment.UseAwsStorage) url += "?aws=1";
        return url;
    }

    // ---- conversions ----

    public static List<TreeModelViewCollaboration> ProjectDataJsonResponseToCollaborationList(ProjectDataJsonResponse response)
        => response.IsStatusOk() ? JsonResponseToCollaborationList(response.record?.collaborations ?? new()) : new();

    /// <summary>
    /// Wraps the single record in a list of one so that both versions share one converter; a
    /// missing record gives an empty list.
    /// </summary>
    public static List<TreeModelViewCollaboration> CollaborationDataJsonResponseToCollaborationListV1(CollaborationDataJsonResponseV1 response)
        => response.IsStatusOk() && response.record != null ? JsonResponseToCollaborationList(new List<CollaborationData> { response.record }) : new();

    public static List<TreeModelViewCollaboration> CollaborationDataJsonResponseToCollaborationListV2(CollaborationDataJsonResponseV2 response)
        => response.IsStatusOk() ? JsonResponseToCollaborationList(response.records ?? new()) : new();

    /// <summary>
    /// Converts records into tree entries. Null collaborations and null models are skipped, and
    /// missing names become empty strings.
    /// </summary>
    public static List<TreeModelViewCollaboration> JsonResponseToCollaborationList(List<CollaborationData> collaborations_data)
    {
        // For version 1 the per-model flags in the answer are ignored and everything starts
        // switched off.
        bool versioned_flags = GlobalEnvironment.kTLApiVersion != 1;
        var result = new List<TreeModelViewCollaboration>();
        foreach (var c in collaborations_data)
        {
            if (c == null) continue;
            var models = c.models ?? new List<ModelData>();
            // Starts at true because AddSubmodel can only lower the flags: models on, on leave the
            // collaboration on, while on, off turn it off. A collaboration without models starts
            // off, since nothing would lower it.
            bool start = versioned_flags && models.Count > 0;
            var collaboration = new TreeModelViewCollaboration(c.name ?? "", start, start, true);
            foreach (var m in models)
            {
                if (m == null) continue;
                bool enabled = versioned_flags && m.enabled;
                bool transparent = versioned_flags && m.transparent;
                collaboration.AddSubmodel(MakeModel(m, enabled, transparent));
            }
            result.Add(collaboration);
        }
        return result;
    }

    /// <summary>
    /// A single model gets a collaboration of its own, named after it and collapsed. It starts
    /// enabled and opaque whatever flags the answer carries; a bad status or missing record gives
    /// an empty list.
    /// </summary>
    public static List<TreeModelViewCollaboration> ModelDataJsonResponseJsonResponseToCollaborationList(ModelDataJsonResponse response)
    {
        var result = new List<TreeModelViewCollaboration>();
        if (!response.IsStatusOk() || response.record == null) return result;
        var m = response.record;
        var collaboration = new TreeModelViewCollaboration(m.name ?? "", true, false, false);
        collaboration.AddSubmodel(MakeModel(m, true, false));
        result.Add(collaboration);
        return result;
    }

    /// <summary>A model address must be an absolute http(s) address; any other is kept in the list as a failed model.</summary>
    private static TreeModelViewCollaboration3DModel MakeModel(ModelData m, bool enabled, bool transparent)
    {
        string status = m.status ?? "";
        string url = m.url ?? "";
        // The error status keeps a refused model out of the scene manager, which receives ready
        // ones only, while its row can still show the failure note.
        if (!IsAbsoluteHttpUrl(url))
        {
            Log.Warning("Model address refused (not an absolute http(s) address): " + HostJson.Short(m.name ?? ""));
            status = TreeModelViewCollaboration3DModel.kStatusError;
            url = "";
        }
        return new TreeModelViewCollaboration3DModel(m.name ?? "", status, m.asset_size, url, enabled, transparent);
    }

    /// <summary>
    /// Credentials, a query and a fragment are refused too. The platform suffix is appended to the
    /// end of the text, so an address ending in ?x=1 would become ?x=1/android and the suffix would
    /// miss the path.
    /// </summary>
    internal static bool IsAbsoluteHttpUrl(string url)
        => Uri.TryCreate(url, UriKind.Absolute, out var uri)
           && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
           && string.IsNullOrEmpty(uri.UserInfo) && uri.Query.Length == 0 && uri.Fragment.Length == 0;

    /// <summary>Sample list for local testing against a debug server on <c>localhost_debug_ip</c>.</summary>
    public static List<TreeModelViewCollaboration> GetDebugCollaborations()
    {
        string root = GlobalEnvironment.localhost_debug_ip;
        // Adds the separator only where it is missing, so root and key do not run together. With
        // the platform suffix, the first model ends in /arch_walls/android.
        if (root.Length > 0 && !root.EndsWith('/')) root += "/";
        TreeModelViewCollaboration3DModel Model(string name, string key, double size) => new(name, "ready", size, root + key, false, false);

        var architecture = new TreeModelViewCollaboration("Architecture", false, false, true);
        architecture.AddSubmodel(Model("Walls and slabs", "arch_walls", 24_000_000));
        architecture.AddSubmodel(Model("Doors and windows", "arch_openings", 8_500_000));
        architecture.AddSubmodel(Model("Furniture", "arch_furniture", 12_000_000));
        architecture.AddSubmodel(Model("Site", "arch_site", 3_200_000));
        var structure = new TreeModelViewCollaboration("Structure", false, false, true);
        structure.AddSubmodel(Model("Frame", "str_frame", 16_000_000));
        return new List<TreeModelViewCollaboration> { architecture, structure };
    }
}

/// <summary>One collaboration of the tree with its 3D models.</summary>
public partial class TreeModelViewCollaboration
{
    public string model_name;
    /// <summary>
    /// Set for the whole collaboration by its own switch. Switching a single model's row does not
    /// update it, so it can differ from the models' flags while the user edits.
    /// </summary>
    public bool enabled;
    public bool show_transparent;
    /// <summary>Whether the collaboration is expanded when its rows are built (every time the dialog opens).</summary>
    public bool show_submodels_button_state;
    /// <summary>
    /// Copies taken by OnEditionBegin when the dialog is shown and written back by
    /// OnDialogCancelled.
    /// </summary>
    public bool enabled_saved;
    public bool show_transparent_saved;
    /// <summary>
    /// Add models through AddSubmodel; adding to the list directly would leave the collaboration's
    /// flags out of step.
    /// </summary>
    public readonly List<TreeModelViewCollaboration3DModel> submodels = new();

    public TreeModelViewCollaboration(string model_name, bool enabled, bool show_transparent, bool initially_expanded)
    {
        this.model_name = model_name;
        this.enabled = enabled_saved = enabled;
        this.show_transparent = show_transparent_saved = show_transparent;
        show_submodels_button_state = initially_expanded;
    }

    /// <summary>Adds a model; the collaboration's flags stay true only while every model has them.</summary>
    public void AddSubmodel(TreeModelViewCollaboration3DModel submodel)
    {
        // Flags are only lowered, never raised, so the order of models does not matter, but the
        // constructor must have been given true for a flag to end up true. The saved copies
        // follow.
        submodels.Add(submodel);
        if (!submodel.enabled) enabled = enabled_saved = false;
        if (!submodel.show_transparent) show_transparent = show_transparent_saved = false;
    }

    /// <summary>
    /// One ready model is enough; this decides whether the collaboration's row gets a load switch
    /// and a transparency box.
    /// </summary>
    public bool ContainsDisplayableSubmodels() => submodels.Exists(m => m.IsModelStatusReady());

    public void UpdateViewerSceneManager(ViewerSceneManager scene_manager)
    {
        foreach (var m in submodels) m.UpdateViewerSceneManager(scene_manager);
    }
}

/// <summary>One 3D model of a collaboration.</summary>
public partial class TreeModelViewCollaboration3DModel
{
    /// <summary>
    /// Statuses are compared in lower case, so these constants must stay lower case.
    /// </summary>
    public const string kStatusReady = "ready";
    public const string kStatusProcessing = "processing";
    public const string kStatusError = "error";

    public string model_name;
    public string status;
    public double asset_size;
    /// <summary>
    /// Already carries the platform suffix. The scene manager is searched by this value, so it also
    /// serves as the model's identity there.
    /// </summary>
    public string base_url;
    public bool enabled;
    public bool show_transparent;
    public bool enabled_saved;
    public bool show_transparent_saved;

    /// <summary>
    /// Expects the address without the platform suffix; passing a finished base_url would append it
    /// twice.
    /// </summary>
    public TreeModelViewCollaboration3DModel(string model_name, string status, double asset_size, string base_url, bool enabled, bool show_transparent)
    {
        this.model_name = model_name;
        this.status = status;
        this.asset_size = asset_size;
        this.base_url = BaseUrlForCurrentPlatform(base_url);
        this.enabled = enabled_saved = enabled;
        this.show_transparent = show_transparent_saved = show_transparent;
    }

    public static string BaseUrlForCurrentPlatform(string base_url) => base_url + "/android";

    /// <summary>
    /// Invariant lower case makes "READY" equal "ready" under any user culture. A null or unknown
    /// status makes all three checks below false.
    /// </summary>
    private string LowerStatus => (status ?? "").ToLowerInvariant();
    public bool IsModelStatusReady() => LowerStatus == kStatusReady;
    public bool IsModelStatusProcessing() => LowerStatus == kStatusProcessing;
    public bool IsModelStatusError() => LowerStatus == kStatusError;

    /// <summary>A ready model is added to the scene manager, or updated when it is already there; others are skipped.</summary>
    public void UpdateViewerSceneManager(ViewerSceneManager scene_manager)
    {
        // A model that is not ready is skipped even when enabled is true, for instance after the
        // header button switched every model on.
        if (!IsModelStatusReady()) return;
        // Accepting the dialog again updates the flags of a known model instead of adding it
        // twice. A ready but disabled model is added as well, with enabled false.
        if (scene_manager.ContainsModelManager(base_url, out int idx)) scene_manager.UpdateModelEnabled(idx, enabled, show_transparent);
        else scene_manager.AddModelManager(base_url, asset_size, enabled, show_transparent);
    }
}
