/*
 * Runs external programs as child processes and compares their wall time and memory on IFC files
 * that it finds or generates itself. Run prepares a temporary work folder and hands each file to
 * Measure, which starts the Node baseline first because the publish ratios divide by its time.
 * Both kinds of run go through RunTree, which polls TreeRssKb while the child lives; that reads
 * /proc, so the memory figures depend on Linux. SyntheticIfc.Write streams its model straight to
 * disk as STEP text, and the counts it returns go into the results. Save is reached only when no
 * measurement has thrown.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Publisher;

namespace Bench;

/// <summary>
/// IFC publishing against web-ifc's own geometry pass: for duplex.ifc and a synthetic IFC of 50 000+ products
/// (written here), the time and peak memory (resident set of the whole process tree, sampled) of the
/// publisher's "ifc" command, with one converter and with the default number, and of a Node script that only
/// opens the file and takes every mesh's vertices and indices from web-ifc (the baseline). The ratio is
/// publish time over baseline time, measured in the same run.
///   Bench ifc [--products N]
///   Bench ifc --write FILE [--products N]   only writes the synthetic IFC
/// </summary>
public static class IfcBench
{
    /// <summary>
    /// Unknown arguments are ignored, and so is an option that comes last without its value; a
    /// product count that is not a number throws. With --write the method returns before any result
    /// object or work folder exists.
    /// </summary>
    public static int Run(string[] args)
    {
        int products = 50_000;
        string? writeOnly = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--products" && i + 1 < args.Length) products = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--write" && i + 1 < args.Length) writeOnly = args[++i];
        }
        if (writeOnly != null)
        {
            var w = SyntheticIfc.Write(writeOnly, products);
            Console.WriteLine($"wrote {w.Products} products on {w.Storeys} storeys to {writeOnly}");
            return 0;
        }
        var r = new BenchResult("ifc");
        string work = Path.Combine(Path.GetTempPath(), "ifc-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        // The finally block removes the work folder even when a measurement throws. Only an
        // IOException from that deletion is swallowed, so a file still in use cannot cost the
        // figures already taken.
        try
        {
            var duplex = FindDuplex();
            if (duplex != null) Measure(r, "duplex", duplex, work);
            else Console.Error.WriteLine("duplex.ifc not found; skipped");
            string synthetic = Path.Combine(work, "synthetic.ifc");
            var written = SyntheticIfc.Write(synthetic, products);
            r.Add("synthetic_products_written", written.Products);
            r.Add("synthetic_file_mb", Math.Round(new FileInfo(synthetic).Length / 1048576.0, 1), "MB");
            Measure(r, "synthetic", synthetic, work);
        }
        finally { try { Directory.Delete(work, true); } catch (IOException) { } }
        r.Save();
        return 0;
    }

    /// <summary>
    /// The file path must be absolute, because the two programs run in different working
    /// directories and neither is the caller's. Result keys start with the given name, so two files
    /// measured under one name would share their keys.
    /// </summary>
    static void Measure(BenchResult r, string name, string file, string work)
    {
        // Node resolves require('web-ifc') for an -e script from the working directory, hence the
        // converter folder. With -e there is no script path in process.argv, so the file is
        // argv[1].
        var baseline = RunTree("node", IfcImporter.FindConverterFolder(), new[] { "-e", kBaselineScript, file });
        // Only the last line of the output is parsed, so anything printed ahead of the JSON does
        // not matter. The script also mutes console.log while the library runs and keeps the real
        // function for its own result.
        var info = JsonDocument.Parse(baseline.Stdout.Trim().Split('\n').Last()).RootElement;
        r.Add($"{name}_webifc_products", info.GetProperty("products").GetInt32());
        r.Add($"{name}_webifc_triangles", info.GetProperty("triangles").GetInt64());
        r.Add($"{name}_webifc_geometry_s", Math.Round(baseline.Seconds, 2), "s");
        r.Add($"{name}_webifc_geometry_peak_mb", baseline.PeakMb, "MB");

        string publisher = Path.Combine(AppContext.BaseDirectory, "Publisher.dll");
        // The text "0" asks the publisher for its default number of converters. Both runs divide
        // by the same baseline time, so their ratios compare directly: 12 s against a baseline of
        // 8 s gives 1.5.
        foreach (var (label, workers) in new[] { ("1_worker", "1"), ("default_workers", "0") })
        {
            string outDir = Path.Combine(work, name + "-" + label);
            var run = RunTree("dotnet", AppContext.BaseDirectory, new[] { publisher, "ifc", file, "--out", outDir, "--workers", workers });
            if (run.ExitCode != 0) throw new InvalidOperationException($"publishing {name} failed: {run.Stderr}");
            // The manifest is read into memory in full, so no open file handle stands in the way
            // of deleting the output folder at the end of the pass.
            using var manifest = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(outDir, "model.json")));
            var m = manifest.RootElement;
            r.Add($"{name}_{label}_publish_s", Math.Round(run.Seconds, 2), "s");
            r.Add($"{name}_{label}_publish_peak_mb", run.PeakMb, "MB");
            r.Add($"{name}_{label}_ratio_to_webifc", Math.Round(run.Seconds / baseline.Seconds, 2));
            // The figures that describe the model rather than the run are recorded once, from the
            // one-worker pass, so their keys carry no worker label.
            if (label == "1_worker")
            {
                r.Add($"{name}_objects", m.GetProperty("objects").GetInt32());
                r.Add($"{name}_triangles", m.GetProperty("triangles").GetInt64());
                r.Add($"{name}_nodes", m.GetProperty("nodes").GetInt32());
                r.Add($"{name}_mesh_bundle_mb", Math.Round(m.GetProperty("mesh_bundle_bytes").GetInt64() / 1048576.0, 1), "MB");
                var summary = run.Stderr.Split('\n').FirstOrDefault(l => l.StartsWith("IFC ", StringComparison.Ordinal));
                if (summary != null) Console.WriteLine(summary);
            }
            // The output goes before the next pass starts, so the disk holds one published copy at
            // a time.
            Directory.Delete(outDir, true);
        }
    }

    // web-ifc alone: open, stream every mesh, copy out each geometry's vertices and indices once.
    const string kBaselineScript = """
        const W = require('web-ifc'); const fs = require('fs');
        const log = console.log; console.log = () => {};
        (async () => {
          const api = new W.IfcAPI(); await api.Init(undefined, true);
          const m = api.OpenModel(new Uint8Array(fs.readFileSync(process.argv[1])), { COORDINATE_TO_ORIGIN: true, CIRCLE_SEGMENTS: 16 });
          let products = 0, triangles = 0; const seen = new Set();
          api.StreamAllMeshes(m, (mesh) => {
            products++;
            for (let i = 0; i < mesh.geometries.size(); i++) {
              const g = mesh.geometries.get(i); const id = g.geometryExpressID;
              if (seen.has(id)) continue; seen.add(id);
              const geo = api.GetGeometry(m, id);
              const v = api.GetVertexArray(geo.GetVertexData(), geo.GetVertexDataSize()).slice();
              const ix = api.GetIndexArray(geo.GetIndexData(), geo.GetIndexDataSize()).slice();
              triangles += ix.length / 3; geo.delete();
            }
          });
          log(JSON.stringify({ products, triangles }));
        })();
        """;

    /// <summary>
    /// Seconds is wall time including the start of the program. PeakMb is the highest sample in
    /// units of 1024 kB, and stays 0 if the program ends before the first sample.
    /// </summary>
    sealed record TreeRun(int ExitCode, double Seconds, double PeakMb, string Stdout, string Stderr);

    /// <summary>Runs a program and samples the resident memory of it and all its descendants every 20 ms.</summary>
    static TreeRun RunTree(string program, string workingDir, string[] args)
    {
        var psi = new ProcessStartInfo(program) { WorkingDirectory = workingDir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The clock starts before the process does, so runtime start-up counts for the baseline
        // and the publisher alike.
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // Both pipes are drained from the start. If one were left unread, a child that writes a
        // lot would block on the full pipe and the wait below would never end.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // WaitForExit(20) doubles as the sampling timer: it returns false after 20 ms while the
        // child runs, and true as soon as it has ended. A spike between two samples is missed.
        long peak = 0;
        while (!p.WaitForExit(20)) peak = Math.Max(peak, TreeRssKb(p.Id));
        p.WaitForExit();
        double seconds = clock.Elapsed.TotalSeconds;
        return new TreeRun(p.ExitCode, seconds, Math.Round(peak / 1024.0, 1), stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Walks the process tree with an explicit stack and adds up the resident memory in kB. Pages
    /// shared between processes count once in each of them, so the sum can exceed the physical
    /// memory in use.
    /// </summary>
    static long TreeRssKb(int pid)
    {
        long sum = 0;
        var stack = new Stack<int>();
        stack.Push(pid);
        while (stack.Count > 0)
        {
            int id = stack.Pop();
            // A process can end between being listed and being read. The exception then ends the
            // look at that process only: what was already added stays, and the walk goes on with
            // the rest of the stack.
            try
            {
                // A line such as "VmRSS:   51200 kB" is split at the spaces, which puts the number
                // at index 1; the tab after the label stays attached to the label.
                foreach (var line in File.ReadLines($"/proc/{id}/status"))
                    if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) { sum += long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture); break; }
                // Linux lists a child under the thread that started it, so the children of all
                // threads are needed; the main thread's list alone would miss those started from
                // worker threads.
                foreach (var task in Directory.EnumerateDirectories($"/proc/{id}/task"))
                {
                    var children = File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    foreach (var c in children) stack.Push(int.Parse(c, CultureInfo.InvariantCulture));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        }
        return sum;
    }

    /// <summary>
    /// Climbs from the folder of the binaries to the root of the drive and returns the first match
    /// as a full path, or null, in which case Run skips this model.
    /// </summary>
    static string? FindDuplex()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            foreach (var p in new[] { Path.Combine(d.FullName, "..", "shared", "models", "duplex.ifc"), Path.Combine(d.FullName, "shared", "models", "duplex.ifc") })
                if (File.Exists(p)) return Path.GetFullPath(p);
        }
        return null;
    }
}

/// <summary>
/// Writes an IFC4 office block of about the given number of products: storeys of a square grid of bays, with
/// mapped columns at the grid points, a wall of its own along every bay edge (every fourth with an opening and a
/// mapped window in it), a slab per bay (all alike), and a property set per wall.
/// </summary>
public static class SyntheticIfc
{
    /// <summary>
    /// Products counts columns, walls, windows and slabs. Openings, storeys, the building and the
    /// site are written but not counted.
    /// </summary>
    public sealed record Written(int Products, int Storeys);

    /// <summary>
    /// Whole storeys are written, so the count is the target rounded up to a full storey. The
    /// writer is disposed on return, which flushes it, so the caller can read the file's length
    /// straight away.
    /// </summary>
    public static Written Write(string path, int targetProducts)
    {
        const int grid = 20;       // bays per side
        const double bay = 6, height = 3.5;
        // With 20 bays a side this is 441 columns + 840 walls + 400 slabs + 210 windows = 1891. It
        // must stay in step with the loops below, or the storey count no longer reaches the
        // target.
        int perStorey = (grid + 1) * (grid + 1) + 2 * grid * (grid + 1) + grid * grid + 2 * grid * (grid + 1) / 4;
        // Division rounded up, with at least one storey even for a target of zero: 50 000 products
        // need (50 000 + 1890) / 1891 = 27 storeys, which hold 51 057.
        int storeys = Math.Max(1, (targetProducts + perStorey - 1) / perStorey);
        // No byte order mark is written, since a STEP file has to begin with its ISO-10303-21
        // keyword. The large buffer gathers the many small writes.
        using var w = new StreamWriter(path, false, new UTF8Encoding(false), 1 << 20);
        // Generated entity numbers start at 1000, above the fixed ones in the shared block, so the
        // two ranges cannot collide. None of these counters restarts per storey.
        int next = 1000, guid = 0, count = 0, wallNo = 0;
        string Id() => "#" + (next++).ToString(CultureInfo.InvariantCulture);
        // Writes the counter as 22 digits in IFC's own base-64 alphabet, last digit first, then
        // sets the leading one to '2': 128 bits in 22 digits leave only 0 to 3 for that place. The
        // first call gives '2', twenty '0' and '1'. The same arguments therefore produce the same
        // ids again.
        string Guid()
        {
            const string chars = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz_$";
            var c = new char[22];
            long v = ++guid;
            for (int i = 21; i >= 0; i--) { c[i] = chars[(int)(v % 64)]; v /= 64; }
            c[0] = '2';
            return new string(c);
        }
        // STEP reals need a decimal point, so 6 becomes "6.0". Six decimals are the least that
        // keep half of a wall length exact, as in 5.59999 / 2 = 2.799995.
        string F(double x) => x.ToString("0.0#####", CultureInfo.InvariantCulture);
        w.Write("ISO-10303-21;\nHEADER;\nFILE_DESCRIPTION(('ViewDefinition [ReferenceView]'),'2;1');\nFILE_NAME('synthetic.ifc','2026-01-01T00:00:00',('bench'),('bench'),'','','');\nFILE_SCHEMA(('IFC4'));\nENDSEC;\nDATA;\n");
        // Entities that the whole model shares: units, project, site and building, and the shapes
        // behind #27 (column), #36 (window) and #43 (opening), which products reference by these
        // numbers. Forward references such as #19 to #18 are valid in STEP. The blank last line
        // supplies the newline before the next entity.
        w.Write("""
            #1=IFCCARTESIANPOINT((0.,0.,0.));
            #2=IFCDIRECTION((0.,0.,1.));
            #3=IFCDIRECTION((1.,0.,0.));
            #4=IFCAXIS2PLACEMENT3D(#1,#2,#3);
            #5=IFCDIRECTION((0.,1.));
            #6=IFCGEOMETRICREPRESENTATIONCONTEXT($,'Model',3,1.E-05,#4,#5);
            #7=IFCSIUNIT(*,.LENGTHUNIT.,$,.METRE.);
            #8=IFCUNITASSIGNMENT((#7));
            #10=IFCPROJECT('2Project00000000000001',$,'Synthetic',$,$,$,$,(#6),#8);
            #11=IFCLOCALPLACEMENT($,#4);
            #12=IFCSITE('2Site000000000000000001',$,'Site',$,$,#11,$,$,.ELEMENT.,(48,8,0,0),(11,34,0,0),500.,$,$);
            #13=IFCLOCALPLACEMENT(#11,#4);
            #14=IFCBUILDING('2Building0000000000001',$,'Office block',$,$,#13,$,$,.ELEMENT.,$,$,$);
            #15=IFCRELAGGREGATES('2Rel000000000000000001',$,$,$,#10,(#12));
            #16=IFCRELAGGREGATES('2Rel000000000000000002',$,$,$,#12,(#14));
            #19=IFCAXIS2PLACEMENT2D(#18,$);
            #18=IFCCARTESIANPOINT((0.,0.));
            #20=IFCRECTANGLEPROFILEDEF(.AREA.,$,#19,0.4,0.4);
            #21=IFCEXTRUDEDAREASOLID(#20,#4,#2,3.5);
            #22=IFCSHAPEREPRESENTATION(#6,'Body','SweptSolid',(#21));
            #23=IFCREPRESENTATIONMAP(#4,#22);
            #24=IFCCARTESIANTRANSFORMATIONOPERATOR3D($,$,#1,$,$);
            #25=IFCMAPPEDITEM(#23,#24);
            #26=IFCSHAPEREPRESENTATION(#6,'Body','MappedRepresentation',(#25));
            #27=IFCPRODUCTDEFINITIONSHAPE($,$,(#26));
            #30=IFCRECTANGLEPROFILEDEF(.AREA.,$,#19,1.5,0.05);
            #31=IFCEXTRUDEDAREASOLID(#30,#4,#2,1.4);
            #32=IFCSHAPEREPRESENTATION(#6,'Body','SweptSolid',(#31));
            #33=IFCREPRESENTATIONMAP(#4,#32);
            #34=IFCMAPPEDITEM(#33,#24);
            #35=IFCSHAPEREPRESENTATION(#6,'Body','MappedRepresentation',(#34));
            #36=IFCPRODUCTDEFINITIONSHAPE($,$,(#35));
            #40=IFCRECTANGLEPROFILEDEF(.AREA.,$,#19,1.5,0.6);
            #41=IFCEXTRUDEDAREASOLID(#40,#4,#2,1.4);
            #42=IFCSHAPEREPRESENTATION(#6,'Body','SweptSolid',(#41));
            #43=IFCPRODUCTDEFINITIONSHAPE($,$,(#42));
            #50=IFCDIRECTION((0.,1.,0.));

            """.Replace("            ", ""));
        var storeyIds = new List<string>();
        for (int s = 0; s < storeys; s++)
        {
            double z = s * height;
            string pt = Id(), ax = Id(), pl = Id(), st = Id();
            w.Write($"{pt}=IFCCARTESIANPOINT((0.,0.,{F(z)}));\n{ax}=IFCAXIS2PLACEMENT3D({pt},#2,#3);\n{pl}=IFCLOCALPLACEMENT(#13,{ax});\n");
            w.Write($"{st}=IFCBUILDINGSTOREY('{Guid()}',$,'Level {s + 1}',$,$,{pl},$,$,.ELEMENT.,{F(z)});\n");
            storeyIds.Add(st);
            var contained = new List<string>();
            // Writes a placement relative to the current storey, so zz is measured from its floor,
            // and returns its id. Calls inside an interpolated string are evaluated first, so
            // these lines land whole ahead of the product's line. With alongY the local x axis
            // points along the building's y axis.
            string Place(double x, double y, double zz, bool alongY)
            {
                string p = Id(), a = Id(), l = Id();
                w.Write($"{p}=IFCCARTESIANPOINT(({F(x)},{F(y)},{F(zz)}));\n{a}=IFCAXIS2PLACEMENT3D({p},#2,{(alongY ? "#50" : "#3")});\n{l}=IFCLOCALPLACEMENT({pl},{a});\n");
                return l;
            }
            for (int i = 0; i <= grid; i++)
                for (int j = 0; j <= grid; j++)
                {
                    string c = Id();
                    w.Write($"{c}=IFCCOLUMN('{Guid()}',$,'C-{s}-{i}-{j}',$,$,{Place(i * bay, j * bay, 0, false)},#27,$,.COLUMN.);\n");
                    contained.Add(c); count++;
                }
            for (int dir = 0; dir < 2; dir++)
                for (int i = 0; i < grid; i++)
                    for (int j = 0; j <= grid; j++)
                    {
                        bool alongY = dir == 1;
                        // Walls start at a column's face, 0.2 from the grid point, because columns
                        // are 0.4 wide. A wall of 5.6 from 0.2 ends at 5.8, the face of the next
                        // column.
                        double x = alongY ? j * bay : i * bay + 0.2, y = alongY ? i * bay + 0.2 : j * bay;
                        string prof = Id(), solid = Id(), rep = Id(), shape = Id(), wall = Id(), ppt = Id(), pax = Id();
                        // Walls differ by a fraction of a millimetre, so each is a shape of its own as in a real model.
                        double length = bay - 0.4 - 0.00001 * (wallNo % 20000);
                        // A rectangle profile is centred on its position, so shifting it by half
                        // the length makes the wall begin at its placement. The step of 0.00001
                        // per wall runs through 20 000 lengths, 5.6 down to 5.40001, before they
                        // repeat.
                        w.Write($"{ppt}=IFCCARTESIANPOINT(({F(length / 2)},0.));\n{pax}=IFCAXIS2PLACEMENT2D({ppt},$);\n");
                        w.Write($"{prof}=IFCRECTANGLEPROFILEDEF(.AREA.,$,{pax},{F(length)},0.2);\n{solid}=IFCEXTRUDEDAREASOLID({prof},#4,#2,{F(height - 0.3)});\n");
                        w.Write($"{rep}=IFCSHAPEREPRESENTATION(#6,'Body','SweptSolid',({solid}));\n{shape}=IFCPRODUCTDEFINITIONSHAPE($,$,({rep}));\n");
                        string wpl = Place(x, y, 0, alongY);
                        w.Write($"{wall}=IFCWALL('{Guid()}',$,'W-{s}-{dir}-{i}-{j}',$,$,{wpl},{shape},$,.STANDARD.);\n");
                        contained.Add(wall); count++;
                        string pv = Id(), pv2 = Id(), ps = Id(), rel = Id();
                        // Walls on the outer grid lines are external. The rating cycles through
                        // REI 30, 60 and 90 with the wall number.
                        w.Write($"{pv}=IFCPROPERTYSINGLEVALUE('IsExternal',$,IFCBOOLEAN({(j == 0 || j == grid ? ".T." : ".F.")}),$);\n{pv2}=IFCPROPERTYSINGLEVALUE('FireRating',$,IFCLABEL('REI {30 + 30 * (wallNo % 3)}'),$);\n");
                        w.Write($"{ps}=IFCPROPERTYSET('{Guid()}',$,'Pset_WallCommon',$,({pv},{pv2}));\n{rel}=IFCRELDEFINESBYPROPERTIES('{Guid()}',$,$,$,({wall}),{ps});\n");
                        // Tests the old number and then advances it for every wall, so walls 0, 4,
                        // 8 and so on get a window. The increment has to come after the length and
                        // the fire rating, which use the same number.
                        if (wallNo++ % 4 == 0)
                        {
                            string opp = Id(), oax = Id(), opl = Id(), op = Id(), voids = Id(), win = Id(), fills = Id();
                            // The opening is placed relative to the wall, in the middle of its
                            // nominal length at 2.8 and 0.9 above the floor. Its shape is 0.6 deep
                            // against a wall of 0.2, so it cuts right through.
                            w.Write($"{opp}=IFCCARTESIANPOINT(({F((bay - 0.4) / 2)},0.,0.9));\n{oax}=IFCAXIS2PLACEMENT3D({opp},#2,#3);\n{opl}=IFCLOCALPLACEMENT({wpl},{oax});\n");
                            w.Write($"{op}=IFCOPENINGELEMENT('{Guid()}',$,'Opening',$,$,{opl},#43,$,.OPENING.);\n{voids}=IFCRELVOIDSELEMENT('{Guid()}',$,$,$,{wall},{op});\n");
                            // The window reuses the opening's placement, so it sits exactly in the
                            // hole. It joins the storey's list and the count, whereas the opening
                            // is tied to the model only through its wall.
                            w.Write($"{win}=IFCWINDOW('{Guid()}',$,'Window',$,$,{opl},#36,$,1.4,1.5,.WINDOW.,.SINGLE_PANEL.,$);\n{fills}=IFCRELFILLSELEMENT('{Guid()}',$,$,$,{op},{win});\n");
                            contained.Add(win); count++;
                        }
                    }
            for (int i = 0; i < grid; i++)
                for (int j = 0; j < grid; j++)
                {
                    string prof = Id(), solid = Id(), rep = Id(), shape = Id(), slab = Id(), ppt = Id(), pax = Id();
                    w.Write($"{ppt}=IFCCARTESIANPOINT(({F(bay / 2)},{F(bay / 2)}));\n{pax}=IFCAXIS2PLACEMENT2D({ppt},$);\n");
                    w.Write($"{prof}=IFCRECTANGLEPROFILEDEF(.AREA.,$,{pax},{F(bay)},{F(bay)});\n{solid}=IFCEXTRUDEDAREASOLID({prof},#4,#2,0.25);\n");
                    w.Write($"{rep}=IFCSHAPEREPRESENTATION(#6,'Body','SweptSolid',({solid}));\n{shape}=IFCPRODUCTDEFINITIONSHAPE($,$,({rep}));\n");
                    // The slab is 0.25 thick and starts at 3.25, so its top lies at 3.5, the floor
                    // level of the next storey.
                    w.Write($"{slab}=IFCSLAB('{Guid()}',$,'S-{s}-{i}-{j}',$,$,{Place(i * bay, j * bay, height - 0.25, false)},{shape},$,.FLOOR.);\n");
                    contained.Add(slab); count++;
                }
            // The contents are split over several relations to keep lines short: 1891 products
            // give one of 1000 and one of 891. Each needs an id and a guid of its own.
            for (int k = 0; k < contained.Count; k += 1000)
                w.Write($"{Id()}=IFCRELCONTAINEDINSPATIALSTRUCTURE('{Guid()}',$,$,$,({string.Join(",", contained.Skip(k).Take(1000))}),{st});\n");
        }
        w.Write($"{Id()}=IFCRELAGGREGATES('{Guid()}',$,$,$,#14,({string.Join(",", storeyIds)}));\n");
        w.Write("ENDSEC;\nEND-ISO-10303-21;\n");
        return new Written(count, storeys);
    }
}
