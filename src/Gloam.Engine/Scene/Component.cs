using Gloam.Engine.Core;
using Gloam.Engine.Input;

namespace Gloam.Engine.Scene;

/// <summary>
/// Base of every behaviour. The runtime calls the <c>On…</c> steps at fixed points of each frame: creation, enable,
/// before the first frame, fixed step, per-frame, late pass, after a camera rendered, GUI pass, pointer press on own
/// collider, disable and destroy. A step that throws is logged with the object and component names; the frame goes on.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;

    internal SceneObject? Owner;
    internal StepMask Steps;
    internal bool Created;
    internal bool Live;
    internal bool Detached;
    internal bool Started;
    internal bool StartQueued;
    internal bool Destroying;
    internal bool DestroyStepRun;
    internal bool RunsInEditMode;
    /// <summary>How often each step has failed, by step name; made on the first failure.</summary>
    internal Dictionary<string, int>? StepFailures;

    /// <summary>The scene object this component is on.</summary>
    public SceneObject SceneObject => Owner ?? throw new InvalidOperationException($"{GetType().Name} is not on a scene object");
    /// <summary>The transform of the scene object this component is on.</summary>
    public Transform Transform => SceneObject.Transform;
    /// <summary>Name of the scene object.</summary>
    public override string Name { get => Owner?.Name ?? ""; set { if (Owner is not null) Owner.Name = value; } }
    /// <summary>The runtime that owns this component.</summary>
    public Runtime Runtime => OwnerRuntime ?? SceneObject.Runtime;
    /// <summary>The runtime's frame and fixed-step time.</summary>
    protected GameTime Time => Runtime.Time;
    /// <summary>The input the host gave for this frame.</summary>
    protected InputState Input => Runtime.Input;
    /// <summary>The runtime's log.</summary>
    protected Log Log => Runtime.Log;
    /// <summary>The runtime's one random generator.</summary>
    protected EngineRandom Random => Runtime.Random;
    /// <summary>The window's size and full-screen state.</summary>
    protected Screen Screen => Runtime.Screen;

    /// <summary>Whether the component takes part in the frame; changing it runs the enable or disable step.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Owner is not null && !IsDestroyed) Runtime.RefreshLive(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Live;

    /// <summary>Calls the parameterless operation <paramref name="methodName"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => Runtime.Invocations.Schedule(this, methodName, delay, 0f);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/> seconds and then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate)
    {
        if (!(rate > 0f)) throw new ArgumentOutOfRangeException(nameof(rate), rate, $"repeat rate of '{methodName}' on {GetType().Name} must be above 0");
        Runtime.Invocations.Schedule(this, methodName, delay, rate);
    }

    /// <summary>Cancels every pending invocation of this component.</summary>
    public void CancelInvoke() => Runtime.Invocations.Cancel(this, null);
    /// <summary>Cancels the pending invocations of <paramref name="methodName"/> on this component.</summary>
    public void CancelInvoke(string methodName) => Runtime.Invocations.Cancel(this, methodName);
    /// <summary>Whether an invocation of <paramref name="methodName"/> on this component is pending.</summary>
    public bool IsInvoking(string methodName) => Runtime.Invocations.IsPending(this, methodName);
    /// <summary>Whether any invocation on this component is pending.</summary>
    public bool IsInvoking() => Runtime.Invocations.IsPending(this, null);

    /// <summary>The first component of kind <typeparamref name="T"/> on this component's object, or null.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    /// <summary>The component of kind <typeparamref name="T"/> on this component's object, added when there is none.</summary>
    public T GetOrAddComponent<T>() where T : Component, new() => SceneObject.GetOrAddComponent<T>();

    /// <summary>Creation step: once, when the component is made (or its object first becomes active).</summary>
    protected internal virtual void OnCreate() { }
    /// <summary>
    /// Called by the runtime as soon as the component is on its object, before any step and in edit mode too: where
    /// an engine component joins the lists of its service (renderers, cameras, lights).
    /// </summary>
    internal virtual void OnAttached(Runtime runtime) { }
    /// <summary>Enable step: each time the component becomes enabled and active.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Before-first-frame step: once, before the component's first per-frame step.</summary>
    protected internal virtual void OnStart() { }
    /// <summary>Fixed step, every <see cref="GameTime.FixedDeltaTime"/> seconds of game time.</summary>
    protected internal virtual void OnFixedUpdate() { }
    /// <summary>Per-frame step.</summary>
    protected internal virtual void OnUpdate() { }
    /// <summary>Late pass: every frame after all per-frame steps.</summary>
    protected internal virtual void OnLateUpdate() { }
    /// <summary>GUI pass; may run several times a frame (layout, repaint, input).</summary>
    protected internal virtual void OnGui() { }
    /// <summary>The primary pointer button went down over this object's collider.</summary>
    protected internal virtual void OnPointerDown() { }
    /// <summary>
    /// A tool changed this component's stored settings from outside (an inspector): bring derived state up to date,
    /// as the settings' own setters would. Called at once, outside the frame's steps, in edit mode and in play.
    /// </summary>
    protected internal virtual void OnValidate() { }
    /// <summary>Disable step: each time the component stops being enabled and active.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Destroy step: once, when the component or its object is destroyed.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Copies engine-kept state that is not in stored fields from the template <paramref name="source"/> into this
    /// clone; references go through <paramref name="map"/>. Engine components keep their settings in public
    /// properties, which are copied by default; game components keep theirs in stored fields, which are copied already.
    /// </summary>
    internal virtual void CopyEngineStateFrom(Component source, ObjectCloner map)
    {
        if (GetType().Assembly == typeof(Component).Assembly) map.CopySettableProperties(source, this);
    }

    /// <inheritdoc/>
    public override string ToString() => $"{Name} ({GetType().Name})";
}
