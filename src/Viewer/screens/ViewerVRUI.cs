using System.Globalization;
using Engine;

namespace Viewer.Screens;

public enum LoginState { NOT_LOGGED = 0, WAIT_LOGIN = 1, LOGGED = 2 }

/// <summary>
/// Main screen of the VR viewer: signs the user in to the platform through its sign-in page in the system
/// browser, lets them pick a project and its models, starts and stops the headset experience, and holds the
/// main toolbar on the floating panel and the controller toolbar over the touchpad.
/// </summary>
public partial class ViewerVRUI : Component
{
    public ConsumedEvent? consumed_event;
    public ViewerActionListenerData? viewer_action_listener_data;
    public ViewAreaEventHandlerManager? view_area_event_handler_manager;
    private bool registered;

    public ConsumedEvent? ConsumedEvent { set => consumed_event = value; }
    public ViewerActionListenerData? ViewerActionListenerData { set => viewer_action_listener_data = value; }
    public ViewAreaEventHandlerManager? ViewAreaEventHandlerManager { set => view_area_event_handler_manager = value; }

    public string session_temp = "", security_id = "";
    public SessionInfo? session;
    public LoginState login_state = LoginState.NOT_LOGGED;
    public ProjectSelectionDialog project_selection_dialog = new();
    public string last_selected_project_id = "";
    public TreeModelView? model_selection_dialog;

    /// <summary>
    /// The configuration named what to show (the desktop's built-in one): its models are fetched at once and
    /// the model and category options work without a sign-in.
    /// </summary>
    public bool configured_selection;

    // ---- requests in flight ----

    /// <summary>The wait dialog shown while at least one request is outstanding.</summary>
    public ViewerDialog? current_wait_dialog;
    /// <summary>Requests whose wait the current dialog stands for; it closes when the last of them ends.</summary>
    public int outstanding_requests;
    /// <summary>A sign-in step (login, login by id, session) is in flight: refresh and focus wait for it.</summary>
    public bool login_request_in_flight;
    /// <summary>Bumped on logout, so that sign-in answers of the abandoned attempt change nothing.</summary>
    private int login_generation;
    private bool listening_to_focus;

    // At the start rather than when enabled: the start-up hands over the shared objects after adding the screen.
    protected override void Start()
    {
        if (registered) return;
        registered = true;
        login_state = LoginState.NOT_LOGGED;
        var vr = GlobalEnvironment.vr_scene_manager;
        vr.RegisterOnControllerMenuButtonPressed(OnMenuButtonPressed);
        vr.RegisterOnControllerTouchpadTouchStart(OnTouchpadTouchStart);
        vr.RegisterOnControllerTouchpadTouchEnd(OnTouchpadTouchEnd);
        vr.RegisterOnControllerTouchpadPress(OnTouchpadPress);
        if (viewer_action_listener_data?.scene_manager is { } sm)
            sm.onModelLoadedDelegate = () => StartTask(BlockScreenAndTeleport());
        if (viewer_action_listener_data == null) return;
        configured_selection = GlobalEnvironment.viewer_project_options != GlobalEnvironment.ViewerProjectOptions.UNDEFINED;
        BuildToolbar();
        BuildAndShowUI();
        if (configured_selection)
        {
            StartTask(model_selection_dialog!.UpdateModelsData(GetComponent<Canvas>()));
            StartTask(OnActivateVRButttonClicked());
        }
    }

    protected override void OnDestroy() => ListenToFocus(false);

    // The tools step after the input dispatcher has read the frame.
    protected override void Update() => view_area_event_handler_manager?.Update();

    /// <summary>Makes a tool T, stopped, with this screen's context and input dispatcher.</summary>
    public T MakeActionListener<T>() where T : IViewAreaEventHandler, new()
    {
        var tool = new T { ViewerActionListenerData = viewer_action_listener_data, ConsumedEvent = consumed_event };
        tool.enabled = false;
        return tool;
    }

    // ---- signing in ----

    public void OnLoginButttonClicked(PointerEventData? event_data)
    {
        if (login_state != LoginState.NOT_LOGGED || login_request_in_flight) return;
        int generation = login_generation;
        login_request_in_flight = true;
        ShowWaitDialog(operation: false);
        ViewerAPIRequest.ExecuteLoginRequest(response =>
        {
            if (generation != login_generation) return;
            login_request_in_flight = false;
            CloseCurrentWaitDialog();
            // An address that is refused, or no browser to show it in, leaves the user where they were.
            if (!SignInPage.Open(response.url)) return;
            login_state = LoginState.WAIT_LOGIN;
            session_temp = response.session_temp;
            security_id = response.security_id;
            ListenToFocus(true);
            UpdateUI();
        }, (code, message) =>
        {
            if (generation != login_generation) return;
            login_request_in_flight = false;
            CloseCurrentWaitDialog();
            LogPlatformError(code, message);
        }, this);
    }

    /// <summary>The window regaining focus after the browser: the sign-in may have been completed there.</summary>
    public void OnFocusChanged(bool focus)
    {
        if (focus) OnRefreshLoginButttonClicked(null);
    }

    private void ListenToFocus(bool on)
    {
        if (on == listening_to_focus) return;
        listening_to_focus = on;
        if (on) Application.FocusChanged += OnFocusChanged;
        else Application.FocusChanged -= OnFocusChanged;
    }

    public void OnRefreshLoginButttonClicked(PointerEventData? event_data)
    {
        // A second refresh while one runs would sign in twice; it is the same question, so the first answers it.
        if (login_state != LoginState.WAIT_LOGIN || login_request_in_flight) return;
        int generation = login_generation;
        login_request_in_flight = true;
        ShowWaitDialog(operation: false);
        ViewerAPIRequest.ExecuteLoginIDRequest(session_temp, security_id, response =>
        {
            if (generation != login_generation) return;
            // The token is kept only once the session it opens has answered.
            string token = response.session_id;
            ViewerAPIRequest.ExecuteSessionInfoRequest(token, info =>
            {
                if (generation != login_generation) return;
                login_request_in_flight = false;
                CloseCurrentWaitDialog();
                GlobalEnvironment.tolvane_session_token = token;
                login_state = LoginState.LOGGED;
                session = info.record;
                session_temp = security_id = "";
                ListenToFocus(false);
                if (ConsumedEvent.kVerbose) Log.Info("Signed in as " + session.name);
                UpdateUI();
            }, (code, message) => EndFailedSignInStep(generation, code, message, token), this);
        }, (code, message) => EndFailedSignInStep(generation, code, message, null), this);
    }

    private void EndFailedSignInStep(int generation, long code, string message, string? token)
    {
        if (generation != login_generation) return;
        login_request_in_flight = false;
        CloseCurrentWaitDialog();
        LogPlatformError(code, message, token);
    }

    public void OnLogoutButttonClicked(PointerEventData? event_data)
    {
        // The request carries the token in force now; clearing it right after does not take it away.
        if (GlobalEnvironment.tolvane_session_token.Length > 0)
            ViewerAPIRequest.ExecuteLogoutRequest(r => Log.Info("Logout: " + r.status), (code, message) => LogPlatformError(code, message), this);
        login_generation++;
        if (login_request_in_flight)
        {
            login_request_in_flight = false;
            CloseCurrentWaitDialog();
        }
        ListenToFocus(false);
        login_state = LoginState.NOT_LOGGED;
        GlobalEnvironment.tolvane_session_token = "";
        GlobalEnvironment.whole_project_id = "";
        session = null;
        session_temp = security_id = "";
        project_selection_dialog.Close();
        project_selection_dialog.Clear();
        last_selected_project_id = "";
        model_selection_dialog?.current_dialog?.Close();
        model_selection_dialog?.Reset();
        CleanScene();
        UpdateUI();
    }

    /// <summary>"Error {code}: {message}", with the sign-in secrets of this screen blanked should the message hold one.</summary>
    private void LogPlatformError(long code, string message, string? token = null)
    {
        string text = message ?? "";
        foreach (var secret in new[] { session_temp, security_id, token, GlobalEnvironment.tolvane_session_token })
            if (!string.IsNullOrEmpty(secret)) text = text.Replace(secret, "***", StringComparison.Ordinal);
        Log.Error(string.Format(CultureInfo.InvariantCulture, "Error {0}: {1}", code, text));
    }

    // ---- wait dialogs ----

    /// <summary>
    /// Shows the wait dialog for one more outstanding request. Overlapping requests share the dialog shown
    /// first, which closes when the last of them ends (a second dialog would be left open, blocking the view).
    /// </summary>
    public void ShowWaitDialog(bool operation)
    {
        outstanding_requests++;
        if (current_wait_dialog is { IsOpen: true }) return;
        var canvas = MainDialogCanvas;
        current_wait_dialog = operation ? WaitDialog.ShowOperationInProcess(canvas) : WaitDialog.ShowServerConnectionDialog(canvas);
    }

    /// <summary>Ends one outstanding request's wait; the dialog closes with the last one.</summary>
    public void CloseCurrentWaitDialog()
    {
        if (outstanding_requests > 0) outstanding_requests--;
        if (outstanding_requests > 0) return;
        current_wait_dialog?.Close();
        current_wait_dialog = null;
    }

    /// <summary>The wait as a disposable for the model tree's fetch (it counts like any other request).</summary>
    private WaitEnd WaitForCatalogue(SceneObject? _)
    {
        ShowWaitDialog(operation: false);
        return new WaitEnd(this);
    }

    private sealed class WaitEnd(ViewerVRUI ui) : IDisposable
    {
        private bool done;
        public void Dispose()
        {
            if (done) return;
            done = true;
            ui.CloseCurrentWaitDialog();
        }
    }

    // ---- the scene ----

    /// <summary>
    /// Empties the scene of the previous project: the model roots this viewer's scene manager made (known by
    /// reference, whatever their address), then the scene manager back to its initial state.
    /// </summary>
    public void CleanScene()
    {
        if (viewer_action_listener_data?.scene_manager is not { } sm) return;
        int roots = 0;
        if (SceneRenderContext.Of(sm) is { } ctx)
            foreach (var m in ctx.models.ToArray())
                if (!m.representation.root_go.IsDestroyed) { SceneObject.Destroy(m.representation.root_go); roots++; }
        sm.ResetToInitialState();
        if (ConsumedEvent.kVerbose) Log.Info("Scene cleaned: " + roots.ToString(CultureInfo.InvariantCulture) + " model roots destroyed");
    }
}
