namespace Engine;

/// <summary>
/// The parsed contents of a downloaded bundle archive. The archive format itself lives outside the engine;
/// whoever parses it supplies this view of it.
/// </summary>
public interface IBundleContents
{
    IReadOnlyCollection<string> AssetNames { get; }

    /// <summary>Reads the named asset as <typeparamref name="T"/>; false with a reason when absent, of another type or corrupt.</summary>
    bool TryLoadAsset<T>(string name, out T? asset, out string? error) where T : class;
}

/// <summary>
/// A downloaded bundle archive: named assets, loaded on request. <see cref="Unload"/> lets go of the archive,
/// and with <c>unloadAllLoadedObjects</c> also of every asset loaded from it (disposing those that hold resources).
/// </summary>
public sealed class Bundle
{
    private IBundleContents? _contents;
    private readonly List<object> _loaded = new();
    private readonly object _lock = new();

    public Bundle(string name, IBundleContents contents, long sizeInBytes = 0)
    {
        Name = name ?? "";
        _contents = contents ?? throw new ArgumentNullException(nameof(contents));
        SizeInBytes = sizeInBytes;
    }

    /// <summary>Where it came from (for log lines).</summary>
    public string Name { get; }
    public long SizeInBytes { get; }
    public bool IsUnloaded { get { lock (_lock) return _contents == null; } }
    public IReadOnlyCollection<string> AssetNames { get { lock (_lock) return _contents?.AssetNames ?? (IReadOnlyCollection<string>)Array.Empty<string>(); } }

    public bool Contains(string name) { lock (_lock) return _contents?.AssetNames.Contains(name) ?? false; }

    /// <summary>The named asset, or null with a log line when it is absent, of another type, corrupt, or the bundle was unloaded.</summary>
    public T? LoadAsset<T>(string name) where T : class
    {
        if (TryLoadAsset<T>(name, out var asset, out var error)) return asset;
        Log.Error($"Bundle asset not loaded: {name} from {WebRequest.RedactForLog(Name)}: {error}");
        return null;
    }

    public bool TryLoadAsset<T>(string name, out T? asset, out string? error) where T : class
    {
        IBundleContents? contents;
        lock (_lock) contents = _contents;
        if (contents == null) { asset = null; error = "bundle already unloaded"; return false; }
        if (!contents.TryLoadAsset(name, out asset, out error) || asset == null)
        {
            asset = null;
            error ??= "asset missing";
            return false;
        }
        lock (_lock) _loaded.Add(asset);
        return true;
    }

    public void Unload(bool unloadAllLoadedObjects)
    {
        object[] loaded;
        lock (_lock)
        {
            if (_contents == null && _loaded.Count == 0) return;
            (_contents as IDisposable)?.Dispose();
            _contents = null;
            loaded = _loaded.ToArray();
            _loaded.Clear();
        }
        if (!unloadAllLoadedObjects) return;
        foreach (var o in loaded)
        {
            try { (o as IDisposable)?.Dispose(); } catch (Exception e) { Log.Exception(e, "bundle unload"); }
        }
    }
}
