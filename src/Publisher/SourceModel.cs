using tlviewer;

namespace Publisher;

/// <summary>
/// A building before partitioning: shared meshes, materials, textures and objects that place meshes.
/// Coordinates are the stored ones: metres, left-handed, Y up; front faces satisfy cross(b−a, c−a) pointing out.
/// </summary>
public sealed class SourceModel
{
    public string Name = "model";
    /// <summary>Version of the generator that made the model (0 for imported models); kept in model.json.</summary>
    public int GeneratorVersion;
    /// <summary>Where the model stands (IFC site), kept in model.json; null when unknown.</summary>
    public SiteLocation? Site;
    public List<MaterialDefinition> Materials { get; } = new();
    public List<SourceTexture> Textures { get; } = new();
    public List<SourceMesh> Meshes { get; } = new();
    public List<SourceObject> Objects { get; } = new();

    public int AddMaterial(MaterialDefinition m)
    {
        m.material_id = Materials.Count;
        Materials.Add(m);
        return m.material_id;
    }

    public int AddTexture(SourceTexture t)
    {
        Textures.Add(t);
        return Textures.Count - 1;
    }

    public int AddMesh(SourceMesh m)
    {
        Meshes.Add(m);
        return Meshes.Count - 1;
    }

    /// <summary>Triangles drawn by all placements (instances count once each).</summary>
    public long CountTriangles()
    {
        long n = 0;
        foreach (var o in Objects)
            foreach (var p in o.Parts)
                n += Meshes[p.Mesh].TriangleCount;
        return n;
    }
}

/// <summary>A texture image (PNG or JPEG bytes) with its glTF sampler codes.</summary>
public sealed class SourceTexture
{
    public required byte[] Image;
    public int MagFilter = (int)GltfMagnificationFilterMode.Linear;
    public int MinFilter = (int)GltfMinFilterMode.LinearMipmapLinear;
    public int WrapS = (int)GltfWrapMode.Repeat;
    public int WrapT = (int)GltfWrapMode.Repeat;
}

/// <summary>A mesh that objects place; one material per submesh.</summary>
public sealed class SourceMesh
{
    public required SerializableMesh Mesh;
    public required int[] MaterialIds;
    public string Name = "";

    int triangles = -1;
    public int TriangleCount
    {
        get
        {
            if (triangles < 0)
                triangles = Mesh.submeshes.Where(s => s.type == SerializableSubMeshType.Triangles).Sum(s => s.indices.Length / 3);
            return triangles;
        }
    }
}

/// <summary>One BIM object: its metadata and the meshes it places.</summary>
public sealed class SourceObject
{
    public required MetaData Meta;
    public List<SourcePart> Parts { get; } = new();
}

/// <summary>A placement of a mesh: mesh index and mesh-to-world transform.</summary>
public readonly record struct SourcePart(int Mesh, SerializableMatrix4x4 Transform);
