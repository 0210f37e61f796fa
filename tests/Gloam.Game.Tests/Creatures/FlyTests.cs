/*
 * Checks the flight, the audio counters and the wing beat of flies in small scenes built in code.
 * Fly makes the subject, with or without a physics body, and CreatureScene supplies seeded
 * randomness and frames of a chosen length. A first frame of zero length runs the start, which
 * draws the random values, without a fixed step; a frame of Step seconds then gives one fixed
 * step. The force tests rebuild the expected force from the fly's own drawn fields and compare it
 * with the body's velocity.
 */
using Gloam.Engine.Core;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Scene;
using Gloam.Game.Creatures;

namespace Gloam.Game.Tests.Creatures;

public class FlyTests
{
    /// <summary>
    /// Length in seconds of one fixed step. Frames of this length let a test turn a force into a
    /// velocity as force × Step / mass.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>
    /// Gravity is switched off so that the body's velocity comes from the fly's own forces alone.
    /// The collider and body are added before the behaviour; passing body as false leaves both out,
    /// for the failure test.
    /// </summary>
    private static FlyBehav Fly(string name = "fly", Vec3? at = null, bool body = true)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = at ?? Vec3.Zero;
        if (body)
        {
            obj.AddComponent<SphereCollider3D>().Radius = 0.05f;
            var rb = obj.AddComponent<Rigidbody3D>();
            rb.UseGravity = false;
        }
        return obj.AddComponent<FlyBehav>();
    }

    [Fact]
    public void A_fly_draws_its_offsets_speed_and_yaw_in_order_before_its_first_frame()
    {
        using var scene = new CreatureScene(seed: 21);
        var fly = Fly(at: new Vec3(1f, 2f, 3f));
        fly.desplVel = 2f;
        fly.Transform.LocalEulerAngles = new Vec3(10f, 0f, 20f);
        // The predictor repeats the scene's random draws, so these lines must keep the fly's
        // order: x, y and z offsets, then speed, then yaw. Each offset takes two draws, the inner
        // one giving the lower bound of the outer. The speed draw multiplies the value set
        // beforehand, here 2, giving 1 to 4.
        var p = scene.Predictor();
        float x = p.Range(p.Range(0, 200), 500), y = p.Range(p.Range(0, 200), 500), z = p.Range(p.Range(0, 200), 500);
        float speed = 2f * p.Range(0.5f, 2f);
        int yaw = p.Range(1, 360);

        scene.Frame(0f);

        Assert.Equal((x, y, z), (fly.iniRndX, fly.iniRndY, fly.iniRndZ));
        Assert.Equal(speed, fly.desplVel);
        Assert.Equal(new Vec3(1f, 2f, 3f), fly.pos0);
        Vec3 e = fly.Transform.LocalEulerAngles;
        // Only the yaw is replaced; the pitch and roll set before the start survive.
        Assert.Equal(10f, e.X, 1e-3f);
        Assert.Equal(yaw, e.Y, 1e-3f);
        Assert.Equal(20f, e.Z, 1e-3f);
    }

    /// <summary>The fly's velocity after one fixed step taken with the fly <paramref name="offset"/> from where it started.</summary>
    private static Vec3 VelocityAfterOneStep(Vec3 displacement, Vec3 offset)
    {
        // The fixed seed gives each call the same drawn offsets and the same times, and so the
        // same noise force. Subtracting two results therefore leaves only what the offset added.
        using var scene = new CreatureScene(seed: 4);
        var fly = Fly();
        fly.displacement = displacement;
        scene.Frame(0f); // the start, and no fixed step yet
        // Moved only after the start, because the start records pos0; moving earlier would shift
        // the point the distance is measured from.
        fly.Transform.LocalPosition = fly.pos0 + offset;
        scene.Frame(Step);
        Assert.Equal(1, scene.Runtime.Time.FixedStepsThisFrame);
        return fly.GetComponent<Rigidbody3D>()!.Velocity;
    }

    /// <summary>
    /// The comparison is strict, on squared lengths. An offset of (5, 2, 5.01) gives 54.1001, just
    /// over 54, and is pulled; 7.3 along one axis gives 53.29 and is not, while 7.4 gives 54.76 and
    /// is.
    /// </summary>
    public static TheoryData<Vec3, Vec3, bool> PullBacks() => new()
    {
        // displacement, offset from the start, pulled back; the default's squared length is 54 (radius about 7.35)
        { new Vec3(5f, 2f, 5f), new Vec3(5f, 2f, 5f), false }, // exactly at √54
        { new Vec3(5f, 2f, 5f), new Vec3(5f, 2f, 5.01f), true },
        { new Vec3(5f, 2f, 5f), new Vec3(0f, 0f, -7.3f), false },
        { new Vec3(5f, 2f, 5f), new Vec3(0f, 7.4f, 0f), true },
        { Vec3.Zero, new Vec3(0.1f, 0f, 0f), true }, // without noise force any distance pulls
    };

    [Theory, MemberData(nameof(PullBacks))]
    public void A_fly_is_pulled_back_once_it_is_farther_than_its_displacement_from_its_start(Vec3 displacement, Vec3 offset, bool pulled)
    {
        Vec3 atStart = VelocityAfterOneStep(displacement, Vec3.Zero);
        Vec3 away = VelocityAfterOneStep(displacement, offset);

        // The pull is a continuous force of twice the offset back: over one step of a 1 kg body, −2 × offset × step.
        Vec3 expected = pulled ? offset * (-2f * Step) : Vec3.Zero;
        // The noise cancels out here. For the offset (0, 7.4, 0) the remaining pull is 7.4 × −2 ×
        // 0.02 = −0.296 along y.
        Vec3 pull = away - atStart;
        Assert.True((pull - expected).Magnitude < 1e-4f, $"pull {pull}, expected {expected}");
    }

    [Fact]
    public void Without_displacement_a_fly_at_its_start_feels_no_force()
    {
        // Zero displacement scales the noise to nothing, and a distance of zero is not greater
        // than zero, so the pull stays off as well. That is why exact equality holds.
        Assert.Equal(Vec3.Zero, VelocityAfterOneStep(Vec3.Zero, Vec3.Zero));
    }

    [Fact]
    public void The_noise_force_pushes_the_body_through_its_mass()
    {
        using var scene = new CreatureScene(seed: 8);
        var fly = Fly();
        fly.GetComponent<Rigidbody3D>()!.Mass = 4f;
        scene.Frame(0f);

        scene.Frame(Step);

        // The speed is read after the start, which has already multiplied it by its draw. The x
        // sample moves through the noise along the first argument, y and z along the second;
        // swapping them would give another force.
        float t = scene.Runtime.Time.Time, v = fly.desplVel;
        var f = new Vec3(
            (PerlinNoise.Sample(t * v + fly.iniRndX, fly.iniRndX) - 0.46525f) * 5f,
            (PerlinNoise.Sample(fly.iniRndY, fly.iniRndY + t * v) - 0.46525f) * 2f,
            (PerlinNoise.Sample(fly.iniRndZ, fly.iniRndZ + t * v) - 0.46525f) * 5f);
        Vec3 velocity = fly.GetComponent<Rigidbody3D>()!.Velocity;
        // With a mass of 4 one step adds force × 0.02 / 4, or 0.005 of the force. Setting the
        // velocity directly or ignoring mass would fail here.
        Assert.True((velocity - f * (Step / 4f)).Magnitude < 1e-5f, $"velocity {velocity}, force {f}");
    }

    [Fact]
    public void The_heading_turns_towards_upright_with_its_minus_x_along_the_force()
    {
        using var scene = new CreatureScene(deltaTime: Step, seed: 2);
        var fly = Fly();
        fly.displacement = new Vec3(50f, 0f, 50f); // a strong, level force; far from any pull back
        fly.desplVel = 0.05f; // and a slowly changing one

        // Three seconds of turning, enough for the gradual heading to catch up with a force that
        // hardly changes direction.
        scene.Frames(150);

        float t = scene.Runtime.Time.Time, v = fly.desplVel;
        // The common factor of 50 is left out because only the direction is compared, and y is
        // zero because the displacement has no height.
        var f = new Vec3(
            PerlinNoise.Sample(t * v + fly.iniRndX, fly.iniRndX) - 0.46525f, 0f,
            PerlinNoise.Sample(fly.iniRndZ, fly.iniRndZ + t * v) - 0.46525f);
        Assert.True(Vec3.Angle(Vec3.Up, fly.Transform.Forward) < 1f, $"forward {fly.Transform.Forward}");
        Assert.True(Vec3.Angle(f, -fly.Transform.Right) < 5f, $"−right {-fly.Transform.Right}, force {f}");
    }

    [Fact]
    public void A_fly_without_a_body_fails_every_step_before_turning()
    {
        using var scene = new CreatureScene(deltaTime: Step);
        var fly = Fly(body: false);
        scene.Frame(0f);
        Quat start = fly.Transform.Rotation;

        scene.Frames(3);

        // Three fixed steps fail but only one error is logged, while the failure count keeps
        // rising. The unchanged rotation shows that the step stops at the missing body before it
        // reaches the turn.
        Assert.StartsWith("fixed step of FlyBehav on 'fly' failed", Assert.Single(scene.Errors()));
        Assert.Equal(3, Runtime.FailureCount(fly, "fixed step"));
        Assert.Equal(start, fly.Transform.Rotation);
    }

    /// <summary>
    /// A check raises the counter of all three flies, not just the one asked. Calls one to four are
    /// allowed, and the fifth and sixth are refused yet still counted, so the next increase returns
    /// 7.
    /// </summary>
    [Fact]
    public void Every_audio_check_raises_all_flies_counters_and_allows_until_the_cap()
    {
        using var scene = new CreatureScene();
        var flies = new[] { Fly("a"), Fly("b"), Fly("c") };
        scene.Frame();

        var answers = new List<bool>();
        for (int i = 0; i < 6; i++) answers.Add(flies[0].CheckAudioSourcesMax());

        Assert.Equal([true, true, true, true, false, false], answers);
        Assert.All(flies, f => Assert.Equal(6, f.audioSourceCurr));
        Assert.Equal(7, flies[1].IncreaseAudioSourcesCurr());
    }

    [Fact]
    public void Inactive_flies_are_not_counted()
    {
        using var scene = new CreatureScene();
        var first = Fly("a");
        var hidden = Fly("b");
        scene.Frame();
        // Hidden only after both flies have started, so the zero counter comes from being inactive
        // and not from a missed start.
        hidden.SceneObject.SetActive(false);

        first.CheckAudioSourcesMax();

        Assert.Equal(1, first.audioSourceCurr);
        Assert.Equal(0, hidden.audioSourceCurr);
    }

    /// <summary>
    /// The phase v is time × 12. On the way up z is −0.5 + 1.5 × v, so v = 0.25 gives −0.125; after
    /// v = 1 it falls at the same rate and repeats from 2.
    /// </summary>
    [Theory]
    [InlineData(1f / 48f, -0.125f)] // v = 0.25
    [InlineData(1f / 24f, 0.25f)] // v = 0.5
    [InlineData(1f / 12f, 1f)] // v = 1: the top
    [InlineData(1f / 8f, 0.25f)] // v = 1.5, on the way down
    [InlineData(1f / 6f, -0.5f)] // v = 2: the bottom again
    public void The_wings_run_a_triangle_wave_of_z_scale_between_minus_half_and_one(float time, float z)
    {
        using var scene = new CreatureScene();
        var wing = new SceneObject("wing");
        wing.Transform.LocalScale = new Vec3(2f, 3f, 9f);
        var flap = new SceneObject("fly").AddComponent<FlyWings>();
        flap.wings = wing.Transform;

        scene.Frame(time);

        Vec3 s = wing.Transform.LocalScale;
        // The wing's own x and y scale are kept, while z is overwritten: the 9 set above leaves no
        // trace in the result.
        Assert.Equal(2f, s.X);
        Assert.Equal(3f, s.Y);
        Assert.Equal(z, s.Z, 1e-4f);
    }

    [Fact]
    public void Wings_without_a_wing_fail_every_frame()
    {
        using var scene = new CreatureScene();
        var wings = new SceneObject("fly").AddComponent<FlyWings>();

        scene.Frames(3);

        // The error is logged once, but the failure count shows that the step is tried again in
        // all three frames.
        Assert.Equal(1, scene.Errors().Count(e => e.StartsWith("per-frame step of FlyWings on 'fly' failed")));
        Assert.Equal(3, Runtime.FailureCount(wings, "per-frame step"));
    }
}
