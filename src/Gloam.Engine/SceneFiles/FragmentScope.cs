using Gloam.Engine.Scene;
using YamlDotNet.RepresentationModel;

namespace Gloam.Engine.SceneFiles;

/// <summary>
/// The scene a fragment is read into: its references to objects not in the fragment are looked for here, by id, by
/// name or by path as a scene file looks for them, and those that find nothing (or more than one) are left empty
/// with a warning.
/// </summary>
internal sealed class FragmentScope(Runtime runtime, LoadedScene? scene)
{
    /// <summary>One line per reference left empty.</summary>
    public List<string> Warnings { get; } = [];

    /// <summary>The object (or its transform or component) of the scene a reference names, as a constant; empty with a warning when there is none.</summary>
    public ValuePlan Resolve(YamlNode node, string path, bool template, string? componentName, Type type, in ValueReader.Site site, out SceneObject? found)
    {
        found = null;
        Type? component = null;
        if (componentName is not null)
        {
            component = SceneCompiler.FindComponentType(componentName, site.File, ValueReader.Line(node));
            if (type != typeof(SceneObject) && type != typeof(Transform) && !type.IsAssignableFrom(component))
                throw ValueReader.Fail(node, site, $"expects {ValueReader.Describe(type)}, but {component.Name} is not one");
        }
        else if (typeof(Component).IsAssignableFrom(type)) component = type;

        SceneObject? obj;
        string? problem = null;
        if (template) obj = scene?.Template(path) is { } t && t.Exists() ? t : null;
        else obj = Find(path, out problem);
        string what = template ? $"template '{path}'" : $"object '{path}'";
        if (obj is null) return Emptied(node, site, $"refers to {what}, {problem ?? "which is not in the scene"}");
        if (component is not null && obj.GetComponent(component) is null) return Emptied(node, site, $"refers to {component.Name} on {what}, which has none");
        object value = type == typeof(SceneObject) ? obj : type == typeof(Transform) ? obj.Transform : obj.GetComponent(component!)!;
        found = obj;
        return new ConstantPlan(value);
    }

    private ConstantPlan Emptied(YamlNode node, in ValueReader.Site site, string problem)
    {
        var owner = site.Referrer is { } r ? $" of '{r.Name}'" : "";
        Warnings.Add($"pasted: field '{site.Field}' on {site.Owner}{owner} {problem}; it is left empty");
        return new ConstantPlan(null);
    }

    /// <summary>The object of the scene in play with id <paramref name="path"/>, or at the name or path "Parent/Child"; null with the reason when none or several fit.</summary>
    private SceneObject? Find(string path, out string? problem)
    {
        problem = null;
        var objects = runtime.Objects;
        if (scene is not null)
            for (int i = 0; i < objects.Count; i++)
                if (InScene(objects[i]) && scene.Origin.IdOf(objects[i]) == path) return objects[i];
        var segments = path.Split('/');
        SceneObject? found = null;
        for (int i = 0; i < objects.Count; i++)
        {
            var at = objects[i];
            if (at.Name != segments[0] || !InScene(at)) continue;
            for (int s = 1; s < segments.Length && at is not null; s++)
            {
                SceneObject? next = null;
                foreach (var child in at.Transform.Children)
                    if (child.SceneObject.Name == segments[s]) { next = child.SceneObject; break; }
                at = next;
            }
            if (at is null || ReferenceEquals(at, found)) continue;
            if (found is not null)
            {
                problem = "which several objects of the scene are called";
                return null;
            }
            found = at;
        }
        return found;
    }

    private static bool InScene(SceneObject o) => !o.IsDestroyed && DeletedStore.IsInScene(o);
}
