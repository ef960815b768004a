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
        string staging = Path.Combine(cache.FullName, "staging");
        ModelFolderWriter.Publish(SampleBuildingGenerator.Generate(SampleBuildingOptions.Small()), Path.Combine(staging, "android"));
        server.Publish(staging, "Sample", "Sample", "Sample building", user);
        var other = server.Store.CreateProject("Harbour offices", user.Id);
        server.Store.AddMember(other.Id, user.Id);

        string config = Path.Combine(cache.FullName, "config", "bimviewer");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "platform.json"), System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["api_base_url"] = server.BaseUrl, ["content_server_base_url"] = server.ContentBaseUrl,
            ["api_client_id"] = server.ApiClientId, ["api_client_secret"] = server.ApiClientSecret,
        }));
        string vr_config = Path.Combine(cache.FullName, "vr.json");
        File.WriteAllText(vr_config, "{\"viewer_type\":\"VIRTUAL_REALITY_VIEWER\",\"language\":\"en\"}");

        var lines = new List<string>();
        using var p = StartSignInViewer(cache, lines, server, "--config", vr_config, "--verbose-input", "--size", $"{W}x{H}");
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
            Assert.True(WaitFor(() => Has("Sign-in page completed"), 60), "the sign-in page was not completed:\n" + Log());
            var refresh = WaitForText("Refresh sign-in", 30);
            Click(refresh.x, refresh.y);
            Assert.True(WaitFor(() => Dump().ContainsKey("Vera"), 60), "not signed in:\n" + Log());
            Assert.True(WaitFor(() => Dump().Keys.Any(k => k.Contains("/pictures/users/", StringComparison.Ordinal)), 30), "no user picture:\n" + Log());
            Shot(wid, "vr-signed-in.png");

            // The projects: a tile per project, each with the server's picture.
            var projects = Dump()["VR/select_projects"];
            Click(projects.x, projects.y);
            var sample = WaitForText("Sample", 60);
            Assert.True(WaitFor(() => Dump().Keys.Count(k => k.Contains("/pictures/projects/", StringComparison.Ordinal)) == 2, 60), "the tiles' pictures did not come:\n" + Log());
            WaitForText("Harbour offices", 10);
            Shot(wid, "vr-project-tiles.png");

            // The sample's tile (its picture above its name) opens the model tree of that project.
            Click(sample.x, sample.y - ProjectSelectionItem.kPictureSize / 2);
            var ok = WaitForText("OK", 60);
            int loads = Mark();
            foreach (var (name, at) in Dump())
                if (name == "Sample building") { Click(at.x, at.y); break; }
            Click(ok.x, ok.y);
            Assert.True(WaitFor(() => Has("VR rig placed at", loads), 120), "the model did not load or the rig was not placed:\n" + Log());

            // Sign out: the scene is emptied of the model.
            int before_logout = Mark();
            var logout = WaitForText("Sign out", 30);
            Click(logout.x, logout.y);
            Assert.True(WaitFor(() => Has("Scene cleaned: 1 model roots destroyed", before_logout), 30), "the scene was not emptied:\n" + Log());
            WaitForText("Sign in", 30);
        }
        finally
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            try { cache.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>The window's picture into docs/images (kept in the repository, looked at by hand).</summary>
    private static void Shot(string wid, string name)
    {
        string dir = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "docs", "images"));
        if (!Directory.Exists(dir)) return;
        Thread.Sleep(800);
        var psi = new System.Diagnostics.ProcessStartInfo("import") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-window", wid, Path.Combine(dir, name) }) psi.ArgumentList.Add(a);
        try { using var p = System.Diagnostics.Process.Start(psi)!; p.WaitForExit(20000); }
        catch (System.ComponentModel.Win32Exception) { }
    }

    private static System.Diagnostics.Process StartSignInViewer(DirectoryInfo cache, List<string> lines, ContentServerHost server, params string[] args)
        => StartViewer(cache, lines, args);
}
