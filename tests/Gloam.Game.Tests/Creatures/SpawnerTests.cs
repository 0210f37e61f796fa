/*
 * Checks two spawners that clone templates over time: a one-shot one that stops after a set number
 * of clones, and a steady one that runs on at a rate. Both gather frame time in a counter and
 * spawn when it goes past an interval, taking the interval off and at most one clone a frame. The
 * helpers recognise clones by the "(Clone)" suffix on the template's name. Timing tests collect
 * the game time of each spawn, while placement tests repeat the random draws through a predictor
 * and compare positions and rotations.
 */
using Gloam.Engine.Core;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Game.Creatures;

namespace Gloam.Game.Tests.Creatures;

public class SpawnerTests
{
    /// <summary>A seed whose first draw between 0 and 1 is exactly 1.</summary>
    private const int SeedDrawingOne = 9791954;

    /// <summary>
    /// Stands far off at x = 100, so a clone that kept its template's position would show up in the
    /// placement tests. The template itself lacks the suffix and is not counted as a clone.
    /// </summary>
    private static SceneObject Template(string name = "bug")
    {
        var t = new SceneObject(name);
        t.Transform.Position = new Vec3(100f, 0f, 0f);
        return t;
    }

    /// <summary>
    /// Destroyed objects are skipped, because they may still be in the runtime's list.
    /// </summary>
    private static int Clones(Runtime runtime, string name = "bug")
    {
        int n = 0;
        foreach (var o in runtime.Objects) if (!o.IsDestroyed && o.Name == name + "(Clone)") n++;
        return n;
    }

    private static List<SceneObject> CloneList(Runtime runtime, string name = "bug")
    {
        var list = new List<SceneObject>();
        foreach (var o in runtime.Objects) if (!o.IsDestroyed && o.Name == name + "(Clone)") list.Add(o);
        return list;
    }

    /// <summary>Runs <paramref name="frames"/> frames and gives the game time of each frame in which a clone appeared.</summary>
    private static List<float> SpawnTimes(CreatureScene scene, int frames)
    {
        var times = new List<float>();
        int seen = 0;
        for (int i = 0; i < frames; i++)
        {
            scene.Frame();
            int now = Clones(scene.Runtime);
            // Without this limit a frame with two spawns would add a single time to the list and
            // hide one of them.
            Assert.True(now - seen <= 1, "more than one spawn in a frame");
            if (now > seen) times.Add(scene.Runtime.Time.Time);
            seen = now;
        }
        return times;
    }

    /// <summary>
    /// The interval is overThisTime divided by the bound, and the counter must exceed it. With 1/3
    /// s and frames of 0.15 s the first spawn comes at 0.45 and leaves about 0.117 over; two more
    /// frames bring that to 0.417, so the next comes at 0.75. An interval of exactly 1 s is passed
    /// at 1.25, not at 1.
    /// </summary>
    public static TheoryData<int, float, float, int, float[]> OneShotSchedules() => new()
    {
        // thisManyTimes, overThisTime, frame length, frames, times of the spawns
        { 0, 1f, 0.25f, 20, [1.25f, 2.25f] }, // raised to 1: two clones, one second apart
        { 3, 1f, 0.15f, 40, [0.45f, 0.75f, 1.05f, 1.35f] }, // four clones, just past 1/3, 2/3, 1 and 4/3 s
        { 3, 0f, 0.1f, 20, [0.1f, 0.2f, 0.3f, 0.4f] }, // no interval: one a frame until done
    };

    [Theory, MemberData(nameof(OneShotSchedules))]
    public void The_one_shot_spawner_makes_one_more_clone_than_its_bound_spread_over_its_time(int times, float over, float frame, int frames, float[] expected)
    {
        using var scene = new CreatureScene(deltaTime: frame);
        var spawner = new SceneObject("spawner").AddComponent<Tromi_templateGenerator>();
        spawner.createThis.Add(Template());
        spawner.thisManyTimes = times;
        spawner.overThisTime = over;

        // Each schedule runs on past its last expected spawn, so a spawner that failed to stop
        // would give too many times.
        var spawned = SpawnTimes(scene, frames);

        Assert.Equal(expected.Length, spawned.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], spawned[i], 1e-4f);
        // A bound below 1 is raised in the field itself. The effect counter ends one above the
        // bound, since the spawner makes one clone more than it.
        Assert.Equal(Math.Max(times, 1), spawner.thisManyTimes);
        Assert.Equal(expected.Length, spawner.effectCounter);
    }

    [Fact]
    public void A_zero_interval_waits_for_a_frame_with_time_in_it()
    {
        using var scene = new CreatureScene();
        var spawner = new SceneObject("spawner").AddComponent<Tromi_templateGenerator>();
        spawner.createThis.Add(Template());
        spawner.overThisTime = 0f;

        // With an interval of zero the strict comparison 0 > 0 fails, so a frame without time
        // spawns nothing; 0.01 > 0 passes.
        scene.Frame(0f);
        Assert.Equal(0, Clones(scene.Runtime));
        scene.Frame(0.01f);
        Assert.Equal(1, Clones(scene.Runtime));
    }

    /// <summary>
    /// The interval is 1 / rate. At 2.5 a second it is 0.4 s: frames of 0.25 s reach 0.5 and leave
    /// 0.1, then 0.6 at 1 s and leave 0.2, then 0.45 at 1.25 s. Without the carried remainder the
    /// last two would come later.
    /// </summary>
    public static TheoryData<float, float, float, int, float[]> SteadySchedules() => new()
    {
        // thisManyTimesPerSec, its value after the start, frame length, frames, times of the spawns
        { 0.05f, 0.1f, 0.5f, 90, [10.5f, 20.5f, 30.5f, 40.5f] }, // raised to 0.1: one every 10 s
        { 2.5f, 2.5f, 0.25f, 6, [0.5f, 1f, 1.25f] }, // the remainder carries over
    };

    [Theory, MemberData(nameof(SteadySchedules))]
    public void The_steady_spawner_clones_at_its_rate_for_as_long_as_it_runs(float rate, float raised, float frame, int frames, float[] expected)
    {
        using var scene = new CreatureScene(deltaTime: frame);
        var spawner = new SceneObject("spawner").AddComponent<Tromi_continuousTemplateGenerator>();
        spawner.createThis.Add(Template());
        spawner.thisManyTimesPerSec = rate;

        var spawned = SpawnTimes(scene, frames);

        // The lowest rate is 0.1, and the start writes it back into the field; a rate already
        // above it is left alone.
        Assert.Equal(raised, spawner.thisManyTimesPerSec);
        Assert.Equal(expected.Length, spawned.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], spawned[i], 1e-4f);
    }

    [Fact]
    public void A_long_frame_is_paid_off_one_spawn_a_frame()
    {
        using var scene = new CreatureScene();
        var spawner = new SceneObject("spawner").AddComponent<Tromi_continuousTemplateGenerator>();
        spawner.createThis.Add(Template());
        spawner.thisManyTimesPerSec = 10f;

        var counts = new List<int>();
        // At an interval of 0.1 s this frame owes five clones but makes one. The zero-length
        // frames that follow add no time and still spawn while the counter is above 0.1: 0.45,
        // 0.35, 0.25, 0.15, and then 0.05 stops it.
        scene.Frame(0.55f);
        counts.Add(Clones(scene.Runtime));
        for (int i = 0; i < 5; i++)
        {
            scene.Frame(0f);
            counts.Add(Clones(scene.Runtime));
        }

        Assert.Equal([1, 2, 3, 4, 5, 5], counts);
    }

    [Fact]
    public void A_spawn_places_and_turns_its_clone_with_the_draws_in_order()
    {
        using var scene = new CreatureScene(seed: 7);
        var first = Template("bug");
        var second = Template("beetle");
        var spawnerObject = new SceneObject("spawner");
        spawnerObject.Transform.Position = new Vec3(1f, 2f, 3f);
        spawnerObject.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        var spawner = spawnerObject.AddComponent<Tromi_continuousTemplateGenerator>();
        spawner.createThis.AddRange([first, second]);
        (spawner.xWidth, spawner.yWidth, spawner.zWidth) = (4f, 0.5f, 10f);
        (spawner.xRotMax, spawner.yRotMax, spawner.zRotMax) = (10f, 180f, 20f);
        Quat q = spawnerObject.Transform.Rotation;
        // Seven draws in a fixed order: the template index, three for the position and three for
        // the turn. C# evaluates the arguments from left to right, so these expressions consume
        // them in that order.
        var p = scene.Predictor();
        int index = (int)MathF.Floor(p.Value * 2f);
        // Each axis is centred on the spawner: a draw of 0.25 with a width of 4 gives 1 + 1 − 2 =
        // 0. The box follows the world axes, as the spawner's 90° yaw does not enter into it.
        var at = new Vec3(1f + p.Value * 4f - 2f, 2f + p.Value * 0.5f - 0.25f, 3f + p.Value * 10f - 5f);
        // The base of each angle is the raw quaternion component, used as if it were degrees, and
        // the draw spreads it by up to the maximum either way.
        var turn = new Vec3(q.X + 2f * p.Value * 10f - 10f, q.Y + 2f * p.Value * 180f - 180f, q.Z + 2f * p.Value * 20f - 20f);

        scene.Frame(1.01f);

        var clone = CloneList(scene.Runtime, index == 0 ? "bug" : "beetle").Single();
        // The drawn index stays in rndNr after the spawn, as the y turn does in yRotCur, so the
        // test can read both.
        Assert.Equal(index, (int)spawner.rndNr);
        Assert.True((clone.Transform.Position - at).Magnitude < 1e-4f, $"at {clone.Transform.Position}, expected {at}");
        Assert.True(Quat.Angle(q * Quat.Euler(turn), clone.Transform.Rotation) < 0.01f);
        Assert.Equal(turn.Y, spawner.yRotCur, 1e-4f);
        Assert.Null(clone.Transform.Parent);
    }

    [Fact]
    public void Without_a_box_or_turn_a_clone_stands_at_the_spawner_turned_by_its_raw_quaternion()
    {
        using var scene = new CreatureScene();
        var spawnerObject = new SceneObject("spawner");
        spawnerObject.Transform.Position = new Vec3(1f, 2f, 3f);
        spawnerObject.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        var spawner = spawnerObject.AddComponent<Tromi_templateGenerator>();
        spawner.createThis.Add(Template());
        // The default allows a random yaw, which would hide the small fixed turn that this test
        // measures.
        spawner.yRotMax = 0f;

        scene.Frame(0.5f);

        var clone = CloneList(scene.Runtime).Single();
        Assert.Equal(new Vec3(1f, 2f, 3f), clone.Transform.Position);
        // q.y of a 90° yaw is sin 45°: a further 0.7071 degrees.
        Assert.Equal(90f + MathF.Sqrt(0.5f), clone.Transform.EulerAngles.Y, 1e-3f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sharing_the_turn_gives_every_clone_the_first_spawn_s_turn(bool share)
    {
        using var scene = new CreatureScene(seed: 3);
        var spawner = new SceneObject("spawner").AddComponent<Tromi_templateGenerator>();
        spawner.createThis.Add(Template());
        // An interval of zero gives one clone a frame, so five frames are enough for all four
        // clones of the default bound.
        spawner.overThisTime = 0f;
        spawner.allUseSameRotation = share;

        scene.Frames(5);

        var clones = CloneList(scene.Runtime);
        Assert.Equal(4, clones.Count);
        int same = 0;
        for (int i = 1; i < clones.Count; i++)
            if (Quat.Angle(clones[0].Transform.Rotation, clones[i].Transform.Rotation) < 1e-3f) same++;
        // The three later clones are compared with the first: all match when the turn is shared
        // and none when each draws its own.
        Assert.Equal(share ? 3 : 0, same);
        // The flag is set by spawning in both cases, so by itself it does not say that the turn is
        // shared.
        Assert.True(spawner.allRotationDecided);
    }

    [Fact]
    public void Kept_clones_become_children_of_the_spawner_where_they_stand()
    {
        using var scene = new CreatureScene();
        var spawnerObject = new SceneObject("spawner");
        spawnerObject.Transform.Position = new Vec3(5f, 0f, 0f);
        var spawner = spawnerObject.AddComponent<Tromi_templateGenerator>();
        spawner.createThis.Add(Template());
        spawner.overThisTime = 0f;
        spawner.detachToWorld = false;
        // The box puts the clone off the spawner's centre, so the check covers a child that has an
        // offset of its own.
        spawner.xWidth = 2f;

        scene.Frame();
        var clone = CloneList(scene.Runtime).Single();
        Vec3 world = clone.Transform.Position;
        Quat rotation = clone.Transform.Rotation;

        Assert.Same(spawnerObject.Transform, clone.Transform.Parent);
        spawnerObject.Transform.Position = new Vec3(6f, 0f, 0f);
        // Moving the spawner by 1 carries the clone along by 1, which shows a real parent link
        // that kept the clone's place in the world.
        Assert.Equal(world.X + 1f, clone.Transform.Position.X, 1e-4f);
        Assert.True(Quat.Angle(rotation, clone.Transform.Rotation) < 1e-3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pick_of_exactly_one_drops_the_spawn_and_the_next_frame_tries_again(bool steady)
    {
        // Guards the constant: if the generator's sequence ever changed, the test would stop here
        // and not quietly run without the case it is about.
        Assert.Equal(1f, new EngineRandom(SeedDrawingOne).Value);
        using var scene = new CreatureScene(deltaTime: 0.25f, seed: SeedDrawingOne);
        var obj = new SceneObject("spawner");
        // Held as the shared base type so that one set of checks serves both spawners; only the
        // effect counter needs the one-shot type.
        TemplateSpawner spawner;
        if (steady)
        {
            var s = obj.AddComponent<Tromi_continuousTemplateGenerator>();
            s.thisManyTimesPerSec = 10f;
            spawner = s;
        }
        else
        {
            var s = obj.AddComponent<Tromi_templateGenerator>();
            s.overThisTime = 0f;
            spawner = s;
        }
        spawner.createThis.Add(Template());

        scene.Frame();

        Assert.Equal(0, Clones(scene.Runtime));
        // A draw of 1 times one template gives index 1, past the only valid index 0.
        Assert.Equal(1f, spawner.rndNr);
        // The whole frame time is still in the counter: the interval is taken off only after a
        // successful spawn, which is why the next frame tries again at once.
        Assert.Equal(0.25f, spawner.timeCounter);
        var error = Assert.Single(scene.Errors());
        Assert.Contains("template index 1 is past the 1 templates", error);
        // A dropped spawn does not use up any of the one-shot spawner's bound.
        if (spawner is Tromi_templateGenerator g) Assert.Equal(0, g.effectCounter);

        scene.Frame();

        Assert.Equal(1, Clones(scene.Runtime));
        // Still the one error from the first frame, so the second attempt succeeded with a new
        // draw.
        Assert.Single(scene.Errors());
    }

    [Fact]
    public void Without_templates_nothing_is_ever_cloned()
    {
        using var scene = new CreatureScene(deltaTime: 0.5f);
        var spawner = new SceneObject("spawner").AddComponent<Tromi_continuousTemplateGenerator>();

        scene.Frames(6);

        // Looks for the suffix on any name, since there is no template whose name could be
        // searched for.
        Assert.Equal(0, scene.Runtime.Objects.Count(o => o.Name.EndsWith("(Clone)")));
        // Checked first because the check on each message would pass on an empty list.
        Assert.NotEmpty(scene.Errors());
        Assert.All(scene.Errors(), e => Assert.Contains("has no templates in createThis", e));
    }
}
