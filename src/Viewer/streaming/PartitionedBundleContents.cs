using Engine;
using FormatBundle = tlviewer.Bundle;
using tlviewer;

namespace Viewer.Streaming;

/// <summary>
/// Downloaded partitioned-scene bundle bytes read with the strict bundle reader. Everything is checked and
/// decoded when the contents are made (off the main thread, by the download), so a frame never stalls on a
/// bundle and a corrupt asset fails the whole download instead of surfacing later.
/// Records load as their types; textures as their PNG/JPEG bytes (<c>byte[]</c>) or as <see cref="DecodedImage"/>.
/// </summary>
public sealed class PartitionedBundleContents : IBundleContents
{
    private readonly Dictionary<string, object> _records = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> _textureBytes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DecodedImage> _textures = new(StringComparer.Ordinal);
    private readonly List<string> _names;

    private PartitionedBundleContents(FormatBundle bundle)
    {
        _names = bundle.AssetNames.ToList();
        foreach (var name in _names)
        {
            switch (bundle.KindOf(name))
            {
                case BundleAssetKind.PartitionedScene: _records[name] = bundle.LoadPartitionedScene(name); break;
                case BundleAssetKind.CombinedMeshDefinitionBundleGroup: _records[name] = bundle.LoadCombinedMeshDefinitionBundleGroup(name); break;
                case BundleAssetKind.MeshGroupDefinition: _records[name] = bundle.LoadMeshGroupDefinition(name); break;
                case BundleAssetKind.SceneIndexChunkTable: _records[name] = bundle.LoadSceneIndexChunkTable(name); break;
                case BundleAssetKind.SceneNodeChunk: _records[name] = bundle.LoadSceneNodeChunk(name); break;
                default:
                    var bytes = bundle.LoadTexture(name);
                    _textureBytes[name] = bytes;
                    // A picture that does not decode costs only that texture (the renderer falls back), not the model.
                    try { _textures[name] = DecodedImage.Decode(bytes); }
                    catch (InvalidDataException e) { Log.Warning($"Texture not decoded: {name} in {bundle.Name}: {e.Message}"); }
                    break;
            }
        }
    }

    /// <summary>Reads and checks every asset; throws <see cref="BundleFormatException"/> naming the bundle and asset.</summary>
    public static PartitionedBundleContents Read(byte[] bytes, string bundle_name) => new(FormatBundle.Read(bytes, bundle_name));

    public IReadOnlyCollection<string> AssetNames => _names;

    public bool TryLoadAsset<T>(string name, out T? asset, out string? error) where T : class
    {
        asset = null;
        error = null;
        object? found = null;
        if (typeof(T) == typeof(DecodedImage)) found = _textures.GetValueOrDefault(name);
        else if (typeof(T) == typeof(byte[])) found = _textureBytes.GetValueOrDefault(name);
        else found = _records.GetValueOrDefault(name);
        if (found is T t) { asset = t; return true; }
        error = _names.Contains(name) ? $"asset is not a {typeof(T).Name}" : "asset missing";
        return false;
    }
}
