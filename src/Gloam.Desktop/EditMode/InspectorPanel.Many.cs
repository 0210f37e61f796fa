using System.Collections;
using Gloam.Engine.Editing;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Particles;
using Gloam.Engine.Scene;
using Gloam.Engine.SceneFiles;

namespace Gloam.Desktop.EditMode;

// Several objects selected: the inspector shows the primary one's values, a component only where every selected
// object has one of its type (the first of that type standing for the first, and so on), a value that differs between
// them as "—", and every edit applies to all of them as one undo step. A vector's axes count each on its own: typing
// an x sets every object's x and leaves their y and z as they were.
internal sealed partial class InspectorPanel
{
    public const string MixedText = "—";
    private const string HiddenText = "Components not on every selected object are not shown.";

    // The selected objects other than the primary, gathered each pass.
    private readonly List<SceneObject> _peers = [];
    // Whether a setting differs among the selection (for vectors, a bit per axis), worked out once per edit or selection.
    private readonly Dictionary<(object, SceneMember), int> _mixed = [];
    private (int History, int Selection, long Frame) _mixedKey = (-1, -1, -1);
    // The settings objects (particle modules) the rows show, with the component and member that hold them.
    private readonly Dictionary<object, (Component Owner, SceneMember Member)> _dataOf = new(ReferenceEqualityComparer.Instance);
    private static readonly string[] SelectedTexts = new string[64];

    private bool Many => _peers.Count > 0;

    private void GatherPeers(SceneObject primary)
    {
        _peers.Clear();
        var objects = _editor.Selection.Objects;
        for (int i = 0; i < objects.Count; i++)
            if (!ReferenceEquals(objects[i], primary)) _peers.Add(objects[i]);
        // A game stepped while paused changes values with no edit: then they are compared afresh each frame.
        (int History, int Selection, long Frame) key = (_editor.History.Version, _editor.Selection.Version, _editor.Runtime.IsPlaying ? _editor.Runtime.Time.FrameCount : 0L);
        if (key == _mixedKey) return;
        _mixed.Clear();
        if (key.Selection != _mixedKey.Selection) _dataOf.Clear();
        _mixedKey = key;
    }

    /// <summary>"3 objects selected", made once per count.</summary>
    private static string SelectedText(int count)
    {
        if (count >= SelectedTexts.Length) return count + " objects selected";
        return SelectedTexts[count] ??= count + " objects selected";
    }

    /// <summary>The component of <paramref name="other"/> that stands for <paramref name="c"/>: of its type, with as many of that type before it.</summary>
    private static Component? Peer(Component c, SceneObject other)
    {
        var type = c.GetType();
        int ordinal = 0;
        var own = c.SceneObject.Components;
        for (int i = 0; i < own.Count && !ReferenceEquals(own[i], c); i++)
            if (!own[i].IsDestroyed && own[i].GetType() == type) ordinal++;
        var list = other.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var k = list[i];
            if (k.IsDestroyed || k.GetType() != type) continue;
            if (ordinal-- == 0) return k;
        }
        return null;
    }

    /// <summary>Whether every selected object has a component standing for <paramref name="c"/>.</summary>
    private bool Shared(Component c)
    {
        for (int i = 0; i < _peers.Count; i++)
            if (Peer(c, _peers[i]) is null) return false;
        return true;
    }

    /// <summary>What stands on <paramref name="peer"/> for <paramref name="target"/>: its component, or the settings object of it that the same member holds.</summary>
    private object? PeerTarget(object target, Component owner, SceneObject peer)
    {
        if (Peer(owner, peer) is not { } pc) return null;
        if (ReferenceEquals(target, owner)) return pc;
        return _dataOf.TryGetValue(target, out var d) ? MemberAccess.Object(d.Member, pc) : null;
    }

    /// <summary>0 where every selected object has the primary's value of <paramref name="m"/>; otherwise not (for a vector, a bit per axis that differs).</summary>
    private int Mixed(object target, Component owner, SceneMember m)
    {
        if (!Many) return 0;
        if (_mixed.TryGetValue((target, m), out int mask)) return mask;
        object? mine = Get(m, target);
        foreach (var peer in _peers)
            if (PeerTarget(target, owner, peer) is { } other) mask |= Differs(mine, Get(m, other));
        _mixed[(target, m)] = mask;
        return mask;
    }

    private static object? Get(SceneMember m, object target)
    {
        try { return m.Get(target); }
        catch (Exception) { return null; }
    }

    private static int Differs(object? a, object? b) => (a, b) switch
    {
        (Vec3 x, Vec3 y) => Axes(x, y),
        (Vec2 x, Vec2 y) => (x.X != y.X ? 1 : 0) | (x.Y != y.Y ? 2 : 0),
        _ => Same(a, b) ? 0 : 1,
    };

    private static int Axes(Vec3 x, Vec3 y) => (x.X != y.X ? 1 : 0) | (x.Y != y.Y ? 2 : 0) | (x.Z != y.Z ? 4 : 0);

    /// <summary>Whether two values of a setting are alike: equal, the same keys, the same entries.</summary>
    private static bool Same(object? a, object? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is null || b is null) return false;
        switch (a)
        {
            case ParticleGradient ga when b is ParticleGradient gb:
                if (ga.KeyCount != gb.KeyCount) return false;
                for (int i = 0; i < ga.KeyCount; i++) if (ga.Key(i) != gb.Key(i)) return false;
                return true;
            case ParticleCurve ca when b is ParticleCurve cb:
                if (ca.KeyCount != cb.KeyCount) return false;
                for (int i = 0; i < ca.KeyCount; i++) if (ca.Key(i) != cb.Key(i)) return false;
                return true;
            case IList la when b is IList lb:
                if (la.Count != lb.Count) return false;
                for (int i = 0; i < la.Count; i++) if (!Same(la[i], lb[i])) return false;
                return true;
        }
        return a.Equals(b);
    }

    /// <summary>The value <paramref name="peerBefore"/> becomes when the primary's goes from <paramref name="before"/> to <paramref name="after"/>: a vector takes only the axes that changed, a list a copy of its own.</summary>
    private static object? ForPeer(object? before, object? after, object? peerBefore)
    {
        switch (after)
        {
            case Vec3 a when before is Vec3 b && peerBefore is Vec3 p: return Take(p, a, Axes(a, b));
            case Vec2 a when before is Vec2 b && peerBefore is Vec2 p: return new Vec2(a.X != b.X ? a.X : p.X, a.Y != b.Y ? a.Y : p.Y);
            case Array array: return array.Clone();
            case IList list when list.GetType().IsGenericType:
            {
                var copy = (IList)Activator.CreateInstance(list.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(item);
                return copy;
            }
            default: return after;
        }
    }

    /// <summary><paramref name="keep"/> with the axes of <paramref name="mask"/> taken from <paramref name="take"/>.</summary>
    private static Vec3 Take(Vec3 keep, Vec3 take, int mask)
        => new((mask & 1) != 0 ? take.X : keep.X, (mask & 2) != 0 ? take.Y : keep.Y, (mask & 4) != 0 ? take.Z : keep.Z);

    private static ValueEdit<object?> MemberEdit(object target, Component c, SceneMember m, object? before, object? after)
        => ReferenceEquals(target, c) ? SceneEdits.Member(c, m, before, after) : SceneEdits.Field(target, c, m, before, after);

    /// <summary>
    /// The edit of a setting on every selected object, as one group: the primary's from <paramref name="before"/> to
    /// <paramref name="after"/>, each other's from its own value.
    /// </summary>
    private EditGroup SetOnAll(object target, Component c, SceneMember m, object? before, object? after)
    {
        var group = new EditGroup($"set {m.Name} of {c.GetType().Name} on {_peers.Count + 1} objects");
        group.Add(MemberEdit(target, c, m, before, after));
        foreach (var peer in _peers)
        {
            if (Peer(c, peer) is not { } pc || PeerTarget(target, c, peer) is not { } pt) continue;
            var pb = Get(m, pt);
            group.Add(MemberEdit(pt, pc, m, pb, ForPeer(before, after, pb)));
        }
        return group;
    }

    /// <summary>Does a group's edits in order; when one refuses its value, takes back the ones done and says so.</summary>
    private bool TryDo(EditGroup group, SceneMember m, Component c)
    {
        var edits = group.Edits;
        for (int i = 0; i < edits.Count; i++)
        {
            try { edits[i].Do(); }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
            {
                for (int j = i - 1; j >= 0; j--) edits[j].Undo();
                _editor.Runtime.Log.Warning($"editor: {m.Name} of {c.GetType().Name} refused the value: {ex.Message}");
                return false;
            }
        }
        return true;
    }

    // ---- the object's own rows ----------------------------------------------------------------------------------

    private bool MixedActive(SceneObject o) { foreach (var p in _peers) if (p.ActiveSelf != o.ActiveSelf) return true; return false; }
    private bool MixedName(SceneObject o) { foreach (var p in _peers) if (p.Name != o.Name) return true; return false; }
    private bool MixedTag(SceneObject o) { foreach (var p in _peers) if (p.Tag != o.Tag) return true; return false; }
    private bool MixedLayer(SceneObject o) { foreach (var p in _peers) if (p.Layer != o.Layer) return true; return false; }
    private bool MixedStatic(SceneObject o) { foreach (var p in _peers) if (p.IsStatic != o.IsStatic) return true; return false; }

    /// <summary>Sets the active flag, name, tag, layer or static flag of every selected object, as one step.</summary>
    private void ObjectsEdit(SceneObject o, Func<SceneObject, EditCommand> edit, bool merge = false)
    {
        if (!Many)
        {
            var one = edit(o);
            one.Do();
            _editor.History.Record(one, merge);
            return;
        }
        var group = new EditGroup(edit(o).Label + $" and {_peers.Count} more");
        group.Add(edit(o));
        foreach (var p in _peers) group.Add(edit(p));
        group.Do();
        _editor.History.Record(group, merge);
    }

    /// <summary>Which axes of a transform row differ among the selection: bits 1, 2, 4 for x, y, z.</summary>
    private int MixedAxes(Transform t, int row)
    {
        int mask = 0;
        var mine = row == 0 ? t.LocalPosition : row == 1 ? SceneAngles(_euler) : t.LocalScale;
        foreach (var p in _peers)
        {
            var pt = p.Transform;
            mask |= Axes(mine, row == 0 ? pt.LocalPosition : row == 1 ? SceneAngles(pt.LocalEulerAngles) : pt.LocalScale);
        }
        return mask;
    }

    // Angles as the rows compare them: to a ten-thousandth of a degree, as a file keeps them, so float noise of the
    // turn through a quaternion does not show as a difference.
    private static Vec3 SceneAngles(Vec3 e) => new(MathF.Round(e.X, 4), MathF.Round(e.Y, 4), MathF.Round(e.Z, 4));

    /// <summary>The pose edit of every selected object for a change of the primary's row from <paramref name="before"/> to <paramref name="after"/>: each takes only the axes that changed.</summary>
    private void PosesEdit(Transform t, Pose before, Pose after, Vec3 eulerBefore, Vec3 eulerAfter, string what)
    {
        var group = new EditGroup($"{what} {_peers.Count + 1} objects");
        group.Add(SceneEdits.Pose(t, before, after, what));
        int moved = Axes(before.Position, after.Position), turned = Axes(eulerBefore, eulerAfter), scaled = Axes(before.Scale, after.Scale);
        foreach (var p in _peers)
        {
            var pt = p.Transform;
            var pb = Pose.Of(pt);
            var rotation = turned != 0 ? Quat.Euler(Take(pt.LocalEulerAngles, eulerAfter, turned)) : pb.Rotation;
            var pa = new Pose(Take(pb.Position, after.Position, moved), rotation, Take(pb.Scale, after.Scale, scaled));
            group.Add(SceneEdits.Pose(pt, pb, pa, what));
        }
        group.Do();
        _editor.History.Record(group, merge: true);
    }

    // ---- components ----------------------------------------------------------------------------------------------

    /// <summary>Turns the component on or off on every selected object.</summary>
    private void EnableAll(Component c, bool on)
    {
        if (!Many) { _editor.History.Execute(SceneEdits.Enabled(c, on)); return; }
        var group = new EditGroup($"{(on ? "enable" : "disable")} {c.GetType().Name} on {_peers.Count + 1} objects");
        group.Add(SceneEdits.Enabled(c, on));
        foreach (var p in _peers) if (Peer(c, p) is { } pc) group.Add(SceneEdits.Enabled(pc, on));
        _editor.History.Execute(group);
    }

    /// <summary>Takes the component off every selected object.</summary>
    private void RemoveAll(Component c)
    {
        if (!Many) { _editor.History.Execute(new RemoveComponentEdit(c)); return; }
        var group = new EditGroup($"remove {c.GetType().Name} from {_peers.Count + 1} objects");
        // The peers' first: finding each one goes by the primary's place among its components, which the removal changes.
        foreach (var p in _peers) if (Peer(c, p) is { } pc) group.Add(new RemoveComponentEdit(pc));
        group.Add(new RemoveComponentEdit(c));
        _editor.History.Execute(group);
    }

    /// <summary>Adds a component of <paramref name="type"/> to each of <paramref name="targets"/>, as one step.</summary>
    private void AddToAll(List<SceneObject> targets, Type type)
    {
        var made = new List<EditCommand>();
        foreach (var t in targets)
            if (t.Exists()) made.Add(new AddComponentEdit(t.AddComponent(type)));
        if (made.Count == 1) { _editor.History.Record(made[0]); return; }
        var group = new EditGroup($"add {type.Name} to {made.Count} objects");
        foreach (var e in made) group.Add(e);
        _editor.History.Record(group);
    }
}
