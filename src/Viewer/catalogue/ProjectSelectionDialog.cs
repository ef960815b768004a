using System.Collections;
using Engine;

namespace Viewer.Catalogue;

/// <summary>
/// The user's platform projects as a grid of picture tiles, four to a row. Choosing a tile closes the dialog,
/// then hands the project's identifier to the caller.
/// </summary>
public class ProjectSelectionDialog
{
    public const int kColumns = 4;
    public const int kColumnSpacing = 20;
    public const int kCellWidth = 200, kCellHeight = 250;

    public delegate void OnElementSelectedDelegate(string selected_project_id);

    public readonly List<ProjectSelectionItem> items = new();
    public bool initialized;
    public ViewerDialog? current_dialog;

    /// <summary>The list has been filled since the last <see cref="Clear"/>.</summary>
    public bool Initialized => initialized;

    /// <summary>Replaces the list with the answer's projects, in order.</summary>
    public void AddProjects(ProjectListResponse projects_list)
    {
        items.Clear();
        foreach (var p in projects_list?.records ?? new List<Project>())
            if (p != null) items.Add(new ProjectSelectionItem(p.name ?? "", p.id ?? "", p.img ?? ""));
        initialized = true;
    }

    public void Clear()
    {
        items.Clear();
        initialized = false;
    }

    /// <summary>Closes the dialog if it is shown (a logout while it is open).</summary>
    public void Close()
    {
        var d = current_dialog;
        current_dialog = null;
        d?.Close();
    }

    public void ShowDialog(SceneObject? parent_canvas, OnElementSelectedDelegate on_element_selected_delegate, Component frame_task_manager)
    {
        if (current_dialog is { IsOpen: true }) return;
        ViewerDialog? dialog = null;
        // Each showing downloads its tiles' pictures anew; closing stops them, and one that arrives later is dropped.
        var downloads = new PictureDownloads(frame_task_manager);
        // Closed first, so that the caller's next dialog (the model tree) is not shown under this one.
        void Chosen(string project_id)
        {
            if (dialog == null || !ReferenceEquals(current_dialog, dialog)) return;
            current_dialog = null;
            dialog.Close();
            on_element_selected_delegate(project_id);
        }
        dialog = new ViewerDialog(GlobalEnvironment.Translation("ListaProyectos"), Panel(Chosen, frame_task_manager, downloads))
        {
            title_source = LocalizedTexts.Key("ListaProyectos"),
            with_close_button_in_title_toolbar = true,
        };
        dialog.OnCloseDelegate = () =>
        {
            downloads.Close();
            if (ReferenceEquals(current_dialog, dialog)) current_dialog = null;
        };
        current_dialog = dialog;
        // On an opaque frame, as the model tree: names over a light model would be unreadable.
        dialog.Show(parent_canvas, false, UIComponentAligment.CENTER);
        if (ConsumedEvent.kVerbose) Log.Info("Project list shown: " + items.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " projects");
    }

    public ViewerPanel Panel(OnElementSelectedDelegate on_element_selected_delegate, Component frame_task_manager)
        => Panel(on_element_selected_delegate, frame_task_manager, new PictureDownloads(frame_task_manager));

    /// <summary>The grid: item i in column i mod 4, row i div 4; cells without an item stay empty.</summary>
    public ViewerPanel Panel(OnElementSelectedDelegate on_element_selected_delegate, Component frame_task_manager, PictureDownloads downloads)
    {
        var s = ViewerUIElement.Settings;
        var grid = ViewerPanel.CreateTransparent(ViewerPanel.ViewerPanelDisposition.HORIZONTAL);
        grid.top_padding_px = s.toolbar_default_padding;
        grid.spacing_px = s.toolbar_default_spacing;
        int rows = (items.Count + kColumns - 1) / kColumns;
        var columns = new ViewerPanel[kColumns];
        for (int c = 0; c < kColumns; c++)
        {
            var column = ViewerPanel.CreateTransparent(ViewerPanel.ViewerPanelDisposition.VERTICAL);
            column.childForceExpandWidth = column.childForceExpandHeight = false;
            column.spacing_px = kColumnSpacing;
            // An empty column still takes its width, so an empty list shows four empty columns.
            column.preferred_size_x = kCellWidth;
            for (int r = 0; r < rows; r++)
                column.Add(new ViewerPanel(ViewerPanel.ViewerPanelDisposition.VERTICAL, null, ViewerPanel.transparent_background_color)
                { preferred_size_x = kCellWidth, preferred_size_y = kCellHeight });
            columns[c] = column;
            grid.Add(column);
        }
        for (int i = 0; i < items.Count; i++)
            ((ViewerPanel)columns[i % kColumns].viewer_elements[i / kColumns]).Add(items[i].Panel(on_element_selected_delegate, downloads));

        var wrapped = ViewerScrollView.EncapsulatePanel(grid, out var scroll);
        var screen = ScreenSize(frame_task_manager);
        // At least the four columns, so that no tile is cut at the right (the tree's row length varies with the language).
        int columns_width = kColumns * kCellWidth + (kColumns - 1) * grid.spacing_px;
        scroll.preferred_size_x = (int)Math.Min(Math.Max(TreeModelViewRow.RowLengthPixels(screen.X), columns_width), 0.75f * screen.X);
        scroll.preferred_size_y = (int)(0.5f * screen.Y);
        return wrapped;
    }

    /// <summary>The reference size of the canvas the screen draws on (the window at 1:1 without one).</summary>
    private static Vector2 ScreenSize(Component frame_task_manager)
    {
        var c = frame_task_manager?.sceneObject.GetComponent<Canvas>();
        if (c != null)
        {
            c.RefreshRootSize();
            var size = RectTransform.Of(c.sceneObject).size;
            if (size.X > 0 && size.Y > 0) return size;
        }
        return new Vector2(Math.Max(1, Application.ScreenWidth), Math.Max(1, Application.ScreenHeight));
    }
}

/// <summary>One project tile: its picture as a button, downloaded in the background, and its name below.</summary>
public class ProjectSelectionItem
{
    public const string kPlaceholderImage = "VR/default_project";
    public const int kPictureSize = 200;

    public string name;
    public string project_id;
    public string image_url;
    /// <summary>The tile and its button as last built.</summary>
    public ViewerPanel? tile;
    public ViewerButton? button;

    public ProjectSelectionItem(string name, string project_id, string image_url)
    {
        this.name = name ?? "";
        this.project_id = project_id ?? "";
        this.image_url = image_url ?? "";
    }

    public ViewerPanel Panel(ProjectSelectionDialog.OnElementSelectedDelegate on_element_selected_delegate, Component frame_task_manager)
        => Panel(on_element_selected_delegate, new PictureDownloads(frame_task_manager));

    /// <summary>The tile; its picture comes through <paramref name="downloads"/>, which drops it once closed.</summary>
    public ViewerPanel Panel(ProjectSelectionDialog.OnElementSelectedDelegate on_element_selected_delegate, PictureDownloads downloads)
    {
        var s = ViewerUIElement.Settings;
        string id = project_id;
        var b = ViewerButton.CreateViewerButton(kPlaceholderImage, kPictureSize, null, _ => on_element_selected_delegate(id));
        b.min_size_x = b.min_size_y = kPictureSize;
        button = b;
        if (image_url.Length > 0) downloads.Fetch(image_url, sprite => { if (b.IsMaterialized) b.ChangeImage(sprite); });
        var panel = ViewerPanel.CreateTransparent(ViewerPanel.ViewerPanelDisposition.VERTICAL);
        panel.childAlignment = TextAnchor.UpperCenter;
        panel.childForceExpandHeight = false;
        panel.Add(b);
        panel.Add(new ViewerText(name)
        {
            textAnchor = TextAnchor.UpperCenter,
            font_size = s.font_size_texts_in_dialogs,
            resizeTextForBestFit = true,
            preferred_size_x = kPictureSize,
        });
        tile = panel;
        return panel;
    }

    /// <summary>Frame task: downloads a picture and hands it over; on any failure the placeholder stays.</summary>
    public static IEnumerator GetProjectSprite(string url, Action<Sprite> on_success) => PictureDownloads.Download(url, on_success);
}
