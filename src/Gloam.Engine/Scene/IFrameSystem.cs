namespace Gloam.Engine.Scene;

/// <summary>
/// A part of the engine, the game or a host that takes part in every frame at named slots. Systems are added to a
/// runtime when it is built (<see cref="Runtime.AddModule"/>) or by its host; within a slot they run in the order
/// added. A system that throws is logged and the frame goes on.
/// </summary>
public interface IFrameSystem
{
    /// <summary>The slots this system runs at; read when it is added.</summary>
    FrameSlot Slots { get; }

    /// <summary>Does the system's work at <paramref name="slot"/>, one of its <see cref="Slots"/>.</summary>
    void Run(Runtime runtime, FrameSlot slot);
}
