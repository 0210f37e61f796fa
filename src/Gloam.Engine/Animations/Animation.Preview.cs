namespace Gloam.Engine.Animations;

// Sampling one clip alone, for an editor's preview: the states that play are left as they are.
public sealed partial class Animation
{
    // A state of its own per clip previewed, so its curves are bound once and no playing state is touched.
    private Dictionary<string, AnimationState>? _previews;

    /// <summary>
    /// Poses the object and its descendants as the clip called <paramref name="name"/> has them at
    /// <paramref name="time"/> seconds (wrapped by the clip's mode), alone and at full weight, without moving any
    /// clip's time or weight and without firing events: an editor's preview. False when there is no clip of that name.
    /// </summary>
    public bool SampleClip(string name, float time)
    {
        EnsureStates();
        var playing = Find(name);
        if (playing is null) return false;
        _previews ??= new(StringComparer.Ordinal);
        if (!_previews.TryGetValue(name, out var state) || state.Clip != playing.Clip)
            _previews[name] = state = new AnimationState(this, playing.Clip, name);
        state.WrapMode = playing.WrapMode;
        state.RawTime = time;
        var bound = state.Bound ?? Bind(state);
        for (int i = 0; i < _slotCount; i++) { _slots[i].Sum = default; _slots[i].TotalWeight = 0f; }
        float t = state.SampleTime();
        for (int k = 0; k < bound.Length; k++)
        {
            int slot = bound[k].Slot;
            if (slot < 0) continue;
            ref var c = ref _slots[slot];
            c.Sum = bound[k].Curve.Evaluate(t);
            c.TotalWeight = 1f;
        }
        for (int i = 0; i < _slotCount; i++)
        {
            ref var c = ref _slots[i];
            if (c.TotalWeight > 0f) Write(ref c);
        }
        return true;
    }
}
