namespace FieldFreight.Engine;

/// <summary>
/// Resources by path ("Sounds/win", "steering", "Help/Red"). The same path always yields the same
/// object; providers are registered by the game's scenes and made on first use. A file in the
/// assets folder with the same path replaces the built-in resource, through the registered file readers.
/// </summary>
public sealed class Resources
{
    private readonly Dictionary<string, Func<object?>> _providers = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, Type), object?> _cache = new();
    private readonly Dictionary<string, Func<string, Type, object?>> _fileReaders = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Folder searched for files that replace built-in resources; null for none.</summary>
    public string? AssetsDirectory { get; set; }

    /// <summary>Converts a loaded resource to another requested type (a texture to a sprite, say).</summary>
    public Func<object, Type, object?>? Converter { get; set; }

    public void Register(string path, Func<object?> provider) => _providers[path] = provider;

    /// <summary>A file reader for an extension (".png", ".wav"): (file path, wanted type) → resource or null.</summary>
    public void RegisterFileReader(string extension, Func<string, Type, object?> reader) => _fileReaders[extension] = reader;

    public bool IsRegistered(string path) => _providers.ContainsKey(path);

    /// <summary>Every resource of the type loaded so far, into the list (a host sending a scene's pictures ahead).</summary>
    public void CollectLoaded<T>(List<T> into) where T : class
    {
        foreach (var v in _cache.Values)
            if (v is T t && !into.Contains(t)) into.Add(t);
    }
    public IEnumerable<string> RegisteredPaths => _providers.Keys;

    /// <summary>The resource at <paramref name="path"/> as <typeparamref name="T"/>, or null when there is none.</summary>
    public T? Load<T>(string path) where T : class
    {
        var key = (path, typeof(T));
        if (_cache.TryGetValue(key, out var cached)) return cached as T;
        object? value = LoadFromFile(path, typeof(T));
        if (value == null && _providers.TryGetValue(path, out var provider))
        {
            // The untyped instance is shared, so a texture and its sprite view agree.
            var baseKey = (path, typeof(object));
            if (!_cache.TryGetValue(baseKey, out value))
            {
                value = provider();
                _cache[baseKey] = value;
            }
        }
        if (value != null && value is not T && Converter != null) value = Converter(value, typeof(T));
        var result = value as T;
        _cache[key] = result;
        return result;
    }

    private object? LoadFromFile(string path, Type type)
    {
        if (AssetsDirectory == null || path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path)) return null;
        foreach (var (ext, reader) in _fileReaders)
        {
            var file = Path.Combine(AssetsDirectory, path + ext);
            if (!File.Exists(file)) continue;
            try
            {
                var v = reader(file, type);
                if (v != null) return v;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                // A broken replacement file falls back to the built-in resource.
            }
        }
        return null;
    }
}
