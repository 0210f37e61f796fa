using Gloam.Desktop;

namespace MyGame;

/// <summary>What the host needs to know of the game: the scene it starts in and the assembly of its components.</summary>
public static class Game
{
    /// <summary>The game as the host runs it, in the window and in the tests.</summary>
    public static GloamGame Create() => new(typeof(Game).Assembly) { Name = "MyGame", StartScene = "main" };
}
