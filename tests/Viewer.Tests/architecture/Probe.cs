namespace Viewer.Tests.Architecture.Probe;

/// <summary>Refers to the UI layer only inside a lambda's body, for the layer test's own check.</summary>
internal static class UiProbe
{
    internal static Func<object> Make = () => new ViewerStatusBar();
}
