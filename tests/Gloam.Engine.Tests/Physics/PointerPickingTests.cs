/*
 * Checks that pressing the mouse calls OnPointerDown on the object under the pointer.
 * HostWithCamera sets up a camera looking along +z from z = -10, Target places a collider together
 * with a PressCounter, and the simulated input then runs through the host. The tests read the
 * counters afterwards to see who was pressed and how often.
 */
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Tests.Physics;

public class PointerPickingTests
{
    private sealed class PressCounter : Component
    {
        public int Presses;
        protected internal override void OnPointerDown() => Presses++;
    }

    // The default screen is 1280 x 720; its centre looks along the camera's +z.
    private static readonly Vec2 Centre = new(640f, 360f);

    /// <summary>
    /// Comes first in each test, since the targets are created without naming a host.
    /// </summary>
    private static HeadlessHost HostWithCamera(bool orthographic)
    {
        var host = new HeadlessHost();
        var cam = new SceneObject("camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vec3(0f, 0f, -10f);
        cam.AddComponent<Camera>().Orthographic = orthographic;
        return host;
    }

    /// <summary>
    /// The counter sits on the same object as the collider, so its count shows whether that object
    /// received the press.
    /// </summary>
    private static PressCounter Target<T>(Vec3 position) where T : Component, new()
    {
        var o = new SceneObject(typeof(T).Name);
        o.Transform.Position = position;
        o.AddComponent<T>();
        return o.AddComponent<PressCounter>();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Press_over_a_2D_collider_reaches_its_object(bool orthographic)
    {
        var host = HostWithCamera(orthographic);
        var box = Target<BoxCollider2D>(Vec3.Zero);
        // Stands 3 units to the side, out of the pointer's line, to show that a press is not sent
        // to everyone.
        var other = Target<CircleCollider2D>(new Vec3(3f, 0f, 0f));
        host.Click(Centre);
        Assert.Equal(1, box.Presses);
        Assert.Equal(0, other.Presses);
    }

    [Fact]
    public void Press_beside_every_collider_reaches_nobody()
    {
        var host = HostWithCamera(orthographic: true);
        var box = Target<BoxCollider2D>(Vec3.Zero);
        var ball = Target<SphereCollider3D>(new Vec3(0f, 0f, 5f));
        // 100 pixels right of the centre is 100 / 72 ≈ 1.4 world units with the default orthographic size of 5.
        host.Click(Centre + new Vec2(100f, 0f));
        Assert.Equal(0, box.Presses + ball.Presses);
    }

    [Fact]
    public void Press_reaches_a_3D_collider_before_a_2D_one_on_the_same_spot()
    {
        var host = HostWithCamera(orthographic: false);
        var flat = Target<BoxCollider2D>(Vec3.Zero);
        // The flat box is nearer, 10 units from the camera against 14.5 for this one's front face,
        // so the 3D collider wins by kind and not by distance.
        var solid = Target<BoxCollider3D>(new Vec3(0f, 0f, 5f));
        host.Click(Centre);
        Assert.Equal(1, solid.Presses);
        Assert.Equal(0, flat.Presses);
    }

    [Fact]
    public void Only_the_frame_the_button_goes_down_presses()
    {
        var host = HostWithCamera(orthographic: true);
        var box = Target<BoxCollider2D>(Vec3.Zero);
        host.Frame(i => { i.SetMousePosition(Centre); i.SetMouseButton(0, true); });
        // The button stays down for three more frames, which must not count as new presses;
        // neither may the release.
        host.Frames(3);
        host.Frame(i => i.SetMouseButton(0, false));
        Assert.Equal(1, box.Presses);
    }
}
