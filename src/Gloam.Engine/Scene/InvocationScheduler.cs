using System.Reflection;
using Gloam.Engine.Core;

namespace Gloam.Engine.Scene;

/// <summary>
/// Delayed and repeated calls of a component's parameterless operation by name. Calls fire after the per-frame steps
/// once game time reaches their due time, at most once a frame; a repeating call moves its due time on by its rate,
/// so the remainder carries over. A destroyed component's calls are dropped.
/// </summary>
public sealed class InvocationScheduler
{
    // Frame times are sums of float deltas; this much slack lets a call due at exactly 1 s fire at 1 s.
    internal const double DueTolerance = 1e-5;

    private sealed class Entry
    {
        public required Component Target;
        public required string Name;
        public required Action Call;
        public double Due;
        public float Rate;
        public bool Cancelled;
    }

    private readonly List<Entry> _entries = [];
    private readonly GameTime _time;
    private readonly Action<Component, string, Exception> _onError;

    internal InvocationScheduler(GameTime time, Action<Component, string, Exception> onError)
    {
        _time = time;
        _onError = onError;
    }

    internal void Schedule(Component target, string methodName, float delay, float rate)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        var call = Bind(target, methodName);
        _entries.Add(new Entry { Target = target, Name = methodName, Call = call, Due = _time.TimeAsDouble + Math.Max(0f, delay), Rate = rate });
    }

    private static Action Bind(Component target, string methodName)
    {
        var method = FindOperation(target.GetType(), methodName, Type.EmptyTypes);
        if (method is null)
            throw new ArgumentException($"{target.GetType().Name} on '{target.Name}' has no parameterless operation named '{methodName}' to invoke", nameof(methodName));
        if (method.ReturnType == typeof(void)) return (Action)Delegate.CreateDelegate(typeof(Action), target, method);
        // Operations that return a value are called for their effect; the value is dropped.
        return () =>
        {
            try { method.Invoke(target, null); }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            }
        };
    }

    /// <summary>
    /// The instance operation <paramref name="name"/> of <paramref name="type"/> or a base class taking
    /// <paramref name="parameterTypes"/>, of any visibility; null when there is none. Also finds animation events' receivers.
    /// </summary>
    internal static MethodInfo? FindOperation(Type type, string name, Type[] parameterTypes)
    {
        // Private operations of base classes are not returned for the derived type, so walk up the chain.
        MethodInfo? method = null;
        for (var t = type; method is null && t is not null && t != typeof(object); t = t.BaseType)
            method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, parameterTypes);
        return method is null || method.ContainsGenericParameters ? null : method;
    }

    internal void Cancel(Component target, string? methodName)
    {
        foreach (var e in _entries)
            if (e.Target == target && (methodName is null || e.Name == methodName)) e.Cancelled = true;
    }

    internal bool IsPending(Component target, string? methodName)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Target == target && !e.Target.IsDestroyed && (methodName is null || e.Name == methodName)) return true;
        return false;
    }

    /// <summary>Calls waiting to fire, cancelled ones included until the next pass drops them.</summary>
    internal int Count => _entries.Count;

    /// <summary>Fires every call that is due; calls scheduled while firing wait for the next frame.</summary>
    internal void RunDue()
    {
        int count = _entries.Count;
        double now = _time.TimeAsDouble;
        for (int i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || e.Target.IsDestroyed) { e.Cancelled = true; continue; }
            if (now < e.Due - DueTolerance) continue;
            if (e.Rate > 0f) e.Due += e.Rate; else e.Cancelled = true;
            try { e.Call(); }
            catch (Exception ex) { _onError(e.Target, e.Name, ex); }
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }
}
