namespace Gloam.Engine.Rendering;

/// <summary>How a 2D light's colour goes into the light map it is drawn into.</summary>
public enum LightBlend
{
    /// <summary>Adds its colour: overlapping lights sum.</summary>
    Add,
    /// <summary>Takes its colour away: darkness that eats the light of others where it falls.</summary>
    Subtract,
    /// <summary>Blends towards its colour by the colour's alpha, covering what other lights gave.</summary>
    Mix,
}
