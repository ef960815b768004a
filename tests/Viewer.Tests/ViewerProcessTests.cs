/*
 * Starts Viewer.dll under dotnet as a child process and judges it only from outside: by its
 * standard output and error, its exit code and the files it writes. ViewerProcess builds the start
 * information for each test, which then talks to the child over standard input or closes that
 * stream. The two window tests skip without a display, while the unwritable-file cases run
 * headless and only on Linux.
 */
using System.Diagnostics;
using System.Text.Json;
using Engine;
using StbImageSharp;

namespace Viewer.Tests;

/// <summary>The real viewer as a child process in a hidden window.</summary>
public class ViewerProcessTests
{
    /// <summary>
    /// The redirected streams and the changed environment both need UseShellExecute off. The
    /// settings folder carries the test process's id, so launches from one test run share it but
    /// stay out of the user's own.
    /// </summary>
    private static ProcessStartInfo ViewerProcess(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Viewer.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(Path.GetTempPath(), "viewer-tests-config-" + Environment.ProcessId);
        return psi;
    }

    [Fact]
    public async Task Host_channel_round_trip_configuration_in_screenshot_out()
    {
        Assert.SkipUnless(RaylibWindow.DisplayAvailable(), "no X display");
        using var p = Process.Start(ViewerProcess("--host", "stdin", "--hidden", "--size", "320x240"))!;
        var stderr = new System.Text.StringBuilder();
        // The handler runs on another thread, so the builder is locked here and at the final
        // check. Reading continuously also keeps the child from blocking on a full error pipe.
        p.ErrorDataReceived += (_, e) => { lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        try
        {
            // JSON nested three deep: parameters is a string of JSON inside the command, which
            // itself travels as the string arg. Serialize does the outer escaping.
            string init = JsonSerializer.Serialize(new { command = "InitializeViewer", parameters = "{\"viewer_type\":\"SCREEN_VIEWER\"}" });
            p.StandardInput.WriteLine(JsonSerializer.Serialize(new { method = "ProcessExternalMessage", arg = init }));
            // Sent between two valid messages, so the later answer also proves that a bad line is
            // reported without ending the channel.
            p.StandardInput.WriteLine("this line is not JSON");
            p.StandardInput.Flush();
            await Task.Delay(500, TestContext.Current.CancellationToken);
            p.StandardInput.WriteLine("{\"method\":\"ShareScreenshot\",\"arg\":\"\"}");
            p.StandardInput.Flush();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            // The first output line must be the answer itself. A timeout throws here; null means
            // the viewer closed its output.
            string? line = await p.StandardOutput.ReadLineAsync(timeout.Token);
            Assert.True(line != null, "no answer from the viewer; stderr: " + stderr);
            using var doc = JsonDocument.Parse(line!);
            Assert.Equal("sendMessageToMobileApp", doc.RootElement.GetProperty("method").GetString());
            var jpeg = Convert.FromBase64String(doc.RootElement.GetProperty("arg").GetString()!);
            var img = ImageResult.FromMemory(jpeg, ColorComponents.RedGreenBlue);
            Assert.Equal(320, img.Width);
            Assert.Equal(240, img.Height);
            lock (stderr) Assert.Contains("malformed JSON", stderr.ToString());
        }
        finally
        {
            // Disposing the Process object does not end the child, so a failed assertion would
            // leave it running.
            if (!p.HasExited) p.Kill(true);
        }
    }

    [Fact]
    public void A_screenshot_of_a_hidden_window_has_the_background_colour()
    {
        Assert.SkipUnless(RaylibWindow.DisplayAvailable(), "no X display");
        var dir = Directory.CreateTempSubdirectory("viewer-shot");
        var cfg = Path.Combine(dir.FullName, "config.json");
        File.WriteAllText(cfg, "{\"viewer_type\":\"SCREEN_VIEWER\",\"language\":\"en\"}");
        var png = Path.Combine(dir.FullName, "shot.png");
        using var p = Process.Start(ViewerProcess("--config", cfg, "--hidden", "--frames", "10", "--size", "320x240", "--screenshot", png))!;
        p.StandardInput.Close();
        Assert.True(p.WaitForExit(60000), "the viewer did not quit after its frames");
        Assert.Equal(0, p.ExitCode);
        var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(320, img.Width);
        // Pixel (5, 5) at four bytes each: (5 * 320 + 5) * 4 = 6420. The ranges below allow 4
        // either way around 182, 208, 229.
        int i = (5 * img.Width + 5) * 4;
        Assert.InRange(img.Data[i], 178, 186);
        Assert.InRange(img.Data[i + 1], 204, 212);
        Assert.InRange(img.Data[i + 2], 225, 233);
    }

    /// <summary>
    /// FILE becomes the config file's path. /dev/full has no such part and stays as it is: it opens
    /// but refuses writes, which reaches the "not written" branch instead of "not opened".
    /// </summary>
    [Theory]
    [InlineData("--screenshot", "FILE/shot.png", "screenshot not written")]
    [InlineData("--frame-log", "FILE/frames.jsonl", "frame log not opened")]
    [InlineData("--frame-log", "/dev/full", "frame log not written")]
    public void A_file_the_run_cannot_write_makes_it_exit_with_the_reason(string option, string target, string reason)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "/dev/full");
        var dir = Directory.CreateTempSubdirectory("viewer-exit");
        try
        {
            var cfg = Path.Combine(dir.FullName, "config.json");
            File.WriteAllText(cfg, "{\"viewer_type\":\"SCREEN_VIEWER\",\"language\":\"en\"}");
            // A path below a regular file can be neither created nor written.
            target = target.Replace("FILE", cfg);
            using var p = Process.Start(ViewerProcess("--config", cfg, "--headless", "--frames", "5", option, target))!;
            p.StandardInput.Close();
            // Reading starts before the wait, so a long error output cannot fill the pipe and
            // stall the exit.
            var stderr = p.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
            Assert.True(p.WaitForExit(60000), "the viewer did not quit after its frames");
            Assert.Equal(1, p.ExitCode);
#pragma warning disable xUnit1031 // the process has exited: its stderr read is complete
            Assert.Contains("error: " + reason, stderr.Result);
#pragma warning restore xUnit1031
        }
        finally { dir.Delete(true); }
    }
}
