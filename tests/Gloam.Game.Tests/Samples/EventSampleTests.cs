/*
 * Checks how EventSample_Qel answers light events: it sums the colours of lights that enter in c,
 * eases its material towards that sum while lit, and spawns a short flash light when a light
 * leaves a near-white object. The Fixture builds the scene, the listening object, a bystander and
 * two distant lights, then steps one frame so that the sample is listening. Tests raise events
 * with TriggerBeamEvent and step frames only where the material or a lifetime must advance.
 */
using Gloam.Engine.Audio;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Game.Lights;
using Gloam.Game.Samples;

namespace Gloam.Game.Tests.Samples;

public class EventSampleTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly SampleScene Scene;
        public readonly SceneObject Target;
        public readonly SceneObject Other;
        public readonly EventSample_Qel Sample;
        public readonly Light2D Warm;
        public readonly Light2D Cool;
        public readonly AudioClip Hit;
        public readonly AudioClip White;
        public readonly Material FlashMaterial;

        public Fixture(float deltaTime = 0.05f)
        {
            Scene = new SampleScene(deltaTime);
            Target = SampleObjects.Tinted("lit", Rgba.Black, new Vec3(2f, 1f, 0f));
            Other = SampleObjects.Tinted("bystander", Rgba.Black);
            Hit = AudioClip.CreateTone("hit", 880f, 0.1f);
            White = AudioClip.CreateNoise("white", 0.2f);
            FlashMaterial = new Material(Shader.Find("RadialLight")!);
            Sample = Target.AddComponent<EventSample_Qel>();
            Sample.hitSound = Hit;
            Sample.whiteSound = White;
            Sample.hitLightMaterial = FlashMaterial;
            // Both lights have radius 1 and stand some 30 units away, so they never reach the
            // objects themselves; the only events are those a test raises.
            Warm = Light2D.Create(new Vec3(30f, 0f, 0f), new Rgba(0.6f, 0.2f, 0.1f, 1f), 1f);
            Cool = Light2D.Create(new Vec3(-30f, 0f, 0f), new Rgba(0.5f, 0.9f, 0.1f, 1f), 1f);
            Scene.Frame(); // start: registers the listeners
        }

        public Material Material => Target.GetComponent<MeshRenderer>()!.Material!;
        public IReadOnlyList<PlayedSound> Played => ((RecordingAudioBackend)Scene.Runtime.Audio).Played;
        /// <summary>
        /// Warm and Cool are always in this list, so 2 is the count without a flash and 3 the count
        /// with one.
        /// </summary>
        public List<Light2D> Lights() => Scene.Runtime.FindObjectsOfType<Light2D>();
        public void Dispose() => Scene.Dispose();
    }

    private static void AssertColour(Rgba expected, Rgba actual, float tolerance = 1e-4f)
        => Assert.True(MathF.Abs(expected.R - actual.R) < tolerance && MathF.Abs(expected.G - actual.G) < tolerance
                       && MathF.Abs(expected.B - actual.B) < tolerance && MathF.Abs(expected.A - actual.A) < tolerance,
            $"expected {expected}, got {actual}");

    [Fact]
    public void Entering_adds_the_light_colour_and_plays_the_hit_sound_quietly_at_the_object()
    {
        using var f = new Fixture();

        f.Warm.TriggerBeamEvent(LightEventListenerType.OnEnter, f.Target);

        AssertColour(new Rgba(0.6f, 0.2f, 0.1f, 2f), f.Sample.c); // black's alpha 1 plus the light's
        var sound = Assert.Single(f.Played);
        Assert.Same(f.Hit, sound.Clip);
        Assert.Equal(new Vec3(2f, 1f, 0f), sound.Position);
        Assert.Equal(0.1f, sound.Volume, 1e-6f);
    }

    [Fact]
    public void Two_lights_sum_their_colours_and_can_drive_the_material_above_1()
    {
        using var f = new Fixture(deltaTime: 0.05f);
        f.Warm.TriggerBeamEvent(LightEventListenerType.OnEnter, f.Target);
        f.Cool.TriggerBeamEvent(LightEventListenerType.OnEnter, f.Target);
        AssertColour(new Rgba(1.1f, 1.1f, 0.2f, 3f), f.Sample.c);

        for (int i = 0; i < 40; i++)
        {
            // Needed before every frame, since the sample forgets a stay once it has used it. A
            // stay from Warm alone is enough to pull the material to the sum of both lights.
            f.Warm.TriggerBeamEvent(LightEventListenerType.OnStay, f.Target);
            f.Scene.Frame();
        }

        // Each 0.05 s frame covers half the remaining distance, so after 40 frames the material
        // equals the tint well within the tolerance.
        Rgba m = f.Material.Color;
        Assert.True(m.R > 1f && m.G > 1f, $"material {m}");
        AssertColour(new Rgba(1.1f, 1.1f, 0.2f, 3f), m, 1e-3f);
    }

    [Fact]
    public void The_material_moves_fast_towards_the_tint_after_a_stay_and_fades_slowly_to_black_otherwise()
    {
        using var f = new Fixture(deltaTime: 0.05f);
        f.Warm.TriggerBeamEvent(LightEventListenerType.OnEnter, f.Target);
        // Grey is chosen so that the channels differ in direction: red rises to 0.4, green is
        // already at its goal and blue falls to 0.15.
        f.Material.Color = new Rgba(0.2f, 0.2f, 0.2f, 1f);

        f.Warm.TriggerBeamEvent(LightEventListenerType.OnStay, f.Target);
        f.Scene.Frame();
        // Half-way (0.05 s × 10) from grey to the tint (0.6, 0.2, 0.1, 2).
        AssertColour(new Rgba(0.4f, 0.2f, 0.15f, 1.5f), f.Material.Color);
        // The frame cleared the flag, which is why the next one, without a new stay, fades
        // instead.
        Assert.False(f.Sample.isDetected);

        f.Scene.Frame();
        // No stay this frame: a quarter of the way (0.05 s × 5) towards opaque black.
        AssertColour(new Rgba(0.3f, 0.15f, 0.1125f, 1.375f), f.Material.Color);
    }

    [Fact]
    public void Leaving_takes_the_colour_back_out_and_a_changed_light_colour_leaves_the_difference()
    {
        using var f = new Fixture();
        f.Warm.TriggerBeamEvent(LightEventListenerType.OnEnter, f.Target);
        // The exit subtracts the light's colour as it is then, not the one added on entry: (0.6,
        // 0.2, 0.1, 2) less (0.1, 0.1, 0.1, 1) leaves (0.5, 0.1, 0, 1).
        f.Warm.LightColor = new Rgba(0.1f, 0.1f, 0.1f, 1f);

        f.Warm.TriggerBeamEvent(LightEventListenerType.OnExit, f.Target);

        AssertColour(new Rgba(0.5f, 0.1f, 0f, 1f), f.Sample.c);
        Assert.Single(f.Played); // the hit sound only: the object was not near white
        Assert.Equal(2, f.Lights().Count);
    }

    [Theory]
    [InlineData(LightEventListenerType.OnEnter)]
    [InlineData(LightEventListenerType.OnStay)]
    [InlineData(LightEventListenerType.OnExit)]
    public void Events_about_other_objects_change_nothing(LightEventListenerType type)
    {
        using var f = new Fixture();
        // White makes the exit case meaningful: if the sample took the event as its own, a flash
        // light would appear and raise the count.
        f.Material.Color = Rgba.White;

        f.Warm.TriggerBeamEvent(type, f.Other);

        Assert.Equal(Rgba.Black, f.Sample.c);
        Assert.False(f.Sample.isDetected);
        Assert.Empty(f.Played);
        Assert.Equal(2, f.Lights().Count);
    }

    /// <summary>
    /// Material colour, and whether leaving it causes a flash. Alpha plays no part: the second row
    /// flashes with an alpha of 0.
    /// </summary>
    public static TheoryData<Rgba, bool> Whiteness => new()
    {
        { new Rgba(0.96f, 0.96f, 0.96f, 1f), true },
        { new Rgba(1.5f, 1.2f, 1.1f, 0f), true },
        { new Rgba(0.95f, 1f, 1f, 1f), false }, // strictly above 0.95 on every channel
        { new Rgba(1f, 1f, 0.9f, 1f), false },
        { new Rgba(0.5f, 0.5f, 0.5f, 1f), false },
    };

    [Theory, MemberData(nameof(Whiteness))]
    public void A_flash_follows_only_an_exit_from_near_white(Rgba material, bool flashes)
    {
        using var f = new Fixture();
        // No frame runs after this, so the material keeps the given colour until the exit reads
        // it.
        f.Material.Color = material;

        f.Warm.TriggerBeamEvent(LightEventListenerType.OnEnter, f.Target);
        f.Warm.TriggerBeamEvent(LightEventListenerType.OnStay, f.Target);
        Assert.Equal(2, f.Lights().Count); // never on enter or stay
        f.Warm.TriggerBeamEvent(LightEventListenerType.OnExit, f.Target);

        Assert.Equal(flashes ? 3 : 2, f.Lights().Count);
        // Entering always plays the hit sound; a flash adds the white sound second, hence index 1
        // below.
        Assert.Equal(flashes ? 2 : 1, f.Played.Count);
        if (!flashes) return;
        var white = f.Played[1];
        Assert.Same(f.White, white.Clip);
        Assert.Equal(0.5f, white.Volume, 1e-6f);
        Assert.Equal(new Vec3(2f, 1f, 0f), white.Position);
    }

    [Fact]
    public void The_flash_light_casts_no_shadows_raises_no_events_and_lives_02_seconds()
    {
        using var f = new Fixture(deltaTime: 0.01f);
        f.Material.Color = Rgba.White;

        // An exit without an earlier enter is enough, as the flash depends on the material and not
        // on c.
        f.Warm.TriggerBeamEvent(LightEventListenerType.OnExit, f.Target);

        // Relies on lights being listed in creation order: Warm, Cool, then the flash.
        var flash = f.Lights()[2];
        Assert.Equal(new Vec3(2f, 1f, 0f), flash.Transform.Position);
        Assert.Equal(new Rgba(0.8f, 0.8f, 0.6f, 1f), flash.LightColor);
        // Radius and turn are checked as ranges rather than exact values; the turn's bounds are
        // widened a little for rounding in the conversion to Euler angles.
        Assert.InRange(flash.LightRadius, 3f, 5f);
        Assert.Equal(360f, flash.LightConeAngle);
        Assert.Equal((LightDetailSetting.Rays_500, LightTypeSetting.Radial), (flash.LightDetail, flash.LightType));
        Assert.False(flash.EnableEvents);
        Assert.Equal(LayerBits.None, flash.ShadowLayer);
        Assert.Same(f.FlashMaterial, flash.LightMaterial);
        float turn = flash.Transform.EulerAngles.Z;
        Assert.InRange(turn, 10f - 1e-3f, 80f + 1e-3f);
        Assert.Equal(0f, flash.Transform.EulerAngles.X, 1e-3f);

        // Checks at 0.19 s and 0.21 s, one frame either side of the limit, so that rounding in the
        // summed frame times can't decide the result.
        f.Scene.Frames(19);
        Assert.True(flash.Exists(), "flash gone before 0.2 s");
        f.Scene.Frames(2);
        Assert.False(flash.Exists(), "flash outlived 0.2 s");
    }

    [Fact]
    public void A_destroyed_sample_stops_listening()
    {
        using var f = new Fixture();
        EngineObject.Destroy(f.Sample);
        // Destruction takes effect at the end of a frame, so the sample would still hear an event
        // raised before this one.
        f.Scene.Frame();

        f.Warm.TriggerBeamEvent(LightEventListenerType.OnEnter, f.Target);

        Assert.Empty(f.Played);
        Assert.Equal(Rgba.Black, f.Sample.c);
    }
}
