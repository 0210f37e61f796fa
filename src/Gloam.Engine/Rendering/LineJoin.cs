namespace Gloam.Engine.Rendering;

/// <summary>How a line renderer's ribbon turns a corner.</summary>
public enum LineJoin
{
    /// <summary>The two edges meet in a point; a corner sharper than <see cref="LineRenderer.MiterLimit"/> allows is bevelled.</summary>
    Miter,
    /// <summary>The corner is cut straight across.</summary>
    Bevel,
    /// <summary>The corner is rounded with the ribbon's half width as radius.</summary>
    Round,
}

/// <summary>How a line renderer's ribbon ends (open lines only).</summary>
public enum LineCap
{
    /// <summary>Square at the end point.</summary>
    Butt,
    /// <summary>A half disc past the end point.</summary>
    Round,
    /// <summary>Square, half the width past the end point.</summary>
    Square,
}
