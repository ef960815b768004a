using System.Globalization;
using System.Text.RegularExpressions;
using Engine;

namespace Viewer.Tests.AR;

/// <summary>
/// The AR viewer in a real window on the virtual screen, driven by X input: the floor is found, the marker
/// sits on it under the centre, a click anchors the model, a drag moves it over the floor, a Ctrl-drag (the
/// simulated second finger) twists it, and the AR scale dialog shows 1 : 100 and sets 1 : 50.
/// </summary>
public class ArEndToEndTests
{
    private const int W = 640, H = 400;
    // A short press: in AR a press held long is a finger resting on the screen, not a tap.
    private const int Tap = 150;
    private static readonly Regex Vec = new(@"\(([-\d.]+), ([-\d.]+), ([-\d.]+)\)");
    private static readonly Regex Yaw = new(@"yaw ([-\d.]+) scale ([-\d.]+)");

    private static Vector3 ParseVec(string line)
    {
        var m = Vec.Match(line);
        float F(int g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return new Vector3(F(1), F(2), F(3));
    }

    private static string ConfigFile()
    {
        string f = Path.Combine(Path.GetTempPath(), "viewer-e2e-ar-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(f, "{\"language\":\"en\",\"viewer_type\":\"AUGMENTED_REALITY_VIEWER\"}");
        return f;
    }

    [Fact]
    public void Floor_marker_click_drag_twist_and_scale_dialog_in_the_real_window()
    {
        Assert.SkipUnless(RaylibWindow.DisplayAvailable(), "no X display");
        Assert.SkipUnless(EndToEndInputTests.HasXdotool(), "xdotool not installed");
        using var v = new ViewerWindow("viewer-e2e-ar", "--config", ConfigFile(), "--verbose-input", "--size", $"{W}x{H}");
        Assert.True(EndToEndInputTests.WaitFor(() => v.Count("AR marker at") > 0 && v.Count("Toolbar entry share") > 0, 90), "no marker on the floor:\n" + v.Log());
        var marker = ParseVec(v.LastLine("AR marker at")!);
        Assert.Equal(0f, marker.Y, 3);
        var entries = v.ToolbarEntries();
        Assert.True(v.FindWindow(), "no window");
        byte[] Share() => v.Share(entries["share"].x, entries["share"].y);
        // The model is small at 1 : 100: count the pixels that changed clearly rather than the mean change.
        static int ChangedPixels(byte[] a, byte[] b)
        {
            int n = 0;
            for (int i = 0; i < Math.Min(a.Length, b.Length); i += 4)
                if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 60) n++;
            return n;
        }

        // A click in the view anchors the model where the marker is.
        v.Click(W / 2, H / 2, Tap);
        Assert.True(EndToEndInputTests.WaitFor(() => v.Count("AR anchor placed at") > 0, 10), "no anchor:\n" + v.Log());
        var anchored = ParseVec(v.LastLine("AR anchor placed at")!);
        Assert.True((anchored - marker).Length() < 0.05f, $"anchored at {anchored}, marker at {marker}");
        // The model streams in under the anchor.
        Thread.Sleep(5000);
        var before = Share();

        // One finger dragged up the screen moves the model away over the floor.
        v.MoveTo(W / 2, H / 2);
        Thread.Sleep(250);
        EndToEndInputTests.X("mousedown", "1");
        Thread.Sleep(150);
        for (int i = 0; i < 12; i++) { EndToEndInputTests.X("mousemove_relative", "--", "0", "-8"); Thread.Sleep(100); }
        Thread.Sleep(300);
        EndToEndInputTests.X("mouseup", "1");
        Assert.True(EndToEndInputTests.WaitFor(() => v.Count("AR drag ended") > 0, 10), "no drag:\n" + v.Log());
        var dragged = ParseVec(v.LastLine("AR drag ended")!);
        Assert.True(dragged.Z > anchored.Z + 0.1f, $"dragged to {dragged} from {anchored}");
        Assert.Equal(0f, dragged.Y, 3);
        Thread.Sleep(1000);
        var after = Share();
        int changed = ChangedPixels(before, after);
        Assert.True(changed > 150, "the view did not change with the drag: " + changed + " pixels");

        // Ctrl with the left button: a second finger mirrored about the press point; turning the mouse round it twists.
        v.MoveTo(W / 2, H / 2 + 40);
        Thread.Sleep(250);
        EndToEndInputTests.X("keydown", "ctrl");
        Thread.Sleep(150);
        EndToEndInputTests.X("mousedown", "1");
        Thread.Sleep(200);
        for (int a = 0; a <= 90; a += 10)
        {
            double r = a * Math.PI / 180;
            v.MoveTo(W / 2 + (int)Math.Round(60 * Math.Cos(r)), H / 2 + 40 - (int)Math.Round(60 * Math.Sin(r)));
            Thread.Sleep(120);
        }
        EndToEndInputTests.X("mouseup", "1");
        EndToEndInputTests.X("keyup", "ctrl");
        Assert.True(EndToEndInputTests.WaitFor(() => v.Count("AR twist ended") > 0, 10), "no twist:\n" + v.Log());
        var twist = Yaw.Match(v.LastLine("AR twist ended")!);
        float yaw = float.Parse(twist.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.True(Math.Abs(ArAngles.DeltaAngle(0, yaw)) > 20, "twisted only to " + yaw);

        // The AR entries are live now: the scale entry opens the dialog with 1 : 100; 50 doubles the model.
        var (sx, sy) = entries["ar_set_scale"];
        v.Click(sx, sy, Tap);
        Thread.Sleep(500);
        var dialog = v.Dump();
        (int x, int y)? Text(string caption) => dialog.TryGetValue(caption, out var at) ? at : null;
        var field = Text("100");
        Assert.True(field != null, "the scale dialog does not show 100:\n" + v.Log());
        var ok = Text("OK");
        Assert.NotNull(ok);
        v.Click(field!.Value.x, field.Value.y, Tap);
        Thread.Sleep(200);
        EndToEndInputTests.X("key", "End");
        for (int i = 0; i < 4; i++) { EndToEndInputTests.X("key", "BackSpace"); Thread.Sleep(80); }
        EndToEndInputTests.X("type", "50");
        Thread.Sleep(200);
        EndToEndInputTests.X("key", "Return");
        Thread.Sleep(300);
        v.Click(ok!.Value.x, ok.Value.y, Tap);
        Assert.True(EndToEndInputTests.WaitFor(() => v.Count("AR scale set: 0.02") > 0, 10), "the scale was not set to 1 : 50:\n" + v.Log());
    }
}
