namespace Gloam.Engine.Scene;

/// <summary>The GUI layer's hold on the GUI pass, which may run several times a frame.</summary>
public interface IGuiFrame
{
    /// <summary>How many times the GUI step runs this frame (layout, repaint, input events).</summary>
    int BeginFrame(Runtime runtime);
    /// <summary>Before GUI pass <paramref name="pass"/>.</summary>
    void BeginPass(int pass);
    /// <summary>After GUI pass <paramref name="pass"/>.</summary>
    void EndPass(int pass);
    /// <summary>After the last GUI pass of the frame.</summary>
    void EndFrame();
    /// <summary>Before each component's GUI step within a pass, so per-component GUI state starts afresh.</summary>
    void BeginComponent(Component component) { }
    /// <summary>Before a <see cref="FrameSlot.Gui"/> system's GUI within a pass, as <see cref="BeginComponent"/> for components.</summary>
    void BeginSystem(IFrameSystem system) { }
}
