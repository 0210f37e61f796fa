using Gloam.Engine.Models;
using Gloam.Engine.Scene;
using Gloam.Engine.StateMachines;
using YamlDotNet.RepresentationModel;

namespace Gloam.Engine.SceneFiles;

/// <summary>
/// What a scene file said about the objects it built that the objects themselves do not keep: ids, models and the
/// parts they made, template files, the header and environment blocks, and state machine blocks. A writer reads it to
/// give the file back in the same terms.
/// </summary>
public sealed class SceneOrigin
{
    internal static readonly SceneOrigin Empty = new();

    private readonly HashSet<SceneObject> _written = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, string> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, ModelAsset> _models = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<SceneObject> _modelParts = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<SceneObject> _fromTemplateFiles = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Component, YamlNode> _keptFields = new(ReferenceEqualityComparer.Instance);
    // The objects the references inside each kept block found, so a writer names them as they are called when it writes.
    private readonly Dictionary<Component, List<(YamlNode Name, YamlNode Whole, SceneObject? Target)>> _keptReferences = new(ReferenceEqualityComparer.Instance);

    private SceneOrigin() { }

    internal SceneOrigin(ScenePlan plan)
    {
        Path = plan.Path;
        TemplateFiles = plan.TemplateFiles;
        HeaderNode = plan.HeaderNode;
        EnvironmentNode = plan.EnvironmentNode;
    }

    /// <summary>The scene file; null for scenes not read from a file.</summary>
    public string? Path { get; }
    /// <summary>The template files named by the scene, as written.</summary>
    public IReadOnlyList<string> TemplateFiles { get; } = [];
    internal YamlNode? HeaderNode { get; }
    internal YamlNode? EnvironmentNode { get; }

    /// <summary>Takes what the file said about the object <paramref name="def"/> built; <paramref name="withId"/> keeps its id (a pasted object's is the paste's own, and would clash).</summary>
    internal void Record(ObjectDef def, bool withId = true)
    {
        if (def.Built is not { } so || ReferenceEquals(this, Empty)) return;
        _written.Add(so);
        if (withId && def.Id is { } id) _ids[so] = id;
        if (def.Model is { } model) _models[so] = model;
        foreach (var part in def.ModelParts) _modelParts.Add(part);
        if (def.IsTemplate && def.Parent is null && !string.Equals(System.IO.Path.GetFullPath(def.File), System.IO.Path.GetFullPath(Path ?? ""), StringComparison.Ordinal))
            _fromTemplateFiles.Add(so);
        foreach (var c in def.Components)
        {
            if (c.Type != typeof(StateMachine) || c.Built is not { } built || c.Source is not { } source) continue;
            _keptFields[built] = source;
            var references = new List<(YamlNode, YamlNode, SceneObject?)>(c.KeptReferences.Count);
            foreach (var r in c.KeptReferences) references.Add((r.Name, r.Whole, r.Def?.Built ?? r.Live));
            _keptReferences[built] = references;
        }
    }

    /// <summary>
    /// Whether <paramref name="obj"/> belongs in the file: built from it or adopted by an editor. Objects that
    /// components make as they run (a glow under a crate) are made again when the file loads, so they are not written.
    /// </summary>
    public bool Knows(SceneObject obj) => ReferenceEquals(this, Empty) || _written.Contains(obj);

    /// <summary>Makes <paramref name="obj"/> and everything under it part of the file (objects an editor made).</summary>
    public void Adopt(SceneObject obj)
    {
        if (ReferenceEquals(this, Empty)) return;
        _written.Add(obj);
        foreach (var child in obj.Transform.Children) Adopt(child.SceneObject);
    }

    /// <summary>The id the file gave <paramref name="obj"/>, or null.</summary>
    public string? IdOf(SceneObject obj) => _ids.GetValueOrDefault(obj);
    /// <summary>The model the file named on <paramref name="obj"/>, or null.</summary>
    public ModelAsset? ModelOf(SceneObject obj) => _models.GetValueOrDefault(obj);
    /// <summary>Whether <paramref name="obj"/> was made by a model rather than written in the file.</summary>
    public bool IsModelPart(SceneObject obj) => _modelParts.Contains(obj);
    /// <summary>Whether the template <paramref name="template"/> came from one of the template files.</summary>
    public bool IsFromTemplateFile(SceneObject template) => _fromTemplateFiles.Contains(template);
    /// <summary>The fields block a component was read from, for components written back as read (state machines).</summary>
    internal YamlNode? KeptFields(Component component) => _keptFields.GetValueOrDefault(component);

    /// <summary>The references inside a kept block and the objects they found (null: none the scene has).</summary>
    internal IReadOnlyList<(YamlNode Name, YamlNode Whole, SceneObject? Target)>? KeptReferences(Component component) => _keptReferences.GetValueOrDefault(component);

    /// <summary>Carries what the file said about <paramref name="from"/> over to its copy <paramref name="to"/> (a duplicate).</summary>
    public void CopyFor(Component from, Component to)
    {
        if (_keptFields.TryGetValue(from, out var node)) _keptFields[to] = node;
        if (_keptReferences.TryGetValue(from, out var references)) _keptReferences[to] = references;
    }

    /// <summary>
    /// Carries what the file said about <paramref name="original"/>'s tree over to <paramref name="copy"/>, its clone
    /// part for part (a duplicate): kept blocks, whose references into the original's tree then name the copy's parts,
    /// as the clone's own references do.
    /// </summary>
    public void CarryOver(SceneObject original, SceneObject copy)
    {
        ArgumentNullException.ThrowIfNull(original);
        ArgumentNullException.ThrowIfNull(copy);
        var parts = new Dictionary<SceneObject, SceneObject>(ReferenceEqualityComparer.Instance);
        Pair(original, copy, parts);
        foreach (var (from, to) in parts)
        {
            var a = from.Components;
            var b = to.Components;
            for (int i = 0, j = 0; i < a.Count && j < b.Count; i++)
            {
                if (a[i].IsDestroyed) continue;
                var target = b[j++];
                if (_keptFields.TryGetValue(a[i], out var node)) _keptFields[target] = node;
                if (!_keptReferences.TryGetValue(a[i], out var references)) continue;
                var moved = new List<(YamlNode, YamlNode, SceneObject?)>(references.Count);
                foreach (var (name, whole, found) in references)
                    moved.Add((name, whole, found is not null && parts.TryGetValue(found, out var part) ? part : found));
                _keptReferences[target] = moved;
            }
        }
    }

    private static void Pair(SceneObject a, SceneObject b, Dictionary<SceneObject, SceneObject> parts)
    {
        parts[a] = b;
        var ca = a.Transform.Children;
        var cb = b.Transform.Children;
        for (int i = 0; i < ca.Count && i < cb.Count; i++) Pair(ca[i].SceneObject, cb[i].SceneObject, parts);
    }
}
