namespace Gloam.Game.Effects;

/// <summary>Spawns red splats: two clones every <see cref="SplatControl.timeToSplat"/> seconds.</summary>
public sealed class splatControl_red : SplatControl
{
    /// <summary>Two clones a burst.</summary>
    protected override int BurstSize => 2;
}
