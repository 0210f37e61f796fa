using Gloam.Engine.Editing;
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
/// While installed it keeps the window's edges for its toolbar and panels (the game's screen is the rest), takes
/// Escape for itself, and asks before a scene with unsaved edits is left; <see cref="Uninstall"/> gives all of it back.
/// </summary>
internal sealed class SceneEditor : IFrameSystem
{
    private enum Request { None, Play, Pause, Step, Stop, Reload }

    private Request _request;
    private bool _stepping;
    private PlaySnapshot? _snapshot;
    private CameraView? _editorView;
    private LoadedScene? _knownScene;
    private readonly List<string> _selectionPaths = [];
    private int _selectionPathVersion = -1;
    private bool _pointerOnEditor;
    // What the runtime had before the editor came, given back by Uninstall.
    private readonly bool _wasPlaying;
    private readonly (int Left, int Top, int Right, int Bottom) _insetsBefore;
    private readonly Func<Runtime, string, bool>? _guardBefore;
    private readonly int _keyboardBefore;
    private SceneLoader? _loaderTaken;
    private bool _escapeBefore;
    // Whether the copy taken before play holds edits no file has; a scene load the user allowed; a pause the dialog made.
    private bool _snapshotUnsaved;
    private string? _allowedScene;
    private bool _pausedForDialog;
    // History version when the game began to play under the editor: later edits are edits of the game in play.
    private int _playVersion;

    private SceneEditor(Runtime runtime, bool pause, IClipboard clipboard)
    {
        Runtime = runtime;
        Clipboard = clipboard;
        _wasPlaying = runtime.IsPlaying;
        _insetsBefore = runtime.Screen.Insets;
        _guardBefore = runtime.SceneLoadGuard;
        _keyboardBefore = runtime.Gui is GuiSystem gui ? gui.KeyboardControl : 0;
        Mode = runtime.IsPlaying ? pause ? EditorMode.Paused : EditorMode.Play : EditorMode.Edit;
        if (Mode == EditorMode.Paused) runtime.IsPlaying = false;
        PanelsVisible = Mode != EditorMode.Play;
        Toolbar = new EditorToolbar(this);
        Hierarchy = new HierarchyPanel(this);
        Inspector = new InspectorPanel(this);
        Graph = new StateGraphPanel(this);
        Popup = new EditorPopup();
        Dialog = new LeaveDialog();
        Viewport = new ViewportTools(this);
        View = new EditorView(this);
        Watcher = new SceneFileWatcher();
        Commands = new SelectionCommands(this);
    }

    /// <summary>
    /// Makes an editor for <paramref name="runtime"/> and hooks it in; <paramref name="watchFiles"/> turns hot reload
    /// on. With <paramref name="pause"/>, a running game stops where it is, as Pause would, for the editor opened over it.
    /// Copy and paste go through <paramref name="clipboard"/> (the window's, in the window; one of its own otherwise).
    /// </summary>
    public static SceneEditor Install(Runtime runtime, bool watchFiles = false, bool pause = false, IClipboard? clipboard = null)
    {
        var editor = new SceneEditor(runtime, pause, clipboard ?? new MemoryClipboard());
        editor.Watcher.Enabled = watchFiles;
        runtime.AddSystem(editor);
        runtime.SceneLoadGuard = editor.MayLoad;
        editor.TakeLoader();
        editor.SceneChanged();
        editor.KeepEdges();
        return editor;
    }

    /// <summary>
    /// Unhooks the editor from its runtime and gives back what it took: the game runs or stands as it did before
    /// the editor came, on the whole screen, with its camera's own view, Escape to the menu and no guard on loads.
    /// </summary>
    public void Uninstall()
    {
        Preview.Stop();
        Runtime.RemoveSystem(this);
        Watcher.Dispose();
        View.Reset();
        Popup.Close();
        Dialog.Close();
        EditorGui.StopTyping();
        Runtime.Input.PointerCaptured = false;
        Runtime.Screen.SetInsets(_insetsBefore.Left, _insetsBefore.Top, _insetsBefore.Right, _insetsBefore.Bottom);
        if (Runtime.SceneLoadGuard == MayLoad) Runtime.SceneLoadGuard = _guardBefore;
        if (_loaderTaken is { } loader) loader.EscapeToMenu = _escapeBefore;
        _loaderTaken = null;
        if (Runtime.Gui is GuiSystem gui && gui.KeyboardControl != _keyboardBefore) gui.KeyboardControl = 0;
        Runtime.IsPlaying = _wasPlaying;
    }

    /// <summary>Escape is the editor's while it is open: the scene loader's way back to the menu is turned off.</summary>
    private void TakeLoader()
    {
        var loader = Loader;
        if (ReferenceEquals(loader, _loaderTaken)) return;
        if (_loaderTaken is { } old) old.EscapeToMenu = _escapeBefore;
        _loaderTaken = loader;
        if (loader is null) return;
        _escapeBefore = loader.EscapeToMenu;
        loader.EscapeToMenu = false;
    }

    /// <summary>
    /// Keeps the window's edges for the toolbar (and the banner under it) and, when they show, the panels: the game
    /// gets the rest as its screen. Set between frames, so a frame's input and GUI count in one and the same screen.
    /// </summary>
    private void KeepEdges()
    {
        float k = Runtime.Gui is GuiSystem gui ? gui.UiScale : 1f;
        int top = (int)MathF.Round((EditorToolbar.Height + (Banner is null ? 0f : EditorToolbar.BannerHeight)) * k);
        int left = PanelsVisible ? (int)MathF.Round(HierarchyPanel.Width * k) : 0;
        int right = PanelsVisible ? (int)MathF.Round(InspectorPanel.Width * k) : 0;
        int bottom = Graph.Visible ? (int)MathF.Round(StateGraphPanel.Height * k) : 0;
        Runtime.Screen.SetInsets(left, top, right, bottom);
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
    /// <summary>A clip posed on the selected object from the inspector, in edit mode, and put back when it ends.</summary>
    public AnimationPreview Preview { get; } = new();
    /// <summary>The selected object's state machine as a graph, at the bottom; F7 shows and hides it.</summary>
    public StateGraphPanel Graph { get; }
    public EditorPopup Popup { get; }
    /// <summary>The question asked before unsaved edits would go.</summary>
    public LeaveDialog Dialog { get; }
    public ViewportTools Viewport { get; }
    /// <summary>Delete, duplicate, cut, copy and paste of the selection.</summary>
    public SelectionCommands Commands { get; }
    /// <summary>Where copies go and pastes come from.</summary>
    public IClipboard Clipboard { get; }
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
    /// <summary>History state (<see cref="UndoStack.State"/>) at the last save or load, to mark unsaved edits.</summary>
    public int SavedVersion { get; private set; }
    public bool HasUnsavedEdits => History.State != SavedVersion;
    /// <summary>
    /// Whether leaving the scene now would lose edits no file has: the editor's edits since the last save or load,
    /// made while editing, paused or playing, or, while the game plays, those in the copy taken when play began.
    /// </summary>
    public bool HasUnsavedWork => Scene?.Path is not null && (HasUnsavedEdits || (_snapshot is not null && _snapshotUnsaved));
    /// <summary>The editor may close: nothing unsaved, or the user answered the dialog; the host closes it after the frame.</summary>
    public bool CloseConfirmed { get; private set; }
    /// <summary>The window may close: nothing unsaved, or the user answered the dialog.</summary>
    public bool QuitConfirmed { get; private set; }

    /// <summary>What the editor did last ("undo: move 'Lamp'", "saved"), shown on the toolbar; made only when something happens.</summary>
    public string? Status { get; private set; }

    /// <summary>Says on the toolbar what the editor just did.</summary>
    public void SetStatus(string status) => Status = status;

    /// <summary>Takes back the last edit, saying so on the toolbar.</summary>
    public void Undo()
    {
        Preview.Stop();
        var top = History.Top;
        if (History.Undo()) Status = "undid: " + top!.Label;
    }

    /// <summary>Does the last undone edit again, saying so on the toolbar.</summary>
    public void Redo()
    {
        Preview.Stop();
        if (History.Redo()) Status = "redid: " + History.Top!.Label;
    }

    /// <summary>Selects <paramref name="obj"/> alone and unfolds the hierarchy down to it.</summary>
    public void Select(SceneObject? obj)
    {
        // A number half typed belongs to the object it was typed for.
        if (!ReferenceEquals(obj, Selection.Selected) || Selection.Count > 1) EditorGui.StopTyping();
        Selection.Select(obj);
        if (obj is not null) Hierarchy.Reveal(obj);
    }

    /// <summary>Selects <paramref name="objects"/> with <paramref name="primary"/> (null: the last) as the primary one, unfolding the hierarchy to each.</summary>
    public void Select(IReadOnlyList<SceneObject> objects, SceneObject? primary)
    {
        EditorGui.StopTyping();
        Selection.SelectMany(objects, primary);
        foreach (var o in objects) Hierarchy.Reveal(o);
    }

    /// <summary>Adds <paramref name="obj"/> to the selection as its primary one, or takes it out when it is in it.</summary>
    public void Toggle(SceneObject obj)
    {
        EditorGui.StopTyping();
        Selection.Toggle(obj);
        if (Selection.Contains(obj)) Hierarchy.Reveal(obj);
    }

    /// <summary>Shows <paramref name="problem"/> in the banner under the toolbar (until the next good load, save or paste) and in the log.</summary>
    public void ShowProblem(string problem)
    {
        Banner = problem;
        Runtime.Log.Warning("editor: " + problem);
    }

    /// <summary>Takes down the banner a failed paste put up.</summary>
    internal void ClearProblem() => Banner = null;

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
        // The game plays the scene as stored, not as a preview posed it.
        Preview.Stop();
        _snapshotUnsaved = HasUnsavedEdits;
        _playVersion = History.Version;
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
            // A scene made by code has no text to keep: its code builds it again, as loading it would. Opened over a
            // playing game, the scene before play is its file.
            if (Scene?.Path is { } path) Reload(path);
            else RebuildByCode();
            View.Resume(view);
            return;
        }
        bool unsaved = _snapshotUnsaved;
        _snapshotUnsaved = false;
        // The scene is built again from the copy: edits it held that no file has are still unsaved.
        // No state of the history is -1: the edits kept from before play stay marked unsaved.
        if (snapshot.Restore(this) && unsaved) SavedVersion = -1;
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
        var selected = SelectionPaths();
        if (!loader.Load(path))
        {
            Banner = "reload failed: " + loader.LastError;
            return false;
        }
        Banner = null;
        // Reloaded in play, the file is now newer than the copy taken before play: Stop goes back to the file.
        if (Mode != EditorMode.Edit) { _snapshot = null; _snapshotUnsaved = false; }
        AfterLoad(selected);
        // The camera stays where the designer was looking; the file's camera is its new home.
        View.Resume(view);
        Runtime.Log.Info($"editor: reloaded '{Path.GetFileName(path)}'");
        Status = "reloaded " + Path.GetFileName(path);
        return true;
    }

    /// <summary>Builds the scene made by code (the <c>demo</c> scene) again, when the scene is one.</summary>
    private void RebuildByCode()
    {
        var name = Runtime.CurrentSceneName;
        if (Scene is not null || !SceneCatalog.IsBuiltIn(name)) return;
        var selected = SelectionPaths();
        SceneCatalog.Resolve(name!)(Runtime);
        AfterLoad(selected);
        Runtime.Log.Info($"editor: '{name}' built again by its code");
    }

    /// <summary>Rebuilds the scene from scene text (the copy taken before play); false with a banner when it fails.</summary>
    internal bool LoadText(string text, string path, IReadOnlyList<string> selected)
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

    private List<string> SelectionPaths()
    {
        var paths = new List<string>();
        Selection.Paths(paths);
        return paths;
    }

    private void AfterLoad(IReadOnlyList<string> selected)
    {
        Preview.Forget();
        View.Forget();
        Popup.Close();
        History.Clear();
        SavedVersion = History.State;
        _playVersion = History.Version;
        _knownScene = Loader?.Current;
        Selection.SelectPaths(Runtime, selected);
        foreach (var o in Selection.Objects) Hierarchy.Reveal(o);
        Watcher.Watch(Runtime, _knownScene);
    }

    // ---- save --------------------------------------------------------------------------------------------------

    /// <summary>Writes the scene to its file (or <paramref name="path"/>); false, with the reason in the log and banner, when it cannot.</summary>
    public bool Save(string? path = null)
    {
        if (Mode != EditorMode.Edit && Scene?.Path is not null)
        {
            Runtime.Log.Warning("editor: stop the game before saving; the scene in play is not the scene to keep");
            return false;
        }
        return Write(path);
    }

    /// <summary>Writes the scene as it stands, in any mode.</summary>
    private bool Write(string? path = null)
    {
        var scene = Scene;
        path ??= scene?.Path;
        if (path is null)
        {
            Banner = "this scene is made by code: there is no file to save it to";
            return false;
        }
        try
        {
            // Saved as stored: a clip posed by the preview is not part of the scene.
            Preview.Unposed(() => View.AtHome(() => { SceneWriter.Save(Runtime, scene, path); return true; }));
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
        TakeLoader();
        if (Loader?.Current != _knownScene) SceneChanged();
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
        // A preview lasts while its object stays selected in edit mode.
        if (Preview.Active)
        {
            if (Mode != EditorMode.Edit || !ReferenceEquals(Selection.Selected, Preview.Target!.SceneObject)) Preview.Stop();
            else Preview.Update(runtime.Time.FrameDeltaTime);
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
        if (pressed) _pointerOnEditor = (Mode == EditorMode.Play && OverEditor(runtime)) || Dialog.IsOpen;
        input.PointerCaptured = _pointerOnEditor;
        if (!held) _pointerOnEditor = false;
    }

    /// <summary>Whether the pointer is off the game's screen (on the toolbar or a panel) or on the open drop-down.</summary>
    public bool OverEditor(Runtime runtime)
    {
        var screen = runtime.Screen;
        var m = runtime.Input.MousePosition;
        if (!screen.Contains(m)) return true;
        if (!Popup.IsOpen || runtime.Gui is not GuiSystem gui) return false;
        // GUI space: window pixels from the top left, over the UI scale.
        return Popup.Rect.Contains(screen.ToWindow(m) / gui.UiScale);
    }

    private void FrameEnd(Runtime runtime)
    {
        if (_stepping && _request == Request.None)
        {
            _stepping = false;
            runtime.IsPlaying = false;
        }
        if (_request != Request.None) ApplyRequest();
        if (Dialog.TakeChoice() is var choice and not LeaveChoice.None) Answer(choice);
        KeepEdges();
    }

    // ---- leaving with unsaved edits -------------------------------------------------------------------------

    /// <summary>The runtime's guard on scene loads: a load that would lose unsaved edits waits for the dialog's answer.</summary>
    private bool MayLoad(Runtime runtime, string scene)
    {
        if (_allowedScene == scene) { _allowedScene = null; return true; }
        if (!HasUnsavedWork) return true;
        Ask(Leaving.Scene, scene);
        return false;
    }

    /// <summary>Asks to close the editor (F1): at once without unsaved edits (<see cref="CloseConfirmed"/>), else after the dialog.</summary>
    public void RequestClose()
    {
        // A question already stands: it is answered first.
        if (Dialog.IsOpen) return;
        if (HasUnsavedWork) Ask(Leaving.CloseEditor, null);
        else CloseConfirmed = true;
    }

    /// <summary>The window was asked to close: true when it may close now; otherwise the dialog asks first (<see cref="QuitConfirmed"/>).</summary>
    public bool RequestQuit()
    {
        if (QuitConfirmed || !HasUnsavedWork) return true;
        if (Dialog.What != Leaving.Quit) Ask(Leaving.Quit, null);
        return false;
    }

    private void Ask(Leaving what, string? scene)
    {
        Popup.Close();
        Viewport.CancelDrag();
        Dialog.Open(what, Runtime.CurrentSceneName, scene);
        // The game waits with the question: a state machine must not go on asking for scenes under it.
        if (Runtime.IsPlaying && !_pausedForDialog)
        {
            _pausedForDialog = true;
            Runtime.IsPlaying = false;
        }
    }

    private void Answer(LeaveChoice choice)
    {
        var what = Dialog.What;
        var scene = Dialog.Scene;
        if (choice == LeaveChoice.Save && !SaveWork()) return;   // the banner says why; the question stays
        Dialog.Close();
        if (_pausedForDialog)
        {
            _pausedForDialog = false;
            Runtime.IsPlaying = Mode == EditorMode.Play;
        }
        if (choice == LeaveChoice.Cancel) return;
        switch (what)
        {
            case Leaving.Scene:
                _allowedScene = scene;
                Runtime.LoadScene(scene!);
                break;
            case Leaving.CloseEditor:
                // Discarded edits go with the editor: the game goes on from the scene as its file has it.
                if (choice == LeaveChoice.Discard && Mode == EditorMode.Edit) Reload();
                _snapshotUnsaved = false;
                CloseConfirmed = true;
                break;
            case Leaving.Quit:
                QuitConfirmed = true;
                break;
        }
    }

    /// <summary>
    /// Writes the unsaved edits: the scene as it stands in edit mode, or when it was edited while the game played or
    /// stood paused (what the game did is in it then); otherwise the copy taken before play.
    /// </summary>
    private bool SaveWork()
    {
        if (Mode == EditorMode.Edit || History.Version != _playVersion)
        {
            if (!Write()) return false;
            _snapshotUnsaved = false;
            return true;
        }
        if (_snapshot is not { } snapshot || !_snapshotUnsaved) return true;
        try { snapshot.Save(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Banner = $"could not save '{snapshot.Path}': {ex.Message}";
            Runtime.Log.Error(Banner);
            return false;
        }
        Watcher.Ignore(snapshot.Path);
        _snapshotUnsaved = false;
        Runtime.Log.Info($"editor: saved '{snapshot.Path}' as it was before play");
        Status = "saved " + Path.GetFileName(snapshot.Path);
        return true;
    }

    /// <summary>
    /// Escape: answers the dialog with Cancel, or stops a drag or closes the drop-down, whichever is under way;
    /// a text being typed takes Escape itself (and gets its old value back). Nothing else happens.
    /// </summary>
    public void CancelWhatIsUnderWay()
    {
        if (Dialog.IsOpen) { Dialog.Choose(LeaveChoice.Cancel); return; }
        if (Runtime.Gui is GuiSystem { KeyboardControl: not 0 } || EditorGui.Typing) return;
        if (Viewport.Dragging) { Viewport.CancelDrag(); return; }
        if (Hierarchy.Dragging) { Hierarchy.CancelDrag(); return; }
        if (EditorGui.Dragging) { EditorGui.CancelDrag(); return; }
        if (Popup.IsOpen) Popup.Close();
    }

    /// <summary>Another scene came in (a load by the game, Escape to the menu): its edits start afresh.</summary>
    private void SceneChanged()
    {
        _snapshotUnsaved = false;
        // "saved …", "undid …" spoke of the scene that went.
        Status = null;
        Preview.Forget();
        var selected = _selectionPaths.ToArray();
        _knownScene = Loader?.Current;
        View.Forget();
        Popup.Close();
        EditorGui.StopTyping();
        History.Clear();
        SavedVersion = History.State;
        _playVersion = History.Version;
        // A selection made in the new scene already stands; one from the old scene is looked for by its path.
        if (Selection.Selected is null) Selection.SelectPaths(Runtime, selected);
        Watcher.Watch(Runtime, _knownScene);
    }

    private void OnGui()
    {
        if (Selection.Version != _selectionPathVersion)
        {
            // Kept as paths while the objects live, so a scene loaded under the editor can select them again by name.
            _selectionPathVersion = Selection.Version;
            Selection.Paths(_selectionPaths);
        }
        // Under the dialog the rest of the editor is dimmed and takes no input.
        bool asking = Dialog.IsOpen;
        if (asking) Engine.UI.Gui.Enabled = false;
        Toolbar.OnGui();
        if (PanelsVisible)
        {
            Hierarchy.OnGui();
            Inspector.OnGui();
        }
        Graph.OnGui();
        Popup.OnGui();
        Engine.UI.Gui.Enabled = true;
        if (asking)
        {
            var gui = GuiSystem.Of(Runtime);
            Dialog.OnGui(Runtime.Screen.WindowWidth / gui.UiScale, Runtime.Screen.WindowHeight / gui.UiScale);
        }
    }
}
