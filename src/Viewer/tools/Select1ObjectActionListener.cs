using Engine;
using tlviewer;

namespace Viewer.Tools;

/// <summary>
/// Base of the object tools: keeps the object under the pointer highlighted (desktop hover) and hands the
/// object the user clicks (desktop) or double-taps (touch) to the concrete tool's selection callback.
/// </summary>
public class Select1ObjectActionListener : IViewAreaEventHandler
{
    public delegate void ObjectSelectedDelegate(ViewerActionListenerData viewer_action_listener_data, PickingResult picked_object);

    /// <summary>The hover pick is redone at least this often (frames) with a still pointer and camera, so streaming shows up.</summary>
    public const int kStillHoverRefreshFrames = 15;

    public PickingResult? last_picked_object;
    public ViewerDialog? current_dialog;
    public ObjectSelectedDelegate? objectSelectedDelegate;
    private readonly bool desktop_ui;

    // What the last hover pick saw: pointer, camera pose and frame. A still pointer over a still view needs no new pick.
    private Vector3 hover_position;
    private Matrix4x4 hover_camera;
    private int hover_frame = -1;
    // After a selection the next frame picks again: what was selected may have been hidden or isolated.
    private bool hover_refresh_next;

    public Select1ObjectActionListener(string handler_name, bool allowsSupending, bool suspendsOthers) : base(handler_name, allowsSupending, suspendsOthers)
    {
        desktop_ui = GlobalEnvironment.IsDesktopUI();
        if (desktop_ui)
        {
            OnLeftMouseButtonClickedDelegate = OnLeftMouseButtonClickedImpl;
            OnDrawActionListenerDelegate = OnDrawActionListenerImpl;
        }
        else OnLeftMouseButtonDoubleClickedDelegate = OnLeftMouseButtonClickedImpl;
    }

    public override void StartAction()
    {
        hover_frame = -1;
        base.StartAction();
    }

    public override void StopAction()
    {
        UnHighLigthObject();
        DismissCurrentDialog();
        base.StopAction();
    }

    public void UnHighLigthObject() => UpdateHighligthedObject(null);

    /// <summary>The picked object's category code, with the highlight removed; null (highlight kept) without metadata or code.</summary>
    protected string? TakeCathegoryOf(PickingResult picked_object)
    {
        var metadata = GetPickedObjectMetadata(picked_object);
        if (metadata == null || string.IsNullOrEmpty(metadata.bimcode)) return null;
        UnHighLigthObject();
        return metadata.bimcode;
    }

    /// <summary>The category registry of the viewer (null before the scene representation is installed).</summary>
    protected CathegoryManager? Cathegories => viewer_action_listener_data?.scene_manager?.cathegory_manager;

    public void UpdateHighligthedObject(PickingResult? new_picked_object)
    {
        var previous = last_picked_object;
        if (new_picked_object != null && IsObject(new_picked_object))
        {
            // The same object (or another piece of it) stays as it is: materials are not set again every frame.
            if (previous != null && SameObject(previous, new_picked_object)) { last_picked_object = new_picked_object.Copy(); return; }
            if (previous != null && previous.ContainsIntersection()) SetMaterial(previous, null);
            var material = GlobalEnvironment.global_settings?.ObjectHighlightMaterial;
            if (material != null) SetMaterial(new_picked_object, material);
            last_picked_object = new_picked_object.Copy();
        }
        else
        {
            if (previous != null) SetMaterial(previous, null);
            last_picked_object = null;
        }
    }

    private static bool IsObject(PickingResult r) => r.ContainsIntersection() && r.object_db_id != null && r.scene_manager is SceneManager;

    private static bool SameObject(PickingResult a, PickingResult b) =>
        a.PointsToSameObjectThan(b) || (ReferenceEquals(a.scene_manager, b.scene_manager) && a.object_db_id == b.object_db_id);

    private static void SetMaterial(PickingResult r, Material? material)
    {
        if (r.object_db_id != null && r.scene_manager is SceneManager m) m.SetObjectAlternativeMaterial(r.object_db_id, material);
    }

    public void ShowDialog(string? title, ViewerPanel contents_panel)
    {
        DismissCurrentDialog();
        var dialog = new ViewerDialog(title, contents_panel) { blocks_mouse_events = false };
        dialog.OnCloseDelegate = () =>
        {
            if (current_dialog != dialog) return;
            current_dialog = null;
            UnHighLigthObject();
        };
        if (desktop_ui) dialog.with_close_button_in_title_toolbar = true;
        else
        {
            dialog.with_close_button_in_title_toolbar = false;
            dialog.EnableAcceptButton(null);
        }
        current_dialog = dialog;
        bool centred = !desktop_ui || GlobalEnvironment.IsVRViewer();
        // On the desktop the panel sits over the sky in a corner: its title bar gets a background to stay legible.
        dialog.Show(viewer_action_listener_data?.parent_canvas, !desktop_ui, centred ? UIComponentAligment.CENTER : UIComponentAligment.TOP_RIGHT);
    }

    public void DismissCurrentDialog()
    {
        var d = current_dialog;
        if (d == null) return;
        current_dialog = null;
        d.Close();
        UnHighLigthObject();
    }

    protected void OnLeftMouseButtonClickedImpl(ViewAreaEvent area_event)
    {
        // A click anywhere in the view closes this tool's dialog; the object under the pointer is picked anew,
        // so a click (or a double tap) on another object selects that one, and one on empty space nothing.
        DismissCurrentDialog();
        UpdateHighligthedObject(PickAt(area_event.mouse_position));
        hover_position = area_event.mouse_position;
        hover_frame = Time.frameCount;
        hover_refresh_next = true;
        if (last_picked_object != null && viewer_action_listener_data != null)
        {
            Trace("Selected: " + last_picked_object.object_db_id);
            objectSelectedDelegate?.Invoke(viewer_action_listener_data, last_picked_object);
        }
        else Trace("Selected: (nothing)");
    }

    /// <summary>With the pointer on a toolbar or a dialog over the view, the hover highlight goes (a selection's stays).</summary>
    protected override void OnViewAreaUnavailable()
    {
        if (!desktop_ui || current_dialog != null || last_picked_object == null) return;
        UnHighLigthObject();
        hover_frame = -1;
    }

    protected void OnDrawActionListenerImpl(ViewAreaEvent area_event)
    {
        if (current_dialog != null) return;
        if (desktop_ui && viewer_action_listener_data?.CameraController is { IsPanningOrRotating: true })
        {
            UnHighLigthObject();
            hover_frame = -1;
            return;
        }
        var cam = viewer_action_listener_data?.main_camera;
        var pose = cam != null ? cam.transform.localToWorldMatrix : Matrix4x4.identity;
        bool still = hover_frame >= 0 && area_event.mouse_position == hover_position && pose == hover_camera;
        if (still && Time.frameCount == hover_frame) return;
        if (still && !hover_refresh_next && Time.frameCount - hover_frame < kStillHoverRefreshFrames) return;
        hover_refresh_next = false;
        hover_position = area_event.mouse_position;
        hover_camera = pose;
        hover_frame = Time.frameCount;
        UpdateHighligthedObject(PickAt(area_event.mouse_position));
    }

    /// <summary>A line of the input log (switched on with the host's debug logs or --verbose-input).</summary>
    protected void Trace(string line)
    {
        if (ConsumedEvent.kVerbose) Log.Info(handler_name + ": " + MetaDataExtension.PlainText(line.Length > 120 ? line[..120] : line).Replace('\n', ' '));
    }

    /// <summary>
    /// The object at a screen position. On the desktop at the pointer this is the input dispatcher's pick of
    /// the frame (made once however many ask); elsewhere (touch, the VR controller) a pick of its own.
    /// </summary>
    private PickingResult? PickAt(Vector3 position)
    {
        var data = viewer_action_listener_data;
        if (data == null) return null;
        PickingResult result;
        var pointer = InputUtils.MousePosition;
        if (desktop_ui && consumed_event != null && !GlobalEnvironment.IsVrExperienceEnabled
            && MathF.Abs(pointer.X - position.X) <= kClickSlopPx && MathF.Abs(pointer.Y - position.Y) <= kClickSlopPx)
            result = consumed_event.PickingResult;
        else result = data.scene_queries.performPicking(data.ScreenPointToRay(position), false) ?? new PickingResult();
        return result.ContainsIntersection() ? result : null;
    }

    /// <summary>
    /// The BIM data of a picked object, read only from a node instance that is still loaded and still holds that
    /// object at the picked place; a pick gone stale through streaming gives none.
    /// </summary>
    public static MetaData? GetPickedObjectMetadata(PickingResult? picked_object) =>
        picked_object?.psnoi is PartitionedSceneNodeInstance node ? node.GetPickedObjectMetadata(picked_object) : null;
}
