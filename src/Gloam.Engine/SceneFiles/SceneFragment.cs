using Gloam.Engine.Scene;

namespace Gloam.Engine.SceneFiles;

/// <summary>
/// Objects as scene text and back, for copy and paste: <see cref="Write"/> gives objects of a scene, with what lies
/// under them, as the items of a scene file's <c>objects:</c> list (a person may paste the text into a file by hand);
/// <see cref="Read"/> checks such text as a scene file is checked, against the scene it is to go into, and
/// <see cref="Build"/> makes its objects there. A reference between objects of the fragment stays between the copies;
/// one to an object outside it finds the scene's object of that id, name or path, and is left empty (with one of the
/// <see cref="Warnings"/>) where there is none.
/// </summary>
public sealed class SceneFragment
{
    private readonly Runtime _runtime;
    private readonly LoadedScene? _scene;
    private readonly List<ObjectDef> _roots;
    private readonly List<ObjectDef> _all;
    private readonly FragmentScope _scope;
    private bool _built;

    private SceneFragment(Runtime runtime, LoadedScene? scene, List<ObjectDef> roots, List<ObjectDef> all, FragmentScope scope)
    {
        _runtime = runtime;
        _scene = scene;
        _roots = roots;
        _all = all;
        _scope = scope;
    }

    /// <summary>
    /// <paramref name="objects"/> of <paramref name="runtime"/>'s scene (<paramref name="scene"/> is its load, if any)
    /// as scene text, in the order given; an object under another of them goes with that one. The top-level objects
    /// of the text stand where the objects stand in the world.
    /// </summary>
    public static string Write(Runtime runtime, LoadedScene? scene, IReadOnlyList<SceneObject> objects)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(objects);
        var set = new HashSet<SceneObject>(objects, ReferenceEqualityComparer.Instance);
        var roots = new List<SceneObject>();
        foreach (var o in objects)
        {
            if (o.IsDestroyed || !DeletedStore.IsInScene(o) || roots.Contains(o)) continue;
            bool under = false;
            for (var p = o.Transform.Parent; p is not null && !under; p = p.Parent) under = set.Contains(p.SceneObject);
            if (!under) roots.Add(o);
        }
        return SceneWriter.WriteFragment(runtime, scene, roots);
    }

    /// <summary>
    /// Reads and checks <paramref name="text"/>, a list of objects, for <paramref name="runtime"/>'s scene
    /// (<paramref name="scene"/> its load, whose templates and ids references may name); <paramref name="name"/> names
    /// the text in messages.
    /// </summary>
    /// <exception cref="SceneFileException">The text is not a list of objects, or a key, component, field or value in it is at fault.</exception>
    public static SceneFragment Read(string text, Runtime runtime, LoadedScene? scene, string name = "clipboard")
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(runtime);
        var scope = new FragmentScope(runtime, scene);
        var (roots, all) = SceneCompiler.CompileFragment(text, name, runtime.Resources, scope);
        return new SceneFragment(runtime, scene, roots, all, scope);
    }

    /// <summary>How many top-level objects the fragment holds.</summary>
    public int Count => _roots.Count;

    /// <summary>One line for each reference to an object outside the fragment that the scene has not (or has several of), left empty.</summary>
    public IReadOnlyList<string> Warnings => _scope.Warnings;

    /// <summary>
    /// Makes the fragment's objects under <paramref name="parent"/> (null: at the top level), after its children,
    /// where they stood in the world; <paramref name="name"/>, when given, names each top-level object once it is in
    /// place (to keep it from sharing its siblings' names). The scene's load takes them as its own, so a save writes
    /// them. A fragment builds once.
    /// </summary>
    /// <returns>The top-level objects made, in the fragment's order.</returns>
    /// <exception cref="SceneFileException">A property setter refused its value; nothing of the fragment is left.</exception>
    public IReadOnlyList<SceneObject> Build(Transform? parent = null, Func<SceneObject, string>? name = null)
    {
        if (_built) throw new InvalidOperationException("a fragment builds once; read the text again for another copy");
        _built = true;
        var made = new List<SceneObject>();
        using (_runtime.DeferLifecycle())
        {
            try
            {
                foreach (var def in _roots)
                {
                    var so = ScenePlan.BuildTree(_runtime, def, null);
                    made.Add(so);
                    so.Transform.SetParent(parent, worldPositionStays: true);
                }
                ScenePlan.BindAll(_all);
            }
            catch (Exception ex)
            {
                ScenePlan.Unbuild(_runtime, made, _all);
                if (ex is SceneFileException) throw;
                var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } cause } ? cause : ex;
                throw new SceneFileException(_roots[0].File, 1, "building the pasted objects failed: " + inner.Message, inner);
            }
        }
        if (name is not null)
            foreach (var so in made) so.Name = name(so);
        if (_scene is not null)
            foreach (var def in _all) _scene.Origin.Record(def, withId: false);
        return made;
    }
}
