namespace Gloam.Engine.Core;

/// <summary>Finds assets by path for <see cref="ResourceRegistry"/>; the scene-file layer adds one backed by files.</summary>
public interface IResourceProvider
{
    /// <summary>The asset at <paramref name="path"/>, or null when this provider has none.</summary>
    object? Load(string path);
    /// <summary>Paths of the assets directly under <paramref name="folder"/>, in a stable order.</summary>
    IEnumerable<string> List(string folder);

    /// <summary>
    /// Lets go of the assets it keeps for which <paramref name="unused"/> holds, so they can be collected and a later
    /// load reads them afresh; one that keeps nothing worth dropping (a few built-in assets) does nothing.
    /// </summary>
    void Release(Func<object, bool> unused) { }

    /// <summary>Drops what it keeps for <paramref name="path"/>, so the next load reads it again (its file changed).</summary>
    void Forget(string path) { }
}

/// <summary>
/// Assets by path: registered ones first, then each provider in order. Missing gives null; the wrong kind is an error.
/// Assets a provider gave are kept while they are in use: a scene load starts a new period of use
/// (<see cref="BeginUse"/>), and <see cref="ReleaseUnused"/> then drops those not asked for since, here and in the
/// providers, so the assets of a replaced scene do not stay for the life of the runtime.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);
    private readonly List<IResourceProvider> _providers = [];
    private readonly HashSet<string> _fromProviders = new(StringComparer.Ordinal);
    // The period each asset was last asked for in; by reference, as one asset may answer to several spellings.
    private readonly Dictionary<object, int> _lastUse = new(ReferenceEqualityComparer.Instance);
    private readonly List<string> _unusedPaths = [];
    private int _period, _useStart, _previousUseStart;

    /// <summary>Makes <paramref name="asset"/> loadable under <paramref name="path"/>, replacing any earlier one.</summary>
    public void Register(string path, object asset)
    {
        path = Normalize(path);
        _assets.TryGetValue(path, out var replaced);
        _assets[path] = asset;
        _fromProviders.Remove(path);
        if (replaced is not null && !ReferenceEquals(replaced, asset) && PathOf(replaced) is null) _lastUse.Remove(replaced);
    }
    /// <summary>Adds a source consulted, in order, for paths not registered.</summary>
    public void AddProvider(IResourceProvider provider) => _providers.Add(provider);

    /// <summary>The asset at <paramref name="path"/>, or null when there is none.</summary>
    public object? Load(string path)
    {
        path = Normalize(path);
        if (_assets.TryGetValue(path, out var a)) return MarkUsed(a);
        foreach (var p in _providers)
        {
            var found = p.Load(path);
            if (found is not null) { _assets[path] = found; _fromProviders.Add(path); return MarkUsed(found); }
        }
        return null;
    }

    private object MarkUsed(object asset)
    {
        _lastUse[asset] = _period;
        return asset;
    }

    /// <summary>
    /// Drops the asset a provider gave for <paramref name="path"/>, under every path it was loaded by, so the next load
    /// reads it again (its file changed).
    /// </summary>
    public void Forget(string path)
    {
        path = Normalize(path);
        if (_fromProviders.Contains(path) && _assets.TryGetValue(path, out var asset))
        {
            _unusedPaths.Clear();
            foreach (var p in _fromProviders) if (ReferenceEquals(_assets[p], asset)) _unusedPaths.Add(p);
            foreach (var p in _unusedPaths) { _fromProviders.Remove(p); _assets.Remove(p); }
            _lastUse.Remove(asset);
        }
        foreach (var p in _providers) p.Forget(path);
    }

    /// <summary>Starts a new period of use: what is asked for from now on is what <see cref="ReleaseUnused"/> keeps.</summary>
    public void BeginUse()
    {
        _previousUseStart = _useStart;
        _useStart = ++_period;
    }

    /// <summary>Takes back the latest <see cref="BeginUse"/> (the load it was for failed): what was in use before stays in use.</summary>
    public void CancelUse() => _useStart = _previousUseStart;

    /// <summary>
    /// Drops every asset a provider gave that was not asked for since <see cref="BeginUse"/>, and has the providers
    /// let go of theirs; registered assets stay. Whoever still holds a dropped asset keeps it; a later load reads it
    /// again. Returns how many paths were dropped.
    /// </summary>
    public int ReleaseUnused()
    {
        _unusedPaths.Clear();
        foreach (var path in _fromProviders)
            if (!IsInUse(_assets[path])) _unusedPaths.Add(path);
        foreach (var path in _unusedPaths)
        {
            _fromProviders.Remove(path);
            if (_assets.Remove(path, out var asset)) _lastUse.Remove(asset);
        }
        foreach (var p in _providers) p.Release(asset => !IsInUse(asset));
        return _unusedPaths.Count;
    }

    private bool IsInUse(object asset) => _lastUse.TryGetValue(asset, out int period) && period >= _useStart;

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
