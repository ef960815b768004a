namespace ContentServer.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public async Task AdminCommandsPrepareADataFolderThatTheServerThenServes()
    {
        string data = Path.Combine(Path.GetTempPath(), "cs-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            var src = Path.Combine(data, "..", Path.GetFileName(data) + "-src");
            Directory.CreateDirectory(Path.Combine(src, "android", "scnidx"));
            File.WriteAllBytes(Path.Combine(src, "android", "scnidx", "scnidxbundle"), ServerFixture.Bytes(1234, 3));

            Environment.SetEnvironmentVariable("CONTENTSERVER_PASSWORD", ServerFixture.Password);
            try { Assert.Equal(0, Program.Run(new[] { "add-user", "--data", data, "--email", "cli@example.com", "--name", "Cli" })); }
            finally { Environment.SetEnvironmentVariable("CONTENTSERVER_PASSWORD", null); }
            Assert.Equal(0, Program.Run(new[] { "publish", "--data", data, "--project", "Site", "--collaboration", "Main", "--name", "Hall", "--owner", "cli@example.com", src }));
            Assert.Equal(0, Program.Run(new[] { "list", "--data", data }));
            Assert.Equal(2, Program.Main(new[] { "add-user", "--data", data, "--email", "x@example.com", "--password", "hunter22" }));
            Assert.Equal(2, Program.Main(new[] { "publish", "--data", data }));
            string picture = Path.Combine(data + "-src", "me.png"), notPicture = Path.Combine(data + "-src", "me.txt");
            File.WriteAllBytes(picture, PictureTestsOn<PictureFixture>.PictureBytes(10, 10));
            File.WriteAllText(notPicture, "not a picture");
            Assert.Equal(0, Program.Run(new[] { "picture", "--data", data, "--email", "cli@example.com", picture }));
            Assert.Equal(1, Program.Main(new[] { "picture", "--data", data, "--email", "cli@example.com", notPicture }));
            Assert.Equal(2, Program.Main(new[] { "picture", "--data", data, "--email", "cli@example.com", "--project", "x", picture }));
            Assert.Equal(1, Program.Main(new[] { "picture", "--data", data, "--project", "no-such-project", picture }));

            await using var host = await ContentServerHost.StartAsync(new ContentServerOptions { DataDirectory = data });
            var user = host.Store!.FindUser("cli@example.com")!;
            Assert.NotNull(host.Store.CheckPassword("cli@example.com", ServerFixture.Password));
            var project = host.Store.ProjectsOfUser(user.Id, Store.ContentStore.ProjectOrder.Name, 0).Single();
            var model = host.Store.ModelsOfCollaboration(host.Store.CollaborationsOfProject(project.Id).Single().Id).Single();
            Assert.Equal(("Hall", "ready", 1234.0), (model.Name, model.Status, model.AssetSize));
            Assert.Equal(File.ReadAllBytes(Path.Combine(data + "-src", "me.png")), host.Store.GetPicture(Store.ContentStore.PictureOwner.User, user.Id.ToString(System.Globalization.CultureInfo.InvariantCulture))!.Data);
            using var http = new HttpClient();
            Assert.Equal(1234, (await http.GetByteArrayAsync(host.ModelUrl(model.Id) + "/android/scnidx/scnidxbundle")).Length);
        }
        finally
        {
            try { Directory.Delete(data, true); Directory.Delete(data + "-src", true); } catch (IOException) { }
        }
    }

    [Fact]
    public void PublishSkipsAFifoInTheModelFolderWithALogLineInsteadOfBlockingOnIt()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "mkfifo");
        string data = Path.Combine(Path.GetTempPath(), "cs-cli-fifo-" + Guid.NewGuid().ToString("N"));
        try
        {
            var src = Path.Combine(data + "-src", "Tower");
            Directory.CreateDirectory(Path.Combine(src, "android", "scnidx"));
            Directory.CreateDirectory(Path.Combine(src, "android", "nodes"));
            File.WriteAllBytes(Path.Combine(src, "android", "scnidx", "scnidxbundle"), ServerFixture.Bytes(1234, 3));
            File.WriteAllBytes(Path.Combine(src, "android", "nodes", "cmesh_0"), ServerFixture.Bytes(500, 4));
            // Nobody ever writes to this pipe: opening it to read would wait for ever.
            string fifo = Path.Combine(src, "android", "nodes", "cmesh_1");
            using (var mk = System.Diagnostics.Process.Start("mkfifo", fifo)) mk.WaitForExit();
            Assert.True(File.Exists(fifo));

            var (code, output, err) = Cli.Run("publish", "--data", data, "--project", "Site", "--collaboration", "Main", src);
            Assert.True(code == 0, output + err);
            Assert.Contains("Skipped " + System.Text.Json.JsonSerializer.Serialize(fifo) + ": not a regular file", err);
            var served = Directory.GetDirectories(Path.Combine(data, "models")).Single();
            Assert.Equal(500, new FileInfo(Path.Combine(served, "android", "nodes", "cmesh_0")).Length);
            Assert.False(File.Exists(Path.Combine(served, "android", "nodes", "cmesh_1")));
        }
        finally
        {
            try { Directory.Delete(data, true); Directory.Delete(data + "-src", true); } catch (IOException) { }
        }
    }
}
