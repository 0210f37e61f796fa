/*
 * Checks what SynchronizeLights writes into a planet's material, by running frames in a test scene
 * and reading the properties back. Each test opens an EffectsScene first, builds objects with the
 * helpers or by hand, and then steps frames before it asserts. Light 0 and light 1 map to
 * properties ending in the same digit, and a direction points towards the light, opposite to the
 * way it shines. The last two tests cover a missing renderer, with a light set and without.
 */
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Engine.World;
using Gloam.Game.Effects;


namespace Gloam.Game.Tests.effects;

public class SynchronizeLightsTests
{
    private static Light SceneLight(string name, Vec3 euler, Rgba color)
    {
        var light = new SceneObject(name).AddComponent<Light>();
        light.Transform.EulerAngles = euler;
        light.Color = color;
        return light;
    }

    /// <summary>
    /// Leaves both light slots unset, so each test decides which to fill. The shared material is
    /// returned too, so that a test can check it was not written to.
    /// </summary>
    private static (SynchronizeLights Feeder, MeshRenderer Renderer, Material Shared) Planet()
    {
        var shared = new Material(Shader.Find("TwoDirectionalLights")!) { Name = "Planet" };
        var planet = new SceneObject("Planet");
        var renderer = planet.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = shared;
        return (planet.AddComponent<SynchronizeLights>(), renderer, shared);
    }

    public static TheoryData<bool, bool> Which => new()
    {
        // light0 set, light1 set
        { true, true },
        { false, true },
        { true, false },
        { false, false },
    };

    [Theory, MemberData(nameof(Which))]
    public void Each_present_light_feeds_its_direction_towards_it_and_its_colour_into_the_properties_of_its_number(bool with0, bool with1)
    {
        using var scene = new EffectsScene();
        var (feeder, renderer, shared) = Planet();
        var sun = SceneLight("Sun", new Vec3(30f, 45f, 0f), new Rgba(1f, 0.8f, 0.6f));
        var rim = SceneLight("Rim", new Vec3(-10f, 200f, 0f), new Rgba(0.2f, 0.3f, 0.9f));
        if (with0) feeder.light0 = sun;
        if (with1) feeder.light1 = rim;

        scene.Frame();

        var m = renderer.Material!;
        Assert.Equal(with0, m.HasColor("_MyLightColor0"));
        Assert.Equal(with1, m.HasColor("_MyLightColor1"));
        // The expected direction is worked out in two ways, by rotating the backward axis here and
        // by negating Forward below. A slot without a light must read back as zero.
        EffectsScene.AssertNear(with0 ? sun.Transform.Rotation * new Vec3(0f, 0f, -1f) : Vec3.Zero, m.GetVector("_LightDirection0"));
        EffectsScene.AssertNear(with1 ? -rim.Transform.Forward : Vec3.Zero, m.GetVector("_LightDirection1"));
        if (with0) Assert.Equal(sun.Color, m.GetColor("_MyLightColor0"));
        if (with1) Assert.Equal(rim.Color, m.GetColor("_MyLightColor1"));
        // The renderer's own instance takes the values; the shared material stays as the scene made it.
        Assert.False(shared.HasColor("_MyLightColor0") || shared.HasColor("_MyLightColor1"));
        Assert.Empty(scene.Errors());
    }

    [Fact]
    public void A_light_that_turns_is_followed_in_the_next_late_pass()
    {
        using var scene = new EffectsScene();
        var (feeder, renderer, _) = Planet();
        feeder.light0 = SceneLight("Sun", Vec3.Zero, Rgba.White);
        scene.Frame();
        EffectsScene.AssertNear(new Vec3(0f, 0f, -1f), renderer.Material!.GetVector("_LightDirection0"));

        // The light is changed in place and not assigned again, so the new values arrive only if
        // the feeder reads the light every frame. A yaw of 90 degrees turns forward from (0, 0, 1)
        // to (1, 0, 0), hence the expected (-1, 0, 0).
        feeder.light0.Transform.EulerAngles = new Vec3(0f, 90f, 0f);
        feeder.light0.Color = new Rgba(1f, 0f, 0f);
        scene.Frame();

        EffectsScene.AssertNear(new Vec3(-1f, 0f, 0f), renderer.Material!.GetVector("_LightDirection0"));
        Assert.Equal(new Rgba(1f, 0f, 0f), renderer.Material!.GetColor("_MyLightColor0"));
    }

    [Fact]
    public void Without_a_renderer_each_late_pass_fails_with_a_log_line_until_there_is_one()
    {
        using var scene = new EffectsScene();
        var planet = new SceneObject("Planet");
        var feeder = planet.AddComponent<SynchronizeLights>();
        feeder.light1 = SceneLight("Rim", Vec3.Zero, Rgba.White);

        // Two failing frames must count as two failures but leave a single log line, which names
        // the missing component.
        scene.Frames(2);
        Assert.Contains("MeshRenderer", Assert.Single(scene.Errors()));
        Assert.Equal(2, Runtime.FailureCount(feeder, "late pass"));

        var renderer = planet.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find("TwoDirectionalLights")!);
        scene.Frame();
        // A count still at 2 after the third frame shows that this pass succeeded.
        Assert.Equal(2, Runtime.FailureCount(feeder, "late pass"));
        Assert.True(renderer.Material!.HasColor("_MyLightColor1"));
    }

    [Fact]
    public void Without_lights_nothing_is_needed()
    {
        using var scene = new EffectsScene();
        // This object has no renderer either, so the lack of one may count as an error only once a
        // light is set.
        new SceneObject("Bare").AddComponent<SynchronizeLights>();
        scene.Frames(2);
        Assert.Empty(scene.Errors());
    }
}
