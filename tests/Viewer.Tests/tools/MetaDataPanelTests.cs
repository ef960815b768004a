/*
 * Checks how MetaDataExtension turns an object's metadata into a panel: the size taken from the
 * screen, the tree of header, rows and separators, and the cleaning and wrapping of texts. The
 * tree is read through Scroll and Content, which walk from the outer panel to the scroll view and
 * its inner panel. The settings object must exist before a panel is built, so the constructor sets
 * it for each test.
 */
using Engine;
using tlviewer;
using Viewer;

namespace Viewer.Tests;

public class MetaDataPanelTests : ViewerTestBase
{
    public MetaDataPanelTests()
    {
        GlobalEnvironment.global_settings = GlobalSettings.MakeGlobalSettings(true, false);
    }

    /// <summary>
    /// The desktop heights are 0.4 of the screen height, 1080 giving 432 and 800 giving 320, but
    /// 2160 stops at 500 instead of 864. The last case, not desktop, takes 0.8: 1792 gives 1433.6.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, true, 430, 432f)]
    [InlineData(1280, 800, true, 414, 320f)]
    [InlineData(3840, 2160, true, 430, 500f)]
    [InlineData(828, 1792, false, 726, 1433.6f)]
    public void Panel_size_follows_the_screen(int sw, int sh, bool desktop, int width, float height)
    {
        var (w, h) = MetaDataExtension.PanelSize(sw, sh, desktop);
        Assert.Equal(width, w);
        Assert.Equal(height, h, 2);
    }

    [Fact]
    public void Panel_at_1920_by_1080_has_the_content_width_and_the_scroll_height()
    {
        Application.ResetForTests(new HeadlessBackend(1920, 1080));
        GlobalEnvironment.global_settings = GlobalSettings.MakeGlobalSettings(true, false);
        var md = new MetaData { name = "Wall", guid = "G1", entries = { MetaDataEntry.KeyValue("Height", "3 m") } };
        var outer = MetaDataExtension.Panel(md, true);
        var content = Content(outer);
        Assert.Equal(430, content.preferred_size_x);
        var scroll = Scroll(outer);
        Assert.Equal((430, 432), (scroll.preferred_size_x, scroll.preferred_size_y));
        // The GUID row comes ahead of the entries, although it is not one of them.
        var row = (ViewerPanel)content.viewer_elements[0];
        var texts = row.viewer_elements.Cast<ViewerText>().ToArray();
        Assert.Equal(("GUID", "G1"), (texts[0].text, texts[1].text));
        // Integer arithmetic on 430 - 30 = 400 gives columns of 133 and 266. With the 30 px
        // spacing they take 429 px and stay inside the panel.
        Assert.Equal(((430 - 30) / 3, (430 - 30) * 2 / 3), (texts[0].preferred_size_x, texts[1].preferred_size_x));
        Assert.Equal((TextAnchor.UpperLeft, TextAnchor.UpperRight), (texts[0].textAnchor, texts[1].textAnchor));
        Assert.Equal(30, row.spacing_px);
        // The header with the name comes first when asked for.
        var header = (ViewerPanel)outer.viewer_elements[0];
        Assert.Equal("Wall", ((ViewerText)header.viewer_elements[0]).text);
    }

    /// <summary>
    /// Starts from the last child, so it finds the scroll view whether or not a header stands
    /// before it.
    /// </summary>
    private static ViewerScrollView Scroll(ViewerPanel outer) => (ViewerScrollView)((ViewerPanel)outer.viewer_elements[^1]).viewer_elements[0];
    private static ViewerPanel Content(ViewerPanel outer) => Scroll(outer).panel;

    [Fact]
    public void Rows_separators_and_the_empty_record()
    {
        // A header is asked for, but the record has no name, so only the scroll part is built;
        // without a GUID or entries its content is empty.
        var empty = MetaDataExtension.Panel(new MetaData(), true);
        Assert.Single(empty.viewer_elements);
        Assert.Empty(Content(empty).viewer_elements);

        var md = new MetaData
        {
            name = "Door", entries =
            {
                MetaDataEntry.GroupTitle("Identity"), new MetaDataEntry { type = MetaDataEntryType.NONE },
                MetaDataEntry.Text("A note"), MetaDataEntry.KeyValue("Width", "0.9 m"),
            },
        };
        var outer = MetaDataExtension.Panel(md, false);
        Assert.Single(outer.viewer_elements); // no header without being asked for
        var kinds = Content(outer).viewer_elements.Select(e => e is ViewerSpacer ? "line" : e is ViewerPanel p && p.viewer_elements.Count == 2 ? "row" : "text");
        // Neighbouring separators are kept and not merged, and the NONE entry produces no text or
        // row.
        Assert.Equal(new[] { "line", "text", "line", "line", "text", "line", "row", "line" }, kinds);
    }

    /// <summary>
    /// Markup passes through unchanged, a tab becomes a space, the bell and the carriage return
    /// vanish while the line feed stays, and outer blanks go together with the zero-width space
    /// between them. Null gives an empty text.
    /// </summary>
    [Theory]
    [InlineData("<b>bold</b> & <color=red>x</color>", "<b>bold</b> & <color=red>x</color>")]
    [InlineData("tab\there\u0007bell\r\nnext", "tab here bell\nnext")]
    [InlineData("  padded\u200B  ", "padded")]
    [InlineData(null, "")]
    public void Texts_from_model_files_are_shown_as_plain_text(string? raw, string shown)
    {
        Assert.Equal(shown, MetaDataExtension.PlainText(raw));
    }

    [Fact]
    public void Long_values_wrap_within_their_column_and_huge_ones_are_cut()
    {
        Assert.Equal(MetaDataExtension.kMaxShownTextLength + 1, MetaDataExtension.PlainText(new string('x', 100000)).Length);
        // The run of 80 W is wider than the column, so breaking at spaces is not enough and the
        // word itself must be split.
        string value = "a long description of the fire rating of this wall assembly with a " + new string('W', 80) + " part number";
        // 266 is the width of the value column worked out for the 430 px panel above.
        int width = 266, size = 14;
        var wrapped = MetaDataExtension.Wrap(value, width, size);
        var lines = wrapped.Split('\n');
        Assert.True(lines.Length > 3);
        Assert.All(lines, l => Assert.True(TextRenderer.Measure(l, size, FontStyle.Regular).X <= width, l));
        // Blanks and line breaks aside, the characters must be unchanged, so wrapping may neither
        // drop any nor add hyphens.
        Assert.Equal(value.Replace(" ", ""), wrapped.Replace("\n", "").Replace(" ", ""));
        // Chinese has no spaces: it breaks between characters.
        var zh = MetaDataExtension.Wrap(new string('墙', 60), 100, size).Split('\n');
        Assert.True(zh.Length > 3);
        Assert.All(zh, l => Assert.True(TextRenderer.Measure(l, size, FontStyle.Regular).X <= 100));
    }
}
