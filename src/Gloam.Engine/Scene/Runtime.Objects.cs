using System.Buffers;
using Gloam.Engine.Mathematics;

namespace Gloam.Engine.Scene;

// Objects and components: registration, the creation/enable/disable lifecycle, finding, cloning and destruction.
public sealed partial class Runtime
{
    private readonly List<SceneObject> _objects = [];
    private readonly List<Component> _components = [];
    private readonly List<Component> _pendingStart = [];
    private readonly List<EngineObject> _destroyQueue = [];
    private readonly List<(double Due, EngineObject Target)> _delayedDestroys = [];
    private readonly List<Component> _deferred = [];
    private readonly List<Component> _scratch = [];
    private int _deferDepth;

    /// <summary>
    /// Every scene object that is not destroyed, in creation order, except where a top-level object was placed among
    /// the others (<see cref="Transform.SetSiblingIndex"/>): the top-level objects' order is the scene's order.
    /// </summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    internal void Register(SceneObject obj) => _objects.Add(obj);

    /// <summary>The place of the top-level <paramref name="obj"/> among the top-level objects that are not destroyed.</summary>
    internal int RootIndex(SceneObject obj)
    {
        int index = 0;
        foreach (var o in _objects)
        {
            if (ReferenceEquals(o, obj)) return index;
            if (IsRoot(o)) index++;
        }
        return index;
    }

    /// <summary>Moves the top-level <paramref name="obj"/> to place <paramref name="index"/> among the top-level objects (clamped).</summary>
    internal void MoveRoot(SceneObject obj, int index)
    {
        if (!_objects.Remove(obj)) return;
        index = Math.Max(0, index);
        int seen = 0;
        for (int i = 0; i < _objects.Count; i++)
        {
            if (!IsRoot(_objects[i])) continue;
            if (seen++ == index) { _objects.Insert(i, obj); return; }
        }
        _objects.Add(obj);
    }

    private static bool IsRoot(SceneObject o) => !o.IsDestroyed && o.Transform.Parent is null;

    internal Component AddComponent(SceneObject obj, Type type)
    {
        foreach (var required in ComponentTypeInfo.RequiredBy(type))
            if (obj.GetComponent(required) is null) AddComponent(obj, required);
        return AddComponentUnrequired(obj, type);
    }

    internal Component AddComponentUnrequired(SceneObject obj, Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type that can be added", nameof(type));
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        c.Owner = obj;
        c.OwnerRuntime = this;
        c.Steps = ComponentTypeInfo.StepsOf(type);
        c.RunsInEditMode = ComponentTypeInfo.RunsInEditMode(type);
        obj.ComponentList.Add(c);
        _components.Add(c);
        c.OnAttached(this);
        if (_deferDepth > 0) _deferred.Add(c);
        else ActivateComponent(c);
        return c;
    }

    /// <summary>
    /// Holds back creation and enable steps of components added until the returned scope ends, so a tree can be
    /// built and its fields set first (scene loading, cloning).
    /// </summary>
    public LifecycleScope DeferLifecycle()
    {
        _deferDepth++;
        return new LifecycleScope(this);
    }

    /// <summary>Ends a <see cref="DeferLifecycle"/> hold when disposed.</summary>
    public readonly struct LifecycleScope(Runtime runtime) : IDisposable
    {
        /// <summary>Ends the hold; at the outermost end the held steps run.</summary>
        public void Dispose() => runtime.EndDefer();
    }

    private void EndDefer()
    {
        if (--_deferDepth > 0) return;
        // Steps run in the order the components were added. A step may clone or build more under a hold of its
        // own, so take this batch out first: that nested hold then runs only its own components.
        var batch = _deferred.ToArray();
        _deferred.Clear();
        foreach (var c in batch)
            if (!c.IsDestroyed) ActivateComponent(c);
    }

    /// <summary>Whether the frame calls this component now: always while playing, in edit mode only when marked for it.</summary>
    private bool Calls(Component c) => _isPlaying || c.RunsInEditMode;

    private void ActivateComponent(Component c)
    {
        if (c.IsDestroyed || c.Destroying || !c.SceneObject.ActiveInHierarchy || !Calls(c)) return;
        // Under a hold, a component not yet created waits for the hold to end even when its object is switched on.
        if (_deferDepth > 0 && !c.Created) return;
        if (!c.Created)
        {
            c.Created = true;
            Call(c, "creation step", static x => x.OnCreate());
            if (c.IsDestroyed) return;
        }
        RefreshLive(c);
    }

    internal void RefreshLive(Component c)
    {
        if (_deferDepth > 0 && !c.Created) return;
        bool shouldBeLive = c.Created && c.Enabled && !c.IsDestroyed && !c.Destroying && !c.Detached && c.SceneObject.ActiveInHierarchy;
        if (shouldBeLive == c.Live) return;
        c.Live = shouldBeLive;
        if (shouldBeLive)
        {
            if (!c.Started && !c.StartQueued) { c.StartQueued = true; _pendingStart.Add(c); }
            Call(c, "enable step", static x => x.OnEnable());
        }
        else Call(c, "disable step", static x => x.OnDisable());
    }

    internal void PropagateActivation(SceneObject obj, bool active)
    {
        _scratch.Clear();
        _scratch.AddRange(obj.ComponentList);
        var snapshot = _scratch.ToArray();
        foreach (var c in snapshot)
        {
            if (active) ActivateComponent(c);
            else RefreshLive(c);
        }
        foreach (var child in obj.Transform.Children.ToArray())
            if (child.SceneObject.ActiveSelf) PropagateActivation(child.SceneObject, active);
    }

    /// <summary>All scene objects carrying <paramref name="tag"/> that are active in the hierarchy.</summary>
    public List<SceneObject> FindObjectsWithTag(string tag)
    {
        var found = new List<SceneObject>();
        FindObjectsWithTag(tag, found);
        return found;
    }

    /// <summary>Appends every active scene object carrying <paramref name="tag"/> to <paramref name="results"/>, in creation order; allocates nothing.</summary>
    public void FindObjectsWithTag(string tag, List<SceneObject> results)
    {
        foreach (var o in _objects) if (!o.IsDestroyed && o.Tag == tag && o.ActiveInHierarchy) results.Add(o);
    }

    /// <summary>The first active scene object named <paramref name="name"/>.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in _objects) if (!o.IsDestroyed && o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>All enabled components of kind <typeparamref name="T"/> on active objects, in creation order.</summary>
    public List<T> FindObjectsOfType<T>() where T : class
    {
        var found = new List<T>();
        FindObjectsOfType(found);
        return found;
    }

    /// <summary>Appends every enabled component of kind <typeparamref name="T"/> on an active object to <paramref name="results"/>; allocates nothing.</summary>
    public void FindObjectsOfType<T>(List<T> results) where T : class
    {
        foreach (var c in _components) if (c is T t && c.Live) results.Add(t);
    }

    /// <summary>The first enabled component of kind <typeparamref name="T"/> on an active object, or null.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && c.Live) return t;
        return null;
    }

    /// <summary>
    /// Clones <paramref name="template"/> with its children and every component's stored fields; references inside the
    /// template point to the clone's parts, references outside it are kept. Without a parent the clone takes the
    /// template's world pose; under <paramref name="parent"/> it keeps the template's local pose. The clone's creation
    /// and enable steps run once it is complete and placed, before this returns.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Vec3? position = null, Quat? rotation = null, Transform? parent = null)
    {
        if (!template.Exists()) throw new ArgumentException("cannot clone a destroyed template", nameof(template));
        // A clone made while another is being made (from a copied state's setter) gets a cloner of its own.
        var cloner = _spareCloner ?? new ObjectCloner(this);
        _spareCloner = null;
        try
        {
            using (DeferLifecycle())
            {
                var clone = cloner.Clone(template, parent);
                if (position is { } p) clone.Transform.Position = p;
                if (rotation is { } r) clone.Transform.Rotation = r;
                return clone;
            }
        }
        finally
        {
            cloner.Reset();
            _spareCloner = cloner;
        }
    }

    private ObjectCloner? _spareCloner;

    // ---- destruction ----------------------------------------------------------------------

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f) _delayedDestroys.Add((Time.TimeAsDouble + delay, obj));
        else QueueDestroy(obj);
    }

    private void QueueDestroy(EngineObject obj)
    {
        if (obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        _destroyQueue.Add(obj);
    }

    internal void DestroyNow(EngineObject obj)
    {
        // A destroy or disable step may destroy its own object again; the first call finishes the work.
        if (obj.IsDestroyed || obj.DestroyStarted) return;
        obj.DestroyStarted = true;
        switch (obj)
        {
            case SceneObject so:
                DisableTree(so);
                DestroyTree(so);
                so.Transform.DetachForDestroy();
                break;
            case Component c:
                c.Destroying = true;
                if (c.Live) { c.Live = false; Call(c, "disable step", static x => x.OnDisable()); }
                DestroyComponent(c);
                c.Owner?.ComponentList.Remove(c);
                break;
            default:
                obj.IsDestroyed = true;
                obj.OnDestroyedByEngine();
                break;
        }
    }

    private void DisableTree(SceneObject so)
    {
        so.DestroyStarted = true;
        var components = RentCopy(so.ComponentList, out int n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = components[i];
                c.Destroying = true;
                if (c.Live) { c.Live = false; Call(c, "disable step", static x => x.OnDisable()); }
            }
        }
        finally { GiveBack(components, n); }
        foreach (var child in so.Transform.Children.ToArray()) DisableTree(child.SceneObject);
    }

    /// <summary>
    /// Takes <paramref name="c"/> off its object without destroying it: its disable step runs and it leaves the
    /// object's components, keeping its state; <see cref="AttachComponent"/> puts the same instance back. For an
    /// editor's undo of adding a component, so that a redo gives back the component other edits refer to.
    /// Returns the place it had among its object's components, for <see cref="AttachComponent"/>; −1 when it was not on one.
    /// </summary>
    internal int DetachComponent(Component c)
    {
        if (c.Detached || c.IsDestroyed || c.Owner is not { } owner) return -1;
        int index = owner.ComponentList.IndexOf(c);
        c.Detached = true;
        RefreshLive(c);
        owner.ComponentList.RemoveAt(index);
        (owner.DetachedComponents ??= []).Add(c);
        return index;
    }

    /// <summary>Puts a component taken off with <see cref="DetachComponent"/> back on its object at <paramref name="index"/>.</summary>
    internal void AttachComponent(Component c, int index)
    {
        if (!c.Detached || c.IsDestroyed || c.Owner is not { } owner) return;
        owner.DetachedComponents?.Remove(c);
        owner.ComponentList.Insert(Math.Clamp(index, 0, owner.ComponentList.Count), c);
        c.Detached = false;
        ActivateComponent(c);
    }

    private void DestroyTree(SceneObject so)
    {
        var components = RentCopy(so.ComponentList, out int n);
        try { for (int i = 0; i < n; i++) DestroyComponent(components[i]); }
        finally { GiveBack(components, n); }
        if (so.DetachedComponents is { } detached)
        {
            foreach (var c in detached) DestroyComponent(c);
            detached.Clear();
        }
        foreach (var child in so.Transform.Children.ToArray()) DestroyTree(child.SceneObject);
        so.IsDestroyed = true;
    }

    // Steps may add or remove components while an object is torn down, so the loops walk a copy; a rented one, so
    // that objects made and destroyed every frame cost no garbage here.
    private static Component[] RentCopy(List<Component> list, out int count)
    {
        count = list.Count;
        var copy = ArrayPool<Component>.Shared.Rent(count);
        list.CopyTo(copy);
        return copy;
    }

    private static void GiveBack(Component[] copy, int count)
    {
        Array.Clear(copy, 0, count);
        ArrayPool<Component>.Shared.Return(copy);
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed || c.DestroyStepRun) return;
        c.DestroyStepRun = true;
        c.Destroying = true;
        if (c.Created) Call(c, "destroy step", static x => x.OnDestroy());
        c.IsDestroyed = true;
        c.OnDestroyedByEngine();
    }

    /// <summary>
    /// Destroys every scene object now, as when a scene is unloaded; what the scene left beyond its objects goes at the
    /// end of the next frame, once the scene built after it has taken what it uses (see <see cref="ReleaseSceneLeftovers"/>).
    /// </summary>
    public void Clear()
    {
        BeginSceneReplace();
        foreach (var o in _objects.ToArray())
            if (!o.IsDestroyed && o.Transform.Parent is null) DestroyNow(o);
        // The step loops walk the component list by index; mid-frame the dead entries go at the end of the frame.
        CompactOutsideFrame();
    }

    /// <summary>Drops destroyed entries now unless a frame is walking the lists; mid-frame they go at its end.</summary>
    internal void CompactOutsideFrame()
    {
        if (_frameDepth == 0) Compact();
    }

    private void Compact()
    {
        _objects.RemoveAll(static o => o.IsDestroyed);
        _components.RemoveAll(static c => c.IsDestroyed);
        DropDestroyedEntries();
    }
}
