namespace ContentServer;

/// <summary>Maps request paths below "/models/{key}/" to files of the models folder, refusing anything that could leave it.</summary>
internal static class ModelFiles
{
    public const string RoutePrefix = "/models/";

    /// <summary>Model keys are short runs of letters, digits, '-' and '_' (so work folders such as "x.importing" are never reachable).</summary>
    public static bool IsValidKey(string key)
    {
        if (key.Length is 0 or > 128) return false;
        foreach (char c in key)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }

    /// <summary>A path segment of a file name inside a model folder: no "." or "..", no hidden names, no separators or control characters.</summary>
    public static bool IsValidSegment(string s)
    {
        if (s.Length is 0 or > 255 || s[0] == '.') return false;
        foreach (char c in s)
            if (char.IsControl(c) || c is '\\' or '/' or ':' or '%' or '*' or '?' or '"' or '<' or '>' or '|') return false;
        return true;
    }

    /// <summary>The full file path for a request path ("/models/key/android/…"), or null when the path is malformed or names no regular file inside the folder.</summary>
    public static string? Resolve(string modelsRoot, string requestPath)
    {
        if (!requestPath.StartsWith(RoutePrefix, StringComparison.Ordinal)) return null;
        var parts = requestPath[RoutePrefix.Length..].Split('/');
        if (parts.Length < 2 || !IsValidKey(parts[0])) return null;
        for (int i = 1; i < parts.Length; i++)
            if (!IsValidSegment(parts[i])) return null;

        string root = Path.GetFullPath(modelsRoot);
        string full = Path.GetFullPath(Path.Combine(root, Path.Combine(parts)));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;

        // No link on the way may lead out of the folder.
        var info = new FileInfo(full);
        if (!info.Exists || (info.Attributes & FileAttributes.ReparsePoint) != 0) return null;
        for (var dir = info.Directory; dir != null && dir.FullName.Length > root.Length; dir = dir.Parent)
            if ((dir.Attributes & FileAttributes.ReparsePoint) != 0) return null;
        return full;
    }
}
