using Gloam.Engine.Editing;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;
using Gloam.Engine.UI;


namespace Gloam.Desktop.EditMode;

/// <summary>Whether the game runs under the editor.</summary>
internal enum EditorMode { Edit, Play, Paused }

/// <summary>
/// The scene editor of the window: play controls, hierarchy, inspector, undo, save, hot reload and the viewport's
/// picking and handles. It takes part in the runtime's frame at three slots: keys and the pointer at its start;
/// its panels in every GUI pass, over the scene's own GUI; play-state switches, reloads and restores at its end,
/// where scene loads happen. So it runs the same headless (tests drive it through the GUI test driver) and in the window.
/// </summary>
internal sealed class SceneEditor : IFrameSystem
{
    private enum Request { None, Play, Pause, Step, Stop, Reload }

    private Request _request;
    private bool _stepping;
    private PlaySnapshot? _snapshot;
    private CameraView? _editorView;
    private LoadedScene? _knownScene;
    private string? _selectionPath;
    private int _selectionPathVersion = -1;
    private bool _pointerOnEditor;

    private SceneEditor(Runtime runtime)
    {
        Runtime = runtime;
        Mode = runtime.IsPlaying ? EditorMode.Play : EditorMode.Edit;
        PanelsVisible = Mode == EditorMode.Edit;
        Toolbar = new EditorToolbar(this);
        Hierarchy = new HierarchyPanel(this);
        Inspector = new InspectorPanel(this);
        Popup = new EditorPopup();
        Viewport = new ViewportTools(this);
        View = new EditorView(this);
        Watcher = new SceneFileWatcher();
    }

    /// <summary>Makes an editor for <paramref name="runtime"/> and hooks it in; <paramref name="watchFiles"/> turns hot reload on.</summary>
    public static SceneEditor Install(Runtime runtime, bool watchFiles = false)
    {
        var editor = new SceneEditor(runtime);
        editor.Watcher.Enabled = watchFiles;
        runtime.AddSystem(editor);
        editor.SceneChanged();
        return editor;
    }

    /// <summary>Unhooks the editor from its runtime.</summary>
    public void Uninstall()
    {
        Runtime.Input.PointerCaptured = false;
        if (Runtime.Gui is GuiSystem gui) gui.TopInset = 0f;
        Runtime.RemoveSystem(this);
        Watcher.Dispose();
    }

    public Runtime Runtime { get; }
    public EditorMode Mode { get; private set; }
    /// <summary>Whether the hierarchy and inspector show; F2 switches them.</summary>
    public bool PanelsVisible { get; set; }
    /// <summary>Leaving play keeps the scene as play left it instead of going back to the scene before play.</summary>
    public bool KeepChanges { get; set; }
    public UndoStack History { get; } = new();
    public EditorSelection Selection { get; } = new();
    public EditorToolbar Toolbar { get; }
    public HierarchyPanel Hierarchy { get; }
    public InspectorPanel Inspector { get; }
    public EditorPopup Popup { get; }
    public ViewportTools Viewport { get; }
    public EditorView View { get; }
    public SceneFileWatcher Watcher { get; }
    /// <summary>A problem shown across the top of the window until the next good load or save (a failed reload).</summary>
    public string? Banner { get; private set; }
    /// <summary>The loader of the scene files, or null in a runtime without one.</summary>
    public SceneLoader? Loader => SceneLoader.Of(Runtime);
    /// <summary>The scene loaded from a file, or null for scenes made by code.</summary>
    public LoadedScene? Scene => Loader?.Current;
    /// <summary>Whether edits are possible: the game is stopped or paused.</summary>
    public bool Editing => Mode != EditorMode.Play;
    /// <summary>History version at the last save or load, to mark unsaved edits.</summary>
    public int SavedVersion { get; private set; }
    public bool HasUnsavedEdits => History.State != SavedVersion;

    /// <summary>What the editor did last ("undo: move 'Lamp'", "saved"), shown on the toolbar; made only when something happens.</summary>
    public string? Status { get; private set; }

    /// <summary>Takes back the last edit, saying so on the toolbar.</summary>
    public void Undo()
    {
        var top = History.Top;
        if (History.Undo()) Status = "undid: " + top!.Label;
    }

    /// <summary>Does the last undone edit again, saying so on the toolbar.</summary>
    public void Redo()
    {
        if (History.Redo()) Status = "redid: " + History.Top!.Label;
    }

    /// <summary>Selects <paramref name="obj"/> and unfolds the hierarchy down to it.</summary>
    public void Select(SceneObject? obj)
    {
        // A number half typed belongs to the object it was typed for.
        if (!ReferenceEquals(obj, Selection.Selected)) EditorGui.StopTyping();
        Selection.Select(obj);
        if (obj is not null) Hierarchy.Reveal(obj);
    }

    // ---- play controls ---------------------------------------------------------------------------------------

    /// <summary>Starts the game (from edit mode, after keeping a copy of the scene to come back to) or resumes it.</summary>
    public void RequestPlay() => _request = Request.Play;
    /// <summary>Pauses a running game or resumes a paused one; in edit mode starts it, as F6 always has.</summary>
    public void RequestPause() => _request = Request.Pause;
    /// <summary>Runs the game for one frame and pauses it.</summary>
    public void RequestStep() => _request = Request.Step;
    /// <summary>Back to edit mode: the scene as it was before play, unless <see cref="KeepChanges"/>.</summary>
    public void RequestStop() => _request = Request.Stop;

    private void ApplyRequest()
    {
        var request = _request;
        _request = Request.None;
        switch (request)
        {
            case Request.Play when Mode == EditorMode.Edit: StartPlay(); break;
            case Request.Play: Resume(); break;
            case Request.Pause when Mode == EditorMode.Play:
                // A pause is for looking at the game: the panels come up with it.
                Mode = EditorMode.Paused;
                Runtime.IsPlaying = false;
                PanelsVisible = true;
                break;
            case Request.Pause when Mode == EditorMode.Paused: Resume(); break;
            case Request.Pause: StartPlay(); break;
            case Request.Step:
                if (Mode == EditorMode.Edit) StartPlay();
                Mode = EditorMode.Paused;
                PanelsVisible = true;
                Runtime.IsPlaying = true;
                Runtime.Time.OweFixedStep();
                _stepping = true;
                break;
            case Request.Stop when Mode != EditorMode.Edit: StopPlay(); break;
            case Request.Reload: Reload(); break;
        }
    }

    private void StartPlay()
    {
        _snapshot = View.AtHome(() => PlaySnapshot.Take(this));
        _editorView = View.Suspend();
        Mode = EditorMode.Play;
        PanelsVisible = false;
        Runtime.IsPlaying = true;
        Runtime.Log.Info("editor: play");
    }

    private void Resume()
    {
        Mode = EditorMode.Play;
        Runtime.IsPlaying = true;
    }

    private void StopPlay()
    {
        Runtime.IsPlaying = false;
        Mode = EditorMode.Edit;
        PanelsVisible = true;
        var snapshot = _snapshot;
        _snapshot = null;
        var view = _editorView;
        _editorView = null;
        if (KeepChanges)
        {
            Runtime.Log.Info("editor: back to edit mode, keeping the changes of play");
            View.Resume(view);
            return;
        }
        if (snapshot is null)
        {
            // The window started playing: the scene before play is its file.
            if (Scene?.Path is { } path) Reload(path);
            View.Resume(view);
            return;
        }
        snapshot.Restore(this);
        View.Resume(view);
        Runtime.Log.Info("editor: back to edit mode, the scene as it was before play");
    }

    /// <summary>Loads the scene's file again; the old scene stays when the file is at fault.</summary>
    public bool Reload(string? path = null)
    {
        var loader = Loader;
        path ??= Scene?.Path;
        if (loader is null || path is null) return false;
        var view = CameraView.Of(Camera.Main);
        var selected = Selection.Selected is { } s ? EditorSelection.PathOf(s) : null;
        if (!loader.Load(path))
        {
            Banner = "reload failed: " + loader.LastError;
            return false;
        }
        Banner = null;
        // Reloaded in play, the file is now newer than the copy taken before play: Stop goes back to the file.
        if (Mode != EditorMode.Edit) _snapshot = null;
        AfterLoad(selected);
        // The camera stays where the designer was looking; the file's camera is its new home.
        View.Resume(view);
        Runtime.Log.Info($"editor: reloaded '{Path.GetFileName(path)}'");
        Status = "reloaded " + Path.GetFileName(path);
        return true;
    }

    /// <summary>Rebuilds the scene from scene text (the copy taken before play); false with a banner when it fails.</summary>
    internal bool LoadText(string text, string path, string? selected)
    {
        var loader = Loader;
        if (loader is null) return false;
        if (!loader.LoadText(text, path))
        {
            Banner = "could not restore the scene: " + loader.LastError;
            return false;
        }
        AfterLoad(selected);
        return true;
    }

    private void AfterLoad(string? selected)
    {
        View.Forget();
        Popup.Close();
        History.Clear();
        SavedVersion = History.State;
        _knownScene = Loader?.Current;
        Select(selected is null ? null : EditorSelection.Find(Runtime, selected));
        Watcher.Watch(Runtime, _knownScene);
    }

    // ---- save --------------------------------------------------------------------------------------------------

    /// <summary>Writes the scene to its file (or <paramref name="path"/>); false, with the reason in the log and banner, when it cannot.</summary>
    public bool Save(string? path = null)
    {
        var scene = Scene;
        path ??= scene?.Path;
        if (path is null)
        {
            Banner = "this scene is made by code: there is no file to save it to";
            return false;
        }
        if (Mode != EditorMode.Edit)
        {
            Runtime.Log.Warning("editor: stop the game before saving; the scene in play is not the scene to keep");
            return false;
        }
        try
        {
            View.AtHome(() => { SceneWriter.Save(Runtime, scene, path); return true; });
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Banner = $"could not save '{path}': {ex.Message}";
            Runtime.Log.Error(Banner);
            return false;
        }
        Watcher.Ignore(path);
        SavedVersion = History.State;
        Banner = null;
        Runtime.Log.Info($"editor: saved '{path}'");
        Status = "saved " + Path.GetFileName(path);
        return true;
    }

    // ---- frame hooks ---------------------------------------------------------------------------------------------

    public FrameSlot Slots => FrameSlot.FrameStart | FrameSlot.Gui | FrameSlot.FrameEnd;

    public void Run(Runtime runtime, FrameSlot slot)
    {
        switch (slot)
        {
            case FrameSlot.FrameStart: FrameStart(runtime); break;
            case FrameSlot.Gui: OnGui(); break;
            case FrameSlot.FrameEnd: FrameEnd(runtime); break;
        }
    }

    private void FrameStart(Runtime runtime)
    {
        if (Loader?.Current != _knownScene) SceneChanged();
        // The game's own GUI starts below the toolbar, which stays over every mode.
        if (runtime.Gui is GuiSystem gui) gui.TopInset = EditorToolbar.Height * gui.UiScale;
        CapturePointer(runtime);
        if (!runtime.Input.GetMouseButton(0)) History.Seal();
        EditorKeys.Handle(this, runtime.Input);
        if (_request == Request.None && Watcher.TakeChange())
        {
            Runtime.Log.Info($"editor: '{Path.GetFileName(Watcher.LastChanged)}' changed on disk");
            _request = Request.Reload;
        }
        if (Editing)
        {
            View.Update();
            Viewport.Update();
        }
    }

    // A press that starts on the editor's own controls while the game plays is the editor's alone, to its release:
    // clicking Pause must not also drop blood in the scene under the toolbar.
    private void CapturePointer(Runtime runtime)
    {
        var input = runtime.Input;
        bool pressed = false, held = false;
        for (int b = 0; b < 3; b++)
        {
            pressed |= input.RawMouseButtonDown(b);
            held |= input.RawMouseButton(b) || input.RawMouseButtonUp(b);
        }
        if (pressed) _pointerOnEditor = Mode == EditorMode.Play && OverEditor(runtime);
        input.PointerCaptured = _pointerOnEditor;
        if (!held) _pointerOnEditor = false;
    }

    private bool OverEditor(Runtime runtime)
    {
        if (runtime.Gui is not GuiSystem gui) return false;
        // GUI space: origin top left, in the GUI's scaled pixels.
        var m = runtime.Input.MousePosition;
        var p = new Vec2(m.X, runtime.Screen.Height - m.Y) / gui.UiScale;
        return p.Y < EditorToolbar.Height || (PanelsVisible && (Hierarchy.Rect.Contains(p) || Inspector.Rect.Contains(p))) || Popup.Rect.Contains(p);
    }

    private void FrameEnd(Runtime runtime)
    {
        if (_stepping && _request == Request.None)
        {
            _stepping = false;
            runtime.IsPlaying = false;
        }
        if (_request != Request.None) ApplyRequest();
    }

    /// <summary>Another scene came in (a load by the game, Escape to the menu): its edits start afresh.</summary>
    private void SceneChanged()
    {
        var selected = _selectionPath;
        _knownScene = Loader?.Current;
        View.Forget();
        Popup.Close();
        EditorGui.StopTyping();
        History.Clear();
        SavedVersion = History.State;
        // A selection made in the new scene already stands; one from the old scene is looked for by its path.
        if (Selection.Selected is null) Selection.Select(selected is null ? null : EditorSelection.Find(Runtime, selected));
        Watcher.Watch(Runtime, _knownScene);
    }

    private void OnGui()
    {
        if (Selection.Version != _selectionPathVersion)
        {
            // Kept as a path while the object lives, so a scene loaded under the editor can select it again by name.
            _selectionPathVersion = Selection.Version;
            _selectionPath = Selection.Selected is { } s ? EditorSelection.PathOf(s) : null;
        }
        Toolbar.OnGui();
        if (PanelsVisible)
        {
            Hierarchy.OnGui();
            Inspector.OnGui();
        }
        Popup.OnGui();
    }
}
