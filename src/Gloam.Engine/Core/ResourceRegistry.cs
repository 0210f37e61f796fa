namespace Gloam.Engine.Core;

/// <summary>Finds assets by path for <see cref="ResourceRegistry"/>; the scene-file layer adds one backed by files.</summary>
public interface IResourceProvider
{
    /// <summary>The asset at <paramref name="path"/>, or null when this provider has none.</summary>
    object? Load(string path);
    /// <summary>Paths of the assets directly under <paramref name="folder"/>, in a stable order.</summary>
    IEnumerable<string> List(string folder);
    /// <summary>Drops what this provider keeps of <paramref name="path"/>, so the next load reads it again; nothing by default.</summary>
    void Forget(string path) { }
}

/// <summary>Assets by path: registered ones first, then each provider in order. Missing gives null; the wrong kind is an error.</summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);
    private readonly List<IResourceProvider> _providers = [];
    private readonly HashSet<string> _fromProviders = new(StringComparer.Ordinal);

    /// <summary>Makes <paramref name="asset"/> loadable under <paramref name="path"/>, replacing any earlier one.</summary>
    public void Register(string path, object asset)
    {
        _assets[Normalize(path)] = asset;
        _fromProviders.Remove(Normalize(path));
    }
    /// <summary>Adds a source consulted, in order, for paths not registered.</summary>
    public void AddProvider(IResourceProvider provider) => _providers.Add(provider);

    /// <summary>The asset at <paramref name="path"/>, or null when there is none.</summary>
    public object? Load(string path)
    {
        path = Normalize(path);
        if (_assets.TryGetValue(path, out var a)) return a;
        foreach (var p in _providers)
        {
            var found = p.Load(path);
            if (found is not null) { _assets[path] = found; _fromProviders.Add(path); return found; }
        }
        return null;
    }

    /// <summary>Drops the asset a provider gave for <paramref name="path"/>, so the next load reads it again (its file changed).</summary>
    public void Forget(string path)
    {
        path = Normalize(path);
        if (_fromProviders.Remove(path)) _assets.Remove(path);
        // A provider that reads files keeps what it read: the changed file must be read again, not handed back.
        foreach (var p in _providers) p.Forget(path);
    }

    /// <summary>Paths and assets loaded so far that are of <paramref name="type"/>, ordered by path.</summary>
    public List<(string Path, object Asset)> Loaded(Type type)
    {
        var list = new List<(string, object)>();
        foreach (var (path, asset) in _assets) if (type.IsInstanceOfType(asset)) list.Add((path, asset));
        list.Sort(static (a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return list;
    }

    /// <summary>The path <paramref name="asset"/> was registered or loaded under, or null when it came from nowhere by path.</summary>
    public string? PathOf(object asset)
    {
        foreach (var (path, a) in _assets) if (ReferenceEquals(a, asset)) return path;
        return null;
    }

    /// <summary>The asset at <paramref name="path"/> as a <typeparamref name="T"/>; null when missing.</summary>
    /// <exception cref="InvalidCastException">The asset exists but is of another kind.</exception>
    public T? Load<T>(string path) where T : class
    {
        var asset = Load(path);
        return asset switch
        {
            null => null,
            T t => t,
            _ => throw new InvalidCastException($"resource '{path}' is a {asset.GetType().Name}, not a {typeof(T).Name}"),
        };
    }

    /// <summary>Every asset of kind <typeparamref name="T"/> directly under <paramref name="folder"/>, ordered by path.</summary>
    public List<T> LoadAll<T>(string folder) where T : class
    {
        folder = Normalize(folder).TrimEnd('/');
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var k in _assets.Keys) if (IsDirectlyUnder(k, folder)) paths.Add(k);
        foreach (var p in _providers) foreach (var k in p.List(folder)) paths.Add(Normalize(k));
        var result = new List<T>();
        foreach (var path in paths) if (Load(path) is T t) result.Add(t);
        return result;
    }

    private static bool IsDirectlyUnder(string path, string folder)
        => path.Length > folder.Length + 1 && path.StartsWith(folder + "/", StringComparison.Ordinal) && path.IndexOf('/', folder.Length + 1) < 0;

    private static string Normalize(string path) => path.Replace('\\', '/').TrimStart('/');
}

/// <summary>A text asset, such as a gesture document.</summary>
public sealed record TextAsset(string Name, string Text);
