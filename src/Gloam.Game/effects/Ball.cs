using Gloam.Engine;

namespace Gloam.Game;

/// <summary>An empty marker that scenes put on ball objects.</summary>
public sealed class Ball : Component;
