using Engine;

namespace Viewer;

/// <summary>Command line and window set-up of the desktop viewer.</summary>
public static class ViewerApp
{
    public static int Run(string[] args)
    {
        if (!RaylibWindow.DisplayAvailable())
        {
            Console.Error.WriteLine("No X display: run the viewer through ./run.sh, which starts a virtual screen, or set DISPLAY.");
            return 2;
        }
        Application.Initialize(new RaylibWindow(new WindowOptions { Title = "Viewer" }));
        Application.Renderer = new ClearRenderer();
        var cam = new SceneObject("MainCamera").AddComponent<Camera>();
        cam.sceneObject.tag = "MainCamera";
        Application.Run();
        return 0;
    }
}
