/*
 * Ties a transform and a list of components to one scene. An object starts as a root of its scene,
 * and Transform.SetParent moves it from there, reporting back through OnParentChanged. Adding
 * components, switching activity and destroying are passed on to the Scene, which runs the
 * callbacks; this class holds the state they depend on. The scene is fixed when the object is
 * created.
 */
namespace Engine;

/// <summary>A named node of the scene graph carrying a transform and components.</summary>
public sealed class SceneObject
{
    private bool _activeSelf = true;
    private bool _lastActiveInHierarchy;
    internal readonly List<Component> components = new();
    /// <summary>
    /// Set by Scene once the children and components are gone; from then on the object counts as
    /// inactive and refuses new components.
    /// </summary>
    internal bool destroyed;

    public SceneObject(string name = "SceneObject") : this(name, Scene.Current) { }

    public SceneObject(string name, Scene scene)
    {
        this.name = name;
        this.scene = scene;
        transform = new Transform(this);
        scene.RegisterRoot(this);
        _lastActiveInHierarchy = true;
    }

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    /// <summary>Render layer 0..31; cameras and lights select layers with a bit mask.</summary>
    public int layer { get; set; }
    public Scene scene { get; }
    public Transform transform { get; }
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy
    {
        get
        {
            if (destroyed) return false;
            // One inactive ancestor is enough: an object with activeSelf true under an inactive
            // parent gives false here. The result is worked out on each read, at a cost that grows
            // with depth.
            for (var t = transform; t != null; t = t.parent) if (!t.sceneObject._activeSelf) return false;
            return true;
        }
    }
    public bool IsDestroyed => destroyed;
    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        scene.RefreshActiveState(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException("Cannot add a component to a destroyed scene object");
        // The owner must be set before the scene is told, because Awake runs inside
        // OnComponentAdded and may use sceneObject or look up its siblings.
        c.sceneObject = this;
        components.Add(c);
        scene.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (!c.destroyed && c is T t) return t;
        return null;
    }

    /// <summary>
    /// Searches depth first, starting with this object. Unlike Scene.FindComponent it also returns
    /// components on inactive objects.
    /// </summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in transform.children) { var r = ch.sceneObject.GetComponentInChildren<T>(); if (r != null) return r; }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        foreach (var c in components) if (!c.destroyed && c is T t) into.Add(t);
        // The same list is handed down, so results come parent first and no list is made per
        // child.
        foreach (var ch in transform.children) ch.sceneObject.GetComponentsInChildren(into);
        return into;
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(SceneObject? o) { if (o != null && !o.destroyed) o.scene.DestroyObject(o, immediate: false); }
    /// <summary>Destroys the object and its children now.</summary>
    public static void DestroyImmediate(SceneObject? o) { if (o != null && !o.destroyed) o.scene.DestroyObject(o, immediate: true); }

    public static SceneObject? Find(string name) => Scene.Current.Find(name);

    internal void OnParentChanged(bool wasRoot)
    {
        // The root list is corrected first, so OnEnable or OnDisable callbacks run by the refresh
        // can already search the scene properly.
        scene.OnParentChanged(this, wasRoot);
        scene.RefreshActiveState(this);
    }

    internal bool UpdateActiveCache(out bool changed)
    {
        bool now = activeInHierarchy;
        changed = now != _lastActiveInHierarchy;
        _lastActiveInHierarchy = now;
        return now;
    }

    public override string ToString() => name;
}
