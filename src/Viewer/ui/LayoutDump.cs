using System.Globalization;
using Engine;

namespace Viewer.UI;

/// <summary>
/// With the input log on (--verbose-input), F9 writes where every shown text and picture is on the window,
/// so that scripted runs and end-to-end tests can point at controls by their caption or sprite:
/// "UI text 'OK' at (x, y)" and "UI image 'help2' at (x, y)", window pixels from the top-left corner.
/// </summary>
public sealed class LayoutDump : Component
{
    public const KeyCode kKey = KeyCode.F9; // not F12: the window layer itself writes a screenshot file on F12

    protected override void LateUpdate()
    {
        if (!ConsumedEvent.kVerbose || !Engine.Input.Current.GetKeyDown(kKey)) return;
        UIRenderer.LayoutAll();
        int lines = 0;
        foreach (var t in Engine.Scene.Current.FindComponents<Text>())
            if (!string.IsNullOrWhiteSpace(t.text) && Where(t.sceneObject, out var p)) { Log.Info($"UI text '{t.text.Trim().Replace("\n", " | ")}' at {p}"); lines++; }
        foreach (var i in Engine.Scene.Current.FindComponents<Image>())
            if (i.sprite != null && !i.sprite.name.StartsWith("ComponentUI/", StringComparison.Ordinal) && Where(i.sceneObject, out var p)) { Log.Info($"UI image '{i.sprite.name}' at {p}"); lines++; }
        Log.Info("UI dump: " + lines.ToString(CultureInfo.InvariantCulture) + " elements");
    }

    private static bool Where(SceneObject go, out string position)
    {
        position = "";
        if (!go.activeInHierarchy) return false;
        var rt = RectTransform.Of(go);
        var canvas = rt.rootCanvas;
        if (canvas == null || !canvas.enabled) return false;
        var own = rt.canvasRect;
        // Entries scrolled out of a list are there but masked: they cannot be pointed at.
        for (var t = go.transform.parent; t != null; t = t.parent)
            if (t.sceneObject.GetComponent<RectMask2D>() != null && !RectTransform.Of(t.sceneObject).canvasRect.Contains(own.center)) return false;
        var c = canvas.ToScreen(own).center;
        position = string.Format(CultureInfo.InvariantCulture, "({0}, {1})", (int)MathF.Round(c.X), (int)MathF.Round(Application.ScreenHeight - c.Y));
        return true;
    }
}
