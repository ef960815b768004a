using Engine;

namespace Viewer.Tests.Screens;

/// <summary>A language chosen at run time re-renders what is on the screen: tooltips, the status bar and open dialogs.</summary>
public class LanguageChangeTests : DialogTestWorld
{
    private readonly ViewerStatusBar _bar = new();
    private readonly ViewerButton _tool;

    public LanguageChangeTests()
    {
        var p = _bar.Panel();
        p.alignment_relative_to_parent = UIComponentAligment.BOTTOM_CENTER;
        p.AppendToCanvas(Canvas);
        GlobalEnvironment.global_status_bar = _bar;
        var toolbar = ViewerPanel.CreateToolbar(ViewerPanel.ViewerPanelDisposition.HORIZONTAL);
        _tool = ViewerButton.CreateViewerButton("quality_settings", null, null);
        _tool.TooltipKey = "Ajustes";
        toolbar.Add(_tool);
        toolbar.alignment_relative_to_parent = UIComponentAligment.TOP_CENTER;
        toolbar.AppendToCanvas(Canvas);
        Application.RunFrame();
    }

    [Fact]
    public void Every_shown_text_follows_the_new_language_without_rebuilding()
    {
        var d = new SettingsDialog(Data);
        d.Show(Canvas);
        _bar.UpdateText(LocalizedTexts.Key("Procesando"));
        _tool.ShowTooltip(null);   // the pointer rests on the button: its tooltip is on screen and in the status bar
        Application.RunFrame();
        Assert.Equal("Settings", d.dialog!.title);
        Assert.Equal("Settings", _bar.CurrentText);

        GlobalEnvironment.SetLanguage("de");
        Application.RunFrame();

        var texts = Engine.Scene.Current.FindComponents<Text>().Where(t => t.sceneObject.activeInHierarchy).Select(t => t.text.Trim()).ToList();
        Assert.Contains("Einstellungen", texts);                     // dialog title and the tooltip label
        Assert.Contains("Theoretischer Höchstspeicher für Modelle", texts);
        Assert.Contains("Mittel", texts);                            // the quality drop-down's caption
        Assert.Contains("Abbrechen", texts);
        Assert.DoesNotContain("Settings", texts);
        Assert.DoesNotContain("Cancel", texts);
        Assert.Equal("Einstellungen", _tool.tooltip_text);
        Assert.Equal("Einstellungen", _bar.CurrentText);             // the tooltip's line
        _tool.HideTooltip();
        Assert.Equal("Wird verarbeitet…", _bar.CurrentText);         // the line under it, made again too
        Assert.Equal("Mittlere Maustaste", d.rotation_control_drop_down!.options[0]);
    }

    [Fact]
    public void Accepting_another_language_in_the_settings_switches_the_screen_at_once()
    {
        var d = new SettingsDialog(Data);
        d.Show(Canvas);
        Application.RunFrame();
        d.language_drop_down!.SelectedOption = (int)LocalizationLanguage.Russian;
        d.dialog!.OnAcceptButtonClicked(null);
        Application.RunFrame();
        Assert.Equal("ru", GlobalEnvironment.localization_handler.LanguageCode);
        Assert.Equal(GlobalEnvironment.Translation("Ajustes"), _tool.tooltip_text);
        Assert.Equal("Настройки", _tool.tooltip_text);
        // The next dialog opens in the new language and preselects it.
        var again = new SettingsDialog(Data);
        again.Show(Canvas);
        Application.RunFrame();
        Assert.Equal("Настройки", again.dialog!.title);
        Assert.Equal((int)LocalizationLanguage.Russian, again.language_drop_down!.SelectedOption);
    }

    [Fact]
    public void Closed_dialogs_are_let_go_by_the_language_tracking()
    {
        for (int i = 0; i < 80; i++)
        {
            var d = new SettingsDialog(Data);
            d.Show(Canvas);
            d.dialog!.Close();
            Application.RunFrame();
        }
        // About a dozen texts per dialog: without pruning 80 dialogs would leave some 900 entries.
        Assert.InRange(LocalizedTexts.TrackedCount, 1, 300);
    }
}
