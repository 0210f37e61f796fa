namespace Gloam.Engine.Scene;

/// <summary>
/// An engine service that runs once a frame at a fixed place in <see cref="Runtime"/>'s frame (animation, for
/// instance). A phase that throws is logged and the frame goes on.
/// </summary>
internal interface IFramePhase
{
    /// <summary>Does this frame's work of the service.</summary>
    void Run(Runtime runtime);
}
