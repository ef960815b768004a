using Engine;
using Viewer;

namespace Viewer.Tests;

/// <summary>Ticks the tools after the input dispatcher, as the main screen does.</summary>
public sealed class ToolDriver : Component
{
    public ViewAreaEventHandlerManager? manager;
    protected override void Update() => manager?.Update();
}

/// <summary>
/// A headless viewer for tool tests: camera with its controller, a scene answering picks, the input
/// dispatcher, the tool manager ticked after it, and simulated input driven frame by frame.
/// </summary>
public abstract class ToolTestBase : ViewerTestBase
{
    protected readonly SimulatedInput Input = new();
    protected readonly Camera Cam;
    protected readonly CameraController Controller;
    protected readonly ConsumedEvent Events;
    /// <summary>The viewer scene manager (switched off: it answers, it does not stream) and the scene questions.</summary>
    protected readonly ViewerSceneManager Scene;
    protected readonly FakeScene Queries = new();
    protected readonly ViewerActionListenerData Data;
    protected readonly ViewAreaEventHandlerManager Manager = new();
    protected int Picks;

    protected ToolTestBase()
    {
        Application.ResetForTests(new HeadlessBackend(1280, 800));
        Time.UseFixedStep(0.1);
        ShaderFactory.Initialize();
        GlobalEnvironment.global_settings = GlobalSettings.MakeGlobalSettings(true, false);
        GlobalEnvironment.global_settings.InitializeEngineMaterials();
        InputUtils.Source = Input;
        var camGo = new SceneObject("MainCamera") { tag = "MainCamera" };
        Cam = camGo.AddComponent<Camera>();
        Cam.nearClipPlane = 0.1f;
        Controller = camGo.AddComponent<CameraController>();
        Scene = new SceneObject("ViewerManager").AddComponent<ViewerSceneManager>();
        Scene.enabled = false;
        var es = new SceneObject("event_system");
        es.AddComponent<EventSystem>();
        Events = es.AddComponent<ConsumedEvent>();
        Data = new ViewerActionListenerData(Cam, camGo.AddComponent<Light>(), null, Scene, null, Queries);
        Events.SetViewerActionListenerData(Data);
        Events.BlockEventsByDialog = false;
        Controller.SetSceneManager(Queries);
        Controller.SetConsumedEvent(Events);
        new SceneObject("main_screen").AddComponent<ToolDriver>().manager = Manager;
    }

    public override void Dispose()
    {
        Time.UseFixedStep(null);
        InputUtils.Source = new SimulatedInput();
        ViewerDialog.ResetForTests();
        base.Dispose();
    }

    protected void Frame(float x, float y, string? button = null, params InputKey[] keys)
    {
        Input.MousePosition = new Vector2(x, y);
        Input.Buttons.Clear();
        if (button != null) Input.Buttons.Add(button);
        Input.Keys.Clear();
        foreach (var k in keys) Input.Keys.Add(k);
        Application.RunFrame();
    }

    /// <summary>Press, hold for a frame and release at one spot.</summary>
    protected void Click(float x, float y, params InputKey[] keys)
    {
        Frame(x, y, "Fire1", keys);
        Frame(x, y, "Fire1", keys);
        Frame(x, y, null, keys);
    }

    protected T Make<T>(T tool) where T : IViewAreaEventHandler
    {
        tool.ViewerActionListenerData = Data;
        tool.ConsumedEvent = Events;
        Manager.RegisterActionListener(tool);
        // What the toolbar option does: a tool that stops tells its owner, which resumes what it had suspended.
        tool.onNotifyStop = () => Manager.StopActionListener(tool);
        return tool;
    }
}
