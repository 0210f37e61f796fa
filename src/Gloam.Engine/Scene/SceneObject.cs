namespace Gloam.Engine.Scene;

/// <summary>
/// A node of the scene: name, tag, layer, active flag, static mark and a <see cref="Transform"/>, carrying components.
/// Made in the current runtime; destroyed through <see cref="EngineObject.Destroy"/>.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private int _layer;
    private bool _activeSelf = true;
    internal readonly List<Component> ComponentList = [];
    // Components an editor took off to put back later (an undone "add component"): not on the object, not destroyed.
    // Made with the first such component, so that objects made in play do not each carry an empty list.
    internal List<Component>? DetachedComponents;

    /// <summary>Makes an empty, active object at the world origin in the current runtime.</summary>
    public SceneObject(string name = "New Object") : this(Runtime.CurrentOrThrow, name) { }

    /// <summary>Makes an empty, active object at the world origin in <paramref name="runtime"/>.</summary>
    public SceneObject(Runtime runtime, string name)
    {
        Name = name;
        OwnerRuntime = runtime;
        Transform = new Transform(this);
        runtime.Register(this);
    }

    /// <summary>The runtime that owns this object.</summary>
    public Runtime Runtime => OwnerRuntime!;
    /// <summary>Position, rotation, scale and parent of this object.</summary>
    public Transform Transform { get; }
    /// <summary>Tag for <see cref="Runtime.FindObjectsWithTag(string)"/>; "Untagged" by default.</summary>
    public string Tag { get; set; } = "Untagged";
    /// <summary>Static objects are marked as never moving; some components skip work for them.</summary>
    public bool IsStatic { get; set; }
    private static int s_layerVersion;
    /// <summary>Changes whenever any object's layer changes: queries filtered by layer may answer differently.</summary>
    internal static int LayerVersion => Volatile.Read(ref s_layerVersion);

    /// <summary>Layer 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, $"layer of '{Name}' must be 0 to 31");
            if (_layer == value) return;
            _layer = value;
            Interlocked.Increment(ref s_layerVersion);
        }
    }

    /// <summary>The components on this object, in the order added.</summary>
    public IReadOnlyList<Component> Components => ComponentList;
    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;
    /// <summary>Active when it and every ancestor are active.</summary>
    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent is null || Transform.Parent.SceneObject.ActiveInHierarchy);

    /// <summary>Sets the own active flag; components of this object and its descendants are enabled or disabled to match.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool was = ActiveInHierarchy;
        _activeSelf = active;
        OnHierarchyActiveMaybeChanged(was);
    }

    /// <summary>
    /// Sets the active flag of this object and of every descendant, so a child stored inactive comes on with its
    /// parent. Each component is enabled or disabled once, parents before children.
    /// </summary>
    public void SetActiveRecursively(bool active)
    {
        if (active)
        {
            // Children first: while an ancestor is still off, their flags change nothing live, and the last flag
            // set (this one) enables the whole tree in one pass from the top.
            var children = Transform.Children;
            for (int i = 0; i < children.Count; i++) children[i].SceneObject.SetActiveRecursively(true);
            SetActive(true);
        }
        else
        {
            SetActive(false);
            var children = Transform.Children;
            for (int i = 0; i < children.Count; i++) children[i].SceneObject.SetActiveRecursively(false);
        }
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        if (IsDestroyed || ActiveInHierarchy == wasActive) return;
        Runtime.PropagateActivation(this, ActiveInHierarchy);
    }

    /// <summary>Adds a component of type <typeparamref name="T"/> (and any it requires); its creation and enable steps run at once.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <inheritdoc cref="AddComponent{T}"/>
    public Component AddComponent(Type type)
    {
        if (IsDestroyed || DestroyStarted) throw new InvalidOperationException($"cannot add {type.Name} to destroyed object '{Name}'");
        return Runtime.AddComponent(this, type);
    }

    /// <summary>The first component of kind <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>The first component of <paramref name="type"/> on this object, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>Whether the object has a component of kind <typeparamref name="T"/>, handing it out.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>The component of type <typeparamref name="T"/>, added when there is none.</summary>
    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>Appends every live component of type <typeparamref name="T"/> on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in ComponentList) if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>Every component of kind <typeparamref name="T"/> on this object, in a new list.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first component of kind <typeparamref name="T"/> on this object or an ancestor, nearest first.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Whether the object carries <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => Tag == tag;
    /// <inheritdoc/>
    public override string ToString() => Name;
}
