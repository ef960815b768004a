/*
 * Builds the model tree dialog over the collaborations list and edits its flags in place.
 * ShowDialog lays out the rows with Panel, saves the flags with OnEditionBegin and shows the
 * dialog; from then on the switches write straight into the enabled and show_transparent fields.
 * Accept sends those fields to the scene manager, cancel restores the saved copies, and closing
 * drops the references to the row controls. Controls exist only while their row does, so setters
 * store the flag first and update a control only if there is one. TreeModelViewRow gives header
 * and rows the same column widths.
 */
using System.Collections;
using Engine;

namespace Viewer.Catalogue;

/// <summary>
/// The model tree dialog: collaborations with their models, a load switch and a transparency check box per row,
/// header buttons that switch all rows, expand and collapse arrows; accept hands the state to the scene manager,
/// cancel puts the flags back.
/// </summary>
public partial class TreeModelView
{
    public const string kExpandListImage = "TreeView/expand_list_models";
    public const string kContractListImage = "TreeView/contract_list_models";
    /// <summary>Longest server text shown in a row (names, status notes), in characters.</summary>
    public const int kMaxShownTextLength = 120;

    /// <summary>The canvas the dialog was last shown on (its size decides the list's size).</summary>
    public SceneObject? dialog_parent_canvas;

    /// <summary>Frame task: builds the dialog from the flags and shows it, centred over <paramref name="parent_canvas"/>.</summary>
    public IEnumerator ShowDialog(int view_toolbar_size_in_pixels, bool stop_camera_before_showing_dialog, ViewerActionListenerData viewer_action_listener_data, SceneObject? parent_canvas)
    {
        // Only one dialog at a time: a second one would save the half-edited flags as the state to
        // go back to on cancel.
        if (current_dialog is { IsOpen: true }) yield break;
        // Set before Panel is called, because ScreenSize reads it to work out the widths.
        dialog_parent_canvas = parent_canvas;
        var content = Panel(view_toolbar_size_in_pixels);
        // Has to come before Show: once the user can press a switch, the saved copies would no
        // longer hold the state that cancel must restore.
        OnEditionBegin();
        var dialog = new ViewerDialog(GlobalEnvironment.Translation("GrupoModelos"), content) { with_close_button_in_title_toolbar = true };
        dialog.EnableAcceptAndCancelButtons(OnDialogAccepted, OnDialogCancelled);
        // The method's parameter hides the field of the same name, so the camera released here is
        // that of the data passed to this call. It is released on closing whether or not it was
        // blocked below.
        dialog.OnCloseDelegate = () =>
        {
            viewer_action_listener_data.ForceUnblockMainCamera();
            ForgetRowControls();
            if (ConsumedEvent.kVerbose) Log.Info("Model tree closed");
        };
        current_dialog = dialog;
        // On an opaque frame: a title over the 3D view would be unreadable against a light model.
        dialog.Show(parent_canvas, !GlobalEnvironment.IsDesktopUI(), UIComponentAligment.CENTER);
        if (ConsumedEvent.kVerbose) Log.Info("Model tree shown: " + collaborations.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " collaborations");
        if (stop_camera_before_showing_dialog)
        {
            // Blocked only once the dialog is shown; the close handler above is what releases it
            // again.
            viewer_action_listener_data.BlockMainCamera();
            yield return WaitForEndOfFrame.Instance;
        }
    }

    /// <summary>Size of the canvas in reference pixels (the window's size at 1:1 when there is no canvas).</summary>
    private Vector2 ScreenSize()
    {
        // A canvas without a usable size, such as 0 by 0, falls through to the window's size. That
        // is raised to at least 1, so the width and height are always positive.
        var c = dialog_parent_canvas?.GetComponent<Canvas>();
        if (c != null)
        {
            // Brings the canvas size up to date before it is read, since the list's size is
            // computed from it only once, when the dialog is built.
            c.RefreshRootSize();
            var size = RectTransform.Of(c.sceneObject).size;
            if (size.X > 0 && size.Y > 0) return size;
        }
        return new Vector2(Math.Max(1, Application.ScreenWidth), Math.Max(1, Application.ScreenHeight));
    }

    /// <summary>The dialog's content: the header row, a line, and the list of rows in a scroll view.</summary>
    public ViewerPanel Panel(int view_toolbar_size_in_pixels)
    {
        // Rows are built from the current flags, so no separate step is needed to put the controls
        // in their starting state.
        var s = ViewerUIElement.Settings;
        var screen = ScreenSize();
        // The header comes from the same factory and screen width as the rows, which is what lines
        // its buttons up with the columns below.
        var header = TreeModelViewRow.MakeTreeModelViewRow(screen.X);

        var collapse = ViewerButton.CreateViewerButton(kExpandListImage, null, _ => ContractModelList());
        header.arrow_column_panel.Add(collapse);
        header.arrow_column_panel.childAlignment = TextAnchor.MiddleLeft;
        header.arrow_column_panel.childForceExpandWidth = header.arrow_column_panel.childForceExpandHeight = false;
        header.arrow_column_panel.left_padding_px = s.toolbar_default_padding * 2;
        header.arrow_column_panel.preferred_size_x = -1;
        var expand = ViewerButton.CreateViewerButton(kContractListImage, null, _ => ExpandModelList());
        header.project_name_column_panel.Add(expand);
        header.project_name_column_panel.childAlignment = TextAnchor.MiddleLeft;
        header.project_name_column_panel.childForceExpandWidth = header.project_name_column_panel.childForceExpandHeight = false;

        // The column captions are buttons: pressing one switches that column for all models.
        ViewerButton HeaderButton(string caption, Action action)
        {
            var b = ViewerButton.CreateViewerButton(null, caption, _ => action());
            b.font_size = s.font_size_title_texts_in_dialogs;
            b.backgroundColor = s.subtitle_panel_background_color;
            b.textAnchor = TextAnchor.MiddleCenter;
            return b;
        }
        header.visibility_column_panel.Add(HeaderButton(TreeModelViewRow.HeaderVisibilityColumnText, ChangeModelsVisibility));
        header.transparency_column_panel.Add(HeaderButton(TreeModelViewRow.HeaderTransparencyColumnText, ChangeModelsTransparency));
        var header_panel = header.Panel(true);
        // Set after Panel has built the header row, so these values replace the vertical padding
        // that Panel gives rows on mobile platforms.
        header_panel.top_padding_px = header_panel.bottom_padding_px = 10;
        header_panel.right_padding_px = 20;

        var list = new ViewerPanel(ViewerPanel.ViewerPanelDisposition.VERTICAL, null, s.default_panel_transparent_background_color);
        foreach (var c in collaborations) c.AddToMainPanel(list, screen.X);

        var wrapped = ViewerScrollView.EncapsulatePanel(list, out var scroll);
        // As wide as a row or the toolbar, whichever is wider, but at most three quarters of the
        // canvas. With a row of 1100, a toolbar of 600 and a canvas of 1200, the limit of 900
        // wins.
        scroll.preferred_size_x = (int)Math.Min(Math.Max(TreeModelViewRow.RowLengthPixels(screen.X), view_toolbar_size_in_pixels), 0.75f * screen.X);
        // On a canvas 1080 high the list gets 864 on a mobile platform and 540 elsewhere; longer
        // lists scroll.
        scroll.preferred_size_y = (int)((GlobalEnvironment.IsMobilePlatform() ? 0.8f : 0.5f) * screen.Y);
        wrapped.top_padding_px = s.toolbar_default_padding;

        var result = new ViewerPanel(ViewerPanel.ViewerPanelDisposition.VERTICAL, null, s.bim_data_panel_header_background_color);
        result.Add(header_panel);
        result.Add(ViewerSpacer.CreateHorizontal(false));
        result.Add(wrapped);
        return result;
    }

    /// <summary>
    /// Saves the flags of every collaboration and model as the state to return to on cancel.
    /// </summary>
    public void OnEditionBegin()
    {
        foreach (var c in collaborations) c.OnEditionBegin();
    }

    /// <summary>Memory restored, every model handed over in order, then the camera's near and far planes refitted.</summary>
    public void OnDialogAccepted() => UpdateViewerSceneManager();

    /// <summary>
    /// Restoring the flags is enough, because the scene manager receives nothing while the dialog
    /// is open. Controls are not updated here.
    /// </summary>
    public void OnDialogCancelled()
    {
        foreach (var c in collaborations) c.OnDialogCancelled();
    }

    /// <summary>Presses every collaboration's expand switch.</summary>
    public void ExpandModelList()
    {
        foreach (var c in collaborations) c.SetExpanded(true);
    }

    /// <summary>
    /// Releasing a switch removes the model rows beneath it; the models keep their flags, and the
    /// rows are rebuilt from them on the next expansion.
    /// </summary>
    public void ContractModelList()
    {
        foreach (var c in collaborations) c.SetExpanded(false);
    }

    /// <summary>All models on, or all off when every one is on already.</summary>
    public void ChangeModelsVisibility()
    {
        // Decided once before the loop, as the loop changes the flags being tested. With one model
        // off among many, the first press turns all on and the next turns all off. Models that are
        // not ready count too.
        bool all = collaborations.TrueForAll(c => c.AllSubmodelsEnabled);
        foreach (var c in collaborations) c.AllSubmodelsEnabled = !all;
    }

    /// <summary>All models transparent, or none when any one is.</summary>
    public void ChangeModelsTransparency()
    {
        // The opposite bias to visibility: one transparent model among three makes the first press
        // turn all opaque, and only the next press makes all transparent.
        bool any = collaborations.Exists(c => c.IsAnySubmodelsTransparent());
        foreach (var c in collaborations) c.SetSubmodelsTransparency(!any);
    }

    /// <summary>The rows' controls are gone with the dialog: nothing may write into them later.</summary>
    private void ForgetRowControls()
    {
        foreach (var c in collaborations) c.ForgetControls();
    }

    /// <summary>
    /// A server text as one plain line: control and format characters (line breaks, direction overrides)
    /// become spaces or go, runs of space become one, and a long text is cut with an ellipsis.
    /// </summary>
    public static string PlainText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, kMaxShownTextLength + 1));
        bool space = false;
        // Goes by whole Unicode characters, so one stored as two chars is classified once and not
        // as two halves.
        foreach (var r in text.EnumerateRunes())
        {
            // A space is only remembered here and written before the next visible character, so
            // runs collapse and leading or trailing ones vanish: "  A", two line breaks and "B "
            // give "A B".
            if (System.Text.Rune.IsWhiteSpace(r) || System.Text.Rune.IsControl(r)) { space = sb.Length > 0; continue; }
            var category = System.Text.Rune.GetUnicodeCategory(r);
            // Dropped without leaving a space, so an invisible format character between A and B
            // gives "AB".
            if (category is System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.PrivateUse
                or System.Globalization.UnicodeCategory.OtherNotAssigned) continue;
            if (space) { sb.Append(' '); space = false; }
            sb.Append(r.ToString());
            // One character past the limit is enough to know that the text must be cut, so the
            // rest of a very long text is not read.
            if (sb.Length > kMaxShownTextLength) break;
        }
        var s = sb.ToString();
        // Cut to 120 chars, without a space before the ellipsis, so the result has at most 121.
        return s.Length > kMaxShownTextLength ? s[..kMaxShownTextLength].TrimEnd() + "…" : s;
    }
}

public partial class TreeModelViewCollaboration
{
    /// <summary>
    /// These controls are null while no rows are built. The arrow is also missing without models,
    /// and the switch and box when no model is ready.
    /// </summary>
    public ViewerButton? show_submodels_button;
    public ViewerButton? load_models_button;
    public ViewerCheck? show_transparent_check;
    public ViewerPanel? submodels_panel;
    /// <summary>
    /// Kept so that model rows added by a later expansion get the same column widths as the rest of
    /// the dialog.
    /// </summary>
    private float _screen_width;

    public const string kCaretUpImage = "TreeView/tree-caret-up";
    public const string kCaretDownImage = "TreeView/tree-caret-down";

    /// <summary>
    /// Depends on enabled, so set the flag before asking for the image.
    /// </summary>
    public string LoadButtonImagePath() => enabled ? TreeModelViewCollaboration3DModel.kModelLoadedImage : TreeModelViewCollaboration3DModel.kModelNotLoadedImage;

    public void AddToMainPanel(ViewerPanel main_panel) => AddToMainPanel(main_panel, Math.Max(1, Application.ScreenWidth));

    /// <summary>
    /// Adds the collaboration's row, a line, and a panel for its models. That panel is placed at
    /// once, even when collapsed, so models expanded later appear under their own collaboration.
    /// </summary>
    public void AddToMainPanel(ViewerPanel main_panel, float screen_width)
    {
        _screen_width = screen_width;
        var s = ViewerUIElement.Settings;
        var row = TreeModelViewRow.MakeTreeModelViewRow(screen_width);
        // Cleared first, because not every control is created below and one from an earlier dialog
        // must not remain.
        show_submodels_button = null;
        load_models_button = null;
        show_transparent_check = null;
        if (submodels.Count > 0)
        {
            var b = ViewerButton.CreateViewerSwitch(show_submodels_button_state ? kCaretUpImage : kCaretDownImage, null, show_submodels_button_state,
                _ => OnSubModelsButtonOn(), _ => OnSubModelsButtonOff());
            show_submodels_button = b;
            row.arrow_column_panel.Add(b);
        }
        row.project_name_column_panel.Add(new ViewerText(TreeModelView.PlainText(model_name))
        { font_size = s.font_size_title_texts_in_dialogs, appearance = ViewerText.AppearanceType.NORMAL, textAnchor = TextAnchor.MiddleLeft });
        // Without a ready model there is nothing to load, so the row shows only the name and, if
        // it has models, the arrow.
        if (ContainsDisplayableSubmodels())
        {
            load_models_button = ViewerButton.CreateViewerSwitch(LoadButtonImagePath(), null, enabled, _ => OnModelLoadButtonOn(), _ => OnModelLoadButtonOff());
            row.visibility_column_panel.Add(load_models_button);
            show_transparent_check = new ViewerCheck(show_transparent, null, OnShowTransparentCheckChanged);
            row.transparency_column_panel.Add(show_transparent_check);
        }
        main_panel.Add(row.Panel(true));
        main_panel.Add(ViewerSpacer.CreateHorizontal(false));
        if (submodels.Count > 0)
        {
            submodels_panel = new ViewerPanel(ViewerPanel.ViewerPanelDisposition.VERTICAL, null, s.default_panel_transparent_background_color);
            main_panel.Add(submodels_panel);
            // Builds the model rows for a switch that starts pressed. Should the handler run
            // again, it adds nothing twice, because it skips models that already have a panel.
            if (show_submodels_button_state) OnSubModelsButtonOn();
        }
        else submodels_panel = null;
    }

    /// <summary>
    /// Handler of the expand switch. It changes the image even when there is no panel to fill.
    /// </summary>
    public void OnSubModelsButtonOn()
    {
        show_submodels_button?.ChangeImage(kCaretUpImage);
        if (submodels_panel == null) return;
        // A model with a current_panel already has its row here, so repeated calls create no
        // duplicates.
        foreach (var m in submodels)
            if (m.current_panel == null) m.AddToMainPanel(submodels_panel, _screen_width);
    }

    /// <summary>Removes the model rows and forgets their controls, so nothing writes into destroyed ones later.</summary>
    public void OnSubModelsButtonOff()
    {
        show_submodels_button?.ChangeImage(kCaretDownImage);
        foreach (var m in submodels) m.RemoveFromParent();
    }

    public void OnModelLoadButtonOn() => SetEnabled(true);
    public void OnModelLoadButtonOff() => SetEnabled(false);

    /// <summary>
    /// The flag is set before the image is chosen from it. Models are set through their Enabled
    /// property, not the field, so that visible row switches move along.
    /// </summary>
    private void SetEnabled(bool value)
    {
        enabled = value;
        load_models_button?.ChangeImage(LoadButtonImagePath());
        foreach (var m in submodels) m.Enabled = value;
    }

    /// <summary>
    /// Overwrites the setting of every model, through the property so that visible check boxes
    /// follow.
    /// </summary>
    public void OnShowTransparentCheckChanged(bool new_value)
    {
        show_transparent = new_value;
        foreach (var m in submodels) m.ShowTransparent = new_value;
    }

    /// <summary>
    /// Saves the collaboration's own flags and then those of its models; OnDialogCancelled must
    /// restore the same set.
    /// </summary>
    public void OnEditionBegin()
    {
        enabled_saved = enabled;
        show_transparent_saved = show_transparent;
        foreach (var m in submodels) m.OnEditionBegin();
    }

    public void OnDialogCancelled()
    {
        enabled = enabled_saved;
        show_transparent = show_transparent_saved;
        foreach (var m in submodels) m.OnDialogCancelled();
    }

    /// <summary>True when no model is disabled (also with no models); setting it switches the collaboration and every model.</summary>
    public bool AllSubmodelsEnabled
    {
        // Looks at the models and not at the collaboration's own flag, which can be out of step
        // after single rows were switched.
        get => submodels.TrueForAll(m => m.enabled);
        set
        {
            enabled = value;
            // Pressing the switch runs its handler, which sets the models.
            if (load_models_button != null && load_models_button.IsMaterialized && load_models_button.Pressed != value) load_models_button.Pressed = value;
            else load_models_button?.ChangeImage(LoadButtonImagePath());
            // Needed even after pressing the switch: if it already stood at the wanted value, or
            // was never built, no handler ran. With the collaboration on and one model off, this
            // loop is what turns that model on.
            foreach (var m in submodels) m.Enabled = value;
        }
    }

    public bool IsAnySubmodelsTransparent() => submodels.Exists(m => m.show_transparent);

    /// <summary>
    /// The parameter hides the field, hence this. The loop reaches the models even when the row has
    /// no check box.
    /// </summary>
    public void SetSubmodelsTransparency(bool show_transparent)
    {
        this.show_transparent = show_transparent;
        if (show_transparent_check != null && show_transparent_check.IsMaterialized) show_transparent_check.Value = show_transparent;
        foreach (var m in submodels) m.ShowTransparent = show_transparent;
    }

    /// <summary>Presses or releases the expand switch (collaborations without models have none).</summary>
    public void SetExpanded(bool expanded)
    {
        // Changing Pressed runs the switch's handler, which adds or removes the model rows.
        if (show_submodels_button != null) show_submodels_button.Pressed = expanded;
    }

    /// <summary>
    /// Drops references only and removes nothing from the screen; it is called when the dialog
    /// closes.
    /// </summary>
    internal void ForgetControls()
    {
        show_submodels_button = null;
        load_models_button = null;
        show_transparent_check = null;
        submodels_panel = null;
        foreach (var m in submodels) m.ForgetControls();
    }
}

public partial class TreeModelViewCollaboration3DModel
{
    public const string kModelLoadedImage = "TreeView/model_loaded";
    public const string kModelNotLoadedImage = "TreeView/model_not_loaded";

    /// <summary>
    /// Null while the row is not shown, and also for a shown model that is not ready.
    /// </summary>
    public ViewerButton? load_models_button;
    public ViewerCheck? show_transparent_check;
    /// <summary>
    /// Doubles as the mark that the row exists: OnSubModelsButtonOn builds rows only for models
    /// where it is null.
    /// </summary>
    public ViewerPanel? current_panel;

    public string LoadButtonImagePath() => enabled ? kModelLoadedImage : kModelNotLoadedImage;

    /// <summary>
    /// Use this property for changes from code, as it moves the row's switch too; the switch's own
    /// handlers write the field directly.
    /// </summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            enabled = value;
            if (load_models_button != null && load_models_button.IsMaterialized)
            {
                load_models_button.ChangeImage(LoadButtonImagePath());
                // Pressed only when it differs. The handler then stores the value that enabled
                // already has, so the two do not chase each other.
                if (load_models_button.Pressed != value) load_models_button.Pressed = value;
            }
        }
    }

    /// <summary>
    /// Stores the flag first, so a row that is collapsed now shows the right state when it is built
    /// later.
    /// </summary>
    public bool ShowTransparent
    {
        get => show_transparent;
        set
        {
            show_transparent = value;
            if (show_transparent_check != null && show_transparent_check.IsMaterialized) show_transparent_check.Value = value;
        }
    }

    /// <summary>The row's text: the name, and for a model that is not ready its status note in brackets.</summary>
    public string RowText()
    {
        // "Walls" with an unknown status "queued" gives "Walls [queued]". Name and unknown status
        // come from the server, so both pass through PlainText.
        string name = TreeModelView.PlainText(model_name);
        if (IsModelStatusReady()) return name;
        string note = IsModelStatusProcessing() ? GlobalEnvironment.Translation("ModeloEnProcesoEnServidor")
            : IsModelStatusError() ? GlobalEnvironment.Translation("ModeloErrorAlProcesarEnServidor")
            : TreeModelView.PlainText(status);
        return name + " [" + note + "]";
    }

    public void AddToMainPanel(ViewerPanel main_panel) => AddToMainPanel(main_panel, Math.Max(1, Application.ScreenWidth));

    /// <summary>
    /// Builds the row from the current flags. A model that is not ready gets its text but no switch
    /// or check box, so it cannot be changed singly.
    /// </summary>
    public void AddToMainPanel(ViewerPanel main_panel, float screen_width)
    {
        var s = ViewerUIElement.Settings;
        var row = TreeModelViewRow.MakeTreeModelViewRow(screen_width);
        row.project_name_column_panel.Add(new ViewerText(RowText())
        { font_size = s.font_size_texts_in_dialogs, appearance = ViewerText.AppearanceType.NORMAL, textAnchor = TextAnchor.MiddleLeft });
        load_models_button = null;
        show_transparent_check = null;
        if (IsModelStatusReady())
        {
            load_models_button = ViewerButton.CreateViewerSwitch(LoadButtonImagePath(), null, enabled, _ => OnModelLoadButtonOn(), _ => OnModelLoadButtonOff());
            row.visibility_column_panel.Add(load_models_button);
            show_transparent_check = new ViewerCheck(show_transparent, null, OnShowTransparentCheckChanged);
            row.transparency_column_panel.Add(show_transparent_check);
        }
        // Row and separating line share one holder, so removing current_panel takes both away.
        var holder = new ViewerPanel(ViewerPanel.ViewerPanelDisposition.VERTICAL, null, s.default_panel_transparent_background_color);
        holder.Add(row.Panel(true));
        holder.Add(ViewerSpacer.CreateHorizontal(false));
        current_panel = holder;
        holder.AppendToPanel(main_panel);
    }

    /// <summary>
    /// Used when collapsing: takes the row off the panel and forgets its controls. The flags stay,
    /// and the null current_panel allows the row to be rebuilt.
    /// </summary>
    public void RemoveFromParent()
    {
        current_panel?.RemoveFromParent();
        current_panel = null;
        load_models_button = null;
        show_transparent_check = null;
    }

    /// <summary>
    /// Changes this model alone; the collaboration's own flag and switch stay as they are.
    /// </summary>
    public void OnModelLoadButtonOn()
    {
        enabled = true;
        load_models_button?.ChangeImage(LoadButtonImagePath());
    }

    public void OnModelLoadButtonOff()
    {
        enabled = false;
        load_models_button?.ChangeImage(LoadButtonImagePath());
    }

    public void OnShowTransparentCheckChanged(bool new_value) => show_transparent = new_value;

    public void OnEditionBegin()
    {
        enabled_saved = enabled;
        show_transparent_saved = show_transparent;
    }

    /// <summary>
    /// Writes the fields directly, leaving the controls alone, and undoes changes made through the
    /// row, the collaboration or the header alike.
    /// </summary>
    public void OnDialogCancelled()
    {
        enabled = enabled_saved;
        show_transparent = show_transparent_saved;
    }

    internal void ForgetControls()
    {
        // Must be cleared on closing: otherwise the next dialog would take the row as already
        // built and leave the model out.
        current_panel = null;
        load_models_button = null;
        show_transparent_check = null;
    }
}

/// <summary>The four columns of a model tree row (also used by the category dialog).</summary>
public class TreeModelViewRow
{
    /// <summary>
    /// The factory creates these columns empty and sized, callers put their controls in, and Panel
    /// joins them into one row.
    /// </summary>
    public ViewerPanel arrow_column_panel;
    public ViewerPanel project_name_column_panel;
    public ViewerPanel visibility_column_panel;
    public ViewerPanel transparency_column_panel;
    private readonly float screen_width;

    /// <summary>
    /// Private because it leaves the columns without widths; rows are obtained from
    /// MakeTreeModelViewRow, which sets them.
    /// </summary>
    private TreeModelViewRow(float screen_width)
    {
        this.screen_width = screen_width;
        var s = ViewerUIElement.Settings;
        ViewerPanel Column() => new(ViewerPanel.ViewerPanelDisposition.HORIZONTAL, null, s.default_panel_transparent_background_color);
        arrow_column_panel = Column();
        project_name_column_panel = Column();
        visibility_column_panel = Column();
        transparency_column_panel = Column();
    }

    public static TreeModelViewRow MakeTreeModelViewRow() => MakeTreeModelViewRow(Math.Max(1, Application.ScreenWidth));

    public static TreeModelViewRow MakeTreeModelViewRow(float screen_width)
    {
        var r = new TreeModelViewRow(screen_width);
        r.arrow_column_panel.preferred_size_x = HeaderArrowColumnSize;
        r.arrow_column_panel.left_padding_px = r.arrow_column_panel.right_padding_px = 2;
        r.project_name_column_panel.preferred_size_x = HeaderProjectNameColumnSize(screen_width);
        // Only the name column is given a flexible width, so the other columns are not marked to
        // take up spare room.
        r.project_name_column_panel.FlexibleWidth = 1;
        r.project_name_column_panel.childAlignment = TextAnchor.MiddleLeft;
        r.visibility_column_panel.preferred_size_x = HeaderVisibilityColumnSize;
        r.transparency_column_panel.preferred_size_x = HeaderTransparencyColumnSize;
        // Switches and check boxes keep their size in the middle of their column.
        foreach (var c in new[] { r.arrow_column_panel, r.visibility_column_panel, r.transparency_column_panel })
        {
            c.childAlignment = TextAnchor.MiddleCenter;
            c.childForceExpandWidth = c.childForceExpandHeight = false;
        }
        return r;
    }

    public static int HeaderArrowColumnSize => ViewerUIElement.Settings.toolbar_button_preferred_size;
    public static string HeaderVisibilityColumnText => GlobalEnvironment.Translation("ModeloVisible");
    public static string HeaderTransparencyColumnText => GlobalEnvironment.Translation("ModeloTransparente");
    /// <summary>
    /// Worked out from the translated caption on each read, so the column fits the current language
    /// and font size.
    /// </summary>
    public static int HeaderVisibilityColumnSize => CalculateLengthOfMessage(HeaderVisibilityColumnText, ViewerUIElement.Settings.font_size_title_texts_in_dialogs);
    public static int HeaderTransparencyColumnSize => CalculateLengthOfMessage(HeaderTransparencyColumnText, ViewerUIElement.Settings.font_size_title_texts_in_dialogs);

    /// <summary>Width of a message: ⌈(font size × characters) × 2/3⌉, all in single precision (double gives 141 for ("Visible", 30)).</summary>
    public static int CalculateLengthOfMessage(string message, int font_size)
    {
        int product = font_size * (message ?? "").Length;
        float two_thirds = 2f / 3f;
        // "Visible" at size 30 gives 210, and the single-precision product rounds to exactly 140,
        // so the ceiling adds nothing. Five characters at size 20 give 100, then 66.67, then 67. A
        // null message has width 0.
        float width = product * two_thirds;
        return (int)MathF.Ceiling(width);
    }

    /// <summary>Desktop: the smaller of half the screen and 800; elsewhere 0.9 of what the other columns leave.</summary>
    public static int HeaderProjectNameColumnSize(float screen_width)
    {
        // A desktop width of 1366 gives 683, and 1920 gives the limit of 800.
        if (GlobalEnvironment.IsDesktopUI()) return (int)Math.Min(screen_width / 2f, 800f);
        // With a width of 1000 and other columns of 60, 140 and 200, 600 remain and the name gets
        // about 540.
        return (int)(0.9f * (screen_width - HeaderArrowColumnSize - HeaderVisibilityColumnSize - HeaderTransparencyColumnSize));
    }

    /// <summary>
    /// Sums the four column widths only; the spacer and padding that Panel adds are not counted.
    /// Columns of 60, 800, 140 and 200 give 1200.
    /// </summary>
    public static int RowLengthPixels(float screen_width) =>
        HeaderArrowColumnSize + HeaderProjectNameColumnSize(screen_width) + HeaderVisibilityColumnSize + HeaderTransparencyColumnSize;

    /// <summary>
    /// Uses the width the row was made with, not the current window's.
    /// </summary>
    public int RowLength => RowLengthPixels(screen_width);

    public ViewerPanel Panel(bool transparent)
    {
        var s = ViewerUIElement.Settings;
        var p = new ViewerPanel(ViewerPanel.ViewerPanelDisposition.HORIZONTAL, null,
            transparent ? s.default_panel_transparent_background_color : s.default_panel_background_color);
        // Keeps the row from stretching its children evenly, which would override the column
        // widths and break the alignment with the header.
        p.childForceExpandWidth = false;
        p.Add(arrow_column_panel);
        p.Add(project_name_column_panel);
        p.Add(visibility_column_panel);
        // Sits between the visibility and transparency columns in header and rows alike, so it
        // does not disturb their alignment.
        p.Add(new ViewerSpacer(ViewerSpacer.ViewerSpacerDisposition.VERTICAL, true) { size = s.toolbar_default_spacing });
        p.Add(transparency_column_panel);
        if (GlobalEnvironment.IsMobilePlatform()) p.top_padding_px = p.bottom_padding_px = 10;
        return p;
    }
}
