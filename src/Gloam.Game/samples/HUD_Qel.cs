using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;
using Gloam.Game.Lights;
using Gloam.Game.Shared;

namespace Gloam.Game.Samples;

/// <summary>Shows the lights' per-frame counters, lights drawn and mesh rebuilds, in a small text area of the screen.</summary>
[GuiScreenPixels]
public sealed class HUD_Qel : Component
{
    private const float AreaWidth = 200f;
    private const float AreaHeight = 400f;

    /// <summary>Top-left corner of the text area as fractions of the screen width and height, from the top left.</summary>
    public Vec2 position;

    // Each count's text is formatted once and kept, so frames whose counters move among values already seen format nothing.
    private readonly CountLabel _rendered = new("Lights Rendered: \t\t");
    private readonly CountLabel _updated = new("Light Mesh Updates: \t");

    /// <summary>Lays out the two counters in the text area.</summary>
    protected override void OnGui()
    {
        GuiLayout.BeginArea(new Rect(Screen.Width * position.X, Screen.Height * position.Y, AreaWidth, AreaHeight));
        GuiLayout.Label(_rendered.Text(Light2D.TotalLightsRendered));
        GuiLayout.Label(_updated.Text(Light2D.TotalLightsUpdated));
        GuiLayout.EndArea();
    }
}
