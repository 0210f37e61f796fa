using System.Diagnostics;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;

namespace Gloam.Desktop.EditMode;

/// <summary>
/// Watches the files the scene in play came from (its scene file, the template files it names) and the assets
/// folder, and says when one changed, once the writes have settled for a moment (editors save in several steps).
/// The operating system reports the changes; a frame only reads two fields, so watching costs nothing per frame.
/// </summary>
internal sealed class SceneFileWatcher : IDisposable
{
    /// <summary>Seconds without a new change before a change counts: quick enough for a reload within a second.</summary>
    private const double SettleSeconds = 0.25;

    private readonly List<FileSystemWatcher> _watchers = [];
    private readonly HashSet<string> _files = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    private string? _assetsFolder;
    private Runtime? _runtime;
    private long _changedAt;
    private volatile bool _pending;
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);
    // The editor's own last write of each file, as text: a change event whose file still reads so is the editor's
    // own save coming back (the system reports it late, after the save returned, or several times), not a change.
    private readonly Dictionary<string, string> _ownWrites = new(StringComparer.Ordinal);

    /// <summary>Whether watching is on (the window's editor); headless editors watch only when asked.</summary>
    public bool Enabled { get; set; }
    /// <summary>The changed file that caused the latest change report.</summary>
    public string? LastChanged { get; private set; }

    /// <summary>Watches the files of <paramref name="scene"/> (none when null) and the runtime's assets.</summary>
    public void Watch(Runtime runtime, LoadedScene? scene)
    {
        Stop();
        _runtime = runtime;
        if (!Enabled || scene is null || !File.Exists(scene.Path)) return;
        lock (_lock)
        {
            _files.Add(Path.GetFullPath(scene.Path));
            var folder = Path.GetDirectoryName(Path.GetFullPath(scene.Path))!;
            foreach (var t in scene.Origin.TemplateFiles) _files.Add(Path.GetFullPath(Path.Combine(folder, t)));
        }
        var folders = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in _files) folders.Add(Path.GetDirectoryName(f)!);
        foreach (var f in folders) Add(f, recursive: false);
        _assetsFolder = Directory.Exists(DesktopScenes.AssetsFolder) ? Path.GetFullPath(DesktopScenes.AssetsFolder) : null;
        if (_assetsFolder is not null) Add(_assetsFolder, recursive: true);
    }

    private void Add(string folder, bool recursive)
    {
        if (!Directory.Exists(folder)) return;
        var w = new FileSystemWatcher(folder) { IncludeSubdirectories = recursive, NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size };
        w.Changed += OnEvent;
        w.Created += OnEvent;
        w.Renamed += (_, e) => Changed(e.FullPath);
        w.EnableRaisingEvents = true;
        _watchers.Add(w);
    }

    private void OnEvent(object sender, FileSystemEventArgs e) => Changed(e.FullPath);

    private void Changed(string path)
    {
        var full = Path.GetFullPath(path);
        bool asset = _assetsFolder is not null && full.StartsWith(_assetsFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        lock (_lock)
        {
            if (!asset && !_files.Contains(full)) return;
            _changed.Add(full);
            LastChanged = full;
            _changedAt = Stopwatch.GetTimestamp();
            if (asset) ForgetAsset(full);
        }
        _pending = true;
    }

    /// <summary>Drops a changed asset from the loaded ones, so the reload reads the new file.</summary>
    private void ForgetAsset(string full)
    {
        var relative = Path.GetRelativePath(_assetsFolder!, full).Replace('\\', '/');
        var dot = relative.LastIndexOf('.');
        _pendingForget.Add(relative);
        if (dot > 0) _pendingForget.Add(relative[..dot]);
    }

    private readonly List<string> _pendingForget = [];

    /// <summary>Whether a watched file changed and the writes have settled; the report is taken.</summary>
    public bool TakeChange()
    {
        if (!_pending) return false;
        lock (_lock)
        {
            if (Stopwatch.GetElapsedTime(_changedAt).TotalSeconds < SettleSeconds) return false;
            _pending = false;
            _changed.RemoveWhere(IsOwnWrite);
            if (_changed.Count == 0) { _pendingForget.Clear(); return false; }
            LastChanged = _changed.Contains(LastChanged ?? "") ? LastChanged : _changed.First();
            _changed.Clear();
            foreach (var p in _pendingForget) _runtime?.Resources.Forget(p);
            _pendingForget.Clear();
        }
        return true;
    }

    /// <summary>The file at <paramref name="path"/> as it is now was written by the editor itself: no reload for it.</summary>
    public void Ignore(string path)
    {
        var full = Path.GetFullPath(path);
        string text;
        try { text = File.ReadAllText(full); }
        catch (IOException) { return; }
        lock (_lock) _ownWrites[full] = text;
    }

    private bool IsOwnWrite(string full)
    {
        if (!_ownWrites.TryGetValue(full, out var own)) return false;
        try { return File.Exists(full) && File.ReadAllText(full) == own; }
        catch (IOException) { return false; }
    }

    private void Stop()
    {
        foreach (var w in _watchers) w.Dispose();
        _watchers.Clear();
        lock (_lock) { _files.Clear(); _pendingForget.Clear(); _changed.Clear(); }
        _pending = false;
    }

    public void Dispose() => Stop();
}
