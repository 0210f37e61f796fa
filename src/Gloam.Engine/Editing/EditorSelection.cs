using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;

namespace Gloam.Engine.Editing;

/// <summary>
/// The object an editor works on, and its path of names from the top ("Root/Child"), so a selection survives a
/// reload of the scene where the names still match.
/// </summary>
public sealed class EditorSelection
{
    /// <summary>The selected object; null when nothing is selected or it no longer exists.</summary>
    public SceneObject? Selected
    {
        get => _selected.Exists() && DeletedStore.IsInScene(_selected!) ? _selected : null;
        set => _selected = value;
    }
    private SceneObject? _selected;

    /// <summary>Counts selection changes, so panels can tell a new selection from the old one.</summary>
    public int Version { get; private set; }

    /// <summary>Selects <paramref name="obj"/> (null selects nothing).</summary>
    public void Select(SceneObject? obj)
    {
        if (ReferenceEquals(obj, _selected)) return;
        _selected = obj;
        Version++;
    }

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
