/*
 * Checks the generated beam texture pixel by pixel, and that registering the light materials can
 * safely be repeated. The second test places its own material at the default path and then calls
 * Register twice, which shows both that an existing entry survives and that the missing beam
 * material is created only once.
 */
using Gloam.Engine.Hosting;
using Gloam.Engine.Rendering;
using Gloam.Game.Lights;

namespace Gloam.Game.Tests.Lights;

public class LightResourcesTests
{
    [Fact]
    public void Beam_texture_is_brightest_at_the_source_end_and_dark_at_the_far_end_and_the_sides()
    {
        var t = LightResources.BeamFalloff(32, 64);
        int mid = t.Width / 2;

        Assert.True(t.GetPixel(mid, t.Height - 1).R > 240, "the source end (v = 1) is lit");
        Assert.True(t.GetPixel(mid, 0).R < 5, "the far end fades out");
        // A tenth of 255 is 25.5, so the highest red value allowed is 25.
        Assert.True(t.GetPixel(0, t.Height - 1).R < 26, "the sides fade to a tenth or less");
        // Starts at row 1 because each row is compared with the one below it. Equal neighbours
        // pass, so flat stretches are allowed.
        for (int y = 1; y < t.Height; y++)
            Assert.True(t.GetPixel(mid, y).R >= t.GetPixel(mid, y - 1).R, $"brightness falls monotonically away from the source (row {y})");
    }

    [Fact]
    public void Register_adds_both_light_materials_once_and_keeps_ones_already_there()
    {
        var host = new HeadlessHost();
        var own = new Material(Shader.Find("VertexLit")!);
        host.Runtime.Resources.Register(LightResources.DefaultMaterialPath, own);

        LightResources.Register(host.Runtime);
        var beam = host.Runtime.Resources.Load<Material>(LightResources.BeamMaterialPath);
        LightResources.Register(host.Runtime);

        Assert.Same(own, host.Runtime.Resources.Load<Material>(LightResources.DefaultMaterialPath));
        Assert.NotNull(beam);
        Assert.Same(beam, host.Runtime.Resources.Load<Material>(LightResources.BeamMaterialPath));
        Assert.Equal("RadialLight", beam!.Shader.Name);
    }
}
