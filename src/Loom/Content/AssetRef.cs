namespace Loom;

/// <summary>
/// An asset named by its content path and loaded the first time it is asked for, not when the content that names it
/// is read: a game record that lists every stage then costs only the stage being played. Content gives it as the
/// same path string an eager field takes. A missing or broken asset is logged once, when it is first asked for, and
/// yields none, as an eager field's would. Asked for again after another scene replaced the one that loaded it, it
/// counts as used by the new scene (<see cref="Assets"/> keeps what the shown scenes use).
/// </summary>
public sealed class AssetRef<T> where T : class
{
    T? _value;
    bool _loaded;
    int _usedIn = -1;

    /// <summary>A reference to the asset at a content path, not loaded yet.</summary>
    public AssetRef(string path) => Path = path;

    /// <summary>A reference to an asset already at hand (one made at run time or loaded otherwise).</summary>
    public AssetRef(T asset)
    {
        Path = "";
        _value = asset;
        _loaded = true;
    }

    /// <summary>The content path it names; empty for an asset given at hand.</summary>
    public string Path { get; }

    /// <summary>True once the asset has been loaded (or was given at hand).</summary>
    public bool IsLoaded => _loaded;

    /// <summary>The asset, loaded through the shared asset cache on the first call; none when it cannot be loaded.</summary>
    public T? Value
    {
        get
        {
            if (!_loaded)
            {
                _value = Assets.Load<T>(Path);
                _loaded = true;
            }
            else if (_usedIn != Assets.UseGeneration && _value != null && Path.Length > 0) Assets.MarkUsed(_value);
            _usedIn = Assets.UseGeneration;
            return _value;
        }
    }

    /// <summary>Wraps an asset at hand.</summary>
    public static implicit operator AssetRef<T>(T asset) => new(asset);

    /// <inheritdoc/>
    public override string ToString() => _loaded && Path.Length == 0 ? $"{typeof(T).Name} at hand" : $"{typeof(T).Name} {Path}";
}
