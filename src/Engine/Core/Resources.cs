using System.Reflection;

namespace Engine;

/// <summary>
/// Packaged resources: files embedded in registered assemblies with a LogicalName equal to their
/// resource name ("Localizables/Localizable_en.json", "Fonts/DejaVuSans.ttf"). Loaded by name,
/// with or without the file extension.
/// </summary>
public static class Resources
{
    private static readonly List<Assembly> _assemblies = new() { typeof(Resources).Assembly };
    private static readonly object _lock = new();

    public static void RegisterAssembly(Assembly a)
    {
        lock (_lock) if (!_assemblies.Contains(a)) _assemblies.Add(a);
    }

    /// <summary>The bytes of a resource, or null when there is none of that name.</summary>
    public static byte[]? LoadBytes(string name)
    {
        lock (_lock)
        {
            foreach (var a in _assemblies)
            {
                var resName = FindName(a, name);
                if (resName == null) continue;
                using var s = a.GetManifestResourceStream(resName)!;
                using var ms = new MemoryStream();
                s.CopyTo(ms);
                return ms.ToArray();
            }
        }
        return null;
    }

    public static string? LoadText(string name)
    {
        var b = LoadBytes(name);
        return b == null ? null : System.Text.Encoding.UTF8.GetString(b).TrimStart('\uFEFF');
    }

    private static string? FindName(Assembly a, string name)
    {
        foreach (var n in a.GetManifestResourceNames())
        {
            if (n == name) return n;
            int dot = n.LastIndexOf('.');
            int slash = n.LastIndexOf('/');
            if (dot > slash && dot > 0 && n.AsSpan(0, dot).SequenceEqual(name)) return n;
        }
        return null;
    }
}
