using Gloam.Engine.Scene;


namespace Gloam.Game.Creatures;

/// <summary>Hides and shows a background object, one or the other at each press of the pointer on its own collider.</summary>
public sealed class VisibleBG : Component
{
    /// <summary>The background object, deactivated and activated with all its descendants.</summary>
    public SceneObject? BG;
    /// <summary>Whether the next click hides (true) or shows (false).</summary>
    public bool myCheck = true;

    /// <summary>Deactivates or activates the background with its descendants, by the flag, and flips the flag.</summary>
    protected override void OnPointerDown()
    {
        if (!BG.Exists()) throw new InvalidOperationException($"VisibleBG on '{Name}' has no BG set");
        if (myCheck)
        {
            BG!.SetActiveRecursively(false);
            myCheck = false;
        }
        else
        {
            BG!.SetActiveRecursively(true);
            myCheck = true;
        }
    }
}
