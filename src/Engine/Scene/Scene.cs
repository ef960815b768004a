/*
 * Drives components through their life cycle and tracks which objects are roots. A new component
 * enters through OnComponentAdded, which runs Awake and passes it to RefreshEnabledState; that
 * sends OnEnable or OnDisable and queues the component for Start. A frame goes through RunUpdate,
 * RunLateUpdate and then ProcessDeferredDestroys. Callbacks may add or destroy things at any
 * point, so the loops that call them work on copies of the lists, and an exception from a callback
 * is logged so that the other components still run.
 */
namespace Engine;

/// <summary>
/// The scene graph and the component life cycle. One scene is current per process; tests make their own.
/// </summary>
public sealed class Scene
{
    private static Scene? _current;
    public static Scene Current { get => _current ??= new Scene(); set => _current = value; }

    private readonly List<SceneObject> _roots = new();
    /// <summary>
    /// Components in the order they were added, which is also the order of Update and of the
    /// searches below.
    /// </summary>
    private readonly List<Component> _all = new();
    private readonly List<Component> _updateSnapshot = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<SceneObject> _pendingObjectDestroy = new();
    private readonly List<Component> _pendingComponentDestroy = new();

    public Scene() { Tasks = new FrameTaskRunner(this); }

    public FrameTaskRunner Tasks { get; }
    public IReadOnlyList<SceneObject> RootObjects => _roots;

    internal void RegisterRoot(SceneObject o) => _roots.Add(o);

    /// <summary>
    /// Called after the parent has changed, so the new state is read from the transform while the
    /// old one has to be passed in.
    /// </summary>
    internal void OnParentChanged(SceneObject o, bool wasRoot)
    {
        bool isRoot = o.transform.parent == null;
        if (wasRoot && !isRoot) _roots.Remove(o);
        else if (!wasRoot && isRoot) _roots.Add(o);
    }

    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            var f = FindIn(r, name);
            if (f != null) return f;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, string name)
    {
        if (o.destroyed) return null;
        if (o.name == name && o.activeInHierarchy) return o;
        foreach (var c in o.transform.children) { var f = FindIn(c.sceneObject, name); if (f != null) return f; }
        return null;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var c in _all) if (!c.destroyed && c is T t && c.sceneObject.activeInHierarchy) return t;
        return null;
    }

    /// <summary>
    /// Appends to a list passed in without clearing it, so a caller that reuses one must empty it
    /// first.
    /// </summary>
    public List<T> FindComponents<T>(List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        foreach (var c in _all) if (!c.destroyed && c is T t && c.sceneObject.activeInHierarchy) into.Add(t);
        return into;
    }

    /// <summary>
    /// Awake runs even on an inactive object; OnEnable and Start then wait until it becomes active.
    /// </summary>
    internal void OnComponentAdded(Component c)
    {
        _all.Add(c);
        c.awoken = true;
        try { c.InvokeAwake(); } catch (Exception e) { Log.Exception(e, $"Awake of {c.GetType().Name} on '{c.sceneObject.name}'"); }
        RefreshEnabledState(c);
    }

    /// <summary>
    /// Compares the wanted state with the last one reported in enabledNotified, so repeated calls
    /// without a change do nothing.
    /// </summary>
    internal void RefreshEnabledState(Component c)
    {
        if (c.destroyed) return;
        bool should = c.enabled && c.sceneObject.activeInHierarchy;
        if (should && !c.enabledNotified)
        {
            // Set before the callback: if OnEnable disables its own component, the nested call
            // sees it as enabled and sends OnDisable.
            c.enabledNotified = true;
            // A component switched off and on again before its Start is still queued, so it must
            // not be added twice.
            if (!c.started && !_pendingStart.Contains(c)) _pendingStart.Add(c);
            try { c.InvokeOnEnable(); } catch (Exception e) { Log.Exception(e, $"OnEnable of {c.GetType().Name} on '{c.sceneObject.name}'"); }
        }
        else if (!should && c.enabledNotified)
        {
            c.enabledNotified = false;
            Tasks.StopAllOwnedBy(c);
            try { c.InvokeOnDisable(); } catch (Exception e) { Log.Exception(e, $"OnDisable of {c.GetType().Name} on '{c.sceneObject.name}'"); }
        }
    }

    /// <summary>
    /// Goes from the object down to its descendants, so a parent's components are told before those
    /// of its children.
    /// </summary>
    internal void RefreshActiveState(SceneObject o)
    {
        o.UpdateActiveCache(out _);
        foreach (var c in o.components.ToArray()) RefreshEnabledState(c);
        foreach (var ch in o.transform.children.ToArray()) RefreshActiveState(ch.sceneObject);
    }

    /// <summary>Runs Start for components enabled since the last call, then Update of every active component.</summary>
    public void RunUpdate()
    {
        RunPendingStarts();
        Snapshot();
        foreach (var c in _updateSnapshot)
        {
            // The snapshot may hold components destroyed or disabled earlier in this pass. One
            // added during the pass is not in it, and has to wait for its Start in a later
            // RunUpdate.
            if (!c.isActiveAndEnabled || !c.started) continue;
            try { c.InvokeUpdate(); } catch (Exception e) { Log.Exception(e, $"Update of {c.GetType().Name} on '{c.sceneObject.name}'"); }
        }
    }

    public void RunLateUpdate()
    {
        Snapshot();
        foreach (var c in _updateSnapshot)
        {
            if (!c.isActiveAndEnabled || !c.started) continue;
            try { c.InvokeLateUpdate(); } catch (Exception e) { Log.Exception(e, $"LateUpdate of {c.GetType().Name} on '{c.sceneObject.name}'"); }
        }
    }

    private void RunPendingStarts()
    {
        // Start may enable further components; they start in the same frame.
        for (int guard = 0; _pendingStart.Count > 0 && guard < 16; guard++)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var c in batch)
            {
                if (c.started || c.destroyed) continue;
                // Dropped from the queue without being marked as started, so RefreshEnabledState
                // queues it again when it is next enabled.
                if (!c.isActiveAndEnabled) { continue; }
                // Set before the call, so a Start that throws is not tried again.
                c.started = true;
                try { c.InvokeStart(); } catch (Exception e) { Log.Exception(e, $"Start of {c.GetType().Name} on '{c.sceneObject.name}'"); }
            }
        }
    }

    private void Snapshot()
    {
        _updateSnapshot.Clear();
        _updateSnapshot.AddRange(_all);
    }

    internal void DestroyObject(SceneObject o, bool immediate)
    {
        if (immediate) DestroyNow(o);
        else if (!_pendingObjectDestroy.Contains(o)) _pendingObjectDestroy.Add(o);
    }

    internal void DestroyComponent(Component c, bool immediate)
    {
        if (immediate) DestroyComponentNow(c);
        else if (!_pendingComponentDestroy.Contains(c)) _pendingComponentDestroy.Add(c);
    }

    /// <summary>Carries out the destroys requested during the frame.</summary>
    public void ProcessDeferredDestroys()
    {
        // OnDestroy may request further destroys, as TextLabel does for its quad, so this repeats
        // until both queues are empty.
        while (_pendingComponentDestroy.Count > 0 || _pendingObjectDestroy.Count > 0)
        {
            var comps = _pendingComponentDestroy.ToArray(); _pendingComponentDestroy.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
            var objs = _pendingObjectDestroy.ToArray(); _pendingObjectDestroy.Clear();
            foreach (var o in objs) DestroyNow(o);
        }
    }

    /// <summary>
    /// Children go first, then the components, and only then is the object marked destroyed, so
    /// OnDestroy still finds its object usable.
    /// </summary>
    private void DestroyNow(SceneObject o)
    {
        if (o.destroyed) return;
        foreach (var ch in o.transform.children.ToArray()) DestroyNow(ch.sceneObject);
        foreach (var c in o.components.ToArray()) DestroyComponentNow(c);
        o.destroyed = true;
        // The parent must be checked before DetachForDestroy clears it, or every child would look
        // like a root.
        if (o.transform.parent == null) _roots.Remove(o);
        o.transform.DetachForDestroy();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c.enabledNotified)
        {
            c.enabledNotified = false;
            try { c.InvokeOnDisable(); } catch (Exception e) { Log.Exception(e, $"OnDisable of {c.GetType().Name}"); }
        }
        // Comes after OnDisable so that tasks started there are stopped as well.
        Tasks.StopAllOwnedBy(c);
        // Set before OnDestroy, so a request in there to destroy the same component again returns
        // at once.
        c.destroyed = true;
        try { c.InvokeOnDestroy(); } catch (Exception e) { Log.Exception(e, $"OnDestroy of {c.GetType().Name}"); }
        c.sceneObject.components.Remove(c);
        _all.Remove(c);
        _pendingStart.Remove(c);
    }

    /// <summary>Destroys everything now (tests and shutdown).</summary>
    public void Clear()
    {
        // Queued destroys may still name these objects; they are skipped later because they are
        // already marked destroyed.
        foreach (var r in _roots.ToArray()) DestroyNow(r);
        Tasks.StopAll();
    }
}
