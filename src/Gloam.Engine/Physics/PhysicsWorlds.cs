using Gloam.Engine.Scene;

namespace Gloam.Engine.Physics;

/// <summary>
/// The 2D and 3D physics worlds of a runtime, each made on first use (runtimes that never query physics hold
/// neither), and the frame system that steps the 3D simulation after each fixed step.
/// </summary>
public sealed class PhysicsWorlds : IFrameSystem
{
    private readonly Runtime _runtime;
    private Physics2DWorld? _world2D;
    private Physics3DWorld? _world3D;

    private PhysicsWorlds(Runtime runtime) => _runtime = runtime;

    /// <summary>Adds the physics service and its frame system to <paramref name="runtime"/>, and picks pointer-press targets by collider.</summary>
    public static void Install(Runtime runtime)
    {
        var worlds = new PhysicsWorlds(runtime);
        runtime.SetService(worlds);
        runtime.AddSystem(worlds);
        runtime.PointerPicker ??= PointerPicking.Pick;
    }

    /// <summary>The 2D physics world of the runtime's colliders.</summary>
    public Physics2DWorld World2D => _world2D ??= new Physics2DWorld();
    /// <summary>The 3D physics world of the runtime's colliders and bodies.</summary>
    public Physics3DWorld World3D => _world3D ??= new Physics3DWorld();
    internal Physics2DWorld? World2DIfMade => _world2D;
    internal Physics3DWorld? World3DIfMade => _world3D;

    /// <inheritdoc/>
    public FrameSlot Slots => FrameSlot.FixedStep;

    /// <inheritdoc/>
    public void Run(Runtime runtime, FrameSlot slot) => _world3D?.Step(runtime);
}

/// <summary>The physics members of a runtime.</summary>
public static class PhysicsRuntime
{
    extension(Runtime runtime)
    {
        /// <summary>The 2D physics world of this runtime's colliders, made on first use.</summary>
        public Physics2DWorld Physics2D => runtime.GetService<PhysicsWorlds>().World2D;
        /// <summary>The 3D physics world of this runtime's colliders and bodies, made on first use.</summary>
        public Physics3DWorld Physics3D => runtime.GetService<PhysicsWorlds>().World3D;
        internal Physics2DWorld? Physics2DIfMade => runtime.GetService<PhysicsWorlds>().World2DIfMade;
        internal Physics3DWorld? Physics3DIfMade => runtime.GetService<PhysicsWorlds>().World3DIfMade;
    }
}
