using Gloam.Desktop;
using MyGame;

// Every option of the host works: --help lists them and the game's scenes.
return GloamApp.Run(args, Game.Create());
