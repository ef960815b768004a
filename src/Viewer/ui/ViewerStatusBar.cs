using Engine;

namespace Viewer.UI;

/// <summary>
/// A line of status text with a stack of the texts it replaced. Standing notices (a file written, parts that
/// could not be loaded) show whenever no other text does, so a tooltip or a closing dialog never loses them.
/// </summary>
public class ViewerStatusBar : IStatusBar
{
    public ViewerText? text_label;
    public List<string> texts_stack = new();
    private string _shown = "";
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
        return p;
    }

    private void Show(string text)
    {
        _shown = text ?? "";
        Refresh();
    }

    private void Refresh()
    {
        if (text_label != null) text_label.Text = DisplayedText;
    }

    public void UpdateText(string text) => Show(text);

    public void PushAndUpdateText(string text)
    {
        if (!string.IsNullOrEmpty(_shown)) texts_stack.Add(_shown);
        Show(text);
    }

    public void PopText()
    {
        if (texts_stack.Count == 0) { Show(""); return; }
        var top = texts_stack[^1];
        texts_stack.RemoveAt(texts_stack.Count - 1);
        Show(top);
    }

    public void Clear() => Show("");
}
