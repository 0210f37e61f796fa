using System.Reflection;

namespace Gloam.Engine;

/// <summary>
/// Delayed and repeated calls of a component's parameterless operation by name. Calls fire after the per-frame steps
/// once game time reaches their due time, at most once a frame; a repeating call moves its due time on by its rate,
/// so the remainder carries over. A destroyed component's calls are dropped.
/// </summary>
public sealed class InvocationScheduler
{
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
        var method = target.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new ArgumentException($"{target.GetType().Name} on '{target.Name}' has no parameterless operation named '{methodName}' to invoke", nameof(methodName));
        var call = (Action)Delegate.CreateDelegate(typeof(Action), target, method);
        _entries.Add(new Entry { Target = target, Name = methodName, Call = call, Due = _time.Time + Math.Max(0f, delay), Rate = rate });
    }

    internal void Cancel(Component target, string? methodName)
    {
        foreach (var e in _entries)
            if (e.Target == target && (methodName is null || e.Name == methodName)) e.Cancelled = true;
    }

    internal bool IsPending(Component target, string methodName)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Target == target && e.Name == methodName) return true;
        return false;
    }

    internal int Count => _entries.Count;

    /// <summary>Fires every call that is due; calls scheduled while firing wait for the next frame.</summary>
    internal void RunDue()
    {
        int count = _entries.Count;
        double now = _time.Time;
        for (int i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || e.Target.IsDestroyed) { e.Cancelled = true; continue; }
            if (now < e.Due - 1e-7) continue;
            if (e.Rate > 0f) e.Due += e.Rate; else e.Cancelled = true;
            try { e.Call(); }
            catch (Exception ex) { _onError(e.Target, e.Name, ex); }
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }
}
