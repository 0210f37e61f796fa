/*
 * Checks that scene loading rejects out-of-range component settings with a message that locates
 * the mistake. Each case is a small scene text held in memory, parsed after the game's setup has
 * been installed on a new host. Refusals must come from parsing alone, while the allowed case is
 * also built to read the values back from the component.
 */
using Gloam.Engine.Hosting;
using Gloam.Engine.SceneFiles;
using Gloam.Game.Shared;


namespace Gloam.Game.Tests.Samples;

/// <summary>Counts and sizes that make no sense are refused when the scene loads, naming file, line and field.</summary>
public class SampleSettingLimitsTests
{
    public static TheoryData<string, string> Refused => new()
    {
        { "LightScaleTest: { movingColliders: 1000000 }", "line 4: field 'movingColliders' on LightScaleTest is 1000000, above its greatest value 10000" },
        { "LightScaleTest: { lightCount: -3 }", "line 4: field 'lightCount' on LightScaleTest is -3, below its least value 0" },
        { "LightScaleTest: { lightRadius: -1 }", "line 4: field 'lightRadius' on LightScaleTest is -1, below its least value 0.001" },
        { "LightScaleTest: { fieldSize: [24, -5] }", "line 4: field 'fieldSize' on LightScaleTest is" },
        { "StressTest_Qel: { lightsPerIteration: -1 }", "line 4: field 'lightsPerIteration' on StressTest_Qel is -1, below its least value 0" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_setting_out_of_its_range_is_refused(string component, string expected)
    {
        var host = new HeadlessHost();
        GameSetup.Install(host.Runtime);

        var ex = Assert.Throws<SceneFileException>(() => ScenePlan.Parse($"objects:\n  - name: Test\n    components:\n      - {component}\n", "limits.yaml", host.Runtime.Resources));

        // A substring match, so the message may carry more text than the part given here.
        Assert.Contains("scene 'limits.yaml', " + expected, ex.Message);
    }

    [Fact]
    public void A_reversed_slider_range_in_the_light_editor_stays_allowed()
    {
        var host = new HeadlessHost();
        GameSetup.Install(host.Runtime);

        // Each radius is acceptable by itself, and a minimum of 10 above a maximum of 2 must not
        // be refused as a pair.
        var plan = ScenePlan.Parse("objects:\n  - name: Editor\n    components:\n      - CreateLight_Qel: { minRadius: 10, maxRadius: 2 }\n", "limits.yaml", host.Runtime.Resources);
        plan.Build(host.Runtime);

        var editor = host.Runtime.Find("Editor")!.GetComponent<Gloam.Game.Samples.CreateLight_Qel>()!;
        // The values must arrive as written, neither swapped nor clamped.
        Assert.Equal((10f, 2f), (editor.minRadius, editor.maxRadius));
    }
}
