/*
 * Compiles in two passes. ReadFile (or ReadFragment) first builds trees of ObjectDef with
 * ReadObject and ReadComponent, leaving component fields as raw YAML. Once every object, id and
 * template is known, BindFields turns the raw fields into bindings through the ValueReader, and
 * ResolveObject can look names up in complete trees. An instance serves one compile, since the id
 * table, template list and name indexes gather state as it goes. Compile takes a whole scene,
 * while CompileFragment takes a bare list of objects and carries a FragmentScope for references
 * that lead outside it.
 */
using System.Reflection;
using Gloam.Engine.Core;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Models;
using Gloam.Engine.Scene;
using Gloam.Engine.StateMachines;
using Gloam.Engine.World;
using YamlDotNet.RepresentationModel;

namespace Gloam.Engine.SceneFiles;

/// <summary>
/// Reads a scene file (and the template files it names) into checked definitions: every key, component type, field
/// and value is checked and every reference resolved before anything is built, so a bad file builds nothing.
/// </summary>
internal sealed class SceneCompiler
{
    /// <summary>
    /// Only error messages use this list; what is accepted is decided by the switch in ReadObject,
    /// so a new key belongs in both.
    /// </summary>
    private static readonly string[] ObjectKeys = ["name", "id", "tag", "layer", "static", "active", "position", "rotation", "scale", "model", "components", "children"];

    private readonly List<ObjectDef> _roots = [];
    private readonly List<ObjectDef> _templates = [];
    /// <summary>
    /// Shared by scene objects, templates and template files, so an id must be unique across all of
    /// them, at any depth. Upper and lower case differ.
    /// </summary>
    private readonly Dictionary<string, ObjectDef> _ids = new(StringComparer.Ordinal);
    // Objects of each place a name is looked for, by name; filled once every file is read.
    private readonly Dictionary<ObjectDef, Dictionary<string, List<ObjectDef>>> _treeNames = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Null until the first lookup that needs them, and never refreshed afterwards; a lookup made
    /// before reading ends would freeze an incomplete index.
    /// </summary>
    private Dictionary<string, List<ObjectDef>>? _sceneNames, _templateNames;
    private readonly ValueReader _values;
    /// <summary>
    /// Names as the scene writes them, not full paths, including a file listed more than once.
    /// </summary>
    private readonly List<string> _templateFiles = [];
    private SceneHeader? _header;
    /// <summary>
    /// The nodes as read, handed to the plan beside the values parsed from them.
    /// </summary>
    private YamlNode? _headerNode, _environmentNode;
    private WorldEnvironment? _environment;

    /// <summary>
    /// The reader receives this compiler before Outside is set, because the object initialiser runs
    /// after the constructor; nothing here may rely on Outside.
    /// </summary>
    private SceneCompiler(ResourceRegistry resources)
    {
        Resources = resources;
        _values = new ValueReader(this);
    }

    public ResourceRegistry Resources { get; }
    /// <summary>Where a fragment's references to objects outside it are looked for; null when a whole scene is read.</summary>
    public FragmentScope? Outside { get; private init; }
    /// <summary>While a block kept as text is read, the list its references go to.</summary>
    public List<KeptReference>? KeptReferences { get; private set; }

    public static ScenePlan Compile(string path, ResourceRegistry resources)
    {
        return Compile(YamlText.ReadFile(path), path, resources);
    }

    /// <summary>
    /// The file at path is not read here. Its folder is where template files are looked for, its
    /// name titles a scene without a header, and errors quote it.
    /// </summary>
    public static ScenePlan Compile(string text, string path, ResourceRegistry resources)
    {
        var c = new SceneCompiler(resources);
        // The set starts with the scene's own full path, so a scene that lists itself as a
        // template file is not read a second time.
        c.ReadFile(text, path, isTemplateFile: false, [Path.GetFullPath(path)]);
        var all = new List<ObjectDef>();
        foreach (var r in c._roots) r.Walk(all);
        foreach (var t in c._templates) t.Walk(all);
        // Binding waits until both lists are walked, because a field of the first object may refer
        // to the last one or to a template.
        foreach (var def in all)
            foreach (var comp in def.Components) c.BindFields(def, comp);
        return new ScenePlan(path, c._header ?? SceneHeader.Untitled(Path.GetFileNameWithoutExtension(path)), c._roots, c._templates, all)
        {
            Environment = c._environment ?? new WorldEnvironment(),
            HeaderNode = c._headerNode,
            EnvironmentNode = c._environmentNode,
            TemplateFiles = c._templateFiles,
        };
    }

    /// <summary>
    /// Reads scene text that is a list of objects (the items of an <c>objects:</c> list, or a mapping holding only
    /// that list), checked as a scene file is; references that name no object of the list are looked for in
    /// <paramref name="outside"/>. Returns the top-level definitions and every definition.
    /// </summary>
    public static (List<ObjectDef> Roots, List<ObjectDef> All) CompileFragment(string text, string path, ResourceRegistry resources, FragmentScope outside)
    {
        var c = new SceneCompiler(resources) { Outside = outside };
        c.ReadFragment(text, path);
        var all = new List<ObjectDef>();
        foreach (var r in c._roots) r.Walk(all);
        // No templates are walked here, since ReadFragment fills only the roots.
        foreach (var def in all)
            foreach (var comp in def.Components) c.BindFields(def, comp);
        return (c._roots, all);
    }

    private const string FragmentShape = "holds no list of objects: it is written as the items of a scene file's objects: list ('- name: …')";

    private void ReadFragment(string text, string path)
    {
        var stream = YamlText.Load(text, path);
        // Text that is blank or holds only comments has no document or a null root; both count as
        // holding no list.
        if (stream.Documents.Count == 0 || ValueReader.IsNull(stream.Documents[0].RootNode)) throw new SceneFileException(path, 1, FragmentShape);
        if (stream.Documents.Count > 1) throw new SceneFileException(path, ValueReader.Line(stream.Documents[1].RootNode), "holds more than one YAML document");
        var list = stream.Documents[0].RootNode;
        // The whole objects: block, key and all, is taken as well as its items.
        if (list is YamlMappingNode { Children.Count: 1 } top && KeyName(top.Children.First().Key, path) == "objects") list = top.Children.First().Value;
        // An empty list is refused here, while an empty objects: in a scene file is accepted. A
        // single object written without its dash is still a mapping at this point and fails too.
        if (list is not YamlSequenceNode items || items.Children.Count == 0) throw new SceneFileException(path, ValueReader.Line(list), FragmentShape);
        foreach (var item in items.Children) _roots.Add(ReadObject(item, path, null, isTemplate: false));
    }

    // ---- files ---------------------------------------------------------------------------------------------

    private void ReadFile(string text, string path, bool isTemplateFile, HashSet<string> visiting)
    {
        var stream = YamlText.Load(text, path, isTemplateFile ? "template file" : "scene");
        // An empty file is valid: it adds nothing, and Compile supplies the default header and
        // environment.
        if (stream.Documents.Count == 0) return;
        if (stream.Documents.Count > 1) throw new SceneFileException(path, ValueReader.Line(stream.Documents[1].RootNode), "a scene file holds one document");
        var root = stream.Documents[0].RootNode;
        if (ValueReader.IsNull(root)) return;
        if (root is not YamlMappingNode top) throw new SceneFileException(path, ValueReader.Line(root), "expects a mapping with objects, templates and templateFiles");

        foreach (var (k, v) in top.Children)
        {
            var key = KeyName(k, path);
            // The guards send scene-only keys of a template file to the default case, which
            // refuses them. A template file therefore cannot name further template files, and the
            // recursion below goes one level deep.
            switch (key)
            {
                case SceneHeader.Key when !isTemplateFile:
                    _header = SceneHeader.Read(v, path, Path.GetFileNameWithoutExtension(path));
                    _headerNode = v;
                    break;
                case EnvironmentBlock.Key when !isTemplateFile:
                    _environment = EnvironmentBlock.Read(v, path);
                    _environmentNode = v;
                    break;
                case "objects" when !isTemplateFile:
                    foreach (var item in Sequence(v, path, "objects")) _roots.Add(ReadObject(item, path, null, isTemplate: false));
                    break;
                case "templates":
                    foreach (var item in Sequence(v, path, "templates"))
                    {
                        var t = ReadObject(item, path, null, isTemplate: true);
                        // The list spans the scene and its template files, so a name must be
                        // unique across them. ResolveObject takes the first template that fits,
                        // and a second of the same name could not be reached by it.
                        foreach (var other in _templates)
                            if (other.Name == t.Name) throw new SceneFileException(path, t.Line, $"template '{t.Name}' is defined twice");
                        _templates.Add(t);
                    }
                    break;
                case "templateFiles" when !isTemplateFile:
                    foreach (var item in Sequence(v, path, "templateFiles"))
                    {
                        var name = item is YamlScalarNode s && !string.IsNullOrEmpty(s.Value) ? s.Value
                            : throw new SceneFileException(path, ValueReader.Line(item), "templateFiles lists file paths");
                        // Template files sit beside the scene or below it: a scene file, which may come from anywhere, names
                        // nothing else on the machine.
                        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? Path.GetFullPath(".");
                        // GetFullPath folds ".." away before the test: in /game/scenes,
                        // "../shared/a.yaml" becomes /game/shared/a.yaml and is refused, while
                        // "sub/a.yaml" passes. An absolute name replaces the folder in Combine and
                        // meets the same test.
                        var full = Path.GetFullPath(Path.Combine(folder, name));
                        // The separator at the end matters: without it a sibling folder such as
                        // scenes2 would pass as lying inside scenes.
                        if (!full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                            throw new SceneFileException(path, ValueReader.Line(item), $"template file '{YamlText.Shorten(name, 80)}' is outside the folder of this scene");
                        if (!File.Exists(full)) throw new SceneFileException(path, ValueReader.Line(item), $"template file '{YamlText.Shorten(name, 80)}' not found");
                        // Recorded before the repeat check, so the plan lists each entry as
                        // written, even one whose content is skipped.
                        if (!isTemplateFile) _templateFiles.Add(name);
                        // A file listed twice is read once; reading it again would report its
                        // templates as defined twice.
                        if (!visiting.Add(full)) continue;
                        string templateText;
                        // A file that cannot be read is reported at the scene's line that names
                        // it. Errors in its content come from ReadFile below and keep the template
                        // file's own path and line.
                        try { templateText = YamlText.ReadFile(full, "template file"); }
                        catch (SceneFileException ex)
                        {
                            throw new SceneFileException(path, ValueReader.Line(item), $"template file '{YamlText.Shorten(name, 80)}' {ex.Problem}", ex);
                        }
                        ReadFile(templateText, full, isTemplateFile: true, visiting);
                    }
                    break;
                default:
                    throw new SceneFileException(path, ValueReader.Line(k), isTemplateFile
                        ? $"unknown key '{key}' (a template file holds only templates)"
                        : $"unknown key '{key}' (expected scene, environment, objects, templates, templateFiles)");
            }
        }
    }

    private static IEnumerable<YamlNode> Sequence(YamlNode node, string path, string what)
    {
        // A key with nothing after it, such as a bare objects:, means an empty list.
        if (ValueReader.IsNull(node)) return [];
        if (node is YamlSequenceNode seq) return seq.Children;
        throw new SceneFileException(path, ValueReader.Line(node), $"'{what}' expects a list, got a {ValueReader.Shape(node)}");
    }

    private static string KeyName(YamlNode key, string path)
        => key is YamlScalarNode { Value: { } name } ? name : throw new SceneFileException(path, ValueReader.Line(key), "keys must be plain names");

    // ---- objects -------------------------------------------------------------------------------------------

    private ObjectDef ReadObject(YamlNode node, string path, ObjectDef? parent, bool isTemplate)
    {
        if (node is not YamlMappingNode map) throw new SceneFileException(path, ValueReader.Line(node), $"an object is a mapping of {string.Join(", ", ObjectKeys)}");
        var def = new ObjectDef { File = path, Line = ValueReader.Line(node), Parent = parent, IsTemplate = isTemplate };
        // Field and owner stay blank because the catch at the end of the loop adds the key and the
        // object's name to the message.
        var site = new ValueReader.Site(path, "", "", null);
        T Value<T>(YamlNode n, string key) => (T)((ConstantPlan)_values.Read(n, typeof(T), site)).Value!;

        // The name is read ahead of the loop, wherever it stands in the mapping, because errors
        // about the other keys quote it. The loop then skips it. A null name keeps the default
        // one.
        if (ValueReader.Key(map, "name") is { } nameNode) def.Name = Value<string?>(nameNode, "name") ?? def.Name;
        foreach (var (k, v) in map.Children)
        {
            var key = KeyName(k, path);
            try
            {
                switch (key)
                {
                    case "name": break;
                    case "id":
                        def.Id = Value<string?>(v, key);
                        // A null id is not registered. TryAdd fails when another object of the
                        // scene or a template already holds the id.
                        if (def.Id is not null && !_ids.TryAdd(def.Id, def)) throw new SceneFileException(path, ValueReader.Line(v), $"id '{def.Id}' is used twice");
                        break;
                    case "tag": def.Tag = Value<string?>(v, key) ?? "Untagged"; break;
                    case "layer":
                        def.Layer = Value<int>(v, key);
                        // The cast turns a negative number into a huge one (-1 becomes
                        // 4294967295), so one comparison refuses both sides of 0 to 31.
                        if ((uint)def.Layer > 31) throw new SceneFileException(path, ValueReader.Line(v), $"layer {def.Layer} of '{def.Name}' is outside 0 to 31");
                        break;
                    case "static": def.IsStatic = Value<bool>(v, key); break;
                    case "active": def.Active = Value<bool>(v, key); break;
                    case "position": def.Position = Value<Vec3>(v, key); break;
                    case "rotation": def.EulerAngles = Value<Vec3>(v, key); break;
                    case "scale": def.Scale = Value<Vec3>(v, key); break;
                    case "model":
                        var modelSite = new ValueReader.Site(path, "model", $"object '{def.Name}'", null);
                        def.Model = (ModelAsset?)((ConstantPlan)_values.Read(v, typeof(ModelAsset), modelSite)).Value;
                        break;
                    case "components":
                        // Only the component's type is checked here; its fields wait for
                        // BindFields.
                        foreach (var c in Sequence(v, path, "components")) def.Components.Add(ReadComponent(c, path, def));
                        break;
                    case "children":
                        // Children get this definition as parent, which lets a reference climb to
                        // the root of its tree, and they share its template mark.
                        foreach (var c in Sequence(v, path, "children")) def.Children.Add(ReadObject(c, path, def, isTemplate));
                        break;
                    default:
                        throw new SceneFileException(path, ValueReader.Line(k), $"unknown key '{key}' on object '{def.Name}' (expected {string.Join(", ", ObjectKeys)})");
                }
            }
            catch (SceneFileException ex) when (ex.Problem.StartsWith("expects", StringComparison.Ordinal))
            {
                // A message that begins with "expects" has no subject yet, so the key and object
                // are put in front: "'layer' of object 'Crate' expects …". Other messages pass
                // unchanged. The new text begins with a quote mark, so the enclosing call for a
                // parent object does not wrap it again.
                throw new SceneFileException(path, ex.Line, $"'{key}' of object '{def.Name}' {ex.Problem}");
            }
        }
        return def;
    }

    private static ComponentDef ReadComponent(YamlNode node, string path, ObjectDef owner)
    {
        // A component is its type name alone, or a mapping of its type name to its fields.
        YamlNode typeNode;
        YamlNode? fields = null;
        if (node is YamlScalarNode) typeNode = node;
        else if (node is YamlMappingNode { Children.Count: 1 } m)
        {
            var (k, v) = m.Children.First();
            typeNode = k;
            // "TypeName:" with nothing after it means the same as the name alone: a component
            // without fields.
            fields = ValueReader.IsNull(v) ? null : v;
        }
        else throw new SceneFileException(path, ValueReader.Line(node), $"a component of '{owner.Name}' is written as 'TypeName:' followed by its fields");

        var typeName = KeyName(typeNode, path);
        var def = new ComponentDef { Type = FindComponentType(typeName, path, ValueReader.Line(typeNode)), Line = ValueReader.Line(typeNode) };
        if (fields is null) return def;
        if (fields is not YamlMappingNode fm) throw new SceneFileException(path, ValueReader.Line(fields), $"fields of {typeName} on '{owner.Name}' are a mapping of field names to values");
        // Values stay unconverted because the objects they refer to may not have been read yet.
        // The key's line is kept for later errors.
        foreach (var (k, v) in fm.Children) def.RawFields.Add((KeyName(k, path), v, ValueReader.Line(k)));
        def.Source = fm;
        return def;
    }

    /// <summary>
    /// FragmentScope uses this as well. Both failures of the lookup, no such type and several of
    /// that name, become scene file errors carrying the line.
    /// </summary>
    public static Type FindComponentType(string name, string path, int line)
    {
        try
        {
            return ComponentTypes.Find(name) ?? throw new SceneFileException(path, line, $"unknown component '{name}'");
        }
        catch (AmbiguousMatchException ex) { throw new SceneFileException(path, line, ex.Message); }
    }

    // ---- fields -------------------------------------------------------------------------------------------

    private void BindFields(ObjectDef owner, ComponentDef comp)
    {
        if (comp.Type == typeof(StateMachine))
        {
            // While the state machine's own reader runs, references gather in this component's
            // list. The finally clears it even after an error, so references of the components
            // bound next are not added to it.
            KeptReferences = comp.KeptReferences;
            try { StateMachineReader.Bind(owner, comp, _values); }
            finally { KeptReferences = null; }
            return;
        }
        foreach (var (name, node, line) in comp.RawFields)
        {
            var member = FindMember(comp.Type, name) ?? throw new SceneFileException(owner.File, line, $"unknown field '{name}' on {comp.Type.Name}");
            // Members are compared, not the names written, so two keys that lead to the same
            // member also count as a repeat.
            foreach (var b in comp.Bindings)
                if (b.Member == member) throw new SceneFileException(owner.File, line, $"field '{name}' on {comp.Type.Name} is given twice");
            // The owner travels along as the referrer, which makes a name be looked for in its own
            // tree first.
            var site = new ValueReader.Site(owner.File, name, comp.Type.Name, owner);
            comp.Bindings.Add(new Binding { Member = member, Value = _values.ReadMember(node, member, site), Line = line });
        }
        // With the raw list empty, a second call would add no bindings.
        comp.RawFields.Clear();
    }

    /// <summary>
    /// The member a file key names: a stored field (public, or private marked stored) first, then a public settable
    /// property of the type or its bases below <see cref="EngineObject"/> (so <c>Enabled</c> is one, the object's name is not).
    /// </summary>
    public static MemberInfo? FindMember(Type type, string name)
    {
        // Components go by the stored fields, which may be private. Other types offer public
        // instance fields that are not read-only.
        if (typeof(Component).IsAssignableFrom(type))
        {
            if (StoredFields.Find(type, name) is { } stored) return stored;
        }
        else
        {
            var f = type.GetField(name, BindingFlags.Instance | BindingFlags.Public);
            if (f is not null && !f.IsInitOnly) return f;
        }
        // DeclaredOnly with a walk up the bases makes the nearest declaration win; asking for
        // inherited properties in one go can throw as ambiguous when a derived class hides one.
        for (var t = type; t is not null && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
        {
            var p = t.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
            // CanWrite is true for private setters too, hence the separate test for a public one.
            // A property that fails does not end the search: the walk goes on to the base.
            if (p is { CanWrite: true } && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0) return p;
        }
        return null;
    }

    /// <summary>
    /// Takes what FindMember returns, a field or a property; another kind of member would fail the
    /// cast.
    /// </summary>
    public static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    // ---- references -----------------------------------------------------------------------------------------

    /// <summary>
    /// The object a reference names: by id anywhere; else by name or by a path "Parent/Child", looked for first in
    /// the referring object's own tree, then among the scene's objects, then among the templates.
    /// </summary>
    /// <exception cref="AmbiguousMatchException">Several objects of the first scope that has any match fit the name.</exception>
    public ObjectDef? ResolveObject(string path, bool template, ObjectDef? referrer)
    {
        // Only top-level templates can be named this way, by name or id; objects inside them are
        // not considered.
        if (template)
        {
            foreach (var t in _templates) if (t.Name == path || t.Id == path) return t;
            return null;
        }
        // An id wins over names and is compared with the whole text, before it is split at
        // slashes.
        if (_ids.TryGetValue(path, out var byId)) return byId;
        var segments = path.Split('/');
        if (referrer is not null)
        {
            var root = referrer.Root;
            // Kept by root, so the objects of one tree share a single index.
            if (!_treeNames.TryGetValue(root, out var own)) _treeNames[root] = own = NameIndex([root]);
            // A match here ends the search. With two cars that each have a Wheel, a component in
            // the first car that names "Wheel" gets its own, though the scene holds two.
            if (Match(segments, own, path) is { } inOwnTree) return inOwnTree;
        }
        // Templates are searched only when the scene has no match at all; several matches in the
        // scene throw before that.
        return Match(segments, _sceneNames ??= NameIndex(_roots), path) ?? Match(segments, _templateNames ??= NameIndex(_templates), path);
    }

    /// <summary>
    /// Names need not be unique, so each leads to a list in the order of the walk, which covers
    /// objects at every depth.
    /// </summary>
    private static Dictionary<string, List<ObjectDef>> NameIndex(List<ObjectDef> roots)
    {
        var all = new List<ObjectDef>();
        foreach (var r in roots) r.Walk(all);
        var index = new Dictionary<string, List<ObjectDef>>(StringComparer.Ordinal);
        foreach (var d in all)
        {
            if (!index.TryGetValue(d.Name, out var list)) index[d.Name] = list = [];
            list.Add(d);
        }
        return index;
    }

    private static ObjectDef? Match(string[] segments, Dictionary<string, List<ObjectDef>> byName, string path)
    {
        // The first segment may fit an object at any depth under the roots; the rest must then be
        // children step by step. "Car/Wheel" takes each Car and looks for a Wheel directly below
        // it.
        if (!byName.TryGetValue(segments[0], out var candidates)) return null;
        ObjectDef? found = null;
        foreach (var candidate in candidates)
        {
            var at = candidate;
            for (int i = 1; i < segments.Length && at is not null; i++)
            {
                ObjectDef? next = null;
                // Of several children with the same name, the first is followed.
                foreach (var child in at.Children) if (child.Name == segments[i]) { next = child; break; }
                at = next;
            }
            if (at is null) continue;
            // A second object that fits the whole path makes the name ambiguous. Candidates whose
            // path broke off were dropped above, so two Cars are no clash for "Car/Wheel" when one
            // has no Wheel.
            if (found is not null && found != at)
                throw new AmbiguousMatchException($"refers to '{path}', which several objects are called; give the one meant an id");
            found = at;
        }
        return found;
    }
}
