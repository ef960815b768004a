/*
 * Builds the panel for one picked object's metadata out of viewer UI elements, and prepares the
 * model's texts for display. Panel takes its size from the screen through PanelSize, fills a
 * column with key/value rows and texts set apart by separation lines, and puts that column in a
 * scroll view. Texts go through PlainText first and Wrap second, so that Wrap measures the
 * characters really shown and its work is bounded by the length cap. The class holds no state:
 * colours, paddings and font sizes are read from ViewerUIElement.Settings on each call.
 */
using System.Text;
using Engine;
using tlviewer;

namespace Viewer.Tools;

/// <summary>The panel that shows a picked object's BIM data: name, GUID, texts, group titles and key/value rows.</summary>
public static class MetaDataExtension
{
    /// <summary>Longest text shown of one name, key or value; model files may hold anything.</summary>
    public const int kMaxShownTextLength = 2000;

    /// <summary>Content width and height of the panel for a screen size (pixels) on the desktop or a touch layout.</summary>
    public static (int width, float height) PanelSize(float screen_width, float screen_height, bool desktop_ui) =>
        desktop_ui
            ? ((int)MathF.Min(400, screen_width * 0.3f) + 30, MathF.Min(500, screen_height * 0.4f))
            : ((int)(screen_width * 0.95f - 60), screen_height * 0.8f);

    /// <summary>
    /// The optional header goes into the outer panel and not into the scrolled column, so it stays
    /// in place while the rows scroll. BimInfoActionListener passes false, as its dialog already
    /// has the name for a title.
    /// </summary>
    public static ViewerPanel Panel(MetaData metadata, bool add_header_panel)
    {
        var s = ViewerUIElement.Settings;
        int p = s.toolbar_default_padding;
        // A desktop screen of 1920 by 1080 gives W = min(400, 576) + 30 = 430 and H = min(500,
        // 432) = 432.
        var (W, H) = PanelSize(Application.ScreenWidth, Application.ScreenHeight, GlobalEnvironment.IsDesktopUI());
        var outer = new ViewerPanel(ViewerPanel.ViewerPanelDisposition.VERTICAL, null, s.bim_data_panel_background_color);
        if (add_header_panel && !string.IsNullOrEmpty(metadata.name))
        {
            var header = new ViewerPanel(ViewerPanel.ViewerPanelDisposition.VERTICAL, null, s.bim_data_panel_header_background_color);
            header.left_padding_px = header.right_padding_px = header.top_padding_px = header.bottom_padding_px = 2 * p;
            int size = s.font_size_title_texts_in_dialogs;
            header.Add(new ViewerText(Wrap(PlainText(metadata.name), W - 4 * p, size)) { font_size = size, textAnchor = TextAnchor.MiddleLeft });
            outer.Add(header);
        }
        var content = new ViewerPanel(ViewerPanel.ViewerPanelDisposition.VERTICAL, null, s.default_panel_transparent_background_color)
        {
            preferred_size_x = W, left_padding_px = 2 * p, right_padding_px = 3 * p, bottom_padding_px = 2 * p,
        };
        if (!string.IsNullOrEmpty(metadata.guid))
            AppendKeyValueTextToPanel(GlobalEnvironment.Translation("GUID"), metadata.guid, W, 30, content);
        var entries = metadata.entries ?? new List<MetaDataEntry>();
        foreach (var entry in entries)
        {
            // Skipped before the separation line is added, so a null entry leaves no doubled line.
            if (entry == null) continue;
            AppendSeparationLine(content);
            switch (entry.type)
            {
                case MetaDataEntryType.TEXT:
                case MetaDataEntryType.GROUP_TITLE:
                    // The 5 * p is the column's own padding, 2 * p on the left and 3 * p on the
                    // right; change them together.
                    content.Add(EncapsulateText(Wrap(PlainText(entry.text), W - 5 * p, s.font_size_texts_in_dialogs), ViewerText.AppearanceType.NORMAL, TextAnchor.MiddleLeft));
                    break;
                case MetaDataEntryType.KEYVALUE_PAIR:
                    AppendKeyValueTextToPanel(entry.key, entry.value, W, 30, content);
                    break;
            }
        }
        // Each entry has a line above it, so the last one needs this line to close the list.
        if (entries.Count > 0) AppendSeparationLine(content);
        var holder = ViewerScrollView.EncapsulatePanel(content, out var scroll);
        scroll.preferred_size_x = W;
        // The height is set on the scroll view alone, so a header adds to the panel's height
        // instead of taking rows from it.
        scroll.preferred_size_y = (int)H;
        outer.Add(holder);
        return outer;
    }

    public static void AppendKeyValueTextToPanel(string key, string value, int kPreferredContentPanelSizeX, int spacing_between_elements, ViewerPanel main_panel)
    {
        var s = ViewerUIElement.Settings;
        int p = s.toolbar_default_padding;
        // A third of the width goes to the key and two thirds to the value once the gap is taken
        // off. Integer division rounds down: 430 with a gap of 30 gives 133 and 266, which with
        // the gap make 429.
        int key_width = (kPreferredContentPanelSizeX - spacing_between_elements) / 3;
        int value_width = (kPreferredContentPanelSizeX - spacing_between_elements) * 2 / 3;
        int size = s.font_size_texts_in_dialogs;
        var row = new ViewerPanel(ViewerPanel.ViewerPanelDisposition.HORIZONTAL, null, s.default_panel_transparent_background_color)
        {
            alignment_relative_to_parent = UIComponentAligment.HORZ_COMPLETE_VERT_CENTERED,
            top_padding_px = p, bottom_padding_px = p, spacing_px = spacing_between_elements,
        };
        // A null key or value becomes an empty text in PlainText, so the row keeps both its
        // columns.
        row.Add(new ViewerText(Wrap(PlainText(key), key_width, size)) { textAnchor = TextAnchor.UpperLeft, preferred_size_x = key_width, font_size = size });
        row.Add(new ViewerText(Wrap(PlainText(value), value_width, size)) { textAnchor = TextAnchor.UpperRight, preferred_size_x = value_width, font_size = size });
        main_panel.Add(row);
    }

    public static void AppendSeparationLine(ViewerPanel content_panel)
    {
        var line = ViewerSpacer.CreateHorizontal(false);
        line.color = ViewerUIElement.Settings.spacer_light_color;
        content_panel.Add(line);
    }

    /// <summary>
    /// The text is shown as given: the caller cleans and wraps it beforehand.
    /// </summary>
    public static ViewerPanel EncapsulateText(string text, ViewerText.AppearanceType appearance, TextAnchor alignment)
    {
        var s = ViewerUIElement.Settings;
        var panel = new ViewerPanel(ViewerPanel.ViewerPanelDisposition.HORIZONTAL, null, s.default_panel_transparent_background_color)
        {
            alignment_relative_to_parent = UIComponentAligment.HORZ_COMPLETE_VERT_CENTERED,
            top_padding_px = s.toolbar_default_padding, bottom_padding_px = s.toolbar_default_padding,
        };
        panel.Add(new ViewerText(text) { appearance = appearance, textAnchor = alignment });
        return panel;
    }

    /// <summary>
    /// A text from a model file as shown: control characters become spaces (line breaks stay), surrounding
    /// space goes, and very long texts are cut with an ellipsis. Texts are never read as markup.
    /// </summary>
    public static string PlainText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        // Done before the loop, which would otherwise turn the carriage return of each pair into a
        // space at the end of the line.
        var t = text.Replace("\r\n", "\n");
        var sb = new StringBuilder(Math.Min(t.Length, kMaxShownTextLength + 1));
        foreach (var c in t)
        {
            // Reached only when a further character is waiting, so a text of exactly 2000
            // characters gets no ellipsis and a longer one ends as 2000 plus the ellipsis. That is
            // why the builder's capacity has one more.
            if (sb.Length >= kMaxShownTextLength) { sb.Append('…'); break; }
            // Format characters, such as zero-width and text direction marks, are replaced as
            // well, since they could alter the look of a text unseen.
            sb.Append(c == '\n' ? '\n' : char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format ? ' ' : c);
        }
        return sb.ToString().Trim();
    }

    /// <summary>Breaks a text into lines no wider than the width at the font size: at spaces, or inside words that do not fit alone.</summary>
    public static string Wrap(string text, int width, int font_size)
    {
        if (string.IsNullOrEmpty(text) || width <= 0) return text ?? "";
        var result = new StringBuilder();
        var paragraphs = text.Split('\n');
        for (int pi = 0; pi < paragraphs.Length; pi++)
        {
            if (pi > 0) result.Append('\n');
            var line = new StringBuilder();
            foreach (var word in paragraphs[pi].Split(' '))
            {
                // An empty line takes the word without a space, so spaces at the start of a
                // paragraph are dropped, while double spaces inside a line survive as empty words.
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (Fits(candidate, width, font_size)) { line.Clear().Append(candidate); continue; }
                if (line.Length > 0) { result.Append(line).Append('\n'); line.Clear(); }
                // A word wider than the line is cut where it stops fitting.
                foreach (var ch in word)
                {
                    // The length check puts at least one character on each line, so a width
                    // narrower than a single character still ends. A low surrogate never starts a
                    // line, which keeps both halves of a pair together.
                    if (line.Length > 0 && !char.IsLowSurrogate(ch) && !Fits(line.ToString() + ch, width, font_size)) { result.Append(line).Append('\n'); line.Clear(); }
                    line.Append(ch);
                }
            }
            // The rest of a cut word is still in the line, so the next word can join it; this
            // writes out what is left at the paragraph's end.
            result.Append(line);
        }
        return result.ToString();
    }

    private static bool Fits(string text, int width, int font_size) => TextRenderer.Measure(text, font_size, FontStyle.Regular).X <= width;
}
