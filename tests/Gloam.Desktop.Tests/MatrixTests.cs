/*
 * Checks the renderer's matrices against the engine's own answers for the same poses, so that the
 * two cannot drift apart unnoticed. One theory compares a model matrix with
 * Transform.TransformPoint; the other carries a world point through view and projection by hand
 * and compares the pixel with Camera.WorldToScreenPoint. Each case builds its own headless host
 * and makes its runtime current before creating objects, so no window is needed.
 */
using Gloam.Desktop.Rendering;
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;

namespace Gloam.Desktop.Tests;

public sealed class MatrixTests
{
    public static TheoryData<Vec3, Vec3, Vec3, Vec3> Poses => new()
    {
        // position, Euler degrees, scale, local point
        { Vec3.Zero, Vec3.Zero, Vec3.One, new Vec3(1f, 2f, 3f) },
        { new Vec3(2f, -1f, 5f), new Vec3(0f, 0f, 90f), Vec3.One, new Vec3(1f, 0f, 0f) },
        { new Vec3(-3f, 4f, 0f), new Vec3(30f, 45f, 60f), new Vec3(2f, 0.5f, 1f), new Vec3(1f, -2f, 0.5f) },
        { Vec3.Zero, new Vec3(90f, 0f, 0f), new Vec3(1f, 1f, -1f), new Vec3(0f, 1f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Model_matrix_places_points_as_the_transform_does(Vec3 position, Vec3 euler, Vec3 scale, Vec3 local)
    {
        var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vec3(1f, 2f, 3f);
        parent.Transform.LocalEulerAngles = new Vec3(0f, 0f, 30f);
        parent.Transform.LocalScale = new Vec3(1.5f, 1.5f, 1.5f);
        var child = new SceneObject("Child");
        // The local pose is set after parenting, so the child's matrix has to include the parent's
        // shift, 30 degree turn and 1.5 scale as well.
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = position;
        child.Transform.LocalEulerAngles = euler;
        child.Transform.LocalScale = scale;
        var expected = child.Transform.TransformPoint(local);
        var actual = Matrices.TransformPoint(Matrices.LocalToWorld(child.Transform), local);
        Assert.True(Vec3.Distance(expected, actual) < 1e-4f, $"expected {expected}, matrix gave {actual}");
    }

    public static TheoryData<bool, Vec3, Vec3, Vec3> Views => new()
    {
        // orthographic, camera position, camera Euler degrees, world point
        { true, new Vec3(0f, 0f, -10f), Vec3.Zero, new Vec3(2f, 1f, 0f) },
        { true, new Vec3(1f, -2f, -10f), new Vec3(0f, 0f, 20f), new Vec3(-3f, 2f, 4f) },
        { false, new Vec3(0f, 0f, -10f), Vec3.Zero, new Vec3(2f, 1f, 0f) },
        { false, new Vec3(3f, 2f, -6f), new Vec3(10f, -15f, 5f), new Vec3(1f, 1f, 2f) },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void View_and_projection_put_world_points_where_the_camera_says(bool orthographic, Vec3 position, Vec3 euler, Vec3 world)
    {
        var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        // This size must match the 640 / 360 aspect and the pixel factors used below, or the two
        // answers would differ by scale.
        host.Runtime.Screen.SetSize(640, 360);
        var obj = new SceneObject("Camera");
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        var expected = camera.WorldToScreenPoint(world);

        // Applied right to left to a column vector: view first, then projection. That is why each
        // sum below runs along a matrix row, with the translation in the fourth column.
        var clip = Matrices.Projection(camera, 640f / 360f) * Matrices.View(camera);
        var p = new System.Numerics.Vector4(world.X, world.Y, world.Z, 1f);
        float cx = clip.M11 * p.X + clip.M12 * p.Y + clip.M13 * p.Z + clip.M14;
        float cy = clip.M21 * p.X + clip.M22 * p.Y + clip.M23 * p.Z + clip.M24;
        float cz = clip.M31 * p.X + clip.M32 * p.Y + clip.M33 * p.Z + clip.M34;
        float cw = clip.M41 * p.X + clip.M42 * p.Y + clip.M43 * p.Z + clip.M44;
        // Dividing by cw gives -1 to 1 inside the view, which maps to pixels: across the width -1
        // becomes 0, 0 becomes 320 and 1 becomes 640.
        float sx = (cx / cw * 0.5f + 0.5f) * 640f, sy = (cy / cw * 0.5f + 0.5f) * 360f;
        Assert.Equal(expected.X, sx, 2);
        Assert.Equal(expected.Y, sy, 2);
        // Depth grows with distance in front of the camera, inside the clip range.
        Assert.InRange(cz / cw, -1f, 1f);
    }
}
