using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// What the main camera's pass knows about occlusion, without GL: per unit (a whole draw, an object part of a
/// ranged draw, a chunk of placements) whether its box passed the depth test when last probed, and this
/// frame's probes. A unit seen last time is drawn with the opaque draws and probed after them, to learn if it
/// is still seen; a unit hidden last time is held back, probed against the depth of what was drawn, and drawn
/// in the same frame when its box passes. A box that fails against part of the final depth fails against all
/// of it, so the picture is the one drawn without culling, whatever the camera did since the last frame.
/// </summary>
internal sealed class OcclusionCulling
{
    /// <summary>On unless the environment says TL_OCCLUSION_CULLING=0 (for comparisons: the same pictures, all sent).</summary>
    public static readonly bool EnabledByDefault = Environment.GetEnvironmentVariable("TL_OCCLUSION_CULLING") != "0";

    private readonly record struct Key(object Owner, long Index);

    private struct Entry
    {
        public bool Seen;
        public int Touched, ProbeFrame, Probe;
        public Bounds Box;
    }

    private readonly Dictionary<Key, Entry> _units = new();
    private readonly List<Key> _probeKeys = new();
    private int _frame;

    /// <summary>This frame's probe boxes, camera-relative (already grown for draws pulled toward the camera).</summary>
    public readonly List<Bounds> Probes = new();

    /// <summary>Per probe, once tested: whether its box passed the depth test.</summary>
    public bool[] Passed = Array.Empty<bool>();

    /// <summary>Units forgotten after this many frames unprobed (their meshes may be gone).</summary>
    private const int ForgetAfterFrames = 600;

    public int UnitCount => _units.Count;

    /// <summary>Frames between the probes of a unit seen last time (held units are probed every frame).</summary>
    public const int SeenProbeInterval = 4;

    public void BeginFrame()
    {
        _frame++;
        Probes.Clear();
        _probeKeys.Clear();
        if (_frame % 256 != 0 || _units.Count == 0) return;
        List<Key>? stale = null;
        foreach (var (k, e) in _units) if (_frame - e.Touched > ForgetAfterFrames) (stale ??= new()).Add(k);
        if (stale != null) foreach (var k in stale) _units.Remove(k);
    }

    /// <summary>
    /// The probe of a unit's box this frame (shared with another draw of the same unit and box) and whether the
    /// unit was seen when last probed; a unit never probed counts as seen. A seen unit that is drawn anyway
    /// (<paramref name="mayRest"/>) is probed one frame in <see cref="SeenProbeInterval"/> only (−1 the others):
    /// that probe only tells when it becomes hidden, and the boxes in view cost the most fill.
    /// </summary>
    public int Probe(object owner, long index, in Bounds box, bool mayRest, out bool wasSeen)
    {
        var key = new Key(owner, index);
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(_units, key, out bool existed);
        if (!existed) e.Seen = true;
        wasSeen = e.Seen;
        e.Touched = _frame;
        if (mayRest && existed && e.Seen && (uint)(_frame + key.GetHashCode()) % SeenProbeInterval != 0) return -1;
        if (e.ProbeFrame == _frame && e.Box == box) return e.Probe;
        e.ProbeFrame = _frame;
        e.Box = box;
        e.Probe = Probes.Count;
        Probes.Add(box);
        _probeKeys.Add(key);
        return e.Probe;
    }

    /// <summary>
    /// Takes back the probes marked in <paramref name="drop"/> (their draws were left out after all) and fills
    /// <paramref name="remap"/> with each probe's new index (−1 for one taken back).
    /// </summary>
    public void RemoveProbes(ReadOnlySpan<bool> drop, Span<int> remap)
    {
        int n = Probes.Count, w = 0;
        for (int i = 0; i < n; i++)
        {
            ref var e = ref CollectionsMarshal.GetValueRefOrNullRef(_units, _probeKeys[i]);
            bool found = !System.Runtime.CompilerServices.Unsafe.IsNullRef(ref e);
            if (drop[i])
            {
                remap[i] = -1;
                if (found) e.ProbeFrame = -1;
                continue;
            }
            remap[i] = w;
            if (found) e.Probe = w;
            Probes[w] = Probes[i];
            _probeKeys[w] = _probeKeys[i];
            w++;
        }
        Probes.RemoveRange(w, n - w);
        _probeKeys.RemoveRange(w, n - w);
    }

    /// <summary>Takes the probes' results: what passed is drawn now and counts as seen next frame.</summary>
    public void Report(ReadOnlySpan<uint> passed)
    {
        int n = Probes.Count;
        if (Passed.Length < n) Passed = new bool[Math.Max(n, Passed.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            bool seen = i < passed.Length && passed[i] != 0;
            Passed[i] = seen;
            ref var e = ref CollectionsMarshal.GetValueRefOrNullRef(_units, _probeKeys[i]);
            if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref e)) e.Seen = seen;
        }
    }

    /// <summary>No probe could be run (no GL support): everything probed counts as passed.</summary>
    public void ReportAllPassed()
    {
        int n = Probes.Count;
        if (Passed.Length < n) Passed = new bool[Math.Max(n, Passed.Length * 2)];
        Array.Fill(Passed, true, 0, n);
    }

    /// <summary>Forgets every unit (the context was lost, or culling was switched).</summary>
    public void Clear() { _units.Clear(); Probes.Clear(); _probeKeys.Clear(); }
}
