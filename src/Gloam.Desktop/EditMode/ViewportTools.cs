using Gloam.Engine.Editing;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;


namespace Gloam.Desktop.EditMode;

/// <summary>Which handles the selected object shows.</summary>
internal enum HandleTool { Move, Rotate, Scale }

/// <summary>What part of a handle the pointer holds.</summary>
internal enum HandlePart { None, AxisX, AxisY, Center, Ring }

/// <summary>
/// The view's pointer work in edit mode: the selected object's handles (move along an axis or freely, rotate about
/// the view axis, scale along an axis or evenly; Ctrl snaps to the grid, to 15 degrees or to tenths), a press on an
/// object selects it and dragging it moves it. Every drag is one undo step. Screen points here are the input's
/// pixels (origin bottom left), as cameras take them.
/// </summary>
internal sealed class ViewportTools(SceneEditor editor)
{
    /// <summary>Length of an axis handle and radius of the rotation ring, in screen pixels at UI scale 1.</summary>
    public const float HandleLength = 80f, RingRadius = 70f, GrabDistance = 7f, CenterSize = 9f;
    /// <summary>World units of the move grid, degrees of the rotation steps and the scale step with Ctrl held.</summary>
    public const float MoveSnap = 0.5f, RotateSnap = 15f, ScaleSnap = 0.1f;

    private HandlePart _held;
    private Pose _startPose;
    private Vec2 _startPointer;
    private Vec3 _grabOffset;
    private float _grabDepth;
    private bool _freeDrag;
    private bool _cancelled;

    public HandleTool Tool { get; set; } = HandleTool.Move;
    /// <summary>The handle part held now, or the one under the pointer when none is held.</summary>
    public HandlePart Hot { get; private set; }
    /// <summary>Whether a handle or an object is being dragged.</summary>
    public bool Dragging => _held != HandlePart.None || _freeDrag;

    private float Scale => editor.Runtime.Gui is GuiSystem g ? g.UiScale : 1f;

    /// <summary>The selected object's handle centre and axis directions on screen; false when nothing is selected or no camera.</summary>
    public bool Frame(out Vec2 center, out Vec2 axisX, out Vec2 axisY)
    {
        center = axisX = axisY = default;
        var obj = editor.Selection.Selected;
        var cam = Camera.Main;
        if (obj is null || cam is null) return false;
        var p = obj.Transform.Position;
        var s = cam.WorldToScreenPoint(p);
        if (s.Z < 0f && !cam.Orthographic) return false;
        center = new Vec2(s.X, s.Y);
        // Moving works along the world's axes, scaling along the object's own.
        bool local = Tool == HandleTool.Scale;
        var right = local ? obj.Transform.Right : Vec3.Right;
        var up = local ? obj.Transform.Up : Vec3.Up;
        axisX = Direction(cam, p, right, center);
        axisY = Direction(cam, p, up, center);
        return true;
    }

    private static Vec2 Direction(Camera cam, Vec3 p, Vec3 axis, Vec2 center)
    {
        var s = cam.WorldToScreenPoint(p + axis);
        var d = new Vec2(s.X, s.Y) - center;
        float len = d.Magnitude;
        return len > 1e-4f ? d / len : new Vec2(1f, 0f);
    }

    /// <summary>The handle part at screen point <paramref name="pointer"/>, or none.</summary>
    public HandlePart PartAt(Vec2 pointer)
    {
        if (!Frame(out var c, out var ax, out var ay)) return HandlePart.None;
        float k = Scale;
        var d = pointer - c;
        if (Tool == HandleTool.Rotate)
            return MathF.Abs(d.Magnitude - RingRadius * k) <= GrabDistance * k ? HandlePart.Ring : HandlePart.None;
        if (MathF.Abs(d.X) <= CenterSize * k && MathF.Abs(d.Y) <= CenterSize * k) return HandlePart.Center;
        if (NearAxis(d, ax, k)) return HandlePart.AxisX;
        if (NearAxis(d, ay, k)) return HandlePart.AxisY;
        return HandlePart.None;
    }

    private static bool NearAxis(Vec2 d, Vec2 axis, float k)
    {
        float along = Vec2.Dot(d, axis);
        float across = MathF.Abs(d.X * axis.Y - d.Y * axis.X);
        return along >= CenterSize * k && along <= (HandleLength + 8f) * k && across <= GrabDistance * k;
    }

    /// <summary>Reads this frame's pointer: grabs, drags and lets go of handles and objects.</summary>
    public void Update()
    {
        var runtime = editor.Runtime;
        var input = runtime.Input;
        var pointer = input.MousePosition;
        var cam = Camera.Main;
        if (!input.GetMouseButton(0)) { _held = HandlePart.None; _freeDrag = false; _cancelled = false; }
        // A drag let go with Escape stays let go until the button is.
        if (_cancelled) { Hot = HandlePart.None; return; }
        Hot = _held != HandlePart.None ? _held : OverGui(pointer) ? HandlePart.None : PartAt(pointer);
        if (cam is null) return;
        var obj = editor.Selection.Selected;
        if (input.GetMouseButtonDown(0) && !OverGui(pointer))
        {
            var part = PartAt(pointer);
            if (part != HandlePart.None && obj is not null)
            {
                _held = part;
                _startPose = Pose.Of(obj.Transform);
                _startPointer = pointer;
                _startWorld = obj.Transform.Position;
                _startScale = obj.Transform.LocalScale;
                _startRotation = obj.Transform.Rotation;
                return;
            }
            // A press on the selection keeps it, even where another object lies just as near (a fresh copy over its original).
            var picked = ScenePicker.Pick(runtime, cam, pointer, prefer: obj)?.SceneObject;
            editor.Select(picked);
            if (picked is null) return;
            _freeDrag = true;
            _startPose = Pose.Of(picked.Transform);
            var position = picked.Transform.Position;
            _grabDepth = cam.WorldToScreenPoint(position).Z;
            _grabOffset = position - cam.ScreenToWorldPoint(new Vec3(pointer.X, pointer.Y, _grabDepth));
            return;
        }
        if (obj is null || !input.GetMouseButton(0)) return;
        bool snap = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        if (_freeDrag)
        {
            var target = cam.ScreenToWorldPoint(new Vec3(pointer.X, pointer.Y, _grabDepth)) + _grabOffset;
            if (snap) target = Snap(target);
            MoveTo(obj, target, "move");
        }
        else if (_held != HandlePart.None) DragHandle(obj, cam, pointer, snap);
    }

    private Vec3 _startWorld, _startScale;
    private Quat _startRotation;

    private void DragHandle(SceneObject obj, Camera cam, Vec2 pointer, bool snap)
    {
        if (!Frame(out var c, out var ax, out var ay)) return;
        var t = obj.Transform;
        switch (Tool)
        {
            case HandleTool.Move:
            {
                Vec3 target;
                if (_held == HandlePart.Center)
                {
                    float depth = cam.WorldToScreenPoint(_startWorld).Z;
                    var from = cam.ScreenToWorldPoint(new Vec3(_startPointer.X, _startPointer.Y, depth));
                    var to = cam.ScreenToWorldPoint(new Vec3(pointer.X, pointer.Y, depth));
                    target = _startWorld + (to - from);
                    if (snap) target = Snap(target);
                }
                else
                {
                    var axis = _held == HandlePart.AxisX ? Vec3.Right : Vec3.Up;
                    var dir = _held == HandlePart.AxisX ? ax : ay;
                    // Pixels along the handle over the pixels one world unit spans on screen: the world distance.
                    var s0 = cam.WorldToScreenPoint(_startWorld);
                    var s1 = cam.WorldToScreenPoint(_startWorld + axis);
                    float perUnit = MathF.Max(1e-4f, new Vec2(s1.X - s0.X, s1.Y - s0.Y).Magnitude);
                    float units = Vec2.Dot(pointer - _startPointer, dir) / perUnit;
                    target = _startWorld + axis * units;
                    if (snap) target = _held == HandlePart.AxisX ? new Vec3(SnapValue(target.X, MoveSnap), target.Y, target.Z) : new Vec3(target.X, SnapValue(target.Y, MoveSnap), target.Z);
                }
                MoveTo(obj, target, "move");
                break;
            }
            case HandleTool.Rotate:
            {
                float a0 = MathF.Atan2(_startPointer.Y - c.Y, _startPointer.X - c.X);
                float a1 = MathF.Atan2(pointer.Y - c.Y, pointer.X - c.X);
                float degrees = (a1 - a0) * (180f / MathF.PI);
                if (snap) degrees = SnapValue(degrees, RotateSnap);
                // Screen angles grow counter-clockwise; in the left-handed world that is a turn about the view direction.
                var turn = Quat.AngleAxis(degrees, cam.Transform.Forward);
                var before = Pose.Of(t);
                t.Rotation = turn * _startRotation;
                Record(t, before, "rotate");
                break;
            }
            case HandleTool.Scale:
            {
                float k = Scale;
                var d = pointer - _startPointer;
                var scale = _startScale;
                if (_held == HandlePart.Center)
                {
                    float f = MathF.Max(0.01f, 1f + (d.X + d.Y) / (HandleLength * k));
                    scale = _startScale * f;
                }
                else if (_held == HandlePart.AxisX) scale = new Vec3(_startScale.X * MathF.Max(0.01f, 1f + Vec2.Dot(d, ax) / (HandleLength * k)), scale.Y, scale.Z);
                else scale = new Vec3(scale.X, _startScale.Y * MathF.Max(0.01f, 1f + Vec2.Dot(d, ay) / (HandleLength * k)), scale.Z);
                if (snap) scale = new Vec3(SnapValue(scale.X, ScaleSnap), SnapValue(scale.Y, ScaleSnap), SnapValue(scale.Z, ScaleSnap));
                var before = Pose.Of(t);
                t.LocalScale = scale;
                Record(t, before, "scale");
                break;
            }
        }
    }

    private void MoveTo(SceneObject obj, Vec3 world, string what)
    {
        var t = obj.Transform;
        var before = Pose.Of(t);
        t.Position = world;
        Record(t, before, what);
    }

    private void Record(Transform t, Pose before, string what)
    {
        var after = Pose.Of(t);
        if (after == before) return;
        editor.History.Record(SceneEdits.Pose(t, before, after, what), merge: true);
    }

    private static Vec3 Snap(Vec3 v) => new(SnapValue(v.X, MoveSnap), SnapValue(v.Y, MoveSnap), SnapValue(v.Z, MoveSnap));

    private static float SnapValue(float v, float step) => MathF.Round(v / step) * step;

    /// <summary>
    /// Whether screen point <paramref name="pointer"/> (input pixels) lies off the game's screen (on the toolbar, the
    /// banner or a panel), on the open drop-down, or anywhere while the dialog asks.
    /// </summary>
    public bool OverGui(Vec2 pointer)
    {
        var screen = editor.Runtime.Screen;
        if (!screen.Contains(pointer) || editor.Dialog.IsOpen) return true;
        return editor.Popup.IsOpen && editor.Popup.Rect.Contains(screen.ToWindow(pointer) / Scale);
    }

    /// <summary>Lets go of the handle or object being dragged, putting it back where the drag took it from.</summary>
    public void CancelDrag()
    {
        if (!Dragging) return;
        _held = HandlePart.None;
        _freeDrag = false;
        _cancelled = true;
        if (editor.Selection.Selected is not { } obj) return;
        var t = obj.Transform;
        var before = Pose.Of(t);
        if (before == _startPose) return;
        var edit = SceneEdits.Pose(t, before, _startPose, "move back");
        edit.Do();
        editor.History.Record(edit, merge: true);
    }
}
