namespace Gloam.Game.Lights;

/// <summary>Where a directional beam hangs from: its centre, the middle of its top edge, or a chosen local point.</summary>
public enum PivotPointType
{
    Center = 0,
    End = 1,
    Custom = 2,
}
