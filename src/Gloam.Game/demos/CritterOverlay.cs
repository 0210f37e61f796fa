using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;
using Gloam.Game.Creatures;
using Gloam.Game.Shared;

namespace Gloam.Game.Demos;

/// <summary>A small box top left naming what the scene's clicks and keys do, with the live critter count.</summary>
public sealed class CritterOverlay : Component
{
    /// <summary>The lines naming the clicks and keys, one per line.</summary>
    public string[] hints = [];

    private readonly CountLabel _living = new("Live critters: ");
    private readonly List<CritterBehaviour> _critters = [];

    /// <summary>Counts the critters not dying and draws the box with the count and the hints.</summary>
    protected override void OnGui()
    {
        _critters.Clear();
        Runtime.FindObjectsOfType(_critters);
        int alive = 0;
        for (int i = 0; i < _critters.Count; i++) if (_critters[i].state != CritterBehaviour.Dying) alive++;
        _critters.Clear();
        float height = 34f + 20f * hints.Length;
        Gui.Box(new Rect(10f, 10f, 330f, height), "");
        Gui.Label(new Rect(20f, 14f, 310f, 22f), _living.Text(alive));
        for (int i = 0; i < hints.Length; i++) Gui.Label(new Rect(20f, 36f + 20f * i, 310f, 20f), hints[i]);
    }
}
