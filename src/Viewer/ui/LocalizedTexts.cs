namespace Viewer.UI;

/// <summary>An element whose shown texts come from translation keys and can be made again in another language.</summary>
internal interface ILocalizedElement
{
    /// <summary>Re-renders the element's texts; false once the element is no longer on a canvas (it is then forgotten).</summary>
    bool RefreshTexts();

    /// <summary>Still on a canvas (or, for the status bar, still in use).</summary>
    bool IsShown { get; }
}

/// <summary>
/// The shown elements whose texts follow the interface language. Elements made with a text source register
/// when they are materialised; a language change re-renders all that are still on a canvas, so toolbars,
/// status bar and open dialogs switch language without being rebuilt (and without losing their state).
/// </summary>
public static class LocalizedTexts
{
    private static readonly List<WeakReference<ILocalizedElement>> _live = new();
    private static bool _subscribed;
    private const int kFirstPrune = 256;
    private static int _pruneAt = kFirstPrune;

    /// <summary>A source that gives the current translation of a key.</summary>
    public static Func<string> Key(string key) => () => GlobalEnvironment.Translation(key);

    internal static void Track(ILocalizedElement element)
    {
        if (!_subscribed) { _subscribed = true; GlobalEnvironment.LanguageChanged += Refresh; }
        // Dialogs come and go between language changes: their closed elements are dropped as the list grows.
        if (_live.Count >= _pruneAt)
        {
            _live.RemoveAll(w => !w.TryGetTarget(out var e) || !e.IsShown);
            _pruneAt = Math.Max(kFirstPrune, 2 * _live.Count);
        }
        foreach (var w in _live) if (w.TryGetTarget(out var e) && ReferenceEquals(e, element)) return;
        _live.Add(new WeakReference<ILocalizedElement>(element));
    }

    /// <summary>Re-renders every tracked element that is still shown.</summary>
    public static void Refresh()
    {
        // A refresh may track further elements (a tooltip shown again), so walk a copy.
        foreach (var w in _live.ToArray())
            if (!w.TryGetTarget(out var e) || !e.RefreshTexts()) _live.Remove(w);
    }

    /// <summary>How many elements are tracked (tests).</summary>
    internal static int TrackedCount => _live.Count;
}
