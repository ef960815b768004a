/*
 * Stores a local position, rotation and scale and derives the world placement from them on demand.
 * Setters change the local values and call MarkDirty, which flags the whole subtree;
 * localToWorldMatrix rebuilds a flagged matrix when it is read, pulling in its ancestors as
 * needed. World position and rotation setters convert to local values first, so the local ones
 * remain the single source. SetParent keeps the parent and child lists in step and tells the scene
 * object about the move.
 */
namespace Engine;

/// <summary>Placement of a scene object relative to its parent (translation, rotation, scale).</summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _localToWorld = Matrix4x4.identity;
    private bool _dirty = true;
    private int _version;

    internal Transform(SceneObject owner) { sceneObject = owner; }

    public SceneObject sceneObject { get; }
    public string name { get => sceneObject.name; set => sceneObject.name = value; }
    public Transform? parent => _parent;
    public Transform root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }
    /// <summary>
    /// Reading the matrix first settles pending changes, so several sets between two reads raise
    /// the number by one.
    /// </summary>
    public int childCount => _children.Count;
    public Transform GetChild(int i) => _children[i];
    public IReadOnlyList<Transform> children => _children;
    /// <summary>Grows whenever this transform or an ancestor changes; lets callers cache derived data.</summary>
    public int version { get { _ = localToWorldMatrix; return _version; } }

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion localRotation { get => _localRotation; set { _localRotation = value.normalized; MarkDirty(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; MarkDirty(); } }
    public Vector3 localEulerAngles { get => _localRotation.eulerAngles; set => localRotation = Quaternion.Euler(value); }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_dirty)
            {
                var local = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
                // The local matrix applies first, then the parent's: local x = 1 under an
                // unrotated parent at x = 10 with scale 2 gives world x = 12.
                _localToWorld = _parent == null ? local : _parent.localToWorldMatrix * local;
                _dirty = false;
                _version++;
            }
            return _localToWorld;
        }
    }
    public Matrix4x4 worldToLocalMatrix => localToWorldMatrix.inverse;

    public Vector3 position
    {
        get => localToWorldMatrix.GetPosition();
        // Undoes the parent's placement: with a parent at x = 10 and scale 2, world x = 14 is
        // stored as local x = 2.
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        // Multiplies the local rotations from here up to the root, outermost on the left. Scale
        // plays no part, so the result stays a pure rotation.
        get { var q = _localRotation; for (var p = _parent; p != null; p = p._parent) q = p._localRotation * q; return q; }
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles { get => rotation.eulerAngles; set => rotation = Quaternion.Euler(value); }

    public Vector3 lossyScale => localToWorldMatrix.lossyScale;

    public Vector3 forward { get => rotation * Vector3.UnitZ; set => rotation = Quaternion.LookRotation(value); }
    /// <summary>
    /// Replaces the whole rotation by the one that takes the Y axis to the given direction; any
    /// earlier turn about that axis is lost. The right setter does the same with X.
    /// </summary>
    public Vector3 up { get => rotation * Vector3.UnitY; set => rotation = Quaternion.FromToRotation(Vector3.UnitY, value); }
    public Vector3 right { get => rotation * Vector3.UnitX; set => rotation = Quaternion.FromToRotation(Vector3.UnitX, value); }

    public Vector3 TransformPoint(Vector3 p) => localToWorldMatrix.MultiplyPoint3x4(p);
    public Vector3 InverseTransformPoint(Vector3 p) => worldToLocalMatrix.MultiplyPoint3x4(p);

    public void Rotate(Vector3 eulerDeg) => localRotation = _localRotation * Quaternion.Euler(eulerDeg);
    public void Rotate(Vector3 axis, float angleDeg, bool worldSpace = false)
    {
        // Multiplying on the left turns about a world axis, on the right about the object's own
        // axis.
        if (worldSpace) rotation = Quaternion.AngleAxis(angleDeg, axis) * rotation;
        else localRotation = _localRotation * Quaternion.AngleAxis(angleDeg, axis);
    }
    public void RotateAround(Vector3 point, Vector3 axis, float angleDeg)
    {
        var q = Quaternion.AngleAxis(angleDeg, axis);
        // Swings the offset from the point: turning (1, 0, 0) by 180° about Y around the origin
        // gives (−1, 0, 0). The next line turns the object itself by the same amount.
        position = point + q * (position - point);
        rotation = q * rotation;
    }
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation stays as it
        // is.
        if (dir.LengthSquared() > 1e-12f) rotation = Quaternion.LookRotation(dir, worldUp);
    }
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    /// <summary>Re-parents; with worldPositionStays the world placement is kept, otherwise the local one.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // Starts at the new parent itself, so parenting to oneself is refused too. It runs before
        // anything is changed, so a throw leaves the hierarchy intact.
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented to its own descendant");
        // World values must be read while the old parent is still in place.
        Vector3 wp = position; Quaternion wr = rotation; Vector3 ws = lossyScale;
        bool wasRoot = _parent == null;
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        sceneObject.OnParentChanged(wasRoot);
        if (worldPositionStays)
        {
            // Writes the fields directly, since the single MarkDirty at the end covers them all.
            if (newParent == null) { _localPosition = wp; _localRotation = wr; _localScale = ws; }
            else
            {
                _localRotation = (Quaternion.Inverse(newParent.rotation) * wr).normalized;
                _localPosition = newParent.InverseTransformPoint(wp);
                var ps = newParent.lossyScale;
                // World scale 6 under a parent of scale 2 becomes 3. A zero parent axis gives 0
                // instead of a division by zero.
                _localScale = new Vector3(ps.X != 0 ? ws.X / ps.X : 0, ps.Y != 0 ? ws.Y / ps.Y : 0, ps.Z != 0 ? ws.Z / ps.Z : 0);
            }
        }
        // Needed even when the local values are kept, because the new parent changes the world
        // matrix.
        MarkDirty();
    }

    public Transform? Find(string childName)
    {
        foreach (var c in _children) if (c.name == childName) return c;
        return null;
    }

    /// <summary>
    /// Leaves the whole subtree dirty whatever its flags were before; a child left clean would go
    /// on returning a matrix built from the old parent.
    /// </summary>
    private void MarkDirty()
    {
        if (_dirty) { foreach (var c in _children) c.MarkDirty(); return; }
        _dirty = true;
        foreach (var c in _children) c.MarkDirty();
    }

    /// <summary>
    /// Does not notify the scene: Scene.DestroyNow has by then updated the root list and destroyed
    /// the children, which detached themselves the same way.
    /// </summary>
    internal void DetachForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }
}
