/*
 * Turns scene, mesh and chunk records into MessagePack bytes and back. Each Serialize overload
 * hands a record-specific writer to Write, which owns the output buffer; each Deserialize method
 * hands the matching reader to Read, which sets up a string pool for the call and reports decoding
 * failures as RecordException. Below these entry points the writers and readers nest in the shape
 * of the records and end in shared helpers for locations, metadata and raw blocks. The bytes carry
 * no field names, so a Write method and its Read counterpart must keep the same fields, order and
 * array headers, and a change to one needs the same change in the other.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Runtime.CompilerServices;
using MessagePack;

namespace tlviewer;

/// <summary>
/// Fixed-schema MessagePack encoding of the records: every record is an array of its fields in declaration
/// order; numeric arrays, vectors, boxes and matrices are bin blocks of little-endian 32-bit values, copied
/// in one go on read. No type information is stored or read: the asset kind in the bundle table decides.
/// </summary>
internal static class RecordSerializer
{
    // ---------- writing ----------

    public static byte[] Serialize(PartitionedScene s) => Write(s, static (ref MessagePackWriter w, PartitionedScene v) => WriteScene(ref w, v));
    public static byte[] Serialize(CombinedMeshDefinitionBundleGroup g) => Write(g, static (ref MessagePackWriter w, CombinedMeshDefinitionBundleGroup v) => WriteBundleGroup(ref w, v));
    public static byte[] Serialize(MeshGroupDefinition g) => Write(g, static (ref MessagePackWriter w, MeshGroupDefinition v) => WriteMeshGroup(ref w, v));
    public static byte[] Serialize(SceneIndexChunkTable t) => Write(t, static (ref MessagePackWriter w, SceneIndexChunkTable v) => WriteChunkTable(ref w, v));
    public static byte[] Serialize(SceneNodeChunk c) => Write(c, static (ref MessagePackWriter w, SceneNodeChunk v) => WriteNodeChunk(ref w, v));

    static void WriteChunkTable(ref MessagePackWriter w, SceneIndexChunkTable t)
    {
        // The first header is the record's own field count and the second the number of chunks. A
        // table of two chunks therefore starts with the bytes 91 92 94 in hex, where 94 opens the
        // first chunk's four fields.
        w.WriteArrayHeader(1);
        w.WriteArrayHeader(t.chunks.Length);
        foreach (var c in t.chunks)
        {
            w.WriteArrayHeader(4);
            WriteLocation(ref w, c.location);
            w.Write(c.first_node);
            w.Write(c.node_count);
            WriteBlock<int>(ref w, c.node_counts);
        }
    }

    /// <summary>
    /// Nodes go through the same WriteNode as those of a whole scene, so a node has one layout
    /// whether it is stored in a chunk or in a PartitionedScene.
    /// </summary>
    static void WriteNodeChunk(ref MessagePackWriter w, SceneNodeChunk c)
    {
        w.WriteArrayHeader(2);
        w.Write(c.first_node);
        w.WriteArrayHeader(c.nodes.Length);
        foreach (var n in c.nodes) WriteNode(ref w, n);
    }

    /// <summary>
    /// A delegate type of its own is needed because the writer is passed by ref, which Action
    /// cannot express. Passing it by value would advance a copy and leave the caller's position
    /// behind.
    /// </summary>
    delegate void WriteFn<T>(ref MessagePackWriter w, T value);

    /// <summary>
    /// Runs one record writer over a growing buffer; 4096 is only the starting capacity, not a
    /// limit.
    /// </summary>
    static byte[] Write<T>(T value, WriteFn<T> fn)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        var w = new MessagePackWriter(buffer);
        fn(ref w, value);
        // The writer holds back its latest bytes until it is flushed; without this call
        // WrittenSpan would miss the end of the record.
        w.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    static void WriteScene(ref MessagePackWriter w, PartitionedScene s)
    {
        w.WriteArrayHeader(5);
        w.WriteArrayHeader(s.scene_texture_definitions.Length);
        foreach (var t in s.scene_texture_definitions) WriteTexture(ref w, t);
        w.WriteArrayHeader(s.scene_material_definitions.Length);
        foreach (var m in s.scene_material_definitions) WriteMaterial(ref w, m);
        WriteBounds(ref w, s.bbox_wcs);
        w.WriteArrayHeader(s.scene_nodes.Length);
        foreach (var n in s.scene_nodes) WriteNode(ref w, n);
        w.Write(s.SceneIndexBinarySize);
    }

    /// <summary>
    /// Shared by WriteScene and WriteNodeChunk, so a change of layout here affects both kinds of
    /// asset, and ReadNode has to follow it.
    /// </summary>
    static void WriteNode(ref MessagePackWriter w, PartitionedSceneNode n)
    {
        w.WriteArrayHeader(5);
        WriteMatrix(ref w, n.wcs_transform);
        // The header must equal the number of elements that follow. With a wrong count the reader
        // would take the next field for a list element, or an element for the next field.
        w.WriteArrayHeader(n.combined_geometry_node_groups.Count);
        foreach (var g in n.combined_geometry_node_groups)
        {
            w.WriteArrayHeader(2);
            WriteLocation(ref w, g.asset_location);
            w.WriteArrayHeader(g.combine_mesh_definitions.Count);
            foreach (var d in g.combine_mesh_definitions)
            {
                w.WriteArrayHeader(4);
                w.Write(d.bundle_idx);
                WriteMatrix(ref w, d.transform);
                WriteMetaDatas(ref w, d.submeshes_metadatas);
                w.Write(d.binary_asset_size_in_bytes);
            }
        }
        w.WriteArrayHeader(n.instanced_geometries.Count);
        foreach (var i in n.instanced_geometries)
        {
            w.WriteArrayHeader(4);
            WriteLocation(ref w, i.instanced_geometry_location);
            // All transforms of the instances form a single block with no count of their own; the
            // reader gets the count by dividing the block's length by the size of one matrix.
            WriteBlock<SerializableMatrix4x4>(ref w, i.instances_transforms);
            WriteMetaDatas(ref w, i.metadatas);
            w.Write(i.binary_size_in_bytes);
        }
        WriteBounds(ref w, n.bbox_wcs);
        w.Write(n.binary_asset_size_in_bytes);
    }

    /// <summary>
    /// The three strings must not be null: MessagePack writes a null string as nil, which Str
    /// refuses on reading. An empty string is stored and read back as such.
    /// </summary>
    static void WriteLocation(ref MessagePackWriter w, SceneNodeAssetLocation l)
    {
        w.WriteArrayHeader(4);
        w.Write(l.asset_bundle_path);
        w.Write(l.asset_bundle_name);
        w.Write(l.addressable_mesh_definition_name_in_bundle);
        w.Write(l.binary_asset_size);
    }

    /// <summary>
    /// Writes one nested array per object and one per entry. As in a location, the strings must be
    /// non-null for the result to be readable, and each entries list must exist because its Count
    /// is taken directly.
    /// </summary>
    static void WriteMetaDatas(ref MessagePackWriter w, MetaData[] list)
    {
        w.WriteArrayHeader(list.Length);
        foreach (var m in list)
        {
            w.WriteArrayHeader(4);
            w.Write(m.guid);
            w.Write(m.bimcode);
            w.Write(m.name);
            w.WriteArrayHeader(m.entries.Count);
            foreach (var e in m.entries)
            {
                w.WriteArrayHeader(4);
                // The enum's numeric value goes into the data, so renumbering the members of
                // MetaDataEntryType would change the meaning of data already written.
                w.Write((int)e.type);
                w.Write(e.key);
                w.Write(e.value);
                w.Write(e.text);
            }
        }
    }

    static void WriteTexture(ref MessagePackWriter w, TextureDefinition t)
    {
        w.WriteArrayHeader(5);
        w.Write(t.magFilter);
        w.Write(t.minFilter);
        w.Write(t.wrapS);
        w.Write(t.wrapT);
        w.Write(t.texture_asset_name);
    }

    static void WriteMaterial(ref MessagePackWriter w, MaterialDefinition m)
    {
        // The nested roughness record counts as one field of the eleven, and so does extras,
        // whether it ends up as nil or as an array.
        w.WriteArrayHeader(11);
        w.Write(m.material_id);
        var p = m.pbr_metallic_roughness;
        w.WriteArrayHeader(5);
        WriteBlock<float>(ref w, p.baseColorFactor);
        w.Write(p.baseColorTextureIdx);
        w.Write(p.metallicFactor);
        w.Write(p.roughnessFactor);
        w.Write(p.metallicRoughnessTextureIdx);
        w.Write(m.normalTextureIdx);
        w.Write(m.normalTextureScale);
        w.Write(m.occlusionTextureIdx);
        w.Write(m.emissiveTextureIdx);
        WriteBlock<float>(ref w, m.emissiveFactor);
        w.Write(m.alphaMode);
        w.Write(m.alphaCutoff);
        w.Write(m.doubleSided);
        // Nil keeps the slot filled so that the field count stays right. Three states remain
        // distinct: nil for no extras, an array holding nil for extras without a polygon offset,
        // and an array holding a two-element array when the offset is present.
        if (m.extras == null) w.WriteNil();
        else
        {
            w.WriteArrayHeader(1);
            if (m.extras.tlPolygonOffset == null) w.WriteNil();
            else
            {
                w.WriteArrayHeader(2);
                w.Write(m.extras.tlPolygonOffset.factor);
                w.Write(m.extras.tlPolygonOffset.units);
            }
        }
    }

    static void WriteBundleGroup(ref MessagePackWriter w, CombinedMeshDefinitionBundleGroup g)
    {
        w.WriteArrayHeader(1);
        w.WriteArrayHeader(g.meshes_definition.Length);
        foreach (var d in g.meshes_definition) WriteMeshParts(ref w, d.serializable_mesh, d.material_ids, d.submeshes_ids);
    }

    static void WriteMeshGroup(ref MessagePackWriter w, MeshGroupDefinition g) => WriteMeshParts(ref w, g.serializable_mesh, g.material_ids, g.submeshes_ids);

    /// <summary>
    /// Gives a bundle group's element and a stand-alone MeshGroupDefinition the same three-field
    /// layout. The two readers each check for these three fields themselves, so both need changing
    /// along with this method.
    /// </summary>
    static void WriteMeshParts(ref MessagePackWriter w, SerializableMesh mesh, int[] material_ids, int[] submeshes_ids)
    {
        w.WriteArrayHeader(3);
        WriteMesh(ref w, mesh);
        // A null array converts to an empty span, so it is written as a block of length zero and
        // comes back as an empty array, not as null.
        WriteBlock<int>(ref w, material_ids);
        WriteBlock<int>(ref w, submeshes_ids);
    }

    /// <summary>
    /// The seven fields are the submesh list, five vertex arrays and the bounds. The arrays'
    /// lengths are stored independently, each in its own block header, and are not compared with
    /// one another here or in ReadMesh.
    /// </summary>
    static void WriteMesh(ref MessagePackWriter w, SerializableMesh m)
    {
        w.WriteArrayHeader(7);
        w.WriteArrayHeader(m.submeshes.Count);
        foreach (var s in m.submeshes)
        {
            w.WriteArrayHeader(2);
            WriteBlock<int>(ref w, s.indices);
            w.Write((int)s.type);
        }
        WriteBlock<Vector3>(ref w, m.vertices);
        // From here to the colours an array may be absent. Null becomes nil while an empty array
        // becomes a zero-length block, so the reader can tell the two apart.
        WriteOptionalBlock<Vector3>(ref w, m.normals);
        WriteOptionalBlock<Vector2>(ref w, m.uv);
        WriteOptionalBlock<Vector4>(ref w, m.tangents);
        WriteOptionalBlock<Vector4>(ref w, m.colors);
        WriteBounds(ref w, m.bounds);
    }

    /// <summary>
    /// The parameter is a copy on this method's stack, viewed as a span of one element so that no
    /// array is allocated. The span is used up before the method returns, as it must be. ReadBounds
    /// in turn insists on exactly one element.
    /// </summary>
    static void WriteBounds(ref MessagePackWriter w, SerializableBounds b) => WriteBlock(ref w, MemoryMarshal.CreateReadOnlySpan(ref b, 1));
    static void WriteMatrix(ref MessagePackWriter w, SerializableMatrix4x4 m) => WriteBlock(ref w, MemoryMarshal.CreateReadOnlySpan(ref m, 1));

    static void WriteOptionalBlock<T>(ref MessagePackWriter w, T[]? data) where T : unmanaged
    {
        if (data == null) w.WriteNil();
        else WriteBlock<T>(ref w, data);
    }

    /// <summary>A bin block of the values' little-endian 32-bit words.</summary>
    static void WriteBlock<T>(ref MessagePackWriter w, ReadOnlySpan<T> data) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(data);
        // The length counts bytes, not values: three ints give a header of C4 0C in hex, followed
        // by twelve bytes.
        w.WriteBinHeader(bytes.Length);
        if (BitConverter.IsLittleEndian)
        {
            w.WriteRaw(bytes);
            return;
        }
        // GetSpan may return more room than asked for, hence the cut to the exact length. The
        // bytes are then swapped in groups of four, whatever T is, so T must consist of 32-bit
        // fields only; a 16-bit or 64-bit field would be scrambled on a big-endian machine.
        // Advance finally commits what was put into the span directly.
        var span = w.GetSpan(bytes.Length)[..bytes.Length];
        BinaryPrimitives.ReverseEndianness(MemoryMarshal.Cast<byte, int>(bytes), MemoryMarshal.Cast<byte, int>(span));
        w.Advance(bytes.Length);
    }

    // ---------- reading ----------

    public static PartitionedScene DeserializeScene(ReadOnlyMemory<byte> data) => Read(data, static (ref MessagePackReader r) => ReadScene(ref r));
    public static CombinedMeshDefinitionBundleGroup DeserializeBundleGroup(ReadOnlyMemory<byte> data) => Read(data, static (ref MessagePackReader r) => ReadBundleGroup(ref r));
    public static MeshGroupDefinition DeserializeMeshGroup(ReadOnlyMemory<byte> data) => Read(data, static (ref MessagePackReader r) => ReadMeshGroup(ref r));
    public static SceneIndexChunkTable DeserializeChunkTable(ReadOnlyMemory<byte> data) => Read(data, static (ref MessagePackReader r) => ReadChunkTable(ref r));
    public static SceneNodeChunk DeserializeNodeChunk(ReadOnlyMemory<byte> data) => Read(data, static (ref MessagePackReader r) => ReadNodeChunk(ref r));

    static SceneIndexChunkTable ReadChunkTable(ref MessagePackReader r)
    {
        Fields(ref r, 1, "SceneIndexChunkTable");
        int n = Count(ref r, "chunks");
        var t = new SceneIndexChunkTable { chunks = new SceneIndexChunk[n] };
        for (int i = 0; i < n; i++)
        {
            Fields(ref r, 4, "SceneIndexChunk");
            // Object initializers run in the order they are written, so this order is the order of
            // reading. Rearranging the members here, or in the other readers' initializers, would
            // assign fields from the wrong bytes.
            t.chunks[i] = new SceneIndexChunk
            {
                location = ReadLocation(ref r), first_node = r.ReadInt32(), node_count = r.ReadInt32(), node_counts = ReadBlock<int>(ref r, "node_counts"),
            };
        }
        return t;
    }

    static SceneNodeChunk ReadNodeChunk(ref MessagePackReader r)
    {
        Fields(ref r, 2, "SceneNodeChunk");
        var c = new SceneNodeChunk { first_node = r.ReadInt32() };
        int n = Count(ref r, "nodes");
        c.nodes = new PartitionedSceneNode[n];
        for (int i = 0; i < n; i++) c.nodes[i] = ReadNode(ref r);
        return c;
    }

    /// <summary>
    /// Like WriteFn, this exists because the reader is passed by ref: every nested call must
    /// advance the one reader that Read later asks for its position.
    /// </summary>
    delegate T ReadFn<T>(ref MessagePackReader r);

    /// <summary>Malformed record data; the message names the byte offset within the asset.</summary>
    internal sealed class RecordException(string message) : Exception(message);

    /// <summary>
    /// Runs one record reader over the whole input and demands that it use up every byte. A
    /// RecordException passes through unchanged, because its message already names a field and
    /// offset; other exceptions except OutOfMemoryException are converted into one.
    /// </summary>
    static T Read<T>(ReadOnlyMemory<byte> data, ReadFn<T> fn)
    {
        var r = new MessagePackReader(data);
        // The slot is saved and put back in the finally block, so a nested Read on the same thread
        // would not disturb the outer one. After an outermost call the slot is null again, and the
        // pool can be collected.
        var outerPool = stringPool;
        stringPool = new StringPool();
        try
        {
            var value = fn(ref r);
            // Bytes left over mean that the data does not match the expected layout, even if every
            // field decoded.
            if (!r.End) throw new RecordException($"{data.Length - r.Consumed} unexpected bytes after the record");
            return value;
        }
        catch (RecordException) { throw; }
        // Outside data must never take the caller down with an unexpected exception type: whatever the
        // decoder throws on bad input becomes a record error.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            var what = e is EndOfStreamException ? "data ends too early" : e.Message;
            // The reader was advanced by ref, so Consumed tells how far decoding had got when it
            // failed.
            throw new RecordException($"malformed record at byte {r.Consumed} of {data.Length}: {what}");
        }
        finally
        {
            stringPool = outerPool;
        }
    }

    /// <summary>
    /// Opens a record and checks its field count exactly, so data with one field more is refused
    /// just like data with one fewer. Adding a field to a record therefore makes previously written
    /// data unreadable. For example, a texture stored with 4 fields at byte 7 gives
    /// "TextureDefinition at byte 7 has 4 fields, expected 5".
    /// </summary>
    static void Fields(ref MessagePackReader r, int expected, string record)
    {
        // Taken before the header is read, so that the message points at the record's first byte
        // and not past it.
        long at = r.Consumed;
        int n = r.ReadArrayHeader();
        if (n != expected) throw new RecordException($"{record} at byte {at} has {n} fields, expected {expected}");
    }

    /// <summary>
    /// Opens a list of any length, zero included. Nil is tested first so that a missing list is
    /// reported under its field name instead of as a general decoding error.
    /// </summary>
    static int Count(ref MessagePackReader r, string field)
    {
        long at = r.Consumed;
        if (r.TryReadNil()) throw new RecordException($"{field} at byte {at} is missing (nil)");
        // The library refuses a header that claims more elements than there are bytes left, so a
        // corrupt count fails here, before the callers size their arrays and lists by it.
        return r.ReadArrayHeader();
    }

    /// <summary>
    /// Reads a required string, through the pool when it is short enough. Nil is an error, so the
    /// result is never null.
    /// </summary>
    static string Str(ref MessagePackReader r, string field)
    {
        long at = r.Consumed;
        if (r.TryReadNil()) throw new RecordException($"{field} at byte {at} is missing (nil)");
        var pool = stringPool;
        if (pool != null && r.NextMessagePackType == MessagePackType.String)
        {
            // The reader is a struct, so a copy serves as a bookmark. If the string is too long,
            // or is not available as one contiguous span, r still stands at its start and
            // ReadString below can read it in full.
            var copy = r;
            if (copy.TryReadStringSpan(out var utf8) && utf8.Length <= kPooledStringBytes)
            {
                // Accepts the copy's position, which moves the real reader past the string.
                // Without this the same string would be read again as the next field.
                r = copy;
                return pool.Get(utf8);
            }
        }
        return r.ReadString()!;
    }

    // Property sheets repeat the same short keys and values many times over; one string object each saves
    // most of an index's allocations.
    const int kPooledStringBytes = 48;
    /// <summary>
    /// One slot per thread, so reads running in parallel do not share a dictionary that is not made
    /// for concurrent use. It is set only while Read runs, which is why Str checks it for null.
    /// </summary>
    [ThreadStatic] static StringPool? stringPool;

    /// <summary>
    /// Maps the UTF-8 bytes of short strings to shared string objects for the duration of one Read
    /// call.
    /// </summary>
    sealed class StringPool
    {
        /// <summary>
        /// Once the map holds this many strings, further new ones are still returned but no longer
        /// remembered, which bounds its size when nearly all values differ. Strings already stored
        /// continue to be found.
        /// </summary>
        const int kMaxEntries = 200_000;
        readonly Dictionary<string, string> map = new(StringComparer.Ordinal);
        /// <summary>
        /// A view of the same map that takes a span as key, so a repeated string is found without
        /// first allocating it. It sees entries added through map, and it requires a comparer that
        /// supports span keys, as StringComparer.Ordinal does.
        /// </summary>
        readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> lookup;

        public StringPool() => lookup = map.GetAlternateLookup<ReadOnlySpan<char>>();

        public string Get(ReadOnlySpan<byte> utf8)
        {
            // UTF-8 never decodes to more chars than it has bytes: a two-byte é gives one char, a
            // four-byte emoji two. A buffer of kPooledStringBytes chars is thus enough as long as
            // the caller keeps to the same limit in bytes, as Str does; longer input could make
            // GetChars throw.
            Span<char> chars = stackalloc char[kPooledStringBytes];
            int n = System.Text.Encoding.UTF8.GetChars(utf8, chars);
            var key = chars[..n];
            if (lookup.TryGetValue(key, out var s)) return s;
            s = new string(key);
            if (map.Count < kMaxEntries) map[s] = s;
            return s;
        }
    }

    /// <summary>
    /// Counterpart of WriteScene. The textures, materials, bounds, nodes and size are read strictly
    /// in stored order, since each read starts where the previous one stopped.
    /// </summary>
    static PartitionedScene ReadScene(ref MessagePackReader r)
    {
        Fields(ref r, 5, "PartitionedScene");
        var s = new PartitionedScene();
        int nt = Count(ref r, "scene_texture_definitions");
        s.scene_texture_definitions = new TextureDefinition[nt];
        for (int i = 0; i < nt; i++) s.scene_texture_definitions[i] = ReadTexture(ref r);
        int nm = Count(ref r, "scene_material_definitions");
        s.scene_material_definitions = new MaterialDefinition[nm];
        for (int i = 0; i < nm; i++) s.scene_material_definitions[i] = ReadMaterial(ref r);
        s.bbox_wcs = ReadBounds(ref r, "bbox_wcs");
        int nn = Count(ref r, "scene_nodes");
        s.scene_nodes = new PartitionedSceneNode[nn];
        for (int i = 0; i < nn; i++) s.scene_nodes[i] = ReadNode(ref r);
        s.SceneIndexBinarySize = r.ReadDouble();
        return s;
    }

    /// <summary>
    /// Counterpart of WriteNode, used for the nodes of a scene and of a chunk. Lists with a count
    /// of zero come back as empty lists, not null.
    /// </summary>
    static PartitionedSceneNode ReadNode(ref MessagePackReader r)
    {
        Fields(ref r, 5, "PartitionedSceneNode");
        var n = new PartitionedSceneNode { wcs_transform = ReadMatrix(ref r, "wcs_transform") };
        int ng = Count(ref r, "combined_geometry_node_groups");
        n.combined_geometry_node_groups = new List<CombinedMeshDefinitionNodeGroup>(ng);
        for (int i = 0; i < ng; i++)
        {
            Fields(ref r, 2, "CombinedMeshDefinitionNodeGroup");
            var g = new CombinedMeshDefinitionNodeGroup { asset_location = ReadLocation(ref r) };
            int nd = Count(ref r, "combine_mesh_definitions");
            g.combine_mesh_definitions = new List<CombinedMeshDefinition>(nd);
            for (int j = 0; j < nd; j++)
            {
                Fields(ref r, 4, "CombinedMeshDefinition");
                var d = new CombinedMeshDefinition
                {
                    bundle_idx = r.ReadInt32(),
                    transform = ReadMatrix(ref r, "transform"),
                    submeshes_metadatas = ReadMetaDatas(ref r, "submeshes_metadatas"),
                    binary_asset_size_in_bytes = r.ReadDouble(),
                };
                g.combine_mesh_definitions.Add(d);
            }
            n.combined_geometry_node_groups.Add(g);
        }
        int ni = Count(ref r, "instanced_geometries");
        n.instanced_geometries = new List<InstancedMeshDefinition>(ni);
        for (int i = 0; i < ni; i++)
        {
            Fields(ref r, 4, "InstancedMeshDefinition");
            n.instanced_geometries.Add(new InstancedMeshDefinition
            {
                instanced_geometry_location = ReadLocation(ref r),
                instances_transforms = ReadBlock<SerializableMatrix4x4>(ref r, "instances_transforms"),
                metadatas = ReadMetaDatas(ref r, "metadatas"),
                binary_size_in_bytes = r.ReadDouble(),
            });
        }
        n.bbox_wcs = ReadBounds(ref r, "bbox_wcs");
        n.binary_asset_size_in_bytes = r.ReadDouble();
        return n;
    }

    static SceneNodeAssetLocation ReadLocation(ref MessagePackReader r)
    {
        Fields(ref r, 4, "SceneNodeAssetLocation");
        return new SceneNodeAssetLocation
        {
            asset_bundle_path = Str(ref r, "asset_bundle_path"),
            asset_bundle_name = Str(ref r, "asset_bundle_name"),
            addressable_mesh_definition_name_in_bundle = Str(ref r, "addressable_mesh_definition_name_in_bundle"),
            binary_asset_size = r.ReadDouble(),
        };
    }

    static MetaData[] ReadMetaDatas(ref MessagePackReader r, string field)
    {
        int n = Count(ref r, field);
        var list = new MetaData[n];
        for (int i = 0; i < n; i++)
        {
            Fields(ref r, 4, "MetaData");
            var m = new MetaData { guid = Str(ref r, "guid"), bimcode = Str(ref r, "bimcode"), name = Str(ref r, "name") };
            int ne = Count(ref r, "entries");
            m.entries = new List<MetaDataEntry>(ne);
            for (int j = 0; j < ne; j++)
            {
                Fields(ref r, 4, "MetaDataEntry");
                long at = r.Consumed;
                int type = r.ReadInt32();
                // The cast to unsigned lets one comparison catch both ends: -1 becomes 4294967295
                // and fails just as a value that is too large does. It relies on KEYVALUE_PAIR
                // being the highest member, so a new entry type numbered above it needs this bound
                // raised.
                if ((uint)type > (uint)MetaDataEntryType.KEYVALUE_PAIR) throw new RecordException($"MetaDataEntry.type at byte {at} is {type}, not a known entry type");
                m.entries.Add(new MetaDataEntry { type = (MetaDataEntryType)type, key = Str(ref r, "key"), value = Str(ref r, "value"), text = Str(ref r, "text") });
            }
            list[i] = m;
        }
        return list;
    }

    static TextureDefinition ReadTexture(ref MessagePackReader r)
    {
        Fields(ref r, 5, "TextureDefinition");
        return new TextureDefinition
        {
            magFilter = r.ReadInt32(),
            minFilter = r.ReadInt32(),
            wrapS = r.ReadInt32(),
            wrapT = r.ReadInt32(),
            texture_asset_name = Str(ref r, "texture_asset_name"),
        };
    }

    static MaterialDefinition ReadMaterial(ref MessagePackReader r)
    {
        Fields(ref r, 11, "MaterialDefinition");
        var m = new MaterialDefinition { material_id = r.ReadInt32() };
        // The nested record brings its own array header, which must be consumed here, between
        // material_id and normalTextureIdx.
        Fields(ref r, 5, "MDPbrMetallicRoughness");
        m.pbr_metallic_roughness = new MDPbrMetallicRoughness
        {
            baseColorFactor = ReadBlock<float>(ref r, "baseColorFactor"),
            baseColorTextureIdx = r.ReadInt32(),
            metallicFactor = r.ReadDouble(),
            roughnessFactor = r.ReadDouble(),
            metallicRoughnessTextureIdx = r.ReadInt32(),
        };
        m.normalTextureIdx = r.ReadInt32();
        m.normalTextureScale = r.ReadSingle();
        m.occlusionTextureIdx = r.ReadInt32();
        m.emissiveTextureIdx = r.ReadInt32();
        m.emissiveFactor = ReadBlock<float>(ref r, "emissiveFactor");
        m.alphaMode = Str(ref r, "alphaMode");
        m.alphaCutoff = r.ReadDouble();
        m.doubleSided = r.ReadBoolean();
        // TryReadNil moves past a nil but leaves the reader in place for anything else, so the
        // array header is still there for Fields. The same test is repeated one level down for the
        // polygon offset.
        if (!r.TryReadNil())
        {
            Fields(ref r, 1, "MDExtrasMaterial");
            m.extras = new MDExtrasMaterial();
            if (!r.TryReadNil())
            {
                Fields(ref r, 2, "MDPolygonOffset");
                m.extras.tlPolygonOffset = new MDPolygonOffset { factor = r.ReadSingle(), units = r.ReadSingle() };
            }
        }
        return m;
    }

    static CombinedMeshDefinitionBundleGroup ReadBundleGroup(ref MessagePackReader r)
    {
        Fields(ref r, 1, "CombinedMeshDefinitionBundleGroup");
        int n = Count(ref r, "meshes_definition");
        var g = new CombinedMeshDefinitionBundleGroup { meshes_definition = new CombinedMeshBundleDefinition[n] };
        for (int i = 0; i < n; i++)
        {
            // Each element repeats the three-field layout of WriteMeshParts, the one that
            // ReadMeshGroup reads as a whole asset.
            Fields(ref r, 3, "CombinedMeshBundleDefinition");
            g.meshes_definition[i] = new CombinedMeshBundleDefinition
            {
                serializable_mesh = ReadMesh(ref r),
                material_ids = ReadBlock<int>(ref r, "material_ids"),
                submeshes_ids = ReadBlock<int>(ref r, "submeshes_ids"),
            };
        }
        return g;
    }

    static MeshGroupDefinition ReadMeshGroup(ref MessagePackReader r)
    {
        Fields(ref r, 3, "MeshGroupDefinition");
        return new MeshGroupDefinition
        {
            serializable_mesh = ReadMesh(ref r),
            material_ids = ReadBlock<int>(ref r, "material_ids"),
            submeshes_ids = ReadBlock<int>(ref r, "submeshes_ids"),
        };
    }

    static SerializableMesh ReadMesh(ref MessagePackReader r)
    {
        Fields(ref r, 7, "SerializableMesh");
        var m = new SerializableMesh();
        int ns = Count(ref r, "submeshes");
        m.submeshes = new List<SerializableSubMesh>(ns);
        for (int i = 0; i < ns; i++)
        {
            Fields(ref r, 2, "SerializableSubMesh");
            // The indices are stored before the type, so they are kept in a local until the type
            // has been read and checked.
            var indices = ReadBlock<int>(ref r, "indices");
            long at = r.Consumed;
            int type = r.ReadInt32();
            // Works like the check of the metadata entry type: negative numbers wrap to large
            // unsigned ones, and Triangles has to be the highest member.
            if ((uint)type > (uint)SerializableSubMeshType.Triangles) throw new RecordException($"SerializableSubMesh.type at byte {at} is {type}, not a known topology");
            m.submeshes.Add(new SerializableSubMesh { indices = indices, type = (SerializableSubMeshType)type });
        }
        m.vertices = ReadBlock<Vector3>(ref r, "vertices");
        m.normals = ReadOptionalBlock<Vector3>(ref r, "normals");
        m.uv = ReadOptionalBlock<Vector2>(ref r, "uv");
        m.tangents = ReadOptionalBlock<Vector4>(ref r, "tangents");
        m.colors = ReadOptionalBlock<Vector4>(ref r, "colors");
        m.bounds = ReadBounds(ref r, "bounds");
        return m;
    }

    /// <summary>
    /// Reads a block and requires it to hold a single box. An empty block passes ReadBlock as an
    /// array of length zero, so this is where it is refused.
    /// </summary>
    static SerializableBounds ReadBounds(ref MessagePackReader r, string field)
    {
        long at = r.Consumed;
        var b = ReadBlock<SerializableBounds>(ref r, field);
        if (b.Length != 1) throw new RecordException($"{field} at byte {at} holds {b.Length} boxes, expected 1");
        return b[0];
    }

    static SerializableMatrix4x4 ReadMatrix(ref MessagePackReader r, string field)
    {
        long at = r.Consumed;
        var m = ReadBlock<SerializableMatrix4x4>(ref r, field);
        if (m.Length != 1) throw new RecordException($"{field} at byte {at} holds {m.Length} matrices, expected 1");
        return m[0];
    }

    /// <summary>
    /// Nil gives null and a zero-length block gives an empty array, mirroring WriteOptionalBlock.
    /// </summary>
    static T[]? ReadOptionalBlock<T>(ref MessagePackReader r, string field) where T : unmanaged =>
        r.TryReadNil() ? null : ReadBlock<T>(ref r, field);

    /// <summary>Reads a bin block whose length must be a whole number of values; one copy, no per-value work.</summary>
    static T[] ReadBlock<T>(ref MessagePackReader r, string field) where T : unmanaged
    {
        long at = r.Consumed;
        // Looking at the type before reading lets the error name the field. Nil is refused here
        // too, so fields that may be absent must go through ReadOptionalBlock.
        if (r.NextMessagePackType != MessagePackType.Binary)
            throw new RecordException($"{field} at byte {at} is not a binary block");
        var seq = r.ReadBytes() ?? throw new RecordException($"{field} at byte {at} is missing (nil)");
        int size = Unsafe.SizeOf<T>();
        // For ints, 12 bytes give three values, while 10 bytes leave a remainder of 2 and are
        // refused. The check also guarantees that the array allocated below is exactly as long as
        // the data, which the copy needs in order to fill it completely.
        if (seq.Length % size != 0) throw new RecordException($"{field} at byte {at} is {seq.Length} bytes long, not a multiple of {size}");
        // Every element is overwritten by the copy below, so the array need not be cleared first.
        var result = GC.AllocateUninitializedArray<T>((int)(seq.Length / size));
        var dest = MemoryMarshal.AsBytes(result.AsSpan());
        seq.CopyTo(dest);
        // Undoes the byte order in place on big-endian machines, four bytes at a time as in
        // WriteBlock, and so under the same condition that T holds only 32-bit fields.
        if (!BitConverter.IsLittleEndian)
        {
            var words = MemoryMarshal.Cast<byte, int>(dest);
            BinaryPrimitives.ReverseEndianness(words, words);
        }
        return result;
    }
}
