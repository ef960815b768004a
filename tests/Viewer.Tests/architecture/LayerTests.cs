using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Viewer.Tests.Architecture;

/// <summary>
/// The viewer's folders are layers that only point down (docs/architecture.md). A layer may use every layer
/// below it, never one above it nor a peer on its own level. Read from the compiled assembly, so a reference
/// hidden in a method body or a lambda counts as much as one in a signature.
/// </summary>
public class LayerTests
{
    /// <summary>Lowest first; namespaces on one line are peers and do not see each other.</summary>
    public static readonly string[][] Layers =
    [
        ["Viewer.Format"],
        ["Viewer.Core"],
        ["Viewer.Solar", "Viewer.Picking"],
        ["Viewer.Streaming"],
        ["Viewer.Render"],
        ["Viewer.Interaction"],
        ["Viewer.Navigation", "Viewer.UI"],
        ["Viewer.Catalogue"],
        ["Viewer.Tools"],
        ["Viewer.Screens"],
        ["Viewer.AR", "Viewer.VR"],
        ["Viewer.App"],
    ];

    private static readonly string ViewerAssembly = typeof(GlobalEnvironment).Assembly.Location;

    /// <summary>The edges of a graph that break the layer order, as readable lines (empty when it holds).</summary>
    public static List<string> ForbiddenEdges(TypeReferenceGraph graph)
    {
        var rank = new Dictionary<string, int>();
        for (int i = 0; i < Layers.Length; i++) foreach (var ns in Layers[i]) rank[ns] = i;
        var bad = new List<string>();
        foreach (var ((from, to), example) in graph.Edges)
        {
            if (!IsViewer(to) || !IsViewer(from)) continue;
            if (!rank.TryGetValue(from, out int rf) || !rank.TryGetValue(to, out int rt)) continue; // reported by the namespace test
            if (rt >= rf) bad.Add($"{from} → {to} ({example})");
        }
        bad.Sort(StringComparer.Ordinal);
        return bad;
    }

    private static bool IsViewer(string ns) => ns == "Viewer" || ns.StartsWith("Viewer.", StringComparison.Ordinal);

    [Fact]
    public void EveryReferencePointsDown()
    {
        var bad = ForbiddenEdges(TypeReferenceGraph.Read(ViewerAssembly));
        Assert.True(bad.Count == 0, "references against the layer order:\n" + string.Join("\n", bad));
    }

    [Fact]
    public void EveryTypeIsInALayer()
    {
        var known = Layers.SelectMany(l => l).ToHashSet();
        var strays = typeof(GlobalEnvironment).Assembly.GetTypes()
            .Where(t => t.DeclaringType == null && !t.Name.StartsWith('<') && !known.Contains(t.Namespace ?? ""))
            .Where(t => t.Namespace != "Microsoft.CodeAnalysis" && t.Namespace != "System.Runtime.CompilerServices")
            .Select(t => t.FullName).ToList();
        Assert.True(strays.Count == 0, "types outside every layer (add the folder's namespace to the table):\n" + string.Join("\n", strays));
    }

    /// <summary>A forbidden edge is found wherever it hides: the check is only worth something if it can fail.</summary>
    [Fact]
    public void AForbiddenReferenceIsFound()
    {
        var graph = TypeReferenceGraph.Read(ViewerAssembly);
        graph.Edges[("Viewer.Core", "Viewer.UI")] = "GlobalEnvironment → ViewerStatusBar";
        Assert.Contains("Viewer.Core → Viewer.UI (GlobalEnvironment → ViewerStatusBar)", ForbiddenEdges(graph));
        // A method body alone carries the edge: the test assembly's probe type reaches into the UI from a lambda.
        var own = TypeReferenceGraph.Read(typeof(LayerTests).Assembly.Location);
        Assert.True(own.Edges.ContainsKey(("Viewer.Tests.Architecture.Probe", "Viewer.UI")));
    }

    [Theory]
    [InlineData("Viewer")]
    [InlineData("tlviewer")]
    [InlineData("ContentServer")]
    [InlineData("Publisher")]
    public void OnlyTheEngineTouchesRaylibOrOpenGL(string assembly)
    {
        var path = Path.Combine(Path.GetDirectoryName(ViewerAssembly)!, assembly == "tlviewer" ? "Format.dll" : assembly + ".dll");
        using var pe = new PEReader(File.OpenRead(path));
        var md = pe.GetMetadataReader();
        var refs = md.AssemblyReferences.Select(h => md.GetString(md.GetAssemblyReference(h).Name)).ToList();
        Assert.DoesNotContain(refs, r => r.StartsWith("Raylib", StringComparison.Ordinal) || r.StartsWith("Silk.NET", StringComparison.Ordinal));
    }
}
