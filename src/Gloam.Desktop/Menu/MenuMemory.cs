namespace Gloam.Desktop.Menu;

/// <summary>
/// What the menu keeps while the player is in a scene, so that coming back shows the menu as it was left: the chosen
/// card (by scene name, so a changed window width that lays the cards out anew finds it again) and the scroll. One
/// per runtime, registered as its service by the first menu, so it lasts for the run and no longer.
/// </summary>
internal sealed class MenuMemory
{
    public string? SelectedScene;
    public float Scroll;

    public static MenuMemory Of(Engine.Scene.Runtime runtime)
    {
        if (runtime.FindService<MenuMemory>() is { } kept) return kept;
        var memory = new MenuMemory();
        runtime.SetService(memory);
        return memory;
    }
}
