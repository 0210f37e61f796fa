/*
 * Compares a renderer's world bounds with a slow reference: the box around all eight corners of
 * the mesh's bounds, each sent through TransformPoint. Box builds the small meshes, CornerBox
 * computes the reference and AssertNear compares the two. One test varies the pose of parent and
 * child, the other changes transform, mesh data and mesh in turn and expects the bounds to follow.
 */
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Tests.Rendering;

public class MeshRendererBoundsTests
{
    /// <summary>The box around the eight corners of the mesh's bounds, each taken through the whole transform chain.</summary>
    private static Bounds CornerBox(MeshRenderer r)
    {
        var b = r.Mesh!.Bounds;
        Bounds? box = null;
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i choose Max or Min for X, Y and Z, so i = 5 gives Max.X,
            // Min.Y, Max.Z and 0 to 7 visits each corner once.
            var corner = new Vec3((i & 1) != 0 ? b.Max.X : b.Min.X, (i & 2) != 0 ? b.Max.Y : b.Min.Y, (i & 4) != 0 ? b.Max.Z : b.Min.Z);
            Vec3 p = r.Transform.TransformPoint(corner);
            // The first corner starts a box of zero size. Starting from a default box instead
            // would draw the origin into the result.
            box = box is { } x ? x.Encapsulate(p) : new Bounds(p, Vec3.Zero);
        }
        return box!.Value;
    }

    private static void AssertNear(Bounds expected, Bounds actual)
    {
        // A tolerance is needed because the two ways of computing the box may round differently.
        Assert.True((expected.Center - actual.Center).Magnitude < 1e-4f && (expected.Extents - actual.Extents).Magnitude < 1e-4f,
            $"expected {expected}, got {actual}");
    }

    private static MeshRenderer Box(string name, Vec3 min, Vec3 max)
    {
        var obj = new SceneObject(name);
        var mesh = new Mesh();
        // The third vertex reuses coordinates of min and max, so it completes a triangle without
        // enlarging the box.
        mesh.SetVertices([min, max, new Vec3(min.X, max.Y, min.Z)]);
        mesh.SetTriangles([0, 1, 2]);
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        return obj.AddComponent<MeshRenderer>();
    }

    /// <summary>
    /// The last row mirrors through negative scales, where the smallest and largest corner trade
    /// places along an axis.
    /// </summary>
    public static TheoryData<Vec3, Vec3, Vec3, Vec3, Vec3> Poses() => new()
    {
        // parent Euler, parent scale, child position, child Euler, child scale
        { Vec3.Zero, Vec3.One, Vec3.Zero, Vec3.Zero, Vec3.One },
        { Vec3.Zero, Vec3.One, new Vec3(1f, 2f, 3f), new Vec3(0f, 45f, 0f), new Vec3(2f, 1f, 0.5f) },
        { new Vec3(30f, 60f, 10f), new Vec3(1f, 1f, 1f), new Vec3(0f, 1f, 0f), new Vec3(-20f, 0f, 75f), Vec3.One },
        // A rotated child under a parent scaled unevenly: the chain skews the box.
        { new Vec3(0f, 0f, 0f), new Vec3(3f, 1f, 1f), new Vec3(0.5f, 0f, 0f), new Vec3(0f, 0f, 45f), new Vec3(1f, 2f, 1f) },
        { new Vec3(0f, 90f, 0f), new Vec3(1f, -2f, 1f), new Vec3(1f, 0f, -1f), new Vec3(10f, 20f, 30f), new Vec3(-1f, 1f, 1f) },
    };

    [Theory, MemberData(nameof(Poses))]
    public void World_bounds_hold_the_mesh_box_through_every_parent(Vec3 parentEuler, Vec3 parentScale, Vec3 position, Vec3 euler, Vec3 scale)
    {
        var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vec3(-2f, 1f, 4f);
        parent.Transform.EulerAngles = parentEuler;
        parent.Transform.LocalScale = parentScale;
        // The box is off centre on each axis, so a rotation or mirroring that ignored its centre
        // would show.
        var r = Box("child", new Vec3(-0.5f, 0f, -1f), new Vec3(1.5f, 2f, 0.25f));
        r.Transform.SetParent(parent.Transform, worldPositionStays: false);
        r.Transform.LocalPosition = position;
        r.Transform.LocalEulerAngles = euler;
        r.Transform.LocalScale = scale;

        AssertNear(CornerBox(r), r.WorldBounds);
        GC.KeepAlive(host);
    }

    [Fact]
    public void World_bounds_follow_the_transform_its_parents_and_the_mesh()
    {
        var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        var r = Box("child", Vec3.Zero, Vec3.One);
        r.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // Bounds are read before anything moves, so a box remembered from here would be caught as
        // stale by the checks below.
        Bounds first = r.WorldBounds;
        Assert.Equal(first, r.WorldBounds);

        parent.Transform.Position = new Vec3(5f, 0f, 0f);
        AssertNear(CornerBox(r), r.WorldBounds);
        // The unit box has its centre at 0.5, and the parent moves it by 5.
        Assert.Equal(5.5f, r.WorldBounds.Center.X, 1e-5f);

        r.Transform.LocalScale = new Vec3(4f, 1f, 1f);
        // Extents are half sizes: a width of 1 scaled by 4 gives 2.
        Assert.Equal(2f, r.WorldBounds.Extents.X, 1e-5f);

        r.Mesh!.SetVertices([Vec3.Zero, new Vec3(1f, 3f, 1f), Vec3.One]);
        // The bounds are recalculated after the vertices change, giving a height of 3 and so an
        // extent of 1.5.
        r.Mesh.RecalculateBounds();
        Assert.Equal(1.5f, r.WorldBounds.Extents.Y, 1e-5f);

        var other = new Mesh();
        other.SetVertices([Vec3.Zero, new Vec3(0f, 0f, 8f), Vec3.One]);
        // Swapping the filter's mesh must reach the renderer too: a depth of 8 gives an extent of
        // 4.
        r.SceneObject.GetComponent<MeshFilter>()!.SharedMesh = other;
        Assert.Equal(4f, r.WorldBounds.Extents.Z, 1e-5f);
        GC.KeepAlive(host);
    }
}
