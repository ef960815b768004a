/*
 * Exercises the VR main screen without a network, a headset or a browser, each replaced by a
 * double that records or answers. The constructor installs the doubles in static settings before
 * the screen is created, and Dispose resets those statics for the next test. A test sets the
 * fields that hold the platform's answers, acts through Step, Click or Focus, and runs frames with
 * Settle before it asserts. Requests go to Answer, which replies through Reply or, for a route in
 * held, returns null and leaves the request pending until Release completes it.
 */
using System.Collections;
using System.Text;
using Engine;
using tlviewer;
using Viewer.Tests.Render;
using Viewer.Tests.Streaming;

namespace Viewer.Tests.VR;

/// <summary>A VR scene manager that records what the screen asks of it; the headset starts when the test says.</summary>
public sealed class RecordingVrSceneManager : IViewerVrSceneManager
{
    /// <summary>
    /// Read only after the hold has ended, so a test can still change the outcome while a start is
    /// waiting.
    /// </summary>
    public bool start_succeeds = true;
    /// <summary>While true the start waits (a headset taking its time).</summary>
    public bool hold_start;
    /// <summary>
    /// Serves as the answer of GetCanvasFollowStatus and is overwritten by SetCanvasFollowStatus,
    /// so the screen reads back its own last switch.
    /// </summary>
    public bool follow = true;
    /// <summary>
    /// Entries are kept in call order as the method name followed by its arguments, and tests
    /// compare the whole string. Only canvas configuration, follow changes and the stop are
    /// recorded; a start leaves no entry.
    /// </summary>
    public readonly List<string> calls = new();
    /// <summary>
    /// Null until the screen registers its delegate. A test invokes it to play a press of the
    /// controller's menu button.
    /// </summary>
    public OnControllerMenuButtonPressedDelegate? menu;

    public bool IsEnabled() => true;
    public void ConfigureVRScene(Camera main_camera) { }
    public void ConfigureCanvas(SceneObject canvas, float distance) => calls.Add("ConfigureCanvas " + canvas.name);
    public void ConfigureEventSystem(SceneObject event_system) { }
    public void RegisterOnControllerMenuButtonPressed(OnControllerMenuButtonPressedDelegate action_delegate) => menu = action_delegate;
    public void RegisterOnControllerTouchpadTouchStart(OnControllerTouchpadTouchStartDelegate action_delegate) { }
    public void RegisterOnControllerTouchpadTouchEnd(OnControllerTouchpadTouchEndDelegate action_delegate) { }
    public void RegisterOnControllerTouchpadPress(OnControllerTouchpadTouchPressDelegate action_delegate) { }
    public Vector2 GetTouchpadTouchPosition() => Vector2.Zero;
    public bool GetCanvasFollowStatus() => follow;
    public Ray GetActiveControllerRay() => new() { origin = Vector3.Zero };
    public bool IsAnyTriggerPressed() => false;
    public Vector3 GetCurrentPointerScreenPosition() => Vector3.Zero;
    public void AppendControllerToolbarToActiveController(Transform obj) { }
    /// <summary>
    /// Start is an iterator, so this call alone fires neither callback; they run when the returned
    /// enumerator is stepped.
    /// </summary>
    public IEnumerator? StartVRExperience(Action onSuccess, Action onError) => Start(onSuccess, onError);
    /// <summary>
    /// Yields once per step while hold_start is set, then calls exactly one of the two callbacks.
    /// With no hold it finishes on its first step.
    /// </summary>
    private IEnumerator Start(Action onSuccess, Action onError)
    {
        while (hold_start) yield return null;
        if (start_succeeds) onSuccess(); else onError();
    }
    public void StopVRExperience() => calls.Add("StopVRExperience");
    public void TeleportInFrontOfModel(Vector3 position) { }
    /// <summary>
    /// The bool is written as "True" or "False", which is the text the anchor test builds by
    /// concatenating its own bool.
    /// </summary>
    public void SetCanvasFollowStatus(string main_canvas_name, bool status) { calls.Add("SetCanvasFollowStatus " + main_canvas_name + " " + status); follow = status; }
}

/// <summary>
/// The VR main screen against a platform played by a fake transport: sign-in states and their panels, the
/// focus after the browser, the shared wait dialog, the token, logout, projects and models, the options.
/// </summary>
public class ViewerVRUITests : ViewerTestBase
{
    /// <summary>
    /// Both platform base addresses are derived from this loopback address. The fake transport
    /// takes the requests, so no server has to listen there.
    /// </summary>
    private const string Api = "http://127.0.0.1:9";
    /// <summary>
    /// Three distinct values, so a search of the log for one of them cannot match another or
    /// ordinary text.
    /// </summary>
    private const string Temp = "tmpSECRET41", Security = "secSECRET42", Token = "tokSECRET43";

    private readonly FakeTransport web = new();
    /// <summary>
    /// The initialiser runs before the constructor body replaces the static, so this holds the
    /// earlier transport for Dispose to restore.
    /// </summary>
    private readonly IWebTransport saved_transport = WebRequest.Transport;
    private readonly RecordingVrSceneManager vr = new();
    private readonly ViewerSceneManager scene;
    private readonly ViewerActionListenerData data;
    /// <summary>
    /// Kept as a field because Focus changes its IsFocused to play the user leaving for the browser
    /// and coming back.
    /// </summary>
    private readonly HeadlessBackend backend = new(1280, 800);
    private readonly ViewerVRUI ui;
    /// <summary>
    /// Filled by RecordingBrowser, which receives this same list; its count is the number of
    /// sign-in pages opened.
    /// </summary>
    private readonly List<string> opened = new();
    private readonly ISystemBrowser saved_browser = SignInPage.Browser;

    private sealed class RecordingBrowser(List<string> opened) : ISystemBrowser
    {
        /// <summary>
        /// Returning true tells the screen that the page was opened, so it goes on to wait for the
        /// sign-in.
        /// </summary>
        public bool Open(string url) { opened.Add(url); return true; }
    }

    // What the platform answers.
    private bool signed_in_on_page;
    /// <summary>
    /// Sent in the login answer and compared with the addresses opened. A test that replaces it
    /// must do so before the login step.
    /// </summary>
    private string sign_in_url = Api + "/signin/" + Temp;
    /// <summary>
    /// 200 selects the normal answer; with any other value Reply sends that HTTP status and an
    /// empty body.
    /// </summary>
    private int login_status = 200, projects_status = 200, session_status = 200;
    private string error_message = "not signed in yet";
    private int project_count = 3;
    /// <summary>Routes whose answers wait until the test releases them.</summary>
    private readonly HashSet<string> held = new();
    private readonly List<(string route, FakeTransport.Pending p)> waiting = new();

    /// <summary>
    /// The doubles and platform addresses go in before the screen component is added, so its first
    /// request already meets the fake transport. Moving them after the AddComponent call would let
    /// start-up code see the previous settings.
    /// </summary>
    public ViewerVRUITests()
    {
        Application.ResetForTests(backend);
        TextRenderer.Backend = new FixedMetricsTextBackend();
        ViewerDialog.ResetForTests();
        GlobalEnvironment.viewer_type = GlobalEnvironment.ViewerType.VIRTUAL_REALITY_VIEWER;
        GlobalEnvironment.global_settings = GlobalSettings.MakeGlobalSettings(true, true);
        GlobalEnvironment.vr_scene_manager = vr;
        PlatformSettings.ResetToDefaults();
        PlatformSettings.kApiBaseUrl = Api;
        PlatformSettings.kContentServerBaseUrl = Api + "/content/";
        WebRequest.Transport = web;
        web.Auto = Answer;
        SignInPage.Browser = new RecordingBrowser(opened);

        var camGo = new SceneObject("MainCamera") { tag = "MainCamera" };
        scene = new SceneObject("ViewerManager").AddComponent<ViewerSceneManager>();
        var ctx = new SceneRenderContext();
        ctx.Install(scene);
        // The name matters: the anchor test expects "main_canvas" in the recorded follow call.
        var canvas = ViewerCanvas.CreateOverlayCanvas("main_canvas", 0);
        data = new ViewerActionListenerData(camGo.AddComponent<Camera>(), camGo.AddComponent<Light>(), null, scene, canvas);
        new SceneObject("es").AddComponent<EventSystem>();
        // The canvas stays inactive while the component is added, so that
        // viewer_action_listener_data is assigned before the screen becomes active. The frame run
        // after activation gives each test a screen that is already built.
        canvas.SetActive(false);
        ui = canvas.AddComponent<ViewerVRUI>();
        ui.viewer_action_listener_data = data;
        canvas.SetActive(true);
        Application.RunFrame();
    }

    /// <summary>
    /// These settings are static and outlive the test, so they are reset here even when an
    /// assertion has failed. That includes kVerbose, which just one test turns on.
    /// </summary>
    public override void Dispose()
    {
        WebRequest.Transport = saved_transport;
        SignInPage.Browser = saved_browser;
        ConsumedEvent.kVerbose = false;
        PlatformSettings.ResetToDefaults();
        ViewerDialog.ResetForTests();
        TextRenderer.Backend = null;
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    private static WebTransportResponse Json(int code, string json) => new() { StatusCode = code, Body = Encoding.UTF8.GetBytes(json) };
    /// <summary>
    /// Builds a refusal carried in the JSON body. Reply sends it with HTTP 200, so the screen has
    /// to read the code from the body: it logs "Error 401: not signed in yet", whereas a failing
    /// HTTP status is logged as "Error 500: HTTP 500".
    /// </summary>
    private static string Error(long code, string message) =>
        System.Text.Json.JsonSerializer.Serialize(new { status = "ERROR", error = new { code, message } });

    /// <summary>
    /// AbsolutePath leaves out host and query, so the security id never becomes part of a route;
    /// Reply checks it separately.
    /// </summary>
    private static string Route(WebTransportRequest r) => r.Method + " " + r.Url.AbsolutePath;

    private WebTransportResponse? Answer(WebTransportRequest r)
    {
        string route = Route(r);
        // Held entries are prefixes: holding the login route up to its last slash also holds a
        // request that ends in a session id.
        if (held.Any(h => route.StartsWith(h, StringComparison.Ordinal))) return null;
        return Reply(r);
    }

    /// <summary>
    /// Reads the answer fields when it runs, not when the request was sent, so a held request gets
    /// the state in force at its release. A route not listed here ends in 404.
    /// </summary>
    private WebTransportResponse Reply(WebTransportRequest r)
    {
        string route = Route(r);
        // When the header is missing, FirstOrDefault yields a default pair whose value is null;
        // the session check then fails and answers 401.
        string? auth = r.Headers.FirstOrDefault(h => h.Key == "Authorization").Value;
        if (route == "POST /v1/TOLVANE/login")
            return login_status != 200 ? Json(login_status, "") : Json(200, System.Text.Json.JsonSerializer.Serialize(new { status = "OK", session_temp = Temp, security_id = Security, url = sign_in_url }));
        // Needs both the completed page and the matching security id. The id is compared with the
        // whole query string, so an extra parameter would also be refused.
        if (route == "GET /v1/TOLVANE/login/" + Temp)
            return signed_in_on_page && r.Url.Query == "?security_id=" + Security
                ? Json(200, "{\"status\":\"OK\",\"session_id\":\"" + Token + "\"}")
                : Json(200, Error(401, error_message));
        // Three outcomes: the record for status 200 with the right token, 401 for status 200 with
        // a wrong or missing token, and otherwise the chosen status. With session_status at 503
        // even the right token gets 503.
        if (route == "GET /v1/TOLVANE/session")
            return session_status == 200 && auth == "Bearer " + Token
                ? Json(200, "{\"status\":\"OK\",\"record\":{\"id\":7,\"name\":\"Vera Lind\",\"img\":\"\"}}")
                : Json(session_status == 200 ? 401 : session_status, "");
        if (route == "DELETE /v1/TOLVANE/session") return Json(200, "{\"status\":\"OK\"}");
        if (route == "GET /v1/TOLVANE/projects")
        {
            if (projects_status != 200) return Json(projects_status, "");
            // Ids count from zero: three projects give p0, p1 and p2, so the third tile in the
            // list is p2.
            var records = Enumerable.Range(0, project_count).Select(i => new { id = "p" + i, name = "Project " + i, img = "" });
            return Json(200, System.Text.Json.JsonSerializer.Serialize(new { status = "OK", records }));
        }
        if (route.StartsWith("GET /content/v1/VIEWER/PROJECTS/", StringComparison.Ordinal))
        {
            // Takes what follows the last slash, p1 for a path ending in PROJECTS/p1. The id goes
            // into the collaboration name and the model address, which lets a test tell whose
            // models it received.
            string id = route[(route.LastIndexOf('/') + 1)..];
            return Json(200, "{\"status\":\"ok\",\"record\":{\"collaborations\":[{\"name\":\"Architecture " + id + "\",\"models\":[{\"name\":\"Tower\",\"status\":\"ready\",\"asset_size\":1000,\"url\":\"" + Api + "/m/" + id + "\",\"enabled\":true}]}]}}");
        }
        return Json(404, "");
    }

    /// <summary>Answers the held requests of a route now.</summary>
    private void Release(string route)
    {
        // Removed first, so requests that arrive from now on are answered at once. The argument
        // must equal the string that was added to held, although pending requests are then matched
        // by prefix.
        held.Remove(route);
        foreach (var p in web.All.Where(p => !p.Answer.Task.IsCompleted && Route(p.Request).StartsWith(route, StringComparison.Ordinal)))
            p.Answer.TrySetResult(Reply(p.Request));
    }

    /// <summary>
    /// Counts requests whether answered or not. The match is by prefix, so a route cut off before
    /// the project id counts the fetches of all projects together.
    /// </summary>
    private int Sent(string route) => web.All.Count(p => Route(p.Request).StartsWith(route, StringComparison.Ordinal));

    /// <summary>Runs frames until every request sent has been answered and seen, and no held one remains unanswered but held.</summary>
    private void Settle()
    {
        // A bound on the wait, not a check: when it runs out the method simply returns, and the
        // assertions that follow show what is missing.
        var until = DateTime.UtcNow.AddSeconds(10);
        int quiet = 0;
        // A request reaches the transport from the thread pool: quiet means no answer pending for a while.
        while (DateTime.UtcNow < until && quiet < 20)
        {
            Application.RunFrame();
            // Held requests do not count as busy; otherwise a test that holds a route would wait
            // out the whole ten seconds.
            bool busy = web.All.Any(p => !p.Answer.Task.IsCompleted && !held.Any(h => Route(p.Request).StartsWith(h, StringComparison.Ordinal)));
            // One busy frame starts the count again. Twenty quiet frames in a row with 5 ms sleeps
            // make at least 100 ms, time for a request still on its way from the thread pool to
            // appear.
            quiet = busy ? 0 : quiet + 1;
            Thread.Sleep(5);
        }
        // A few more frames let the screen act on an answer that came in at the end of the quiet
        // period.
        for (int i = 0; i < 5; i++) { Thread.Sleep(5); Application.RunFrame(); }
    }

    /// <summary>
    /// Finds the button by its translated caption, as a user would, so it can press only what the
    /// screen currently shows.
    /// </summary>
    private void Click(string key) => ButtonCaptioned(GlobalEnvironment.Translation(key)).OnPointerClick(null);

    /// <summary>
    /// First throws when no materialized button has the caption, so a missing button fails the test
    /// at the click.
    /// </summary>
    private static ViewerButton ButtonCaptioned(string caption) =>
        Scene.Current.FindComponents<ViewerButtonBehaviour>().Select(b => b.viewer_button!).First(b => b != null && b.IsMaterialized && b.text == caption);

    /// <summary>
    /// Lists captions, texts and image names in the order Walk visits them. Containers give null
    /// and are dropped by OfType, so the result can be compared with an exact list.
    /// </summary>
    private static List<string> PanelTexts(ViewerVRUI ui) =>
        Walk(ui.current_login_area_panel!).Select(e => e switch { ViewerButton b => b.text, ViewerText t => t.text, ViewerImage i => i.image, _ => null }).OfType<string>().ToList();

    /// <summary>
    /// Yields a parent before its children and descends only into panels, which gives the order in
    /// which elements were added.
    /// </summary>
    private static IEnumerable<ViewerUIElement> Walk(ViewerUIElement e)
    {
        yield return e;
        if (e is ViewerPanel p) foreach (var c in p.viewer_elements) foreach (var d in Walk(c)) yield return d;
    }

    /// <summary>
    /// Runs a frame for each change, because losing and regaining focus within one frame would
    /// leave the screen no transition to notice.
    /// </summary>
    private void Focus(bool on) { backend.IsFocused = on; Application.RunFrame(); }

    /// <summary>
    /// "page" changes only what the platform will answer and touches nothing on screen; the other
    /// words act on the screen. Settling after each step ensures that the button needed by the next
    /// one is there.
    /// </summary>
    private void Step(string step)
    {
        switch (step)
        {
            case "login": Click("Login"); break;
            case "page": signed_in_on_page = true; break;
            case "refresh": Click("ActualizarLogin"); break;
            case "focus": Focus(false); Focus(true); break;
            case "cancel": Click("CancelarLogin"); break;
            case "logout": Click("Logout"); break;
            // Stops a misspelt step in the test data from passing as a step that does nothing.
            default: throw new ArgumentException(step);
        }
        Settle();
    }

    private void SignIn() { foreach (var s in new[] { "login", "page", "refresh" }) Step(s); }

    private bool Logged(string text) => LogLines.Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Each row gives the steps, the expected state, the number of pages opened and the caption key
    /// of a button on the panel. "login page refresh logout login" opens two pages and ends
    /// waiting: the page is already completed, but no refresh or focus change has asked the
    /// platform again.
    /// </summary>
    [Theory]
    [InlineData("", LoginState.NOT_LOGGED, 0, "Login")]
    [InlineData("login", LoginState.WAIT_LOGIN, 1, "ActualizarLogin")]
    [InlineData("login page refresh", LoginState.LOGGED, 1, "Logout")]
    [InlineData("login page focus", LoginState.LOGGED, 1, "Logout")]
    [InlineData("login focus", LoginState.WAIT_LOGIN, 1, "ActualizarLogin")]
    [InlineData("login refresh page refresh", LoginState.LOGGED, 1, "Logout")]
    [InlineData("login cancel", LoginState.NOT_LOGGED, 1, "Login")]
    [InlineData("login page refresh logout", LoginState.NOT_LOGGED, 1, "Login")]
    [InlineData("login page refresh logout login", LoginState.WAIT_LOGIN, 2, "ActualizarLogin")]
    public void Sign_in_states_follow_the_buttons_the_focus_and_the_platform(string steps, LoginState state, int pages_opened, string button_key)
    {
        // Without RemoveEmptyEntries the row with no steps would yield one empty word, and Step
        // would throw.
        foreach (var s in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Step(s);
        Assert.Equal(state, ui.login_state);
        Assert.Equal(pages_opened, opened.Count);
        Assert.All(opened, u => Assert.Equal(sign_in_url, u));
        Assert.Contains(GlobalEnvironment.Translation(button_key), PanelTexts(ui));
        Assert.Equal(state == LoginState.LOGGED ? Token : "", GlobalEnvironment.tolvane_session_token);
        // The exact list also proves that no button of the signed-out or waiting panel was left
        // behind.
        if (state == LoginState.LOGGED) Assert.Equal(new[] { "VR/default_user", "Vera Lind", GlobalEnvironment.Translation("Logout"), GlobalEnvironment.Translation("IniciarVR") }, PanelTexts(ui));
        // Nothing waits on a closed request.
        Assert.Equal(0, ui.outstanding_requests);
        // The main panel is itself an open dialog and is set aside; another one here would be a
        // wait dialog that was not closed.
        Assert.DoesNotContain(ViewerDialog.OpenDialogs, d => d != ui.main_dialog);
    }

    [Fact]
    public void Focus_regained_before_the_page_was_completed_logs_the_error_and_keeps_waiting()
    {
        Step("login");
        Step("focus");
        Assert.Equal(LoginState.WAIT_LOGIN, ui.login_state);
        Assert.True(Logged("Error 401: not signed in yet"));
        Assert.Equal("", GlobalEnvironment.tolvane_session_token);
        // Once signed in the focus no longer asks.
        Step("page"); Step("focus");
        Assert.Equal(LoginState.LOGGED, ui.login_state);
        // Taken as a baseline, so the check does not depend on how many requests the earlier focus
        // changes sent.
        int asked = Sent("GET /v1/TOLVANE/login/");
        Step("focus");
        Assert.Equal(asked, Sent("GET /v1/TOLVANE/login/"));
    }

    /// <summary>
    /// The faults strike successive stages: the login request, the opening of the page and the
    /// session request. Only the last one comes after a page was opened, so it alone expects
    /// WAIT_LOGIN and one page.
    /// </summary>
    [Theory]
    [InlineData("login fails", LoginState.NOT_LOGGED, 0, "Error 500: HTTP 500")]
    [InlineData("unsafe page", LoginState.NOT_LOGGED, 0, "Sign-in page not opened")]
    [InlineData("session fails", LoginState.WAIT_LOGIN, 1, "Error 503: HTTP 503")]
    public void A_failed_step_logs_and_keeps_the_state_without_a_token(string fault, LoginState state, int pages_opened, string logged)
    {
        if (fault == "login fails") login_status = 500;
        // The default page is plain http too, but on the loopback host; this one names another
        // host, and the screen must refuse to open it.
        if (fault == "unsafe page") sign_in_url = "http://platform.example/signin/" + Temp;
        if (fault == "session fails") session_status = 503;
        Step("login");
        Step("page");
        // The refresh button exists only while waiting; clicking it after the first two faults
        // would throw in ButtonCaptioned.
        if (ui.login_state == LoginState.WAIT_LOGIN) Step("refresh");
        Assert.Equal(state, ui.login_state);
        Assert.True(Logged(logged), logged);
        Assert.Equal("", GlobalEnvironment.tolvane_session_token);
        Assert.Equal(pages_opened, opened.Count);
        Assert.Null(ui.current_wait_dialog);
    }

    [Fact]
    public void The_token_is_kept_only_once_the_session_answered_and_no_secret_reaches_the_log()
    {
        ConsumedEvent.kVerbose = true;
        // Puts both values into the platform's own message, so the log must mask text the screen
        // merely passes on. They are expected as *** further down.
        error_message = "unknown session " + Temp + " / " + Security;
        Step("login");
        Step("refresh"); // refused, with the secrets in the platform's message
        Step("page");
        // Splits the sign-in in two: the login answer delivers the token while the session request
        // that confirms it stays pending.
        held.Add("GET /v1/TOLVANE/session");
        Step("refresh");
        // Login by id answered, the session not yet: the token is not in force.
        Assert.Equal(1, Sent("GET /v1/TOLVANE/session"));
        Assert.Equal("", GlobalEnvironment.tolvane_session_token);
        // The token already travels in the request's header although the global one is still
        // empty, so the two must not be set together.
        Assert.Equal("Bearer " + Token, web.All.Single(p => Route(p.Request) == "GET /v1/TOLVANE/session").Request.Headers.Single(h => h.Key == "Authorization").Value);
        Release("GET /v1/TOLVANE/session");
        Settle();
        Assert.Equal(Token, GlobalEnvironment.tolvane_session_token);
        // Logout sends a request too, so it runs before the log is searched.
        Step("logout");
        Assert.True(Logged("Error 401: unknown session *** / ***"));
        Assert.DoesNotContain(LogLines, l => l.Contains(Temp, StringComparison.Ordinal) || l.Contains(Security, StringComparison.Ordinal) || l.Contains(Token, StringComparison.Ordinal));
    }

    [Fact]
    public void Overlapping_requests_share_one_wait_dialog_and_a_refresh_in_flight_is_ignored()
    {
        Step("login");
        Step("page");
        // With the first refresh unanswered, the second click and the regained focus both arrive
        // while it is in flight; either could otherwise send a request of its own.
        held.Add("GET /v1/TOLVANE/login/");
        Click("ActualizarLogin");
        Click("ActualizarLogin");
        Focus(false); Focus(true);
        Settle();
        Assert.Equal(1, Sent("GET /v1/TOLVANE/login/"));
        Assert.Single(ViewerDialog.OpenDialogs, d => d != ui.main_dialog);
        Release("GET /v1/TOLVANE/login/");
        Settle();
        Assert.Equal(LoginState.LOGGED, ui.login_state);

        // The project list and the headset start overlap: one dialog, closed when the later of the two ends.
        held.Add("GET /v1/TOLVANE/projects");
        // Holding both operations lets the test end them one at a time, the headset first and the
        // project list second.
        vr.hold_start = true;
        ui.OnProjectListClicked();
        Click("IniciarVR");
        Settle();
        // The instance is kept so the later checks show that this same dialog stayed open, not
        // that another took its place.
        var wait = Assert.Single(ViewerDialog.OpenDialogs, d => d != ui.main_dialog);
        vr.hold_start = false;
        Settle();
        Assert.True(GlobalEnvironment.IsVrExperienceEnabled);
        // The headset has started but the project list is still outstanding, so the shared dialog
        // must not close yet.
        Assert.True(wait.IsOpen);
        Release("GET /v1/TOLVANE/projects");
        Settle();
        Assert.False(wait.IsOpen);
        Assert.Null(ui.current_wait_dialog);
        // The project list is what is shown now, with no wait left under it.
        Assert.Single(ViewerDialog.OpenDialogs, d => d != ui.main_dialog);
        Assert.NotNull(ui.project_selection_dialog.current_dialog);
    }

    [Fact]
    public void Logout_empties_the_scene_of_models_from_any_address_and_disables_the_model_options()
    {
        SignIn();
        ui.OnModelSelectedDelegate("p1");
        Settle();
        ui.model_selection_dialog!.current_dialog?.Close();
        Assert.True(ui.select_models_toolbar_option!.Enabled && ui.select_categories_toolbar_option!.Enabled);
        // A model whose root object the scene manager made, from an http loopback address.
        var root = AddBuiltModel(Api + "/m/p1/android");
        Step("logout");
        Assert.True(root.IsDestroyed);
        Assert.Empty(scene.scene_managers);
        // Looks for surviving renderers under the root as well, since destroying the root object
        // must take its meshes along.
        Assert.DoesNotContain(Scene.Current.FindComponents<MeshRenderer>(), r => !r.sceneObject.IsDestroyed && r.sceneObject.transform.root.sceneObject == root);
        Assert.Equal(("", "", false, false, false), (GlobalEnvironment.tolvane_session_token, GlobalEnvironment.whole_project_id,
            ui.select_project_toolbar_option!.Enabled, ui.select_models_toolbar_option.Enabled, ui.select_categories_toolbar_option!.Enabled));
        Assert.False(ui.project_selection_dialog.Initialized);
        Assert.Equal(1, Sent("DELETE /v1/TOLVANE/session"));
    }

    /// <summary>A model built the way streaming builds one: its root object carries the model's address.</summary>
    private SceneObject AddBuiltModel(string base_url)
    {
        // Builds the loaded state by hand, with no streaming: the manager gets its definition,
        // status and representation directly, and loading node 0 adds the content. The assertion
        // on the name confirms what the callers rely on, that the root object is named after the
        // model's address.
        var world = new SceneTestWorld();
        var ps = new PartitionedScene { scene_nodes = world.nodes, scene_material_definitions = world.materials, bbox_wcs = new SerializableBounds(Vector3.Zero, Vector3.One) };
        var model = scene.AddModelManager(base_url, 0, true, false);
        var rep = new SceneModelRepresentation(ps, model, null, AssetBroker.makeAssetBroker(), SceneRenderContext.Of(scene)!);
        model.scene_definition = ps;
        model.scene_definition_status = SceneManager.PartitionedSceneStatus.LOADED;
        model.scene_engine_representation = rep;
        world.LoadNode(0, rep.representation, SceneRenderContext.Of(scene)!.cathegory_manager);
        Assert.Equal(base_url, rep.representation.root_go.name);
        return rep.representation.root_go;
    }

    [Fact]
    public void The_same_project_twice_shows_the_tree_without_fetching_and_another_project_cleans_and_fetches()
    {
        SignIn();
        ui.OnModelSelectedDelegate("p1");
        Settle();
        Assert.Equal(GlobalEnvironment.ViewerProjectOptions.WHOLE_PROJECT, GlobalEnvironment.viewer_project_options);
        Assert.Equal(1, Sent("GET /content/v1/VIEWER/PROJECTS/p1"));
        Assert.True(ui.model_selection_dialog!.current_dialog!.IsOpen);
        ui.model_selection_dialog.current_dialog.Close();
        // Acts as a witness: the root must survive choosing p1 again and be destroyed once p2 is
        // chosen.
        var root = AddBuiltModel(Api + "/m/p1/android");

        ui.OnModelSelectedDelegate("p1");
        Settle();
        // The route stops before the id, so a count of 1 means that no project at all was fetched
        // a second time.
        Assert.Equal(1, Sent("GET /content/v1/VIEWER/PROJECTS/"));
        Assert.True(ui.model_selection_dialog.current_dialog!.IsOpen);
        Assert.False(root.IsDestroyed);
        ui.model_selection_dialog.current_dialog.Close();

        ui.OnModelSelectedDelegate("p2");
        Settle();
        Assert.True(root.IsDestroyed);
        Assert.Equal(1, Sent("GET /content/v1/VIEWER/PROJECTS/p2"));
        Assert.Equal("Architecture p2", Assert.Single(ui.model_selection_dialog.collaborations).model_name);
        Assert.Equal("p2", ui.last_selected_project_id);
    }

    /// <summary>
    /// The project option needs only the sign-in, models and categories need a chosen project as
    /// well, and the anchor depends on the headset alone. In the last row the user is signed out
    /// with p1 set and the headset on, so only the anchor is enabled.
    /// </summary>
    [Theory]
    [InlineData(LoginState.NOT_LOGGED, "", false, false, false, false)]
    [InlineData(LoginState.WAIT_LOGIN, "", false, false, false, false)]
    [InlineData(LoginState.LOGGED, "", false, true, false, false)]
    [InlineData(LoginState.LOGGED, "p1", false, true, true, false)]
    [InlineData(LoginState.LOGGED, "p1", true, true, true, true)]
    [InlineData(LoginState.NOT_LOGGED, "p1", true, false, false, true)]
    public void Options_are_enabled_by_the_sign_in_the_project_and_the_headset(LoginState state, string project, bool vr_on, bool projects, bool models, bool anchor)
    {
        ui.login_state = state;
        GlobalEnvironment.whole_project_id = project;
        GlobalEnvironment.IsVrExperienceEnabled = vr_on;
        ui.UpdateUI();
        // The expected value for models appears twice because the categories option follows the
        // same rule.
        Assert.Equal((projects, models, models, anchor),
            (ui.select_project_toolbar_option!.Enabled, ui.select_models_toolbar_option!.Enabled, ui.select_categories_toolbar_option!.Enabled, ui.anchor_toolbar_option!.Enabled));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_anchor_switch_starts_pressed_when_the_panel_does_not_follow_and_switches_the_follow(bool follow, bool pressed)
    {
        // Set before the toolbar is rebuilt, since the button takes its initial pressed state from
        // the follow status at that time.
        vr.follow = follow;
        ui.BuildToolbar();
        ui.BuildAndShowUI();
        Assert.Equal(pressed, ui.anchor_toolbar_option!.toolbar_button!.pressed);
        // The anchor option is enabled only with the headset running, so this has to come before
        // the click.
        GlobalEnvironment.IsVrExperienceEnabled = true;
        ui.UpdateToolbarOptionsVisibility();
        ui.anchor_toolbar_option.toolbar_button.OnPointerClick(null);
        // The switch is the inverse of following, so the new follow status equals the old pressed
        // state. With follow true the button starts unpressed, and the click records False.
        Assert.Equal("SetCanvasFollowStatus main_canvas " + pressed, vr.calls.Last());
    }

    [Fact]
    public void With_the_headset_running_the_signed_in_panel_offers_only_stop_and_a_failed_start_says_ErrorVR()
    {
        SignIn();
        // The failed start comes first, and the same button is clicked again afterwards, which
        // shows that an error leaves the start on offer.
        vr.start_succeeds = false;
        Click("IniciarVR");
        Settle();
        Assert.False(GlobalEnvironment.IsVrExperienceEnabled);
        Assert.Equal(GlobalEnvironment.Translation("ErrorVR"), ((ViewerStatusBar)GlobalEnvironment.global_status_bar!).CurrentText);
        Assert.Null(ui.current_wait_dialog);

        vr.start_succeeds = true;
        Click("IniciarVR");
        Settle();
        Assert.True(GlobalEnvironment.IsVrExperienceEnabled);
        var texts = PanelTexts(ui);
        Assert.Contains(GlobalEnvironment.Translation("DetenerVR"), texts);
        Assert.DoesNotContain(GlobalEnvironment.Translation("Logout"), texts);
        Assert.DoesNotContain(GlobalEnvironment.Translation("IniciarVR"), texts);
        Click("DetenerVR");
        // Checked without settling, so the stop must reach the scene manager within the click
        // itself.
        Assert.Contains("StopVRExperience", vr.calls);
    }

    [Fact]
    public void A_failed_project_list_lets_the_next_click_fetch_again_and_a_kept_list_is_shown_without_asking()
    {
        SignIn();
        projects_status = 500;
        ui.OnProjectListClicked();
        Settle();
        Assert.True(Logged("Error 500: HTTP 500"));
        // A failed fetch must leave the list uninitialised; otherwise the next click would show an
        // empty list and not ask again.
        Assert.False(ui.project_selection_dialog.Initialized);
        Assert.Null(ui.project_selection_dialog.current_dialog);

        projects_status = 200;
        ui.OnProjectListClicked();
        Settle();
        Assert.Equal(2, Sent("GET /v1/TOLVANE/projects"));
        Assert.Equal(3, ui.project_selection_dialog.items.Count);
        ui.project_selection_dialog.current_dialog!.Close();
        ui.OnProjectListClicked();
        Settle();
        // Still the two earlier requests, the failed one and the successful one: reopening uses
        // the kept items.
        Assert.Equal(2, Sent("GET /v1/TOLVANE/projects"));
        Assert.True(ui.project_selection_dialog.current_dialog!.IsOpen);

        // A tile chosen: the list closes and the project's models are fetched whole.
        ui.project_selection_dialog.items[2].button!.OnPointerClick(null);
        Settle();
        Assert.Null(ui.project_selection_dialog.current_dialog);
        Assert.Equal("p2", GlobalEnvironment.whole_project_id);
        Assert.Equal(1, Sent("GET /content/v1/VIEWER/PROJECTS/p2"));
    }

    [Fact]
    public void The_menu_button_hides_and_shows_the_panel_keeping_the_project()
    {
        SignIn();
        ui.OnModelSelectedDelegate("p1");
        Settle();
        ui.model_selection_dialog!.current_dialog!.Close();
        vr.menu!();
        Assert.Null(ui.main_dialog);
        // With the panel hidden, the shared data points back to the screen's own canvas; once
        // shown again it points to the dialog's canvas. Other dialogs would otherwise be parented
        // to a closed panel.
        Assert.Same(ui.sceneObject, data.parent_canvas);
        vr.menu();
        Assert.True(ui.main_dialog!.IsOpen);
        Assert.Same(ui.main_dialog.dialog_canvas_go, data.parent_canvas);
        Assert.Contains("Vera Lind", PanelTexts(ui));
        ui.OnModelSelectedDelegate("p1");
        Settle();
        // Choosing p1 again sends nothing, which proves that hiding and showing the panel did not
        // lose the selected project.
        Assert.Equal(1, Sent("GET /content/v1/VIEWER/PROJECTS/"));
    }
}
