using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;


namespace Gloam.Desktop.EditMode;

/// <summary>
/// Looking around the scene while editing: the wheel zooms about the pointer and the right or middle button drags
/// the view. It moves the scene's main camera, so the editor keeps the camera's own view (its "home") and puts it
/// back whenever the scene is written (save, the copy taken before play) and while the game plays; Home goes back.
/// </summary>
internal sealed class EditorView(SceneEditor editor)
{
    private Camera? _camera;
    private CameraView _home, _view;
    private Vec2 _lastPointer;
    private bool _panning;

    /// <summary>Whether the view has left the camera's own.</summary>
    public bool Moved => _camera.Exists();
    /// <summary>The camera's own view while the editor's differs, for the camera gizmo.</summary>
    public CameraView? Home => Moved ? _home : null;

    public void Update()
    {
        var input = editor.Runtime.Input;
        var cam = Camera.Main;
        if (cam is null) return;
        if (_camera is not null && !ReferenceEquals(cam, _camera)) _camera = null;
        var pointer = input.MousePosition;
        bool held = input.GetMouseButton(1) || input.GetMouseButton(2);
        if (input.GetKeyDown(Key.Home) && editor.Runtime.Gui is GuiSystem { KeyboardControl: 0 }) { Reset(); return; }
        if (!held) _panning = false;
        else if (!_panning && (input.GetMouseButtonDown(1) || input.GetMouseButtonDown(2)) && !editor.Viewport.OverGui(pointer)) { _panning = true; _lastPointer = pointer; }
        float wheel = input.ScrollDelta;
        bool zoom = wheel != 0f && !editor.Viewport.OverGui(pointer);
        if (!_panning && !zoom) return;
        Leave(cam);
        var t = cam.Transform;
        float depth = cam.WorldToScreenPoint(new Vec3(t.Position.X, t.Position.Y, 0f)).Z;
        if (_panning)
        {
            var a = cam.ScreenToWorldPoint(new Vec3(_lastPointer.X, _lastPointer.Y, depth));
            var b = cam.ScreenToWorldPoint(new Vec3(pointer.X, pointer.Y, depth));
            t.Position += a - b;
            _lastPointer = pointer;
        }
        if (zoom)
        {
            // The world point under the pointer stays under it.
            var before = cam.ScreenToWorldPoint(new Vec3(pointer.X, pointer.Y, depth));
            float factor = MathF.Pow(0.9f, wheel);
            if (cam.Orthographic) cam.OrthographicSize = Math.Clamp(cam.OrthographicSize * factor, 0.05f, 5000f);
            else t.Position += t.Forward * (depth * (1f - factor));
            var after = cam.ScreenToWorldPoint(new Vec3(pointer.X, pointer.Y, depth));
            t.Position += before - after;
        }
        _view = CameraView.Of(cam)!.Value;
    }

    private void Leave(Camera cam)
    {
        if (ReferenceEquals(_camera, cam)) return;
        _camera = cam;
        _home = CameraView.Of(cam)!.Value;
    }

    /// <summary>Runs <paramref name="action"/> with the camera at its own view, then back at the editor's.</summary>
    public T AtHome<T>(Func<T> action)
    {
        if (!Moved) return action();
        _home.ApplyTo(_camera);
        try { return action(); }
        finally { if (_camera.Exists()) _view.ApplyTo(_camera); }
    }

    /// <summary>Gives the camera its own view back for play; <see cref="Resume"/> returns to the editor's afterwards.</summary>
    public CameraView? Suspend()
    {
        if (!Moved) return null;
        _home.ApplyTo(_camera);
        var view = _view;
        _camera = null;
        return view;
    }

    /// <summary>Back to the editor's view <paramref name="view"/> on the scene's (new) main camera.</summary>
    public void Resume(CameraView? view)
    {
        if (view is not { } v || Camera.Main is not { } cam) return;
        Leave(cam);
        _view = v;
        v.ApplyTo(cam);
    }

    /// <summary>Centres the view on <paramref name="obj"/> (F), keeping the zoom.</summary>
    public void Focus(SceneObject obj)
    {
        if (Camera.Main is not { } cam) return;
        Leave(cam);
        var t = cam.Transform;
        var p = obj.Transform.Position;
        t.Position = cam.Orthographic ? new Vec3(p.X, p.Y, t.Position.Z) : p - t.Forward * Vec3.Distance(t.Position, p);
        _view = CameraView.Of(cam)!.Value;
    }

    /// <summary>Back to the camera's own view.</summary>
    public void Reset()
    {
        if (!Moved) return;
        _home.ApplyTo(_camera);
        _camera = null;
    }

    /// <summary>The scene changed under the editor: its camera starts at its own view.</summary>
    public void Forget() => _camera = null;
}
