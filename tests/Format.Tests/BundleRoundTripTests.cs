/*
 * Writes records and textures with BundleWriter, reads them back with Bundle and compares the two.
 * Make turns a name from Records into a writer and the record it holds, and the round-trip test
 * loads that record by its run-time type for Fixtures.AssertDeepEqual. The other tests cover a
 * bundle of several assets saved to disk and the rounding of the stored scene size.
 */
using tlviewer;

namespace Format.Tests;

public class BundleRoundTripTests
{
    public static TheoryData<string> Records => new() { "scene", "bundle group", "mesh group", "empty scene", "empty bundle group" };

    static (BundleWriter writer, object record) Make(string which)
    {
        var w = new BundleWriter("test");
        object record;
        // The result of Add is dropped, so this relies on Add changing w itself. A name without a
        // case falls through to the mesh group, so a new record type needs a case here and an arm
        // in the switch that loads it back.
        switch (which)
        {
            case "scene": record = Fixtures.Scene(); w.Add("adr_scnidx", (PartitionedScene)record); break;
            case "empty scene": record = new PartitionedScene(); w.Add("adr_scnidx", (PartitionedScene)record); break;
            case "bundle group": record = Fixtures.BundleGroup(); w.Add("adr_scnidx", (CombinedMeshDefinitionBundleGroup)record); break;
            case "empty bundle group": record = new CombinedMeshDefinitionBundleGroup(); w.Add("adr_scnidx", (CombinedMeshDefinitionBundleGroup)record); break;
            default: record = Fixtures.MeshGroup(); w.Add("adr_scnidx", (MeshGroupDefinition)record); break;
        }
        return (w, record);
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void Record_written_and_read_back_is_equal(string which)
    {
        var (w, record) = Make(which);
        var bundle = Bundle.Read(w.ToArray(), "test");
        object back = record switch
        {
            PartitionedScene => bundle.Load<PartitionedScene>("adr_scnidx"),
            CombinedMeshDefinitionBundleGroup => bundle.Load<CombinedMeshDefinitionBundleGroup>("adr_scnidx"),
            _ => bundle.Load<MeshGroupDefinition>("adr_scnidx"),
        };
        Fixtures.AssertDeepEqual(record, back);
    }

    [Fact]
    public void Bundle_holds_several_named_assets_and_textures_as_stored()
    {
        var w = new BundleWriter("idx")
            .Add("adr_scnidx", Fixtures.Scene())
            .AddTexture("tex_0", Fixtures.Png)
            .AddTexture("tex_1", Fixtures.Jpeg)
            .Add("group", Fixtures.BundleGroup());
        var path = Path.Combine(Path.GetTempPath(), "fmt-" + Guid.NewGuid().ToString("N"), "scnidx", "scnidxbundle");
        try
        {
            // The folders in this path do not exist yet, so Save has to create them.
            w.Save(path);
            var b = Bundle.Open(path);
            Assert.Equal(new[] { "adr_scnidx", "tex_0", "tex_1", "group" }, b.AssetNames);
            Assert.Equal(Fixtures.Png, b.LoadTexture("tex_0"));
            Assert.Equal(Fixtures.Jpeg, b.LoadTexture("tex_1"));
            Assert.Equal(BundleAssetKind.CombinedMeshDefinitionBundleGroup, b.KindOf("group"));
            Assert.Null(b.KindOf("missing"));
            Assert.False(b.TryLoadTexture("missing", out var none));
            Assert.Null(none);
            b.VerifyAll();
            // Save must leave nothing beside the bundle in its folder.
            Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
        }
        finally { Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(path))!, true); }
    }

    [Fact]
    public void Stored_scene_size_rounds_up_on_write_and_on_read()
    {
        var s = new PartitionedScene { scene_index_binary_size = 1000.2 };
        Assert.Equal(1001, s.SceneIndexBinarySize);
        var back = Bundle.Read(new BundleWriter().Add("adr_scnidx", s).ToArray(), "t").LoadPartitionedScene("adr_scnidx");
        // The raw field held 1000.2 before writing, so a whole number here shows that the trip
        // through the bundle itself rounds the size up.
        Assert.Equal(1001, back.scene_index_binary_size);
    }
}
