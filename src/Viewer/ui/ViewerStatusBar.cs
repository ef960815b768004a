using Engine;

namespace Viewer;

/// <summary>A line of status text with a stack of the texts it replaced.</summary>
public class ViewerStatusBar : ILocalizedElement
{
    public ViewerText? text_label;
    public List<string> texts_stack = new();
    private string _shown = "";
    // What makes the shown and the stacked texts again in another language (null: a fixed text).
    private Func<string>? _shownSource;
    private readonly List<Func<string>?> _stackSources = new();

    public string CurrentText => _shown;

    public ViewerPanel Panel()
    {
        text_label = new ViewerText(_shown) { textAnchor = TextAnchor.LowerCenter };
        var p = ViewerPanel.CreateHorizontal();
        p.Add(text_label);
        LocalizedTexts.Track(this);
        return p;
    }

    private void Show(string text, Func<string>? source)
    {
        _shown = text ?? "";
        _shownSource = source;
        if (text_label != null) text_label.Text = _shown;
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

    bool ILocalizedElement.RefreshTexts()
    {
        for (int i = 0; i < texts_stack.Count && i < _stackSources.Count; i++)
            if (_stackSources[i] is { } s) texts_stack[i] = s() ?? "";
        if (_shownSource != null) Show(_shownSource() ?? "", _shownSource);
        // One bar per main screen for its whole life: it stays tracked until it is collected.
        return true;
    }
}
