using Engine;

namespace Viewer.Tests.Screens;

/// <summary>Fresh viewer state for a test of the whole viewer on its own content server, with a cache folder of its own.</summary>
public abstract class EmbeddedViewerTestBase : IDisposable
{
    protected readonly string cache = Path.Combine(Path.GetTempPath(), "viewer-screen-" + Guid.NewGuid().ToString("N"));
    protected readonly LogCapture log = new();

    protected EmbeddedViewerTestBase()
    {
        Application.ResetForTests();
        GlobalEnvironment.ResetToDefaults();
        PlatformSettings.ResetToDefaults();
        ViewerDialog.ResetForTests();
        DesktopWindow.ResetForTests();
        Preferences.UseMemoryOnly();
    }

    public void Dispose()
    {
        EmbeddedDefault.Stop();
        log.Dispose();
        PlatformSettings.ResetToDefaults();
        GlobalEnvironment.ResetToDefaults();
        ViewerDialog.ResetForTests();
        DesktopWindow.ResetForTests();
        Application.ResetForTests();
        try { Directory.Delete(cache, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
