using Gloam.Engine.Scene;

namespace Gloam.Engine.Rendering;

/// <summary>Draws what the cameras see; the desktop host implements it, headless runs have none.</summary>
public interface IRenderBackend
{
    /// <summary>Before the cameras render.</summary>
    void BeginFrame(Runtime runtime);
    /// <summary>Draws one camera's view; the renderers it sees are already marked.</summary>
    void RenderCamera(Runtime runtime, Camera camera);
    /// <summary>After the GUI pass: draws the GUI and presents the frame.</summary>
    void EndFrame(Runtime runtime);
}
