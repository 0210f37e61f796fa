using Gloam.Desktop;
using Gloam.Engine.SceneFiles;

namespace Gloam.Showcase;

/// <summary>The showcase as a game: the menu it starts in and Escape returns to, and its two scenes made by code.</summary>
public static class Showcase
{
    /// <summary>The scene the showcase starts in and Escape returns to.</summary>
    public const string MenuScene = "menu";

    /// <summary>The showcase's game description.</summary>
    public static GloamGame Game() => new GloamGame(typeof(Showcase).Assembly) { Name = "Gloam", StartScene = MenuScene, MenuScene = MenuScene }
        .AddCodeScene("demo", DemoScene.Build, new SceneHeader("Shapes and lights",
            "Coloured shapes under two orbiting lights that cast their shadows, a spinning star and a planet lit from two sides.",
            "Click plays a tone where it lands · ` shows the log console", "engine"))
        .AddCodeScene("gui-demo", GuiDemo.Build, new SceneHeader("GUI controls",
            "The immediate-mode GUI: buttons, a selection grid, sliders, a text field, a toggle, textures and two draggable windows.",
            "Use the controls with the mouse and the keyboard", "engine"));

    /// <summary>Makes the showcase the game this process hosts, with the folders beside the build (for tests and benchmarks).</summary>
    public static void Use() => GloamApp.Use(Game());
}
