/*
 * Tests how critters decide, walk, swing, die and right themselves when tipped. Each test opens a
 * CreatureScene first, then creates a critter, overrides its fields before the first frame and
 * steps time by chosen amounts. Decisions are random, so the tests search for a seed that yields
 * the wanted draw and replay the same sequence through a second generator. That works only while
 * the critter draws in the order assumed here: two draws at its start, then one for each decision,
 * with a further one where a new decision time is drawn.
 */
using Gloam.Engine.Animations;
using Gloam.Engine.Core;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Game.Creatures;

namespace Gloam.Game.Tests.Creatures;

public class CritterTests
{
    private static readonly string[] AllClips = ["move", "move2", "idle", "idle2", "die"];

    /// <summary>
    /// With no names given, the critter gets the complete clip set. The Animation goes on before
    /// the behaviour. The object is given no runtime, so a CreatureScene has to exist before this
    /// is called.
    /// </summary>
    private static T Critter<T>(string name = "critter", params string[] clips) where T : CritterBehaviour, new()
    {
        var obj = new SceneObject(name);
        CreatureScene.AnimatedObject(obj, clips.Length == 0 ? AllClips : clips);
        return obj.AddComponent<T>();
    }

    /// <summary>The first seed whose third integer draw from 0 to 100 is <paramref name="r"/>, after the two start draws.</summary>
    private static int SeedForDecision(int r)
    {
        // Has no upper limit: it runs until a seed fits, so r must lie from 0 to 99, the values
        // Range(0, 100) can give.
        for (int seed = 1; ; seed++)
        {
            var p = new EngineRandom(seed);
            // These two draws are thrown away, but they move the generator on just as the
            // critter's start does. Leaving one out would shift the sequence, and the seed found
            // would yield another decision.
            p.Range(1, 4);
            p.Range(0, 3);
            if (p.Range(0, 100) == r) return seed;
        }
    }

    // What a decision does, range by range, for the state it starts in: the state after it, useMove2 after it (null:
    // kept) and the next decision time ("draw": a new integer draw from 1 to 4; "0.5"; "kept": the start draw).
    private static readonly (int From, int Lo, int Hi, int To, bool? UseMove2, string DecisionTime)[] DecisionRanges =
    [
        (1, 0, 9, 2, false, "draw"),
        (1, 10, 10, 1, false, "draw"),
        (1, 11, 19, 4, false, "draw"),
        (1, 20, 59, 1, false, "draw"),
        (1, 60, 99, 1, true, "0.5"),
        (2, 0, 49, 1, null, "kept"),
        (2, 50, 75, 2, null, "kept"),
        (2, 76, 99, 4, null, "kept"),
        (4, 0, 49, 1, null, "kept"),
        (4, 50, 75, 4, null, "kept"),
        (4, 76, 99, 2, null, "kept"),
    ];

    /// <summary>
    /// Turns the ranges into one case per draw. The rows of each starting state cover 0 to 99
    /// without gap or overlap, as in 50 + 26 + 24 for state 2, so the three states give 300 cases.
    /// A changed range must keep that sum.
    /// </summary>
    public static TheoryData<int, int, int, bool?, string> Decisions()
    {
        var data = new TheoryData<int, int, int, bool?, string>();
        foreach (var row in DecisionRanges)
            for (int r = row.Lo; r <= row.Hi; r++) data.Add(row.From, r, row.To, row.UseMove2, row.DecisionTime);
        return data;
    }

    [Theory, MemberData(nameof(Decisions))]
    public void A_decision_follows_the_table_for_each_draw(int from, int r, int to, bool? useMove2, string decisionTime)
    {
        int seed = SeedForDecision(r);
        using var scene = new CreatureScene(seed: seed);
        var critter = Critter<Tromi_critterBehavior>();
        critter.state = from;
        critter.useMove2 = true; // a walking decision sets it; the idle rules leave it
        // The predictor starts from the scene's seed. Once the three known draws are taken, its
        // next one is what the critter draws for a new decision time.
        var p = scene.Predictor();
        float startDecisionTime = p.Range(1, 4);
        p.Range(0, 3);
        p.Range(0, 100);

        // One frame longer than any decision time: the first decision runs in it.
        scene.Frame(3.5f);

        Assert.Equal(to, critter.state);
        Assert.Equal(useMove2 ?? true, critter.useMove2);
        // Only "draw" takes another number from the predictor; "kept" compares with the very first
        // draw, which is 1, 2 or 3.
        float expectedTime = decisionTime switch { "draw" => p.Range(1, 4), "0.5" => 0.5f, _ => startDecisionTime };
        Assert.Equal(expectedTime, critter.behavChangeTime);
        // The decision restarts the counter at 0 and does not carry over what is left of the 3.5
        // seconds.
        Assert.Equal(0f, critter.timeCounter);
    }

    /// <summary>
    /// The last column is the first frame whose summed time exceeds the lifetime: four frames of
    /// 0.5 only equal 2, so the fifth, at 2.5, is the one. Both steps are exact in binary, so the
    /// sums carry no rounding error that could move the frame.
    /// </summary>
    [Theory]
    [InlineData(30f, 0.25f, 121)] // 120 frames sum to exactly 30: equal is not past
    [InlineData(0f, 0.25f, 1)]
    [InlineData(2f, 0.5f, 5)]
    public void A_critter_dies_in_the_first_frame_past_its_lifetime_and_is_removed_4_seconds_later(float killTime, float delta, int deathFrame)
    {
        using var scene = new CreatureScene(deltaTime: delta);
        var critter = Critter<Tromi_critterBehavior>();
        critter.killTime = killTime;
        var animation = critter.GetComponent<Animation>()!;

        scene.Frames(deathFrame - 1);
        Assert.NotEqual(CritterBehaviour.Dying, critter.state);
        scene.Frame();
        Assert.Equal(CritterBehaviour.Dying, critter.state);
        Assert.True(animation.IsPlaying("die"));

        // Gives 16 frames at 0.25 and 8 at 0.5, counted from the frame after death. The critter
        // must outlast all but the last of them.
        int framesTo4Seconds = (int)(4f / delta);
        scene.Frames(framesTo4Seconds - 1);
        Assert.True(critter.SceneObject.Exists());
        Assert.Equal(CritterBehaviour.Dying, critter.state);
        scene.Frame();
        Assert.False(critter.SceneObject.Exists());
    }

    [Fact]
    public void A_zero_lifetime_waits_for_a_frame_with_time_in_it()
    {
        using var scene = new CreatureScene();
        var critter = Critter<Tromi_critterBehavior>();
        critter.killTime = 0f;

        // A frame of no length leaves the age at 0, which is not past a lifetime of 0.
        scene.Frame(0f);
        Assert.Equal(CritterBehaviour.Walking, critter.state);
        scene.Frame(0.01f);
        Assert.Equal(CritterBehaviour.Dying, critter.state);
    }

    [Fact]
    public void A_zero_swing_bound_walks_the_critter_straight()
    {
        using var scene = new CreatureScene(deltaTime: 0.05f);
        var critter = Critter<Tromi_critterBehavior>();
        critter.rotTreshold = 0f;
        critter.SceneObject.Transform.Rotation = Quat.Euler(0f, 30f, 0f);
        Vec3 heading = critter.Transform.Forward;

        float walked = 0f;
        for (int i = 0; i < 200; i++)
        {
            // Only frames that both begin and end in the walking state count, each adding 0.65 ×
            // 0.05 = 0.0325. A frame in which a decision changes the state may or may not move the
            // critter, so the sum is a lower bound.
            bool walking = critter.state == CritterBehaviour.Walking;
            scene.Frame();
            Assert.Equal(0f, critter.lendulet);
            if (walking && critter.state == CritterBehaviour.Walking) walked += 0.65f * 0.05f;
        }

        Assert.True(Quat.Angle(Quat.Euler(0f, 30f, 0f), critter.Transform.Rotation) < 1e-3f);
        // It only ever moves along its unchanged heading.
        Vec3 moved = critter.Transform.Position;
        // The cross product with the heading measures how far the position lies to the side of the
        // starting line; it is 0 for a point on it.
        Assert.True(Vec3.Cross(heading, moved).Magnitude < 1e-3f, $"moved off its heading: {moved}");
        Assert.True(moved.Magnitude >= walked - 1e-3f, $"moved {moved.Magnitude}, walked at least {walked}");
    }

    [Fact]
    public void The_swing_stays_within_its_bound_and_turns_the_heading()
    {
        using var scene = new CreatureScene(deltaTime: 0.1f);
        var critter = Critter<Tromi_critterBehavior>();
        critter.rotTreshold = 3f;
        critter.rotSpeed = 4f;

        float min = 0f, max = 0f;
        // Covers 30 seconds, long enough for the swing to reach both ends.
        for (int i = 0; i < 300; i++)
        {
            scene.Frame();
            Assert.InRange(critter.lendulet, -3f, 3f);
            min = MathF.Min(min, critter.lendulet);
            max = MathF.Max(max, critter.lendulet);
        }

        // Exact equality holds only if the swing is cut off at the bound itself; one that turned
        // back just short of it would fail here.
        Assert.Equal(-3f, min);
        Assert.Equal(3f, max);
        Assert.True(Quat.Angle(Quat.Identity, critter.Transform.Rotation) > 1f);
    }

    /// <summary>
    /// The second walking clip needs both switches: move2 says the critter has it, useMove2 that it
    /// was chosen.
    /// </summary>
    [Theory]
    [InlineData(false, false, "move")]
    [InlineData(false, true, "move")] // without the second clip a walking decision's choice is ignored
    [InlineData(true, false, "move")]
    [InlineData(true, true, "move2")]
    public void A_walking_critter_plays_its_walking_clip_at_the_walking_speed(bool move2, bool useMove2, string clip)
    {
        using var scene = new CreatureScene();
        var critter = Critter<Tromi_critterBehavior>();
        critter.move2 = move2;
        critter.useMove2 = useMove2;
        critter.moveAnimSpeed = 1.5f;
        var animation = critter.GetComponent<Animation>()!;

        // A single frame of 1/60 second is far shorter than the least decision time of 1, so no
        // decision can overwrite useMove2 before the checks.
        scene.Frame();

        Assert.True(animation.IsPlaying(clip));
        Assert.Equal(1.5f, animation[clip]!.Speed);
        Assert.False(animation.IsPlaying(clip == "move" ? "move2" : "move"));
        Assert.Equal(1.5f, animation["move"]!.Speed); // set before the first frame whatever is played
    }

    [Theory]
    [InlineData(CritterBehaviour.Idle, "idle")]
    [InlineData(CritterBehaviour.Dying, "die")]
    [InlineData(CritterBehaviour.SecondIdle, "idle2")]
    public void A_standing_critter_plays_its_pose_and_does_not_move(int state, string clip)
    {
        using var scene = new CreatureScene();
        var critter = Critter<Tromi_critterBehavior>();
        critter.state = state;
        var animation = critter.GetComponent<Animation>()!;

        // Ten frames last about 0.17 seconds: too short for a decision to change the pose or for a
        // dying critter to be removed.
        scene.Frames(10);

        Assert.True(animation.IsPlaying(clip));
        Assert.False(animation.IsPlaying("move"));
        Assert.Equal(Vec3.Zero, critter.Transform.Position);
        Assert.Equal(0f, critter.lendulet);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_critter_without_its_animation_or_walking_clip_fails_every_frame(bool withAnimation)
    {
        using var scene = new CreatureScene();
        var obj = new SceneObject("critter");
        // The Animation has clips here but neither walking one, so the lookup of "move" fails
        // instead of the lookup of the component.
        if (withAnimation) CreatureScene.AnimatedObject(obj, "idle", "idle2", "die");
        var critter = obj.AddComponent<Tromi_critterBehavior>();

        scene.Frames(10);

        var errors = scene.Errors().FindAll(e => e.Contains("Tromi_critterBehavior on 'critter'"));
        // Ten failing frames leave three lines: the failed start, the first failed step and the
        // tenth. Failures two to nine are counted without being logged.
        Assert.Equal(3, errors.Count);
        Assert.StartsWith("start step of Tromi_critterBehavior on 'critter' failed", errors[0]);
        Assert.StartsWith("per-frame step of Tromi_critterBehavior on 'critter' failed", errors[1]);
        Assert.Contains(withAnimation ? "no clip \"move\"" : "needs an Animation", errors[1]);
        // The tenth failure in a row is logged again with its count.
        Assert.StartsWith("per-frame step of Tromi_critterBehavior on 'critter' has failed 10 times", errors[2]);
        // A failed start is not tried again, and it does not keep the per-frame step from running.
        Assert.Equal((1, 10), (Runtime.FailureCount(critter, "start step"), Runtime.FailureCount(critter, "per-frame step")));
    }

    /// <summary>
    /// The bound applies to the quaternion's x and z components, not to degrees: 0.6 about a single
    /// axis is a tilt of about 74°, and 0.5 would be 60°. The correction is multiplied on the
    /// right, so it turns about the critter's own axis, by +150° whichever way it tipped.
    /// </summary>
    public static TheoryData<Quat, string[], Quat> Tips() => new()
    {
        { new Quat(0f, 0f, 0.6f, 0.8f), ["Animal flipped Z"], new Quat(0f, 0f, 0.6f, 0.8f) * Quat.Euler(0f, 0f, 150f) },
        { new Quat(0f, 0f, -0.6f, 0.8f), ["Animal flipped Z"], new Quat(0f, 0f, -0.6f, 0.8f) * Quat.Euler(0f, 0f, 150f) },
        { new Quat(0.6f, 0f, 0f, 0.8f), ["Animal flipped X"], new Quat(0.6f, 0f, 0f, 0.8f) * Quat.Euler(150f, 0f, 0f) },
        { new Quat(-0.6f, 0f, 0f, 0.8f), ["Animal flipped X"], new Quat(-0.6f, 0f, 0f, 0.8f) * Quat.Euler(150f, 0f, 0f) },
        // Exactly 0.5 is not past the bound.
        { new Quat(0.5f, 0.5f, 0.5f, 0.5f), [], new Quat(0.5f, 0.5f, 0.5f, 0.5f) },
        { new Quat(-0.5f, 0.5f, -0.5f, 0.5f), [], new Quat(-0.5f, 0.5f, -0.5f, 0.5f) },
        { Quat.Identity, [], Quat.Identity },
    };

    [Theory, MemberData(nameof(Tips))]
    public void The_physics_body_critter_rights_itself_when_tipped_past_half(Quat tipped, string[] lines, Quat expected)
    {
        using var scene = new CreatureScene();
        var critter = Critter<Tromi_critterRigidbodyBehavior>();
        critter.state = CritterBehaviour.Idle; // standing still, so only the correction turns it
        critter.Transform.Rotation = tipped;

        scene.Frame();

        Assert.Equal(lines, scene.Lines());
        Assert.True(Quat.Angle(expected, critter.Transform.Rotation) < 0.01f, $"rotation {critter.Transform.Rotation}, expected {expected}");
    }

    [Fact]
    public void The_z_correction_is_read_again_before_the_x_correction()
    {
        using var scene = new CreatureScene();
        var critter = Critter<Tromi_critterRigidbodyBehavior>();
        critter.state = CritterBehaviour.Dying; // the correction runs in every state
        // 150° about own z takes x of (0.1, 0.55, 0.6, w) beyond 0.5.
        var tipped = new Quat(0.1f, 0.55f, 0.6f, MathF.Sqrt(1f - 0.01f - 0.3025f - 0.36f));
        critter.Transform.Rotation = tipped;
        Quat afterZ = critter.Transform.Rotation * Quat.Euler(0f, 0f, 150f);
        // Guards the test's own premise: x becomes about 0.1 × 0.259 + 0.55 × 0.966 = 0.557. With
        // other numbers that stayed within 0.5, the second correction would not be exercised.
        Assert.True(afterZ.X > 0.5f || afterZ.X < -0.5f);

        scene.Frame();

        Assert.Equal(["Animal flipped Z", "Animal flipped X"], scene.Lines());
        // Both turns happen in one frame, the x correction applied on top of the z one.
        Assert.True(Quat.Angle(afterZ * Quat.Euler(150f, 0f, 0f), critter.Transform.Rotation) < 0.01f);
    }
}
