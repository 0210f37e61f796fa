using Gloam.Desktop.Rendering;
using Gloam.Engine.Scene;

namespace Gloam.Desktop.EditMode;

/// <summary>Draws the gizmos of whichever editor the host has now (it makes one per attached runtime).</summary>
internal sealed class EditorOverlayForwarder(DesktopHost host) : IOverlay
{
    private EditModeOverlay? _overlay;
    private SceneEditor? _for;

    public void Draw(Runtime runtime)
    {
        if (host.Editor is not { } editor) return;
        if (!ReferenceEquals(editor, _for)) { _for = editor; _overlay = new EditModeOverlay(editor); }
        _overlay!.Draw(runtime);
    }
}
