using System.Text;
using Publisher;

namespace Publisher.Tests;

/// <summary>What a .gltf may make the publisher read: its own folder's regular files and data: URIs, nothing else.</summary>
public class GltfInputSafetyTests
{
    static readonly byte[] Triangle = MakeTriangle();

    static byte[] MakeTriangle()
    {
        var s = new MemoryStream();
        var w = new BinaryWriter(s);
        foreach (var f in new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 }) w.Write(f);
        w.Flush();
        return s.ToArray();
    }

    /// <summary>A triangle whose buffer is <paramref name="bufferUri"/>, optionally textured by <paramref name="imageUri"/>.</summary>
    static string WriteGltf(string path, string bufferUri, string? imageUri = null)
    {
        string material = imageUri == null ? "" : ",\"material\":0";
        string images = imageUri == null ? "" : $$"""
          ,"materials":[{"pbrMetallicRoughness":{"baseColorTexture":{"index":0} } }],
          "textures":[{"source":0}], "images":[{"uri":{{System.Text.Json.JsonSerializer.Serialize(imageUri)}}}]
        """;
        File.WriteAllText(path, $$"""
        {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"name":"T","mesh":0}],
         "meshes":[{"primitives":[{"attributes":{"POSITION":0}{{material}}}]}],
         "buffers":[{"byteLength":36,"uri":{{System.Text.Json.JsonSerializer.Serialize(bufferUri)}}}],
         "bufferViews":[{"buffer":0,"byteLength":36}],
         "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3","min":[0,0,0],"max":[1,1,0]}]{{images}}}
        """, new UTF8Encoding(false));
        return path;
    }

    /// <summary>Runs <paramref name="a"/> with a time limit: a read that blocks must fail the test, not hang the run.</summary>
    static Exception? Within(Action a)
    {
        var t = Task.Run(() => { try { a(); return null; } catch (Exception e) { return e; } });
        Assert.True(t.Wait(TimeSpan.FromSeconds(20)), "the import did not finish (a blocking read?)");
        return t.Result;
    }

    public static TheoryData<string, string> OutsideUris => new()
    {
        { "buffer", "../secret.bin" },
        { "buffer", "sub/../../secret.bin" },
        { "buffer", "%2E%2E/secret.bin" },
        { "buffer", "ABSOLUTE" },
        { "buffer", "file:///etc/passwd" },
        { "buffer", "link-out.bin" },
        { "buffer", "linked-dir/secret.bin" },
        { "image", "../secret.bin" },
        { "image", "/etc/passwd" },
    };

    [Theory]
    [MemberData(nameof(OutsideUris))]
    public void Uris_outside_the_files_folder_are_refused_by_name_and_nothing_is_published(string what, string uri)
    {
        using var dir = new TempDir();
        string model = Directory.CreateDirectory(Path.Combine(dir.Path, "model")).FullName;
        string secret = Path.Combine(dir.Path, "secret.bin");
        File.WriteAllBytes(secret, Triangle);
        File.WriteAllBytes(Path.Combine(model, "tri.bin"), Triangle);
        File.CreateSymbolicLink(Path.Combine(model, "link-out.bin"), secret);
        Directory.CreateSymbolicLink(Path.Combine(model, "linked-dir"), dir.Path);
        if (uri == "ABSOLUTE") uri = secret;
        string gltf = what == "buffer" ? WriteGltf(Path.Combine(model, "m.gltf"), uri) : WriteGltf(Path.Combine(model, "m.gltf"), "tri.bin", uri);

        var e = Assert.IsType<InvalidDataException>(Within(() => GltfImporter.Import(gltf)));
        Assert.Contains("\"" + uri + "\"", e.Message);
        Assert.IsType<InvalidDataException>(Within(() => GltfImporter.InputFilesOf(gltf)));
        string outDir = Path.Combine(dir.Path, "out");
        Assert.Equal(1, Program.Main(new[] { "gltf", gltf, "--out", outDir }));
        Assert.False(Directory.Exists(outDir));
    }

    [Fact]
    public void Side_files_in_the_folder_are_read_through_links_inside_it()
    {
        using var dir = new TempDir();
        string real = Directory.CreateDirectory(Path.Combine(dir.Path, "real")).FullName;
        Directory.CreateDirectory(Path.Combine(real, "data"));
        File.WriteAllBytes(Path.Combine(real, "data", "tri 1.bin"), Triangle);
        File.CreateSymbolicLink(Path.Combine(real, "alias.bin"), Path.Combine(real, "data", "tri 1.bin"));
        var png = PngEncoder.EncodeRgb(1, 1, new byte[] { 10, 20, 30 });
        File.WriteAllBytes(Path.Combine(real, "data", "t.png"), png);
        string gltf = WriteGltf(Path.Combine(real, "m.gltf"), "data/tri%201.bin", "data/t.png");
        // The .gltf reached through a link to its folder: its side files are those of the real folder.
        Directory.CreateSymbolicLink(Path.Combine(dir.Path, "view"), real);
        string viaLink = Path.Combine(dir.Path, "view", "m.gltf");
        var model = GltfImporter.Import(viaLink);
        Assert.Equal(3, model.Meshes[0].Mesh.vertices.Length);
        Assert.Equal(png, model.Textures.Single().Image);
        Assert.Equal(new[] { "m.gltf", "tri 1.bin", "t.png" }, GltfImporter.InputFilesOf(viaLink).Select(Path.GetFileName));
        GltfImporter.Import(WriteGltf(Path.Combine(real, "m2.gltf"), "alias.bin"));
    }

    public enum Bad { Fifo, LinkToDevZero, Folder, TooLarge, BufferFifo, BufferDevice }

    [Theory]
    [InlineData(Bad.Fifo, "not a regular file")]
    [InlineData(Bad.LinkToDevZero, "not a regular file")]
    [InlineData(Bad.Folder, "is a folder")]
    [InlineData(Bad.TooLarge, "GB")]
    [InlineData(Bad.BufferFifo, "not a regular file")]
    [InlineData(Bad.BufferDevice, "outside the glTF file's folder")]
    public void Only_regular_files_within_the_size_limit_are_read(Bad bad, string message)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "FIFOs and /dev/zero");
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, "m.gltf");
        switch (bad)
        {
            case Bad.Fifo: MakeFifo(path); break;
            case Bad.LinkToDevZero: File.CreateSymbolicLink(path, "/dev/zero"); break;
            case Bad.Folder: Directory.CreateDirectory(path); break;
            case Bad.TooLarge:
                WriteGltf(path, "big.bin");
                using (var f = File.Create(Path.Combine(dir.Path, "big.bin"))) f.SetLength(InputFiles.MaxFileBytes + 1); // sparse
                break;
            case Bad.BufferFifo: WriteGltf(path, "pipe.bin"); MakeFifo(Path.Combine(dir.Path, "pipe.bin")); break;
            case Bad.BufferDevice: WriteGltf(path, "zero.bin"); File.CreateSymbolicLink(Path.Combine(dir.Path, "zero.bin"), "/dev/zero"); break;
        }
        var e = Within(() => GltfImporter.Import(path));
        Assert.IsType<InvalidDataException>(e);
        Assert.Contains(message, e!.Message);
        Assert.IsType<InvalidDataException>(Within(() => GltfImporter.InputFilesOf(path)));
    }

    static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", path);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Fact]
    public void The_libraries_error_text_follows_ours_after_a_separator()
    {
        using var dir = new TempDir();
        string path = Path.Combine(dir.Path, "broken.gltf");
        File.WriteAllText(path, "{\"asset\":{\"version\":\"2.0\"},\"scenes\":[{\"nodes\":[0]}],\"nodes\":[{\"mesh\":4}]");
        var e = Assert.Throws<InvalidDataException>(() => GltfImporter.Import(path));
        Assert.StartsWith($"cannot read glTF file \"{path}\": ", e.Message);
        Assert.DoesNotMatch(@"[a-z0-9)]\.[A-Z]", e.Message);
        File.WriteAllText(path, "\u001b[31mnot json");
        e = Assert.Throws<InvalidDataException>(() => GltfImporter.Import(path));
        Assert.DoesNotContain('\u001b', e.Message);
    }
}
