namespace Viewer.Core;

/// <summary>What the shared state needs of a status bar; the UI toolkit's <c>ViewerStatusBar</c> is the one there is.</summary>
public interface IStatusBar
{
    void PushAndUpdateText(string text);
    void UpdateText(string text);
    void PopText();
    void Clear();
}

/// <summary>A dialog a lower layer keeps to close it later; the UI toolkit's <c>ViewerDialog</c> is the one there is.</summary>
public interface IClosableDialog
{
    void Close();
}
