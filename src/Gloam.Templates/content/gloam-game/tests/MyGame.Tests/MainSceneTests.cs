using Gloam.Desktop;
using Gloam.Engine.Rendering;
using Gloam.Game.Lights;
using MyGame.Components;

namespace MyGame.Tests;

// The main scene runs headless here exactly as `--headless` runs it: 60 frames are one second of game time.
public class MainSceneTests
{
    [Theory]
    [InlineData(60, 2f)]   // two units out after one second at 2 units a second
    [InlineData(180, 2f)]  // four out, then two back
    [InlineData(240, 0f)]  // home again
    public void Patrol_walks_the_box_out_and_back(int frames, float expectedOffset)
    {
        var runtime = GloamApp.StartHeadless(Game.Create());
        var box = runtime.Find("Box")!;
        float startX = box.Transform.Position.X;

        for (int i = 0; i < frames; i++) runtime.RunFrame(1f / 60f);

        Assert.Equal(startX + expectedOffset, box.Transform.Position.X, 0.05f);
        Assert.True(box.GetComponent<Patrol>()!.Travelled > 0f);
    }

    [Theory]
    [InlineData("Box")]
    [InlineData("Ball")]
    public void The_lamp_is_cut_short_by_each_shape(string shape)
    {
        var runtime = GloamApp.StartHeadless(Game.Create());
        runtime.RunFrame(1f / 60f);

        // The lamp's mesh is a fan of rays in its own space; a ray towards a shape stops at the shape's edge.
        var lamp = runtime.Find("Lamp")!;
        var target = runtime.Find(shape)!.Transform.Position - lamp.Transform.Position;
        float radius = lamp.GetComponent<Light2D>()!.LightRadius;
        float nearest = float.MaxValue;
        foreach (var v in lamp.GetComponent<MeshFilter>()!.Mesh!.Vertices)
        {
            float along = v.X * target.X + v.Y * target.Y;
            if (along <= 0f || v.Magnitude < 1e-3f) continue;
            float angle = MathF.Acos(Math.Clamp(along / (v.Magnitude * target.Magnitude), -1f, 1f));
            if (angle < 0.05f) nearest = MathF.Min(nearest, v.Magnitude);
        }

        Assert.True(nearest < target.Magnitude, $"the ray towards {shape} reaches {nearest} of {radius} units; the shape is {target.Magnitude} away");
    }
}
