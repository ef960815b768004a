/*
 * Takes a generated building through the publisher's folder writer, the server's command line and
 * a running host, then compares what HTTP serves with the bytes on disk. A second test covers how
 * a source folder is recognised, first by calling BundleRoot directly and then through the publish
 * command. Both build their folders under a temporary root that Dispose deletes, and xUnit creates
 * a new instance for each test method, so the two do not meet there.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using Publisher;

namespace ContentServer.Tests;

/// <summary>One folder layout from the publisher to the viewer: what the publisher writes, the server publishes and serves.</summary>
public sealed class PublisherLayoutTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "cs-layout-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [Fact]
    public async Task AFolderThePublisherWroteIsPublishedAsItIsAndServedWhereTheViewerAsks()
    {
        string written = Path.Combine(root, "Depot");
        ModelFolderWriter.Publish(SampleBuildingGenerator.Generate(new SampleBuildingOptions { Storeys = 1, RoomsX = 2, RoomsZ = 2 }), written);
        Assert.True(File.Exists(Path.Combine(written, "scnidx", "scnidxbundle")));
        string data = Path.Combine(root, "data");
        // The variable belongs to the whole process, so the finally clears it even when the
        // assertion throws; otherwise it would leak into later tests.
        Environment.SetEnvironmentVariable("CONTENTSERVER_PASSWORD", ServerFixture.Password);
        try { Assert.Equal(0, Program.Run(new[] { "add-user", "--data", data, "--email", "me@example.com" })); }
        finally { Environment.SetEnvironmentVariable("CONTENTSERVER_PASSWORD", null); }
        // No model name is passed, so the last part of the folder path, Depot, is what
        // FindPublished looks up below.
        Assert.Equal(0, Program.Run(new[] { "publish", "--data", data, "--project", "Yard", "--collaboration", "Main", "--owner", "me@example.com", written }));

        // The host starts after the commands have finished, on the same data folder, so the user
        // and the model it finds must have been stored there.
        await using var host = await ContentServerHost.StartAsync(new ContentServerOptions { DataDirectory = data });
        var user = host.Store!.FindUser("me@example.com")!;
        var model = host.FindPublished("Yard", "Main", "Depot")!;
        using var http = new HttpClient();
        using var req = new HttpRequestMessage(HttpMethod.Get, host.CatalogueModelUrl(model.ModelId));
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", host.IssueSessionToken(user));
        using var resp = await http.SendAsync(req);
        string url = JsonDocument.Parse(await resp.Content.ReadAsStringAsync()).RootElement.GetProperty("record").GetProperty("url").GetString()!;

        // The viewer reads "{url}/android/scnidx/scnidxbundle" and "{url}/android/{asset_bundle_path}/{asset_bundle_name}":
        // every file of the publisher's folder is there, byte for byte.
        var files = Directory.GetFiles(written, "*", SearchOption.AllDirectories);
        // With an empty second part Path.Combine gives plain "nodes". Some path must contain it,
        // or the loop below could pass on a folder holding little more than the index.
        Assert.Contains(files, f => f.Contains(Path.Combine("nodes", "")));
        foreach (var file in files)
        {
            // The written folder has no android level; the address adds it, so scnidx/scnidxbundle
            // on disk is asked for as android/scnidx/scnidxbundle.
            string rel = Path.GetRelativePath(written, file).Replace(Path.DirectorySeparatorChar, '/');
            Assert.Equal(File.ReadAllBytes(file), await http.GetByteArrayAsync(url + "/android/" + rel));
        }
    }

    [Fact]
    public void TheServedLayoutWrappedInAndroidIsStillAcceptedAndAnythingElseIsNamed()
    {
        string wrapped = Path.Combine(root, "Old", "android", "scnidx");
        Directory.CreateDirectory(wrapped);
        File.WriteAllBytes(Path.Combine(wrapped, "scnidxbundle"), new byte[10]);
        // The index sits one level down here, so the nested android folder is the root, not the
        // folder that was passed in.
        Assert.Equal(Path.Combine(root, "Old", "android"), Store.ModelImporter.BundleRoot(Path.Combine(root, "Old")));
        Directory.CreateDirectory(Path.Combine(root, "Empty"));
        Assert.Null(Store.ModelImporter.BundleRoot(Path.Combine(root, "Empty")));
        var (code, _, err) = Cli.Run("publish", "--data", Path.Combine(root, "data"), "--project", "P", "--collaboration", "C", Path.Combine(root, "Empty"));
        Assert.Equal(1, code);
        Cli.AssertOneLineError(err, "scnidx/scnidxbundle", "Empty");
    }
}
