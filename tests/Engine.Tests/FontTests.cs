/*
 * Tests FontService and OpenTypeFile with the font files installed on the machine, and skips when
 * they are missing. Rasterising, measuring and coverage need no window. The long test at the end
 * opens hidden windows, draws text from a frame handler and reads the pixels back to see that each
 * glyph was really drawn. The texts in kSamples feed that test, both as whole lines and as single
 * code points.
 */
using System.Text.Json;
using Engine;

namespace Engine.Tests;

public class FontTests
{
    /// <summary>
    /// Both files are needed: one lacks the ideographs, so the other has to supply them.
    /// </summary>
    private static bool DefaultFontsPresent =>
        File.Exists(FontServiceOptions.DejaVuSans) && File.Exists(FontServiceOptions.NotoSansCjk);

    // One short text per interface language, with the letters each script needs beyond ASCII.
    public static readonly (string code, string text)[] kSamples =
    {
        ("base", "Settings"),
        ("ca", "Configuració · Cancel·la l'opció"),
        ("zh", "设置 阴影 剖切面 确定"),
        ("ja", "設定 ヘルプ サインイン 縮尺"),
        ("en", "Section planes"),
        ("fr", "Paramètres — Arrière, Échelle"),
        ("de", "Einstellungen Maßstab Größe"),
        ("it", "Impostazioni è perché"),
        ("pl", "Płaszczyzny przekroju źdźbło ąę"),
        ("pt", "Configurações Não Câmera"),
        ("ru", "Настройки Сечение Ёж"),
        ("sr", "Подешавања ђ љ њ ћ џ ј"),
        ("es", "Ajustes Año Rotación ¿?"),
        ("ro", "Setări ș ț ă î â"),
        ("el", "Ρυθμίσεις"),
    };

    /// <summary>
    /// One word each in Latin, Cyrillic and Han characters.
    /// </summary>
    [Theory]
    [InlineData("Front")]
    [InlineData("Спереди")]
    [InlineData("前视图")]
    public void A_text_rasterised_for_a_world_label_has_its_ink_inside_a_clear_margin(string text)
    {
        Assert.SkipUnless(DefaultFontsPresent, "default fonts not installed");
        using var fonts = new FontService();
        var px = fonts.RasteriseText(text, out int w, out int h, margin: 2);
        Assert.NotNull(px);
        // Four bytes per pixel, with alpha as the last one.
        Assert.Equal(w * h * 4, px!.Length);
        Assert.True(w > h, $"{w}×{h} for a one-line word");
        int ink = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Rows follow each other without padding: in a picture 10 wide, x = 3 and y = 1
                // give (10 + 3) * 4 + 3 = 55.
                byte a = px[(y * w + x) * 4 + 3];
                // The outer two pixels on each side are the margin asked for and must be fully
                // transparent. Inside it, only pixels more than half opaque count as ink.
                if (x < 2 || y < 2 || x >= w - 2 || y >= h - 2) Assert.Equal(0, a);
                else if (a > 128) ink++;
            }
        // Whole strokes, not a scatter of pixels: a good part of the box is covered.
        Assert.True(ink > w * h / 10, $"{ink} ink pixels in {w}×{h}");
        // An empty text gives no picture at all.
        Assert.Null(fonts.RasteriseText("", out _, out _));
    }

    [Theory]
    [InlineData("设置阴影剖切面确定模型", FontStyle.Regular)]
    [InlineData("設定縮尺図面表示", FontStyle.Regular)]
    [InlineData("设置阴影剖切面确定模型", FontStyle.Bold)]
    public void Ideographs_are_as_high_as_Latin_capitals_and_stand_on_the_same_baseline(string ideographs, FontStyle style)
    {
        Assert.SkipUnless(DefaultFontsPresent, "system fonts not installed");
        using var fonts = new FontService();
        // The limit for the depth below the baseline grows with the size: 0.12 * 14 is 1.68
        // pixels, 0.12 * 26 is 3.12.
        foreach (float size in new[] { 14f, 20f, 26f })
        {
            var cap = fonts.InkExtent('H', size, style);
            var inks = ideographs.EnumerateRunes().Select(r => fonts.InkExtent(r.Value, size, style)).OrderBy(e => e.height).ToList();
            // The median, so that a single flat or tall character does not decide. Eleven
            // characters give index 5, the sixth smallest; eight give index 4, the upper of the
            // two middle ones.
            var typical = inks[inks.Count / 2];
            // Unscaled, the typical ideograph is a twentieth or more below the capital height.
            Assert.InRange(typical.height / cap.height, 0.97f, 1.1f);
            // Ideographs reach a little below the baseline in their design; a pixel or so at these sizes.
            Assert.All(inks, e => Assert.InRange(e.bottom - cap.bottom, -1f, 0.12f * size));
        }
    }

    [Fact]
    public void A_font_collection_face_becomes_a_standalone_font_with_its_character_map()
    {
        Assert.SkipUnless(DefaultFontsPresent, "system fonts not installed");
        var ttc = File.ReadAllBytes(FontServiceOptions.NotoSansCjk);
        Assert.True(OpenTypeFile.IsCollection(ttc));
        var face = OpenTypeFile.ExtractFace(ttc, 0);
        Assert.False(OpenTypeFile.IsCollection(face));
        // The face holds only its own tables, so it is smaller than the collection.
        Assert.True(face.Length < ttc.Length);
        var cjk = OpenTypeFile.ReadCodepoints(face);
        // The cast turns each char into its code point, which works because all of these fit in
        // one UTF-16 unit.
        foreach (var cp in new[] { 'A', '设', '置', 'あ', 'ヘ', '縮', 'Ж' }) Assert.Contains((int)cp, cjk);

        var dejavu = OpenTypeFile.ReadCodepoints(File.ReadAllBytes(FontServiceOptions.DejaVuSans));
        foreach (var cp in new[] { 'A', 'ß', 'ł', 'ș', 'ț', 'Ж', 'ђ', 'Ω', '\uFFFD' }) Assert.Contains((int)cp, dejavu);
        // This font has no ideographs, so Chinese text needs the second font.
        Assert.DoesNotContain((int)'设', dejavu);

        // Broken input must end in InvalidDataException, not in an index error: a face number far
        // out of range, a collection cut off after 64 bytes, and data shorter than the 12-byte
        // header of an OpenType file.
        Assert.Throws<InvalidDataException>(() => OpenTypeFile.ExtractFace(ttc, 1000));
        Assert.Throws<InvalidDataException>(() => OpenTypeFile.ExtractFace(ttc.AsSpan(0, 64).ToArray(), 0));
        Assert.Throws<InvalidDataException>(() => OpenTypeFile.ReadCodepoints(new byte[8]));
    }

    [Fact]
    public void Every_translated_text_of_every_language_file_is_covered_by_the_fonts()
    {
        Assert.SkipUnless(DefaultFontsPresent, "system fonts not installed");
        // Climbs from the test binaries to the folder that holds the solution file. At the top of
        // the drive GetDirectoryName returns null, which ends the loop and skips the test.
        var root = AppContext.BaseDirectory;
        while (root != null && !File.Exists(Path.Combine(root, "Viewer.sln"))) root = Path.GetDirectoryName(root);
        Assert.SkipWhen(root == null, "source tree not found next to the test binaries");
        var folder = Path.Combine(root!, "src", "Viewer", "Resources", "Localizables");
        var files = Directory.GetFiles(folder, "Localizable_*.json");
        // Keeps the test from passing on an empty folder. The number has to change when a language
        // file is added or removed.
        Assert.Equal(14, files.Length);
        using var fonts = new FontService();
        // Gaps are collected and not asserted one by one, so a failure names every file, code
        // point and style at once.
        var uncovered = new List<string>();
        foreach (var file in files)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var entry in doc.RootElement.GetProperty("texts").EnumerateArray())
            {
                var value = entry.GetProperty("value").GetString() ?? "";
                // Walks code points, not chars, so a surrogate pair is looked up as one character.
                foreach (var rune in value.EnumerateRunes())
                    foreach (var style in new[] { FontStyle.Regular, FontStyle.Bold })
                        if (!fonts.Covers(rune.Value, style))
                            uncovered.Add($"{Path.GetFileName(file)} U+{rune.Value:X4} {style}");
            }
        }
        Assert.True(uncovered.Count == 0, string.Join(", ", uncovered.Distinct()));
    }

    [Fact]
    public void Text_is_measured_without_a_window()
    {
        Assert.SkipUnless(DefaultFontsPresent, "system fonts not installed");
        using var fonts = new FontService();
        var wide = fonts.MeasureText("WWW", 20);
        var narrow = fonts.MeasureText("iii", 20);
        Assert.True(narrow.X > 0 && wide.X > narrow.X * 2);
        // One line is exactly as high as the font size.
        Assert.Equal(20, wide.Y);
        // Widths grow in proportion to the size, so twice the size gives twice the width, to two
        // decimals.
        Assert.Equal(fonts.MeasureText("WWW", 40).X, wide.X * 2, 2);
        // The widest line sets the width. The height is one font size plus one line step, which is
        // the size times LineSpacing.
        var twoLines = fonts.MeasureText("WWW\niii", 20);
        Assert.Equal(wide.X, twoLines.X, 3);
        Assert.Equal(20 + 20 * fonts.LineSpacing, twoLines.Y, 3);
        Assert.True(fonts.MeasureText("設定", 20).X > fonts.MeasureText("ab", 20).X);
        Assert.True(fonts.MeasureText("Ajustes", 20, bold: true).X > fonts.MeasureText("Ajustes", 20).X);
        Assert.Equal(Vector2.Zero, fonts.MeasureText("", 20));
        // Null is measured like an empty text and does not throw.
        Assert.Equal(Vector2.Zero, fonts.MeasureText(null, 20));
    }

    [Fact]
    public void A_missing_font_file_is_logged_and_the_others_serve()
    {
        Assert.SkipUnless(DefaultFontsPresent, "system fonts not installed");
        FontService? fonts = null;
        // The service is created inside the capture because the missing files are reported while
        // it is being constructed.
        var log = LogCapture.During(() => fonts = new FontService(new FontServiceOptions
        {
            Regular = new() { "/nonexistent/Missing.ttf", FontServiceOptions.NotoSansCjk },
            Bold = new() { "/nonexistent/MissingBold.ttf" },
        }));
        using (fonts)
        {
            Assert.Contains(log, l => l.Contains("Font file not found: /nonexistent/Missing.ttf"));
            // The missing file is left out of the list and the order of the rest is kept.
            Assert.Equal(new[] { FontServiceOptions.NotoSansCjk }, fonts!.FontFiles(FontStyle.Regular));
            // A style whose files are all missing draws with the regular fonts.
            Assert.Equal(fonts.FontFiles(FontStyle.Regular), fonts.FontFiles(FontStyle.Bold));
            Assert.True(fonts.MeasureText("Ajustes 设置", 20, FontStyle.Bold).X > 0);
        }

        FontService? none = null;
        var log2 = LogCapture.During(() => none = new FontService(new FontServiceOptions
        {
            Regular = new() { "/nonexistent/a.ttf" }, Bold = new(), Italic = new(),
        }));
        using (none)
        {
            Assert.Contains(log2, l => l.Contains("No font could be loaded"));
            // With no font at all, measuring still gives a width, so layout does not collapse to
            // zero, while Covers reports the character as missing.
            Assert.True(none!.MeasureText("abc", 20).X > 0);
            Assert.False(none.Covers('a'));
        }
    }

    [Fact]
    public void A_code_point_no_font_has_is_reported_once_and_measured_as_the_replacement()
    {
        Assert.SkipUnless(DefaultFontsPresent, "system fonts not installed");
        using var fonts = new FontService();
        // Written with eight hex digits because the code point lies above U+FFFF and takes two
        // chars.
        const string unknown = "\U000E0100"; // a variation selector no font here maps
        // The same unknown character is measured in two texts, so a service that reports each use
        // would log it twice.
        List<string> log = LogCapture.During(() => { fonts.MeasureText("a" + unknown, 20); fonts.MeasureText(unknown, 20); });
        Assert.Single(log, l => l.Contains("U+E0100"));
        Assert.Contains(0xE0100, fonts.MissingCodepoints);
        Assert.Equal(fonts.MeasureText("\uFFFD", 20).X, fonts.MeasureText(unknown, 20).X, 3);
    }

    /// <summary>
    /// A square of the window that holds one glyph; X and Y are its top left corner.
    /// </summary>
    private sealed class Cell
    {
        public required string Text;
        public required int X, Y;
    }

    [Fact]
    public void Every_language_renders_in_a_hidden_window_with_no_missing_glyph_and_the_atlas_grows()
    {
        Assert.SkipUnless(DefaultFontsPresent, "system fonts not installed");
        Assert.SkipUnless(RaylibWindow.DisplayAvailable(), "no X display");
        // The window is 800 by 600 pixels, with one 36-pixel square for each glyph drawn at size
        // 26.
        const int W = 800, H = 600, cell = 36, size = 26;
        var codepoints = kSamples.SelectMany(s => s.text.EnumerateRunes()).Select(r => r.Value)
            .Where(c => c != ' ').Distinct().ToList();
        var cells = new List<Cell>();
        // Whole cells only: 800 / 36 gives 22. Glyph 23 then goes to column 1 of row 1, at x = 36
        // and y = 336. The rows start at 300, below the sample lines, the last of which begins at
        // 4 + 14 * 19 = 270.
        int perRow = W / cell;
        for (int i = 0; i < codepoints.Count; i++)
            cells.Add(new Cell { Text = char.ConvertFromUtf32(codepoints[i]), X = (i % perRow) * cell, Y = 300 + (i / perRow) * cell });
        // The replacement glyph gets the bottom right corner, at 764, 564, as the shape that no
        // other cell may show.
        var replacement = new Cell { Text = "\uFFFD", X = W - cell, Y = H - cell };
        // The last row must end above that corner. Seven rows end at 300 + 7 * 36 = 552 and fit,
        // which leaves room for 154 code points.
        Assert.True(cells.Max(c => c.Y) + cell < replacement.Y);

        var fonts = new FontService();
        var window = new RaylibWindow(new WindowOptions { Width = W, Height = H, Hidden = true, Title = "fonts" });
        try
        {
            // The reset comes first, because the renderer, the camera and the frame handler below
            // belong to the new application state.
            Application.ResetForTests(window);
            Application.Renderer = new ClearRenderer();
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.backgroundColor = Color.white;

            // Latin only first: the CJK atlas does not exist yet.
            fonts.Prepare("Settings");
            Assert.False(fonts.IsInAtlas('设'));
            // Remembered so that the check after the frame can tell that drawing itself made the
            // atlas grow.
            int builds = fonts.AtlasBuilds;

            byte[]? px = null;
            // Runs inside the frame, once the scene is drawn. The pixels are read at the end of
            // the same handler, so they already contain all the text.
            Application.AfterSceneDrawn += () =>
            {
                // Lines with an odd index are drawn bold, which is why the same samples are looked
                // up in the bold atlas afterwards.
                for (int i = 0; i < kSamples.Length; i++)
                    fonts.DrawText(kSamples[i].text, new Vector2(10, 4 + i * 19), 16, Color.black, i % 2 == 1);
                foreach (var c in cells) fonts.DrawText(c.Text, new Vector2(c.X + 4, c.Y + 2), size, Color.black);
                fonts.DrawText(replacement.Text, new Vector2(replacement.X + 4, replacement.Y + 2), size, Color.black);
                px = window.ReadPixelsRgba(out _, out _);
            };
            Application.RunFrame();
            Assert.NotNull(px);
            Assert.True(fonts.AtlasBuilds > builds);
            Assert.Empty(fonts.MissingCodepoints);
            foreach (var cp in codepoints) Assert.True(fonts.IsInAtlas(cp), $"U+{cp:X4} not in the atlas");
            foreach (var cp in kSamples.Where((_, i) => i % 2 == 1).SelectMany(s => s.text.EnumerateRunes()).Select(r => r.Value))
                Assert.True(fonts.IsInAtlas(cp, FontStyle.Bold), $"U+{cp:X4} not in the bold atlas");

            // Counts the dark pixels of a cell. Text is black on white, so the red byte of each
            // pixel is enough.
            int Ink(byte[] image, Cell c)
            {
                int n = 0;
                for (int y = c.Y; y < c.Y + cell; y++)
                    for (int x = c.X; x < c.X + cell; x++)
                        if (image[(y * W + x) * 4] < 128) n++;
                return n;
            }
            // Turns a cell into a map of ones and zeros counted from its own corner. Glyphs are
            // drawn at the same offset in each cell, so equal glyphs give equal maps wherever they
            // stand.
            byte[] Shape(byte[] image, Cell c)
            {
                var s = new byte[cell * cell];
                for (int y = 0; y < cell; y++)
                    for (int x = 0; x < cell; x++)
                        s[y * cell + x] = image[((c.Y + y) * W + c.X + x) * 4] < 128 ? (byte)1 : (byte)0;
                return s;
            }
            var fallback = Shape(px!, replacement);
            // The replacement must have ink of its own; a blank map would make the comparisons
            // below worthless.
            Assert.True(Ink(px!, replacement) > 20);
            foreach (var c in cells)
            {
                Assert.True(Ink(px!, c) > 3, $"'{c.Text}' drew nothing");
                // A glyph missing from the fonts still leaves ink, so counting pixels is not
                // enough and the shape is compared too.
                Assert.False(Shape(px!, c).SequenceEqual(fallback), $"'{c.Text}' drew the replacement glyph");
            }
            // Each sample line has ink.
            for (int i = 0; i < kSamples.Length; i++)
                Assert.True(Ink(px!, new Cell { Text = "", X = 10, Y = 4 + i * 19 }) > 10, kSamples[i].code);

            // Text already in the atlas does not rebuild it; new text does.
            builds = fonts.AtlasBuilds;
            fonts.Prepare("Settings 设置");
            Assert.Equal(builds, fonts.AtlasBuilds);
            fonts.Prepare("漢");
            // One new character costs exactly one build.
            Assert.Equal(builds + 1, fonts.AtlasBuilds);
            // Growing one character at a time adds small pages and merges them before they pile up.
            int pagesBefore = fonts.AtlasPages();
            // Twenty code points in a row, from U+6C34 to U+6C47, each prepared by its own call.
            var added = Enumerable.Range(0x6C34, 20).Select(char.ConvertFromUtf32).ToList();
            foreach (var c in added) fonts.Prepare(c);
            // Twenty separate additions end in at most 16 pages, so pages must have been merged on
            // the way.
            Assert.InRange(fonts.AtlasPages(), 1, 16);
            Assert.All(added, c => Assert.True(fonts.IsInAtlas(char.ConvertToUtf32(c, 0))));
            // Merging must not lose glyphs that were there before.
            Assert.True(fonts.IsInAtlas('设') && fonts.IsInAtlas('S'));
            Assert.True(pagesBefore >= 2);
        }
        finally
        {
            // Only the window goes here. The font service stays alive, because the second half of
            // the test uses it again with another window.
            window.Shutdown();
            Application.ResetForTests();
        }

        // A later window gets fresh atlases from the same service.
        var second = new RaylibWindow(new WindowOptions { Width = 200, Height = 60, Hidden = true, Title = "fonts2" });
        try
        {
            Application.ResetForTests(second);
            Application.Renderer = new ClearRenderer();
            new SceneObject("cam").AddComponent<Camera>().backgroundColor = Color.white;
            byte[]? px = null;
            Application.AfterSceneDrawn += () =>
            {
                fonts.DrawText("设置 Ж 水", new Vector2(4, 4), 30, Color.black);
                px = second.ReadPixelsRgba(out _, out _);
            };
            Application.RunFrame();
            int dark = 0;
            // Steps four bytes at a time, so it reads the red value of each pixel.
            for (int i = 0; i < px!.Length; i += 4) if (px[i] < 128) dark++;
            Assert.True(dark > 50);
            Assert.True(fonts.IsInAtlas('设'));
            // This character was added after the first frame in the old window, so the new atlas
            // is shown to take it in as well.
            Assert.True(fonts.IsInAtlas('水'));
        }
        finally
        {
            // The fonts are released while the window and its graphics context still exist.
            fonts.Dispose();
            second.Shutdown();
            Application.ResetForTests();
        }
    }
}
