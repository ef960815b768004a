namespace Viewer.Streaming;

/// <summary>
/// Forms bundle addresses from a model's base address and relative parts read from downloaded data, and
/// refuses anything that could leave the model's base: the result is always the base followed by plain segments.
/// </summary>
public static class BundleUrl
{
    /// <summary>An absolute http(s) address with a host and no credentials, query or fragment.</summary>
    public static bool IsValidBaseUrl(string? base_url, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(base_url)) { reason = "empty base address"; return false; }
        if (!Uri.TryCreate(base_url, UriKind.Absolute, out var u)) { reason = "base address is not absolute"; return false; }
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) { reason = "base address is not http(s)"; return false; }
        if (string.IsNullOrEmpty(u.Host)) { reason = "base address has no host"; return false; }
        if (!string.IsNullOrEmpty(u.UserInfo)) { reason = "base address carries credentials"; return false; }
        if (base_url.IndexOfAny(['?', '#']) >= 0) { reason = "base address has a query or fragment"; return false; }
        return true;
    }

    /// <summary>
    /// One or more segments separated by "/" (or exactly one when <paramref name="single_segment"/>): none empty,
    /// "." or "..", and no backslash, colon, query, fragment, percent escape or control character.
    /// </summary>
    public static bool IsValidRelativePart(string? part, bool single_segment, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(part)) { reason = "empty path part"; return false; }
        foreach (var seg in part.Split('/'))
        {
            if (seg.Length == 0) { reason = "empty path segment"; return false; }
            if (seg == "." || seg == "..") { reason = "relative path segment"; return false; }
            foreach (char c in seg)
            {
                if (char.IsControl(c) || c is '\\' or ':' or '?' or '#' or '%') { reason = "forbidden character in path"; return false; }
            }
        }
        if (single_segment && part.Contains('/')) { reason = "name contains a slash"; return false; }
        if (!tlviewer.SceneNodeAssetLocation.IsSafeRelativePath(part, !single_segment)) { reason = "unsafe path"; return false; }
        return true;
    }

    /// <summary>"{base}/{path}/{name}" when every part is valid and the result stays below the base.</summary>
    public static bool TryCombine(string? base_url, string? asset_bundle_path, string? asset_bundle_name, out string url, out string reason)
    {
        url = "";
        if (!IsValidBaseUrl(base_url, out reason)) return false;
        if (!IsValidRelativePart(asset_bundle_path, false, out reason)) { reason = "bundle path: " + reason; return false; }
        if (!IsValidRelativePart(asset_bundle_name, true, out reason)) { reason = "bundle name: " + reason; return false; }
        var candidate = string.Format("{0}/{1}/{2}", base_url, asset_bundle_path, asset_bundle_name);
        if (!IsUnder(base_url!, candidate)) { reason = "address leaves the model's base"; return false; }
        url = candidate;
        return true;
    }

    /// <summary>"{base}/{a}/{b}" for the fixed parts of an address (no checks on the fixed parts beyond the base).</summary>
    public static bool TryCombineFixed(string? base_url, string a, string b, out string url, out string reason)
    {
        url = "";
        if (!IsValidBaseUrl(base_url, out reason)) return false;
        url = string.Format("{0}/{1}/{2}", base_url, a, b);
        return true;
    }

    /// <summary>Same scheme, host and port, and the path continues the base's path after a slash.</summary>
    public static bool IsUnder(string base_url, string url)
    {
        if (!Uri.TryCreate(base_url, UriKind.Absolute, out var b) || !Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (!string.Equals(b.Scheme, u.Scheme, StringComparison.OrdinalIgnoreCase) || !string.Equals(b.Host, u.Host, StringComparison.OrdinalIgnoreCase) || b.Port != u.Port) return false;
        if (!string.IsNullOrEmpty(u.UserInfo) || !string.IsNullOrEmpty(u.Query) || !string.IsNullOrEmpty(u.Fragment)) return false;
        string basePath = b.AbsolutePath.TrimEnd('/') + "/";
        return u.AbsolutePath.StartsWith(basePath, StringComparison.Ordinal) && u.AbsolutePath.Length > basePath.Length;
    }

    /// <summary>Whether the address is served by the given server (scheme, host and port all equal).</summary>
    public static bool IsSameOrigin(string server_url, string url)
    {
        if (!Uri.TryCreate(server_url, UriKind.Absolute, out var s) || !Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        return string.Equals(s.Scheme, u.Scheme, StringComparison.OrdinalIgnoreCase)
            && string.Equals(s.IdnHost, u.IdnHost, StringComparison.OrdinalIgnoreCase)
            && s.Port == u.Port;
    }
}
