using Engine;

namespace Engine.Tests;

public class WindowTests
{
    [Fact]
    public void A_hidden_window_clears_to_the_camera_background_and_reads_back()
    {
        Assert.SkipUnless(RaylibWindow.DisplayAvailable(), "no X display");
        var window = new RaylibWindow(new WindowOptions { Width = 320, Height = 200, Hidden = true, Title = "test" });
        try
        {
            Application.ResetForTests(window);
            Application.Renderer = new ClearRenderer();
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.backgroundColor = new Color(182 / 255f, 208 / 255f, 229 / 255f, 1);
            byte[]? px = null; int w = 0, h = 0;
            Application.AfterSceneDrawn += () => px = window.ReadPixelsRgba(out w, out h);
            Application.RunFrame();
            Application.RunFrame();
            Assert.NotNull(px);
            Assert.Equal(320, w);
            Assert.Equal(200, h);
            int mid = ((h / 2) * w + w / 2) * 4;
            Assert.InRange(px![mid], 180, 184);
            Assert.InRange(px[mid + 1], 206, 210);
            Assert.InRange(px[mid + 2], 227, 231);
        }
        finally
        {
            window.Shutdown();
            Application.ResetForTests();
        }
    }
}
