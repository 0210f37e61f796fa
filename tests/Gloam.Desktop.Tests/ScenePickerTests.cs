/*
 * Checks which renderer ScenePicker chooses under a screen point when several overlap, and at what
 * distance a ray meets a flat box. The picking test builds a Fixture, a headless runtime that is
 * not playing with one camera at z = -10, and places quads around the origin. The point to pick is
 * projected with that same camera, so it lies over the quads by construction.
 */
using Gloam.Desktop.EditMode;
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;

namespace Gloam.Desktop.Tests;

public sealed class ScenePickerTests
{
    private sealed class Fixture
    {
        public readonly HeadlessHost Host = new(isPlaying: false);
        public readonly Camera Camera;

        public Fixture()
        {
            // Made current before any object exists, because new SceneObject is given no runtime
            // to belong to.
            Host.Runtime.MakeCurrent();
            var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
            cam.Transform.Position = new Vec3(0f, 0f, -10f);
            Camera = cam.AddComponent<Camera>();
        }

        public MeshRenderer Block(string name, Vec3 position, float size, int order = 0)
        {
            var r = MeshShapes.Spawn(name, MeshShapes.Quad(size, size, Rgba.White), new Material(Shader.Find("VertexLit")!), position);
            r.SortingOrder = order;
            return r;
        }

        public Vec2 ScreenOf(Vec3 world) => (Vec2)Camera.WorldToScreenPoint(world);

    }

    public static TheoryData<string> Overlaps => new() { "near", "order", "small" };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void Overlapping_objects_pick_the_nearest_then_the_later_drawn_then_the_smallest(string winner)
    {
        var f = new Fixture();
        // Each rival differs from this block in one respect only. "near" is 9 from the camera
        // instead of 10, "order" has sorting order 1 over 0 at equal depth and size, and "small"
        // has an edge of 1 against 4 with the rest equal.
        f.Block("big", Vec3.Zero, 4f);
        MeshRenderer expected = winner switch
        {
            "near" => f.Block("near", new Vec3(0f, 0f, -1f), 4f),
            "order" => f.Block("order", Vec3.Zero, 4f, order: 1),
            _ => f.Block("small", Vec3.Zero, 1f),
        };
        var picked = ScenePicker.Pick(f.Host.Runtime, f.Camera, f.ScreenOf(Vec3.Zero));
        Assert.Same(expected, picked);
    }

    /// <summary>
    /// The box reaches 0.5 from its centre in x and y and has no depth: a ray at 0.5 still hits,
    /// one at 0.51 misses, and one pointing away misses too.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -10f, 0f, 0f, 1f, true, 10f)]
    [InlineData(0.5f, 0.5f, -10f, 0f, 0f, 1f, true, 10f)]
    [InlineData(0.51f, 0f, -10f, 0f, 0f, 1f, false, 0f)]
    [InlineData(0f, 0f, -10f, 0f, 0f, -1f, false, 0f)]
    [InlineData(-5f, 0f, -5f, 1f, 0f, 1f, true, 5f)]
    public void Ray_meets_flat_bounds_where_it_crosses_them(float ox, float oy, float oz, float dx, float dy, float dz, bool hits, float along)
    {
        var ray = new Ray(new Vec3(ox, oy, oz), new Vec3(dx, dy, dz).Normalized);
        var box = new Bounds(Vec3.Zero, new Vec3(0.5f, 0.5f, 0f));
        Assert.Equal(hits, ScenePicker.Intersect(ray, box, out float distance));
        // The row counts in lengths of the direction as written, while the ray's is normalized.
        // For (1, 0, 1) and 5 the expected distance is 5 × 1.414 = 7.071.
        if (hits) Assert.Equal(along * new Vec3(dx, dy, dz).Magnitude, distance, 3);
    }
}
