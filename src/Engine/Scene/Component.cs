using System.Collections;

namespace Engine;

/// <summary>
/// Behaviour attached to a scene object. Life cycle: Awake when added, OnEnable whenever it becomes
/// active and enabled, Start before its first Update, Update every frame, LateUpdate after every
/// Update of the frame, OnDisable, OnDestroy.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool awoken, started, enabledNotified, destroyed;

    public SceneObject sceneObject { get; internal set; } = null!;
    public Transform transform => sceneObject.transform;
    public string name => sceneObject.name;
    public string tag => sceneObject.tag;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            sceneObject?.scene.RefreshEnabledState(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => !destroyed && _enabled && sceneObject.activeInHierarchy;
    public bool IsDestroyed => destroyed;

    protected virtual void Awake() { }
    internal void InvokeAwake() => Awake();
    protected virtual void OnEnable() { }
    internal void InvokeOnEnable() => OnEnable();
    protected virtual void Start() { }
    internal void InvokeStart() => Start();
    protected virtual void Update() { }
    internal void InvokeUpdate() => Update();
    protected virtual void LateUpdate() { }
    internal void InvokeLateUpdate() => LateUpdate();
    protected virtual void OnDisable() { }
    internal void InvokeOnDisable() => OnDisable();
    protected virtual void OnDestroy() { }
    internal void InvokeOnDestroy() => OnDestroy();

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => sceneObject.AddComponent<T>();

    /// <summary>Starts a frame task owned by this component: it ends when the component is disabled or destroyed.</summary>
    public FrameTask StartTask(IEnumerator routine) => sceneObject.scene.Tasks.Start(routine, this);
    public void StopTask(FrameTask? task) => task?.Stop();
    public void StopAllTasks() => sceneObject.scene.Tasks.StopAllOwnedBy(this);

    public static void Destroy(Component c) => c.sceneObject.scene.DestroyComponent(c, immediate: false);
    public static void DestroyImmediate(Component c) => c.sceneObject.scene.DestroyComponent(c, immediate: true);
}
