using Gloam.Engine.Core;
using Gloam.Engine.Rendering;
using Gloam.Engine.SceneFiles;


namespace Gloam.Desktop.EditMode;

/// <summary>
/// The scene as it stood when play began, as scene text (what a save would write) with the selection's paths: leaving
/// play builds the scene again from it, as a fresh load of the file would, so nothing the game did stays.
/// </summary>
internal sealed class PlaySnapshot
{
    private readonly string _text;
    private readonly string _path;
    private readonly List<string> _selected;
    private readonly CameraView? _view;

    private PlaySnapshot(string text, string path, List<string> selected, CameraView? view)
    {
        _text = text;
        _path = path;
        _selected = selected;
        _view = view;
    }

    /// <summary>The scene of <paramref name="editor"/> now; null for a scene made by code, which play then keeps.</summary>
    public static PlaySnapshot? Take(SceneEditor editor)
    {
        if (editor.Scene is not { } scene) return null;
        var selected = new List<string>();
        editor.Selection.Paths(selected);
        return new PlaySnapshot(SceneWriter.Write(editor.Runtime, scene), scene.Path, selected, CameraView.Of(Camera.Main));
    }

    /// <summary>The scene file the copy was taken of.</summary>
    public string Path => _path;

    /// <summary>Builds the scene again from the copy; false when that failed (the banner says why).</summary>
    public bool Restore(SceneEditor editor)
    {
        if (!editor.LoadText(_text, _path, _selected)) return false;
        _view?.ApplyTo(Camera.Main);
        return true;
    }

    /// <summary>Writes the copy to its scene file, as a save before play would have.</summary>
    public void Save() => OutputFile.Write(_path, s => s.Write(System.Text.Encoding.UTF8.GetBytes(_text)));
}
