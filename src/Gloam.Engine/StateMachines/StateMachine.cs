using Gloam.Engine.Core;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;

namespace Gloam.Engine.StateMachines;

/// <summary>
/// A component that runs one state machine, made from its <see cref="Definition"/> when it starts.
/// </summary>
/// <remarks>
/// <para>The machine enters its start state in its start step. Its per-frame, fixed and late steps call the matching
/// step of each unfinished action of the active state, in the state's order, from the frame after the state was
/// entered. When every action of the state has finished, the machine sends itself FINISHED (once per entry).</para>
/// <para>An event leads to the active state's transition on it, else to a global one, else nowhere. A transition
/// calls <see cref="FsmAction.OnExit"/> on each action of the old state that was entered, in order, then enters
/// the new state at once, in the same frame: <see cref="FsmAction.OnEnter"/> on each of its actions, in order.</para>
/// <para>An event an action sends is taken when that action returns: the rest of the state's actions are then not
/// entered (from <see cref="FsmAction.OnEnter"/>) or not stepped this time; the first event with a transition wins
/// and later ones in the same call are only recorded. Events sent from <see cref="FsmAction.OnExit"/> are ignored.</para>
/// <para>A machine that makes more than <see cref="MaxTransitionsPerFrame"/> transitions in one frame stops, with an
/// error naming its last states; a stopped machine runs nothing more.</para>
/// </remarks>
public sealed class StateMachine : Component
{
    /// <summary>Transitions one machine may make in a frame before it is taken to be looping and stopped.</summary>
    public const int MaxTransitionsPerFrame = 100;
    private const int TrailShown = 6;

    private StateMachineDefinition? _definition;
    private bool _built;
    private bool _started;
    private FsmState[] _states = [];
    private FsmTransition[] _global = [];
    private FsmVar[] _variables = [];
    private readonly Dictionary<string, FsmVar> _variablesByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FsmEvent> _eventsByName = new(StringComparer.Ordinal);
    private FsmState? _start;
    private GameTime? _time;
    private FsmEvent _finished = null!;

    private long _enteredFrame = -1;
    private double _enteredAt;
    private int _enteredCount;
    private bool _finishedSent;
    private int _actionDepth;
    private bool _exiting;
    private FsmState? _pending;
    private FsmEvent? _pendingEvent;
    private long _guardFrame = -1;
    private int _transitionsThisFrame;
    private readonly string[] _trail = new string[TrailShown];
    private int _trailCount;

    /// <summary>What the machine is made from; setting it throws away what was built, and the machine starts afresh.</summary>
    // Editors show a machine as a graph of its states rather than as one setting.
    [HideInInspector]
    public StateMachineDefinition? Definition
    {
        get => _definition;
        set
        {
            _definition = value;
            _built = false;
            _started = false;
            ActiveState = null;
            IsStopped = false;
            LastTransitionFrom = null;
            LastTransition = null;
        }
    }

    /// <summary>Name shown in the overlay and in log lines.</summary>
    public string MachineName => _definition?.Name ?? Name;
    /// <summary>Whether each transition is written to the log.</summary>
    public bool Debug { get; set; }
    /// <summary>The active state; null before the machine starts.</summary>
    public FsmState? ActiveState { get; private set; }
    /// <summary>Name of the active state; empty before the machine starts.</summary>
    public string ActiveStateName => ActiveState?.Name ?? "";
    /// <summary>Seconds of frame time spent in the active state.</summary>
    public float StateTime => ActiveState is null ? 0f : (float)(Time.TimeAsDouble - _enteredAt);
    /// <summary>The latest event sent to the machine; empty when none was.</summary>
    public string LastEventName { get; private set; } = "";
    /// <summary>The state the latest transition left; null before the machine's first transition.</summary>
    public FsmState? LastTransitionFrom { get; private set; }
    /// <summary>The latest transition the machine took: its event and the state it led to; null before the first.</summary>
    public FsmTransition? LastTransition { get; private set; }
    /// <summary>Raised for every event the machine receives, before its transition is looked for.</summary>
    public event Action<StateMachine, FsmEvent>? EventReceived;
    /// <summary>Whether the loop guard stopped the machine.</summary>
    public bool IsStopped { get; private set; }
    /// <summary>The machine's states, in order.</summary>
    public IReadOnlyList<FsmState> States { get { EnsureBuilt(); return _states; } }
    /// <summary>The machine's variables, in order.</summary>
    public IReadOnlyList<FsmVar> Variables { get { EnsureBuilt(); return _variables; } }
    /// <summary>The machine's transitions from any state.</summary>
    public IReadOnlyList<FsmTransition> GlobalTransitions { get { EnsureBuilt(); return _global; } }

    // ---- building ----------------------------------------------------------------------------------------------

    private void EnsureBuilt()
    {
        if (_built) return;
        var def = _definition ?? throw new InvalidOperationException($"StateMachine on '{Name}' has no definition");
        Debug = def.Debug;
        _time = Runtime.Time;
        _variablesByName.Clear();
        _eventsByName.Clear();
        _finished = new FsmEvent(FsmEvent.FinishedName);
        _eventsByName[_finished.Name] = _finished;
        foreach (var e in def.Events) _eventsByName.TryAdd(e, new FsmEvent(e));

        var variables = new FsmVar[def.Variables.Count];
        for (int i = 0; i < variables.Length; i++)
        {
            var vd = def.Variables[i];
            var v = FsmVar.Create(vd.Type, vd.Name);
            if (vd.Initial is not null) v.RawValue = vd.Initial;
            if (!_variablesByName.TryAdd(vd.Name, v)) throw Fault($"variable '{vd.Name}' is declared twice");
            variables[i] = v;
        }
        _variables = variables;

        if (def.States.Count == 0) throw Fault("has no states");
        var states = new FsmState[def.States.Count];
        var byName = new Dictionary<string, FsmState>(StringComparer.Ordinal);
        for (int i = 0; i < states.Length; i++)
        {
            states[i] = new FsmState(def.States[i].Name);
            if (!byName.TryAdd(states[i].Name, states[i])) throw Fault($"state '{states[i].Name}' is declared twice");
        }
        for (int i = 0; i < states.Length; i++)
        {
            var sd = def.States[i];
            var state = states[i];
            var actions = new FsmAction[sd.Actions.Count];
            var steps = new ActionSteps[actions.Length];
            for (int k = 0; k < actions.Length; k++)
            {
                actions[k] = ActionBinder.Instantiate(sd.Actions[k], this, sd.Name);
                actions[k].Attach(this, state);
                steps[k] = ActionBinder.StepsOf(actions[k].GetType());
            }
            state.ActionArray = actions;
            state.Steps = steps;
            foreach (var st in steps) state.AnySteps |= st;
            state.TransitionArray = Transitions(sd.Transitions, byName, $"state '{sd.Name}'");
        }
        _global = Transitions(def.GlobalTransitions, byName, "the global transitions");
        _states = states;
        _start = def.StartState is null ? states[0]
            : byName.GetValueOrDefault(def.StartState) ?? throw Fault($"start state '{def.StartState}' is not one of its states");
        _built = true;
    }

    private FsmTransition[] Transitions(List<TransitionDefinition> list, Dictionary<string, FsmState> states, string where)
    {
        var result = new FsmTransition[list.Count];
        for (int i = 0; i < result.Length; i++)
        {
            var (eventName, to) = list[i];
            var e = _eventsByName.GetValueOrDefault(eventName) ?? throw Fault($"{where} answer to event '{eventName}', which the machine does not have");
            var target = states.GetValueOrDefault(to) ?? throw Fault($"{where} lead to state '{to}', which the machine does not have");
            result[i] = new FsmTransition(e, target);
        }
        return result;
    }

    private InvalidOperationException Fault(string problem) => new($"state machine '{MachineName}' on '{Name}' {problem}");

    // ---- steps ------------------------------------------------------------------------------------------------

    /// <summary>Lists the machine in the runtime's state-machine overlay.</summary>
    protected internal override void OnEnable() => StateMachineOverlay.Register(this);

    /// <summary>Takes the machine off the overlay's list; its state is kept for when it is enabled again.</summary>
    protected internal override void OnDisable() => StateMachineOverlay.Unregister(this);

    /// <summary>Enters the start state (see <see cref="StartMachine"/>).</summary>
    protected internal override void OnStart() => StartMachine();

    /// <summary>Runs the per-frame step of the active state's unfinished actions, from the frame after the state was entered.</summary>
    protected internal override void OnUpdate() => RunActions(ActionSteps.Update);

    /// <summary>Runs the fixed step of the active state's unfinished actions.</summary>
    protected internal override void OnFixedUpdate() => RunActions(ActionSteps.FixedUpdate);

    /// <summary>Runs the late pass of the active state's unfinished actions.</summary>
    protected internal override void OnLateUpdate() => RunActions(ActionSteps.LateUpdate);

    /// <summary>
    /// Its definition was edited (an editor's change of an action's field, a state added): what was built from it is
    /// dropped, so the machine starts from the definition as it now stands. A machine already running goes on as built.
    /// </summary>
    protected internal override void OnValidate()
    {
        if (!_started) _built = false;
    }

    internal override void CopyEngineStateFrom(Component source, ObjectCloner map)
    {
        var from = (StateMachine)source;
        Definition = from._definition?.Remapped(map.Map);
    }

    /// <summary>Enters the start state, unless the machine has started already.</summary>
    public void StartMachine()
    {
        if (_started) return;
        EnsureBuilt();
        _started = true;
        Enter(_start!);
    }

    private void RunActions(ActionSteps step)
    {
        var state = ActiveState;
        if (state is null || (state.AnySteps & step) == 0 || IsStopped || _enteredFrame == _time!.FrameCount) return;
        var actions = state.ActionArray;
        var steps = state.Steps;
        for (int i = 0; i < actions.Length; i++)
        {
            var a = actions[i];
            if (a.Finished || (steps[i] & step) == 0) continue;
            _actionDepth++;
            try
            {
                switch (step)
                {
                    case ActionSteps.Update: a.OnUpdate(); break;
                    case ActionSteps.FixedUpdate: a.OnFixedUpdate(); break;
                    default: a.OnLateUpdate(); break;
                }
            }
            catch (Exception ex) { throw ActionFailed(a, ex); }
            finally { _actionDepth--; }
            if (_pending is not null) { TakePending(); return; }
            if (ActiveState != state) return;
        }
        CheckFinished(state);
    }

    private InvalidOperationException ActionFailed(FsmAction a, Exception ex)
    {
        // The failing call is abandoned whole, an event it sent included.
        _pending = null;
        _pendingEvent = null;
        return new($"action {a.GetType().Name} in state '{a.State.Name}' of machine '{MachineName}' failed: {ex.Message}", ex);
    }

    private void Enter(FsmState state)
    {
        ActiveState = state;
        _enteredAt = Time.TimeAsDouble;
        _enteredFrame = Time.FrameCount;
        _finishedSent = false;
        _enteredCount = 0;
        var actions = state.ActionArray;
        for (int i = 0; i < actions.Length; i++) actions[i].Finished = false;
        for (int i = 0; i < actions.Length; i++)
        {
            _enteredCount = i + 1;
            _actionDepth++;
            try { actions[i].OnEnter(); }
            catch (Exception ex) { throw ActionFailed(actions[i], ex); }
            finally { _actionDepth--; }
            if (_pending is not null) { TakePending(); return; }
            if (ActiveState != state || IsStopped) return;
        }
        CheckFinished(state);
    }

    private void CheckFinished(FsmState state)
    {
        if (_finishedSent || ActiveState != state) return;
        var actions = state.ActionArray;
        for (int i = 0; i < actions.Length; i++) if (!actions[i].Finished) return;
        _finishedSent = true;
        SendEvent(_finished);
    }

    private void Exit(FsmState state)
    {
        _exiting = true;
        try
        {
            var actions = state.ActionArray;
            for (int i = 0; i < _enteredCount; i++)
            {
                try { actions[i].OnExit(); }
                catch (Exception ex) { throw ActionFailed(actions[i], ex); }
            }
        }
        finally { _exiting = false; }
    }

    private void TakePending()
    {
        var to = _pending!;
        var e = _pendingEvent!;
        _pending = null;
        _pendingEvent = null;
        Transition(to, e);
    }

    private void Transition(FsmState to, FsmEvent e)
    {
        var from = ActiveState!;
        long frame = Time.FrameCount;
        if (_guardFrame != frame) { _guardFrame = frame; _transitionsThisFrame = 0; _trailCount = 0; }
        _trail[_trailCount++ % TrailShown] = to.Name;
        if (++_transitionsThisFrame > MaxTransitionsPerFrame)
        {
            IsStopped = true;
            Log.Error($"state machine '{MachineName}' on '{Name}' made more than {MaxTransitionsPerFrame} transitions in one frame and stopped; it was going round {Trail()}");
            return;
        }
        if (Debug) Log.Info($"{MachineName}: {from.Name} -> {to.Name} on {e.Name}");
        LastTransitionFrom = from;
        LastTransition = new FsmTransition(e, to);
        Exit(from);
        Enter(to);
    }

    private string Trail()
    {
        var names = new List<string>();
        int n = Math.Min(_trailCount, TrailShown);
        for (int i = _trailCount - n; i < _trailCount; i++) names.Add(_trail[i % TrailShown]);
        return string.Join(" -> ", names);
    }

    // ---- events -----------------------------------------------------------------------------------------------

    /// <summary>
    /// Sends the event called <paramref name="name"/>: the active state's transition on it is taken, else a global
    /// one. An event the machine does not declare is refused.
    /// </summary>
    /// <exception cref="KeyNotFoundException">The machine has no event called <paramref name="name"/>.</exception>
    public void SendEvent(string name)
    {
        EnsureBuilt();
        SendEvent(_eventsByName.GetValueOrDefault(name) ?? throw new KeyNotFoundException($"state machine '{MachineName}' on '{Name}' has no event '{name}'"));
    }

    /// <summary>Sends <paramref name="fsmEvent"/>; an unset (null) event does nothing. Starts the machine first if it has not started.</summary>
    public void SendEvent(FsmEvent? fsmEvent)
    {
        if (fsmEvent is null || IsStopped) return;
        if (!_started) StartMachine();
        if (_exiting) return;
        LastEventName = fsmEvent.Name;
        EventReceived?.Invoke(this, fsmEvent);
        var state = ActiveState;
        if (state is null) return;
        var to = state.TargetOf(fsmEvent) ?? GlobalTarget(fsmEvent);
        if (to is null) return;
        if (_actionDepth > 0)
        {
            if (_pending is null) { _pending = to; _pendingEvent = fsmEvent; }
            return;
        }
        Transition(to, fsmEvent);
    }

    private FsmState? GlobalTarget(FsmEvent fsmEvent)
    {
        var global = _global;
        for (int i = 0; i < global.Length; i++)
            if (ReferenceEquals(global[i].Event, fsmEvent)) return global[i].To;
        return null;
    }

    /// <summary>The machine's event called <paramref name="name"/>; null when it has none.</summary>
    public FsmEvent? FindEvent(string name)
    {
        EnsureBuilt();
        return _eventsByName.GetValueOrDefault(name);
    }

    // For the actions' binding, while the machine is being built.
    internal FsmEvent? EventWhileBuilding(string name) => _eventsByName.GetValueOrDefault(name);
    internal FsmVar? VariableWhileBuilding(string name) => _variablesByName.GetValueOrDefault(name);

    // ---- variables --------------------------------------------------------------------------------------------

    /// <summary>The machine's variable called <paramref name="name"/>; null when it has none.</summary>
    public FsmVar? FindVariable(string name)
    {
        EnsureBuilt();
        return _variablesByName.GetValueOrDefault(name);
    }

    private T Variable<T>(string name) where T : FsmVar
    {
        var v = FindVariable(name) ?? throw new KeyNotFoundException($"state machine '{MachineName}' on '{Name}' has no variable '{name}'");
        return v as T ?? throw new InvalidOperationException(
            $"variable '{name}' of state machine '{MachineName}' is a {FsmVar.KeyOf(v.VariableType)}, not a {FsmVar.KeyOf(FsmVar.TypeOf(typeof(T))!.Value)}");
    }

    /// <summary>The bool variable <paramref name="name"/> itself, to read or write without a look-up each time.</summary>
    public FsmBool BoolVariable(string name) => Variable<FsmBool>(name);
    /// <summary>The value of the bool variable <paramref name="name"/>.</summary>
    public bool GetBool(string name) => Variable<FsmBool>(name).Value;
    /// <summary>Sets the bool variable <paramref name="name"/>.</summary>
    public void SetBool(string name, bool value) => Variable<FsmBool>(name).Value = value;
    /// <summary>The value of the int variable <paramref name="name"/>.</summary>
    public int GetInt(string name) => Variable<FsmInt>(name).Value;
    /// <summary>Sets the int variable <paramref name="name"/>.</summary>
    public void SetInt(string name, int value) => Variable<FsmInt>(name).Value = value;
    /// <summary>The value of the float variable <paramref name="name"/>.</summary>
    public float GetFloat(string name) => Variable<FsmFloat>(name).Value;
    /// <summary>Sets the float variable <paramref name="name"/>.</summary>
    public void SetFloat(string name, float value) => Variable<FsmFloat>(name).Value = value;
    /// <summary>The value of the text variable <paramref name="name"/>.</summary>
    public string GetString(string name) => Variable<FsmString>(name).Value;
    /// <summary>Sets the text variable <paramref name="name"/>.</summary>
    public void SetString(string name, string value) => Variable<FsmString>(name).Value = value;
    /// <summary>The value of the Vec3 variable <paramref name="name"/>.</summary>
    public Vec3 GetVec3(string name) => Variable<FsmVec3>(name).Value;
    /// <summary>Sets the Vec3 variable <paramref name="name"/>.</summary>
    public void SetVec3(string name, Vec3 value) => Variable<FsmVec3>(name).Value = value;
    /// <summary>The value of the object variable <paramref name="name"/>.</summary>
    public SceneObject? GetObject(string name) => Variable<FsmObject>(name).Value;
    /// <summary>Sets the object variable <paramref name="name"/>.</summary>
    public void SetObject(string name, SceneObject? value) => Variable<FsmObject>(name).Value = value;
}
