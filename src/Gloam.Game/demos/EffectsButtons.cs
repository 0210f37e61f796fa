using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;
using Gloam.Game.Effects;


namespace Gloam.Game.Demos;

/// <summary>
/// A column of buttons, top right: two that make the scene's particle effects bigger and smaller through their
/// scalers, and one per listed scene that loads it through the scene's loader.
/// </summary>
[GuiScreenPixels]
public sealed class EffectsButtons : Component
{
    private const float Width = 190f, Height = 34f, Gap = 8f, Margin = 14f;

    /// <summary>Scaler the "Bigger effects" button calls.</summary>
    public ParticleScaler? bigger;
    /// <summary>Scaler the "Smaller effects" button calls.</summary>
    public ParticleScaler? smaller;
    /// <summary>Loader the scene buttons call.</summary>
    public LoadExamples? loader;
    /// <summary>Scenes offered, by name.</summary>
    public List<string> scenes = [];

    private string[] _sceneTexts = [];

    /// <summary>Makes the scene buttons' texts once.</summary>
    protected override void OnStart()
    {
        _sceneTexts = new string[scenes.Count];
        for (int i = 0; i < scenes.Count; i++) _sceneTexts[i] = "Go to " + scenes[i];
    }

    /// <summary>Draws the buttons down the right edge and calls the scaler or loader of the one pressed.</summary>
    protected override void OnGui()
    {
        float x = Screen.Width - Width - Margin, y = Margin;
        if (Gui.Button(new Rect(x, y, Width, Height), "Bigger effects")) bigger?.UpdateScale();
        y += Height + Gap;
        if (Gui.Button(new Rect(x, y, Width, Height), "Smaller effects")) smaller?.UpdateScale();
        y += Height + Gap * 3f;
        for (int i = 0; i < _sceneTexts.Length; i++, y += Height + Gap)
            if (Gui.Button(new Rect(x, y, Width, Height), _sceneTexts[i])) loader?.LoadExample(scenes[i]);
    }
}
