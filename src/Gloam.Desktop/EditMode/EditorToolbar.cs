/*
 * Lays out and handles the editor's top strip in GUI pixels, moving x to the right past each
 * control. Clicks go to the SceneEditor as requests or property changes, and the lit buttons are
 * read back from its mode, tool and graph state, so the strip holds no copy of them. Its own state
 * is the last rectangle and a cached title, which UpdateTitle refreshes before the label is drawn.
 */
using Gloam.Engine.Mathematics;
using Gloam.Engine.UI;


namespace Gloam.Desktop.EditMode;

/// <summary>
/// The strip across the top of the window: play, pause, step and stop, "keep changes", the handle tools, undo,
/// redo, save, the state machine's graph, the scene's name with a mark for unsaved edits, and the banner of a failed reload or save. It and the
/// banner lie outside the game's screen, which starts below them.
/// </summary>
internal sealed class EditorToolbar(SceneEditor editor)
{
    public const float Height = 30f, BannerHeight = 24f;
    private const string PlayText = "Play", PauseText = "Pause", StepText = "Step", StopText = "Stop", KeepText = "keep changes";
    private const string MoveText = "Move", RotateText = "Rotate", ScaleText = "Scale", UndoText = "Undo", RedoText = "Redo", SaveText = "Save", GraphText = "Graph";
    /// <summary>
    /// The finished title, followed by the three values it was built from.
    /// </summary>
    private string? _title;
    private string? _titleScene;
    private bool _titleDirty;
    private EditorMode _titleMode;

    /// <summary>The toolbar's rectangle in GUI pixels.</summary>
    public Rect Rect { get; private set; }

    public void OnGui()
    {
        var gui = GuiSystem.Of(editor.Runtime);
        // Window pixels become GUI pixels: 1920 at a scale of 1.5 leaves 1280.
        float width = editor.Runtime.Screen.WindowWidth / gui.UiScale;
        Rect = new Rect(0f, 0f, width, Height);
        EditorGui.Fill(Rect, new Rgba(0.09f, 0.10f, 0.12f, 0.96f));
        EditorGui.Fill(new Rect(0f, Height - 1f, width, 1f), EditorGui.FieldEdge);
        float x = 6f, y = 4f, h = Height - 8f;
        var mode = editor.Mode;
        if (EditorGui.Button(new Rect(x, y, 52f, h), PlayText, mode == EditorMode.Play)) editor.RequestPlay();
        // Each step is the control's width plus a gap, here 52 + 2; wider gaps separate groups.
        // Changing a width means changing its step too.
        x += 54f;
        if (EditorGui.Button(new Rect(x, y, 56f, h), PauseText, mode == EditorMode.Paused)) editor.RequestPause();
        x += 58f;
        if (EditorGui.Button(new Rect(x, y, 48f, h), StepText)) editor.RequestStep();
        x += 50f;
        if (EditorGui.Button(new Rect(x, y, 48f, h), StopText, mode == EditorMode.Edit)) editor.RequestStop();
        x += 54f;
        // Check returns the current value, inverted on a click, so assigning it on every pass is
        // harmless. Only the box takes clicks; the label beside it is just painted.
        editor.KeepChanges = EditorGui.Check(new Rect(x, y, 16f, h), editor.KeepChanges, KeepText);
        EditorGui.Label(new Rect(x + 18f, y, 90f, h), KeepText, EditorGui.Dim);
        x += 118f;

        var tool = editor.Viewport.Tool;
        if (EditorGui.Button(new Rect(x, y, 50f, h), MoveText, tool == HandleTool.Move)) editor.Viewport.Tool = HandleTool.Move;
        x += 52f;
        if (EditorGui.Button(new Rect(x, y, 56f, h), RotateText, tool == HandleTool.Rotate)) editor.Viewport.Tool = HandleTool.Rotate;
        x += 58f;
        if (EditorGui.Button(new Rect(x, y, 50f, h), ScaleText, tool == HandleTool.Scale)) editor.Viewport.Tool = HandleTool.Scale;
        x += 60f;
        // The button comes first in the condition so that it is drawn and takes its control id in
        // every mode; outside editing a click does nothing.
        if (EditorGui.Button(new Rect(x, y, 48f, h), UndoText) && editor.Editing) editor.Undo();
        x += 50f;
        if (EditorGui.Button(new Rect(x, y, 48f, h), RedoText) && editor.Editing) editor.Redo();
        x += 50f;
        if (EditorGui.Button(new Rect(x, y, 48f, h), SaveText)) editor.Save();
        x += 50f;
        if (EditorGui.Button(new Rect(x, y, 52f, h), GraphText, editor.Graph.Visible)) editor.Graph.Visible = !editor.Graph.Visible;
        x += 62f;

        UpdateTitle();
        // x is 722 by now, so in a window under 730 GUI pixels the width would turn negative; it
        // is held at 0. The status shares this space, aligned right.
        EditorGui.Label(new Rect(x, y, MathF.Max(0f, width - x - 8f), h), _title, EditorGui.Text);
        if (editor.Status is { } status) EditorGui.Label(new Rect(x, y, MathF.Max(0f, width - x - 10f), h), status, EditorGui.Dim, TextAnchor.MiddleRight);
        if (editor.Banner is { } banner)
        {
            // Starts where the strip ends, from 30 to 54, and is not included in Rect.
            var r = new Rect(0f, Height, width, BannerHeight);
            EditorGui.Fill(r, new Rgba(0.55f, 0.12f, 0.10f, 0.95f));
            EditorGui.Label(new Rect(8f, Height, width - 16f, BannerHeight), banner, Rgba.White);
        }
    }

    /// <summary>The scene's name and mode, formatted again only when one of them changes.</summary>
    private void UpdateTitle()
    {
        var scene = editor.Runtime.CurrentSceneName;
        bool dirty = editor.HasUnsavedEdits;
        // The GUI runs several passes a frame, so the string is rebuilt only after a change.
        // Anything new shown in the title must also be compared here, or it would go stale.
        if (_title is not null && scene == _titleScene && dirty == _titleDirty && _titleMode == editor.Mode) return;
        _titleScene = scene;
        _titleDirty = dirty;
        _titleMode = editor.Mode;
        string mode = editor.Mode switch { EditorMode.Play => "playing", EditorMode.Paused => "paused", _ => "editing" };
        // A scene "Cave" with unsaved edits, while paused, reads "Cave *  ·  paused".
        _title = (scene ?? "(no scene)") + (dirty ? " *" : "") + "  ·  " + mode;
    }
}
