using System.Globalization;
using System.Reflection;
using System.Text;
using Gloam.Engine.Core;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using YamlDotNet.RepresentationModel;
using Gloam.Engine.StateMachines;

namespace Gloam.Engine.SceneFiles;

/// <summary>
/// Writes the scene in play back as a scene file: its objects in order with their components, each component's
/// stored fields (and an engine component's settings) that differ from the declaration's defaults, templates, and
/// references by name, by id where a name is not unique. What the file said beyond the objects (header, environment,
/// template files, models) comes from the <see cref="SceneOrigin"/> of the load. Reading the text
/// back builds the same scene.
/// </summary>
public sealed class SceneWriter
{
    private readonly Runtime _runtime;
    private readonly SceneOrigin _origin;
    private readonly LoadedScene? _scene;
    private readonly SceneValueText _values;
    private readonly StateMachineText _machines;
    private readonly Dictionary<string, int> _nameCounts = new(StringComparer.Ordinal);
    private readonly Dictionary<SceneObject, string> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _usedIds = new(StringComparer.Ordinal);
    private readonly HashSet<SceneObject> _templateRoots = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<SceneObject> _written = new(ReferenceEqualityComparer.Instance);
    private StringBuilder _text = new();
    // Written as a fragment (objects copied out of the scene): only these objects, with no ids of the file's own.
    private readonly IReadOnlyList<SceneObject>? _fragment;
    private Dictionary<string, int>? _sceneNameCounts;

    private SceneWriter(Runtime runtime, LoadedScene? scene, IReadOnlyList<SceneObject>? fragment = null)
    {
        _runtime = runtime;
        _scene = scene;
        _origin = scene?.Origin ?? SceneOrigin.Empty;
        _values = new SceneValueText(runtime.Resources, this);
        _fragment = fragment;
        _machines = new StateMachineText(_values);
    }

    /// <summary>The scene of <paramref name="runtime"/> as scene file text; <paramref name="scene"/> is the load it came from, if any.</summary>
    public static string Write(Runtime runtime, LoadedScene? scene)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var w = new SceneWriter(runtime, scene);
        w.Prepare();
        // A first run finds the objects that references can reach only by id; the second writes with those ids.
        w.WriteAll();
        // Only the text starts over; _ids keeps what the first pass added, so WriteObject can now
        // print an id even for an object that stands before the first reference to it.
        w._text = new StringBuilder();
        return w.WriteAll();
    }

    /// <summary>
    /// <paramref name="objects"/> (top-level ones of the copy, none under another) and what lies under them as the
    /// items of a scene file's <c>objects:</c> list, for <see cref="SceneFragment"/>.
    /// </summary>
    internal static string WriteFragment(Runtime runtime, LoadedScene? scene, IReadOnlyList<SceneObject> objects)
    {
        var w = new SceneWriter(runtime, scene, objects);
        w.Prepare();
        w.WriteAll();
        w._text = new StringBuilder();
        return w.WriteAll();
    }

    /// <summary>
    /// Writes the scene to <paramref name="path"/> through a temporary file beside it, moved into place when whole.
    /// Where the file is there, it is edited only where the scene differs from it (comments, styles and order stay);
    /// a change that cannot be made in place writes the whole file.
    /// </summary>
    public static void Save(Runtime runtime, LoadedScene? scene, string path)
    {
        var text = Write(runtime, scene);
        if (File.Exists(path) && RegularFile.Is(path)
            && SceneTextPatch.TryApply(File.ReadAllText(path, Encoding.UTF8), path, runtime, text) is { } patched)
            text = patched;
        OutputFile.Write(path, s => s.Write(Encoding.UTF8.GetBytes(text)));
    }

    // ---- what is written --------------------------------------------------------------------------------------

    private readonly List<SceneObject> _roots = [];
    private readonly List<SceneObject> _templates = [];

    private void Prepare()
    {
        if (_fragment is not null) { PrepareFragment(_fragment); return; }
        foreach (var o in _runtime.Objects)
        {
            if (o.IsDestroyed || o.Transform.Parent is not null) continue;
            if (!DeletedStore.IsInScene(o) || !_origin.Knows(o)) continue;
            _roots.Add(o);
        }
        if (_scene?.TemplateHolder is { } holder && holder.Exists())
            foreach (var t in holder.Transform.Children)
            {
                _templateRoots.Add(t.SceneObject);
                if (!_origin.IsFromTemplateFile(t.SceneObject)) _templates.Add(t.SceneObject);
                Count(t.SceneObject, inFile: !_origin.IsFromTemplateFile(t.SceneObject));
            }
        foreach (var r in _roots) Count(r, inFile: true);
    }

    private void PrepareFragment(IReadOnlyList<SceneObject> objects)
    {
        foreach (var o in objects) _roots.Add(o);
        // Templates are not copied, but a reference to one is kept: the scene pasted into may have it.
        if (_scene?.TemplateHolder is { } holder && holder.Exists())
            foreach (var t in holder.Transform.Children) _templateRoots.Add(t.SceneObject);
        foreach (var r in _roots) Count(r, inFile: true);
    }

    private void Count(SceneObject o, bool inFile)
    {
        if (_origin.IsModelPart(o)) return;
        if (!_origin.Knows(o)) inFile = false;
        _nameCounts[o.Name] = _nameCounts.GetValueOrDefault(o.Name) + 1;
        if (inFile) _written.Add(o);
        // A fragment's ids are its own, made where a reference needs one: the file's would clash where it is pasted.
        if (_fragment is null && _origin.IdOf(o) is { } id) { _ids[o] = id; _usedIds.Add(id); }
        foreach (var c in o.Transform.Children) Count(c.SceneObject, inFile);
    }

    private string WriteAll()
    {
        if (_fragment is not null)
        {
            foreach (var r in _roots) WriteObject(r, 2, world: true);
            return _text.ToString();
        }
        if (_origin.HeaderNode is { } header) Line(0, "scene: " + YamlFlow.Node(header));
        if (_origin.EnvironmentNode is { } env) Line(0, "environment: " + YamlFlow.Node(env));
        Line(0, "objects:");
        foreach (var r in _roots) WriteObject(r, 2);
        if (_templates.Count > 0)
        {
            Line(0, "templates:");
            foreach (var t in _templates) WriteObject(t, 2);
        }
        if (_origin.TemplateFiles.Count > 0)
        {
            var files = new List<string>();
            foreach (var f in _origin.TemplateFiles) files.Add(SceneValueText.Quote(f));
            Line(0, "templateFiles: [" + string.Join(", ", files) + "]");
        }
        return _text.ToString();
    }

    private void Line(int indent, string text) => _text.Append(' ', indent).Append(text).Append('\n');

    /// <summary>Writes <paramref name="o"/> and what is under it; <paramref name="world"/> gives its pose in the world (a fragment's top-level objects).</summary>
    private void WriteObject(SceneObject o, int indent, bool world = false)
    {
        Line(indent - 2, "- name: " + SceneValueText.Quote(o.Name));
        if (_ids.TryGetValue(o, out var id)) Line(indent, "id: " + SceneValueText.Quote(id));
        if (o.Tag != "Untagged") Line(indent, "tag: " + SceneValueText.Quote(o.Tag));
        if (o.Layer != 0) Line(indent, "layer: " + o.Layer.ToString(CultureInfo.InvariantCulture));
        if (o.IsStatic) Line(indent, "static: true");
        if (!o.ActiveSelf) Line(indent, "active: false");
        var t = o.Transform;
        var position = world ? t.Position : t.LocalPosition;
        var rotation = world ? t.Rotation : t.LocalRotation;
        var scale = world ? t.LossyScale : t.LocalScale;
        if (position != Vec3.Zero) Line(indent, "position: " + SceneValueText.Vector(position));
        if (rotation != Quat.Identity)
        {
            var e = SceneValueText.Angles(rotation.EulerAngles);
            if (e != Vec3.Zero) Line(indent, "rotation: " + SceneValueText.Vector(e));
        }
        if (scale != Vec3.One) Line(indent, "scale: " + SceneValueText.Vector(scale));
        if (_origin.ModelOf(o) is { } model && _runtime.Resources.PathOf(model) is { } modelPath)
            Line(indent, "model: " + SceneValueText.Quote(modelPath));
        bool any = false;
        foreach (var c in o.Components)
        {
            if (c.IsDestroyed) continue;
            if (!any) { Line(indent, "components:"); any = true; }
            WriteComponent(c, indent + 4);
        }
        bool anyChild = false;
        foreach (var child in t.Children)
        {
            if (_origin.IsModelPart(child.SceneObject) || !_origin.Knows(child.SceneObject)) continue;
            if (!anyChild) { Line(indent, "children:"); anyChild = true; }
            WriteObject(child.SceneObject, indent + 4);
        }
    }

    /// <summary>
    /// One buffer for all components, cleared on each use; formatting a value never re-enters
    /// WriteComponent, so the entries cannot mix.
    /// </summary>
    private readonly List<(string Name, string Value)> _fields = [];

    private void WriteComponent(Component c, int indent)
    {
        var type = c.GetType();
        string name;
        try { name = ComponentTypes.Find(type.Name) == type ? type.Name : type.FullName!; }
        catch (AmbiguousMatchException) { name = type.FullName!; }
        // A machine is written from its definition, edits and all; as read only when a value in it has no name in a file.
        if (c is StateMachine machine && _machines.Write(machine) is { } block)
        {
            Line(indent - 2, "- " + name + ": " + block);
            return;
        }
        if (_origin.KeptFields(c) is { } kept)
        {
            Line(indent - 2, "- " + name + ": " + YamlFlow.Node(kept, KeptReferences(c)));
            return;
        }
        _fields.Clear();
        var defaults = SceneMembers.DefaultOf(type);
        foreach (var m in SceneMembers.Of(type))
        {
            object? value, fallback;
            try { value = m.Get(c); }
            catch (Exception) { continue; }
            fallback = defaults is null ? null : m.TryGet(defaults);
            if (defaults is not null && SceneValueText.Same(value, fallback)) continue;
            if (_values.Format(value, m.Type, c.SceneObject) is { } text) _fields.Add((m.Name, text));
        }
        if (!c.Enabled) _fields.Add(("Enabled", "false"));
        if (_fields.Count == 0) { Line(indent - 2, "- " + name); return; }
        Line(indent - 2, "- " + name + ":");
        foreach (var (field, value) in _fields) Line(indent + 2, field + ": " + value);
    }

    // ---- references --------------------------------------------------------------------------------------------

    /// <summary>
    /// The text for each reference of <paramref name="c"/>'s kept block: the object it found, named as this writer
    /// names it now (renamed, sharing its name since, or copied with the block), or nothing where the object is gone.
    /// </summary>
    private Dictionary<YamlNode, string>? KeptReferences(Component c)
    {
        if (_origin.KeptReferences(c) is not { Count: > 0 } references) return null;
        var instead = new Dictionary<YamlNode, string>(ReferenceEqualityComparer.Instance);
        foreach (var (name, whole, target) in references)
        {
            var text = target is null ? null : Reference(target);
            if (text is null) instead[whole] = "~";
            // A template stands for itself in the block as read.
            else if (!text.StartsWith('{')) instead[name] = text;
        }
        return instead;
    }

    /// <summary>How a field refers to <paramref name="target"/> from an object of this scene; null when the file cannot name it.</summary>
    internal string? Reference(SceneObject target)
    {
        if (!target.Exists()) return null;
        if (_templateRoots.Contains(target)) return "{ template: " + SceneValueText.Quote(target.Name) + " }";
        if (_origin.IsModelPart(target)) return null;
        if (_fragment is not null && !_written.Contains(target)) return OutsideReference(target);
        if (!_written.Contains(target) && !IsInTemplateFileTree(target)) return null;
        if (_ids.TryGetValue(target, out var id)) return SceneValueText.Quote(id);
        if (_nameCounts.GetValueOrDefault(target.Name) == 1) return SceneValueText.Quote(target.Name);
        if (!_written.Contains(target)) return null;
        // The name is not unique: the target gets an id of its own.
        var made = MakeId(target.Name);
        _ids[target] = made;
        return SceneValueText.Quote(made);
    }

    /// <summary>
    /// How a fragment names an object of the scene outside it: by its name where no other object of the scene has
    /// it, else by its path from the top; the scene it is pasted into is searched for that.
    /// </summary>
    private string? OutsideReference(SceneObject target)
    {
        if (!DeletedStore.IsInScene(target) || !_origin.Knows(target)) return null;
        if (_sceneNameCounts is null)
        {
            _sceneNameCounts = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var o in _runtime.Objects)
                if (!o.IsDestroyed && DeletedStore.IsInScene(o)) _sceneNameCounts[o.Name] = _sceneNameCounts.GetValueOrDefault(o.Name) + 1;
        }
        if (_sceneNameCounts.GetValueOrDefault(target.Name) == 1) return SceneValueText.Quote(target.Name);
        var path = target.Name;
        for (var p = target.Transform.Parent; p is not null; p = p.Parent) path = p.SceneObject.Name + "/" + path;
        return SceneValueText.Quote(path);
    }

    private bool IsInTemplateFileTree(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (_templateRoots.Contains(t.SceneObject)) return true;
        return false;
    }

    /// <summary>
    /// Lower-cases letters, keeps digits and turns the rest into dashes, then takes the first free
    /// number. "Wall Lamp" gives wall-lamp-1, or wall-lamp-2 if the first is taken. Ids from the
    /// load are already in _usedIds, so a new one cannot repeat them.
    /// </summary>
    private string MakeId(string name)
    {
        var stem = new StringBuilder();
        foreach (char ch in name) stem.Append(char.IsLetterOrDigit(ch) ? char.ToLowerInvariant(ch) : '-');
        for (int n = 1; ; n++)
        {
            var id = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (_usedIds.Add(id)) return id;
        }
    }
}
