using Engine;
using Viewer.VR;

namespace Viewer.Tests.VR;

/// <summary>An XR runtime whose devices the test sets by hand.</summary>
public sealed class FakeXrRuntime : IXrRuntime
{
    private readonly XrControllerState[] controllers = { new(), new() };
    public bool fail_start;
    public bool IsRunning { get; private set; }
    public XrHeadState Head { get; } = new() { tracking_state = XrTrackingState.Position | XrTrackingState.Rotation, position = new Vector3(0, 1.6f, 0) };
    public XrControllerState Controller(XrHand hand) => controllers[(int)hand];
    public XrControllerState Left => controllers[0];
    public XrControllerState Right => controllers[1];
    public bool TryStartSession(out string error)
    {
        error = fail_start ? "no headset" : "";
        IsRunning = !fail_start;
        return !fail_start;
    }
    public void StopSession() => IsRunning = false;
    public void Update(float delta_time) { }
    public void SendHapticImpulse(XrHand hand, float amplitude, float duration) { }

    public static void Track(XrControllerState c, bool on) =>
        c.tracking_state = on ? XrTrackingState.Position | XrTrackingState.Rotation : XrTrackingState.None;
}

/// <summary>A fresh headless scene at a fixed frame step with a VR rig on a fake runtime.</summary>
public abstract class VrRigTestBase : ViewerTestBase
{
    protected readonly FakeXrRuntime runtime = new();
    protected readonly Camera camera;
    protected readonly ViewerVrSceneManager vr;

    protected VrRigTestBase()
    {
        Application.ResetForTests(new HeadlessBackend(1280, 800));
        Time.UseFixedStep(0.1);
        camera = new SceneObject("MainCamera").AddComponent<Camera>();
        vr = new SceneObject("vr_scene_manager_go").AddComponent<ViewerVrSceneManager>();
        vr.runtime = runtime;
        vr.ConfigureVRScene(camera);
    }

    public override void Dispose()
    {
        Time.UseFixedStep(null);
        base.Dispose();
    }
}

/// <summary>The log lines of a viewer process started for an end-to-end test, and the layout dump (F9) read from them.</summary>
public sealed class ViewerLines(List<string> lines)
{
    private static readonly System.Text.RegularExpressions.Regex UiLine = new(@"UI (text|image) '(.*)' at \((\d+), (\d+)\)");

    public string Tail(int n = 60) { lock (lines) return string.Join("\n", lines.TakeLast(n)); }
    public bool Has(string s, int from = 0) { lock (lines) return lines.Skip(from).Any(l => l.Contains(s, StringComparison.Ordinal)); }
    public int Mark() { lock (lines) return lines.Count; }

    /// <summary>Where every shown text and picture is, by caption or sprite name, in window pixels from the top-left.</summary>
    public Dictionary<string, (int x, int y)> Dump()
    {
        var shown = new Dictionary<string, (int, int)>();
        foreach (var (name, x, y) in DumpAll()) shown[name] = (x, y);
        return shown;
    }

    /// <summary>Every shown text and picture in the dump's order, the same name as often as it is shown.</summary>
    public List<(string name, int x, int y)> DumpAll()
    {
        int from = Mark();
        // A press the window missed (still starting, or a slow frame under load) is pressed again.
        bool dumped = EndToEndInputTests.WaitFor(() =>
        {
            EndToEndInputTests.X("keydown", "F9"); Thread.Sleep(400); EndToEndInputTests.X("keyup", "F9");
            return EndToEndInputTests.WaitFor(() => Has("UI dump: ", from), 5);
        }, 20);
        Assert.True(dumped, "no layout dump:\n" + Tail());
        var shown = new List<(string, int, int)>();
        lock (lines)
            foreach (var l in lines.Skip(from))
            {
                if (l.Contains("UI dump: ", StringComparison.Ordinal)) break;
                if (UiLine.Match(l) is { Success: true } m)
                    shown.Add((m.Groups[2].Value, int.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture), int.Parse(m.Groups[4].Value, System.Globalization.CultureInfo.InvariantCulture)));
            }
        return shown;
    }
}
