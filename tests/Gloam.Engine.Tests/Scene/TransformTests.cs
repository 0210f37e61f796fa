/*
 * Checks how a Transform derives its world pose from its own local values and its parent's, and
 * how it turns world values back into local ones. Most tests that need a hierarchy start from
 * Pair, whose yaw of 90° and scale of 2 make the expected numbers easy to work out by hand, then
 * change one side and read the other. The constructor has to run first, because scene objects are
 * made here without being given a host. Comparisons go through Approx with a tolerance, except in
 * the last test, which demands identical bits.
 */
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each starts with its own
    /// host. The host is not kept; the sibling index test gets at the runtime through
    /// Runtime.CurrentOrThrow instead.
    /// </summary>
    public TransformTests() => _ = new HeadlessHost();

    /// <summary>Parent at (1, 2, 3), turned 90° about y, scaled 2; child placed at local (1, 0, 0).</summary>
    private static (Transform Parent, Transform Child) Pair()
    {
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vec3(1f, 2f, 3f);
        parent.Rotation = Quat.Euler(0f, 90f, 0f);
        parent.LocalScale = new Vec3(2f, 2f, 2f);
        var child = new SceneObject("child").Transform;
        // With worldPositionStays false the local values stay as they are, so the two lines below
        // set the child's pose in the parent's space directly.
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vec3(1f, 0f, 0f);
        child.LocalRotation = Quat.Euler(0f, 0f, 90f);
        return (parent, child);
    }

    [Fact]
    public void Child_world_pose_combines_the_parent_pose_with_its_local_one()
    {
        var (parent, child) = Pair();
        // Local +x becomes world −z after the yaw, doubled by the scale.
        Approx.Equal(new Vec3(1f, 2f, 1f), child.Position);
        // The parent's yaw is applied after the child's roll. The roll takes the child's +x to +y,
        // which the yaw leaves alone, so Right ends as world up; it takes +y to −x, which the yaw
        // turns to +z, so Up ends as world forward.
        Approx.SameRotation(Quat.Euler(0f, 90f, 90f), child.Rotation);
        Approx.Equal(new Vec3(0f, 90f, 90f), child.EulerAngles, 0.01f);
        Approx.Equal(new Vec3(0f, 0f, 90f), child.LocalEulerAngles, 0.01f);
        Approx.Equal(new Vec3(2f, 2f, 2f), child.LossyScale);
        Approx.Equal(Vec3.Right, child.Forward);
        Approx.Equal(Vec3.Up, child.Right);
        Approx.Equal(Vec3.Forward, child.Up);
        Assert.Same(parent, child.Parent);
        Assert.Same(parent, child.Root);
        Assert.True(child.IsChildOf(parent));
    }

    public static TheoryData<Vec3> Points => new() { Vec3.Zero, new Vec3(1f, 0f, 0f), new Vec3(-3f, 0.5f, 7f), new Vec3(0f, -1f, 2f) };

    [Theory]
    [MemberData(nameof(Points))]
    public void Local_and_world_points_directions_and_vectors_convert_back_and_forth(Vec3 local)
    {
        var (parent, child) = Pair();
        Vec3 world = child.TransformPoint(local);
        // Through the parent by hand: child local → parent local → world.
        Vec3 inParent = child.LocalPosition + child.LocalRotation * local;
        Approx.Equal(parent.Position + parent.Rotation * (inParent * 2f), world);
        Approx.Equal(local, child.InverseTransformPoint(world));

        // A direction is only turned and keeps its length, while the vector below is turned and
        // scaled, so its length doubles. Neither takes in the position, unlike the point above.
        Vec3 dir = child.TransformDirection(local);
        Approx.Equal(local.Magnitude, dir.Magnitude);
        Approx.Equal(child.Rotation * local, dir);
        Approx.Equal(local, child.InverseTransformDirection(dir));

        Vec3 vec = child.TransformVector(local);
        Approx.Equal(local.Magnitude * 2f, vec.Magnitude);
        Approx.Equal(local, child.InverseTransformVector(vec));
    }

    [Fact]
    public void Cached_world_values_follow_parent_moves_and_reparenting()
    {
        var (parent, child) = Pair();
        // Both values are read before the parent moves, so a world position or version left over
        // from then would fail the checks that follow.
        Vec3 before = child.Position;
        int version = child.Version;
        parent.Position += new Vec3(0f, 10f, 0f);
        Approx.Equal(before + new Vec3(0f, 10f, 0f), child.Position);
        Assert.NotEqual(version, child.Version);

        var other = new SceneObject("other").Transform;
        other.Position = new Vec3(-5f, 0f, 0f);
        other.Rotation = Quat.Euler(0f, 0f, 180f);

        // Keeping the world pose changes the local one.
        Vec3 world = child.Position;
        Quat rotation = child.Rotation;
        // Without the second argument the world pose is kept and the local one is worked out anew.
        // The child stands at (1, 12, 1), which is (6, 12, 1) from the new parent; undoing the
        // 180° roll gives a local position of (−6, −12, 1).
        child.SetParent(other);
        Approx.Equal(world, child.Position);
        Approx.SameRotation(rotation, child.Rotation);
        Approx.Equal(world, other.TransformPoint(child.LocalPosition));
        Assert.Empty(parent.Children);
        Assert.Same(child, other.GetChild(0));

        // Keeping the local pose moves it with its new parent; the cache must not serve the old world pose.
        Vec3 local = child.LocalPosition;
        // The local (−6, −12, 1) is now read in the first parent's space: yawed it is (1, −12, 6),
        // doubled (2, −24, 12), and from (1, 12, 3) it lands at (3, −12, 15).
        child.SetParent(parent, worldPositionStays: false);
        Approx.Equal(parent.TransformPoint(local), child.Position);
        child.SetParent(null);
        Approx.Equal(parent.TransformPoint(local), child.Position);
        Approx.Equal(child.Position, child.LocalPosition);
    }

    [Fact]
    public void Setting_world_values_under_a_parent_sets_the_matching_local_values()
    {
        var (_, child) = Pair();
        child.Position = new Vec3(4f, 4f, 4f);
        // The position is checked after this line, so turning the child must not shift the place
        // it was just given.
        child.Rotation = Quat.Euler(30f, 0f, 0f);
        Approx.Equal(new Vec3(4f, 4f, 4f), child.Position);
        Approx.SameRotation(Quat.Euler(30f, 0f, 0f), child.Rotation);
        child.EulerAngles = new Vec3(0f, 45f, 0f);
        Approx.Equal(new Vec3(0f, 45f, 0f), child.EulerAngles, 0.01f);
        // Under a 90° yaw, a world yaw of 45° is a local yaw of −45°.
        Approx.Equal(new Vec3(0f, 315f, 0f), child.LocalEulerAngles, 0.01f);
    }

    [Theory]
    // own axes: after a 90° yaw, own x is world −z, so pitching about it turns the forward (+x) down; about world x it stays
    [InlineData(Space.Self, 0f, -1f, 0f)]
    [InlineData(Space.World, 1f, 0f, 0f)]
    public void Rotate_turns_about_own_or_world_axes(Space space, float fx, float fy, float fz)
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        a.Rotation = b.Rotation = Quat.Euler(0f, 90f, 0f);
        a.Rotate(new Vec3(90f, 0f, 0f), space);
        // The same turn through the other overload, as an axis and an angle rather than Euler
        // angles; both must agree in either space.
        b.Rotate(Vec3.Right, 90f, space);
        Approx.Equal(new Vec3(fx, fy, fz), a.Forward);
        Approx.Equal(new Vec3(fx, fy, fz), b.Forward);
    }

    [Theory]
    [InlineData(Space.Self, 1f, 0f, 0f)]
    [InlineData(Space.World, 0f, 0f, 1f)]
    public void Translate_moves_along_own_or_world_axes(Space space, float x, float y, float z)
    {
        var a = new SceneObject("a").Transform;
        // The scale is there to show that it does not stretch the step: moving by one unit along
        // the object's own forward covers 1, not 3.
        a.LocalScale = new Vec3(3f, 3f, 3f);
        a.Rotation = Quat.Euler(0f, 90f, 0f);
        a.Translate(Vec3.Forward, space);
        Approx.Equal(new Vec3(x, y, z), a.Position);
    }

    [Fact]
    public void Rotate_around_a_line_moves_and_turns_and_look_at_aims_forward()
    {
        var a = new SceneObject("a").Transform;
        a.Position = new Vec3(2f, 1f, 0f);
        // The offset from the line is (1, 1, 0); a yaw of 90° makes it (0, 1, −1), and adding the
        // point (1, 0, 0) back gives (1, 1, −1).
        a.RotateAround(new Vec3(1f, 0f, 0f), Vec3.Up, 90f);
        Approx.Equal(new Vec3(1f, 1f, -1f), a.Position);
        Approx.Equal(Vec3.Right, a.Forward);

        a.LookAt(new Vec3(1f, 1f, -6f));
        Approx.Equal(Vec3.Back, a.Forward);
        Approx.Equal(Vec3.Up, a.Up);
        // The target is (3, 4, 0) away, a length of 5, hence the forward of (0.6, 0.8, 0). The
        // last check makes sure the object is not left upside down.
        a.LookAt(new Vec3(4f, 5f, -1f));
        Approx.Equal(new Vec3(0.6f, 0.8f, 0f), a.Forward);
        Assert.True(a.Up.Y > 0f);
    }

    [Fact]
    public void Parenting_under_an_own_descendant_is_refused()
    {
        var (parent, child) = Pair();
        // Allowing this would close a loop in which each is the other's ancestor. The message
        // names the object being moved.
        var ex = Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
        Assert.Contains("'parent'", ex.Message);
    }

    [Theory]
    // (object moved, place asked, top-level order after): a destroyed object and children take no place.
    [InlineData("c", 0, "c a b d")]
    [InlineData("a", 2, "b c a d")]
    [InlineData("a", 99, "b c d a")]
    [InlineData("d", 1, "a d b c")]
    [InlineData("b", -3, "b a c d")]
    public void A_top_level_objects_sibling_index_is_its_place_among_the_top_level_objects(string moved, int index, string expected)
    {
        var runtime = Runtime.CurrentOrThrow;
        var made = new Dictionary<string, SceneObject>();
        foreach (var name in new[] { "a", "gone", "b", "c", "d" }) made[name] = new SceneObject(runtime, name);
        new SceneObject(runtime, "child").Transform.SetParent(made["b"].Transform);
        // The destroyed object was made between a and b, so counting it would show: a moved to 2
        // would land before c instead of after it.
        EngineObject.DestroyImmediate(made["gone"]);
        string Roots() => string.Join(" ", runtime.Objects.Where(o => !o.IsDestroyed && o.Transform.Parent is null).Select(o => o.Name));

        // The index counts places with the moved object already taken out: without a the order is
        // b c d, and place 2 gives b c a d. Indices past either end are clamped, so 99 means last
        // and −3 first.
        made[moved].Transform.SetSiblingIndex(index);

        Assert.Equal(expected, Roots());
        var roots = expected.Split(' ');
        for (int i = 0; i < roots.Length; i++) Assert.Equal(i, made[roots[i]].Transform.GetSiblingIndex());
    }

    [Fact]
    public void A_rotation_read_and_set_back_is_the_very_rotation_it_was()
    {
        // Undo and redo set poses read earlier: normalising them again would move their last bits.
        var (_, child) = Pair();
        // A fixed seed makes the same 500 turns on each run, so a failure can be repeated.
        var random = new Random(5);
        for (int i = 0; i < 500; i++)
        {
            child.Rotation = Quat.Euler((float)random.NextDouble() * 360f, (float)random.NextDouble() * 360f, (float)random.NextDouble() * 360f);
            var read = child.LocalRotation;
            child.LocalRotation = read;
            // Exact equality is meant here: the tolerance of Approx would hide a drift in the last
            // bits, which is what this test looks for.
            Assert.True(read.X == child.LocalRotation.X && read.Y == child.LocalRotation.Y && read.Z == child.LocalRotation.Z && read.W == child.LocalRotation.W, $"turn {i}: {read} became {child.LocalRotation}");
        }
    }
}
