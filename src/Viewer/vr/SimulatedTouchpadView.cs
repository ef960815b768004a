/*
 * Builds a pad and a thumb sprite once at start, then on each late update copies the active
 * controller's touchpad state from the runtime onto them.
 */
using Engine;

namespace Viewer.VR;

/// <summary>The simulation's on-screen touchpad at the bottom left: shown while the thumb (T) is on it, with the thumb's place.</summary>
public sealed class SimulatedTouchpadView : Component
{
    public SimulatedXrRuntime? runtime;
    private SceneObject? pad, thumb;

    protected override void Start()
    {
        var canvas = sceneObject.AddComponent<Canvas>();
        canvas.sortingOrder = 1000;
        pad = Make("touchpad", "VR/background", SimulatedXrRuntime.kPadRadius * 2);
        thumb = Make("thumb", "VR/pointer", 16);
        Refresh();
    }

    private SceneObject Make(string name, string sprite, float size)
    {
        var go = new SceneObject(name);
        go.transform.SetParent(transform, false);
        var rt = RectTransform.Of(go);
        // Anchored to the parent's bottom-left corner, so anchoredPosition counts from the same
        // origin as kPadCentre.
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(size, size);
        var image = go.AddComponent<Image>();
        image.sprite = Viewer.UI.ViewerCanvas.LoadSprite(sprite);
        image.raycastTarget = false;
        return go;
    }

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        // Until a runtime is set the sprites stay as they are; one set later is picked up by the
        // next LateUpdate.
        if (runtime == null || pad == null || thumb == null) return;
        var c = runtime.Controller(runtime.ActiveHand);
        pad.SetActive(c.touchpad_touched);
        thumb.SetActive(c.touchpad_touched);
        RectTransform.Of(pad).anchoredPosition = SimulatedXrRuntime.kPadCentre;
        // The touchpad value is in pad radii: (1, 0) puts the thumb at (90 + 70, 90) = (160, 90),
        // on the rim.
        RectTransform.Of(thumb).anchoredPosition = SimulatedXrRuntime.kPadCentre + c.touchpad * SimulatedXrRuntime.kPadRadius;
    }
}
