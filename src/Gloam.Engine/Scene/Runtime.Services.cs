namespace Gloam.Engine.Scene;

// The services and frame systems of the layers above the scene graph. The scene graph knows none of them by type:
// each layer registers its own when a runtime is built, and reaches them through extension members of its own.
public sealed partial class Runtime
{
    private static readonly Lock s_modulesLock = new();
    private static Action<Runtime>[] s_modules = [];

    private object?[] _services = new object?[8];
    private readonly List<IFrameSystem> _systems = [];
    private readonly List<FrameSlot> _systemSlots = [];
    private readonly List<IDestroyedEntries> _withDestroyedEntries = [];
    private readonly List<ISceneLeftovers> _withLeftovers = [];

    /// <summary>
    /// Adds <paramref name="install"/> to the steps every runtime made from now on runs when it is built: how a layer
    /// above the scene graph (or a game, or a host) registers its services and frame systems. Adding the same
    /// delegate again does nothing.
    /// </summary>
    public static void AddModule(Action<Runtime> install)
    {
        ArgumentNullException.ThrowIfNull(install);
        lock (s_modulesLock)
        {
            if (Array.IndexOf(s_modules, install) >= 0) return;
            s_modules = [.. s_modules, install];
        }
    }

    private void InstallModules()
    {
        foreach (var install in Volatile.Read(ref s_modules)) install(this);
    }

    private readonly List<Action<Runtime>> _setups = [];

    /// <summary>
    /// Remembers a setup step a host or game ran on this runtime (its resources, its systems), so that
    /// <see cref="MakeSibling"/> can make a runtime set up the same way. Remembering the same step again does nothing.
    /// </summary>
    public void RememberSetup(Action<Runtime> setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        if (!_setups.Contains(setup)) _setups.Add(setup);
    }

    /// <summary>
    /// A new runtime set up as this one was (every step given to <see cref="RememberSetup"/>) and sharing its
    /// resources, for work beside the scene in play: building a scene file to compare with it, taking a picture. It
    /// becomes the thread's current runtime; make this one current again afterwards.
    /// </summary>
    public Runtime MakeSibling(bool isPlaying)
    {
        var sibling = new Runtime(isPlaying) { WorkerCount = 1, Resources = Resources };
        foreach (var setup in _setups) setup(sibling);
        return sibling;
    }

    /// <summary>Registers <paramref name="service"/> as this runtime's <typeparamref name="T"/>, replacing one registered before.</summary>
    public void SetService<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        int id = ServiceId<T>.Value;
        if (id >= _services.Length) Array.Resize(ref _services, Math.Max(id + 1, _services.Length * 2));
        var previous = _services[id];
        if (previous is IDestroyedEntries old) _withDestroyedEntries.Remove(old);
        _services[id] = service;
        if (service is IDestroyedEntries entries) _withDestroyedEntries.Add(entries);
        if (previous is ISceneLeftovers oldLeftovers && !IsService(oldLeftovers)) _withLeftovers.Remove(oldLeftovers);
        if (service is ISceneLeftovers leftovers && !_withLeftovers.Contains(leftovers)) _withLeftovers.Add(leftovers);
    }

    // One object may serve as several services; it stays listed while it serves as any.
    private bool IsService(object service) => Array.IndexOf(_services, service) >= 0;

    /// <summary>This runtime's <typeparamref name="T"/>, or null when none is registered.</summary>
    public T? FindService<T>() where T : class
    {
        int id = ServiceId<T>.Value;
        return id < _services.Length ? (T?)_services[id] : null;
    }

    /// <summary>This runtime's <typeparamref name="T"/>; throws when none is registered.</summary>
    public T GetService<T>() where T : class
        => FindService<T>() ?? throw new InvalidOperationException(
            $"this runtime has no {typeof(T).Name}: the module that registers it was not added when the runtime was built");

    /// <summary>The frame systems, in the order added.</summary>
    public IReadOnlyList<IFrameSystem> Systems => _systems;

    /// <summary>Adds <paramref name="system"/> to the frame at its <see cref="IFrameSystem.Slots"/>, after the systems there.</summary>
    public void AddSystem(IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (_systems.Contains(system)) return;
        _systems.Add(system);
        _systemSlots.Add(system.Slots);
        if (system is ISceneLeftovers leftovers && !_withLeftovers.Contains(leftovers)) _withLeftovers.Add(leftovers);
    }

    /// <summary>Takes <paramref name="system"/> out of the frame; false when it was not in it.</summary>
    public bool RemoveSystem(IFrameSystem system)
    {
        int i = _systems.IndexOf(system);
        if (i < 0) return false;
        _systems.RemoveAt(i);
        _systemSlots.RemoveAt(i);
        if (system is ISceneLeftovers leftovers && !IsService(leftovers)) _withLeftovers.Remove(leftovers);
        return true;
    }

    /// <summary>The first frame system of type <typeparamref name="T"/>, or null.</summary>
    public T? FindSystem<T>() where T : class, IFrameSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    /// <summary>The systems that run at <paramref name="slot"/>, in their order there.</summary>
    public IEnumerable<IFrameSystem> SystemsAt(FrameSlot slot)
    {
        for (int i = 0; i < _systems.Count; i++)
            if ((_systemSlots[i] & slot) != 0) yield return _systems[i];
    }

    private void RunSlot(FrameSlot slot)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            if ((_systemSlots[i] & slot) == 0) continue;
            var s = _systems[i];
            // A failing system is isolated like a failing component: logged, and the frame goes on.
            try { s.Run(this, slot); }
            catch (Exception ex) { Log.Error($"{slot} of {s.GetType().Name} failed: {ex}"); }
        }
    }

    private void ReleaseLeftoversOfServices()
    {
        for (int i = 0; i < _withLeftovers.Count; i++)
        {
            var owner = _withLeftovers[i];
            // Like a failing system: logged, and the others still release theirs.
            try { owner.ReleaseLeftovers(this); }
            catch (Exception ex) { Log.Error($"releasing the replaced scene's leftovers in {owner.GetType().Name} failed: {ex}"); }
        }
    }

    private void DropDestroyedEntries()
    {
        for (int i = 0; i < _withDestroyedEntries.Count; i++) _withDestroyedEntries[i].DropDestroyed();
    }

    // One small index per service type, so a lookup is an array read.
    private static class ServiceId<T>
    {
        public static readonly int Value = Interlocked.Increment(ref s_nextServiceId);
    }

    private static int s_nextServiceId = -1;
}

/// <summary>A service that keeps lists of components; the runtime asks it to drop the destroyed ones when it drops its own.</summary>
public interface IDestroyedEntries
{
    /// <summary>Removes destroyed entries; called outside any iteration of them.</summary>
    void DropDestroyed();
}
