/*
 * Turns a source model into a glTF file set in two passes. The first appends mirrored vertex and
 * index data to the .bin and notes a buffer view and an accessor for each block; the JSON for
 * accessors and meshes is kept as closures, because their indices are known at once but the .gltf
 * is written later. The second writes the image files, then streams the JSON front to back: nodes,
 * meshes, materials, textures, buffers. References in glTF are array positions, so the lists must
 * come out in the order they were filled, and node numbers are worked out by counting.
 */
using System.Text.Json;
using tlviewer;

namespace Publisher;

/// <summary>
/// Writes a model as a .gltf with one .bin and its images beside it, shaped like an IFC export: one node per
/// object carrying its guid, category and property groups in its extras, with a child node per placed mesh
/// (shared meshes written once, so the import instances them again). Colours are written linear, as glTF
/// wants them; stored axes (left-handed) are mirrored back to glTF's right-handed ones.
/// Used to make large import test files and to check that published glTF looks like the model it came from.
/// </summary>
public static class GltfWriter
{
    public static void Write(SourceModel model, string gltfPath)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(gltfPath))!;
        string stem = Path.GetFileNameWithoutExtension(gltfPath);
        Directory.CreateDirectory(dir);
        string binName = stem + ".bin";
        using var bin = new BufferedStream(File.Create(Path.Combine(dir, binName)), 1 << 20);
        // A view or accessor is known by its position in these lists, which is handed out as soon
        // as it is added; entries may be appended but not removed or reordered.
        var views = new List<(long Offset, long Length, int? Target)>();
        var accessors = new List<Action<Utf8JsonWriter>>();

        // Appends one block to the .bin and returns its view index. Zero bytes first bring the
        // position to a multiple of 4, because glTF wants data aligned to its component size,
        // which is 4 bytes for the floats and 32-bit indices written here: from position 10, two
        // zeros are added and the view starts at 12.
        int View(ReadOnlySpan<byte> bytes, int? target)
        {
            while (bin.Position % 4 != 0) bin.WriteByte(0);
            views.Add((bin.Position, bytes.Length, target));
            bin.Write(bytes);
            return views.Count - 1;
        }
        // Returns the index at once and leaves the JSON to a closure run when the accessors array
        // is written. Min and max appear in the file when given; glTF requires them for positions.
        int Accessor(int view, int componentType, int count, string type, float[]? min = null, float[]? max = null)
        {
            accessors.Add(w =>
            {
                w.WriteStartObject();
                w.WriteNumber("bufferView", view);
                w.WriteNumber("componentType", componentType);
                w.WriteNumber("count", count);
                w.WriteString("type", type);
                if (min != null) { w.WriteStartArray("min"); foreach (var v in min) w.WriteNumberValue(v); w.WriteEndArray(); }
                if (max != null) { w.WriteStartArray("max"); foreach (var v in max) w.WriteNumberValue(v); w.WriteEndArray(); }
                w.WriteEndObject();
            });
            return accessors.Count - 1;
        }
        // Writes a mirrored copy of a vertex array and returns its accessor. The components
        // argument must equal the number of floats in T, since the bounds below rely on it.
        int Floats<T>(T[] data, string type, int components, Func<T, T> mirror, bool bounds = false) where T : unmanaged
        {
            var copy = new T[data.Length];
            for (int i = 0; i < data.Length; i++) copy[i] = mirror(data[i]);
            float[]? min = null, max = null;
            if (bounds)
            {
                // Reads the copy as a flat run of floats, so i % components picks the axis: with
                // three components, f[4] is the Y of the second vertex and goes to min[1] and
                // max[1]. Using the mirrored copy makes the bounds match the bytes in the .bin.
                var f = System.Runtime.InteropServices.MemoryMarshal.Cast<T, float>(copy);
                min = new float[components]; max = new float[components];
                Array.Fill(min, float.MaxValue); Array.Fill(max, float.MinValue);
                for (int i = 0; i < f.Length; i++) { min[i % components] = Math.Min(min[i % components], f[i]); max[i % components] = Math.Max(max[i % components], f[i]); }
            }
            int v = View(System.Runtime.InteropServices.MemoryMarshal.AsBytes(copy.AsSpan()), 34962);
            return Accessor(v, 5126, data.Length, type, min, max);
        }

        // Meshes: vertex attributes shared by the primitives (one per submesh).
        var meshJson = new List<Action<Utf8JsonWriter>>();
        // Goes through the meshes in model order, so that a part's mesh index stays valid as a
        // glTF mesh index.
        foreach (var src in model.Meshes)
        {
            var m = src.Mesh;
            int pos = Floats(m.vertices, "VEC3", 3, v => new Vector3(v.X, v.Y, -v.Z), bounds: true);
            int? nrm = m.normals == null ? null : Floats(m.normals, "VEC3", 3, v => new Vector3(v.X, v.Y, -v.Z));
            int? uv = m.uv == null ? null : Floats(m.uv, "VEC2", 2, v => v);
            // W gives the side of the bitangent, found from a cross product of normal and tangent.
            // Mirroring one axis reverses that product, so W changes sign along with Z.
            int? tan = m.tangents == null ? null : Floats(m.tangents, "VEC4", 4, v => new Vector4(v.X, v.Y, -v.Z, -v.W));
            int? col = m.colors == null ? null : Floats(m.colors, "VEC4", 4, c => new Vector4(SrgbToLinear(c.X), SrgbToLinear(c.Y), SrgbToLinear(c.Z), c.W));
            var prims = new List<(int Indices, int Mode, int Material)>();
            for (int s = 0; s < m.submeshes.Count; s++)
            {
                var sub = m.submeshes[s];
                // An empty submesh gets no primitive. The material is looked up by s, not by the
                // count of primitives, so the ones after it keep their own.
                if (sub.indices.Length == 0) continue;
                // The corner swap below works in place, so it needs a copy to spare the model's
                // array.
                var idx = (int[])sub.indices.Clone();
                int mode = sub.type switch { SerializableSubMeshType.Lines => 1, SerializableSubMeshType.Points => 0, _ => 4 };
                // Mirroring Z turns the winding over: swap two corners back.
                if (mode == 4) for (int i = 0; i + 2 < idx.Length; i += 3) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
                int view = View(System.Runtime.InteropServices.MemoryMarshal.AsBytes(idx.AsSpan()), 34963);
                prims.Add((Accessor(view, 5125, idx.Length, "SCALAR"), mode, src.MaterialIds[s]));
            }
            string name = src.Name;
            meshJson.Add(w =>
            {
                w.WriteStartObject();
                if (name.Length > 0) w.WriteString("name", name);
                w.WriteStartArray("primitives");
                foreach (var (indices, mode, material) in prims)
                {
                    w.WriteStartObject();
                    w.WriteStartObject("attributes");
                    w.WriteNumber("POSITION", pos);
                    if (nrm is int n) w.WriteNumber("NORMAL", n);
                    if (uv is int u) w.WriteNumber("TEXCOORD_0", u);
                    if (tan is int t) w.WriteNumber("TANGENT", t);
                    if (col is int c) w.WriteNumber("COLOR_0", c);
                    w.WriteEndObject();
                    w.WriteNumber("indices", indices);
                    w.WriteNumber("mode", mode);
                    w.WriteNumber("material", material);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            });
        }
        bin.Flush();
        long binLength = bin.Length;

        var images = new List<string>();
        for (int t = 0; t < model.Textures.Count; t++)
        {
            var bytes = model.Textures[t].Image;
            bool png = bytes.Length > 4 && bytes[0] == 0x89 && bytes[1] == (byte)'P';
            string file = $"{stem}_texture{t}.{(png ? "png" : "jpg")}";
            File.WriteAllBytes(Path.Combine(dir, file), bytes);
            images.Add(file);
        }

        using var json = File.Create(gltfPath);
        // Declared after the file stream and so disposed before it, which lets the last buffered
        // JSON reach the open file.
        using var w = new Utf8JsonWriter(json, new JsonWriterOptions { Indented = false });
        w.WriteStartObject();
        w.WriteStartObject("asset"); w.WriteString("version", "2.0"); w.WriteString("generator", "publisher glTF writer"); w.WriteEndObject();
        w.WriteNumber("scene", 0);
        w.WriteStartArray("scenes"); w.WriteStartObject(); w.WriteString("name", model.Name); w.WriteStartArray("nodes"); w.WriteNumberValue(0); w.WriteEndArray(); w.WriteEndObject(); w.WriteEndArray();

        // Node 0 holds the objects; object k is node 1 + its index among objects and parts written so far.
        w.WriteStartArray("nodes");
        w.WriteStartObject();
        w.WriteString("name", model.Name);
        w.WriteStartArray("children");
        int next = 1;
        // An object takes one node plus one per part: with 2 and 0 parts, the first object is node
        // 1 with parts 2 and 3, and the second is node 4. The loop below must write nodes in this
        // same order.
        foreach (var o in model.Objects) { w.WriteNumberValue(next); next += 1 + o.Parts.Count; }
        w.WriteEndArray();
        w.WriteEndObject();
        next = 1;
        foreach (var o in model.Objects)
        {
            w.WriteStartObject();
            w.WriteString("name", o.Meta.name);
            w.WriteStartArray("children");
            for (int p = 0; p < o.Parts.Count; p++) w.WriteNumberValue(next + 1 + p);
            w.WriteEndArray();
            WriteExtras(w, o.Meta);
            w.WriteEndObject();
            for (int p = 0; p < o.Parts.Count; p++)
            {
                w.WriteStartObject();
                w.WriteString("name", $"{o.Meta.name} #{p + 1}");
                w.WriteNumber("mesh", o.Parts[p].Mesh);
                WriteMatrix(w, o.Parts[p].Transform);
                w.WriteEndObject();
            }
            next += 1 + o.Parts.Count;
        }
        w.WriteEndArray();

        w.WriteStartArray("meshes"); foreach (var m in meshJson) m(w); w.WriteEndArray();
        w.WriteStartArray("materials");
        foreach (var mat in model.Materials) WriteMaterial(w, mat);
        w.WriteEndArray();
        if (images.Count > 0)
        {
            w.WriteStartArray("samplers");
            foreach (var t in model.Textures)
            {
                w.WriteStartObject();
                if (t.MagFilter != 0) w.WriteNumber("magFilter", t.MagFilter);
                if (t.MinFilter != 0) w.WriteNumber("minFilter", t.MinFilter);
                w.WriteNumber("wrapS", t.WrapS);
                w.WriteNumber("wrapT", t.WrapT);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("textures");
            // Texture, image and sampler share one index, which is why a material's texture index
            // can be written unchanged.
            for (int t = 0; t < images.Count; t++) { w.WriteStartObject(); w.WriteNumber("source", t); w.WriteNumber("sampler", t); w.WriteEndObject(); }
            w.WriteEndArray();
            w.WriteStartArray("images");
            // Names are escaped for use as URIs, while the files on disk keep the plain name: a
            // space becomes %20 here.
            foreach (var file in images) { w.WriteStartObject(); w.WriteString("uri", Uri.EscapeDataString(file)); w.WriteEndObject(); }
            w.WriteEndArray();
        }
        w.WriteStartArray("buffers"); w.WriteStartObject(); w.WriteNumber("byteLength", binLength); w.WriteString("uri", Uri.EscapeDataString(binName)); w.WriteEndObject(); w.WriteEndArray();
        w.WriteStartArray("bufferViews");
        foreach (var (offset, length, target) in views)
        {
            w.WriteStartObject();
            w.WriteNumber("buffer", 0);
            w.WriteNumber("byteOffset", offset);
            w.WriteNumber("byteLength", length);
            if (target is int t) w.WriteNumber("target", t);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("accessors"); foreach (var a in accessors) a(w); w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>The inverse of the import's encoding: stored colours are sRGB, glTF's are linear.</summary>
    public static float SrgbToLinear(float c) =>
        c <= 0f ? 0f : c <= 0.04045f ? c / 12.92f : (float)Math.Pow((c + 0.055) / 1.055, 2.4);

    /// <summary>guid, category and the property sheet: key–value pairs before the first group at the top, then one object per group.</summary>
    static void WriteExtras(Utf8JsonWriter w, MetaData meta)
    {
        w.WriteStartObject("extras");
        if (meta.guid.Length > 0) w.WriteString("guid", meta.guid);
        if (meta.bimcode.Length > 0) w.WriteString("ifcType", meta.bimcode);
        bool inGroup = false;
        // Names already taken at the top of the extras. Group titles must differ from these and
        // from one another, as a JSON object should not repeat a key.
        var used = new HashSet<string>(StringComparer.Ordinal) { "guid", "ifcType" };
        foreach (var e in meta.entries)
        {
            if (e.type == MetaDataEntryType.GROUP_TITLE)
            {
                // Groups do not nest: a title closes the group before it.
                if (inGroup) w.WriteEndObject();
                string title = e.text;
                // A repeated title gets the first free number: three groups called Data become
                // "Data", "Data 2" and "Data 3".
                for (int k = 2; !used.Add(title); k++) title = $"{e.text} {k}";
                w.WriteStartObject(title);
                inGroup = true;
            }
            else if (e.type == MetaDataEntryType.KEYVALUE_PAIR) w.WriteString(e.key, e.value);
        }
        if (inGroup) w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>S·M·S with S = diag(1, 1, −1), column-major as glTF stores it; the identity is left out.</summary>
    static void WriteMatrix(Utf8JsonWriter w, SerializableMatrix4x4 m)
    {
        if (m.Equals(SerializableMatrix4x4.identity)) return;
        w.WriteStartArray("matrix");
        // Elements with one index of 2 change sign and m22, changed twice, does not; a translation
        // of (5, 0, 2) becomes (5, 0, -2). Comparing with 0 also catches the negative zero left by
        // negating 0, so a plain 0 is written.
        foreach (var v in new[] { m.m00, m.m10, -m.m20, m.m30, m.m01, m.m11, -m.m21, m.m31, -m.m02, -m.m12, m.m22, -m.m32, m.m03, m.m13, -m.m23, m.m33 })
            w.WriteNumberValue(v == 0 ? 0f : v);
        w.WriteEndArray();
    }

    static void WriteMaterial(Utf8JsonWriter w, MaterialDefinition m)
    {
        w.WriteStartObject();
        var pbr = m.pbr_metallic_roughness;
        var c = pbr.baseColorFactor;
        w.WriteStartObject("pbrMetallicRoughness");
        w.WriteStartArray("baseColorFactor");
        // Missing colour channels and a missing alpha count as 1. The three colour channels are
        // converted and alpha is not: {0.5, 0.5, 0.5} gives about 0.214 three times, then 1.
        for (int i = 0; i < 4; i++) w.WriteNumberValue(i < 3 ? SrgbToLinear(i < c.Length ? c[i] : 1f) : c.Length > 3 ? c[3] : 1f);
        w.WriteEndArray();
        if (pbr.baseColorTextureIdx >= 0) { w.WriteStartObject("baseColorTexture"); w.WriteNumber("index", pbr.baseColorTextureIdx); w.WriteEndObject(); }
        w.WriteNumber("metallicFactor", pbr.metallicFactor);
        w.WriteNumber("roughnessFactor", pbr.roughnessFactor);
        w.WriteEndObject();
        // Left out when null, too short or black, black being glTF's default.
        if (m.emissiveFactor is { Length: >= 3 } e && (e[0] > 0 || e[1] > 0 || e[2] > 0))
        {
            w.WriteStartArray("emissiveFactor");
            for (int i = 0; i < 3; i++) w.WriteNumberValue(SrgbToLinear(e[i]));
            w.WriteEndArray();
        }
        if (m.alphaMode != MaterialDefinition.kAlphaModeOpaque) w.WriteString("alphaMode", m.alphaMode);
        if (m.alphaMode == MaterialDefinition.kAlphaModeMask) w.WriteNumber("alphaCutoff", m.alphaCutoff);
        if (m.doubleSided) w.WriteBoolean("doubleSided", true);
        w.WriteEndObject();
    }
}
