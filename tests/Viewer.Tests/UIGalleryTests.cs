using System.Diagnostics;
using Engine;
using StbImageSharp;

namespace Viewer.Tests;

/// <summary>The gallery of every control, drawn by the real viewer in a hidden window; the picture is kept as a test artefact.</summary>
public class UIGalleryTests
{
    /// <summary>tests/artifacts under the repository (or VIEWER_TEST_ARTIFACTS when set).</summary>
    internal static string ArtifactDir()
    {
        var env = Environment.GetEnvironmentVariable("VIEWER_TEST_ARTIFACTS");
        if (!string.IsNullOrEmpty(env)) return Directory.CreateDirectory(env).FullName;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Viewer.sln"))) return Directory.CreateDirectory(Path.Combine(d.FullName, "tests", "artifacts")).FullName;
        return Directory.CreateTempSubdirectory("viewer-artifacts").FullName;
    }

    [Fact]
    public async Task The_gallery_draws_every_control_with_its_captions()
    {
        Assert.SkipUnless(RaylibWindow.DisplayAvailable(), "no X display");
        var png = Path.Combine(ArtifactDir(), "ui-gallery.png");
        if (File.Exists(png)) File.Delete(png);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Viewer.dll"));
        foreach (var a in new[] { "--ui-gallery", "--hidden", "--frames", "12", "--size", "1280x800", "--screenshot", png }) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(Path.GetTempPath(), "viewer-tests-config-" + Environment.ProcessId);
        using var p = Process.Start(psi)!;
        var errTask = p.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        Assert.True(p.WaitForExit(90000), "the gallery did not quit after its frames");
        var err = await errTask;
        Assert.True(p.ExitCode == 0, err);
        var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 800), (img.Width, img.Height));
        (int r, int g, int b) At(int x, int y) { int i = (y * img.Width + x) * 4; return (img.Data[i], img.Data[i + 1], img.Data[i + 2]); }
        // The toolbar band across the top in the toolbar grey, the status bar at the bottom in the subtitle grey.
        Assert.Equal((69, 69, 69), At(5, 5));
        Assert.Equal((105, 105, 105), At(5, 795));
        // White icon strokes in the toolbar, the red part of the progress bar, light text on the dialog.
        int white = 0, red = 0;
        for (int y = 0; y < 100; y++) for (int x = 0; x < 1280; x++) { var c = At(x, y); if (c.r > 230 && c.g > 230 && c.b > 230) white++; }
        for (int y = 0; y < 800; y++) for (int x = 0; x < 1280; x++) { var c = At(x, y); if (c.r > 240 && c.g < 20 && c.b < 20) red++; }
        Assert.True(white > 2000, "toolbar icons: " + white);
        Assert.True(red > 500, "progress bar: " + red);
        Assert.Contains("Screenshot written", err);
    }

    [Fact]
    public void The_gallery_captions_in_German_Russian_and_Chinese_have_glyphs()
    {
        foreach (var (lang, key) in new[] { ("de", "Ajustes"), ("ru", "Ajustes"), ("zh", "Ajustes"), ("de", "Procesando"), ("ru", "Sombras"), ("zh", "Sombras") })
        {
            var text = UIGallery.Caption(lang, key);
            Assert.NotEqual(key, text);
            foreach (var r in text.EnumerateRunes())
                Assert.True(FontService.Shared.Covers(r.Value), $"no glyph for U+{r.Value:X4} in \"{text}\"");
        }
    }
}
