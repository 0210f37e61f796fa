namespace Gloam.Game.Effects;

/// <summary>Spawns mud splats: four clones every <see cref="SplatControl.timeToSplat"/> seconds.</summary>
public sealed class splatControl_mud : SplatControl
{
    /// <summary>Four clones a burst.</summary>
    protected override int BurstSize => 4;
}
