using Gloam.Desktop;

namespace Gloam.Showcase;

/// <summary>Gloam's own app: the menu and the sample scenes, run by the host as any game is.</summary>
public static class Program
{
    /// <summary>Runs the showcase as its command line asks.</summary>
    public static int Main(string[] args) => GloamApp.Run(args, Showcase.Game());
}
