/*
 * Checks how CathegoryManager maps the bimcodes of metadata to shared items, and how those items
 * carry visibility and transparency. Codes are registered first, singly or from metadata arrays;
 * later calls find the same item whatever the case of the code and switch its state. One test
 * instead pairs an item with a SceneAppeareanceConfig to see which material array is chosen.
 */
using tlviewer;

namespace Viewer.Tests.Render;

public class CathegoryManagerTests
{
    [Fact]
    public void CodesDifferingInCaseShareOneItemNamedAsFirstRegistered()
    {
        var cm = new CathegoryManager();
        var a = cm.RegisterCathegory("IfcWall");
        var b = cm.RegisterCathegory("IFCWALL");
        Assert.Same(a, b);
        Assert.Equal("IfcWall", a.cathegory_name);
        Assert.Equal("ifcwall", a.cathegory_bim_code);
        Assert.Single(cm.items);
    }

    [Fact]
    public void MissingOrEmptyCodesFallIntoUnknown()
    {
        var cm = new CathegoryManager();
        var items = cm.RegisterCathegoryMetadatas(new MetaData?[] { null, new() { bimcode = "" }, new() { bimcode = "Door" } });
        Assert.Equal(new[] { "Unknown", "Unknown", "Door" }, items.Select(i => i.cathegory_name));
        Assert.Same(items[0], items[1]);
        // The instanced-mesh variant returns one item for the whole array; with no usable code in
        // it, that is the shared Unknown item.
        var inst = cm.RegisterCathegoryMetadatasInstancedMesh(new MetaData?[] { new() { bimcode = "" }, null });
        Assert.Same(items[0], inst);
        // The first non-empty code decides: the null is passed over, dOOR finds the Door item, and
        // Slab is never registered, so the count below stays at 2.
        Assert.Same(items[2], cm.RegisterCathegoryMetadatasInstancedMesh(new MetaData?[] { null, new() { bimcode = "dOOR" }, new() { bimcode = "Slab" } }));
        Assert.Equal(2, cm.items.Count);
    }

    [Fact]
    public void VisibilityIsolationAndReset()
    {
        var cm = new CathegoryManager();
        var wall = cm.RegisterCathegory("Wall");
        var door = cm.RegisterCathegory("Door");
        var switched = new List<bool>();
        wall.load_models_button = switched.Add;
        cm.SetCathegoryVisibility("WALL", false);
        Assert.False(wall.enabled);
        Assert.True(door.enabled);
        Assert.Equal(new[] { false }, switched);
        wall.ShowTransparent = true;
        cm.IsolateCathegory("door");
        Assert.False(wall.Enabled);
        Assert.True(door.Enabled);
        // Isolating a code that no item has hides them all, since none matches.
        cm.IsolateCathegory("nothing");
        Assert.False(wall.Enabled);
        Assert.False(door.Enabled);
        cm.ResetVisibility();
        Assert.True(wall.Enabled && door.Enabled);
        Assert.True(wall.ShowTransparent); // transparency is not reset
    }

    [Theory]
    [InlineData(false, false, "opaque")]
    [InlineData(true, false, "transparent")]
    [InlineData(false, true, "transparent")]
    [InlineData(true, true, "transparent")]
    public void MaterialChoiceFollowsCategoryAndModelSwitches(bool categoryTransparent, bool modelTransparent, string expected)
    {
        var item = new CathegoryManagerItem("Wall", "wall") { show_transparent = categoryTransparent };
        var config = new SceneAppeareanceConfig { TransparentModeEnabled = modelTransparent };
        var chosen = item.SelectRenderingMateriaslToUse(config, new[] { "opaque" }, new[] { "transparent" });
        Assert.Equal(expected, chosen[0]);
        // The config on its own looks at the model switch and knows nothing of the category's.
        Assert.Equal(modelTransparent ? "transparent" : "opaque", config.SelectRenderingMateriaslToUse(new[] { "opaque" }, new[] { "transparent" })[0]);
    }

    [Fact]
    public void A_category_first_met_through_hinting_metadata_takes_its_readable_name_and_starts_hidden()
    {
        var cm = new CathegoryManager();
        // The category hint comes after an ordinary entry, so it has to be found among the entries
        // rather than taken from the first.
        MetaData Hinted(string code, string name, bool hidden) => new() { bimcode = code, entries = { MetaDataEntry.KeyValue("k", "v"), MetaDataHints.Category(name, hidden) } };
        var items = cm.RegisterCathegoryMetadatas(new[] { Hinted("IfcSpace", "Space", true), Hinted("IfcWall", "Wall", false) });
        Assert.Equal(new[] { "Space", "Wall" }, items.Select(i => i.cathegory_name));
        Assert.Equal(new[] { false, true }, items.Select(i => i.enabled));
        // The readable name replaces only the displayed name; the key still comes from the
        // bimcode, which is why IFCSPACE finds this item below.
        Assert.Equal("ifcspace", items[0].cathegory_bim_code);
        // Later objects do not change a category already registered (the user may have switched it since).
        items[0].Enabled = true;
        Assert.True(cm.RegisterCathegoryMetadatasInstancedMesh(new[] { Hinted("IFCSPACE", "Other", true) }).enabled);
        Assert.Equal("Space", items[0].cathegory_name);
    }
}
