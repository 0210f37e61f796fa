using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;

namespace Gloam.Engine.Editing;

/// <summary>
/// The objects an editor works on, in the order they were selected, with a primary one (the last clicked) that the
/// handles, the inspector's values and single-object tools go by; and their paths of names from the top
/// ("Root/Child"), so a selection survives a reload of the scene where the names still match.
/// </summary>
public sealed class EditorSelection
{
    private readonly List<SceneObject> _objects = [];
    private readonly HashSet<SceneObject> _set = new(ReferenceEqualityComparer.Instance);
    private SceneObject? _primary;

    /// <summary>The primary selected object (the last clicked); null when nothing is selected. Setting it selects it alone.</summary>
    public SceneObject? Selected
    {
        get
        {
            if (_primary is not null && !InScene(_primary)) Prune();
            return _primary;
        }
        set => Select(value);
    }

    /// <summary>The selected objects in the order they were selected, the primary among them; those no longer in the scene are left out.</summary>
    public IReadOnlyList<SceneObject> Objects
    {
        get
        {
            Prune();
            return _objects;
        }
    }

    /// <summary>How many objects are selected.</summary>
    public int Count => Objects.Count;

    /// <summary>Counts selection changes, so panels can tell a new selection from the old one.</summary>
    public int Version { get; private set; }

    /// <summary>Whether <paramref name="obj"/> is selected.</summary>
    public bool Contains(SceneObject? obj) => obj is not null && _set.Contains(obj) && InScene(obj);

    /// <summary>Selects <paramref name="obj"/> alone (null selects nothing).</summary>
    public void Select(SceneObject? obj)
    {
        if (ReferenceEquals(obj, _primary) && _objects.Count == (obj is null ? 0 : 1)) return;
        _objects.Clear();
        _set.Clear();
        _primary = null;
        if (obj is not null) Append(obj);
        Version++;
    }

    /// <summary>Adds <paramref name="obj"/> to the selection and makes it the primary one.</summary>
    public void Add(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (ReferenceEquals(obj, _primary)) return;
        if (_set.Contains(obj)) _objects.Remove(obj);
        else _set.Add(obj);
        _objects.Add(obj);
        _primary = obj;
        Version++;
    }

    /// <summary>
    /// Takes <paramref name="obj"/> out of the selection when it is in it (the last one left becomes the primary),
    /// else adds it as the primary.
    /// </summary>
    public void Toggle(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!_set.Contains(obj)) { Add(obj); return; }
        Remove(obj);
    }

    /// <summary>Takes <paramref name="obj"/> out of the selection; the last one left becomes the primary.</summary>
    public void Remove(SceneObject obj)
    {
        if (!_set.Remove(obj)) return;
        _objects.Remove(obj);
        if (ReferenceEquals(obj, _primary)) _primary = _objects.Count > 0 ? _objects[^1] : null;
        Version++;
    }

    /// <summary>
    /// Selects <paramref name="objects"/> (in their order; repeats count once) with <paramref name="primary"/> as the
    /// primary one, or the last of them when it is null or not among them.
    /// </summary>
    public void SelectMany(IReadOnlyList<SceneObject> objects, SceneObject? primary = null)
    {
        ArgumentNullException.ThrowIfNull(objects);
        _objects.Clear();
        _set.Clear();
        _primary = null;
        for (int i = 0; i < objects.Count; i++)
            if (!ReferenceEquals(objects[i], primary)) Append(objects[i]);
        // The primary goes last: the order is the order of selecting, and the primary is the last one picked.
        if (primary is not null && Contains(objects, primary)) Append(primary);
        Version++;
    }

    private static bool Contains(IReadOnlyList<SceneObject> objects, SceneObject obj)
    {
        for (int i = 0; i < objects.Count; i++) if (ReferenceEquals(objects[i], obj)) return true;
        return false;
    }

    private void Append(SceneObject obj)
    {
        if (!_set.Add(obj)) return;
        _objects.Add(obj);
        _primary = obj;
    }

    /// <summary>
    /// The selected objects without those under another selected one, in the scene's order: what a move, a delete,
    /// a copy acts on, since an object goes with its parent.
    /// </summary>
    public void TopMost(List<SceneObject> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var objects = Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            bool under = false;
            for (var p = o.Transform.Parent; p is not null && !under; p = p.Parent) under = _set.Contains(p.SceneObject);
            if (!under) into.Add(o);
        }
        into.Sort(ByScene);
    }

    private static readonly Comparison<SceneObject> ByScene = SceneOrder;

    /// <summary>Orders objects as the hierarchy lists them: parents before children, siblings by their place.</summary>
    public static int SceneOrder(SceneObject a, SceneObject b)
    {
        if (ReferenceEquals(a, b)) return 0;
        int da = Depth(a.Transform), db = Depth(b.Transform);
        Transform ta = a.Transform, tb = b.Transform;
        while (da > db) { ta = ta.Parent!; da--; }
        while (db > da) { tb = tb.Parent!; db--; }
        // One is the other's ancestor: the ancestor comes first.
        if (ta == tb) return Depth(a.Transform) - Depth(b.Transform);
        while (ta.Parent != tb.Parent) { ta = ta.Parent!; tb = tb.Parent!; }
        return ta.GetSiblingIndex().CompareTo(tb.GetSiblingIndex());
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    /// <summary>The paths of the selected objects, the primary's last.</summary>
    public void Paths(List<string> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        foreach (var o in Objects) into.Add(PathOf(o));
    }

    /// <summary>Selects the objects of the scene in play at <paramref name="paths"/> (those found), the last found as the primary.</summary>
    public void SelectPaths(Runtime runtime, IReadOnlyList<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var found = new List<SceneObject>(paths.Count);
        foreach (var path in paths)
            if (Find(runtime, path) is { } o) found.Add(o);
        SelectMany(found);
    }

    // Objects deleted (moved to the holder) or destroyed since they were selected drop out of the selection.
    private void Prune()
    {
        if (_objects.Count == 0) return;
        bool dropped = false;
        for (int i = _objects.Count - 1; i >= 0; i--)
        {
            var o = _objects[i];
            if (InScene(o)) continue;
            _objects.RemoveAt(i);
            _set.Remove(o);
            dropped = true;
        }
        if (!dropped) return;
        if (_primary is not null && !_set.Contains(_primary)) _primary = _objects.Count > 0 ? _objects[^1] : null;
        Version++;
    }

    private static bool InScene(SceneObject obj) => obj.Exists() && DeletedStore.IsInScene(obj);

    /// <summary>Names from the top-level object down to <paramref name="obj"/>, joined by '/'.</summary>
    public static string PathOf(SceneObject obj)
        => obj.Transform.Parent is { } p ? PathOf(p.SceneObject) + "/" + obj.Name : obj.Name;

    /// <summary>The first object of the scene in play at <paramref name="path"/>, or null.</summary>
    public static SceneObject? Find(Runtime runtime, string path)
    {
        var objects = runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Transform.Parent is null && DeletedStore.IsInScene(o) && path.StartsWith(o.Name, StringComparison.Ordinal))
            {
                if (path.Length == o.Name.Length) return o;
                if (path[o.Name.Length] == '/' && o.Transform.Find(path[(o.Name.Length + 1)..]) is { } t) return t.SceneObject;
            }
        }
        return null;
    }
}
