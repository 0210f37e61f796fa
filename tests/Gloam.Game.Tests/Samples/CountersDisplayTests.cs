using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Engine.UI;
using Gloam.Game.Lights;
using Gloam.Game.Samples;

namespace Gloam.Game.Tests.Samples;

public class CountersDisplayTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.1f)]
    public void The_text_area_starts_at_the_given_fractions_of_the_screen_from_the_top_left(float fx, float fy)
    {
        using var scene = new SampleScene();
        new SceneObject("hud").AddComponent<HUD_Qel>().position = new Vec2(fx, fy);
        var gui = new GuiTestDriver(scene.Host);

        gui.Frame();

        var first = gui.FindKind(GuiControlKind.Label, 0);
        var second = gui.FindKind(GuiControlKind.Label, 1);
        var screen = scene.Runtime.Screen;
        // The label sits inside the area by its margin.
        Assert.InRange(first.Rect.X - screen.Width * fx, 0f, 8f);
        Assert.InRange(first.Rect.Y - screen.Height * fy, 0f, 8f);
        Assert.True(second.Rect.Y > first.Rect.Y, "the update count sits under the render count");
        Assert.True(first.Rect.Width <= 200f + 1e-3f, $"label wider than the 200-pixel area: {first.Rect}");
    }

    [Fact]
    public void The_labels_show_this_frames_light_counters()
    {
        using var scene = new SampleScene();
        new SceneObject("hud").AddComponent<HUD_Qel>();
        Light2D.Create(new Vec3(-2f, 0f, 0f), Rgba.White, 2f);
        Light2D.Create(new Vec3(2f, 0f, 0f), Rgba.White, 2f);
        new SceneObject("stress").AddComponent<StressTest_Qel>().lightsPerIteration = 3;
        var gui = new GuiTestDriver(scene.Host);

        gui.Frames(4);

        // Drawn: the two lasting lights and the previous batch, which goes only at the end of the frame; a new
        // batch's first draw is not counted, but its three rebuilds are.
        Assert.Equal("Lights Rendered: \t\t5", gui.FindKind(GuiControlKind.Label, 0).Text);
        Assert.Equal("Light Mesh Updates: \t3", gui.FindKind(GuiControlKind.Label, 1).Text);
    }
}
