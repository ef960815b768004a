using tlviewer;
using System.Text;

namespace Publisher;

/// <summary>
/// Reads the files a model is made of from the user's disk: regular files only (a FIFO or a device would
/// block or never end), each at most <see cref="MaxFileBytes"/>, and paths with their links resolved so
/// that callers can check where a file really is.
/// </summary>
public static class InputFiles
{
    /// <summary>Largest input file read (a .gltf, .glb, .bin or image, or a file of a model folder).</summary>
    public const long MaxFileBytes = 2_000_000_000;

    /// <summary>What <paramref name="path"/> is, links followed.</summary>
    public static FileKind KindOf(string path, out long size) => FileKinds.Of(path, out size);

    /// <summary>
    /// Throws a clear error unless <paramref name="path"/> is a regular file within the size limit;
    /// <paramref name="what"/> names it in the message ("glTF file", "buffer", …).
    /// </summary>
    public static long CheckRegular(string path, string what)
    {
        switch (KindOf(path, out long size))
        {
            case FileKind.Missing: throw new FileNotFoundException($"{what} \"{Printable(path)}\" does not exist");
            case FileKind.Directory: throw new InvalidDataException($"{what} \"{Printable(path)}\" is a folder, not a file");
            case FileKind.Other: throw new InvalidDataException($"{what} \"{Printable(path)}\" is not a regular file (a device, FIFO or socket is never read)");
        }
        if (size > MaxFileBytes)
            throw new InvalidDataException($"{what} \"{Printable(path)}\" is {size / 1e9:0.0} GB, more than the {MaxFileBytes / 1e9:0} GB an input file may hold");
        return size;
    }

    /// <summary>The bytes of a regular file within the size limit.</summary>
    public static byte[] ReadAll(string path, string what)
    {
        CheckRegular(path, what);
        using var stream = OpenRead(path);
        // The length read here, not the one checked: a file that grew meanwhile is still cut at the limit.
        if (stream.Length > MaxFileBytes) throw new InvalidDataException($"{what} \"{Printable(path)}\" grew past the size limit while being read");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Opens a checked regular file for reading.</summary>
    public static FileStream OpenRead(string path) =>
        new(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);

    /// <summary>
    /// The absolute path with every link resolved, component by component (a link's target may itself go
    /// through links); components that do not exist are kept as they are.
    /// </summary>
    public static string RealPath(string path)
    {
        string full = Path.GetFullPath(path);
        for (int hops = 0; hops < 64; hops++)
        {
            string root = Path.GetPathRoot(full) ?? "/";
            var parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            string current = root;
            bool relinked = false;
            for (int i = 0; i < parts.Length; i++)
            {
                string next = Path.Combine(current, parts[i]);
                string? target = null;
                try { target = new FileInfo(next).LinkTarget; }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
                if (target == null) { current = next; continue; }
                string resolved = Path.GetFullPath(Path.IsPathRooted(target) ? target : Path.Combine(current, target));
                full = Path.GetFullPath(Path.Combine(new[] { resolved }.Concat(parts.Skip(i + 1)).ToArray()));
                relinked = true;
                break;
            }
            if (!relinked) return current;
        }
        throw new InvalidDataException($"too many links in \"{Printable(path)}\"");
    }

    /// <summary>True when <paramref name="path"/> is <paramref name="folder"/> or below it (both absolute, links resolved).</summary>
    public static bool IsInside(string path, string folder)
    {
        string f = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        return path.StartsWith(f, StringComparison.Ordinal);
    }

    /// <summary>A name from a file fit to print: control characters (terminal escapes, line breaks) shown as \uXXXX.</summary>
    public static string Printable(string s)
    {
        if (!s.Any(char.IsControl)) return s;
        var sb = new StringBuilder(s.Length + 16);
        foreach (char c in s)
            if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        return sb.ToString();
    }
}
