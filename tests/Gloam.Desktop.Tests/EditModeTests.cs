/*
 * Drives the edit-mode controller with simulated pointer input on a headless host that is not
 * playing. Fixture builds a camera and blocks, turns world points into pointer positions and
 * advances host and editor together, so tests can speak in world units. The last two tests call
 * the controller's picking and ray functions directly, without a frame.
 */
using Gloam.Desktop.EditMode;
using Gloam.Engine;

namespace Gloam.Desktop.Tests;

public sealed class EditModeTests
{
    private sealed class Fixture
    {
        public readonly HeadlessHost Host = new(isPlaying: false);
        public readonly EditModeController Editor = new();
        public readonly Camera Camera;

        public Fixture()
        {
            // Scene objects are built without naming a runtime, so this one has to be current
            // before the first is made.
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

        public void Frame(Vec2 pointer, bool held)
        {
            // The host frame comes first because it feeds in the pointer state that the editor
            // then reads from the runtime.
            Host.Frame(i => { i.SetMousePosition(pointer); i.SetMouseButton(0, held); });
            Editor.Update(Host.Runtime);
        }
    }

    [Fact]
    public void Press_picks_the_object_under_the_pointer_and_drag_moves_it_by_the_pointer()
    {
        var f = new Fixture();
        f.Block("Left", new Vec3(-3f, 0f, 0f), 1f);
        var right = f.Block("Right", new Vec3(3f, 1f, 0f), 1f);
        // Grabbed off centre: the grab offset is kept while dragging.
        f.Frame(f.ScreenOf(new Vec3(3.2f, 1.1f, 0f)), held: true);
        Assert.Same(right.SceneObject, f.Editor.Selected);
        f.Frame(f.ScreenOf(new Vec3(1.2f, -0.9f, 0f)), held: true);
        // The pointer went from (3.2, 1.1) to (1.2, -0.9), a move of (-2, -2), so the block goes
        // from (3, 1) to (1, -1). Snapping its centre to the pointer would give (1.2, -0.9)
        // instead.
        Assert.True(Vec3.Distance(new Vec3(1f, -1f, 0f), right.Transform.Position) < 1e-3f, $"moved to {right.Transform.Position}");
        // The pointer moves in the same frame as the release, and that last move must not drag the
        // block along.
        f.Frame(f.ScreenOf(new Vec3(-2f, -2f, 0f)), held: false);
        f.Frame(f.ScreenOf(new Vec3(-4f, -4f, 0f)), held: false);
        Assert.True(Vec3.Distance(new Vec3(1f, -1f, 0f), right.Transform.Position) < 1e-3f, "released objects stay put");
    }

    [Fact]
    public void Press_on_empty_space_selects_nothing()
    {
        var f = new Fixture();
        f.Block("Block", Vec3.Zero, 1f);
        f.Frame(f.ScreenOf(new Vec3(4f, 4f, 0f)), held: true);
        Assert.Null(f.Editor.Selected);
        Assert.False(f.Editor.Dragging);
    }

    public static TheoryData<string> Overlaps => new() { "near", "order", "small" };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void Overlapping_objects_pick_the_nearest_then_the_later_drawn_then_the_smallest(string winner)
    {
        var f = new Fixture();
        // Each rival beats this block in one respect only: 9 units from the camera instead of 10,
        // a higher sorting order, or a smaller size.
        f.Block("big", Vec3.Zero, 4f);
        MeshRenderer expected = winner switch
        {
            "near" => f.Block("near", new Vec3(0f, 0f, -1f), 4f),
            "order" => f.Block("order", Vec3.Zero, 4f, order: 1),
            _ => f.Block("small", Vec3.Zero, 1f),
        };
        var picked = EditModeController.Pick(f.Host.Runtime, f.Camera, f.ScreenOf(Vec3.Zero));
        Assert.Same(expected, picked);
    }

    [Theory]
    [InlineData(0f, 0f, -10f, 0f, 0f, 1f, true, 10f)]
    [InlineData(0.5f, 0.5f, -10f, 0f, 0f, 1f, true, 10f)]
    [InlineData(0.51f, 0f, -10f, 0f, 0f, 1f, false, 0f)]
    [InlineData(0f, 0f, -10f, 0f, 0f, -1f, false, 0f)]
    [InlineData(-5f, 0f, -5f, 1f, 0f, 1f, true, 5f)]
    public void Ray_meets_flat_bounds_where_it_crosses_them(float ox, float oy, float oz, float dx, float dy, float dz, bool hits, float along)
    {
        var ray = new Ray(new Vec3(ox, oy, oz), new Vec3(dx, dy, dz).Normalized);
        // The box reaches 0.5 from its centre and has no depth, so a ray at 0.5 still hits and one
        // at 0.51 misses.
        var box = new Bounds(Vec3.Zero, new Vec3(0.5f, 0.5f, 0f));
        Assert.Equal(hits, EditModeController.Intersect(ray, box, out float distance));
        // The rows count distance in steps of the direction before it is normalised: 5 steps of
        // (1, 0, 1) are 5 × √2, about 7.071 units.
        if (hits) Assert.Equal(along * new Vec3(dx, dy, dz).Magnitude, distance, 3);
    }
}
