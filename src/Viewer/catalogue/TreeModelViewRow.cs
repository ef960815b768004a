/*
 * Builds the column panels of one row and works out the column widths in pixels.
 * MakeTreeModelViewRow copies the static width properties into a new row's panels, the caller can
 * then fill those panels, and Panel joins them from left to right in one horizontal panel. The
 * widths are computed afresh on each read from the settings, the translated titles and the screen
 * width, so a row already made keeps its old sizes when the language changes.
 */
namespace Viewer;

/// <summary>
/// The row layout of the model tree and the category list: arrow, name, visibility and transparency columns
/// of fixed widths, so rows and header line up.
/// </summary>
public sealed class TreeModelViewRow
{
    public ViewerPanel arrow_column_panel = Column();
    public ViewerPanel project_name_column_panel = Column();
    public ViewerPanel visibility_column_panel = Column();
    public ViewerPanel transparency_column_panel = Column();

    private static GlobalSettings Settings => ViewerUIElement.Settings;

    private static ViewerPanel Column() => ViewerPanel.CreateTransparent(ViewerPanel.ViewerPanelDisposition.HORIZONTAL);

    public static TreeModelViewRow MakeTreeModelViewRow()
    {
        var row = new TreeModelViewRow();
        row.arrow_column_panel.preferred_size_x = HeaderArrowColumnSize;
        row.arrow_column_panel.left_padding_px = row.arrow_column_panel.right_padding_px = 2;
        row.project_name_column_panel.preferred_size_x = HeaderProjectNameColumnSize;
        // The name column is the only one given a flexible width here; the others get just a
        // preferred size.
        row.project_name_column_panel.FlexibleWidth = 1;
        row.visibility_column_panel.preferred_size_x = HeaderVisibilityColumnSize;
        row.transparency_column_panel.preferred_size_x = HeaderTransparencyColumnSize;
        return row;
    }

    public ViewerPanel Panel(bool transparent)
    {
        var p = transparent ? ViewerPanel.CreateTransparent(ViewerPanel.ViewerPanelDisposition.HORIZONTAL) : ViewerPanel.CreateHorizontal();
        p.Add(arrow_column_panel);
        p.Add(project_name_column_panel);
        p.Add(visibility_column_panel);
        var gap = ViewerSpacer.CreateVertical(true);
        gap.size = Settings.toolbar_default_spacing;
        p.Add(gap);
        p.Add(transparency_column_panel);
        if (GlobalEnvironment.IsMobilePlatform()) p.top_padding_px = p.bottom_padding_px = 10;
        return p;
    }

    /// <summary>
    /// Estimates the width without measuring glyphs, at two thirds of the font size per character,
    /// rounded up: 7 characters at size 20 give 93.3, so 94. Null counts as empty and gives 0.
    /// </summary>
    public static int CalculateLengthOfMessage(string message, int font_size) =>
        (int)MathF.Ceiling(font_size * (message ?? "").Length * 2f / 3f);

    public static int HeaderArrowColumnSize => Settings.toolbar_button_preferred_size;
    public static string HeaderVisibilityColumnText => GlobalEnvironment.Translation("ModeloVisible");
    public static string HeaderTransparencyColumnText => GlobalEnvironment.Translation("ModeloTransparente");
    public static int HeaderVisibilityColumnSize => CalculateLengthOfMessage(HeaderVisibilityColumnText, Settings.font_size_title_texts_in_dialogs);
    public static int HeaderTransparencyColumnSize => CalculateLengthOfMessage(HeaderTransparencyColumnText, Settings.font_size_title_texts_in_dialogs);

    /// <summary>
    /// With the desktop UI this is half the reference width, capped at 800: 828 / 2 = 414.
    /// Otherwise it is 90% of what the other three columns leave, so longer translated titles
    /// narrow it.
    /// </summary>
    public static int HeaderProjectNameColumnSize => GlobalEnvironment.IsDesktopUI()
        ? (int)Math.Min(GlobalEnvironment.ScreenWidth / 2, 800)
        : (int)(0.9f * (GlobalEnvironment.ScreenWidth - HeaderArrowColumnSize - HeaderVisibilityColumnSize - HeaderTransparencyColumnSize));

    public static int RowLengthPixels => HeaderArrowColumnSize + HeaderProjectNameColumnSize + HeaderVisibilityColumnSize + HeaderTransparencyColumnSize;
}
