/*
 * Shows a radial toolbar on the active VR controller while the touchpad is touched, and moves the
 * user in front of the models behind a black fade. A touch start builds a world-space canvas and
 * starts a frame task; StepControllerToolbar then turns the thumb position into a pointer position
 * each frame and highlights the nearest button. A press acts on that highlighted button, and a
 * touch end stops the task and destroys the canvas. These steps share the canvas, pointer and
 * selected-button fields. The fade is a separate frame task that calls RepositionPlayer while the
 * view is black.
 */
using System.Collections;
using Engine;

namespace Viewer.Screens;

/// <summary>The radial controller toolbar over the touchpad, and the fade-and-place after a model has loaded.</summary>
public partial class ViewerVRUI
{
    /// <summary>
    /// The canvas is laid out in 200 units and then scaled by 0.001, so it measures 0.2 units
    /// across under an unscaled parent.
    /// </summary>
    public const float kControllerCanvasSize = 200, kControllerCanvasScale = 0.001f, kRadialSpacing = 45;
    public const int kControllerCanvasSortingOrder = 100, kFadeCanvasSortingOrder = 10;
    /// <summary>
    /// Distances in canvas units. A thumb at x = 1 puts the pointer 84 from the centre, inside the
    /// canvas's half width of 100. kFirstCandidateDistance must stay above kCaptureRadius, or
    /// buttons near the edge of the radius would never be picked.
    /// </summary>
    public const float kPointerSize = 16, kTouchpadToPointer = 84, kCaptureRadius = 20, kFirstCandidateDistance = 200;
    public static readonly Vector2 kPointerOffset = new(0, 9.5f);
    /// <summary>
    /// With VR running the sequence takes about 0.5 + 1.25 + 0.25 + 0.5 = 2.5 seconds, and the move
    /// happens after the first 1.75.
    /// </summary>
    public const float kFadeSeconds = 0.5f, kHoldBeforeSeconds = 1.25f, kHoldAfterSeconds = 0.25f, kNotRunningDelaySeconds = 0.1f;

    public Canvas? controller_toolbar_canvas;
    public RectTransform? controller_toolbar_pointer;
    public ModelToolbar? controller_view_toolbar;
    /// <summary>
    /// Null while no button is highlighted, in which case a press does nothing.
    /// </summary>
    public (ViewerButtonBehaviour behaviour, RectTransform rect)? selected_controller_button;
    public FrameTask? update_controller_frame_task;

    /// <summary>The fade image of the running fade, for tests to watch.</summary>
    internal Image? block_image;

    public void OnTouchpadTouchStart()
    {
        // A second touch start without a touch end in between would otherwise leave the earlier
        // canvas on the controller.
        if (controller_toolbar_canvas is { IsDestroyed: false }) SceneObject.Destroy(controller_toolbar_canvas.sceneObject);
        var go = new SceneObject("controller_canvas") { layer = ViewerUIElement.Settings.ui_layer };
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.sortingOrder = kControllerCanvasSortingOrder;
        canvas.screenSizeOverride = new Vector2(kControllerCanvasSize, kControllerCanvasSize);
        RectTransform.Of(go).sizeDelta = new Vector2(kControllerCanvasSize, kControllerCanvasSize);
        controller_toolbar_canvas = canvas;

        // The toolbar object and its options live on between touches; only the canvas and the
        // panels made from it are new each time.
        controller_view_toolbar ??= new ModelToolbar(view_area_event_handler_manager);
        var status = new ViewerStatusBar();
        controller_view_toolbar.custom_status_bar = status;
        var radial = controller_view_toolbar.PanelWithBackground(ViewerPanel.ViewerPanelDisposition.RADIAL, UIComponentAligment.CENTER, ViewerCanvas.LoadSprite("VR/background"));
        radial.preferred_size_x = radial.preferred_size_y = (int)kControllerCanvasSize;
        radial.spacing_px = (int)kRadialSpacing;
        var column = ViewerPanel.CreateTransparent(ViewerPanel.ViewerPanelDisposition.VERTICAL);
        column.childForceExpandWidth = column.childForceExpandHeight = false;
        column.Add(radial);
        column.Add(status.Panel());
        column.AppendToParent(go.transform, false);
        go.transform.localScale = new Vector3(kControllerCanvasScale);

        var pointer = ViewerCanvas.UIObject("Pointer");
        pointer.transform.SetParent(go.transform, false);
        pointer.AddComponent<Image>().sprite = ViewerCanvas.LoadSprite("VR/pointer");
        var rect = RectTransform.Of(pointer);
        rect.sizeDelta = new Vector2(kPointerSize, kPointerSize);
        controller_toolbar_pointer = rect;

        GlobalEnvironment.vr_scene_manager.AppendControllerToolbarToActiveController(go.transform);
        // The old selection belonged to the previous canvas. It has to be cleared before the frame
        // task starts, because the task compares each new hit with it.
        selected_controller_button = null;
        update_controller_frame_task = StartTask(UpdateControllerToolbar());
        if (ConsumedEvent.kVerbose) Log.Info("VR controller toolbar shown");
    }

    /// <summary>The toolbar entry a button belongs to, if any.</summary>
    private ModelToolbarOption? OptionOf(ViewerButtonBehaviour b) =>
        controller_view_toolbar?.options.Find(o => o.toolbar_button != null && ReferenceEquals(o.toolbar_button, b.viewer_button));

    public void OnTouchpadTouchEnd()
    {
        // The task is stopped before the canvas goes, and the selection is dropped without an exit
        // event because its button is destroyed along with the canvas.
        StopTask(update_controller_frame_task);
        update_controller_frame_task = null;
        if (controller_toolbar_canvas is { IsDestroyed: false }) SceneObject.Destroy(controller_toolbar_canvas.sceneObject);
        controller_toolbar_canvas = null;
        selected_controller_button = null;
    }

    /// <summary>
    /// Presses the highlighted button once. The button's own pointer-down runs the toolbar logic; a click sent
    /// besides it would act a second time (a switch would toggle on and straight off again).
    /// </summary>
    public void OnTouchpadPress()
    {
        if (selected_controller_button is not { } s || s.behaviour.IsDestroyed) return;
        s.behaviour.OnPointerDown(new PointerEventData { input = Input.Current });
        // Read after the pointer-down, so the log shows whether the tool is running as a result of
        // the press.
        if (ConsumedEvent.kVerbose && OptionOf(s.behaviour) is { } o)
            Log.Info("VR toolbar pressed: " + o.sprite_name + (o.action_listener is { } l ? (l.IsRunningAction() ? ", tool running: " : ", tool not running: ") + l.handler_name : ""));
    }

    public IEnumerator UpdateControllerToolbar()
    {
        // The local copy ties this loop to the canvas it started with: when a new touch puts
        // another canvas in the field, the loop still ends with its own.
        var canvas = controller_toolbar_canvas;
        if (canvas == null || canvas.IsDestroyed) yield break;
        // Layout must run before the first step, since ButtonCentre measures the buttons'
        // rectangles. The button list is gathered once, so a button added to the canvas later is
        // not found.
        canvas.UpdateLayout();
        var buttons = canvas.sceneObject.GetComponentsInChildren<ViewerButtonBehaviour>();
        while (canvas is { IsDestroyed: false } && controller_toolbar_pointer != null)
        {
            StepControllerToolbar(buttons);
            yield return null;
        }
    }

    /// <summary>One frame of the pointer: thumb position to pointer, then the nearest button within the capture radius.</summary>
    internal void StepControllerToolbar(List<ViewerButtonBehaviour> buttons)
    {
        var p = GlobalEnvironment.vr_scene_manager.GetTouchpadTouchPosition();
        // The thumb position is scaled, then shifted by the offset: (1, 0) becomes (84, 9.5), and
        // (0, 0) becomes (0, 9.5).
        controller_toolbar_pointer!.anchoredPosition = p * kTouchpadToPointer + kPointerOffset;
        var pointer = controller_toolbar_pointer.anchoredPosition;
        (ViewerButtonBehaviour, RectTransform)? found = null;
        float best = kFirstCandidateDistance;
        foreach (var b in buttons)
        {
            if (b.IsDestroyed) continue;
            var rect = RectTransform.Of(b.sceneObject);
            float d = Vector2.Distance(ButtonCentre(rect), pointer);
            // The radius includes its edge, while the comparison with the best so far is strict,
            // so of two equally near buttons the earlier in the list wins. With buttons at 18, 12
            // and 25, the first is taken, the second replaces it and the third is out of reach.
            if (d <= kCaptureRadius && d < best) { best = d; found = (b, rect); }
        }
        var e = new PointerEventData { input = Input.Current };
        if (found is { } f)
        {
            // Staying on the same button ends the step here, so the enter event is sent once per
            // visit and not on each frame. On a change, the old button gets its exit before the
            // new one gets its enter.
            if (selected_controller_button is { } old && ReferenceEquals(old.behaviour, f.Item1)) return;
            if (selected_controller_button is { } prev) Exit(prev.behaviour, e);
            selected_controller_button = f;
            ExecuteEvents.Execute<IPointerEnterHandler>(f.Item1.sceneObject, h => h.OnPointerEnter(e));
            if (ConsumedEvent.kVerbose) Log.Info("VR toolbar button: " + (OptionOf(f.Item1)?.sprite_name ?? "?"));
        }
        else if (selected_controller_button is { } prev)
        {
            Exit(prev.behaviour, e);
            selected_controller_button = null;
        }
    }

    private static void Exit(ViewerButtonBehaviour b, PointerEventData e)
    {
        if (!b.IsDestroyed) ExecuteEvents.Execute<IPointerExitHandler>(b.sceneObject, h => h.OnPointerExit(e));
    }

    /// <summary>A button's centre in the pointer's frame (the toolbar canvas, origin at its centre).</summary>
    internal Vector2 ButtonCentre(RectTransform rect)
    {
        if (controller_toolbar_canvas == null) return rect.anchoredPosition;
        var r = rect.canvasRect;
        var c = controller_toolbar_canvas.rectTransform.canvasRect;
        // Subtracts the canvas centre from the button centre. For a canvas from x = 0 with width
        // 200 and a button from x = 130 with width 20, the result is 140 - 100 = 40, which
        // compares directly with the pointer's anchored position.
        return new Vector2(r.x + r.width * 0.5f - (c.x + c.width * 0.5f), r.y + r.height * 0.5f - (c.y + c.height * 0.5f));
    }

    /// <summary>Fades to black, places the user in front of the models and fades back; without VR running, places after a short delay.</summary>
    public IEnumerator BlockScreenAndTeleport()
    {
        if (!GlobalEnvironment.IsVrExperienceEnabled)
        {
            yield return new WaitForSeconds(kNotRunningDelaySeconds);
            RepositionPlayer();
            yield break;
        }
        var cam = viewer_action_listener_data?.main_camera;
        var go = new SceneObject("block_canvas") { layer = ViewerUIElement.Settings.ui_layer };
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.sortingOrder = kFadeCanvasSortingOrder;
        RectTransform.Of(go).sizeDelta = new Vector2(Application.ScreenWidth, Application.ScreenHeight);
        // As a child of the camera the black plane follows the head, and the local position below
        // keeps it one unit in front of the eyes.
        if (cam != null) go.transform.SetParent(cam.transform, false);
        go.transform.localPosition = new Vector3(0, 0, 1);
        var imageGo = ViewerCanvas.UIObject("block_image");
        imageGo.transform.SetParent(go.transform, false);
        var image = block_image = imageGo.AddComponent<Image>();
        image.color = new Color(0, 0, 0, 0);
        var r = RectTransform.Of(imageGo);
        // Anchors at opposite corners with no extra size stretch the image over the whole canvas.
        r.anchorMin = Vector2.Zero; r.anchorMax = Vector2.One; r.sizeDelta = Vector2.Zero;

        float elapsed = 0;
        while (elapsed < kFadeSeconds)
        {
            // Clamping makes the last step land exactly on full black. With frames of 0.2 seconds,
            // elapsed runs 0.2, 0.4, 0.5 and alpha 0.4, 0.8, 1; the last step does not yield, so
            // the wait follows at once.
            elapsed = Math.Min(elapsed + Time.deltaTime, kFadeSeconds);
            image.color = new Color(0, 0, 0, elapsed / kFadeSeconds);
            if (elapsed < kFadeSeconds) yield return null;
        }
        yield return new WaitForSeconds(kHoldBeforeSeconds);
        // The move happens between the two waits, while alpha is 1, so the user does not see the
        // jump.
        RepositionPlayer();
        yield return new WaitForSeconds(kHoldAfterSeconds);
        elapsed = 0;
        while (elapsed < kFadeSeconds)
        {
            elapsed = Math.Min(elapsed + Time.deltaTime, kFadeSeconds);
            image.color = new Color(0, 0, 0, 1 - elapsed / kFadeSeconds);
            if (elapsed < kFadeSeconds) yield return null;
        }
        SceneObject.Destroy(go);
        block_image = null;
    }

    /// <summary>Puts the rig's origin so that the camera looks at the visible models' centre from the distance that fits them.</summary>
    public void RepositionPlayer()
    {
        var scene = viewer_action_listener_data?.scene_queries;
        var cam = viewer_action_listener_data?.main_camera;
        if (scene == null || cam == null) return;
        var center = scene.ComputeVisibleScenesCenter();
        var t = cam.transform;
        // Half the vertical field of view in radians: 60 degrees gives about 0.524. The horizontal
        // half angle passed below is this value times the aspect ratio.
        float half_v = cam.fieldOfView * MathF.PI / 180f * 0.5f;
        // The fit distance over the visible models' projected bounds: 1 when it comes out 0, at least twice the near plane.
        float d = scene.FitDistance(t.forward, t.up, t.right, half_v, half_v * cam.aspect, center, cam.nearClipPlane);
        // Steps back from the centre against the view direction, so the heading is kept. With the
        // centre at (0, 0, 10), forward (0, 0, 1) and d = 4, the place is (0, 0, 6).
        var place = center - t.forward * d;
        GlobalEnvironment.vr_scene_manager.TeleportInFrontOfModel(place);
        if (ConsumedEvent.kVerbose) Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "VR rig placed at ({0:0.##}, {1:0.##}, {2:0.##}), {3:0.##} from the models' centre", place.X, place.Y, place.Z, d));
    }
}
