/*
 * Runs the engine's stock state machine actions in small machines on a headless host and checks
 * what they do to the machine and its scene. Most tests pass one action to Run, which puts it in a
 * state "Run" and wires five events to states of the same names, so the event an action sent can
 * be read from ActiveStateName. Tests that need further scene objects build a HeadlessHost and
 * attach a StateMachine themselves. Nothing happens until a frame is run: variables, DeltaTime and
 * handlers are set first, then frames are counted from the one that enters the first state.
 */
using System.Reflection;
using Gloam.Engine.Animations;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Hosting;
using Gloam.Engine.Input;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Particles;
using Gloam.Engine.Scene;
using Gloam.Engine.StateMachines;

namespace Gloam.Engine.Tests.StateMachines;

public class StockActionTests
{
    /// <summary>A machine whose state "Run" holds <paramref name="action"/>; events DONE, YES and NO lead to states of those names.</summary>
    private static MachineFixture Run(FsmAction action, Action<StateMachineDefinition>? declare = null)
    {
        // LESS and MORE are wired like the three events in the summary, so the compare tests can
        // use the same machine.
        var def = new StateMachineDefinition().AddEvent("DONE").AddEvent("YES").AddEvent("NO").AddEvent("LESS").AddEvent("MORE");
        // Runs before any state is added and before the fixture is built, so variables an action
        // refers to by name are already declared when the machine starts.
        declare?.Invoke(def);
        // "Run" has to be the first state added: the machine starts in it, and PlaySound's test
        // reaches its action through States[0]. The targets are given by name here, before the
        // states themselves are added.
        def.AddState("Run").AddAction(action).On("DONE", "DONE").On("YES", "YES").On("NO", "NO").On("LESS", "LESS").On("MORE", "MORE");
        // The target states have no actions and no transitions, so the machine stays where the
        // first event took it.
        foreach (var s in new[] { "DONE", "YES", "NO", "LESS", "MORE" }) def.AddState(s);
        return new MachineFixture(def);
    }

    private static FsmEvent E(string name) => new(name);

    /// <summary>
    /// Collects the action types by reflection, so a new action in the engine's assembly is checked
    /// without an edit here.
    /// </summary>
    public static TheoryData<Type> StockActions()
    {
        var data = new TheoryData<Type>();
        // GetTypes returns non-public types too, so an internal action is held to the same rule;
        // abstract bases are left out.
        foreach (var t in typeof(FsmAction).Assembly.GetTypes())
            if (!t.IsAbstract && typeof(FsmAction).IsAssignableFrom(t)) data.Add(t);
        return data;
    }

    [Theory, MemberData(nameof(StockActions))]
    public void Every_stock_action_has_a_category_and_a_tooltip_on_each_setting(Type type)
    {
        Assert.NotNull(type.GetCustomAttribute<ActionCategoryAttribute>());
        // GetFields also returns public fields inherited from base classes, so shared settings
        // need a tooltip as well. A missing attribute yields null and fails just like a blank
        // text.
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            Assert.False(string.IsNullOrWhiteSpace(f.GetCustomAttribute<TooltipAttribute>()?.Text), $"{type.Name}.{f.Name} has no tooltip");
    }

    [Theory]
    [InlineData(0f, 1)]      // sent in the entry frame
    [InlineData(0.06f, 5)]   // 1/60 s frames: more than 0.06 s have passed in the fourth frame after entry
    public void SendEventAction_sends_on_entry_or_after_its_delay(float delay, int frameOfArrival)
    {
        var f = Run(new SendEventAction { sendEvent = E("DONE"), delay = delay });
        // Checks each frame before the arrival. With a delay of 0 the loop body is skipped, so the
        // very first frame must both enter "Run" and leave it; with 0.06 s, four frames must pass
        // without a change.
        for (int frame = 1; frame < frameOfArrival; frame++)
        {
            f.Frame();
            Assert.Equal("Run", f.Machine.ActiveStateName);
        }
        f.Frame();
        Assert.Equal("DONE", f.Machine.ActiveStateName);
    }

    [Fact]
    public void Wait_finishes_when_more_than_its_time_has_passed_and_FINISHED_follows_without_an_event()
    {
        var def = new StateMachineDefinition();
        // FINISHED is neither declared with AddEvent nor sent by the test; the transition is taken
        // because Wait, the state's one action, has finished.
        def.AddState("Waiting").AddAction(new Wait { time = 0.1f }).On(FsmEvent.FinishedName, "After");
        def.AddState("After");
        var f = new MachineFixture(def);
        f.Host.DeltaTime = 0.05f;
        f.Frames(3);   // entry, then 0.05 and 0.10 s: not more than 0.1 yet
        Assert.Equal("Waiting", f.Machine.ActiveStateName);
        // The fourth frame brings the elapsed time to 0.15 s, and the machine must move on within
        // that same frame.
        f.Frame();
        Assert.Equal("After", f.Machine.ActiveStateName);
    }

    [Fact]
    public void Set_actions_write_the_machine_s_variables()
    {
        var def = new StateMachineDefinition().AddBool("b").AddVariable("i", FsmVariableType.Int).AddVariable("f", FsmVariableType.Float).AddVariable("s", FsmVariableType.String);
        // Variable(name) ties a setting to a machine variable, while plain values such as 3 or
        // "lit" become constants. IntAdd comes after SetIntValue on purpose: run in the order
        // added they give 3 + 2 = 5, whereas the other way round would leave 3.
        def.AddState("A")
            .AddAction(new SetBoolValue { boolVariable = FsmBool.Variable("b"), boolValue = true })
            .AddAction(new SetIntValue { intVariable = FsmInt.Variable("i"), intValue = 3 })
            .AddAction(new SetFloatValue { floatVariable = FsmFloat.Variable("f"), floatValue = 1.5f })
            .AddAction(new SetStringValue { stringVariable = FsmString.Variable("s"), stringValue = "lit" })
            .AddAction(new IntAdd { intVariable = FsmInt.Variable("i"), add = 2 });
        var f = new MachineFixture(def);
        f.Frame();
        var m = f.Machine;
        Assert.Equal((true, 5, 1.5f, "lit"), (m.GetBool("b"), m.GetInt("i"), m.GetFloat("f"), m.GetString("s")));
    }

    [Fact]
    public void FloatAdd_per_second_every_frame_counts_a_timer_down()
    {
        var f = Run(new FloatAdd { floatVariable = FsmFloat.Variable("t"), add = -1f, everyFrame = true, perSecond = true },
            d => d.AddVariable("t", FsmVariableType.Float, 10f));
        f.Host.DeltaTime = 0.25f;
        // The entry frame adds nothing, so five frames make four steps: 10 − 4 × 0.25 = 9. A step
        // on entry would give 8.75.
        f.Frames(5);
        Approx.Equal(9f, f.Machine.GetFloat("t"));
    }

    [Theory]
    [InlineData(true, "YES")]
    [InlineData(false, "NO")]
    public void BoolTest_sends_the_event_of_the_value(bool value, string expected)
    {
        // The tested value goes in as the variable's starting value, so the first frame already
        // decides.
        var f = Run(new BoolTest { boolVariable = FsmBool.Variable("b"), isTrue = E("YES"), isFalse = E("NO") }, d => d.AddBool("b", value));
        f.Frame();
        Assert.Equal(expected, f.Machine.ActiveStateName);
    }

    [Theory]
    [InlineData(2, 2, "YES")]
    [InlineData(1, 2, "LESS")]
    [InlineData(3, 2, "MORE")]
    public void IntCompare_sends_the_event_of_the_outcome(int a, int b, string expected)
    {
        // All three outcomes have an event, so a wrong comparison shows up as another state's name
        // and not just as a machine still in "Run".
        var f = Run(new IntCompare { integer1 = a, integer2 = b, equal = E("YES"), lessThan = E("LESS"), greaterThan = E("MORE") });
        f.Frame();
        Assert.Equal(expected, f.Machine.ActiveStateName);
    }

    /// <summary>
    /// The first row has a &gt; b, yet must count as equal because the difference of about 0.05
    /// lies within 0.1: the tolerance takes precedence over greater and less. In the second row the
    /// difference of 0.5 exceeds it, and a tolerance of 0 leaves a plain comparison.
    /// </summary>
    [Theory]
    [InlineData(1.05f, 1f, 0.1f, "YES")]
    [InlineData(0.5f, 1f, 0.1f, "LESS")]
    [InlineData(1.5f, 1f, 0f, "MORE")]
    public void FloatCompare_sends_the_event_of_the_outcome_within_its_tolerance(float a, float b, float tolerance, string expected)
    {
        var f = Run(new FloatCompare { float1 = a, float2 = b, tolerance = tolerance, equal = E("YES"), lessThan = E("LESS"), greaterThan = E("MORE") });
        f.Frame();
        Assert.Equal(expected, f.Machine.ActiveStateName);
    }

    [Fact]
    public void A_compare_every_frame_follows_a_variable_that_changes()
    {
        // While t is 1 the outcome is "greater", for which no event is set, so the machine stays
        // in "Run". The action has to keep comparing after entry to notice the later change.
        var f = Run(new FloatCompare { float1 = FsmFloat.Variable("t"), float2 = 0f, lessThan = E("LESS"), everyFrame = true },
            d => d.AddVariable("t", FsmVariableType.Float, 1f));
        f.Frames(3);
        Assert.Equal("Run", f.Machine.ActiveStateName);
        f.Machine.SetFloat("t", -0.5f);
        f.Frame();
        Assert.Equal("LESS", f.Machine.ActiveStateName);
    }

    [Theory]
    [InlineData(false, LogLevel.Normal)]
    [InlineData(true, LogLevel.Error)]
    public void DebugLog_writes_its_text_at_its_level(bool asError, LogLevel level)
    {
        var f = Run(new DebugLog { text = "<b>Level</b> started", asError = asError });
        f.Frame();
        // Single also requires that nothing else was logged during the frame, at any level. The
        // markup in the text must arrive unchanged.
        var line = Assert.Single(f.Host.LogLines.Entries);
        Assert.Equal((level, "<b>Level</b> started"), (line.Level, line.Text));
    }

    [Fact]
    public void ActivateGameObject_sets_the_object_active_and_can_undo_it_on_exit()
    {
        var host = new HeadlessHost();
        var door = new SceneObject(host.Runtime, "Door");
        // The door starts inactive, so both the activation and its undoing on exit change the flag
        // and can be seen.
        door.SetActive(false);
        var def = new StateMachineDefinition().AddEvent("DONE");
        def.AddState("Open").AddAction(new ActivateGameObject { gameObject = door, activate = true, resetOnExit = true }).On("DONE", "Closed");
        def.AddState("Closed");
        var m = new SceneObject(host.Runtime, "M").AddComponent<StateMachine>();
        m.Definition = def;
        host.Frame();
        Assert.True(door.ActiveSelf);

        // Sent between frames, and the door is checked with no frame in between: the transition
        // and the exit step must run inside SendEvent.
        m.SendEvent("DONE");

        Assert.False(door.ActiveSelf);
    }

    [Theory]
    [InlineData(true, true)]   // the default: a hinge stored inactive comes on with its door
    [InlineData(false, false)] // the door's own flag only
    public void ActivateGameObject_sets_the_descendants_flags_when_recursive(bool recursive, bool hingeActive)
    {
        var host = new HeadlessHost();
        var door = new SceneObject(host.Runtime, "Door");
        var hinge = new SceneObject(host.Runtime, "Hinge");
        hinge.Transform.SetParent(door.Transform);
        hinge.SetActive(false);
        door.SetActive(false);
        var def = new StateMachineDefinition();
        def.AddState("Open").AddAction(new ActivateGameObject { gameObject = door, activate = true, recursive = recursive });
        // The machine sits on an object of its own, so it runs although the door starts inactive.
        new SceneObject(host.Runtime, "M").AddComponent<StateMachine>().Definition = def;

        host.Frame();

        Assert.True(door.ActiveSelf);
        // ActiveInHierarchy needs the hinge's own flag as well as its parent's. Without recursion
        // the door comes on, but the hinge keeps its stored false and stays off.
        Assert.Equal(hingeActive, hinge.ActiveInHierarchy);
    }

    [Fact]
    public void DestroyObject_destroys_its_object_after_the_delay()
    {
        var host = new HeadlessHost { DeltaTime = 0.1f };
        var crate = new SceneObject(host.Runtime, "Crate");
        var def = new StateMachineDefinition();
        def.AddState("A").AddAction(new DestroyObject { gameObject = crate, delay = 0.25f });
        new SceneObject(host.Runtime, "M").AddComponent<StateMachine>().Definition = def;
        // Frame 1 enters the state, and frames 2 and 3 bring 0.2 s, short of the 0.25 s delay. The
        // fourth frame makes it 0.3 s, and the crate must be gone by its end.
        host.Frames(3);
        Assert.True(crate.Exists());
        host.Frame();
        Assert.False(crate.Exists());
    }

    [Fact]
    public void PlaySound_plays_its_clip_once_at_the_machine_s_object()
    {
        var f = Run(new PlaySound { volume = 0.5f });
        // The clip is put into the action through the machine's definition, and this must happen
        // before the first frame, in which the action plays it.
        var clip = new AudioClip("chime", new float[8], 8000);
        ((PlaySound)f.Machine.Definition!.States[0].Actions[0]).clip = clip;
        f.Machine.Transform.Position = new Vec3(1f, 2f, 0f);
        f.Frames(3);
        // Three frames have run, so a single entry shows that the action plays on entry and not in
        // every frame. The cast relies on the headless runtime's audio being a
        // RecordingAudioBackend.
        var played = Assert.Single(((RecordingAudioBackend)f.Host.Runtime.Audio).Played);
        Assert.Equal((clip, new Vec3(1f, 2f, 0f), 0.5f), (played.Clip, played.Position, played.Volume));
    }

    [Fact]
    public void LoadSceneAction_asks_for_its_scene_at_the_end_of_the_frame()
    {
        var f = Run(new LoadSceneAction { sceneName = "level-2" });
        var asked = new List<string>();
        // Replaces the loading itself with a note of the name, and must be set before the frame in
        // which the action asks.
        f.Host.Runtime.SceneLoadHandler = (_, name) => asked.Add(name);
        f.Frame();
        Assert.Equal(["level-2"], asked);
    }

    [Fact]
    public void GetKeyDown_sends_its_event_in_the_frame_the_key_goes_down()
    {
        var f = Run(new GetKeyDown { key = Key.R, sendEvent = E("DONE"), storeResult = FsmBool.Variable("pressed") }, d => d.AddBool("pressed"));
        // The entry frame and one more pass with the key up, so the event can only come from the
        // change to down in the third.
        f.Frames(2);
        f.Frame(i => i.SetKey(Key.R, true));
        Assert.Equal("DONE", f.Machine.ActiveStateName);
        Assert.True(f.Machine.GetBool("pressed"));
    }

    [Fact]
    public void PlayParticleSystem_starts_its_system_afresh_on_each_entry_and_can_stop_it_on_exit()
    {
        var host = new HeadlessHost();
        var sparks = new SceneObject(host.Runtime, "Sparks");
        var ps = sparks.AddComponent<ParticleSystem>();
        // Only the action may start this system, and its only source is one burst of 20 at time 0
        // without looping, so each fresh start gives exactly 20 particles.
        ps.main.playOnAwake = false;
        ps.main.looping = false;
        ps.emission.rateOverTime = 0f;
        ps.emission.bursts = [new ParticleBurst(0f, 20)];
        var def = new StateMachineDefinition().AddEvent("GO");
        def.AddState("Burst").AddAction(new PlayParticleSystem { gameObject = sparks, stopOnExit = true }).On("GO", "Calm");
        def.AddState("Calm").On("GO", "Burst");
        var m = new SceneObject(host.Runtime, "M").AddComponent<StateMachine>();
        m.Definition = def;

        host.Frames(2);
        Assert.Equal(20, ps.ParticleCount);
        m.SendEvent("GO");
        Assert.False(ps.IsEmitting);
        // Empties the system so that the second count of 20 can only come from a new start. A
        // system that merely resumed would be past time 0 and would not fire its burst again.
        ps.Clear();
        m.SendEvent("GO");
        host.Frame();
        Assert.Equal(20, ps.ParticleCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void PlayAnimation_plays_or_cross_fades_its_clip_and_can_wait_for_its_end(float crossFade)
    {
        var host = new HeadlessHost { DeltaTime = 0.25f };
        var rig = new SceneObject(host.Runtime, "Rig");
        var anim = rig.AddComponent<Gloam.Engine.Animations.Animation>();
        anim.PlayAutomatically = false;
        // Idle lasts 4 s, longer than the whole test, so if it stops early the action has stopped
        // it and not its own end.
        foreach (var (name, length) in new[] { ("idle", 4f), ("wave", 1f) })
        {
            var clip = new AnimationClip(name);
            clip.SetCurve("", AnimationChannel.LocalPosition, new AnimationKey(0f, Vec3.Zero), new AnimationKey(length, Vec3.One));
            anim.AddClip(clip, name);
        }
        anim.Play("idle");
        var def = new StateMachineDefinition();
        def.AddState("Wave").AddAction(new PlayAnimation { gameObject = rig, animName = "wave", crossFade = crossFade, finishAtEnd = true }).On(FsmEvent.FinishedName, "Done");
        def.AddState("Done");
        var m = new SceneObject(host.Runtime, "M").AddComponent<StateMachine>();
        m.Definition = def;

        host.Frame();
        Assert.True(anim.IsPlaying("wave"));
        // Without a cross-fade idle stops at once; with 0.5 s it is still fading out after the
        // first 0.25 s frame, so both clips play.
        Assert.Equal(crossFade == 0f, !anim.IsPlaying("idle"));
        // Four frames cover at most 1 s, which is not past the end of the 1 s clip. The three
        // after them bring at least 1.5 s since entry, so the action has finished and FINISHED has
        // led to "Done".
        host.Frames(3);
        Assert.Equal("Wave", m.ActiveStateName);
        host.Frames(3);
        Assert.Equal("Done", m.ActiveStateName);
        Assert.False(anim.IsPlaying("wave"));
    }
}
