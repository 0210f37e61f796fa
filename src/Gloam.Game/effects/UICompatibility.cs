using Gloam.Engine.Scene;
using Gloam.Engine.UI;


namespace Gloam.Game.Effects;

/// <summary>Scene glue: lets a scene switch whether touches drive the engine's GUI, as the pointer does.</summary>
public sealed class UICompatibility : Component
{
    /// <summary>Passes <paramref name="value"/> to the GUI's touch switch; without the engine's GUI there is nothing to switch.</summary>
    public void SetCompatibility(bool value)
    {
        if (Runtime.Gui is GuiSystem gui) gui.TouchDrivesGui = value;
    }
}
