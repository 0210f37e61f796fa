/*
 * Checks that instantiating a deactivated template carries its 2D and 3D collider and body
 * settings over to the clone, and that ray casts meet the clone where it was placed.
 */
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Tests.Physics;

public class ColliderCloneTests
{
    [Fact]
    public void Clone_keeps_collider_and_body_settings_and_is_queried_where_placed()
    {
        var host = new HeadlessHost();
        var template = new SceneObject("template");
        var box = template.AddComponent<BoxCollider2D>();
        box.Size = new Vec2(3f, 1f);
        box.Offset = new Vec2(0f, 0.5f);
        var sphere = template.AddComponent<SphereCollider3D>();
        sphere.Radius = 2f;
        var body = template.AddComponent<Rigidbody3D>();
        body.Mass = 7f;
        body.UseGravity = false;
        // If left active, the template's own box would contain the 2D ray's origin and be hit at
        // distance 0.
        template.SetActive(false);

        var clone = host.Runtime.Instantiate(template, new Vec3(10f, 0f, 0f));
        clone.SetActive(true);

        // The clone's box spans x 8.5 to 11.5 and y 0 to 1, so y = 0.9 is hit only if the offset
        // was kept.
        var hit2 = host.Runtime.Physics2D.Raycast(new Vec2(0f, 0.9f), Vec2.Right);
        Assert.Same(clone, hit2.Collider!.SceneObject);
        Assert.Equal(8.5f, hit2.Distance, 1e-4f);
        Assert.True(host.Runtime.Physics3D.Raycast(new Vec3(10f, 0f, -5f), Vec3.Forward, out var hit3));
        Assert.Equal(3f, hit3.Distance, 1e-3f);
        Assert.Equal(7f, clone.GetComponent<Rigidbody3D>()!.Mass);
        Assert.False(clone.GetComponent<Rigidbody3D>()!.UseGravity);
    }
}
