using Gloam.Engine.Scene;


namespace Gloam.Game.Effects;

/// <summary>An empty marker that scenes put on ball objects.</summary>
public sealed class Ball : Component;
