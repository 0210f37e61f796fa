namespace Gloam.Game.Lights;

/// <summary>Where a directional beam hangs from: its centre, the middle of its top edge, or a chosen local point.</summary>
public enum PivotPointType
{
    /// <summary>The beam's centre, the light's local origin.</summary>
    Center = 0,
    /// <summary>The middle of the beam's end edge, at local (0, −range ÷ 2).</summary>
    End = 1,
    /// <summary>The local point stored in <see cref="Light2D.DiectionalLightPivotPoint"/>.</summary>
    Custom = 2,
}
