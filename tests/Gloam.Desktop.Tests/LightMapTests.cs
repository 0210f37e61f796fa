/*
 * Renders one light quad with and without the camera's light blur, and compares the red channel at
 * four points across its right edge.
 */
using Gloam.Desktop.Rendering;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;

namespace Gloam.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class LightMapTests(WindowFixture window)
{
    /// <summary>
    /// Goes through the camera's own projection, so the samples follow the world position whatever
    /// the window's size.
    /// </summary>
    private static Rgba8 PixelAtWorld(FrameCapture frame, Camera camera, float x, float y)
    {
        var s = camera.WorldToScreenPoint(new Vec3(x, y, 0f));
        return frame.GetPixel((int)s.X, (int)s.Y);
    }

    public static TheoryData<float, int, int, int, int> Blurs => new()
    {
        // light blur -> red channel far inside, just inside the edge, just outside it: lowest and highest allowed
        { 0f, 250, 255, 0, 2 },
        { 0.6f, 120, 235, 25, 120 },
    };

    [WindowTheory]
    [MemberData(nameof(Blurs))]
    public void A_light_blur_softens_the_edge_of_a_light_and_leaves_its_inside_as_bright(float blur, int edgeMin, int edgeMax, int outsideMin, int outsideMax)
    {
        Camera camera = null!;
        window.NewScene(_ =>
        {
            var obj = new SceneObject("Main Camera") { Tag = "MainCamera" };
            obj.Transform.Position = new Vec3(0f, 0f, -10f);
            camera = obj.AddComponent<Camera>();
            camera.OrthographicSize = 5f;
            camera.BackgroundColor = Rgba.Black;
            camera.LightBlur = blur;
            // An additive quad with its right edge at x = 0: what a light mesh is to the renderer.
            var light = new Material(Shader.Find("RadialLight")!) { Name = "Light" };
            // Six units wide and centred on x = -3, the quad covers x from -6 to 0.
            MeshShapes.Spawn("Light", MeshShapes.Quad(6f, 6f, new Rgba(1f, 1f, 1f, 0f)), light, new Vec3(-3f, 0f, 0f));
        });
        var frame = window.Render();
        // The outer samples lie three units from the edge, beyond the blur's reach, so their
        // limits are the same for both rows. The inner two lie a quarter unit to either side of
        // it, where a blur of 0.6 must darken the inside and brighten the outside, while a blur of
        // 0 must leave a hard step.
        Assert.InRange(PixelAtWorld(frame, camera, -3f, 0f).R, 250, 255);
        Assert.InRange(PixelAtWorld(frame, camera, -0.25f, 0f).R, edgeMin, edgeMax);
        Assert.InRange(PixelAtWorld(frame, camera, 0.25f, 0f).R, outsideMin, outsideMax);
        Assert.InRange(PixelAtWorld(frame, camera, 3f, 0f).R, 0, 2);
    }
}
