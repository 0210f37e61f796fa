namespace Gloam.Game.Creatures;

/// <summary>A critter that walks, idles and dies by moving and turning its transform directly.</summary>
public sealed class Tromi_critterBehavior : CritterBehaviour;
