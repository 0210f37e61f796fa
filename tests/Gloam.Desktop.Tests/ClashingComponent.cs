using Gloam.Engine.Scene;

namespace Gloam.Desktop.Tests.Clash;

/// <summary>A component of the game's that takes a name the behaviour layer has (see GameComponentTests).</summary>
public sealed class ColliderShape : Component;
