using Engine;

namespace Viewer.UI;

/// <summary>
/// A line of status text with a stack of the texts it replaced. Standing notices (a file written, parts that
/// could not be loaded) show whenever no other text does, so a tooltip or a closing dialog never loses them.
/// Texts given with a source are made again when the interface language changes.
/// </summary>
public class ViewerStatusBar : IStatusBar, ILocalizedElement
{
    public ViewerText? text_label;
    public List<string> texts_stack = new();
    private string _shown = "";
    // What makes the shown and the stacked texts again in another language (null: a fixed text).
    private Func<string>? _shownSource;
    private readonly List<Func<string>?> _stackSources = new();
    private readonly SortedDictionary<string, string> _notices = new(StringComparer.Ordinal);

    public string CurrentText => _shown;

    /// <summary>What the bar shows: the current text, else the standing notices.</summary>
    public string DisplayedText => _shown.Length > 0 ? _shown : string.Join("   ·   ", _notices.Values);

    /// <summary>Sets (or with an empty text removes) the standing notice of one source.</summary>
    public void SetNotice(string source, string? text)
    {
        if (string.IsNullOrEmpty(text)) _notices.Remove(source); else _notices[source] = text;
        Refresh();
    }

    public string? Notice(string source) => _notices.TryGetValue(source, out var t) ? t : null;

    public ViewerPanel Panel()
    {
        text_label = new ViewerText(DisplayedText) { textAnchor = TextAnchor.MiddleCenter };
        var p = ViewerPanel.CreateHorizontal();
        p.Add(text_label);
        LocalizedTexts.Track(this);
        return p;
    }

    private void Show(string text, Func<string>? source)
    {
        _shown = text ?? "";
        _shownSource = source;
        Refresh();
    }

    private void Refresh()
    {
        if (text_label != null) text_label.Text = DisplayedText;
    }

    public void UpdateText(string text) => Show(text, null);
    /// <summary>Shows a text that is made again when the interface language changes.</summary>
    public void UpdateText(Func<string> source) => Show(source(), source);

    public void PushAndUpdateText(string text) => PushAndShow(text, null);
    public void PushAndUpdateText(Func<string> source) => PushAndShow(source(), source);

    private void PushAndShow(string text, Func<string>? source)
    {
        if (!string.IsNullOrEmpty(_shown)) { texts_stack.Add(_shown); _stackSources.Add(_shownSource); }
        Show(text, source);
    }

    public void PopText()
    {
        if (texts_stack.Count == 0) { Show("", null); return; }
        var top = texts_stack[^1];
        texts_stack.RemoveAt(texts_stack.Count - 1);
        var source = _stackSources.Count > 0 ? _stackSources[^1] : null;
        if (_stackSources.Count > 0) _stackSources.RemoveAt(_stackSources.Count - 1);
        Show(top, source);
    }

    public void Clear() => Show("", null);

    bool ILocalizedElement.IsShown => true;

    bool ILocalizedElement.RefreshTexts()
    {
        for (int i = 0; i < texts_stack.Count && i < _stackSources.Count; i++)
            if (_stackSources[i] is { } s) texts_stack[i] = s() ?? "";
        if (_shownSource != null) Show(_shownSource() ?? "", _shownSource);
        // One bar per main screen for its whole life: it stays tracked until it is collected.
        return true;
    }
}
