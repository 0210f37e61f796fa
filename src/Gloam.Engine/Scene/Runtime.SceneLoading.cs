using Gloam.Engine.Core;

namespace Gloam.Engine.Scene;

// Replacing the scene by name: asked for during a frame, done at its end.
public sealed partial class Runtime
{
    private string? _pendingScene;

    /// <summary>
    /// Replaces the current scene with the one named, at the end of the frame <see cref="LoadScene"/> was called in;
    /// set by the scene loader. It clears the runtime only once the new scene is known to load, so a scene that
    /// fails leaves the current one in place, and it sets <see cref="CurrentSceneName"/>.
    /// </summary>
    public Action<Runtime, string>? SceneLoadHandler { get; set; }
    /// <summary>
    /// Asked at the end of the frame, with the scene's name, before a load asked for with <see cref="LoadScene"/> is
    /// carried out: false holds it back (the current scene stays and the request is dropped). A host sets it to ask the
    /// user first (an editor with unsaved edits), and calls <see cref="LoadScene"/> again once the scene may go.
    /// </summary>
    public Func<Runtime, string, bool>? SceneLoadGuard { get; set; }
    /// <summary>
    /// Whether a scene load ends with <see cref="CollectLoadGarbage"/>: one pause at the load instead of collections
    /// during play that promote what loading left. Off by default, as tests load scenes by the hundred; hosts turn it on.
    /// </summary>
    public bool CollectAfterSceneLoad { get; set; }

    /// <summary>
    /// A full, blocking collection, for a host to call when a scene has been built: the garbage of loading goes now, and
    /// what survives it moves to the oldest generation, so play starts on an empty young heap.
    /// </summary>
    public void CollectLoadGarbage()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    // A scene replaced the one before in this frame (or before it, outside any frame) and what the old one left
    // is to go at the end of the new one's first frame.
    private bool _leftoversDue, _leftoversDueBefore;
    private long _replacedInFrame, _replacedInFrameBefore;

    /// <summary>
    /// Marks the start of a new scene replacing the running one (<see cref="Clear"/> and the scene loader call it):
    /// what it asks of <see cref="Resources"/> from here on is what it uses, and at the end of its first frame the
    /// runtime lets go of what the scene before it left (see <see cref="ReleaseSceneLeftovers"/>).
    /// </summary>
    internal void BeginSceneReplace()
    {
        Resources.BeginUse();
        (_leftoversDueBefore, _replacedInFrameBefore) = (_leftoversDue, _replacedInFrame);
        (_leftoversDue, _replacedInFrame) = (true, Time.FrameCount);
    }

    /// <summary>Takes back <see cref="BeginSceneReplace"/> when the new scene failed to load: the running one stays, and so does what it uses.</summary>
    internal void CancelSceneReplace()
    {
        Resources.CancelUse();
        (_leftoversDue, _replacedInFrame) = (_leftoversDueBefore, _replacedInFrameBefore);
    }

    /// <summary>
    /// Lets go of what the scenes before the running one left: the assets loaded by path that it has not asked for
    /// since it replaced them, and whatever services and frame systems keep for them (<see cref="ISceneLeftovers"/>:
    /// pools, GPU copies, sounds). The runtime calls this itself at the end of a new scene's first frame.
    /// </summary>
    public void ReleaseSceneLeftovers()
    {
        _leftoversDue = false;
        Resources.ReleaseUnused();
        ReleaseLeftoversOfServices();
    }

    /// <summary>Name of the scene last loaded by name; a host that builds a scene in code names it here.</summary>
    public string? CurrentSceneName { get; set; }

    /// <summary>Asks for the scene <paramref name="name"/> to replace the current one at the end of the frame.</summary>
    public void LoadScene(string name)
    {
        if (SceneLoadHandler is null) throw new InvalidOperationException($"cannot load scene '{name}': no scene loader is set up");
        _pendingScene = name;
    }

    /// <summary>Loads the scene asked for this frame, if any; a failing load is logged and the current scene stays.</summary>
    private void LoadPendingScene()
    {
        if (_pendingScene is not { } scene) return;
        _pendingScene = null;
        try
        {
            if (SceneLoadGuard is { } guard && !guard(this, scene)) return;
        }
        catch (Exception ex)
        {
            // A guard that fails keeps the scene: leaving it might lose what the guard was there to keep.
            Log.Error($"the scene load guard failed on '{scene}', which is not loaded: {ex.Message}");
            return;
        }
        try { SceneLoadHandler!(this, scene); }
        catch (Exception ex) { Log.Error($"loading scene '{scene}' failed: {ex.Message}"); }
        // The loader clears the old scene from inside the frame, where Clear leaves the dead entries; drop them.
        Compact();
        if (CollectAfterSceneLoad) CollectLoadGarbage();
    }
}
