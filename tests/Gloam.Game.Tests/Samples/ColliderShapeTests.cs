/*
 * Checks the mesh that ColliderShape builds from the 2D collider on its object: extent, area,
 * triangle winding, colour and the error when no collider is there. ShapeOf makes an object, adds
 * the collider first and the shape second, and returns the mesh; TriangleAreas turns a mesh into
 * signed areas for the size and winding tests. No frame is stepped, because the shape does its
 * work as soon as it is added.
 */
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Game.Samples;

namespace Gloam.Game.Tests.Samples;

public class ColliderShapeTests
{
    private static Mesh ShapeOf(Action<SceneObject> addCollider, Rgba? colour = null)
    {
        var o = new SceneObject("shape");
        addCollider(o);
        // Holds back the new component's start-up until the block ends, so that the colour is set
        // before the mesh and material are made. After the block the mesh exists and can be read
        // at once.
        using (o.Runtime.DeferLifecycle())
        {
            var shape = o.AddComponent<ColliderShape>();
            if (colour is { } c) shape.color = c;
        }
        return o.GetComponent<MeshFilter>()!.Mesh!;
    }

    /// <summary>Signed area of each triangle as the camera sees it; the engine's own flat shapes all come out the same sign.</summary>
    private static List<float> TriangleAreas(Mesh mesh)
    {
        var areas = new List<float>();
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vec3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            // Half the cross product of two edges, positive when the corners run
            // counter-clockwise: (0,0), (1,0), (1,1) gives 0.5, and the reverse order -0.5.
            areas.Add(((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f);
        }
        return areas;
    }

    [Fact]
    public void A_box_shape_covers_the_collider_with_its_offset()
    {
        using var scene = new SampleScene();
        var mesh = ShapeOf(o => o.AddComponent<BoxCollider2D>().Size = new Vec2(2f, 1f), Rgba.Red);
        var bounds = mesh.Bounds;

        Assert.Equal(new Vec3(-1f, -0.5f, 0f), bounds.Min);
        Assert.Equal(new Vec3(1f, 0.5f, 0f), bounds.Max);
        float total = 0f;
        // Together with the bounds, a total of 2 × 1 = 2 shows that the triangles fill the box
        // without gaps or overlaps. Winding has its own test, so the sign is dropped.
        foreach (float a in TriangleAreas(mesh)) total += MathF.Abs(a);
        Assert.Equal(2f, total, 1e-4f);
    }

    [Fact]
    public void Outlines_of_either_direction_wind_like_the_engine_disc()
    {
        using var scene = new SampleScene();
        // The disc supplies the reference sign, so the test follows the engine's convention
        // instead of fixing one. A degenerate triangle has sign 0 and fails too.
        float discSign = MathF.Sign(TriangleAreas(MeshShapes.Disc(1f, 8, Rgba.White, Rgba.White))[0]);
        Vec2[] ccw = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)];
        Vec2[] cw = [new(0f, 1f), new(1f, 1f), new(1f, 0f), new(0f, 0f)];

        foreach (var outline in new[] { ccw, cw })
            Assert.All(TriangleAreas(ColliderShape.BuildFan(outline, "test")), a => Assert.Equal(discSign, MathF.Sign(a)));
    }

    [Fact]
    public void A_circle_shape_rims_the_collider_and_the_material_takes_the_colour()
    {
        using var scene = new SampleScene();
        var o = new SceneObject("disc");
        var circle = o.AddComponent<CircleCollider2D>();
        circle.Radius = 0.75f;
        circle.Offset = new Vec2(1f, 0f);
        using (o.Runtime.DeferLifecycle()) o.AddComponent<ColliderShape>().color = new Rgba(0.1f, 0.2f, 0.3f, 1f);

        var mesh = o.GetComponent<MeshFilter>()!.Mesh!;
        // All vertices must lie on the rim around the offset centre (1, 0), so a fan with a vertex
        // in the middle would fail here.
        foreach (var v in mesh.Vertices) Assert.Equal(0.75f, (v - new Vec3(1f, 0f, 0f)).Magnitude, 1e-4f);
        var renderer = o.GetComponent<MeshRenderer>()!;
        Assert.Equal(new Rgba(0.1f, 0.2f, 0.3f, 1f), renderer.SharedMaterial!.Color);
        Assert.Equal(1, renderer.SortingOrder);
    }

    [Fact]
    public void A_shape_without_a_collider_names_what_is_missing()
    {
        using var scene = new SampleScene();
        new SceneObject("bare").AddComponent<ColliderShape>();

        Assert.Contains(scene.Host.Errors, e => e.Text.Contains("needs a 2D collider"));
    }
}
