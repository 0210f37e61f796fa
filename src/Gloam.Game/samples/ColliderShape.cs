using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;


namespace Gloam.Game.Samples;

/// <summary>
/// Makes its object's 2D collider visible: fills the mesh holder with a flat mesh of the collider's outline (box,
/// circle or convex polygon, offset included) drawn with an unlit material of <see cref="color"/>. Scene glue for the
/// light samples, whose colliders are what the lights' shadows fall from.
/// </summary>
// Shapes show in edit mode too, so obstacles can be seen while they are placed.
[RequireComponent(typeof(MeshFilter), typeof(MeshRenderer)), RunInEditMode]
public sealed class ColliderShape : Component
{
    /// <summary>Colour of the shape's material.</summary>
    public Rgba color = new(0.55f, 0.55f, 0.6f, 1f);
    /// <summary>Corners used to draw a circle collider.</summary>
    public int circleSegments = 40;
    /// <summary>Draw order among transparent renderers; above 0 draws the shape over the lights around it.</summary>
    public int sortingOrder = 1;
    /// <summary>
    /// A faint face laid over the shape in this colour (alpha blended; alpha 0, the default, draws none), so a shape
    /// whose own colour another component drives to black still reads as a thing rather than a hole.
    /// </summary>
    public Rgba glow = Rgba.Clear;

    private Mesh? _mesh;
    private Material? _material, _glowMaterial;

    /// <summary>Builds the flat mesh of the collider's outline and its material, and the glow face when <see cref="glow"/> has alpha; fails the step without a 2D collider.</summary>
    protected override void OnCreate()
    {
        var collider = SceneObject.GetComponent<Collider2D>()
            ?? throw new InvalidOperationException($"ColliderShape on '{Name}' needs a 2D collider on the same object to draw");
        var outline = Outline(collider);
        _mesh = BuildFan(outline, Name);
        SceneObject.GetComponent<MeshFilter>()!.Mesh = _mesh;
        _material = new Material(Shader.Find("VertexLit")!) { Name = "ColliderShape", Color = color };
        var renderer = SceneObject.GetComponent<MeshRenderer>()!;
        renderer.SharedMaterial = _material;
        renderer.SortingOrder = sortingOrder;
        if (glow.A > 0f) AddGlow();
    }

    /// <summary>The collider or the colour changed from outside: the face follows the shape and colour now.</summary>
    protected override void OnValidate()
    {
        if (_material is null || SceneObject.GetComponent<Collider2D>() is not { } collider) return;
        var old = _mesh;
        _mesh = BuildFan(Outline(collider), Name);
        SceneObject.GetComponent<MeshFilter>()!.Mesh = _mesh;
        // The glow face shares the old mesh; without one, nothing else holds it.
        if (glow.A <= 0f) DestroyImmediate(old);
        _material.Color = color;
        SceneObject.GetComponent<MeshRenderer>()!.SortingOrder = sortingOrder;
    }

    private void AddGlow()
    {
        var face = new SceneObject(Name + " glow") { Layer = SceneObject.Layer };
        face.Transform.SetParent(Transform, worldPositionStays: false);
        face.AddComponent<MeshFilter>().Mesh = _mesh;
        _glowMaterial = new Material(Shader.Find("VertexLit")!) { Name = "ColliderShape glow", Color = glow };
        var renderer = face.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = _glowMaterial;
        renderer.SortingOrder = sortingOrder + 1;
    }

    /// <summary>Destroys the materials the shape made.</summary>
    protected override void OnDestroy()
    {
        DestroyImmediate(_material);
        DestroyImmediate(_glowMaterial);
    }

    private Vec2[] Outline(Collider2D collider)
    {
        Vec2 o = collider.Offset;
        switch (collider)
        {
            case BoxCollider2D box:
            {
                float w = box.Size.X * 0.5f, h = box.Size.Y * 0.5f;
                return [o + new Vec2(-w, -h), o + new Vec2(w, -h), o + new Vec2(w, h), o + new Vec2(-w, h)];
            }
            case CircleCollider2D circle:
            {
                int n = Math.Max(3, circleSegments);
                var points = new Vec2[n];
                for (int i = 0; i < n; i++)
                {
                    float a = i * 2f * MathF.PI / n;
                    points[i] = o + new Vec2(MathF.Cos(a), MathF.Sin(a)) * circle.Radius;
                }
                return points;
            }
            case PolygonCollider2D polygon:
            {
                var points = new Vec2[polygon.Points.Length];
                for (int i = 0; i < points.Length; i++) points[i] = o + polygon.Points[i];
                return points;
            }
            default:
                throw new InvalidOperationException($"ColliderShape on '{Name}' cannot draw a {collider.GetType().Name}");
        }
    }

    /// <summary>A triangle fan over a convex outline, wound like the engine's own flat shapes whichever way the outline runs.</summary>
    internal static Mesh BuildFan(Vec2[] outline, string name)
    {
        if (outline.Length < 3) throw new ArgumentException($"ColliderShape on '{name}': an outline needs at least 3 points", nameof(outline));
        float area = 0f;
        for (int i = 0; i < outline.Length; i++)
        {
            Vec2 a = outline[i], b = outline[(i + 1) % outline.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        var vertices = new Vec3[outline.Length];
        var colors = new Rgba8[outline.Length];
        var normals = new Vec3[outline.Length];
        var white = new Rgba8(255, 255, 255, 255);
        for (int i = 0; i < outline.Length; i++)
        {
            vertices[i] = new Vec3(outline[i].X, outline[i].Y, 0f);
            colors[i] = white;
            normals[i] = Vec3.Back;
        }
        var triangles = new int[(outline.Length - 2) * 3];
        for (int i = 1; i < outline.Length - 1; i++)
        {
            int t = (i - 1) * 3;
            triangles[t] = 0;
            // Counter-clockwise outlines are reversed, as MeshShapes winds its discs.
            triangles[t + 1] = area > 0f ? i + 1 : i;
            triangles[t + 2] = area > 0f ? i : i + 1;
        }
        var mesh = new Mesh { Name = name + " shape" };
        mesh.SetVertices(vertices);
        mesh.SetColors(colors);
        mesh.SetNormals(normals);
        mesh.SetTriangles(triangles);
        return mesh;
    }
}
