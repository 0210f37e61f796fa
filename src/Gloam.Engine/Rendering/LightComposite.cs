namespace Gloam.Engine.Rendering;

/// <summary>How a camera puts its 2D light map together with what it drew.</summary>
public enum LightComposite
{
    /// <summary>The lights are added over the view: bright glows on a scene drawn at full colour.</summary>
    Add,
    /// <summary>The view is multiplied by the light map (its ambient colour plus the lights): what no light reaches is dark.</summary>
    Multiply,
}
