namespace Viewer;

/// <summary>A stack of status texts; the top one is shown.</summary>
public class ViewerStatusBar
{
    private readonly Stack<string> _texts = new();
    public string CurrentText => _texts.Count > 0 ? _texts.Peek() : "";
    public void PushAndUpdateText(string text) => _texts.Push(text);
    public void UpdateText(string text) { if (_texts.Count > 0) _texts.Pop(); _texts.Push(text); }
    public void PopText() { if (_texts.Count > 0) _texts.Pop(); }
    public void Clear() => _texts.Clear();
}
