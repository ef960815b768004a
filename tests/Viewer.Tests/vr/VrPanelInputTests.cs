/*
 * Checks how a controller ray drives world-space panels through XRUIInputModule and the event
 * system. The constructor builds a panel with one button and works out two world points, one on
 * the button and one beside it on the same panel. Tests aim rays at those points with At and pass
 * them to Dispatch together with the pressed state, one call standing for one frame. A Recorder on
 * the button lists the pointer events it receives, so the order of events can be compared as well
 * as their number.
 */
using Engine;
using Viewer.VR;

namespace Viewer.Tests.VR;

/// <summary>The controller ray operates world-space panels through the event system, as the mouse operates screen canvases.</summary>
public class VrPanelInputTests : VrRigTestBase
{
    private sealed class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> events = new();
        public void OnPointerEnter(PointerEventData e) => events.Add("enter");
        public void OnPointerExit(PointerEventData e) => events.Add("exit");
        public void OnPointerDown(PointerEventData e) => events.Add("down");
        public void OnPointerUp(PointerEventData e) => events.Add("up");
        public void OnPointerClick(PointerEventData e) => events.Add("click");
    }

    private readonly EventSystem events;
    private readonly XRUIInputModule module;
    private readonly Canvas canvas;
    private readonly Recorder button;
    /// <summary>
    /// World positions worked out once in the constructor; they hold only while the panel and the
    /// button stay where they were put.
    /// </summary>
    private readonly Vector3 button_centre, beside;

    public VrPanelInputTests()
    {
        var es = new SceneObject("event_system");
        events = es.AddComponent<EventSystem>();
        // Keeps the event system from processing input by itself, so the tests decide when Process
        // runs.
        events.manualProcessing = true;
        // Has to run before the module is fetched, since the event system object gets its
        // XRUIInputModule here.
        vr.ConfigureEventSystem(es);
        module = es.GetComponent<XRUIInputModule>()!;
        module.enabled = false;   // the test feeds it frame by frame

        var panel = new SceneObject("panel");
        canvas = panel.AddComponent<Canvas>();
        canvas.screenSizeOverride = new Vector2(400, 300);
        panel.AddComponent<GraphicRaycaster>();
        vr.ConfigureCanvas(panel, 2);
        var go = new SceneObject("button");
        go.transform.SetParent(panel.transform, false);
        go.AddComponent<Image>();
        button = go.AddComponent<Recorder>();
        var rt = RectTransform.Of(go);
        // Both anchors at the middle make the size absolute: a 40 by 20 button, offset by (30, 10)
        // from the panel's centre.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(40, 20);
        rt.anchoredPosition = new Vector2(30, 10);
        // The layout must be computed before canvasRect is read, or the two points below would not
        // match the button's place.
        canvas.UpdateLayout();
        var c = rt.canvasRect.center;
        button_centre = panel.transform.TransformPoint(new Vector3(c.X, c.Y, 0));
        // 40 units from the button's centre, with a half width of 20, is 20 units past its edge
        // but still well inside the 400-wide panel.
        beside = panel.transform.TransformPoint(new Vector3(c.X + 40, c.Y, 0));
    }

    /// <summary>
    /// The ray starts to the side of and below the camera, as from a hand, so a hit depends on the
    /// ray and not on the line of sight.
    /// </summary>
    private Ray At(Vector3 target)
    {
        var o = camera.transform.position + new Vector3(0.2f, -0.3f, 0);
        return new Ray { origin = o, direction = Vector3.Normalize(target - o) };
    }

    /// <summary>
    /// Released on the button, the press ends in up and click. Dragged off first, the button gets
    /// exit at once and still receives its up, because it took the press, but no click.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "enter", "down", "up", "click", "exit" })]
    [InlineData(false, new[] { "enter", "down", "exit", "up" })]
    public void A_ray_hit_on_a_button_enters_presses_and_releases_it_clicking_once_only_where_it_was_pressed(bool release_on_button, string[] expected)
    {
        module.Dispatch(At(button_centre), false);
        Assert.True(events.IsPointerOverGameObject());
        module.Dispatch(At(button_centre), true);
        // A second frame with the trigger still held must not add another down.
        module.Dispatch(At(button_centre), true);
        if (release_on_button)
        {
            module.Dispatch(At(button_centre), false);
            module.Dispatch(At(beside), false);
        }
        else
        {
            module.Dispatch(At(beside), true);
            module.Dispatch(At(beside), false);
        }
        Assert.Equal(expected, button.events);
        Assert.False(events.IsPointerOverGameObject());
        // The ray beside the button still meets the panel, so CurrentHit keeps the canvas although
        // no object is under the pointer.
        Assert.Same(canvas, module.CurrentHit?.canvas);
    }

    [Fact]
    public void The_mouse_no_longer_reaches_a_panel_and_a_dialog_over_it_takes_the_ray()
    {
        // The cursor on the panel's picture on the screen hits nothing: only the ray operates panels.
        UIRenderer.ProjectWorldCanvases();
        // Where the button's centre appears on screen, so that a full click of the mouse lands
        // exactly on its picture.
        var screen = camera.WorldToScreenPoint(button_centre);
        var input = new InputSnapshot { mousePosition = new Vector2(screen.X, screen.Y) };
        input.buttonEvents.Add(new PointerButtonEvent(MouseButton.Left, true, input.mousePosition));
        input.buttonEvents.Add(new PointerButtonEvent(MouseButton.Left, false, input.mousePosition));
        events.Process(input);
        Assert.Empty(button.events);
        Assert.False(events.IsPointerOverGameObject());

        // A dialog in the same plane with a higher sorting order, its own ray caster on and the panel's off.
        var dialog = new SceneObject("dialog");
        var dc = dialog.AddComponent<Canvas>();
        dc.screenSizeOverride = canvas.screenSizeOverride;
        dc.sortingOrder = canvas.sortingOrder + 1;
        dialog.AddComponent<GraphicRaycaster>();
        vr.ConfigureCanvas(dialog, 2);
        var go = new SceneObject("dialog button");
        go.transform.SetParent(dialog.transform, false);
        go.AddComponent<Image>();
        var other = go.AddComponent<Recorder>();
        // Anchors from zero to one stretch this button over the dialog, so the ray aimed at the
        // panel's button meets it too.
        RectTransform.Of(go).anchorMin = Vector2.Zero;
        RectTransform.Of(go).anchorMax = Vector2.One;
        canvas.GetComponent<GraphicRaycaster>()!.enabled = false;
        dc.UpdateLayout();
        // Pressed on the first frame without hovering before, so enter and down both come from
        // this one call. The ray never leaves the dialog, hence no exit in the expected list.
        module.Dispatch(At(button_centre), true);
        module.Dispatch(At(button_centre), false);
        Assert.Empty(button.events);
        Assert.Equal(new[] { "enter", "down", "up", "click" }, other.events);
        Assert.Same(dc, module.CurrentHit?.canvas);
    }
}
