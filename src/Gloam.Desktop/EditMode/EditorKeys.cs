using Gloam.Engine.Input;
using Gloam.Engine.UI;


namespace Gloam.Desktop.EditMode;

/// <summary>
/// The editor's keys: F5 play and stop, F6 pause and resume, F10 one frame, F2 the panels, F7 the state machine's
/// graph, Ctrl+Z undo, Ctrl+Y (or Ctrl+Shift+Z) redo, Ctrl+S save, Ctrl+D duplicate, Delete delete, Ctrl+C copy,
/// Ctrl+X cut and Ctrl+V paste (all of the selection), W, E and R the move, rotate and scale handles,
/// F centres the view on the selection, Escape cancels what is under way (and nothing more: it never leaves the scene).
/// Keys meant for a text field being typed in are left to it; while the dialog asks, Escape is its Cancel and the
/// other keys wait.
/// </summary>
internal static class EditorKeys
{
    public static void Handle(SceneEditor editor, InputState input)
    {
        if (input.GetKeyDown(Key.Escape)) editor.CancelWhatIsUnderWay();
        if (editor.Dialog.IsOpen) return;
        if (input.GetKeyDown(Key.F5)) { if (editor.Mode == EditorMode.Edit) editor.RequestPlay(); else editor.RequestStop(); }
        if (input.GetKeyDown(Key.F6)) editor.RequestPause();
        if (input.GetKeyDown(Key.F10)) editor.RequestStep();
        if (input.GetKeyDown(Key.F2)) editor.PanelsVisible = !editor.PanelsVisible;
        if (input.GetKeyDown(StateGraphPanel.ToggleKey)) editor.Graph.Visible = !editor.Graph.Visible;
        if (!editor.Editing) return;
        if (editor.Runtime.Gui is GuiSystem { KeyboardControl: not 0 } || editor.Inspector.Typing) return;
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (ctrl && input.GetKeyDown(Key.Z)) { if (shift) editor.Redo(); else editor.Undo(); }
        if (ctrl && input.GetKeyDown(Key.Y)) editor.Redo();
        if (ctrl && input.GetKeyDown(Key.S)) editor.Save();
        if (ctrl && input.GetKeyDown(Key.D)) editor.Commands.Duplicate();
        if (input.GetKeyDown(Key.Delete)) editor.Commands.Delete();
        if (ctrl && input.GetKeyDown(Key.C)) editor.Commands.Copy();
        if (ctrl && input.GetKeyDown(Key.X)) editor.Commands.Cut();
        if (ctrl && input.GetKeyDown(Key.V)) editor.Commands.Paste();
        if (ctrl) return;
        if (input.GetKeyDown(Key.W)) editor.Viewport.Tool = HandleTool.Move;
        if (input.GetKeyDown(Key.E)) editor.Viewport.Tool = HandleTool.Rotate;
        if (input.GetKeyDown(Key.R)) editor.Viewport.Tool = HandleTool.Scale;
        if (input.GetKeyDown(Key.F) && editor.Selection.Selected is { } f) editor.View.Focus(f);
    }
}
