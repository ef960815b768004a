using System.Globalization;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using tlviewer;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using NMatrix = System.Numerics.Matrix4x4;

namespace Publisher;

/// <summary>
/// Imports a glTF 2.0 or GLB file: a node whose extras carry a guid is an object with its name, category and
/// extras as property sheet, together with the geometry of its descendants that carry no guid of their own;
/// other nodes with a mesh are objects of their own. glTF materials map to material records, PNG and JPEG
/// textures are kept, and a mesh used by several nodes stays one shared mesh (the partitioner instances it).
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

    /// <summary>
    /// Raised whenever the importer's output for the same file changes (object grouping, colours), so cached
    /// imports are made again.
    /// </summary>
    public const int kVersion = 2;

    /// <summary>
    /// Reads a .gltf (with its side files) or .glb file. Side files are read only when their URI is relative and
    /// resolves, links followed, inside the folder of the file (data: URIs are decoded); every file read must be
    /// a regular file within <see cref="InputFiles.MaxFileBytes"/>.
    /// </summary>
    /// <exception cref="InvalidDataException">the file is not a readable glTF model, holds no geometry or refers to a file it may not</exception>
    /// <exception cref="FileNotFoundException">the file or a side file it names is missing</exception>
    public static SourceModel Import(string path) => Import(path, out _);

    public static SourceModel Import(string path, out List<string> warnings)
    {
        var (real, folder) = Locate(path);
        var bytes = InputFiles.ReadAll(real, "glTF file");
        ModelRoot root;
        try
        {
            var context = ReadContext.Create(uri => ReadSideFile(path, folder, uri));
            // The library's validation takes time quadratic in the node count (53 s of a 55 s import at 100 000
            // nodes); what it would catch surfaces as an exception while the scene is walked, reported below.
            context.Validation = SharpGLTF.Validation.ValidationMode.Skip;
            using var stream = new MemoryStream(bytes, false);
            root = context.ReadSchema2(stream);
        }
        catch (Exception e) when (e.Data.Contains(kOwnError)) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException) { throw Unreadable(path, e); }
        try
        {
            return Import(root, Path.GetFileNameWithoutExtension(path), out warnings);
        }
        catch (InvalidDataException) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException) { throw Unreadable(path, e); }
    }

    static InvalidDataException Unreadable(string path, Exception e) =>
        new($"cannot read glTF file \"{InputFiles.Printable(path)}\": {LibraryMessage(e)}", e);

    static ArraySegment<byte> ReadSideFile(string gltf, string folder, string uri)
    {
        try { return InputFiles.ReadAll(ResolveSideFile(gltf, folder, uri), "file"); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            e.Data[kOwnError] = true;
            throw;
        }
    }

    /// <summary>
    /// Every file the import of <paramref name="path"/> reads: the file itself, then the side files its buffers
    /// and images name, each checked as <see cref="Import(string)"/> checks it (real paths, links resolved).
    /// </summary>
    public static List<string> InputFilesOf(string path)
    {
        var (real, folder) = Locate(path);
        var files = new List<string> { real };
        var bytes = InputFiles.ReadAll(real, "glTF file");
        foreach (var uri in SideFileUris(bytes, path))
        {
            var file = ResolveSideFile(path, folder, uri);
            InputFiles.CheckRegular(file, "file");
            if (!files.Contains(file)) files.Add(file);
        }
        return files;
    }

    const string kOwnError = "publisher.input";

    static (string Real, string Folder) Locate(string path)
    {
        InputFiles.CheckRegular(path, "glTF file");
        string real = InputFiles.RealPath(path);
        return (real, Path.GetDirectoryName(real)!);
    }

    /// <summary>
    /// The file a buffer or image URI names: relative, below the glTF file's folder once links are resolved;
    /// anything else (absolute paths, other schemes, "..", a link out of the folder) is an error naming the URI.
    /// </summary>
    static string ResolveSideFile(string gltf, string folder, string uri)
    {
        string Refuse(string why)
        {
            var e = new InvalidDataException($"glTF file \"{InputFiles.Printable(gltf)}\" refers to \"{InputFiles.Printable(uri)}\", {why}: only files in the glTF file's own folder (relative URIs) and data: URIs are read");
            e.Data[kOwnError] = true;
            throw e;
        }
        if (uri.Length == 0) Refuse("an empty URI");
        int colon = uri.IndexOf(':'), slash = uri.AsSpan().IndexOfAny('/', '\\');
        if (colon >= 0 && (slash < 0 || colon < slash)) Refuse("which is not a relative URI");
        string name;
        try { name = Uri.UnescapeDataString(uri); }
        catch (UriFormatException) { name = uri; }
        if (name.Contains('\0')) Refuse("which holds a NUL character");
        if (Path.IsPathRooted(name) || name.StartsWith('/') || name.StartsWith('\\')) Refuse("an absolute path");
        string file = InputFiles.RealPath(Path.Combine(folder, name));
        if (!InputFiles.IsInside(file, folder)) Refuse("a file outside the glTF file's folder");
        return file;
    }

    /// <summary>URIs of buffers and images that are not data: URIs, read from the JSON of a .gltf or a .glb.</summary>
    static List<string> SideFileUris(byte[] file, string path)
    {
        ReadOnlyMemory<byte> json = file;
        if (file.Length >= 20 && file[0] == (byte)'g' && file[1] == (byte)'l' && file[2] == (byte)'T' && file[3] == (byte)'F')
        {
            uint length = BitConverter.ToUInt32(file, 12);
            if (length > (uint)(file.Length - 20)) throw new InvalidDataException($"cannot read glTF file \"{InputFiles.Printable(path)}\": its JSON chunk runs past the end of the file");
            json = file.AsMemory(20, (int)length);
        }
        var uris = new List<string>();
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object) return uris;
            foreach (var list in new[] { "buffers", "images" })
                if (doc.RootElement.TryGetProperty(list, out var items) && items.ValueKind == System.Text.Json.JsonValueKind.Array)
                    foreach (var item in items.EnumerateArray())
                        if (item.ValueKind == System.Text.Json.JsonValueKind.Object && item.TryGetProperty("uri", out var u)
                            && u.ValueKind == System.Text.Json.JsonValueKind.String && u.GetString() is { } s
                            && !s.StartsWith("data:", StringComparison.OrdinalIgnoreCase))
                            uris.Add(s);
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new InvalidDataException($"cannot read glTF file \"{InputFiles.Printable(path)}\": {InputFiles.Printable(e.Message)}", e);
        }
        return uris;
    }

    /// <summary>
    /// The glTF library's text, fit to follow ours: its sentences run together ("… (0).Model generated by …"),
    /// so a space goes after each full stop that a letter follows, and control characters are escaped.
    /// </summary>
    internal static string LibraryMessage(Exception e)
    {
        string m = InputFiles.Printable(e.Message.Trim());
        return System.Text.RegularExpressions.Regex.Replace(m, @"(?<=[a-z0-9)\]'""]\.)(?=[A-Z])", " ");
    }

    public static SourceModel Import(ModelRoot root, string name, out List<string> warnings)
    {
        var importer = new GltfImporter(root, name);
        var result = importer.Run();
        warnings = importer.Warnings;
        return result;
    }

    /// <summary>
    /// Walks the scene top-down once, composing world matrices on the way (the library's per-node world matrix
    /// looks each parent up among all nodes: quadratic in the node count). A node whose extras carry a guid
    /// starts an object; a node without one belongs to the object of its nearest ancestor with one (IFC
    /// exports put a product's geometry in child nodes); a mesh node with no such ancestor is an object of its own.
    /// </summary>
    SourceModel Run()
    {
        var scene = root.DefaultScene ?? root.LogicalScenes.FirstOrDefault();
        if (scene == null) throw new InvalidDataException("glTF file has no scene");
        var seen = new bool[root.LogicalNodes.Count];
        var stack = new Stack<(Node Node, NMatrix Parent, Node? Owner, string? Guid)>();
        foreach (var n in scene.VisualChildren.Reverse()) stack.Push((n, NMatrix.Identity, null, null));
        while (stack.Count > 0)
        {
            var (node, parent, owner, guid) = stack.Pop();
            // A valid file is a forest; a node reached twice (or a cycle) is skipped rather than walked forever.
            if (seen[node.LogicalIndex]) { Warnings.Add($"node {node.LogicalIndex} is reached more than once; placed once"); continue; }
            seen[node.LogicalIndex] = true;
            NMatrix world;
            Node[] children;
            try
            {
                world = node.LocalMatrix * parent;
                if (node.Extras is JsonObject extras && FindString(extras, kGuidKeys) is { } own) { owner = node; guid = own; }
                if (node.Mesh != null) Place(node, world, owner, guid);
                children = node.VisualChildren.ToArray();
            }
            catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException or KeyNotFoundException or FormatException)
            {
                // A reference out of range, an accessor past its buffer: the library's own text, said of the node.
                throw new ContentException($"node {node.LogicalIndex} \"{InputFiles.Printable(node.Name ?? "")}\" or what it uses is malformed: {e.Message}", e);
            }
            for (int i = children.Length - 1; i >= 0; i--) stack.Push((children[i], world, owner, guid));
        }
        if (model.Objects.Count == 0) throw new InvalidDataException("glTF file holds no drawable geometry");
        return model;
    }

    sealed class ContentException(string message, Exception inner) : Exception(message, inner);

    static readonly string[] kGuidKeys = { "guid", "GlobalId", "globalId", "ifcguid", "IfcGuid" };
    readonly Dictionary<string, SourceObject> objectsByGuid = new(StringComparer.Ordinal);

    void Place(Node node, NMatrix world, Node? owner, string? guid)
    {
        int mesh = Mesh(node.Mesh);
        if (mesh < 0) return;
        var instancing = node.GetGpuInstancing();
        int count = instancing != null && instancing.Count > 0 ? instancing.Count : 0;
        // EXT_mesh_gpu_instancing: each instance's matrix is applied in the node's own space.
        NMatrix At(int i) => count == 0 ? world : instancing!.GetLocalMatrix(i) * world;
        if (guid != null)
        {
            // One object per guid, named and described by the node that carries the guid.
            if (!objectsByGuid.TryGetValue(guid, out var obj))
            {
                obj = new SourceObject { Meta = Meta(owner!, owner == node ? node.Mesh : null, -1, guid) };
                objectsByGuid[guid] = obj;
                model.Objects.Add(obj);
            }
            for (int i = 0; i < Math.Max(count, 1); i++) obj.Parts.Add(new SourcePart(mesh, ToStored(At(i))));
            return;
        }
        for (int i = 0; i < Math.Max(count, 1); i++)
        {
            var obj = new SourceObject { Meta = Meta(node, node.Mesh, count == 0 ? -1 : i, null) };
            obj.Parts.Add(new SourcePart(mesh, ToStored(At(i))));
            model.Objects.Add(obj);
        }
    }

    static MetaData Meta(Node node, GltfMesh? mesh, int instance, string? guid)
    {
        string name = !string.IsNullOrWhiteSpace(node.Name) ? node.Name
            : !string.IsNullOrWhiteSpace(mesh?.Name) ? mesh.Name
            : string.Create(CultureInfo.InvariantCulture, $"Node {node.LogicalIndex}");
        if (instance >= 0) name = string.Create(CultureInfo.InvariantCulture, $"{name} #{instance + 1}");
        var meta = new MetaData { name = name, guid = guid ?? "" };
        meta.entries.Add(MetaDataEntry.GroupTitle("glTF"));
        meta.entries.Add(MetaDataEntry.KeyValue("Node", node.Name ?? ""));
        if (mesh != null) meta.entries.Add(MetaDataEntry.KeyValue("Mesh", mesh.Name ?? mesh.LogicalIndex.ToString(CultureInfo.InvariantCulture)));
        if (node.Extras is JsonObject extras)
        {
            meta.bimcode = (FindString(extras, "bimcode", "ifcType", "IfcType", "ifcClass", "category") ?? "").ToLowerInvariant();
            AddProperties(meta.entries, extras, "");
        }
        return meta;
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
            def.pbr_metallic_roughness.baseColorFactor = new[] { LinearToSrgb(c.X), LinearToSrgb(c.Y), LinearToSrgb(c.Z), c.W };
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
            def.emissiveFactor = new[] { LinearToSrgb(e.X), LinearToSrgb(e.Y), LinearToSrgb(e.Z), 0f };
            def.emissiveTextureIdx = Texture(emissive.Texture);
        }
        idx = model.AddMaterial(def);
        materialMap[m.LogicalIndex] = idx;
        return idx;
    }

    /// <summary>
    /// glTF colour factors and vertex colours are linear; stored colours are what the viewer shades with,
    /// sRGB values as a designer picks them (and as sRGB textures hold them), so they are encoded once here.
    /// </summary>
    internal static float LinearToSrgb(float c) =>
        c <= 0f ? 0f : c <= 0.0031308f ? 12.92f * c : (float)(1.055 * Math.Pow(c, 1 / 2.4) - 0.055);

    static Vector4 LinearToSrgb(Vector4 c) => new(LinearToSrgb(c.X), LinearToSrgb(c.Y), LinearToSrgb(c.Z), c.W);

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
        // Primitives that share their vertex accessors (one vertex set, an index list per material) share the vertices.
        var vertexSets = new Dictionary<(int, int, int, int, int), int>();
        foreach (var prim in mesh.Primitives)
        {
            var pos = prim.GetVertexAccessor("POSITION");
            if (pos == null) { Warnings.Add($"mesh \"{mesh.Name}\": a primitive without positions was skipped"); continue; }
            int Id(string attribute) => prim.GetVertexAccessor(attribute)?.LogicalIndex ?? -1;
            var set = (pos.LogicalIndex, Id("NORMAL"), Id("TEXCOORD_0"), Id("TANGENT"), Id("COLOR_0"));
            bool shared = vertexSets.TryGetValue(set, out int baseVertex);
            if (!shared) { baseVertex = positions.Count; vertexSets[set] = baseVertex; }
            var p = pos.AsVector3Array();
            int n = shared ? 0 : p.Count;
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
                colors.Add(col != null && i < col.Count ? LinearToSrgb(col[i]) : Vector4.One);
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
            int setCount = p.Count;
            if (indices.Any(i => (uint)(i - baseVertex) >= (uint)setCount))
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
