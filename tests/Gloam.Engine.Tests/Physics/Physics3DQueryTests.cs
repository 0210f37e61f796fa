namespace Gloam.Engine.Tests.Physics;

public class Physics3DQueryTests
{
    private const float Tol = 1e-3f;

    private static Physics3DWorld NewWorld() => new HeadlessHost().Runtime.Physics3D;

    private static Collider3D AddShape(string kind, Vec3 position)
    {
        var o = new SceneObject(kind) { };
        o.Transform.Position = position;
        return kind switch
        {
            "box" => o.AddComponent<BoxCollider3D>(),
            "sphere" => o.AddComponent<SphereCollider3D>(),
            _ => o.AddComponent<CapsuleCollider3D>(),
        };
    }

    public static TheoryData<string> Kinds => new() { "box", "sphere", "capsule" };

    // Each default shape reaches 0.5 from its centre along x and z.
    [Theory]
    [InlineData("box", 0.49f, true)]
    [InlineData("box", 0.51f, false)]
    [InlineData("sphere", 0.49f, true)]
    [InlineData("sphere", 0.51f, false)]
    [InlineData("capsule", 0.49f, true)]
    [InlineData("capsule", 0.51f, false)]
    public void Ray_passing_at_an_offset_hits_up_to_the_shape_edge(string kind, float offset, bool hits)
    {
        var world = NewWorld();
        var c = AddShape(kind, new Vec3(0f, 0f, 5f));
        bool hit = world.Raycast(new Vec3(offset, 0f, 0f), Vec3.Forward, out var info);
        Assert.Equal(hits, hit);
        if (hits) Assert.Same(c, info.Collider);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Ray_reports_point_normal_distance_and_transform(string kind)
    {
        var world = NewWorld();
        var c = AddShape(kind, new Vec3(0f, 0f, 5f));
        Assert.True(world.Raycast(Vec3.Zero, new Vec3(0f, 0f, 7f), out var hit));
        Assert.Equal(4.5f, hit.Distance, Tol);
        Assert.Equal(4.5f, hit.Point.Z, Tol);
        Assert.Equal(-1f, hit.Normal.Z, Tol);
        Assert.Same(c.Transform, hit.Transform);
    }

    [Fact]
    public void Falling_body_comes_to_rest_on_a_ground_box()
    {
        var host = new HeadlessHost();
        var ground = new SceneObject("ground").AddComponent<BoxCollider3D>();
        ground.Size = new Vec3(20f, 1f, 20f);
        var crate = new SceneObject("crate");
        crate.Transform.Position = new Vec3(0f, 3f, 0f);
        crate.AddComponent<BoxCollider3D>();
        var body = crate.AddComponent<Rigidbody3D>();
        host.DeltaTime = 0.02f;
        host.Frames(150);
        Assert.Equal(1f, crate.Transform.Position.Y, 0.05f);
        Assert.True(body.Velocity.Magnitude < 0.05f);
    }
}
