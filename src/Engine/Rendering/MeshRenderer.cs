namespace Engine;

public enum ShadowCastingMode { Off, On, TwoSided, ShadowsOnly }
public enum LightProbeUsage { Off, BlendProbes }
public enum ReflectionProbeUsage { Off, BlendProbes }
public enum MotionVectorGenerationMode { Camera, Object, ForceNoMotion }

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same scene object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh { get; set; }
    public Mesh? mesh { get => sharedMesh; set => sharedMesh = value; }
}

/// <summary>
/// Draws the mesh of its object's <see cref="MeshFilter"/> (or its own <see cref="mesh"/>) with one
/// material per sub-mesh, in every camera whose culling mask has the object's layer.
/// </summary>
public sealed class MeshRenderer : Component
{
    private static readonly List<MeshRenderer> _active = new();
    internal static IReadOnlyList<MeshRenderer> Active => _active;
    private Material[] _materials = Array.Empty<Material>();
    private MeshFilter? _filter;

    /// <summary>The mesh drawn when the object has no mesh filter.</summary>
    public Mesh? mesh { get; set; }
    public ShadowCastingMode shadowCastingMode { get; set; } = ShadowCastingMode.On;
    public bool receiveShadows { get; set; } = true;
    public LightProbeUsage lightProbeUsage { get; set; } = LightProbeUsage.BlendProbes;
    public ReflectionProbeUsage reflectionProbeUsage { get; set; } = ReflectionProbeUsage.BlendProbes;
    public MotionVectorGenerationMode motionVectorGenerationMode { get; set; } = MotionVectorGenerationMode.Object;
    public bool allowOcclusionWhenDynamic { get; set; } = true;
    public MaterialPropertyBlock? propertyBlock { get; private set; }
    internal int registrationOrder;

    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => _materials = value == null ? Array.Empty<Material>() : new[] { value };
    }

    public Material[] sharedMaterials
    {
        get => (Material[])_materials.Clone();
        set => _materials = value == null ? Array.Empty<Material>() : (Material[])value.Clone();
    }

    /// <summary>This renderer's own copy of its first material (made on first access, owned by the renderer).</summary>
    public Material? material
    {
        get
        {
            if (_materials.Length == 0) return null;
            if (_ownCopy == null || !ReferenceEquals(_materials[0], _ownCopy))
            {
                _ownCopy = new Material(_materials[0]);
                _materials[0] = _ownCopy;
            }
            return _ownCopy;
        }
        set => sharedMaterial = value;
    }
    private Material? _ownCopy;

    internal ReadOnlySpan<Material> MaterialsSpan => _materials;

    public Mesh? DrawnMesh
    {
        get
        {
            if (_filter == null || _filter.IsDestroyed || _filter.sceneObject != sceneObject) _filter = GetComponent<MeshFilter>();
            return _filter?.sharedMesh ?? mesh;
        }
    }

    /// <summary>World box of the drawn mesh.</summary>
    public Bounds bounds => DrawnMesh is { } m ? m.bounds.Transformed(transform.localToWorldMatrix) : new Bounds(transform.position, Vector3.Zero);

    private static int _order;
    protected override void OnEnable() { if (!_active.Contains(this)) { registrationOrder = _order++; _active.Add(this); } }
    protected override void OnDisable() => _active.Remove(this);
    protected override void OnDestroy()
    {
        _active.Remove(this);
        if (_ownCopy != null) Asset.Destroy(_ownCopy);
    }
}
