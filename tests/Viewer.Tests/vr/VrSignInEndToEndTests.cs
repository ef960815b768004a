using System.Globalization;
using ContentServer;
using Engine;
using Publisher;
using static Viewer.Tests.EndToEndInputTests;

namespace Viewer.Tests.VR;

/// <summary>
/// The VR viewer against a real content server on loopback, driven by xdotool in its window: sign in through the
/// sign-in page (a headless client completes it), the project tiles with their pictures, the sample project,
/// its models streamed in with the rig placed in front of them, and a sign-out that leaves the scene empty.
/// </summary>
public class VrSignInEndToEndTests
{
    private const int W = 1280, H = 800;
    private const string Email = "vera@example.com", Password = "correct horse battery";

    [Fact]
    public async Task Sign_in_pick_the_sample_project_load_its_models_and_sign_out()
    {
        Assert.SkipUnless(RaylibWindow.DisplayAvailable(), "no X display");
        Assert.SkipUnless(HasXdotool(), "xdotool not installed");
        var cache = Directory.CreateTempSubdirectory("viewer-vr-signin");
        await using var server = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            DataDirectory = Path.Combine(cache.FullName, "server"), BindAddress = "127.0.0.1", Port = 0, PasswordHashIterations = 1000,
        }, TestContext.Current.CancellationToken);
        var user = server.Store!.AddUser(Email, Password, "Vera", "Lind");
        // Projects without models (their tiles keep the placeholder), one with a name too long for its tile; with the
        // sample they fill one row, so every tile is in view whatever the order.
        foreach (var name in new[] { "Harbour offices", "Riverside school extension, phase two", "Old town library" })
            server.Store.AddMember(server.Store.CreateProject(name, user.Id).Id, user.Id);
        string staging = Path.Combine(cache.FullName, "staging");
        ModelFolderWriter.Publish(SampleBuildingGenerator.Generate(SampleBuildingOptions.Small()), Path.Combine(staging, "android"));
        server.Publish(staging, "Sample", "Sample", "Sample building", user);

        string config = Path.Combine(cache.FullName, "config", "bimviewer");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "platform.json"), System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["api_base_url"] = server.BaseUrl, ["content_server_base_url"] = server.ContentBaseUrl,
            ["api_client_id"] = server.ApiClientId, ["api_client_secret"] = server.ApiClientSecret,
        }));
        string vr_config = Path.Combine(cache.FullName, "vr.json");
        File.WriteAllText(vr_config, "{\"viewer_type\":\"VIRTUAL_REALITY_VIEWER\",\"language\":\"en\"}");

        // The viewer's "browser" hands the sign-in page to the test, whose headless client completes it.
        using var browser = new TestSupport.BrowserStandIn();

        var lines = new List<string>();
        using var p = StartViewer(cache, lines, new Dictionary<string, string> { [XdgOpenBrowser.kEnvBrowser] = browser.ProgramPath },
            "--config", vr_config, "--verbose-input", "--size", $"{W}x{H}");
        var log = new ViewerLines(lines);
        string Log() => log.Tail();
        bool Has(string s, int from = 0) => log.Has(s, from);
        int Mark() => log.Mark();
        string S(int v) => v.ToString(CultureInfo.InvariantCulture);
        try
        {
            string wid = "";
            Assert.True(WaitFor(() => (wid = XOut("search", "--name", "PartitionedScene Viewer").Split('\n')[0]).Length > 0, 120), "no window:\n" + Log());
            X("windowfocus", "--sync", wid);
            void Click(int x, int y)
            {
                X("mousemove", "--window", wid, S(x), S(y));
                Thread.Sleep(300);
                X("mousedown", "1"); Thread.Sleep(500); X("mouseup", "1");
            }
            Dictionary<string, (int x, int y)> Dump() => log.Dump();
            (int x, int y) WaitForText(string text, double seconds)
            {
                (int, int) at = default;
                Assert.True(WaitFor(() => Dump().TryGetValue(text, out at), seconds), $"'{text}' never shown:\n" + Log());
                return at;
            }
            // Sign in: the page opens in the "browser", which completes it; refreshing finds the session.
            var sign_in = WaitForText("Sign in", 120);
            Click(sign_in.x, sign_in.y);
            var page = browser.WaitForAddress(TimeSpan.FromSeconds(60));
            Assert.True(page != null, "the sign-in page was not opened:\n" + Log());
            using (var person = new TestSupport.HeadlessSignIn(Email, Password))
            {
                var outcome = await person.CompleteAsync(page, TestContext.Current.CancellationToken);
                Assert.True(outcome.SignedIn, string.Join("\n", person.Trace) + "\n" + outcome);
            }
            var refresh = WaitForText("Refresh sign-in", 30);
            Click(refresh.x, refresh.y);
            Assert.True(WaitFor(() => Dump().ContainsKey("Vera"), 60), "not signed in:\n" + Log());
            Assert.True(WaitFor(() => Dump() is var d && d.ContainsKey("downloaded picture") && !d.ContainsKey("VR/default_user"), 30), "no user picture:\n" + Log());
            Shot(wid, "vr-signed-in.png");

            // The projects: a tile per project, each with the server's picture.
            var projects = Dump()["VR/select_projects"];
            Click(projects.x, projects.y);
            var sample = WaitForText("Sample", 60);
            // The sample's tile gets the server's picture of its building; the project without models keeps the placeholder.
            var harbour = WaitForText("Harbour offices", 10);
            bool Picture(string name, (int x, int y) tile) => log.DumpAll().Any(e => e.name == name && Math.Abs(e.x - tile.x) < 10 && e.y < tile.y);
            Assert.True(WaitFor(() => Picture("downloaded picture", sample), 60), "the sample's picture did not come:\n" + Log());
            Assert.True(Picture(ProjectSelectionItem.kPlaceholderImage, harbour), "no placeholder on the project without models:\n" + Log());
            Shot(wid, "vr-project-tiles.png");

            // The sample's tile (its picture above its name) opens the model tree of that project.
            Click(sample.x, sample.y - ProjectSelectionItem.kPictureSize / 2);
            var ok = WaitForText("OK", 60);
            int loads = Mark();
            // The model's load switch (the catalogue gives the model switched off), then OK.
            var model = WaitForText("Sample building", 10);
            var load = log.DumpAll().Where(e => e.name == TreeModelViewCollaboration3DModel.kModelNotLoadedImage).OrderBy(e => Math.Abs(e.y - model.y)).First();
            Click(load.x, load.y);
            Assert.True(WaitFor(() => log.DumpAll().Any(e => e.name == TreeModelViewCollaboration3DModel.kModelLoadedImage && Math.Abs(e.y - model.y) < 10), 20), "the model was not switched on:\n" + Log());
            Click(ok.x, ok.y);
            Assert.True(WaitFor(() => Has("VR rig placed at", loads), 120), "the model did not load or the rig was not placed:\n" + Log());

            // Sign out: the scene is emptied of the model; beside the panel only the sky is left.
            Thread.Sleep(2000);
            int model_pixels = NotSky(Grab(wid, cache));
            Assert.True(model_pixels > 2000, $"the model is not in view beside the panel ({model_pixels} pixels)");
            int before_logout = Mark();
            var logout = WaitForText("Sign out", 30);
            Click(logout.x, logout.y);
            Assert.True(WaitFor(() => Has("Scene cleaned: 1 model roots destroyed", before_logout), 30), "the scene was not emptied:\n" + Log());
            WaitForText("Sign in", 30);
            Thread.Sleep(1000);
            int left = NotSky(Grab(wid, cache));
            Assert.True(left < 50, $"the model is still drawn after the sign-out ({left} pixels)");
        }
        finally
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            try { cache.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>The window's pixels now.</summary>
    private static DecodedImage Grab(string wid, DirectoryInfo cache)
    {
        string file = Path.Combine(cache.FullName, "grab.png");
        var psi = new System.Diagnostics.ProcessStartInfo("import") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-window", wid, file }) psi.ArgumentList.Add(a);
        using (var p = System.Diagnostics.Process.Start(psi)!) p.WaitForExit(20000);
        return DecodedImage.Decode(File.ReadAllBytes(file));
    }

    /// <summary>Pixels left of every panel and above the controller ray that are not the sky's colour.</summary>
    private static int NotSky(DecodedImage image)
    {
        int Index(int x, int y) => (y * image.Width + x) * 4;
        int sky = Index(5, image.Height / 2);
        int n = 0;
        for (int y = image.Height / 8; y < image.Height * 3 / 4; y++)
            for (int x = 0; x < image.Width * 2 / 7; x++)
            {
                int i = Index(x, y), d = 0;
                for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(image.Rgba[i + c] - image.Rgba[sky + c]));
                if (d > 24) n++;
            }
        return n;
    }

    /// <summary>
    /// The window's picture into docs/images (kept in the repository, looked at by hand), only when
    /// UPDATE_DOC_IMAGES=1 asks for it: an ordinary test run leaves the repository as it is.
    /// </summary>
    private static void Shot(string wid, string name)
    {
        if (Environment.GetEnvironmentVariable("UPDATE_DOC_IMAGES") != "1") return;
        string dir = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "docs", "images"));
        if (!Directory.Exists(dir)) return;
        Thread.Sleep(800);
        var psi = new System.Diagnostics.ProcessStartInfo("import") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-window", wid, Path.Combine(dir, name) }) psi.ArgumentList.Add(a);
        try { using var p = System.Diagnostics.Process.Start(psi)!; p.WaitForExit(20000); }
        catch (System.ComponentModel.Win32Exception) { }
    }
}
