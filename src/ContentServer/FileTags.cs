using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace ContentServer;

/// <summary>Strong entity tags of served files: identical bytes give the same tag on every instance.</summary>
internal static class FileTags
{
    private static readonly ConcurrentDictionary<string, (long Length, DateTime Written, string Tag)> ByContent = new(StringComparer.Ordinal);

    /// <summary>
    /// The tag of <paramref name="file"/>. A file of a content-hashed folder never changes, so its request path
    /// (<paramref name="immutablePath"/>) names its bytes; any other file is hashed once per length and time written.
    /// </summary>
    public static string StrongTag(string file, string? immutablePath)
    {
        if (immutablePath != null) return Quote(SHA256.HashData(Encoding.UTF8.GetBytes(immutablePath)));
        var info = new FileInfo(file);
        if (ByContent.TryGetValue(file, out var known) && known.Length == info.Length && known.Written == info.LastWriteTimeUtc) return known.Tag;
        string tag;
        using (var s = info.OpenRead()) tag = Quote(SHA256.HashData(s));
        if (ByContent.Count > 100_000) ByContent.Clear();
        ByContent[file] = (info.Length, info.LastWriteTimeUtc, tag);
        return tag;
    }

    private static string Quote(byte[] hash) => "\"" + Convert.ToHexString(hash, 0, 16).ToLowerInvariant() + "\"";
}

/// <summary>The listening port is taken by another program.</summary>
public sealed class PortInUseException(string message, Exception inner) : IOException(message, inner);

/// <summary>The catalogue database named by the settings cannot be opened.</summary>
public sealed class DatabaseStartException(string message, Exception inner) : InvalidOperationException(message, inner);
