using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;
using Gloam.Game.Effects;
using Gloam.Game.Shared;


namespace Gloam.Game.Demos;

/// <summary>Shows, top left, how many objects tagged "blood" the scene holds against the bound of its blood splatter.</summary>
public sealed class BloodCounter : Component
{
    /// <summary>The splatter whose bound is shown; without it only the count is.</summary>
    public BloodSplatterScript? splatter;

    private readonly List<SceneObject> _found = [];
    private CountLabel _label = new("Blood effects: ");
    private int _count;

    protected override void OnStart()
    {
        if (splatter.Exists()) _label = new CountLabel($"Blood effects (bound {splatter!.maxAmountBloodClones}): ");
    }

    protected override void OnUpdate()
    {
        _found.Clear();
        Runtime.FindObjectsWithTag("blood", _found);
        _count = _found.Count;
    }

    protected override void OnGui()
    {
        Gui.Box(new Rect(12f, 12f, 300f, 30f), null);
        Gui.Label(new Rect(24f, 16f, 290f, 24f), _label.Text(_count));
    }
}
