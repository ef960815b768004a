/*
 * Runs the converter script in one or more Node processes and builds a source model from the
 * binary frames they print. Import checks the file, starts the converters and gives each a Pump
 * task that reads and decodes its frames. The pumps feed one bounded channel, which the calling
 * thread alone drains, so ModelBuilder, the model and the result need no locks. ModelBuilder joins
 * equal shapes and colours and adds the objects. A geometry must arrive before the products that
 * use it, and a converter counts as finished when its end frame has come and its exit code is 0.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using tlviewer;

namespace Publisher;

/// <summary>How an IFC file is read.</summary>
public sealed record IfcImportOptions
{
    /// <summary>Converter processes run at once, each on its share of the products; 0 picks by file size and cores.</summary>
    public int Workers { get; init; }
    /// <summary>The Node executable; null: $PUBLISHER_NODE, else "node" on the PATH.</summary>
    public string? NodePath { get; init; }
    /// <summary>The folder of convert.js and its node_modules; null: $PUBLISHER_IFC_DIR, else found from the program's folder.</summary>
    public string? ConverterFolder { get; init; }
}

/// <summary>What an IFC import produced besides the model.</summary>
public sealed class IfcImportResult
{
    public required SourceModel Model { get; init; }
    public required string Schema { get; init; }
    public List<string> Warnings { get; } = new();
    /// <summary>Products that reached the model with geometry.</summary>
    public int ProductsWithGeometry { get; set; }
    /// <summary>Products whose geometry could not be made (each also a warning with its GlobalId and class).</summary>
    public int FailedProducts { get; set; }
    public string WebIfcVersion { get; set; } = "";
}

/// <summary>
/// Imports an IFC file (IFC2X3, IFC4, IFC4X3) through web-ifc, run by Node as the converter script
/// ifc/convert.js: one object per product (GlobalId as guid, IFC class as category code, name, storey, every
/// property and quantity set as a titled group), colours from the styles or a palette per class, geometry shared
/// by several products (mapped items, identical shapes) as one mesh the partitioner can instance, openings cut.
/// Several converter processes may each read a share of the products; their streams are decoded in parallel and
/// merged into the one model here. web-ifc's output is right-handed and Y up; stored models are left-handed, so
/// Z is mirrored and triangle winding reversed.
/// </summary>
public static class IfcImporter
{
    static readonly string[] kSupportedSchemas = { "IFC2X3", "IFC4", "IFC4X3" };

    /// <summary>Reads <paramref name="path"/> into a source model.</summary>
    /// <exception cref="InvalidDataException">the file is not a readable IFC file of a supported schema, or has no geometry</exception>
    /// <exception cref="OperationCanceledException">cancelled; the converter processes are ended</exception>
    public static IfcImportResult Import(string path, IfcImportOptions? options = null, IProgress<(string Stage, double Fraction)>? progress = null, CancellationToken cancel = default)
    {
        options ??= new IfcImportOptions();
        // Comes first so that an unusable file is reported before the converter is looked for or a
        // process started.
        string schema = CheckFile(path, out long length);
        string full = Path.GetFullPath(path);
        string folder = FindConverterFolder(options.ConverterFolder);
        string node = options.NodePath ?? (Environment.GetEnvironmentVariable("PUBLISHER_NODE") is { Length: > 0 } n ? n : "node");
        int workers = options.Workers > 0 ? options.Workers : DefaultWorkers(length);

        var model = new SourceModel { Name = Path.GetFileNameWithoutExtension(path) };
        var result = new IfcImportResult { Model = model, Schema = schema };
        var builder = new ModelBuilder(model);
        // Holds at most 512 decoded frames. When it is full the pumps wait, stop reading their
        // pipes and so slow the converters down, which bounds the memory used if building the
        // model is the slower side.
        var channel = Channel.CreateBounded<Frame>(new BoundedChannelOptions(512) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        // Cancelled by the caller's token or by the finally block, so the pumps stop in both
        // cases.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var converters = new List<Converter>();
        try
        {
            // Started inside the try so that, if a later one cannot start, the finally block still
            // ends those already running.
            for (int i = 0; i < workers; i++)
                converters.Add(Converter.Start(node, folder, full, i, workers));
            var readers = converters.Select(c => Task.Run(() => c.Pump(channel.Writer, linked.Token))).ToArray();
            // Closes the channel when the last pump is done. A pump's failure is passed along and
            // comes out of WaitToReadAsync below, once the frames already queued are used up;
            // without this the loop would wait for ever.
            _ = Task.WhenAll(readers).ContinueWith(t => channel.Writer.TryComplete(t.Exception?.GetBaseException()), TaskScheduler.Default);

            long expected = 0, seen = 0;
            int headers = 0;
            var reader = channel.Reader;
            progress?.Report(("reading IFC", 0));
            while (true)
            {
                if (!reader.WaitToReadAsync(linked.Token).AsTask().GetAwaiter().GetResult()) break;
                while (reader.TryRead(out var f))
                {
                    switch (f.Kind)
                    {
                        case FrameKind.Header:
                            expected += f.Header!.products;
                            if (headers++ == 0) result.WebIfcVersion = f.Header.webIfc ?? "";
                            break;
                        case FrameKind.Geometry: builder.AddGeometry(f.Geometry!); break;
                        case FrameKind.Product:
                            builder.AddProduct(f.Product!);
                            seen++;
                            // Reports at every 16th product, and not before the last header is in,
                            // or the fraction would drop when the total grew. Two headers of 100
                            // products with 48 seen give 0.24.
                            if (headers == workers && expected > 0 && (seen & 15) == 0) progress?.Report(("reading IFC", Math.Min(1, (double)seen / expected)));
                            break;
                        case FrameKind.Warning: result.Warnings.Add(f.Text!); break;
                        case FrameKind.Site: model.Site = f.Site; break;
                        case FrameKind.End: result.FailedProducts += f.Failed; break;
                    }
                }
            }
            // A converter may close its output in good order and still fail, so the exit codes are
            // checked before the model is accepted.
            foreach (var c in converters) c.WaitForExit(linked.Token);
            progress?.Report(("reading IFC", 1));
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            // The token that fired is the linked one; the caller gets an exception that carries
            // its own.
            throw new OperationCanceledException("IFC import cancelled", cancel);
        }
        finally
        {
            // The pumps are cancelled before the processes are killed, so they stop waiting on a
            // full channel or a pipe. After a normal import both steps find nothing left to stop.
            linked.Cancel();
            foreach (var c in converters) c.Dispose();
        }
        result.ProductsWithGeometry = builder.ProductCount;
        // Products whose parts were dropped are not in the model, so it can be empty even though
        // product frames came. The first warning is quoted as a hint to the reason.
        if (model.Objects.Count == 0)
            throw new InvalidDataException($"IFC file \"{path}\" has no product with geometry" + (result.Warnings.Count > 0 ? $" ({result.Warnings.Count} could not be made: {result.Warnings[0]})" : ""));
        return result;
    }

    /// <summary>One converter per 16 MB of file, up to half the cores and at most 4: each one parses the whole file.</summary>
    static int DefaultWorkers(long length) =>
        (int)Math.Clamp(Math.Min(Math.Min(4, Environment.ProcessorCount / 2), 1 + length / (16L << 20)), 1, 4);

    /// <summary>
    /// Checks what can be told before the converter starts: a regular, non-empty STEP file that ends where it
    /// should, of a supported schema. Returns the schema.
    /// </summary>
    /// <exception cref="InvalidDataException">with a message saying what is wrong</exception>
    public static string CheckFile(string path, out long length)
    {
        // File.Exists is false for a folder too, so this test has to come first to give the right
        // message.
        if (Directory.Exists(path)) throw new InvalidDataException($"\"{path}\" is a folder, not an IFC file");
        if (!File.Exists(path)) throw new FileNotFoundException($"no such IFC file \"{path}\"", path);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        length = stream.Length;
        if (length == 0) throw new InvalidDataException($"IFC file \"{path}\" is empty (0 bytes)");
        // The schema has to be named within the first 64 KB; the rest of the file is not searched
        // for it.
        var head = new byte[(int)Math.Min(length, 64 * 1024)];
        stream.ReadExactly(head);
        if (head.Length >= 2 && head[0] == 'P' && head[1] == 'K')
            throw new InvalidDataException($"\"{path}\" is a compressed file (ifcZIP?); unpack it and publish the .ifc inside");
        // Latin-1 turns each byte into one character, so no byte fails to decode and a UTF-8 byte
        // order mark shows up as three characters, which are trimmed here with leading white
        // space.
        string text = Encoding.Latin1.GetString(head).TrimStart('\uFEFF', '\u00EF', '\u00BB', '\u00BF', ' ', '\t', '\r', '\n');
        if (text.StartsWith("<?xml", StringComparison.Ordinal) || text.StartsWith('<'))
            throw new InvalidDataException($"\"{path}\" is XML (ifcXML is not supported); export the model as IFC (STEP)");
        if (!text.StartsWith("ISO-10303-21;", StringComparison.Ordinal))
            throw new InvalidDataException($"\"{path}\" is not an IFC file: it does not start with the STEP header \"ISO-10303-21;\"");
        // Takes the first quoted name in the list: FILE_SCHEMA(('IFC4X3_ADD2')) gives IFC4X3_ADD2,
        // which passes as IFC4X3 plus an underscore suffix and is returned in full.
        var m = System.Text.RegularExpressions.Regex.Match(text, @"FILE_SCHEMA\s*\(\s*\(\s*'([^']*)'", System.Text.RegularExpressions.RegexOptions.IgnoreCase);
        if (!m.Success) throw new InvalidDataException($"\"{path}\" names no schema (FILE_SCHEMA) in its header");
        string schema = m.Groups[1].Value.Trim().ToUpperInvariant();
        // Editions and addenda (IFC2X3_TC1, IFC4_ADD2, IFC4X3_ADD2) belong to their schema; IFC4X1 and IFC4X2 do not.
        if (!kSupportedSchemas.Any(s => schema == s || schema.StartsWith(s + "_", StringComparison.Ordinal)))
            throw new InvalidDataException($"IFC schema \"{m.Groups[1].Value}\" of \"{path}\" is not supported (supported: {string.Join(", ", kSupportedSchemas)})");
        // The end mark is looked for anywhere in the last 4096 bytes, so line breaks after it do
        // no harm. A shorter file is read again from its start.
        var tail = new byte[(int)Math.Min(length, 4096)];
        stream.Seek(-tail.Length, SeekOrigin.End);
        stream.ReadExactly(tail);
        if (!Encoding.Latin1.GetString(tail).Contains("END-ISO-10303-21;", StringComparison.Ordinal))
            throw new InvalidDataException($"IFC file \"{path}\" is truncated: it does not end with \"END-ISO-10303-21;\"");
        return schema;
    }

    /// <summary>The converter folder: given, $PUBLISHER_IFC_DIR, or src/Publisher/ifc above the program's folder.</summary>
    public static string FindConverterFolder(string? given = null)
    {
        // A folder that is given or set in the environment is not searched for, but it must still
        // pass the two checks at the end.
        string? folder = given ?? (Environment.GetEnvironmentVariable("PUBLISHER_IFC_DIR") is { Length: > 0 } e ? e : null);
        if (folder == null)
        {
            // Climbs from the program's folder to the root, so a build output deep inside the
            // source tree finds the converter above it.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                var candidate = Path.Combine(d.FullName, "src", "Publisher", "ifc");
                if (File.Exists(Path.Combine(candidate, "convert.js"))) { folder = candidate; break; }
                candidate = Path.Combine(d.FullName, "ifc");
                if (File.Exists(Path.Combine(candidate, "convert.js")) && Directory.Exists(Path.Combine(candidate, "node_modules"))) { folder = candidate; break; }
            }
        }
        if (folder == null || !File.Exists(Path.Combine(folder, "convert.js")))
            throw new InvalidDataException("IFC import needs its converter (src/Publisher/ifc/convert.js), which was not found; set PUBLISHER_IFC_DIR");
        if (!Directory.Exists(Path.Combine(folder, "node_modules", "web-ifc")))
            throw new InvalidDataException($"IFC import needs web-ifc in {folder}/node_modules: run scripts/install-deps");
        return folder;
    }

    // ---- converter processes and their frames -------------------------------------------------------

    enum FrameKind : byte { Header = 1, Geometry = 2, Product = 3, Warning = 4, Site = 5, End = 6, Error = 7 }

    /// <summary>
    /// One decoded message. Kind tells which of the other fields is filled; Text serves both
    /// warnings and errors, and Failed belongs to the end frame.
    /// </summary>
    sealed class Frame
    {
        public FrameKind Kind;
        public HeaderJson? Header;
        public GeometryData? Geometry;
        public ProductData? Product;
        public SiteLocation? Site;
        public string? Text;
        public int Failed;
    }

    /// <summary>
    /// The JSON classes spell their properties as the converter's keys, since System.Text.Json
    /// matches names by exact case unless told otherwise; renaming one would leave it null or zero
    /// without an error.
    /// </summary>
    sealed class HeaderJson { public string? schema { get; set; } public long products { get; set; } public string? webIfc { get; set; } }
    sealed class EndJson { public int products { get; set; } public int failed { get; set; } }
    sealed class MessageJson { public string? guid { get; set; } public string? cls { get; set; } public string? message { get; set; } }
    sealed class SiteJson
    {
        public string? name { get; set; }
        public double? latitude { get; set; }
        public double? longitude { get; set; }
        public double? elevation { get; set; }
        public double[]? trueNorth { get; set; }
    }

    internal sealed class ProductJson
    {
        public string? guid { get; set; }
        public string? cls { get; set; }
        public string? name { get; set; }
        public string? desc { get; set; }
        public string? tag { get; set; }
        public string? objectType { get; set; }
        public string? longName { get; set; }
        public string? storey { get; set; }
        public string? type { get; set; }
        public string[]? materials { get; set; }
        /// <summary>
        /// Kept as raw JSON because the values may be text, numbers or booleans. The expected form
        /// is a list of [title, [[key, value], ...]], read by ModelBuilder.Meta.
        /// </summary>
        public JsonElement groups { get; set; }
        /// <summary>
        /// A part is a flat row of 22 numbers: 0 is the geometry id, 1 to 4 the colour as RGBA, 5
        /// non-zero if that colour applies, and 6 to 21 the column-major matrix.
        /// </summary>
        public double[][]? parts { get; set; }
    }

    /// <summary>A product as the model takes it: its metadata made on the reading thread, and its placed geometries.</summary>
    internal sealed class ProductData
    {
        public required MetaData Meta;
        public required IfcCategories.Category Info;
        public required double[][] Parts;

        public static ProductData From(ProductJson p)
        {
            // A product without a class is treated as IfcProduct, which is not in the palette and
            // gets the fallback colour.
            string cls = string.IsNullOrWhiteSpace(p.cls) ? "IfcProduct" : p.cls.Trim();
            var info = IfcCategories.Of(cls);
            return new ProductData { Meta = ModelBuilder.Meta(p, cls, info), Info = info, Parts = p.parts ?? Array.Empty<double[]>() };
        }
    }

    /// <summary>One web-ifc geometry in stored coordinates, with a hash of its content to find identical shapes.</summary>
    internal sealed class GeometryData
    {
        public uint Id;
        public required Vector3[] Positions;
        public required Vector3[] Normals;
        public required int[] Indices;
        public ulong Hash;
    }

    sealed class Converter : IDisposable
    {
        readonly Process process;
        /// <summary>
        /// Filled by the process's event thread and read by others, hence the lock around each use.
        /// </summary>
        readonly StringBuilder stderr = new();
        readonly int part;
        /// <summary>
        /// Message of an error frame, set by Pump. It is preferred to the exit code, since it says
        /// what went wrong.
        /// </summary>
        string? fatal;

        Converter(Process p, int part) { process = p; this.part = part; }

        public static Converter Start(string node, string folder, string file, int part, int parts)
        {
            var psi = new ProcessStartInfo(node)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
                WorkingDirectory = folder,
                StandardErrorEncoding = Encoding.UTF8,
            };
            // An argument list, never a command line: a file name is only ever a file name.
            psi.ArgumentList.Add("--max-old-space-size=4096");
            psi.ArgumentList.Add(Path.Combine(folder, "convert.js"));
            psi.ArgumentList.Add(file);
            psi.ArgumentList.Add("--part");
            // Parts count from 0, so with four converters the arguments run from 0/4 to 3/4.
            psi.ArgumentList.Add(string.Create(CultureInfo.InvariantCulture, $"{part}/{parts}"));
            Process p;
            try
            {
                p = Process.Start(psi) ?? throw new InvalidDataException("cannot start Node for the IFC converter");
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new InvalidDataException($"IFC import needs Node (\"{node}\"), which cannot be started: {e.Message}; run scripts/install-deps", e);
            }
            p.StandardInput.Close();
            var c = new Converter(p, part);
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                // Lines beyond about 16,000 characters are read and dropped: the pipe must go on
                // being emptied, or a talkative converter would block on it.
                lock (c.stderr) { if (c.stderr.Length < 16384) c.stderr.AppendLine(e.Data); }
            };
            p.BeginErrorReadLine();
            return c;
        }

        string Stderr() { lock (stderr) return stderr.ToString().Trim(); }

        /// <summary>Reads this converter's frames, decodes them and hands them on.</summary>
        public async Task Pump(ChannelWriter<Frame> writer, CancellationToken cancel)
        {
            // Takes the raw stream under the reader, because the frames are binary and must not be
            // decoded as text.
            var stream = process.StandardOutput.BaseStream;
            // A frame starts with one byte for the kind and four for the payload length,
            // little-endian; 02 60 00 00 00 announces a geometry of 96 bytes.
            var head = new byte[5];
            bool ended = false;
            while (true)
            {
                if (!await ReadFully(stream, head, cancel).ConfigureAwait(false))
                {
                    // The stream may end between frames, but an end without an end frame means
                    // that products may be missing.
                    if (ended) return;
                    await process.WaitForExitAsync(cancel).ConfigureAwait(false);
                    throw new InvalidDataException(fatal ?? $"the IFC converter stopped early (exit code {process.ExitCode})" + (Stderr() is { Length: > 0 } s ? ": " + LastLines(s) : ""));
                }
                var kind = (FrameKind)head[0];
                int length = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(1));
                // Checked before a buffer of that size is rented. Printable text that strays into
                // the output in place of a frame is caught here too, since kinds run from 1 to 7.
                if (length < 0 || length > (1 << 30) || kind is < FrameKind.Header or > FrameKind.Error)
                    throw new InvalidDataException($"the IFC converter sent a malformed frame (kind {head[0]}, {length} bytes)");
                // The rented array may be longer than asked for, so the slices below use length.
                // It goes back to the pool after each frame, so what Decode returns must not point
                // into it.
                var payload = ArrayPool<byte>.Shared.Rent(Math.Max(length, 1));
                try
                {
                    if (!await ReadFully(stream, payload.AsMemory(0, length), cancel).ConfigureAwait(false))
                        throw new InvalidDataException("the IFC converter's output ends inside a frame");
                    var f = Decode(kind, payload.AsSpan(0, length));
                    // An error frame is not passed on. Reading continues, and the kept text is
                    // thrown when the stream ends without an end frame or the process reports a
                    // failing exit code.
                    if (f.Kind == FrameKind.Error) { fatal = f.Text; continue; }
                    if (f.Kind == FrameKind.End) ended = true;
                    await writer.WriteAsync(f, cancel).ConfigureAwait(false);
                }
                finally { ArrayPool<byte>.Shared.Return(payload); }
            }
        }

        static string LastLines(string s)
        {
            var lines = s.Split('\n');
            return string.Join(" | ", lines.Skip(Math.Max(0, lines.Length - 3)).Select(l => l.Trim()));
        }

        /// <summary>
        /// A pipe can return fewer bytes than asked for, so this loops until the buffer is full.
        /// False means the stream ended before the first byte; an end after that is an error. An
        /// empty buffer gives true without reading.
        /// </summary>
        static async Task<bool> ReadFully(Stream s, Memory<byte> buffer, CancellationToken cancel)
        {
            int done = 0;
            while (done < buffer.Length)
            {
                int n = await s.ReadAsync(buffer[done..], cancel).ConfigureAwait(false);
                if (n == 0)
                {
                    if (done == 0) return false;
                    throw new InvalidDataException("the IFC converter's output ends inside a frame");
                }
                done += n;
            }
            return true;
        }

        Frame Decode(FrameKind kind, ReadOnlySpan<byte> p)
        {
            var f = new Frame { Kind = kind };
            switch (kind)
            {
                case FrameKind.Header: f.Header = JsonSerializer.Deserialize<HeaderJson>(p); break;
                case FrameKind.Geometry: f.Geometry = DecodeGeometry(p); break;
                case FrameKind.Product: f.Product = ProductData.From(JsonSerializer.Deserialize<ProductJson>(p)!); break;
                case FrameKind.Warning:
                {
                    var w = JsonSerializer.Deserialize<MessageJson>(p);
                    f.Text = $"{w?.cls} {w?.guid}: {w?.message}";
                    break;
                }
                case FrameKind.Site:
                {
                    var s = JsonSerializer.Deserialize<SiteJson?>(p);
                    if (s != null)
                    {
                        double? north = s.trueNorth is { Length: >= 2 } t ? SiteLocation.TrueNorthFromPlanDirection(t[0], t[1]) : null;
                        f.Site = new SiteLocation(Finite(s.latitude, 90), Finite(s.longitude, 180), Finite(s.elevation, 1e5), north, s.name ?? "");
                    }
                    break;
                }
                case FrameKind.End: f.Failed = JsonSerializer.Deserialize<EndJson>(p)?.failed ?? 0; break;
                case FrameKind.Error: f.Text = "the IFC converter failed: " + (JsonSerializer.Deserialize<MessageJson>(p)?.message ?? "unknown error"); break;
            }
            return f;
        }

        /// <summary>
        /// Values that are not finite or lie beyond the limit become null, so a latitude of 95
        /// counts as not given while 90 is kept.
        /// </summary>
        static double? Finite(double? v, double limit) => v is { } x && double.IsFinite(x) && Math.Abs(x) <= limit ? x : null;

        /// <summary>
        /// Layout: id, vertex count and index count of 4 bytes each, then 24 bytes per vertex
        /// (position and normal as six floats) and 4 per index. One triangle takes 12 + 72 + 12 =
        /// 96 bytes.
        /// </summary>
        static GeometryData DecodeGeometry(ReadOnlySpan<byte> p)
        {
            if (p.Length < 12) throw new InvalidDataException("the IFC converter sent a short geometry frame");
            uint id = BinaryPrimitives.ReadUInt32LittleEndian(p);
            int vc = BinaryPrimitives.ReadInt32LittleEndian(p[4..]);
            int ic = BinaryPrimitives.ReadInt32LittleEndian(p[8..]);
            // The sum is made in 64 bits, so huge counts cannot wrap round to a fitting size. Past
            // this test the int products below stay within the payload's length.
            if (vc < 0 || ic < 0 || ic % 3 != 0 || 12L + vc * 24L + ic * 4L != p.Length)
                throw new InvalidDataException($"the IFC converter sent a geometry frame of the wrong size (geometry {id})");
            var floats = MemoryMarshal.Cast<byte, float>(p.Slice(12, vc * 24));
            var raw = MemoryMarshal.Cast<byte, uint>(p.Slice(12 + vc * 24, ic * 4));
            var positions = new Vector3[vc];
            var normals = new Vector3[vc];
            for (int i = 0; i < vc; i++)
            {
                int k = i * 6;
                positions[i] = new Vector3(floats[k], floats[k + 1], -floats[k + 2]);
                normals[i] = new Vector3(floats[k + 3], floats[k + 4], -floats[k + 5]);
            }
            var indices = new int[ic];
            for (int t = 0; t < ic; t += 3)
            {
                uint a = raw[t], b = raw[t + 1], c = raw[t + 2];
                if (a >= (uint)vc || b >= (uint)vc || c >= (uint)vc)
                    throw new InvalidDataException($"the IFC converter sent geometry {id} with an index out of range");
                // Mirroring Z turns the winding over; swapping two corners keeps the front side in front.
                indices[t] = (int)a; indices[t + 1] = (int)c; indices[t + 2] = (int)b;
            }
            // FNV-1a over the raw bytes finds shapes repeated without a mapped item; equal hashes are compared in full.
            ulong h = 14695981039346656037UL;
            // Starts after the 12-byte header, as copies differ in their id. Whole 8-byte words
            // are hashed: for a 96-byte frame that is 10 words, and the last 4 bytes are left to
            // the full comparison.
            foreach (var u in MemoryMarshal.Cast<byte, ulong>(p[12..(12 + (p.Length - 12) / 8 * 8)])) h = (h ^ u) * 1099511628211UL;
            return new GeometryData { Id = id, Positions = positions, Normals = normals, Indices = indices, Hash = h ^ (ulong)p.Length };
        }

        public void WaitForExit(CancellationToken cancel)
        {
            process.WaitForExitAsync(cancel).GetAwaiter().GetResult();
            if (process.ExitCode != 0)
                throw new InvalidDataException(fatal ?? $"the IFC converter (part {part}) failed with exit code {process.ExitCode}" + (Stderr() is { Length: > 0 } s ? ": " + LastLines(s) : ""));
        }

        /// <summary>
        /// Kills a converter that is still running, with its child processes, as after a cancel or
        /// the failure of another one. One that has exited just has its handle released.
        /// </summary>
        public void Dispose()
        {
            try { if (!process.HasExited) process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            process.Dispose();
        }
    }

    // ---- building the model ---------------------------------------------------------------------------

    /// <summary>Turns products and geometries into meshes, materials and objects of the source model.</summary>
    sealed class ModelBuilder(SourceModel model)
    {
        /// <summary>
        /// The id of a duplicate leads to the first shape's data, so the copy can be collected.
        /// </summary>
        readonly Dictionary<uint, GeometryData> geometries = new();
        // Geometry id → the first geometry with the same content (identical shapes share one mesh).
        readonly Dictionary<uint, uint> canonical = new();
        /// <summary>
        /// Lists the first geometry of each distinct shape by hash, so a new one is compared with
        /// few others.
        /// </summary>
        readonly Dictionary<ulong, List<uint>> byHash = new();
        /// <summary>
        /// A mesh carries its material, so one shape in two colours makes two meshes.
        /// </summary>
        readonly Dictionary<(uint Geometry, int Material), int> meshes = new();
        readonly Dictionary<(int R, int G, int B, int A), int> materials = new();
        public int ProductCount;

        public void AddGeometry(GeometryData g)
        {
            if (geometries.ContainsKey(g.Id)) return; // another converter sent it too
            geometries[g.Id] = g;
            if (!byHash.TryGetValue(g.Hash, out var same)) byHash[g.Hash] = same = new List<uint>();
            foreach (var other in same)
            {
                var o = geometries[other];
                if (o.Indices.AsSpan().SequenceEqual(g.Indices) && o.Positions.AsSpan().SequenceEqual(g.Positions) && o.Normals.AsSpan().SequenceEqual(g.Normals))
                {
                    canonical[g.Id] = other;
                    // The copy is not needed: meshes are made from the first.
                    geometries[g.Id] = o;
                    return;
                }
            }
            same.Add(g.Id);
            canonical[g.Id] = g.Id;
        }

        /// <summary>
        /// Resolves the parts to shared meshes and adds the object if at least one part is usable.
        /// Parts that are too short or name an unknown geometry are skipped.
        /// </summary>
        public void AddProduct(ProductData p)
        {
            if (p.Parts.Length == 0) return;
            var info = p.Info;
            string cls = p.Meta.bimcode;
            var obj = new SourceObject { Meta = p.Meta };
            foreach (var part in p.Parts)
            {
                if (part.Length < 22) continue;
                uint gid = (uint)part[0];
                if (!canonical.TryGetValue(gid, out var shape)) continue;
                int material = Material(part[5] != 0 ? (part[1], part[2], part[3], part[4]) : info.Colour);
                if (!meshes.TryGetValue((shape, material), out int mesh))
                {
                    var g = geometries[shape];
                    var m = new SerializableMesh
                    {
                        vertices = g.Positions,
                        normals = g.Normals,
                        submeshes = { new SerializableSubMesh { indices = g.Indices, type = SerializableSubMeshType.Triangles } },
                    };
                    m.RecalculateBounds();
                    // The mesh is named after the class of the first product to use it, even if
                    // products of another class share it later.
                    mesh = model.AddMesh(new SourceMesh { Mesh = m, MaterialIds = new[] { material }, Name = cls });
                    meshes[(shape, material)] = mesh;
                }
                obj.Parts.Add(new SourcePart(mesh, ToStored(part.AsSpan(6, 16))));
            }
            // Without a usable part the product is neither added nor counted, which keeps
            // ProductCount equal to the number of objects.
            if (obj.Parts.Count == 0) return;
            model.Objects.Add(obj);
            ProductCount++;
        }

        /// <summary>
        /// Rounds the colour to 8 bits a channel and reuses the material made for it. The material
        /// is built from the rounded values, so it does not depend on which of several close
        /// colours came first. An alpha of 0.35 becomes 89 and is blended and double-sided; 0.999
        /// becomes 255 and is opaque.
        /// </summary>
        int Material((double R, double G, double B, double A) c)
        {
            static int Q(double v) => (int)Math.Round(Math.Clamp(double.IsFinite(v) ? v : 1, 0, 1) * 255);
            var key = (Q(c.R), Q(c.G), Q(c.B), Q(c.A));
            if (materials.TryGetValue(key, out int id)) return id;
            bool transparent = key.Item4 < 255;
            // IFC style colours are display values, as the stored materials are: kept as they are.
            id = model.AddMaterial(new MaterialDefinition
            {
                pbr_metallic_roughness = new MDPbrMetallicRoughness
                {
                    baseColorFactor = new[] { key.Item1 / 255f, key.Item2 / 255f, key.Item3 / 255f, key.Item4 / 255f },
                    metallicFactor = 0,
                    roughnessFactor = 0.8,
                },
                alphaMode = transparent ? MaterialDefinition.kAlphaModeBlend : MaterialDefinition.kAlphaModeOpaque,
                doubleSided = transparent,
            });
            materials[key] = id;
            return id;
        }

        internal static MetaData Meta(ProductJson p, string cls, IfcCategories.Category info)
        {
            string name = Plain(p.name);
            // The name falls back to the long name, then to category and tag: a nameless IfcWindow
            // with tag 12345 is called "Window 12345".
            if (name.Length == 0) name = Plain(p.longName);
            if (name.Length == 0) name = info.Name + (Plain(p.tag) is { Length: > 0 } tag ? " " + tag : "");
            var md = new MetaData { guid = Plain(p.guid), bimcode = cls, name = name };
            var e = md.entries;
            e.Add(MetaDataEntry.GroupTitle("IFC"));
            void Row(string key, string? value)
            {
                var v = Plain(value);
                if (v.Length > 0) e.Add(MetaDataEntry.KeyValue(key, v));
            }
            Row("Class", cls);
            Row("Category", info.Name);
            Row("Storey", p.storey);
            Row("Type", p.type);
            Row("Object type", p.objectType);
            Row("Description", p.desc);
            Row("Tag", p.tag);
            if (p.longName != null && Plain(p.longName) != name) Row("Long name", p.longName);
            if (p.materials is { Length: > 0 }) Row(p.materials.Length == 1 ? "Material" : "Materials", string.Join(", ", p.materials.Select(Plain)));
            if (p.groups.ValueKind == JsonValueKind.Array)
            {
                foreach (var g in p.groups.EnumerateArray())
                {
                    // A group that is not a [title, rows] pair is passed over; one without a title
                    // is headed "Properties".
                    if (g.ValueKind != JsonValueKind.Array || g.GetArrayLength() < 2) continue;
                    e.Add(MetaDataEntry.GroupTitle(Plain(g[0].ValueKind == JsonValueKind.String ? g[0].GetString() : "") is { Length: > 0 } t ? t : "Properties"));
                    // Unlike Row, this keeps properties with an empty value, so the sheet shows
                    // that they exist.
                    foreach (var row in g[1].EnumerateArray())
                        if (row.ValueKind == JsonValueKind.Array && row.GetArrayLength() >= 2)
                            e.Add(MetaDataEntry.KeyValue(Plain(Str(row[0])), Plain(Str(row[1]))));
                }
            }
            // The hints come after the last group and use the category name shown in the sheet, so
            // the two agree.
            e.Add(MetaDataHints.Category(info.Name, info.StartsHidden));
            if (Plain(p.storey) is { Length: > 0 } storey) e.Add(MetaDataHints.Storey(storey));
            return md;
        }

        /// <summary>
        /// Numbers and booleans keep the spelling of the JSON, so 2.50 is not shortened to 2.5.
        /// </summary>
        static string Str(JsonElement v) => v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? "",
            JsonValueKind.Null or JsonValueKind.Undefined => "",
            _ => v.GetRawText(),
        };
    }

    /// <summary>
    /// Text as plain text: control characters (which the stored names refuse and which could move a terminal's
    /// cursor) become spaces; markup is left as the characters it is, since nothing renders it.
    /// </summary>
    internal static string Plain(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var sb = new StringBuilder(s.Length);
        foreach (var ch in s) sb.Append(char.IsControl(ch) ? ' ' : ch);
        // Trimmed after the replacement, so a tab between two words stays as a space while a line
        // break at either end disappears.
        return sb.ToString().Trim();
    }

    /// <summary>web-ifc's column-major right-handed placement to the stored left-handed one: S·M·S, S = diag(1, 1, −1).</summary>
    internal static SerializableMatrix4x4 ToStored(ReadOnlySpan<double> f)
    {
        var r = new SerializableMatrix4x4();
        for (int i = 0; i < 16; i++) r[i] = (float)f[i];
        // The elements with exactly one index of 2 change sign; m22 would change twice and stays.
        // A translation of (1, 2, 3) becomes (1, 2, -3).
        r.m02 = -r.m02; r.m12 = -r.m12; r.m32 = -r.m32;
        r.m20 = -r.m20; r.m21 = -r.m21; r.m23 = -r.m23;
        return r;
    }
}
