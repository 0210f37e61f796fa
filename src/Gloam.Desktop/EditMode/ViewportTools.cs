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
/// The view's pointer work in edit mode: the selection's handles (move along an axis or freely, rotate about the
/// view axis, scale along an axis or evenly; Ctrl snaps to the grid, to 15 degrees or to tenths), a press on an
/// object selects it (Ctrl+click adds or takes it out) and dragging it moves it with the rest of the selection; a
/// drag from empty space draws a box that selects what it touches (Ctrl adds). With several objects selected, the
/// handles stand at their common centre: moves shift them all alike, turns and scales go about that centre, so the
/// group keeps its shape. Every drag is one undo step. Screen points here are the input's pixels (origin bottom
/// left), as cameras take them.
/// </summary>
internal sealed class ViewportTools(SceneEditor editor)
{
    /// <summary>Length of an axis handle and radius of the rotation ring, in screen pixels at UI scale 1.</summary>
    public const float HandleLength = 80f, RingRadius = 70f, GrabDistance = 7f, CenterSize = 9f;
    /// <summary>World units of the move grid, degrees of the rotation steps and the scale step with Ctrl held.</summary>
    public const float MoveSnap = 0.5f, RotateSnap = 15f, ScaleSnap = 0.1f;
    /// <summary>Pixels a press must travel before it draws a box rather than clicking empty space.</summary>
    public const float BoxThreshold = 4f;

    private HandlePart _held;
    private Vec2 _startPointer;
    private Vec3 _grabOffset;
    private float _grabDepth;
    private bool _freeDrag;
    private bool _cancelled;
    private bool _boxing, _boxAdds;
    private Vec2 _boxStart, _boxEnd;
    // What a drag acts on (the selection without objects under other selected ones) and how each stood at the press.
    private readonly List<SceneObject> _targets = [];
    private readonly List<Pose> _startPoses = [];
    private readonly List<Vec3> _startWorlds = [];
    private readonly List<Quat> _startRotations = [];
    private readonly List<Vec3> _startScales = [];
    private readonly List<SceneObject> _topMost = [];
    private Vec3 _startCenter;
    private SceneObject? _grabbed;
    // The last step's kind ("move", "rotate"), under which a cancelled drag of several objects goes back.
    private string _lastWhat = "move";

    public HandleTool Tool { get; set; } = HandleTool.Move;
    /// <summary>The handle part held now, or the one under the pointer when none is held.</summary>
    public HandlePart Hot { get; private set; }
    /// <summary>Whether a handle or an object is being dragged, or a selection box drawn.</summary>
    public bool Dragging => _held != HandlePart.None || _freeDrag || _boxing;

    private float Scale => editor.Runtime.Gui is GuiSystem g ? g.UiScale : 1f;

    /// <summary>The selection box being drawn, in the input's pixels; false when none is.</summary>
    public bool Box(out Rect box)
    {
        box = default;
        if (!_boxing || Vec2.Distance(_boxStart, _boxEnd) < BoxThreshold * Scale) return false;
        float x = MathF.Min(_boxStart.X, _boxEnd.X), y = MathF.Min(_boxStart.Y, _boxEnd.Y);
        box = new Rect(x, y, MathF.Abs(_boxEnd.X - _boxStart.X), MathF.Abs(_boxEnd.Y - _boxStart.Y));
        return true;
    }

    /// <summary>
    /// Where the handles stand: the selected object's position, or with several the centre of their positions (the
    /// objects under another selected one go with it and count once), and how many objects that is.
    /// </summary>
    private int Pivot(out Vec3 center, out SceneObject? single)
    {
        center = default;
        single = null;
        var selection = editor.Selection;
        var objects = selection.Objects;
        int n = 0;
        var sum = Vec3.Zero;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (UnderSelected(selection, o)) continue;
            sum += o.Transform.Position;
            single = o;
            n++;
        }
        if (n == 0) return 0;
        center = sum / n;
        if (n > 1) single = null;
        return n;
    }

    private static bool UnderSelected(EditorSelection selection, SceneObject o)
    {
        for (var p = o.Transform.Parent; p is not null; p = p.Parent)
            if (selection.Contains(p.SceneObject)) return true;
        return false;
    }

    /// <summary>The selection's handle centre and axis directions on screen; false when nothing is selected or no camera.</summary>
    public bool Frame(out Vec2 center, out Vec2 axisX, out Vec2 axisY)
    {
        center = axisX = axisY = default;
        var cam = Camera.Main;
        if (cam is null || Pivot(out var p, out var single) == 0) return false;
        // While a drag goes on, the handles stay where it began (a turn moves the objects, not their centre).
        if (_held != HandlePart.None && _targets.Count > 1 && Tool != HandleTool.Move) p = _startCenter;
        var s = cam.WorldToScreenPoint(p);
        if (s.Z < 0f && !cam.Orthographic) return false;
        center = new Vec2(s.X, s.Y);
        // Moving works along the world's axes, scaling along one object's own; several objects scale along the world's.
        bool local = Tool == HandleTool.Scale && single is not null;
        var right = local ? single!.Transform.Right : Vec3.Right;
        var up = local ? single!.Transform.Up : Vec3.Up;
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

    /// <summary>Reads this frame's pointer: grabs, drags and lets go of handles and objects, and draws the selection box.</summary>
    public void Update()
    {
        var runtime = editor.Runtime;
        var input = runtime.Input;
        var pointer = input.MousePosition;
        var cam = Camera.Main;
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        if (_boxing)
        {
            _boxEnd = pointer;
            if (input.GetMouseButton(0)) return;
            if (cam is not null) SelectInBox(runtime, cam);
            _boxing = false;
        }
        if (!input.GetMouseButton(0)) { _held = HandlePart.None; _freeDrag = false; _cancelled = false; }
        // A drag let go with Escape stays let go until the button is.
        if (_cancelled) { Hot = HandlePart.None; return; }
        Hot = _held != HandlePart.None ? _held : OverGui(pointer) ? HandlePart.None : PartAt(pointer);
        if (cam is null) return;
        if (input.GetMouseButtonDown(0) && !OverGui(pointer))
        {
            Press(runtime, cam, pointer, ctrl);
            return;
        }
        if (_targets.Count == 0 || !input.GetMouseButton(0) || !(_freeDrag || _held != HandlePart.None)) return;
        if (!AllExist()) { _held = HandlePart.None; _freeDrag = false; return; }
        if (_freeDrag)
        {
            var target = cam.ScreenToWorldPoint(new Vec3(pointer.X, pointer.Y, _grabDepth)) + _grabOffset;
            if (ctrl) target = Snap(target);
            int g = _targets.IndexOf(_grabbed!);
            MoveBy(target - _startWorlds[g]);
        }
        else DragHandle(cam, pointer, ctrl);
    }

    private void Press(Runtime runtime, Camera cam, Vec2 pointer, bool ctrl)
    {
        var part = PartAt(pointer);
        if (part != HandlePart.None)
        {
            Grab(null);
            _held = part;
            _startPointer = pointer;
            return;
        }
        // A press on the selection keeps it, even where another object lies just as near (a fresh copy over its original).
        var picked = ScenePicker.Pick(runtime, cam, pointer, prefer: editor.Selection.Selected, iconRadius: ScenePicker.IconRadius * Scale)?.SceneObject;
        if (picked is null)
        {
            _boxing = true;
            _boxAdds = ctrl;
            _boxStart = _boxEnd = pointer;
            return;
        }
        if (ctrl)
        {
            editor.Toggle(picked);
            return;
        }
        // A press on one of several selected objects drags them all; on any other, it is selected alone.
        if (editor.Selection.Contains(picked)) editor.Selection.Add(picked);
        else editor.Select(picked);
        Grab(picked);
        _freeDrag = true;
        var position = picked.Transform.Position;
        _grabDepth = cam.WorldToScreenPoint(position).Z;
        _grabOffset = position - cam.ScreenToWorldPoint(new Vec3(pointer.X, pointer.Y, _grabDepth));
    }

    /// <summary>Takes what the drag acts on and how each stands now.</summary>
    private void Grab(SceneObject? grabbed)
    {
        editor.Selection.TopMost(_targets);
        // The grabbed object may lie under another selected one: then the drag goes by the one that carries it.
        for (var t = grabbed?.Transform; t is not null && !_targets.Contains(grabbed!); t = t.Parent)
            if (_targets.Contains(t.SceneObject)) grabbed = t.SceneObject;
        _grabbed = grabbed;
        _startPoses.Clear(); _startWorlds.Clear(); _startRotations.Clear(); _startScales.Clear();
        var sum = Vec3.Zero;
        foreach (var o in _targets)
        {
            var t = o.Transform;
            _startPoses.Add(Pose.Of(t));
            _startWorlds.Add(t.Position);
            _startRotations.Add(t.Rotation);
            _startScales.Add(t.LocalScale);
            sum += t.Position;
        }
        _startCenter = _targets.Count > 0 ? sum / _targets.Count : default;
    }

    private bool AllExist()
    {
        foreach (var o in _targets) if (!o.Exists()) return false;
        return true;
    }

    private void DragHandle(Camera cam, Vec2 pointer, bool snap)
    {
        if (!Frame(out var c, out var ax, out var ay)) return;
        switch (Tool)
        {
            case HandleTool.Move:
            {
                Vec3 start = _targets.Count == 1 ? _startWorlds[0] : _startCenter, target;
                if (_held == HandlePart.Center)
                {
                    float depth = cam.WorldToScreenPoint(start).Z;
                    var from = cam.ScreenToWorldPoint(new Vec3(_startPointer.X, _startPointer.Y, depth));
                    var to = cam.ScreenToWorldPoint(new Vec3(pointer.X, pointer.Y, depth));
                    target = start + (to - from);
                    if (snap) target = Snap(target);
                }
                else
                {
                    var axis = _held == HandlePart.AxisX ? Vec3.Right : Vec3.Up;
                    var dir = _held == HandlePart.AxisX ? ax : ay;
                    // Pixels along the handle over the pixels one world unit spans on screen: the world distance.
                    var s0 = cam.WorldToScreenPoint(start);
                    var s1 = cam.WorldToScreenPoint(start + axis);
                    float perUnit = MathF.Max(1e-4f, new Vec2(s1.X - s0.X, s1.Y - s0.Y).Magnitude);
                    float units = Vec2.Dot(pointer - _startPointer, dir) / perUnit;
                    target = start + axis * units;
                    if (snap) target = _held == HandlePart.AxisX ? new Vec3(SnapValue(target.X, MoveSnap), target.Y, target.Z) : new Vec3(target.X, SnapValue(target.Y, MoveSnap), target.Z);
                }
                MoveBy(target - start);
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
                Apply("rotate", (i, t) =>
                {
                    if (_targets.Count > 1) t.Position = _startCenter + turn * (_startWorlds[i] - _startCenter);
                    t.Rotation = turn * _startRotations[i];
                });
                break;
            }
            case HandleTool.Scale:
            {
                float k = Scale;
                var d = pointer - _startPointer;
                Vec3 f;
                if (_held == HandlePart.Center)
                {
                    float e = MathF.Max(0.01f, 1f + (d.X + d.Y) / (HandleLength * k));
                    f = new Vec3(e, e, e);
                }
                else if (_held == HandlePart.AxisX) f = new Vec3(MathF.Max(0.01f, 1f + Vec2.Dot(d, ax) / (HandleLength * k)), 1f, 1f);
                else f = new Vec3(1f, MathF.Max(0.01f, 1f + Vec2.Dot(d, ay) / (HandleLength * k)), 1f);
                Apply("scale", (i, t) =>
                {
                    var scale = Vec3.Scale(_startScales[i], f);
                    if (snap) scale = new Vec3(SnapValue(scale.X, ScaleSnap), SnapValue(scale.Y, ScaleSnap), SnapValue(scale.Z, ScaleSnap));
                    if (_targets.Count > 1) t.Position = _startCenter + Vec3.Scale(_startWorlds[i] - _startCenter, f);
                    t.LocalScale = scale;
                });
                break;
            }
        }
    }

    private void MoveBy(Vec3 delta) => Apply("move", (i, t) => t.Position = _startWorlds[i] + delta);

    // The pose each target had before this frame's step, so each step records as from-to and merges into the drag.
    private readonly List<Pose> _before = [];

    /// <summary>
    /// Sets each target's pose through <paramref name="set"/> (its index among the targets, its transform) and records
    /// the change: one object's edit as before, several as a group, merged into the drag's first step.
    /// </summary>
    private void Apply(string what, Action<int, Transform> set)
    {
        _before.Clear();
        bool changed = false;
        for (int i = 0; i < _targets.Count; i++)
        {
            var t = _targets[i].Transform;
            var before = Pose.Of(t);
            _before.Add(before);
            set(i, t);
            changed |= !Same(Pose.Of(t), before);
        }
        if (!changed) return;
        _lastWhat = what;
        if (_targets.Count == 1)
        {
            var t = _targets[0].Transform;
            editor.History.Record(SceneEdits.Pose(t, _before[0], Pose.Of(t), what), merge: true);
            return;
        }
        editor.History.Record(Group(what, _before), merge: true);
    }

    private EditGroup Group(string what, List<Pose> before)
    {
        var group = new EditGroup($"{what} {_targets.Count} objects");
        for (int i = 0; i < _targets.Count; i++)
        {
            var t = _targets[i].Transform;
            group.Add(SceneEdits.Pose(t, before[i], Pose.Of(t), what));
        }
        return group;
    }

    // To the bit: the pose's own equality allows a little, and a step too small for it still moves the object, which
    // the drag's edit must then hold, or undo and redo would not give back the pose the drag left.
    private static bool Same(Pose a, Pose b) => Same(a.Position, b.Position) && Same(a.Scale, b.Scale)
        && a.Rotation.X == b.Rotation.X && a.Rotation.Y == b.Rotation.Y && a.Rotation.Z == b.Rotation.Z && a.Rotation.W == b.Rotation.W;

    private static bool Same(Vec3 a, Vec3 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;

    private static Vec3 Snap(Vec3 v) => new(SnapValue(v.X, MoveSnap), SnapValue(v.Y, MoveSnap), SnapValue(v.Z, MoveSnap));

    private static float SnapValue(float v, float step) => MathF.Round(v / step) * step;

    /// <summary>
    /// The objects whose picked bounds (their renderers' world bounds, as a press picks them; a light's icon) the box
    /// touches on screen: the selection, or added to it with Ctrl. A press let go without drawing a box selects nothing
    /// (Ctrl: keeps the selection).
    /// </summary>
    private void SelectInBox(Runtime runtime, Camera cam)
    {
        var hits = new List<SceneObject>();
        if (Box(out var box))
        {
            foreach (var r in runtime.Rendering.Renderers)
            {
                if (!r.ShouldDraw || !Engine.SceneFiles.DeletedStore.IsInScene(r.SceneObject) || hits.Contains(r.SceneObject)) continue;
                // A light is taken by its icon, as a press takes it; its glow reaches over much of the view.
                bool touched = ScenePicker.IsLightGlow(r)
                    ? ScenePicker.IconAt(cam, r, out var icon) && box.Contains(icon)
                    : ScreenRect(cam, r.WorldBounds) is { } rect && rect.Overlaps(box);
                if (touched) hits.Add(r.SceneObject);
            }
            hits.Sort(EditorSelection.SceneOrder);
        }
        if (!_boxAdds) { editor.Select(hits, null); return; }
        var primary = editor.Selection.Selected;
        var all = new List<SceneObject>(editor.Selection.Objects);
        foreach (var h in hits) if (!editor.Selection.Contains(h)) all.Add(h);
        editor.Select(all, primary);
    }

    /// <summary>The screen rectangle around a box's eight corners; null when it lies behind the camera.</summary>
    private static Rect? ScreenRect(Camera cam, Bounds b)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vec3((i & 1) != 0 ? b.Max.X : b.Min.X, (i & 2) != 0 ? b.Max.Y : b.Min.Y, (i & 4) != 0 ? b.Max.Z : b.Min.Z);
            var s = cam.WorldToScreenPoint(corner);
            if (s.Z < 0f && !cam.Orthographic) return null;
            x0 = MathF.Min(x0, s.X); x1 = MathF.Max(x1, s.X);
            y0 = MathF.Min(y0, s.Y); y1 = MathF.Max(y1, s.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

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

    /// <summary>Lets go of the handle or objects being dragged, putting them back where the drag took them from, or drops the box being drawn.</summary>
    public void CancelDrag()
    {
        if (!Dragging) return;
        bool moving = _held != HandlePart.None || _freeDrag;
        _held = HandlePart.None;
        _freeDrag = false;
        _boxing = false;
        _cancelled = true;
        if (!moving || !AllExist()) return;
        _before.Clear();
        bool changed = false;
        for (int i = 0; i < _targets.Count; i++)
        {
            var t = _targets[i].Transform;
            _before.Add(Pose.Of(t));
            changed |= !Same(_before[i], _startPoses[i]);
        }
        if (!changed) return;
        for (int i = 0; i < _targets.Count; i++) _startPoses[i].ApplyTo(_targets[i].Transform);
        if (_targets.Count == 1)
        {
            var t = _targets[0].Transform;
            editor.History.Record(SceneEdits.Pose(t, _before[0], _startPoses[0], "move back"), merge: true);
            return;
        }
        // Under the drag's own label, so it folds into the drag's step and undo has nothing left to do.
        editor.History.Record(Group(_lastWhat, _before), merge: true);
    }
}
