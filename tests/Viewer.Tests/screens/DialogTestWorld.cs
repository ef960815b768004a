using Engine;

namespace Viewer.Tests.Screens;

/// <summary>A scene manager that records when the memory budget is handed to it, and what was in force then.</summary>
public sealed class RecordingSceneManager : ViewerSceneManager
{
    public readonly List<string> Calls = new();
    public Action? OnUpdateAvailableMemory;

    public override void UpdateAvailableMemory()
    {
        Calls.Add("UpdateAvailableMemory");
        OnUpdateAvailableMemory?.Invoke();
    }
}

/// <summary>
/// A headless 1280 × 800 desktop viewer just big enough for dialogs: main canvas, event system, a main camera
/// with its controller, and the shared context. Text metrics are fixed, preferences live in memory.
/// </summary>
public abstract class DialogTestWorld : ViewerTestBase
{
    protected readonly SceneObject Canvas;
    protected readonly ViewerActionListenerData Data;
    protected readonly CameraController Controller;
    protected readonly RecordingSceneManager Scene;
    protected readonly ScriptedInputSource Keys = new();

    protected DialogTestWorld(GlobalEnvironment.ViewerType kind = GlobalEnvironment.ViewerType.SCREEN_VIEWER)
    {
        Application.ResetForTests(new HeadlessBackend(1280, 800));
        Engine.Input.Reset();
        Engine.Input.Source = Keys;
        TextRenderer.Backend = new FixedMetricsTextBackend();
        ViewerDialog.ResetForTests();
        GlobalEnvironment.viewer_type = kind;
        GlobalEnvironment.global_settings = GlobalSettings.MakeGlobalSettings(true, kind == GlobalEnvironment.ViewerType.VIRTUAL_REALITY_VIEWER);
        QualitySettings.SetQualityLevel(QualitySettings.kMedium);
        Canvas = ViewerCanvas.CreateOverlayCanvas("main_canvas", 0);
        new SceneObject("es").AddComponent<EventSystem>();
        var camGo = new SceneObject("MainCamera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        Controller = camGo.AddComponent<CameraController>();
        Scene = new SceneObject("ViewerManager").AddComponent<RecordingSceneManager>();
        Data = new ViewerActionListenerData(cam, camGo.AddComponent<Light>(), null, Scene, Canvas);
        Application.RunFrame();
    }

    public override void Dispose()
    {
        TextRenderer.Backend = null;
        QualitySettings.SetQualityLevel(QualitySettings.kMedium);
        base.Dispose();
    }

    /// <summary>Every element of a description, depth first.</summary>
    protected static IEnumerable<ViewerUIElement> Walk(ViewerUIElement e)
    {
        yield return e;
        var children = e switch
        {
            ViewerPanel p => p.viewer_elements,
            ViewerScrollView s => s.panel.viewer_elements,
            _ => new List<ViewerUIElement>(),
        };
        foreach (var c in children)
            foreach (var d in Walk(c)) yield return d;
    }

    /// <summary>The texts of every label of a description, in order.</summary>
    protected static List<string> Texts(ViewerUIElement root) => Walk(root).OfType<ViewerText>().Select(t => t.text).ToList();

    /// <summary>The materialised button of the open dialogs whose caption is the text (clicked as the event system would).</summary>
    protected static ViewerButton ButtonCaptioned(string caption) =>
        Scene_Buttons().First(b => b.text == caption);

    protected static IEnumerable<ViewerButton> Scene_Buttons() =>
        Engine.Scene.Current.FindComponents<ViewerButtonBehaviour>().Select(b => b.viewer_button!).Where(b => b != null && b.IsMaterialized);

    protected static void Click(ViewerButton b) => b.OnPointerClick(null);

    protected void PressEscape()
    {
        Keys.Tap(KeyCode.Escape);
        Application.RunFrame();
    }
}
