using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;

namespace Gloam.Engine.SceneFiles;

/// <summary>
/// A plain scene list: a column of buttons, one per scene the <see cref="SceneLoader"/> lists (the menu itself left
/// out), each loading its scene. The desktop app's menu shows more (groups, pictures, a lit backdrop); this one needs
/// nothing but the engine.
/// </summary>
public sealed class SceneMenu : Component
{
    /// <summary>Heading above the buttons.</summary>
    public string title = "Gloam scenes";
    /// <summary>Width of the column in GUI pixels.</summary>
    public float width = 320f;
    /// <summary>Gap between the top of the screen and the heading, in GUI pixels.</summary>
    public float top = 40f;

    /// <summary>Lays out the heading and one button per scene, centred across the screen; a pressed button loads its scene.</summary>
    protected internal override void OnGui()
    {
        var loader = SceneLoader.Of(Runtime);
        float left = MathF.Max(0f, (Screen.Width - width) * 0.5f);
        GuiLayout.BeginArea(new Rect(left, top, width, MathF.Max(0f, Screen.Height - top)));
        GuiLayout.Label(title);
        if (loader is null) GuiLayout.Label("No scenes folder is set up.");
        else
        {
            var names = loader.SceneNames;
            for (int i = 0; i < names.Count; i++)
            {
                var name = names[i];
                if (name == loader.MenuScene) continue;
                if (GuiLayout.Button(name)) Runtime.LoadScene(name);
            }
        }
        GuiLayout.EndArea();
    }
}
