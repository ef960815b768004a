/*
 * Starts the desktop viewer from its command line and returns the process exit code. Run parses
 * the arguments into a ViewerOptions, picks a backend, initializes the engine with it, and only
 * then calls Launch, which sets the static configuration sources before it creates the launch
 * component. With a host on standard input, a HostChannel is started just before the main loop and
 * reaches that component through a callback. Bad arguments or a missing display end the run with 2
 * before the engine is touched.
 */
using System.Globalization;
using Engine;

namespace Viewer;

/// <summary>Command-line options of the desktop viewer.</summary>
public sealed class ViewerOptions
{
    public string? ConfigFile;
    public string? SunFile;
    public bool HostStdin;
    /// <summary>
    /// Zero means the option was not given: Parse refuses 0, and Run sets a frame limit only above
    /// it.
    /// </summary>
    public int Frames;
    public string? ScreenshotPath;
    public int Width = 1280, Height = 800;
    public bool Hidden;
    public bool Headless;

    public static ViewerOptions Parse(string[] args)
    {
        var o = new ViewerOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so the value is not read again as an option. Whatever
            // follows is taken, even text that starts with "--".
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--config": o.ConfigFile = Next(); break;
                case "--sun": o.SunFile = Next(); break;
                case "--host":
                    var h = Next();
                    if (h != "stdin") throw new ArgumentException("--host takes only 'stdin'");
                    o.HostStdin = true; break;
                case "--frames":
                    // NumberStyles.None admits digits only, so "+5", "-5" and " 5" are refused
                    // along with 0.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out o.Frames) || o.Frames <= 0)
                        throw new ArgumentException("--frames takes a positive whole number");
                    break;
                case "--screenshot": o.ScreenshotPath = Next(); break;
                case "--size":
                    // "1280x800" splits into 1280 and 800; "1280x800x2" gives three pieces and is
                    // refused. Each side must lie in 64 to 16384.
                    var parts = Next().Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out o.Width)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out o.Height)
                        || o.Width < 64 || o.Height < 64 || o.Width > 16384 || o.Height > 16384)
                        throw new ArgumentException("--size takes WxH, for example 1280x800");
                    break;
                case "--hidden": o.Hidden = true; break;
                case "--headless": o.Headless = true; break;
                // The empty message tells Run to print the usage text alone; the exit code is
                // still 2.
                case "--help": case "-h": throw new ArgumentException("");
                default: throw new ArgumentException("unknown option " + a);
            }
        }
        return o;
    }

    public const string Usage =
        "usage: Viewer [--config FILE] [--sun FILE] [--host stdin] [--frames N] [--screenshot PATH] [--size WxH] [--hidden] [--headless]";
}

/// <summary>Start of the desktop viewer: window, host channel, the launch scene.</summary>
public static class ViewerApp
{
    public static int Run(string[] args)
    {
        ViewerOptions o;
        try { o = ViewerOptions.Parse(args); }
        catch (ArgumentException e)
        {
            if (e.Message.Length > 0) Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(ViewerOptions.Usage);
            return 2;
        }

        IPlatformBackend backend;
        if (o.Headless) backend = new HeadlessBackend(o.Width, o.Height);
        else
        {
            // Checked for hidden windows too, since they use the same backend; only --headless
            // goes without a display.
            if (!RaylibWindow.DisplayAvailable())
            {
                Console.Error.WriteLine("No X display: start the viewer with ./run.sh (it opens a virtual screen by itself) or set DISPLAY.");
                return 2;
            }
            backend = new RaylibWindow(new WindowOptions { Width = o.Width, Height = o.Height, Hidden = o.Hidden, Title = GlobalEnvironment.kVersion });
        }
        Application.Initialize(backend);
        Application.Renderer ??= new SceneRenderer();
        if (o.Frames > 0) Application.FrameLimit = o.Frames;
        if (o.ScreenshotPath != null)
        {
            string path = o.ScreenshotPath;
            // The picture is taken on quitting, so it shows the state at the end of the run. A
            // file error is logged and leaves the exit code at 0.
            Application.Quitting += () =>
            {
                try { Screenshot.SavePng(path); Log.Info("Screenshot written: " + path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("Screenshot not written: " + e.Message); }
            };
        }

        var initializer = Launch(o);
        if (o.HostStdin)
        {
            var channel = new HostChannel(Console.In, Console.Out)
            {
                Receiver = () => initializer,
                OnShareScreenshot = () => Scene.Current.Tasks.Start(ShareWhenBuilt()),
            };
            channel.Start();
        }
        Application.Run();
        return 0;
    }

    /// <summary>A share request that arrives while the viewer is still being built waits for the main screen.</summary>
    private static System.Collections.IEnumerator ShareWhenBuilt()
    {
        // A deadline in real time: a request at 12 s is given up after 42 s.
        double until = Time.realtimeSinceStartup + 30;
        ViewerUI? ui;
        // Looks before waiting, then once per resume, and reads Scene.Current afresh so that a
        // scene change is noticed.
        while ((ui = Scene.Current.FindComponent<ViewerUI>()) == null)
        {
            if (Time.realtimeSinceStartup > until) { Log.Warning("ShareScreenshot ignored: the viewer has no main screen"); yield break; }
            yield return null;
        }
        ui.DisableCanvasAndTakeScreenshot();
    }

    /// <summary>Prepares the configuration sources and creates the launch scene's one component.</summary>
    public static ViewerInitializer Launch(ViewerOptions o)
    {
        // The file is read when the source is called, so a missing file fails there and not here.
        if (o.SunFile != null) { string f = o.SunFile; ExternalInterface.SunConfigurationSource = () => File.ReadAllText(f); }
        // A host takes precedence: --config is then left unused and no viewer configuration source
        // is set here.
        if (o.HostStdin)
        {
            GlobalEnvironment.kUseReactConnectionProtocol = true;
        }
        else
        {
            GlobalEnvironment.kUseReactConnectionProtocol = false;
            if (o.ConfigFile != null) { string f = o.ConfigFile; ExternalInterface.ViewerConfigurationSource = () => File.ReadAllText(f); }
            else ExternalInterface.ViewerConfigurationSource = EmbeddedDefault.ConfigurationJson;
        }
        return new SceneObject(ViewerInitializer.kHostObjectName).AddComponent<ViewerInitializer>();
    }
}

/// <summary>The configuration used when the viewer is started with neither a configuration file nor a host.</summary>
public static class EmbeddedDefault
{
    public static string ConfigurationJson() => "{\"language\":\"en\",\"viewer_type\":\"SCREEN_VIEWER\"}";
}
