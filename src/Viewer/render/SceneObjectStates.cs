using Engine;

namespace Viewer.Render;

/// <summary>
/// A model's object operations as state: the isolation set, explicit hides and shows made after it, and the
/// highlight material per object. Nodes that load later are given this state before they are shown, so
/// streaming never brings back hidden objects or shows objects outside an isolation.
/// </summary>
public sealed class SceneObjectStates
{
    public HashSet<string>? isolation;
    public readonly Dictionary<string, bool> visibility_overrides = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Material> highlights = new(StringComparer.Ordinal);

    public bool HasVisibilityState => isolation != null || visibility_overrides.Count > 0;

    public bool IsVisible(string id) =>
        visibility_overrides.TryGetValue(id, out var v) ? v : isolation == null || isolation.Contains(id);

    public void SetVisibility(string id, bool visible) => visibility_overrides[id] = visible;

    public void Isolate(IEnumerable<string> ids)
    {
        isolation = ids as HashSet<string> ?? new HashSet<string>(ids, StringComparer.Ordinal);
        visibility_overrides.Clear();
    }

    public void ResetVisibility()
    {
        isolation = null;
        visibility_overrides.Clear();
    }

    public void SetHighlight(string id, Material? material)
    {
        if (material == null) highlights.Remove(id);
        else highlights[id] = material;
    }
}
