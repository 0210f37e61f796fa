using Gloam.Engine.Core;
using Gloam.Engine.Scene;
using Gloam.Engine.World;

namespace Gloam.Engine.SceneFiles;

/// <summary>
/// A scene file read and checked in full: component types, fields, values, references and assets. Building it
/// cannot meet a bad field any more; a file with any fault never gets this far.
/// </summary>
public sealed class ScenePlan
{
    private readonly List<ObjectDef> _roots;
    private readonly List<ObjectDef> _templates;
    private readonly List<ObjectDef> _all;

    internal ScenePlan(string path, SceneHeader header, List<ObjectDef> roots, List<ObjectDef> templates, List<ObjectDef> all)
    {
        Path = path;
        Header = header;
        _roots = roots;
        _templates = templates;
        _all = all;
    }

    /// <summary>The scene file this plan was read from.</summary>
    public string Path { get; }
    /// <summary>The file's own title, description, controls and menu group.</summary>
    public SceneHeader Header { get; }
    /// <summary>The ambient light, fog and background of its <c>environment:</c> block (the defaults without one); building the scene sets them.</summary>
    public WorldEnvironment Environment { get; internal init; } = new();
    internal YamlDotNet.RepresentationModel.YamlNode? HeaderNode { get; init; }
    internal YamlDotNet.RepresentationModel.YamlNode? EnvironmentNode { get; init; }
    /// <summary>The template files the scene names, as written in its <c>templateFiles:</c> list.</summary>
    public IReadOnlyList<string> TemplateFiles { get; internal init; } = [];

    /// <summary>Reads and checks the scene file at <paramref name="path"/>; assets it names load through <paramref name="resources"/>.</summary>
    /// <exception cref="SceneFileException">The file, a template file it names, or a value in it is at fault.</exception>
    public static ScenePlan Read(string path, ResourceRegistry resources) => SceneCompiler.Compile(path, resources);

    /// <summary>Reads and checks scene text; <paramref name="path"/> names it in messages and anchors template files.</summary>
    public static ScenePlan Parse(string text, string path, ResourceRegistry resources) => SceneCompiler.Compile(text, path, resources);

    /// <summary>
    /// Makes the scene's objects in <paramref name="runtime"/>, beside whatever is there. No component's steps run
    /// until every object is made and every field bound; templates are kept under an inactive holder, out of play.
    /// </summary>
    /// <exception cref="SceneFileException">A property setter refused its value; nothing of the scene is left.</exception>
    public LoadedScene Build(Runtime runtime) => Build(runtime, replace: false);

    /// <summary>
    /// Makes the scene's objects in <paramref name="runtime"/> and, once every one is made and bound, destroys what
    /// was there before, ahead of the new scene's first step. A build that fails leaves the running scene as it was.
    /// </summary>
    /// <exception cref="SceneFileException">A property setter refused its value; nothing of the scene is left.</exception>
    public LoadedScene BuildReplacing(Runtime runtime) => Build(runtime, replace: true);

    private LoadedScene Build(Runtime runtime, bool replace)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var previous = new List<SceneObject>();
        if (replace)
            foreach (var o in runtime.Objects)
                if (!o.IsDestroyed && o.Transform.Parent is null) previous.Add(o);
        var made = new List<SceneObject>();
        SceneObject? holder = null;
        var templates = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        using (runtime.DeferLifecycle())
        {
            try
            {
                foreach (var def in _roots) made.Add(BuildTree(runtime, def, null));
                if (_templates.Count > 0)
                {
                    holder = new SceneObject(runtime, TemplateStore.HolderName);
                    holder.SetActive(false);
                    holder.AddComponent(typeof(TemplateStore));
                    made.Add(holder);
                    foreach (var def in _templates) templates[def.Name] = BuildTree(runtime, def, holder.Transform);
                }
                BindAll(_all);
            }
            catch (Exception ex)
            {
                // Still inside the deferred scope: destroying now runs no step of the half-built scene.
                Unbuild(runtime, made, _all);
                if (ex is SceneFileException) throw;
                var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } cause } ? cause : ex;
                throw new SceneFileException(Path, 1, "building the scene failed: " + inner.Message, inner);
            }
            // The new scene is whole; the old one goes before any step of the new one runs, as a cleared runtime would.
            foreach (var so in previous) runtime.DestroyNow(so);
        }
        if (replace) runtime.CompactOutsideFrame();
        runtime.WorldEnvironment.CopyFrom(Environment);
        var roots = new List<SceneObject>();
        foreach (var def in _roots) roots.Add(def.Built!);
        var origin = new SceneOrigin(this);
        foreach (var def in _all) origin.Record(def);
        return new LoadedScene(Path, Header, roots, holder, templates) { Origin = origin };
    }

    /// <summary>Sets every field the definitions give, once all their objects exist; a setter that refuses its value is an error naming the field.</summary>
    internal static void BindAll(List<ObjectDef> all)
    {
        Binding? current = null;
        ObjectDef? currentOwner = null;
        ComponentDef? currentComponent = null;
        try
        {
            foreach (var def in all)
            {
                currentOwner = def;
                foreach (var comp in def.Components)
                {
                    currentComponent = comp;
                    var target = comp.Built!;
                    foreach (var b in comp.Bindings) { current = b; b.Apply(target); }
                    current = null;
                }
            }
        }
        catch (Exception ex) when (current is not null && currentOwner is not null && currentComponent is not null)
        {
            var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } cause } ? cause : ex;
            throw new SceneFileException(currentOwner.File, current.Line,
                $"field '{current.Member.Name}' on {currentComponent.Type.Name} of '{currentOwner.Name}' refused its value: {inner.Message}", inner);
        }
    }

    /// <summary>Destroys what a failed build made (inside its deferred scope, so no step of it runs) and forgets it.</summary>
    internal static void Unbuild(Runtime runtime, List<SceneObject> made, List<ObjectDef> all)
    {
        foreach (var so in made) runtime.DestroyNow(so);
        foreach (var def in all) { def.Built = null; foreach (var c in def.Components) c.Built = null; }
    }

    internal static SceneObject BuildTree(Runtime runtime, ObjectDef def, Transform? parent)
    {
        var so = new SceneObject(runtime, def.Name) { Tag = def.Tag, Layer = def.Layer, IsStatic = def.IsStatic };
        def.Built = so;
        def.ModelParts.Clear();
        if (parent is not null) so.Transform.SetParent(parent, worldPositionStays: false);
        so.Transform.LocalPosition = def.Position;
        so.Transform.LocalEulerAngles = def.EulerAngles;
        so.Transform.LocalScale = def.Scale;
        if (!def.Active) so.SetActive(false);
        var claimed = new HashSet<Component>(ReferenceEqualityComparer.Instance);
        foreach (var comp in def.Components)
        {
            // A component the file lists may already be there, added because another one requires it.
            Component? existing = null;
            foreach (var c in so.Components)
                if (c.GetType() == comp.Type && !claimed.Contains(c)) { existing = c; break; }
            var made = existing ?? runtime.AddComponent(so, comp.Type);
            claimed.Add(made);
            comp.Built = made;
        }
        if (def.Model is { } model)
        {
            int before = runtime.Objects.Count;
            model.BuildInto(so);
            // What the model made is the model's, not the file's: a writer names the model and leaves its parts out.
            for (int i = before; i < runtime.Objects.Count; i++) def.ModelParts.Add(runtime.Objects[i]);
        }
        foreach (var child in def.Children) BuildTree(runtime, child, so.Transform);
        return so;
    }
}

/// <summary>What a scene build made: its root objects and its templates.</summary>
public sealed class LoadedScene
{
    private readonly Dictionary<string, SceneObject> _templates;

    internal LoadedScene(string path, SceneHeader header, List<SceneObject> roots, SceneObject? templateHolder, Dictionary<string, SceneObject> templates)
    {
        Path = path;
        Header = header;
        Roots = roots;
        TemplateHolder = templateHolder;
        _templates = templates;
    }

    /// <summary>The scene file the scene was built from.</summary>
    public string Path { get; }
    /// <summary>The scene file's header.</summary>
    public SceneHeader Header { get; }
    /// <summary>The top-level objects of the scene, in file order.</summary>
    public IReadOnlyList<SceneObject> Roots { get; }
    /// <summary>The inactive object the templates hang under; null when the scene has none.</summary>
    public SceneObject? TemplateHolder { get; }
    /// <summary>Names of the scene's templates, for <see cref="Template"/>.</summary>
    public IReadOnlyCollection<string> TemplateNames => _templates.Keys;
    /// <summary>What the file said beyond the objects it built: ids, models, template files, the environment block.</summary>
    public SceneOrigin Origin { get; internal init; } = SceneOrigin.Empty;

    /// <summary>The template named <paramref name="name"/>, to clone with <see cref="Runtime.Instantiate"/>; null when there is none.</summary>
    public SceneObject? Template(string name) => _templates.GetValueOrDefault(name);
}

/// <summary>Marks the inactive holder of a scene's templates, so tools can tell templates from the scene in play.</summary>
public sealed class TemplateStore : Component
{
    /// <summary>Name of the holder object.</summary>
    public const string HolderName = "(templates)";

    /// <summary>Whether <paramref name="obj"/> is a template holder or lies under one.</summary>
    public static bool IsTemplate(SceneObject obj) => obj.Transform.Root.SceneObject.GetComponent<TemplateStore>() is not null;
}
