using Engine;

namespace Viewer.UI;

/// <summary>A line of status text with a stack of the texts it replaced.</summary>
public class ViewerStatusBar : IStatusBar
{
    public ViewerText? text_label;
    public List<string> texts_stack = new();
    private string _shown = "";

    public string CurrentText => _shown;

    public ViewerPanel Panel()
    {
        text_label = new ViewerText(_shown) { textAnchor = TextAnchor.LowerCenter };
        var p = ViewerPanel.CreateHorizontal();
        p.Add(text_label);
        return p;
    }

    private void Show(string text)
    {
        _shown = text ?? "";
        if (text_label != null) text_label.Text = _shown;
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
