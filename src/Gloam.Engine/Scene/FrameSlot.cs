namespace Gloam.Engine.Scene;

/// <summary>
/// The named places in a frame where systems run, in frame order (see <see cref="Runtime"/>'s frame). A system names
/// the slots it takes part in by combining them.
/// </summary>
[Flags]
public enum FrameSlot
{
    /// <summary>No slot.</summary>
    None = 0,
    /// <summary>Before any component step: systems that act on this frame's input (scene loading by key, the editor, overlays).</summary>
    FrameStart = 1 << 0,
    /// <summary>After the components' fixed steps, once per fixed step (3D physics).</summary>
    FixedStep = 1 << 1,
    /// <summary>After the per-frame steps and the due delayed invocations (animation).</summary>
    AfterUpdate = 1 << 2,
    /// <summary>Just before the components' late passes (2D light builds cast ahead on workers).</summary>
    BeforeLateUpdate = 1 << 3,
    /// <summary>After the late passes (particles).</summary>
    AfterLateUpdate = 1 << 4,
    /// <summary>The cameras' views: culling, drawing and post-render steps.</summary>
    Render = 1 << 5,
    /// <summary>In every GUI pass, after the components' GUI steps: GUI drawn over the scene's (an editor's panels).</summary>
    Gui = 1 << 6,
    /// <summary>The finished frame, GUI included, handed to the render backend.</summary>
    Present = 1 << 7,
    /// <summary>After the end-of-frame destructions and a scene load asked for during the frame.</summary>
    FrameEnd = 1 << 8,
}
