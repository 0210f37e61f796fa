/*
 * Finds which method of a component an animation event names and keeps it ready to be called again
 * and again. TryBind tries parameter lists in a fixed order and stores the first match in exactly
 * one field: a typed delegate for a void method, or the MethodInfo for one that returns a value.
 * Invoke then tests those fields and passes the matching parameter, read from the event at call
 * time, so binding has to come first.
 */
using System.Reflection;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Animations;

/// <summary>A bound call of an event's operation on one component, made once so firing neither looks up nor boxes.</summary>
internal sealed class AnimationEventCall
{
    private Action? _none;
    private Action<float>? _float;
    private Action<int>? _int;
    private Action<string?>? _string;
    private Action<AnimationEvent>? _event;
    private Action<EngineObject?>? _object;
    /// <summary>
    /// Set instead of a delegate when the method returns a value, since the Action types bind to
    /// void methods.
    /// </summary>
    private MethodInfo? _returning;

    private AnimationEventCall(Component target) => Target = target;

    public Component Target { get; }

    /// <summary>Binds the operation of <paramref name="e"/> on <paramref name="target"/>: no argument, float, int, string, the event, or an engine object, in that order.</summary>
    public static AnimationEventCall? TryBind(Component target, AnimationEvent e)
    {
        var type = target.GetType();
        var name = e.FunctionName;
        // With no object on the event, the last signature tried takes a plain EngineObject.
        var objectType = e.ObjectReferenceParameter?.GetType() ?? typeof(EngineObject);
        foreach (var parameters in Signatures(objectType))
        {
            MethodInfo? method;
            // An ambiguous match rules out this signature alone; the later ones are still tried.
            try { method = InvocationScheduler.FindOperation(type, name, parameters); }
            catch (AmbiguousMatchException) { continue; }
            if (method is null) continue;
            var call = new AnimationEventCall(target);
            if (method.ReturnType != typeof(void)) { call._returning = method; return call; }
            if (parameters.Length == 0) call._none = method.CreateDelegate<Action>(target);
            else if (parameters[0] == typeof(float)) call._float = (Action<float>)Delegate.CreateDelegate(typeof(Action<float>), target, method);
            else if (parameters[0] == typeof(int)) call._int = (Action<int>)Delegate.CreateDelegate(typeof(Action<int>), target, method);
            else if (parameters[0] == typeof(string)) call._string = (Action<string?>)Delegate.CreateDelegate(typeof(Action<string?>), target, method);
            else if (parameters[0] == typeof(AnimationEvent)) call._event = (Action<AnimationEvent>)Delegate.CreateDelegate(typeof(Action<AnimationEvent>), target, method);
            else
            {
                // The delegate type must fit the method's declared parameter type, known here at
                // run time, so ObjectCaller is closed over that type through reflection.
                var maker = typeof(AnimationEventCall).GetMethod(nameof(ObjectCaller), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(method.GetParameters()[0].ParameterType);
                call._object = (Action<EngineObject?>)maker.Invoke(null, [target, method])!;
            }
            return call;
        }
        return null;
    }

    /// <summary>
    /// Order sets priority: if both Play() and Play(float) are found, Play() is bound even when the
    /// event carries a FloatParameter of 0.5.
    /// </summary>
    private static IEnumerable<Type[]> Signatures(Type objectType)
    {
        yield return Type.EmptyTypes;
        yield return [typeof(float)];
        yield return [typeof(int)];
        yield return [typeof(string)];
        yield return [typeof(AnimationEvent)];
        yield return [objectType];
    }

    /// <summary>
    /// Wraps the typed delegate so callers can hand over any EngineObject; one that is not a T
    /// reaches the method as null.
    /// </summary>
    private static Action<EngineObject?> ObjectCaller<T>(Component target, MethodInfo method) where T : class
    {
        var call = (Action<T?>)Delegate.CreateDelegate(typeof(Action<T?>), target, method);
        return o => call(o as T);
    }

    public void Invoke(AnimationEvent e)
    {
        if (_none is not null) _none();
        else if (_float is not null) _float(e.FloatParameter);
        else if (_int is not null) _int(e.IntParameter);
        else if (_string is not null) _string(e.StringParameter);
        else if (_event is not null) _event(e);
        else if (_object is not null) _object(e.ObjectReferenceParameter);
        else InvokeReturning(e);
    }

    private void InvokeReturning(AnimationEvent e)
    {
        // Operations that return a value are called for their effect through reflection, as delayed invocation does.
        var parameters = _returning!.GetParameters();
        object?[]? args = parameters.Length == 0 ? null : [ArgumentFor(parameters[0].ParameterType, e)];
        // Reflection wraps what the method throws; rethrowing the inner exception with its stack
        // trace gives callers the same exception a delegate call would.
        try { _returning.Invoke(Target, args); }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
        }
    }

    private static object? ArgumentFor(Type type, AnimationEvent e)
        => type == typeof(float) ? e.FloatParameter : type == typeof(int) ? e.IntParameter : type == typeof(string) ? e.StringParameter
            : type == typeof(AnimationEvent) ? e : e.ObjectReferenceParameter;
}
