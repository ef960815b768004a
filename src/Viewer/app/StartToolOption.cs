using Engine;

namespace Viewer.App;

/// <summary>
/// The --tool option: starts the named tools one after another once the viewer is built and its view is free.
/// The next tool starts when the previous one has stopped (a right click) and the button is up again. A tool of
/// the main screen's toolbar is used when there is one of that name; the object tools are made otherwise.
/// </summary>
public static class StartToolOption
{
    public static readonly string[] kObjectToolNames =
    {
        "BimInfoActionListener", "HideObjectActionListener", "IsolateObjectActionListener",
        "HideObjectCathegoryActionListener", "IsolateObjectCathegoryActionListener",
    };

    /// <summary>Checks a comma-separated list of tool names (class names: letters only).</summary>
    public static string[] ParseNames(string list)
    {
        var names = list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (names.Length == 0 || names.Length > 16 || names.Any(n => n.Length > 64 || !n.All(char.IsAsciiLetter)))
            throw new ArgumentException("--tool takes tool names separated by commas, for example BimInfoActionListener");
        return names;
    }

    public static IViewAreaEventHandler? MakeObjectTool(string name) => name switch
    {
        "BimInfoActionListener" => new BimInfoActionListener(),
        "HideObjectActionListener" => new HideObjectActionListener(),
        "IsolateObjectActionListener" => new IsolateObjectActionListener(),
        "HideObjectCathegoryActionListener" => new HideObjectCathegoryActionListener(),
        "IsolateObjectCathegoryActionListener" => new IsolateObjectCathegoryActionListener(),
        _ => null,
    };

    public static void Attach(IReadOnlyList<string> names, ViewerInitializer initializer)
    {
        int next = 0;
        IViewAreaEventHandler? current = null;
        void OnFrame()
        {
            if (next >= names.Count) { Application.FrameStarted -= OnFrame; return; }
            var manager = initializer.view_area_event_handler_manager;
            var data = initializer.view_action_listener_data;
            var events = initializer.consumed_event;
            if (!initializer.Built || manager == null || data == null || events == null || events.BlockEventsByDialog) return;
            if (current != null && !current.IsStoppedAction()) return;
            if (InputUtils.GetButton("Fire1") || InputUtils.GetButton("Fire2")) return;
            var name = names[next++];
            var tool = manager.Find(name);
            if (tool == null)
            {
                tool = MakeObjectTool(name);
                if (tool == null) { Log.Warning("--tool: no tool named " + name); return; }
                tool.ViewerActionListenerData = data;
                tool.ConsumedEvent = events;
                manager.RegisterActionListener(tool);
            }
            var owner = tool.onNotifyStop;
            var started = tool;
            tool.onNotifyStop = () =>
            {
                started.onNotifyStop = owner;
                if (owner != null) owner();
                else manager.StopActionListener(started);
                Log.Info("Tool stopped: " + started.handler_name);
            };
            current = tool;
            manager.StartActionListener(tool);
            Log.Info("Tool started: " + tool.handler_name);
        }
        Application.FrameStarted += OnFrame;
    }
}
