namespace Gloam.Engine.Scene;

/// <summary>
/// A service or frame system that keeps things for the running scene beyond its objects: pools of what destroyed
/// objects left for the next ones, copies made to draw or play them. When a scene has replaced the one before and run
/// its first frame, the runtime asks each to let go of what the new scene did not take, so a scene's memory leaves
/// with it instead of piling up load after load.
/// </summary>
public interface ISceneLeftovers
{
    /// <summary>Drops what the replaced scene left behind; called at the end of the new scene's first frame.</summary>
    void ReleaseLeftovers(Runtime runtime);
}
