using Gloam.Engine.Editing;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;
using Gloam.Game.Lights;

namespace Gloam.Desktop.EditMode;

/// <summary>One gizmo line in world space.</summary>
internal readonly record struct GizmoLine(Vec3 From, Vec3 To, Rgba Color);

/// <summary>
/// The editor's gizmos as world-space lines, gathered into a reused list each frame and drawn after the scene: every
/// light's icon, each selected light's range circle, cone edges and arc, beam rectangle with its pivot and its
/// renderer's bounds; every 2D collider's outline (the selection's in blue); the main camera's view rectangle.
/// </summary>
internal sealed class GizmoLines
{
    private const int CircleSegments = 64;
    public static readonly Rgba LightColor = new(1f, 0.86f, 0.35f, 0.9f);
    public static readonly Rgba ColliderColor = new(0.45f, 0.95f, 0.55f, 0.8f);
    public static readonly Rgba CameraColor = new(0.85f, 0.85f, 0.9f, 0.7f);
    public static readonly Rgba BoundsColor = new(1f, 0.6f, 0.2f, 0.8f);
    public static readonly Rgba SelectedColor = new(0.4f, 0.75f, 1f, 1f);

    private readonly List<GizmoLine> _lines = [];
    private readonly List<Light2D> _lights = [];
    private readonly List<Collider2D> _colliders = [];

    public IReadOnlyList<GizmoLine> Lines => _lines;

    /// <summary>Gathers the gizmos of <paramref name="runtime"/>'s scene with <paramref name="selected"/> picked out.</summary>
    public void Build(Runtime runtime, SceneObject? selected, float iconSize, CameraView? cameraHome = null)
    {
        _single = selected;
        _selection = null;
        Build(runtime, iconSize, cameraHome);
    }

    /// <summary>Gathers the gizmos of <paramref name="runtime"/>'s scene with every object of <paramref name="selection"/> picked out.</summary>
    public void BuildForSelection(Runtime runtime, EditorSelection selection, float iconSize, CameraView? cameraHome = null)
    {
        _single = null;
        _selection = selection;
        Build(runtime, iconSize, cameraHome);
    }

    private SceneObject? _single;
    private EditorSelection? _selection;

    private bool IsSelected(SceneObject o) => _selection?.Contains(o) ?? ReferenceEquals(o, _single);
    // Made once: the chain lights' gizmos ask it per light, every frame.
    private Func<SceneObject, bool>? _isSelectedCache;
    private Func<SceneObject, bool> SelectedCheck => _isSelectedCache ??= IsSelected;

    private void Build(Runtime runtime, float iconSize, CameraView? cameraHome)
    {
        _lines.Clear();
        runtime.FindObjectsOfType(_colliders);
        foreach (var c in _colliders)
        {
            if (!c.IsActiveAndEnabled || !DeletedStore.IsInScene(c.SceneObject)) continue;
            Collider(c, IsSelected(c.SceneObject) ? SelectedColor : ColliderColor);
        }
        runtime.FindObjectsOfType(_lights);
        foreach (var l in _lights)
        {
            if (!l.SceneObject.ActiveInHierarchy || !DeletedStore.IsInScene(l.SceneObject)) continue;
            Icon(l.Transform.Position, iconSize, l.LightColor with { A = 1f });
            if (IsSelected(l.SceneObject)) Light(l);
        }
        ChainLightGizmos.Add(runtime, _lines, SelectedCheck, iconSize);
        // While the editor's view is the camera's, the camera's rectangle is the window's edge.
        if (Camera.Main is { } cam && cam.Orthographic && cameraHome is { } home) CameraRect(cam, home);
    }

    private void Add(Vec3 a, Vec3 b, Rgba color) => _lines.Add(new GizmoLine(a, b, color));

    private void Collider(Collider2D c, Rgba color)
    {
        var t = c.Transform;
        var offset = new Vec3(c.Offset.X, c.Offset.Y, 0f);
        switch (c)
        {
            case BoxCollider2D box:
            {
                float hx = box.Size.X * 0.5f, hy = box.Size.Y * 0.5f;
                var a = t.TransformPoint(offset + new Vec3(-hx, -hy, 0f));
                var b = t.TransformPoint(offset + new Vec3(hx, -hy, 0f));
                var d = t.TransformPoint(offset + new Vec3(hx, hy, 0f));
                var e = t.TransformPoint(offset + new Vec3(-hx, hy, 0f));
                Add(a, b, color); Add(b, d, color); Add(d, e, color); Add(e, a, color);
                break;
            }
            case CircleCollider2D circle:
            {
                var s = t.LossyScale;
                Circle(t.TransformPoint(offset), circle.Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)), color);
                break;
            }
            case PolygonCollider2D polygon:
            {
                var points = polygon.Points;
                for (int i = 0; i < points.Length; i++)
                {
                    var p = points[i];
                    var q = points[(i + 1) % points.Length];
                    Add(t.TransformPoint(offset + new Vec3(p.X, p.Y, 0f)), t.TransformPoint(offset + new Vec3(q.X, q.Y, 0f)), color);
                }
                break;
            }
        }
    }

    private void Circle(Vec3 center, float radius, Rgba color, float from = 0f, float to = 360f)
    {
        int n = Math.Max(4, (int)(CircleSegments * (to - from) / 360f));
        var prev = center + Dir(from) * radius;
        for (int i = 1; i <= n; i++)
        {
            var next = center + Dir(from + (to - from) * i / n) * radius;
            Add(prev, next, color);
            prev = next;
        }
    }

    private static Vec3 Dir(float degrees)
    {
        float a = degrees * (MathF.PI / 180f);
        return new Vec3(MathF.Cos(a), MathF.Sin(a), 0f);
    }

    /// <summary>A light's icon: a small ring with eight rays, in the light's colour.</summary>
    private void Icon(Vec3 p, float size, Rgba color)
    {
        Circle(p, size * 0.45f, color);
        for (int i = 0; i < 8; i++)
        {
            var d = Dir(i * 45f);
            Add(p + d * (size * 0.65f), p + d * size, color);
        }
    }

    private void Light(Light2D l)
    {
        var t = l.Transform;
        var p = t.Position;
        if (l.LightType == LightTypeSetting.Directional)
        {
            // The beam: its rectangle about the pivot, rays running from the top edge down its range.
            var pivot = l.DiectionalLightPivotPoint;
            float hx = l.LightBeamSize * 0.5f, hy = l.LightBeamRange * 0.5f;
            var a = t.TransformPoint(pivot + new Vec3(-hx, -hy, 0f));
            var b = t.TransformPoint(pivot + new Vec3(hx, -hy, 0f));
            var d = t.TransformPoint(pivot + new Vec3(hx, hy, 0f));
            var e = t.TransformPoint(pivot + new Vec3(-hx, hy, 0f));
            Add(a, b, LightColor); Add(b, d, LightColor); Add(d, e, LightColor); Add(e, a, LightColor);
            var c = t.TransformPoint(pivot);
            Add(c + new Vec3(-0.2f, 0f, 0f), c + new Vec3(0.2f, 0f, 0f), SelectedColor);
            Add(c + new Vec3(0f, -0.2f, 0f), c + new Vec3(0f, 0.2f, 0f), SelectedColor);
        }
        else
        {
            float r = l.LightRadius;
            float angle = l.LightConeAngle;
            if (angle >= 360f) Circle(p, r, LightColor);
            else
            {
                // The cone opens along the light's local +x, turned on by the cone start, angle / 2 to either side.
                float spin = t.EulerAngles.Z + l.LightConeStart;
                float from = spin - angle * 0.5f, to = from + angle;
                Circle(p, r, LightColor, from, to);
                Add(p, p + Dir(from) * r, LightColor);
                Add(p, p + Dir(to) * r, LightColor);
            }
        }
        if (l.GetComponent<MeshRenderer>() is { } renderer) Bounds(renderer.WorldBounds);
    }

    private void Bounds(Bounds b)
    {
        var a = new Vec3(b.Min.X, b.Min.Y, b.Center.Z);
        var c = new Vec3(b.Max.X, b.Max.Y, b.Center.Z);
        var d = new Vec3(b.Max.X, b.Min.Y, b.Center.Z);
        var e = new Vec3(b.Min.X, b.Max.Y, b.Center.Z);
        Add(a, d, BoundsColor); Add(d, c, BoundsColor); Add(c, e, BoundsColor); Add(e, a, BoundsColor);
    }

    /// <summary>The orthographic camera's own view at the z = 0 plane (not the editor's, when it has looked elsewhere).</summary>
    private void CameraRect(Camera cam, CameraView home)
    {
        var p = home.Position;
        float h = home.OrthographicSize, w = h * cam.Aspect;
        var a = new Vec3(p.X - w, p.Y - h, 0f);
        var b = new Vec3(p.X + w, p.Y - h, 0f);
        var c = new Vec3(p.X + w, p.Y + h, 0f);
        var d = new Vec3(p.X - w, p.Y + h, 0f);
        Add(a, b, CameraColor); Add(b, c, CameraColor); Add(c, d, CameraColor); Add(d, a, CameraColor);
    }
}
