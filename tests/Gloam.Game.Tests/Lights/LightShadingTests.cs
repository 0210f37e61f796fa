/*
 * Feeds small YAML scenes through ScenePlan.Parse and Build, then reads either the LightEmitter on
 * the light's renderer or the camera's HasLightingEffects. Accepted light settings are read after
 * frames have run; refused ones must end in a SceneFileException whose message starts with the
 * scene and line. Those line numbers follow from the exact text put together here, so adding a
 * line to a scene header shifts the expected ones.
 */
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.SceneFiles;
using Gloam.Game.Shared;

namespace Gloam.Game.Tests.Lights;

// How a light shades what is under it (height, cookie, mask, blend) and a camera's lit composite: defaults that draw
// as before, values scene files refuse with their line and field, and what reaches the renderer.
public class LightShadingTests
{
    /// <summary>
    /// The host is returned with the plan because the caller must build on the same runtime whose
    /// resources the plan was parsed against. The components text is pasted in as it stands, so it
    /// must bring its own six-space indent and line break.
    /// </summary>
    private static (HeadlessHost Host, ScenePlan Plan) Parse(string components)
    {
        var host = new HeadlessHost();
        GameSetup.Install(host.Runtime);
        var text = "objects:\n  - name: Cam\n    position: [0, 0, -10]\n    components:\n      - Camera: { Orthographic: true }\n"
            + "  - name: L\n    components:\n" + components;
        return (host, ScenePlan.Parse(text, "shading.yaml", host.Runtime.Resources));
    }

    [Fact]
    public void A_light_at_the_defaults_hands_the_renderer_a_plain_emitter()
    {
        var (host, plan) = Parse("      - Light2D: { lightRadius: 3 }\n");
        plan.Build(host.Runtime);
        host.Frames(2);

        var renderer = host.Runtime.Find("L")!.GetComponent<MeshRenderer>()!;
        var emitter = renderer.LightEmitter!;
        Assert.True(emitter.IsPlain);
        Assert.Equal((1f, LayerBits.All, LightBlend.Add), (emitter.Height, emitter.Mask, emitter.Blend));
        Assert.Null(emitter.Cookie);
        Assert.False(Camera.Main!.HasLightingEffects);
    }

    [Fact]
    public void Set_shading_reaches_the_renderer_and_follows_the_light()
    {
        var (host, plan) = Parse("      - Light2D: { lightRadius: 3, height: 0.5, lightMask: [3, 4], blendMode: Subtract }\n");
        plan.Build(host.Runtime);
        host.Frames(1);
        var obj = host.Runtime.Find("L")!;
        obj.Transform.Position = new Vec3(2f, -1f, 0f);
        // The light moved after its emitter had already been handed over, so this second frame
        // must refresh the position and not leave the first one in place.
        host.Frames(1);

        var emitter = obj.GetComponent<MeshRenderer>()!.LightEmitter!;
        Assert.False(emitter.IsPlain);
        Assert.Equal(0.5f, emitter.Height);
        // The YAML list [3, 4] names layer numbers, and the mask holds exactly those two layers.
        Assert.Equal(LayerBits.FromLayers(3, 4), emitter.Mask);
        Assert.Equal(LightBlend.Subtract, emitter.Blend);
        Assert.Equal(new Vec3(2f, -1f, 0f), emitter.Position);
    }

    public static TheoryData<string, int, string> Refused => new()
    {
        { "      - Light2D: { height: -1 }\n", 8, "field 'height' on Light2D is -1, below its least value 0" },
        { "      - Light2D: { intensity: -2 }\n", 8, "field 'intensity' on Light2D is -2, below its least value 0" },
        { "      - Light2D: { lightMask: none }\n", 8, "field 'lightMask' on Light2D names no layer" },
        { "      - Light2D: { blendMode: Multiply }\n", 8, "field 'blendMode' on Light2D expects one of Add, Subtract, Mix" },
    };

    [Theory, MemberData(nameof(Refused))]
    public void A_scene_refuses_a_bad_shading_value_naming_line_and_field(string components, int line, string expected)
    {
        // Parse and Build are both inside the lambda, so the test accepts a refusal from either
        // step.
        var ex = Assert.Throws<SceneFileException>(() =>
        {
            var (host, plan) = Parse(components);
            plan.Build(host.Runtime);
        });
        // Only the start of the message is fixed; what follows, such as further allowed names, may
        // change freely.
        Assert.StartsWith($"scene 'shading.yaml', line {line}: {expected}", ex.Message);
    }

    [Theory]
    [InlineData("Exposure: 0", "Exposure must be above 0")]
    [InlineData("BloomRadius: -1", "BloomRadius must be 0 or more")]
    [InlineData("BloomStrength: -0.5", "BloomStrength must be 0 or more")]
    [InlineData("BloomThreshold: -1", "BloomThreshold must be 0 or more")]
    public void A_camera_refuses_bad_lighting_values(string field, string expected)
    {
        var host = new HeadlessHost();
        var plan = ScenePlan.Parse($"objects:\n  - name: Cam\n    components:\n      - Camera: {{ {field} }}\n", "cam.yaml", host.Runtime.Resources);
        // Parse ran outside the assertion, so these values must get through parsing and be refused
        // when the camera is built. The camera component is on the fourth line of this shorter
        // scene.
        var ex = Assert.Throws<SceneFileException>(() => plan.Build(host.Runtime));
        Assert.Contains(expected, ex.Message);
        Assert.StartsWith("scene 'cam.yaml', line 4:", ex.Message);
    }

    [Theory]
    [InlineData("LightComposite: Multiply")]
    [InlineData("AmbientLight: [0.1, 0.1, 0.1, 1]")]
    [InlineData("Hdr: true")]
    [InlineData("{ BloomRadius: 0.5, BloomStrength: 1 }")]
    public void Each_camera_lighting_setting_asks_for_the_lit_pass(string field)
    {
        var host = new HeadlessHost();
        // A single setting is wrapped, so "Hdr: true" becomes "{ Hdr: true }". The bloom row sets
        // two fields, brings its own braces and is used unchanged.
        string body = field.StartsWith('{') ? field : "{ " + field + " }";
        ScenePlan.Parse($"objects:\n  - name: Cam\n    components:\n      - Camera: {body}\n", "cam.yaml", host.Runtime.Resources).Build(host.Runtime);
        Assert.True(host.Runtime.Find("Cam")!.GetComponent<Camera>()!.HasLightingEffects);
    }
}
