using Gloam.Engine.Mathematics;

namespace Gloam.Engine.Scene;

/// <summary>
/// Base of everything the engine makes and destroys: scene objects, components, meshes, materials.
/// A destroyed object stays reachable through old references but counts as absent: test with <see cref="EngineObjectExtensions.Exists"/>.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextInstanceId;

    /// <summary>Gives the new object its unique identifier.</summary>
    protected EngineObject() => InstanceId = Interlocked.Increment(ref s_nextInstanceId);

    /// <summary>Unique identifier of this object for the life of the process.</summary>
    public int InstanceId { get; }
    /// <summary>Display name.</summary>
    public virtual string Name { get; set; } = "";
    /// <summary>True once the object was destroyed (at once, or at the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroys <paramref name="obj"/> at the end of the frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!obj.Exists()) return;
        Runtime.Require(obj!).ScheduleDestroy(obj!, delay);
    }

    /// <summary>Destroys <paramref name="obj"/> now: its destroy steps run before this call returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!obj.Exists()) return;
        Runtime.Require(obj!).DestroyNow(obj!);
    }

    /// <summary>Clones a template object tree; see <see cref="Runtime.Instantiate"/>.</summary>
    public static SceneObject Instantiate(SceneObject template, Vec3? position = null, Quat? rotation = null, Transform? parent = null)
        => Runtime.Require(template).Instantiate(template, position, rotation, parent);

    internal bool DestroyQueued;
    internal bool DestroyStarted;

    /// <summary>Runtime that owns this object; meshes and materials belong to the runtime current when they were made.</summary>
    internal Runtime? OwnerRuntime { get; set; }

    /// <summary>Called by the runtime when the object is destroyed; releases what it holds.</summary>
    internal virtual void OnDestroyedByEngine() { }

    /// <inheritdoc/>
    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>The absence test for engine references.</summary>
public static class EngineObjectExtensions
{
    /// <summary>The one test for absence: false for null and for destroyed objects.</summary>
    public static bool Exists(this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
