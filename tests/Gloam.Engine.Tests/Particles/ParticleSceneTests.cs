/*
 * Checks that ParticleSystem settings written in scene YAML reach the component and that bad ones
 * are refused. The first test builds Fire, compares the parsed modules with the expected values
 * and then runs frames to see the system emit. The second puts one faulty module at a time into a
 * small scene and expects an error that names the file, line and field.
 */
using Gloam.Engine.Mathematics;
using Gloam.Engine.Particles;
using Gloam.Engine.Tests.SceneFiles;

namespace Gloam.Engine.Tests.Particles;

public class ParticleSceneTests
{
    private const string Fire = """
        objects:
          - name: Fire
            components:
              - ParticleSystem:
                  main: { duration: 2, startLifetime: [0.5, 1.5], startSpeed: 3, startColor: [[1, 0.5, 0, 1], '#FFE080'], maxParticles: 400 }
                  emission: { rateOverTime: 40, bursts: [{ time: 0, count: 10, cycles: 2, interval: 0.5 }] }
                  shape: { shape: Cone, angle: 15, radius: 0.3 }
                  overLifetime: { color: [[0, '#FFFFFF'], [1, [1, 0, 0, 0]]], size: [[0, 0.5], [1, 1.5]], drag: 0.5 }
                  render: { renderMode: Stretched, sortByDistance: true }
        """;

    [Fact]
    public void A_system_is_described_compactly_with_ranges_keys_and_bursts()
    {
        var (host, scene) = Scenes.Build(Fire);
        var ps = host.Only<ParticleSystem>();

        Assert.Equal(new FloatRange(0.5f, 1.5f), ps.main.startLifetime);
        // A single number in the YAML becomes a range whose two ends are equal, while a pair gives
        // least and most.
        Assert.Equal(FloatRange.Constant(3f), ps.main.startSpeed);
        Assert.False(ps.main.startColor.IsConstant);
        Assert.Equal(400, ps.main.maxParticles);
        Assert.Equal(new ParticleBurst(0f, 10, 2, 0.5f), Assert.Single(ps.emission.bursts));
        Assert.Equal(ParticleShape.Cone, ps.shape.shape);
        Assert.Equal(new Rgba(1f, 0f, 0f, 0f), ps.overLifetime.color!.Evaluate(1f));
        // Halfway between the keys 0.5 at time 0 and 1.5 at time 1 the size factor is 1.
        Assert.Equal(1f, ps.overLifetime.size!.Evaluate(0.5f), 1e-5f);
        Assert.Equal(ParticleRenderMode.Stretched, ps.render.renderMode);

        host.Frames(30);
        // The burst's first cycle gives exactly 10, so a higher count shows that later emission
        // works too.
        Assert.True(ps.ParticleCount > 10);
        Assert.Empty(host.Errors);
    }

    public static TheoryData<string, string> BadSystems => new()
    {
        { "main: { maxParticles: -5 }", "line 5: field 'main.maxParticles' on ParticleSystem is -5, below its least value 0" },
        { "main: { startLifetime: [-1, 2] }", "line 5: field 'main.startLifetime' on ParticleSystem is [-1, 2], below its least value 0.001" },
        { "main: { startSpeed: [3, 1] }", "line 5: field 'main.startSpeed' on ParticleSystem expects [least, most], got 3 above 1" },
        { "emission: { bursts: [{ time: 0, count: -2 }] }", "line 5: field 'emission.bursts.count' on ParticleSystem is -2, below its least value 0" },
        { "shape: { shape: Donut }", "line 5: field 'shape.shape' on ParticleSystem expects one of Sphere, Hemisphere, Cone, Box, Circle, Edge, got 'Donut'" },
        { "overLifetime: { color: [[0.5, '#FFFFFF'], [0.2, '#000000']] }", "line 5: field 'overLifetime.color' on ParticleSystem key at 0.2 comes after a key at 0.5: keys go in increasing time" },
        { "overLifetime: { size: [[0, 1], [1.5, 2]] }", "line 5: field 'overLifetime.size' on ParticleSystem key time 1.5 is outside 0 to 1" },
        { "overLifetime: { size: 3 }", "line 5: field 'overLifetime.size' on ParticleSystem expects a list of [time, value] keys, got a value" },
    };

    [Theory]
    [MemberData(nameof(BadSystems))]
    public void A_bad_setting_is_an_error_naming_file_line_and_field(string module, string expected)
    {
        var ex = Scenes.Fails($"objects:\n  - name: Fire\n    components:\n      - ParticleSystem:\n          {module}\n");
        Assert.Contains("bad.yaml", ex.Message);
        Assert.Contains(expected, ex.Message);
    }
}
