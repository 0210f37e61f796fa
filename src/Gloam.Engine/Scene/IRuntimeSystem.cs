namespace Gloam.Engine.Scene;

/// <summary>A part of the engine that hooks into the frame loop (physics worlds, for instance).</summary>
public interface IRuntimeSystem
{
    /// <summary>At the start of every frame, before any component step.</summary>
    void BeforeFrame(Runtime runtime) { }
    /// <summary>After the components' fixed steps, once per fixed step.</summary>
    void FixedStep(Runtime runtime) { }
    /// <summary>After the per-frame steps, animations and delayed invocations, just before the components' late passes.</summary>
    void BeforeLateUpdate(Runtime runtime) { }
    /// <summary>After the end-of-frame destructions.</summary>
    void EndOfFrame(Runtime runtime) { }
}
