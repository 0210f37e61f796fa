/*
 * Draws the runtime's GUI through one painter, which borrows the renderer's texture cache.
 */
using Gloam.Desktop.Gui;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;

namespace Gloam.Desktop.Rendering;

internal sealed partial class RaylibRenderer
{
    private readonly GuiPainter _guiPainter = new();

    partial void PaintGui(Runtime runtime)
    {
        if (runtime.Gui is GuiSystem gui) _guiPainter.Paint(gui.DrawList, _textures);
    }

    /// <summary>
    /// Unloads the fonts in Text.Fonts, which the painter holds no instance of.
    /// </summary>
    partial void DisposeGui() => _guiPainter.Dispose();
}
