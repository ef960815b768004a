/*
 * Starts the real viewer as a separate process with empty configuration and cache folders, lets it
 * draw 400 frames and quit, then judges the result from outside. The exit code and error output
 * show that the catalogue was fetched, the database file shows where data is kept, and the
 * screenshot's pixels show that something was drawn.
 */
using System.Diagnostics;
using Engine;
using StbImageSharp;

namespace Viewer.Tests.Catalogue;

/// <summary>The viewer process on its embedded default: a fresh cache, no configuration, a screenshot of a hidden window.</summary>
public class EmbeddedViewerProcessTests
{
    /// <summary>
    /// Null when neither path exists; the viewer then runs directly on the current display.
    /// </summary>
    private static readonly string? XvfbRun = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);

    [Fact]
    public async Task With_no_configuration_the_screenshot_shows_the_sample_building()
    {
        Assert.SkipUnless(RaylibWindow.DisplayAvailable(), "no X display");
        var dir = Directory.CreateTempSubdirectory("viewer-embedded-shot");
        try
        {
            var png = Path.Combine(dir.FullName, "shot.png");
            var psi = new ProcessStartInfo(XvfbRun ?? "dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // A screen of its own: the test process keeps its own window open on the shared one.
            if (XvfbRun != null) foreach (var a in new[] { "-a", "-s", "-screen 0 640x480x24 -noreset", "dotnet" }) psi.ArgumentList.Add(a);
            // Argument order matters: the options for xvfb-run and the command "dotnet" come
            // first, then the program, then the viewer's own options.
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Viewer.dll"));
            foreach (var a in new[] { "--hidden", "--frames", "400", "--size", "320x240", "--screenshot", png }) psi.ArgumentList.Add(a);
            // Both folders lie in the temporary directory, so the user's own settings and an
            // already published sample cannot affect the outcome.
            psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir.FullName, "config");
            psi.Environment["XDG_CACHE_HOME"] = Path.Combine(dir.FullName, "cache");
            psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            using var p = Process.Start(psi)!;
            p.StandardInput.Close();
            // Reading starts before the wait, because a child that fills the error pipe would
            // block and never exit.
            var stderr = p.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
            using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120)))
            {
                try { await p.WaitForExitAsync(timeout.Token); }
                catch (OperationCanceledException) { p.Kill(true); Assert.Fail("the viewer did not quit after its frames"); }
            }
            string err = await stderr;
            Assert.True(p.ExitCode == 0, "exit code " + p.ExitCode + ": " + err);
            Assert.Contains("Catalogue fetched (models): 1", err);
            Assert.True(File.Exists(Path.Combine(dir.FullName, "cache", "bimviewer", "server", "content.db")), "the data folder is in the cache");

            var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            // The top left pixel stands for the background.
            var corner = (img.Data[0], img.Data[1], img.Data[2]);
            int differing = 0;
            for (int i = 0; i < img.Width * img.Height; i++)
            {
                // Sums the differences of red, green and blue and skips alpha: 14 in each channel
                // gives 42 and counts, 13 in each gives 39 and does not. At 320x240 more than 3840
                // of the 76800 pixels must differ.
                int d = Math.Abs(img.Data[i * 4] - corner.Item1) + Math.Abs(img.Data[i * 4 + 1] - corner.Item2) + Math.Abs(img.Data[i * 4 + 2] - corner.Item3);
                if (d > 40) differing++;
            }
            Assert.True(differing > img.Width * img.Height / 20, $"only {differing} pixels differ from the background: no building drawn");
        }
        finally { try { dir.Delete(true); } catch (IOException) { } }
    }
}
