/*
 * Checks which colliders a light picks up in a frame and which changes then make it rebuild its
 * mesh. The gathering tests place colliders just inside and just outside a light's range, run a
 * frame or two and read the collected arrays and counts. The rebuild tests start from a scene that
 * has already been drawn, change it and read the reasons and the rebuild count of the next frame.
 * That count is static on Light2D and covers only the latest frame, so it has to be read before
 * another frame runs.
 */
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Scene;
using Gloam.Game.Lights;

namespace Gloam.Game.Tests.Lights;

public class GatheringTests
{
    /// <summary>
    /// Picks the collider that Add places for a row, because 2D and 3D colliders are tested against
    /// differently shaped ranges.
    /// </summary>
    public enum Shape { Box2D, Box3D, Sphere3D }

    /// <summary>
    /// The rows sit close to the border. A 2D box of size 1 at x = 12.4 starts at 11.9, inside the
    /// square's edge at 12, while at 12.6 it starts at 12.1 and is missed. A sphere of radius 0.5
    /// at x = 12.4 is 2.4 from the light, under 2 + 0.5, and at 12.6 it is 2.6 away. The 0.2 box at
    /// (11.8, 1.8) has its nearest corner at (11.7, 1.7), about 2.40 from the light, so only the 2D
    /// version is gathered.
    /// </summary>
    public static TheoryData<Shape, Vec3, float, bool> RadialRanges => new()
    {
        // Radius 2 at (10, 0): 2D colliders in the square (8, 2)..(12, -2), 3D colliders in the circle.
        { Shape.Box2D, new(12.4f, 0f, 0f), 1f, true },
        { Shape.Box2D, new(12.6f, 0f, 0f), 1f, false },
        { Shape.Box2D, new(10f, -2.45f, 0f), 1f, true },
        // Inside the square but outside the circle: gathered all the same.
        { Shape.Box2D, new(11.8f, 1.8f, 0f), 0.2f, true },
        { Shape.Sphere3D, new(12.4f, 0f, 0f), 0.5f, true },
        { Shape.Sphere3D, new(12.6f, 0f, 0f), 0.5f, false },
        { Shape.Box3D, new(11.8f, 1.8f, 0f), 0.2f, false },
        // The sphere is centred at the light's own z.
        { Shape.Sphere3D, new(10f, 0f, 2.4f), 0.5f, true },
    };

    [Theory]
    [MemberData(nameof(RadialRanges))]
    public void Radial_light_gathers_2D_colliders_in_its_square_and_3D_ones_in_its_sphere(Shape shape, Vec3 at, float size, bool gathered)
    {
        using var scene = new LightScene();
        var light = scene.AddLight(new Vec3(10f, 0f, 0f), l => l.LightRadius = 2f);
        Add(scene, shape, at, size);

        scene.Frame();

        // The total, the distance list and the range flag must agree, since each is read
        // separately. The two arrays must exist even when nothing was gathered, so an empty result
        // is an empty array and not null.
        Assert.Equal(gathered ? 1 : 0, light.objs.totalColliders);
        Assert.Equal(gathered ? 1 : 0, light.kColliderDistances.Count);
        Assert.Equal(gathered, light.flagObjsInRange);
        Assert.NotNull(light.objs._2DColliders);
        Assert.NotNull(light.objs._3DColliders);
    }

    /// <summary>
    /// The search sphere's radius is the diagonal of beam size and range: 3 and 4 give 5. The test
    /// sphere of radius 0.1 at x = 4.85 lies within it, while at 5.2 its nearest point is 5.1 away
    /// and it is missed.
    /// </summary>
    [Theory]
    [InlineData(4.85f, true)]
    [InlineData(5.2f, false)]
    public void Directional_light_gathers_3D_colliders_within_the_beam_diagonal(float x, bool gathered)
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero, l => { l.LightType = LightTypeSetting.Directional; l.LightBeamSize = 3f; l.LightBeamRange = 4f; });
        scene.Sphere3D(new Vec3(x, 0f, 0f), 0.1f);

        scene.Frame();

        Assert.Equal(5f, light.DirectionalLightSphereSize, 5);
        Assert.Equal(gathered ? 1 : 0, light.objs._3DColliders!.Length);
    }

    [Fact]
    public void Directional_light_gathers_2D_colliders_within_its_drawn_bounds()
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero, l => l.LightType = LightTypeSetting.Directional);
        scene.Box(new Vec3(12f, 4f, 0f), new Vec2(0.2f, 0.2f));

        // Before the first draw the renderer's bounds are a point, so the gathering finds it only from the second frame.
        scene.Frame();
        Assert.Equal(0, light.objs.totalColliders);
        scene.Frame();
        Assert.Equal(1, light.objs.totalColliders);
    }

    // A beam 25 wide and 10 long hung below the light at (0, 3), reaching y = -7 (End), or hung from a point of its own (Custom):
    // a box in its far half must be watched, so moving it rebuilds the beam with the notch where the box now is.
    [Theory]
    [InlineData(PivotPointType.End)]
    [InlineData(PivotPointType.Custom)]
    public void Beam_off_its_centre_watches_colliders_in_its_far_half(PivotPointType pivot)
    {
        using var scene = new LightScene();
        var light = scene.AddLight(new Vec3(0f, 3f, 0f), l =>
        {
            l.LightType = LightTypeSetting.Directional;
            l.LightDetail = LightDetailSetting.Rays_50;
            l.DirectionalPivotPointType = pivot;
            // The custom pivot is the beam's middle in the light's space: y = 3 - 5 = -2 in the
            // world, and half of the length 10 below that is again -7. Both pivots can therefore
            // share the box positions and the expected vertices.
            if (pivot == PivotPointType.Custom) l.DiectionalLightPivotPoint = new Vec3(2f, -5f, 0f);
        });
        // Both beams end at y = -7; the Custom one is also shifted 2 to the right.
        const float bottom = -7f;
        var box = scene.Box(new Vec3(0f, bottom + 1.5f, 0f), Vec2.One);
        // The second frame is needed because a directional light finds 2D colliders only after its
        // first draw. Without it the box would be new in the checked frame, and ColliderCount
        // would join the expected reason.
        scene.Frames(2);

        box.Transform.Position = new Vec3(4f, bottom + 1.5f, 0f);
        scene.Frame();

        Assert.Equal(1, Light2D.TotalLightsUpdated);
        Assert.Equal(RebuildReasons.ColliderChanged, light.LastRebuildReasons);
        // The box's top, 2 above the beam's bottom, in the light's local space.
        float top = bottom + 2f - 3f;
        var v = MeshAssert.MeshOf(light).Vertices.ToArray();
        // The moved box spans x = 3.5 to 4.5, and the limits leave 0.1 on either side. The next
        // check looks at the old place, -0.5 to 0.5, but stays 0.1 inside it.
        Assert.Contains(v, p => MathF.Abs(p.Y - top) < 1e-3f && p.X > 3.4f && p.X < 4.6f);
        Assert.DoesNotContain(v, p => MathF.Abs(p.Y - top) < 1e-3f && MathF.Abs(p.X) < 0.4f);
    }

    [Fact]
    public void Colliders_off_the_shadow_layers_are_not_gathered()
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero, l => l.ShadowLayer = LayerBits.FromLayers(3));
        scene.Box(new Vec3(1f, 0f, 0f), Vec2.One, layer: 0);
        scene.Box(new Vec3(-1f, 0f, 0f), Vec2.One, layer: 3);

        scene.Frame();

        Assert.Equal("box", Assert.Single(light.objs._2DColliders!).Name);
        // Both boxes carry the default name, so only the layer tells which of them was gathered.
        Assert.Equal(3, light.objs._2DColliders![0].SceneObject.Layer);
    }

    /// <summary>
    /// The size means the edge length for both boxes but the radius for the sphere, which matters
    /// when adding rows to RadialRanges.
    /// </summary>
    private static void Add(LightScene scene, Shape shape, Vec3 at, float size)
    {
        switch (shape)
        {
            case Shape.Box2D: scene.Box(at, new Vec2(size, size)); break;
            case Shape.Box3D: scene.Box3D(at, new Vec3(size, size, size)); break;
            case Shape.Sphere3D: scene.Sphere3D(at, size); break;
        }
    }
}

public class RebuildCheckTests
{
    /// <summary>A light of radius 5 at the origin with two boxes in range, past its first draw.</summary>
    private static (LightScene Scene, Light2D Light, BoxCollider2D A, BoxCollider2D B) Lit()
    {
        var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero, l => l.LightRadius = 5f);
        var a = scene.Box(new Vec3(3f, 0f, 0f), Vec2.One, "a");
        var b = scene.Box(new Vec3(-2f, 1f, 0f), new Vec2(2f, 0.5f), "b");
        scene.Frames(2);
        return (scene, light, a, b);
    }

    public static TheoryData<string, RebuildReasons> Changes => new()
    {
        { "nothing", RebuildReasons.None },
        { "collider moves", RebuildReasons.ColliderChanged },
        { "collider turns", RebuildReasons.ColliderChanged },
        { "collider scales", RebuildReasons.ColliderChanged },
        { "collider's parent moves", RebuildReasons.ColliderChanged },
        { "collider gets a parent that keeps its pose", RebuildReasons.None },
        // A new count starts every signature afresh, so it counts as changed colliders too.
        { "collider leaves", RebuildReasons.ColliderCount | RebuildReasons.ColliderChanged },
        { "collider comes", RebuildReasons.ColliderCount | RebuildReasons.ColliderChanged },
        { "colliders swap places", RebuildReasons.ColliderChanged },
        { "light moves", RebuildReasons.LightMoved },
        { "light turns", RebuildReasons.LightMoved },
        { "radius changes", RebuildReasons.Settings },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Late_pass_rebuilds_when_what_shapes_the_mesh_changes(string change, RebuildReasons reasons)
    {
        var (scene, light, a, b) = Lit();
        using var _ = scene;

        switch (change)
        {
            case "collider moves": a.Transform.Position = new Vec3(3.5f, 0f, 0f); break;
            // The box turns about its own centre, so its position stays the same and the change
            // has to be noticed from something else.
            case "collider turns": a.Transform.Rotate(new Vec3(0f, 0f, 10f)); break;
            case "collider scales": a.Transform.LocalScale = new Vec3(1f, 2f, 1f); break;
            case "collider's parent moves":
            case "collider gets a parent that keeps its pose":
                // The parent starts at the origin and taking it on leaves the box at (3, 0), so
                // nothing is rebuilt. Moving the parent by 0.5 then carries the box to (3.5, 0).
                var parent = new SceneObject("parent");
                a.Transform.SetParent(parent.Transform);
                if (change == "collider's parent moves") parent.Transform.Position = new Vec3(0.5f, 0f, 0f);
                break;
            // The box still exists but lies far beyond the radius of 5, so the gathered count
            // drops from two to one.
            case "collider leaves": a.Transform.Position = new Vec3(30f, 0f, 0f); break;
            case "collider comes": scene.Box(new Vec3(0f, -3f, 0f), Vec2.One, "c"); break;
            // Both boxes stay in range, so the count holds. Their squared distances from the
            // origin, 9 and 5, merely trade places and still total 14, so a sum of these alone
            // over both boxes would miss the swap.
            case "colliders swap places":
                var pa = a.Transform.Position;
                a.Transform.Position = b.Transform.Position;
                b.Transform.Position = pa;
                break;
            // After this small move both boxes are still in range, which keeps ColliderCount out
            // of the expected reasons. The same holds for the radius of 6 below.
            case "light moves": light.Transform.Position = new Vec3(0.5f, 0f, 0f); break;
            case "light turns": light.Transform.Rotate(new Vec3(0f, 0f, 5f)); break;
            case "radius changes": light.LightRadius = 6f; break;
        }
        scene.Frame();

        // The reasons are compared as a whole, so an extra flag fails the test just as a missing
        // one does.
        Assert.Equal(reasons, light.LastRebuildReasons);
        Assert.Equal(reasons == RebuildReasons.None ? 0 : 1, Light2D.TotalLightsUpdated);
    }

    [Fact]
    public void Collider_moving_at_constant_distance_from_the_world_origin_goes_unseen()
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero, l => l.LightRadius = 5f);
        var box = scene.Box(new Vec3(3f, 0f, 0f), Vec2.One);
        scene.Frames(2);

        // The signature sums squared lengths, so a move along a circle about the world origin keeps it.
        box.Transform.Position = new Vec3(0f, 3f, 0f);
        scene.Frame();

        // Both positions have the squared length 9. A test position at another distance, such as
        // (0, 2, 0) with 4, would alter the sum and bring a rebuild.
        Assert.Equal(0, Light2D.TotalLightsUpdated);
    }

    [Fact]
    public void Last_collider_leaving_the_range_rebuilds_once()
    {
        using var scene = new LightScene();
        var light = scene.AddLight(Vec3.Zero, l => l.LightRadius = 5f);
        var box = scene.Box(new Vec3(3f, 0f, 0f), Vec2.One);
        scene.Frames(2);

        box.Transform.Position = new Vec3(30f, 0f, 0f);
        scene.Frame();
        Assert.Equal(1, Light2D.TotalLightsUpdated);
        // Five vertices are what a radial light has with no collider in range, so the shadow of
        // the departed box is gone from the mesh.
        Assert.Equal(5, MeshAssert.MeshOf(light).VertexCount);

        // With nothing gathered, moving the light needs no rebuild, although the same move with
        // boxes in range would give LightMoved.
        light.Transform.Position = new Vec3(-3f, 0f, 0f);
        scene.Frame();
        Assert.Equal(0, Light2D.TotalLightsUpdated);
    }

    [Fact]
    public void Steady_gathering_keeps_its_arrays()
    {
        var (scene, light, _, _) = Lit();
        using var _s = scene;
        // The tuple holds references, so the checks below compare identity: a new array with equal
        // contents would fail them.
        var arrays = (light.objs._2DColliders, light.objs._3DColliders, light.kColliderDistances.Array);

        scene.Frames(2);

        Assert.Same(arrays.Item1, light.objs._2DColliders);
        Assert.Same(arrays.Item2, light.objs._3DColliders);
        Assert.Same(arrays.Item3, light.kColliderDistances.Array);
    }
}
