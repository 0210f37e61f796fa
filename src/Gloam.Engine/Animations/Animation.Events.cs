/*
 * Turns one state's time step into calls on the object's components. Advance hands FireEvents the
 * unwrapped time before and after the step; FireEvents lays the clip's events out along that time,
 * repetition by repetition, and TryFire keeps those the step crossed. Fire calls the receivers,
 * which Resolve looks up and the state caches by event index until the components change.
 */
using Gloam.Engine.Core;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Animations;

// Events: finding which keyed events a frame's time step crossed, in time order, and calling their receivers.
public sealed partial class Animation
{
    // Below this length a looping clip's events would fire thousands of times a frame; such clips fire only their start.
    private const float MinimumEventPeriod = 1e-4f;

    /// <summary>The components of the animated object that take one event's operation, found once and kept while the components stay.</summary>
    internal sealed class EventReceivers
    {
        /// <summary>
        /// Counts the whole component list, not just the receivers, so that a newly added component
        /// prompts another lookup.
        /// </summary>
        public required int ComponentCount;
        public required AnimationEventCall[] Calls;

        public bool IsStale(SceneObject obj)
        {
            if (obj.ComponentList.Count != ComponentCount) return true;
            foreach (var c in Calls) if (c.Target.IsDestroyed) return true;
            return false;
        }
    }

    private void FireEvents(AnimationState s, double from, double to, bool includeStart, WrapMode wrap)
    {
        var events = s.Clip.Events;
        float length = s.Length;
        // The length test applies to both modes and also keeps a zero period out of the divisions
        // below.
        bool repeats = wrap is WrapMode.Loop or WrapMode.PingPong && length >= MinimumEventPeriod;
        bool pingPong = wrap == WrapMode.PingPong;
        double period = pingPong ? 2.0 * length : length;
        if (to > from || (to == from && includeStart))
        {
            // A 2 s loop stepping from 1.5 to 4.5 visits repetitions 0 to 2: an event at 0.5 lies
            // at 0.5, 2.5 and 4.5, and the last two fire.
            long first = repeats ? (long)Math.Floor(from / period) : 0, last = repeats ? (long)Math.Floor(to / period) : 0;
            for (long k = first; k <= last; k++)
            {
                double start = k * period;
                for (int i = 0; i < events.Count; i++)
                    if (events[i].Time <= length) TryFire(s, i, start + events[i].Time, from, to, includeStart, forward: true);
                // With length 2 the period is 4, so an event at 0.5 is met again at 3.5.
                if (!pingPong || !repeats) continue;
                // The way back meets the events in reverse, at mirrored times; the turning points are met once.
                for (int i = events.Count - 1; i >= 0; i--)
                    if (events[i].Time > 0f && events[i].Time < length) TryFire(s, i, start + period - events[i].Time, from, to, includeStart, forward: true);
            }
        }
        else if (to < from)
        {
            long first = repeats ? (long)Math.Floor(from / period) : 0, last = repeats ? (long)Math.Floor(to / period) : 0;
            for (long k = first; k >= last; k--)
            {
                double start = k * period;
                // Going backwards, the returning half comes first, and rising event times give
                // falling mirrored times.
                if (pingPong && repeats)
                    for (int i = 0; i < events.Count; i++)
                        if (events[i].Time > 0f && events[i].Time < length) TryFire(s, i, start + period - events[i].Time, from, to, includeStart, forward: false);
                for (int i = events.Count - 1; i >= 0; i--)
                    if (events[i].Time <= length) TryFire(s, i, start + events[i].Time, from, to, includeStart, forward: false);
            }
        }
    }

    private void TryFire(AnimationState s, int index, double at, double from, double to, bool includeStart, bool forward)
    {
        // The step's start is excluded and its end included, so an event where two steps meet
        // passes in the first only. includeStart admits one sitting on the start itself, such as
        // an event at 0 s when play begins.
        bool crossed = forward
            ? (includeStart ? at >= from : at > from) && at <= to
            : (includeStart ? at <= from : at < from) && at >= to;
        // An earlier event of the same step may have destroyed this component.
        if (crossed && !IsDestroyed) Fire(s, index);
    }

    private void Fire(AnimationState s, int index)
    {
        var e = s.Clip.Events[index];
        var all = s.Receivers;
        if (all is null || all.Length != s.Clip.Events.Count) s.Receivers = all = new EventReceivers?[s.Clip.Events.Count];
        var receivers = all[index];
        if (receivers is null || receivers.IsStale(SceneObject)) all[index] = receivers = Resolve(e);
        // An empty result is cached too, so each crossing logs again without a new search until
        // the component count changes.
        if (receivers.Calls.Length == 0)
        {
            Log.Error($"clip '{s.Clip.Name}' event at {e.Time} s: no component of '{Name}' has an operation '{e.FunctionName}' to call");
            return;
        }
        var calls = receivers.Calls;
        for (int i = 0; i < calls.Length; i++)
        {
            // Caught per call, so one failing receiver does not keep the others from running.
            try { calls[i].Invoke(e); }
            catch (Exception ex) { Runtime.ReportFailure(calls[i].Target, "animation event " + e.FunctionName, ex); }
        }
    }

    private EventReceivers Resolve(AnimationEvent e)
    {
        var list = SceneObject.ComponentList;
        var calls = new List<AnimationEventCall>();
        for (int i = 0; i < list.Count; i++)
            if (!list[i].IsDestroyed && AnimationEventCall.TryBind(list[i], e) is { } call) calls.Add(call);
        return new EventReceivers { ComponentCount = list.Count, Calls = [.. calls] };
    }
}
