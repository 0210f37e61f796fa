/*
 * Checks how scene text sets the world's surroundings and a light's fields, and how faulty text is
 * reported. Well-formed text goes through Scenes.Build, and the tests then read WorldEnvironment
 * and the Light from the running host. Faulty text takes one of two paths: Scenes.Fails hands back
 * the exception whose message is compared, while values that a light refuses are parsed first and
 * must then throw in ScenePlan.Build. The tables pair YAML with the message it must bring, so
 * wording and line numbers are part of what is fixed here.
 */
using Gloam.Engine.Hosting;
using Gloam.Engine.Mathematics;
using Gloam.Engine.SceneFiles;
using Gloam.Engine.Tests.SceneFiles;
using Gloam.Engine.World;

namespace Gloam.Engine.Tests.World;

public class EnvironmentAndLightFileTests
{
    [Fact]
    public void Environment_block_and_light_fields_reach_the_runtime()
    {
        var (host, _) = Scenes.Build("""
            environment:
              ambient: [0.1, 0.2, 0.3]
              fog: { mode: Linear, start: 5, end: 25, color: '#FF8000' }
              background: { top: [0, 0, 1], horizon: [1, 1, 1], bottom: [0, 1, 0] }
              shadows: { distance: 18, strength: 0.5 }
            objects:
              - name: Lamp
                components:
                  - Light: { Type: Spot, Color: [1, 0.5, 0], Intensity: 2, Range: 12, SpotAngle: 40, Shadows: Soft }
            """);
        var env = host.Runtime.WorldEnvironment;
        // The file gives three components; the fourth, alpha, comes out as 1.
        Assert.Equal(new Rgba(0.1f, 0.2f, 0.3f, 1f), env.Ambient);
        Assert.Equal(FogMode.Linear, env.Fog);
        Assert.Equal((5f, 25f), (env.FogStart, env.FogEnd));
        Assert.Equal(1f, env.FogColor.R);
        // The file writes no mode for the background: a mapping of colours selects Sky, while the
        // single colour string in the next test selects Color.
        Assert.Equal(BackgroundMode.Sky, env.Background);
        Assert.Equal(new Rgba(0f, 1f, 0f, 1f), env.SkyBottom);
        Assert.Equal((18f, 0.5f), (env.ShadowDistance, env.ShadowStrength));
        // Linear fog is clear up to its start, gone at its end and halfway between at the middle.
        Assert.Equal((1f, 0.5f, 0f), (env.FogClearFraction(4f), env.FogClearFraction(15f), env.FogClearFraction(30f)));

        var light = host.Only<Light>();
        Assert.Equal((LightType.Spot, 2f, 12f, 40f, LightShadows.Soft), (light.Type, light.Intensity, light.Range, light.SpotAngle, light.Shadows));
        // Radiance is colour times intensity with alpha left at 1: (1, 0.5, 0) × 2 gives (2, 1,
        // 0).
        Assert.Equal(new Rgba(2f, 1f, 0f, 1f), light.Radiance);
    }

    [Fact]
    public void A_scene_without_the_block_brings_back_the_default_surroundings()
    {
        var (host, _) = Scenes.Build("environment:\n  fog: { mode: Exponential, density: 0.1 }\n  background: '#102030'\n");
        Assert.Equal(BackgroundMode.Color, host.Runtime.WorldEnvironment.Background);
        // Exponential fog clears by e to the power −(density × distance): 0.1 × 10 = 1, hence
        // about 0.37.
        Approx.Equal(MathF.Exp(-1f), host.Runtime.WorldEnvironment.FogClearFraction(10f));
        // The second scene goes into the same runtime, where the first one's fog and background
        // are still set; a build that merely skipped an absent block would leave them in place.
        ScenePlan.Parse("objects: []\n", "plain.yaml", host.Runtime.Resources).Build(host.Runtime);
        Assert.Equal(FogMode.Off, host.Runtime.WorldEnvironment.Fog);
        Assert.Equal(BackgroundMode.Camera, host.Runtime.WorldEnvironment.Background);
    }

    public static TheoryData<string, string> BadBlocks => new()
    {
        { "environment:\n  ambiant: [1, 1, 1]\n", "scene 'bad.yaml', line 2: unknown field 'ambiant' on environment" },
        { "environment:\n  ambient: bright\n", "line 2: field 'ambient' on environment expects a colour" },
        { "environment:\n  fog: { start: 1, end: 2 }\n", "line 2: field 'fog' on environment names no mode" },
        { "environment:\n  fog: { mode: Thick }\n", "line 2: field 'fog.mode' on environment expects one of Off, Linear, Exponential, got 'Thick'" },
        { "environment:\n  fog:\n    mode: Linear\n    start: 30\n    end: 10\n", "line 5: field 'fog.end' on environment is 10, not beyond fog.start 30" },
        { "environment:\n  fog: { mode: Exponential, density: -1 }\n", "line 2: field 'fog.density' on environment is -1, below its least value 0" },
        { "environment:\n  fog: { mode: Linear, colour: red }\n", "line 2: unknown field 'fog.colour' on environment" },
        { "environment:\n  background: { top: [0, 0, 1], side: [1, 0, 0] }\n", "line 2: unknown field 'background.side' on environment" },
        { "environment:\n  background: { top: blue }\n", "line 2: field 'background.top' on environment expects a colour" },
        { "environment:\n  shadows:\n    strength: 2\n", "line 3: field 'shadows.strength' on environment is 2, outside 0 to 1" },
        { "environment:\n  shadows: { distance: 0 }\n", "line 2: field 'shadows.distance' on environment is 0, not above 0" },
        { "environment: [1, 2]\n", "line 1: field 'environment' on environment expects a mapping" },
        { "objects:\n  - name: L\n    components:\n      - Light: { Type: Area }\n", "line 4: field 'Type' on Light expects one of Directional, Point, Spot, got 'Area'" },
        { "objects:\n  - name: L\n    components:\n      - Light: { Shadows: Hard }\n", "line 4: field 'Shadows' on Light expects one of None, Soft, got 'Hard'" },
        { "objects:\n  - name: L\n    components:\n      - Light: { Colour: [1, 1, 1] }\n", "line 4: unknown field 'Colour' on Light" },
    };

    [Theory, MemberData(nameof(BadBlocks))]
    public void A_faulty_environment_block_or_light_field_names_file_line_and_field(string yaml, string expected)
    {
        var ex = Scenes.Fails(yaml);
        // A fragment is enough, since only the first row spells out the prefix with the scene's
        // name.
        Assert.Contains(expected, ex.Message);
    }

    public static TheoryData<string, int, string> RefusedLightValues => new()
    {
        { "Range: 0", 6, "field 'Range' on Light of 'L' refused its value" },
        { "Intensity: -0.5", 6, "field 'Intensity' on Light of 'L' refused its value" },
        { "SpotAngle: 200", 6, "field 'SpotAngle' on Light of 'L' refused its value" },
    };

    [Theory, MemberData(nameof(RefusedLightValues))]
    public void A_light_refuses_values_outside_its_range_naming_the_line_and_field(string field, int line, string expected)
    {
        Scenes.Register();
        var host = new HeadlessHost();
        // Parsing stays outside Assert.Throws, so an exception from it fails the test: −0.5 and
        // 200 are well-formed numbers, and the refusal has to come from building.
        var plan = ScenePlan.Parse($"objects:\n  - name: L\n    components:\n      - Light:\n          Type: Point\n          {field}\n", "bad.yaml", host.Runtime.Resources);
        var ex = Assert.Throws<SceneFileException>(() => plan.Build(host.Runtime));
        Assert.StartsWith($"scene 'bad.yaml', line {line}: {expected}", ex.Message);
    }
}
