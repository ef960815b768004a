using System.Globalization;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using tlviewer;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using NMatrix = System.Numerics.Matrix4x4;

namespace Publisher;

/// <summary>
/// Imports a glTF 2.0 or GLB file: every node with a mesh becomes an object (node name as its name, node
/// extras as its property sheet), glTF materials map to material records, PNG and JPEG textures are kept,
/// and a mesh used by several nodes stays one shared mesh (the partitioner instances it).
/// glTF is right-handed; stored models are left-handed, so Z is mirrored and triangle winding reversed.
/// </summary>
public sealed class GltfImporter
{
    readonly ModelRoot root;
    readonly SourceModel model = new();
    readonly Dictionary<int, int> textureMap = new();
    readonly Dictionary<int, int> materialMap = new();
    readonly Dictionary<int, int> meshMap = new();
    int defaultMaterial = -1;

    /// <summary>Warnings about content that was skipped (unsupported images, empty primitives).</summary>
    public List<string> Warnings { get; } = new();

    GltfImporter(ModelRoot root, string name)
    {
        this.root = root;
        model.Name = name;
    }

    /// <summary>Reads a .gltf (with its side files) or .glb file.</summary>
    /// <exception cref="InvalidDataException">the file is not a readable glTF model or holds no geometry</exception>
    public static SourceModel Import(string path) => Import(path, out _);

    public static SourceModel Import(string path, out List<string> warnings)
    {
        ModelRoot root;
        try
        {
            root = ModelRoot.Load(path, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"cannot read glTF file \"{path}\": {e.Message}", e);
        }
        return Import(root, Path.GetFileNameWithoutExtension(path), out warnings);
    }

    public static SourceModel Import(ModelRoot root, string name, out List<string> warnings)
    {
        var importer = new GltfImporter(root, name);
        var result = importer.Run();
        warnings = importer.Warnings;
        return result;
    }

    SourceModel Run()
    {
        var scene = root.DefaultScene ?? root.LogicalScenes.FirstOrDefault();
        if (scene == null) throw new InvalidDataException("glTF file has no scene");
        foreach (var node in Node.Flatten(scene))
        {
            if (node.Mesh == null) continue;
            int mesh = Mesh(node.Mesh);
            if (mesh < 0) continue;
            var instancing = node.GetGpuInstancing();
            if (instancing != null && instancing.Count > 0)
            {
                for (int i = 0; i < instancing.Count; i++)
                    AddObject(node, mesh, instancing.GetWorldMatrix(i), i);
            }
            else AddObject(node, mesh, node.WorldMatrix, -1);
        }
        if (model.Objects.Count == 0) throw new InvalidDataException("glTF file holds no drawable geometry");
        return model;
    }

    void AddObject(Node node, int mesh, NMatrix world, int instance)
    {
        string name = !string.IsNullOrWhiteSpace(node.Name) ? node.Name
            : !string.IsNullOrWhiteSpace(node.Mesh.Name) ? node.Mesh.Name
            : string.Create(CultureInfo.InvariantCulture, $"Node {node.LogicalIndex}");
        if (instance >= 0) name = string.Create(CultureInfo.InvariantCulture, $"{name} #{instance + 1}");
        var meta = new MetaData { name = name };
        meta.entries.Add(MetaDataEntry.GroupTitle("glTF"));
        meta.entries.Add(MetaDataEntry.KeyValue("Node", node.Name ?? ""));
        meta.entries.Add(MetaDataEntry.KeyValue("Mesh", node.Mesh.Name ?? node.Mesh.LogicalIndex.ToString(CultureInfo.InvariantCulture)));
        if (node.Extras is JsonObject extras)
        {
            meta.guid = FindString(extras, "guid", "GlobalId", "globalId", "ifcguid", "IfcGuid") ?? "";
            meta.bimcode = (FindString(extras, "bimcode", "ifcType", "IfcType", "ifcClass", "category") ?? "").ToLowerInvariant();
            AddProperties(meta.entries, extras, "");
        }
        var obj = new SourceObject { Meta = meta };
        obj.Parts.Add(new SourcePart(mesh, ToStored(world)));
        model.Objects.Add(obj);
    }

    static string? FindString(JsonObject o, params string[] keys)
    {
        foreach (var k in keys)
            if (o.TryGetPropertyValue(k, out var v) && v is JsonValue jv && jv.TryGetValue<string>(out var s) && !string.IsNullOrWhiteSpace(s))
                return s;
        return null;
    }

    /// <summary>Top-level values become key–value pairs; a nested object becomes a titled group of its own.</summary>
    static void AddProperties(List<MetaDataEntry> entries, JsonObject o, string prefix)
    {
        var groups = new List<(string, JsonObject)>();
        if (prefix.Length == 0) entries.Add(MetaDataEntry.GroupTitle("Properties"));
        foreach (var (key, value) in o)
        {
            string k = prefix.Length == 0 ? key : prefix + "." + key;
            switch (value)
            {
                case JsonObject child when prefix.Length == 0: groups.Add((key, child)); break;
                case JsonObject child: AddProperties(entries, child, k); break;
                case null: entries.Add(MetaDataEntry.KeyValue(k, "")); break;
                case JsonValue v: entries.Add(MetaDataEntry.KeyValue(k, v.TryGetValue<string>(out var s) ? s : v.ToJsonString())); break;
                default: entries.Add(MetaDataEntry.KeyValue(k, value.ToJsonString())); break;
            }
        }
        foreach (var (title, child) in groups)
        {
            entries.Add(MetaDataEntry.GroupTitle(title));
            AddProperties(entries, child, title);
        }
    }

    /// <summary>Right-handed column-vector matrix from System.Numerics (row vectors) to the stored left-handed one: S·Mᵀ·S, S = diag(1, 1, −1).</summary>
    internal static SerializableMatrix4x4 ToStored(NMatrix m)
    {
        var r = new SerializableMatrix4x4
        {
            m00 = m.M11, m01 = m.M21, m02 = m.M31, m03 = m.M41,
            m10 = m.M12, m11 = m.M22, m12 = m.M32, m13 = m.M42,
            m20 = m.M13, m21 = m.M23, m22 = m.M33, m23 = m.M43,
            m30 = m.M14, m31 = m.M24, m32 = m.M34, m33 = m.M44,
        };
        // S·M·S negates row 2 and column 2; their shared element m22 is negated twice and stays.
        r.m02 = -r.m02; r.m12 = -r.m12; r.m32 = -r.m32;
        r.m20 = -r.m20; r.m21 = -r.m21; r.m23 = -r.m23;
        return r;
    }

    int Texture(Texture? tex)
    {
        if (tex == null) return -1;
        if (textureMap.TryGetValue(tex.LogicalIndex, out var idx)) return idx;
        idx = -1;
        var image = new[] { tex.PrimaryImage, tex.FallbackImage }.FirstOrDefault(i => i != null && (i.Content.IsPng || i.Content.IsJpg));
        if (image != null)
        {
            var s = tex.Sampler;
            idx = model.AddTexture(new SourceTexture
            {
                Image = image.Content.Content.ToArray(),
                MagFilter = s == null ? (int)GltfMagnificationFilterMode.None : (int)s.MagFilter,
                MinFilter = s == null ? (int)GltfMinFilterMode.None : (int)s.MinFilter,
                WrapS = s == null ? (int)GltfWrapMode.Repeat : (int)s.WrapS,
                WrapT = s == null ? (int)GltfWrapMode.Repeat : (int)s.WrapT,
            });
        }
        else Warnings.Add($"texture {tex.LogicalIndex} skipped: only PNG and JPEG images are kept");
        textureMap[tex.LogicalIndex] = idx;
        return idx;
    }

    int Material(GltfMaterial? m)
    {
        if (m == null)
        {
            if (defaultMaterial < 0) defaultMaterial = model.AddMaterial(new MaterialDefinition());
            return defaultMaterial;
        }
        if (materialMap.TryGetValue(m.LogicalIndex, out var idx)) return idx;
        var def = new MaterialDefinition
        {
            alphaMode = m.Alpha switch { AlphaMode.MASK => MaterialDefinition.kAlphaModeMask, AlphaMode.BLEND => MaterialDefinition.kAlphaModeBlend, _ => MaterialDefinition.kAlphaModeOpaque },
            alphaCutoff = m.AlphaCutoff,
            doubleSided = m.DoubleSided,
        };
        if (m.FindChannel("BaseColor") is { } baseColor)
        {
            var c = baseColor.Color;
            def.pbr_metallic_roughness.baseColorFactor = new[] { c.X, c.Y, c.Z, c.W };
            def.pbr_metallic_roughness.baseColorTextureIdx = Texture(baseColor.Texture);
        }
        if (m.FindChannel("MetallicRoughness") is { } mr)
        {
            def.pbr_metallic_roughness.metallicFactor = Factor(mr, "MetallicFactor", 1);
            def.pbr_metallic_roughness.roughnessFactor = Factor(mr, "RoughnessFactor", 1);
            def.pbr_metallic_roughness.metallicRoughnessTextureIdx = Texture(mr.Texture);
        }
        if (m.FindChannel("Normal") is { } normal)
        {
            def.normalTextureIdx = Texture(normal.Texture);
            def.normalTextureScale = (float)Factor(normal, "NormalScale", 1);
        }
        if (m.FindChannel("Occlusion") is { } occlusion) def.occlusionTextureIdx = Texture(occlusion.Texture);
        if (m.FindChannel("Emissive") is { } emissive)
        {
            var e = emissive.Color;
            def.emissiveFactor = new[] { e.X, e.Y, e.Z, 0f };
            def.emissiveTextureIdx = Texture(emissive.Texture);
        }
        idx = model.AddMaterial(def);
        materialMap[m.LogicalIndex] = idx;
        return idx;
    }

    static double Factor(MaterialChannel ch, string name, double fallback)
    {
        foreach (var p in ch.Parameters)
            if (p.Name == name && p.Value is float f) return f;
        return fallback;
    }

    /// <summary>One stored mesh per glTF mesh, one submesh per primitive; -1 when nothing in it can be drawn.</summary>
    int Mesh(GltfMesh mesh)
    {
        if (meshMap.TryGetValue(mesh.LogicalIndex, out var idx)) return idx;
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tangents = new List<Vector4>();
        var colors = new List<Vector4>();
        bool anyNormals = false, anyUv = false, anyTangents = false, anyColors = false;
        var submeshes = new List<SerializableSubMesh>();
        var materials = new List<int>();
        foreach (var prim in mesh.Primitives)
        {
            var pos = prim.GetVertexAccessor("POSITION");
            if (pos == null) { Warnings.Add($"mesh \"{mesh.Name}\": a primitive without positions was skipped"); continue; }
            int baseVertex = positions.Count;
            var p = pos.AsVector3Array();
            int n = p.Count;
            var nrm = prim.GetVertexAccessor("NORMAL")?.AsVector3Array();
            var uv = prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            var tan = prim.GetVertexAccessor("TANGENT")?.AsVector4Array();
            var col = prim.GetVertexAccessor("COLOR_0")?.AsColorArray(1f);
            anyNormals |= nrm != null; anyUv |= uv != null; anyTangents |= tan != null; anyColors |= col != null;
            for (int i = 0; i < n; i++)
            {
                var v = p[i];
                positions.Add(new Vector3(v.X, v.Y, -v.Z));
                var nv = nrm != null && i < nrm.Count ? nrm[i] : Vector3.Zero;
                normals.Add(new Vector3(nv.X, nv.Y, -nv.Z));
                uvs.Add(uv != null && i < uv.Count ? uv[i] : Vector2.Zero);
                var tv = tan != null && i < tan.Count ? tan[i] : new Vector4(1, 0, 0, 1);
                tangents.Add(new Vector4(tv.X, tv.Y, -tv.Z, -tv.W));
                colors.Add(col != null && i < col.Count ? col[i] : Vector4.One);
            }
            var indices = new List<int>();
            SerializableSubMeshType type;
            switch (prim.DrawPrimitiveType)
            {
                case PrimitiveType.POINTS:
                    type = SerializableSubMeshType.Points;
                    foreach (var i in prim.GetPointIndices()) indices.Add(baseVertex + i);
                    break;
                case PrimitiveType.LINES or PrimitiveType.LINE_LOOP or PrimitiveType.LINE_STRIP:
                    type = SerializableSubMeshType.Lines;
                    foreach (var (a, b) in prim.GetLineIndices()) { indices.Add(baseVertex + a); indices.Add(baseVertex + b); }
                    break;
                default:
                    type = SerializableSubMeshType.Triangles;
                    // Mirroring Z turns the winding over; swap two corners to keep the front side in front.
                    foreach (var (a, b, c) in prim.GetTriangleIndices()) { indices.Add(baseVertex + a); indices.Add(baseVertex + c); indices.Add(baseVertex + b); }
                    break;
            }
            if (indices.Count == 0) continue;
            if (indices.Any(i => (uint)i >= (uint)positions.Count))
            {
                Warnings.Add($"mesh \"{mesh.Name}\": a primitive with out-of-range indices was skipped");
                continue;
            }
            submeshes.Add(new SerializableSubMesh { indices = indices.ToArray(), type = type });
            materials.Add(Material(prim.Material));
        }
        idx = -1;
        if (submeshes.Count > 0)
        {
            var m = new SerializableMesh
            {
                submeshes = submeshes,
                vertices = positions.ToArray(),
                normals = anyNormals ? normals.ToArray() : ComputeNormals(positions, submeshes),
                uv = anyUv ? uvs.ToArray() : null,
                tangents = anyTangents ? tangents.ToArray() : null,
                colors = anyColors ? colors.ToArray() : null,
            };
            m.RecalculateBounds();
            idx = model.AddMesh(new SourceMesh { Name = mesh.Name ?? "", Mesh = m, MaterialIds = materials.ToArray() });
        }
        meshMap[mesh.LogicalIndex] = idx;
        return idx;
    }

    /// <summary>Area-weighted vertex normals for meshes that come without them.</summary>
    static Vector3[] ComputeNormals(List<Vector3> positions, List<SerializableSubMesh> submeshes)
    {
        var n = new Vector3[positions.Count];
        foreach (var s in submeshes)
        {
            if (s.type != SerializableSubMeshType.Triangles) continue;
            for (int i = 0; i + 2 < s.indices.Length; i += 3)
            {
                int a = s.indices[i], b = s.indices[i + 1], c = s.indices[i + 2];
                var f = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
                n[a] += f; n[b] += f; n[c] += f;
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }
}
