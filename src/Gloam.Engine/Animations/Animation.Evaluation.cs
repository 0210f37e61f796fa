using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Animations;

// Evaluation: moving the states' times and weights on, binding curves to the object's parts once, and blending
// the sampled values into the channels they drive.
public sealed partial class Animation
{
    /// <summary>A curve of a state and the channel slot it feeds; slot −1 when its path names nothing.</summary>
    internal readonly struct BoundCurve(AnimationCurve curve, int slot)
    {
        public readonly AnimationCurve Curve = curve;
        public readonly int Slot = slot;
    }

    /// <summary>One driven channel of one part, with this frame's weighted sum of the states that drive it.</summary>
    private struct ChannelSlot
    {
        public AnimationChannel Channel;
        public Transform Transform;
        public Material? Material;
        public string? Property;
        public Vector4 Sum;
        public Vector4 First;
        public float TotalWeight;
    }

    private ChannelSlot[] _slots = [];
    private int _slotCount;
    private bool _boundAhead;

    /// <summary>Moves every playing state on by <paramref name="deltaTime"/> seconds, fires the events crossed and applies the blended pose.</summary>
    internal void Evaluate(float deltaTime)
    {
        EnsureStates();
        bool any = false;
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.Enabled) continue;
            any = true;
            Advance(s, deltaTime);
            // An event may have destroyed or switched off the animated object.
            if (IsDestroyed || !Live) return;
        }
        if (!any) return;
        Pose();
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (s.EndsAfterPose) { s.EndsAfterPose = false; s.StopNow(); }
        }
    }

    private void Advance(AnimationState s, float deltaTime)
    {
        double before = s.RawTime;
        double after = before + (double)deltaTime * s.Speed;
        float length = s.Length;
        var wrap = s.EffectiveWrap;
        bool ends = false;
        if (wrap == WrapMode.Once && (s.Speed >= 0f ? after >= length : after <= 0.0))
        {
            after = Math.Clamp(after, 0.0, length);
            ends = true;
        }
        s.RawTime = after;
        bool fadedOut = false;
        if (s.FadeRate > 0f)
        {
            float step = s.FadeRate * deltaTime;
            float w = s.Weight;
            w = w < s.TargetWeight ? MathF.Min(w + step, s.TargetWeight) : MathF.Max(w - step, s.TargetWeight);
            s.Weight = w;
            if (w == s.TargetWeight)
            {
                s.FadeRate = 0f;
                fadedOut = w == 0f && s.StopWhenFaded;
            }
        }
        bool includeStart = s.EventsIncludeStart;
        s.EventsIncludeStart = false;
        int generation = s.Generation;
        if (s.Clip.Events.Count > 0) FireEvents(s, before, after, includeStart, wrap);
        if (s.Generation != generation || !s.Enabled) return;
        if (fadedOut) s.StopNow();
        else if (ends) s.EndsAfterPose = true;
    }

    /// <summary>Samples every playing state with weight at its time and writes the normalised blend to each channel it drives.</summary>
    private void Pose()
    {
        if (!_boundAhead)
        {
            _boundAhead = true;
            EnsureStates();
            BindResolvable();
        }
        for (int i = 0; i < _slotCount; i++) { _slots[i].Sum = default; _slots[i].TotalWeight = 0f; }
        bool any = false;
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.Enabled || !(s.Weight > 0f)) continue;
            var bound = s.Bound ?? Bind(s);
            float t = s.SampleTime();
            float w = s.Weight;
            for (int k = 0; k < bound.Length; k++)
            {
                int slot = bound[k].Slot;
                if (slot < 0) continue;
                var v = bound[k].Curve.Evaluate(t);
                ref var c = ref _slots[slot];
                if (c.Channel == AnimationChannel.LocalRotation)
                {
                    // Sign-corrected blend: q and −q are the same rotation, so each joins the first on its half.
                    if (c.TotalWeight == 0f) c.First = v;
                    else if (Vector4.Dot(c.First, v) < 0f) v = -v;
                }
                c.Sum += v * w;
                c.TotalWeight += w;
            }
            any = true;
        }
        if (!any) return;
        for (int i = 0; i < _slotCount; i++)
        {
            ref var c = ref _slots[i];
            if (c.TotalWeight > 0f) Write(ref c);
        }
    }

    private static void Write(ref ChannelSlot c)
    {
        var t = c.Transform;
        if (t.SceneObject.IsDestroyed) return;
        var v = c.Sum / c.TotalWeight;
        // Unchanged values are not written, so a held pose does not mark the transform as moved every frame.
        switch (c.Channel)
        {
            case AnimationChannel.LocalPosition:
            {
                var old = t.LocalPosition;
                if (old.X != v.X || old.Y != v.Y || old.Z != v.Z) t.LocalPosition = new Vec3(v.X, v.Y, v.Z);
                break;
            }
            case AnimationChannel.LocalScale:
            {
                var old = t.LocalScale;
                if (old.X != v.X || old.Y != v.Y || old.Z != v.Z) t.LocalScale = new Vec3(v.X, v.Y, v.Z);
                break;
            }
            case AnimationChannel.LocalRotation:
            {
                float length = v.Length();
                var q = length > Mathf.NormalizeEpsilon ? v / length : new Vector4(0f, 0f, 0f, 1f);
                var old = t.LocalRotation;
                if (old.X != q.X || old.Y != q.Y || old.Z != q.Z || old.W != q.W) t.LocalRotation = new Quat(q.X, q.Y, q.Z, q.W);
                break;
            }
            case AnimationChannel.MaterialColor:
                c.Material!.SetColor(c.Property!, new Rgba(v.X, v.Y, v.Z, v.W));
                break;
            case AnimationChannel.MaterialFloat:
                c.Material!.SetFloat(c.Property!, v.X);
                break;
        }
    }

    /// <summary>Binds a state's curves to the parts they name, once; a path that names nothing is logged here, once.</summary>
    private BoundCurve[] Bind(AnimationState s)
    {
        var curves = s.Clip.Curves;
        var bound = new BoundCurve[curves.Count];
        for (int i = 0; i < curves.Count; i++) bound[i] = new BoundCurve(curves[i], SlotFor(s, curves[i]));
        s.Bound = bound;
        return bound;
    }

    /// <summary>
    /// At the first pose, binds every state whose curves all name existing parts and no material, so that starting
    /// another clip later makes nothing; any other state still binds (and logs) when it first plays, as before.
    /// </summary>
    private void BindResolvable()
    {
        // The slots are sized once for every curve, not doubled clip by clip: a clone binds with one array.
        int curveCount = 0;
        for (int i = 0; i < _states.Count; i++) if (_states[i].Bound is null) curveCount += _states[i].Clip.Curves.Count;
        if (_slots.Length < _slotCount + curveCount) Array.Resize(ref _slots, _slotCount + curveCount);
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (s.Bound is not null) continue;
            var curves = s.Clip.Curves;
            bool all = true;
            // A material curve binds to the renderer's own copy of its material, which asking for makes: a clip that
            // never plays must not give its renderer one, so such clips still bind when they first play.
            for (int k = 0; k < curves.Count && all; k++)
                all = curves[k].Channel is not (AnimationChannel.MaterialColor or AnimationChannel.MaterialFloat) && TryResolve(curves[k], out _, out _);
            if (all) Bind(s);
        }
    }

    private bool TryResolve(AnimationCurve curve, out Transform? target, out Material? material)
    {
        material = null;
        target = curve.Path.Length == 0 ? Transform : Transform.Find(curve.Path);
        if (target is null) return false;
        if (curve.Channel is AnimationChannel.MaterialColor or AnimationChannel.MaterialFloat)
        {
            material = target.SceneObject.GetComponent<MeshRenderer>()?.Material;
            if (material is null) return false;
        }
        return true;
    }

    private int SlotFor(AnimationState s, AnimationCurve curve)
    {
        if (!TryResolve(curve, out var target, out var material))
        {
            if (target is null)
                Log.Error($"clip '{s.Clip.Name}'{SourceOf(curve)}: path '{curve.Path}' names no descendant of '{Name}'; its curve is left out");
            else
                Log.Error($"clip '{s.Clip.Name}'{SourceOf(curve)}: '{target.SceneObject.Name}' has no renderer with a material for {curve.Channel} '{curve.Property}'; its curve is left out");
            return -1;
        }
        for (int i = 0; i < _slotCount; i++)
        {
            ref var c = ref _slots[i];
            if (c.Transform == target! && c.Channel == curve.Channel && c.Property == curve.Property) return i;
        }
        if (_slotCount == _slots.Length) Array.Resize(ref _slots, Math.Max(8, _slots.Length * 2));
        _slots[_slotCount] = new ChannelSlot { Channel = curve.Channel, Transform = target!, Material = material, Property = curve.Property };
        return _slotCount++;
    }

    private static string SourceOf(AnimationCurve curve) => curve.Source is null ? "" : $" ({curve.Source})";
}
