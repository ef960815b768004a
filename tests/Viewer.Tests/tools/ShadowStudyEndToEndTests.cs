using System.Globalization;
using Engine;
using static Viewer.Tests.EndToEndInputTests;

namespace Viewer.Tests.Tools;

/// <summary>The real viewer with the shadow study on, its hour dragged with Alt and the middle button through real X input.</summary>
public class ShadowStudyEndToEndTests
{
    [Fact]
    public void Alt_and_the_middle_button_dragged_right_step_the_hour_later_and_left_earlier()
    {
        Assert.SkipUnless(RaylibWindow.DisplayAvailable(), "no X display");
        Assert.SkipUnless(HasXdotool(), "xdotool not installed");
        using var v = new ViewerWindow("viewer-e2e-shadow", "--verbose-input", "--size", "640x400", "--shadow-study", "40,2026-06-21,10");
        List<int> Hours() =>
            v.Lines().Where(l => l.Contains("Shadow study hour ")).Select(l => int.Parse(l[(l.IndexOf("hour ", StringComparison.Ordinal) + 5)..][..2], CultureInfo.InvariantCulture)).ToList();
        void Drag(int dx)
        {
            v.MoveTo(320, 200);
            Thread.Sleep(300);
            X("keydown", "alt");
            Thread.Sleep(200);
            X("mousedown", "2");
            // Small moves held over several frames: the steps come once the pointer has gone past 10 px.
            for (int i = 0; i < 8; i++) { X("mousemove_relative", "--", dx.ToString(CultureInfo.InvariantCulture), "0"); Thread.Sleep(150); }
            X("mouseup", "2");
            X("keyup", "alt");
            Thread.Sleep(300);
        }

        v.WaitUntilFramed(90);
        Assert.True(WaitFor(() => v.Count("Shadow study on") > 0, 10), "study not on:\n" + v.Log());

        Drag(6);
        Assert.True(WaitFor(() => Hours().Count > 0, 10), "no hour step:\n" + v.Log());
        var right = Hours();
        // Forty-eight pixels: at most four steps, each one hour later than the one before.
        Assert.InRange(right.Count, 1, 4);
        Assert.Equal(Enumerable.Range(11, right.Count), right);

        int before = right.Count;
        Drag(-6);
        Assert.True(WaitFor(() => Hours().Count > before, 10), "no step back:\n" + v.Log());
        var left = Hours().Skip(before).ToList();
        Assert.Equal(right[^1] - 1, left[0]);
    }
}
