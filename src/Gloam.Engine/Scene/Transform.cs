using Gloam.Engine.Mathematics;

namespace Gloam.Engine.Scene;

/// <summary>Which axes a rotation or translation is expressed in.</summary>
public enum Space
{
    /// <summary>The world axes.</summary>
    World,
    /// <summary>The transform's own axes.</summary>
    Self,
}

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are derived lazily and cached;
/// <see cref="Version"/> changes whenever the world pose of this transform changes, so followers can sync only what moved.
/// </summary>
public sealed class Transform
{
    private Vec3 _localPosition;
    private Quat _localRotation = Quat.Identity;
    private Vec3 _localScale = Vec3.One;
    private Transform? _parent;
    // Made with the first child: most objects made in play (lights, particles, clones' leaves) never have one.
    private List<Transform>? _children;

    private bool _worldDirty = true;
    private bool _mapDirty = true;
    private Vec3 _position;
    private Quat _rotation = Quat.Identity;
    private Vec3 _lossyScale = Vec3.One;
    // The world affine map's columns (local axes rotated and scaled into world space); _position is its translation.
    // Cached with the rest of the world pose, so a point or vector maps in one step instead of a walk up the parents.
    private Vec3 _axisX = Vec3.Right, _axisY = Vec3.Up, _axisZ = Vec3.Forward;
    private static int s_version;
    private static int s_hierarchyVersion;

    internal Transform(SceneObject owner) => SceneObject = owner;

    /// <summary>The scene object this transform places.</summary>
    public SceneObject SceneObject { get; }
    /// <summary>Changes whenever this transform's world position, rotation or scale changes (its own or an ancestor's).</summary>
    public int Version { get; private set; }
    /// <summary>The latest <see cref="Version"/> given to any transform: unchanged means no transform moved since.</summary>
    internal static int LatestVersion => Volatile.Read(ref s_version);
    /// <summary>Changes whenever any transform changes parent: unchanged means every ancestor chain is as it was.</summary>
    internal static int HierarchyVersion => Volatile.Read(ref s_hierarchyVersion);

    /// <summary>The parent transform, or null at the root; setting it keeps the world pose.</summary>
    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, worldPositionStays: true);
    }
    /// <summary>Direct children in the order they were attached.</summary>
    public IReadOnlyList<Transform> Children => (IReadOnlyList<Transform>?)_children ?? Array.Empty<Transform>();
    /// <summary>Number of direct children.</summary>
    public int ChildCount => _children?.Count ?? 0;
    /// <summary>The topmost ancestor (this transform when it has no parent).</summary>
    public Transform Root => _parent is null ? this : _parent.Root;

    /// <summary>Re-parents this transform; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent is not null && (parent.SceneObject.IsDestroyed || parent.SceneObject.DestroyStarted))
            throw new InvalidOperationException($"cannot parent '{SceneObject.Name}' under destroyed object '{parent.SceneObject.Name}'");
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"cannot parent '{SceneObject.Name}' under its own descendant '{parent!.SceneObject.Name}'");
        Vec3 pos = Position; Quat rot = Rotation; Vec3 scale = LossyScale;
        bool wasActive = SceneObject.ActiveInHierarchy;
        _parent?._children!.Remove(this);
        _parent = parent;
        if (parent is not null) (parent._children ??= []).Add(this);
        Interlocked.Increment(ref s_hierarchyVersion);
        if (worldPositionStays && parent is not null)
        {
            _localPosition = parent.InverseTransformPoint(pos);
            _localRotation = Quat.Inverse(parent.Rotation) * rot;
            Vec3 ps = parent.LossyScale;
            _localScale = new Vec3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }
        else if (worldPositionStays)
        {
            _localPosition = pos; _localRotation = rot; _localScale = scale;
        }
        MarkDirty();
        SceneObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>Place of this transform among its parent's children; for a root, among the runtime's top-level objects.</summary>
    public int GetSiblingIndex() => _parent is null ? SceneObject.Runtime.RootIndex(SceneObject) : _parent._children!.IndexOf(this);

    /// <summary>
    /// Moves this transform to place <paramref name="index"/> among its parent's children (clamped); a root moves among
    /// the top-level objects, which is the order <see cref="Runtime.Objects"/> gives them and a scene file is written in.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { SceneObject.Runtime.MoveRoot(SceneObject, index); return; }
        var list = _parent._children!;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    private static float SafeDiv(float a, float b) => b == 0f ? a : a / b;

    /// <summary>Position relative to the parent, in the parent's space.</summary>
    public Vec3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    /// <summary>Rotation relative to the parent.</summary>
    public Quat LocalRotation { get => _localRotation; set { _localRotation = UnitAlready(value) ? value : value.Normalized; MarkDirty(); } }

    // A rotation of unit length to float precision is kept as given: normalising it again moves its last bits, so a pose
    // read and set back (an undo, a redo) would not be the very pose it was.
    private static bool UnitAlready(Quat q) => MathF.Abs(q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W - 1f) <= 1e-6f;
    /// <summary>Scale relative to the parent, per own axis.</summary>
    public Vec3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }
    /// <summary>Local rotation as Euler angles in degrees (z, then x, then y).</summary>
    public Vec3 LocalEulerAngles { get => _localRotation.EulerAngles; set => LocalRotation = Quat.Euler(value); }

    /// <summary>World position.</summary>
    public Vec3 Position
    {
        get { UpdateWorld(); return _position; }
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quat Rotation
    {
        get { UpdateWorld(); return _rotation; }
        set => LocalRotation = _parent is null ? value : Quat.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees (z, then x, then y), each in 0…360.</summary>
    public Vec3 EulerAngles { get => Rotation.EulerAngles; set => Rotation = Quat.Euler(value); }

    /// <summary>World scale as the product of the local scales up the hierarchy (skew from rotated parents is ignored).</summary>
    public Vec3 LossyScale { get { UpdateWorld(); return _lossyScale; } }

    /// <summary>World direction of local +x.</summary>
    public Vec3 Right { get => Rotation * Vec3.Right; set => Rotation = Quat.FromToRotation(Vec3.Right, value); }
    /// <summary>World direction of local +y.</summary>
    public Vec3 Up { get => Rotation * Vec3.Up; set => Rotation = Quat.FromToRotation(Vec3.Up, value); }
    /// <summary>World direction of local +z.</summary>
    public Vec3 Forward { get => Rotation * Vec3.Forward; set => Rotation = Quat.LookRotation(value, Vec3.Up); }

    private void UpdateWorld()
    {
        if (!Volatile.Read(ref _worldDirty)) return;
        if (_parent is null)
        {
            _position = _localPosition; _rotation = _localRotation; _lossyScale = _localScale;
        }
        else
        {
            _position = _parent.TransformPoint(_localPosition);
            _rotation = (_parent.Rotation * _localRotation).Normalized;
            _lossyScale = Vec3.Scale(_parent.LossyScale, _localScale);
        }
        Volatile.Write(ref _worldDirty, false);
    }

    // The affine map is made only when a point or vector is mapped: most moved transforms are only read for their pose.
    private void UpdateMap()
    {
        if (!Volatile.Read(ref _mapDirty)) return;
        UpdateWorld();
        Vec3 x = _localRotation * new Vec3(_localScale.X, 0f, 0f);
        Vec3 y = _localRotation * new Vec3(0f, _localScale.Y, 0f);
        Vec3 z = _localRotation * new Vec3(0f, 0f, _localScale.Z);
        if (_parent is null) { _axisX = x; _axisY = y; _axisZ = z; }
        else
        {
            _parent.UpdateMap();
            _axisX = _parent.MapVector(x); _axisY = _parent.MapVector(y); _axisZ = _parent.MapVector(z);
        }
        Volatile.Write(ref _mapDirty, false);
    }

    private void MarkDirty()
    {
        _worldDirty = true;
        _mapDirty = true;
        Version = Interlocked.Increment(ref s_version);
        if (_children is not { } children) return;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    /// <summary>Local point to world space.</summary>
    public Vec3 TransformPoint(Vec3 local)
    {
        UpdateMap();
        return MapPoint(local);
    }

    private Vec3 MapPoint(Vec3 v) => _position + MapVector(v);
    private Vec3 MapVector(Vec3 v) => _axisX * v.X + _axisY * v.Y + _axisZ * v.Z;

    /// <summary>World point to local space.</summary>
    public Vec3 InverseTransformPoint(Vec3 world)
    {
        Vec3 p = _parent is null ? world : _parent.InverseTransformPoint(world);
        Vec3 q = Quat.Inverse(_localRotation) * (p - _localPosition);
        return new Vec3(SafeDiv(q.X, _localScale.X), SafeDiv(q.Y, _localScale.Y), SafeDiv(q.Z, _localScale.Z));
    }

    /// <summary>Local direction to world space: rotation only, length kept.</summary>
    public Vec3 TransformDirection(Vec3 local) => Rotation * local;
    /// <summary>World direction to local space: rotation only, length kept.</summary>
    public Vec3 InverseTransformDirection(Vec3 world) => Quat.Inverse(Rotation) * world;

    /// <summary>World vector to local space: rotation and scale undone, no translation.</summary>
    public Vec3 InverseTransformVector(Vec3 world)
    {
        Vec3 p = _parent is null ? world : _parent.InverseTransformVector(world);
        Vec3 q = Quat.Inverse(_localRotation) * p;
        return new Vec3(SafeDiv(q.X, _localScale.X), SafeDiv(q.Y, _localScale.Y), SafeDiv(q.Z, _localScale.Z));
    }

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPositionAndRotation(Vec3 position, Quat rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>The child at <paramref name="index"/> in the order children were attached.</summary>
    public Transform GetChild(int index) => (_children ?? throw new ArgumentOutOfRangeException(nameof(index)))[index];

    /// <summary>Local vector to world space: rotation and scale, no translation.</summary>
    public Vec3 TransformVector(Vec3 local)
    {
        UpdateMap();
        return MapVector(local);
    }

    /// <summary>Moves by <paramref name="translation"/> along this transform's own axes (Self) or the world axes.</summary>
    public void Translate(Vec3 translation, Space relativeTo = Space.Self)
        => Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    /// <summary>Turns by Euler angles in degrees about the own axes (Self) or the world axes.</summary>
    public void Rotate(Vec3 eulerDegrees, Space relativeTo = Space.Self) => Rotate(Quat.Euler(eulerDegrees), relativeTo);

    /// <summary>Turns by <paramref name="degrees"/> about <paramref name="axis"/>, given in own (Self) or world axes.</summary>
    public void Rotate(Vec3 axis, float degrees, Space relativeTo = Space.Self) => Rotate(Quat.AngleAxis(degrees, axis), relativeTo);

    private void Rotate(Quat turn, Space relativeTo)
    {
        if (relativeTo == Space.Self) LocalRotation = _localRotation * turn;
        else Rotation = turn * Rotation;
    }

    /// <summary>Turns by <paramref name="degrees"/> about the world line through <paramref name="point"/> along <paramref name="axis"/>, moving the position with it.</summary>
    public void RotateAround(Vec3 point, Vec3 axis, float degrees)
    {
        Quat q = Quat.AngleAxis(degrees, axis);
        Position = point + q * (Position - point);
        Rotation = q * Rotation;
    }

    /// <summary>Turns so that +z points at <paramref name="target"/> and +y towards <paramref name="worldUp"/> (world +y by default).</summary>
    public void LookAt(Vec3 target, Vec3? worldUp = null)
    {
        Vec3 forward = target - Position;
        if (forward.SqrMagnitude == 0f) return;
        Rotation = Quat.LookRotation(forward, worldUp ?? Vec3.Up);
    }

    /// <summary>Turns so that +z points at <paramref name="target"/>'s world position.</summary>
    public void LookAt(Transform target, Vec3? worldUp = null) => LookAt(target.Position, worldUp);

    /// <summary>Finds a direct child by name, or a descendant by a path of names joined with '/'.</summary>
    public Transform? Find(string path)
    {
        // The path is walked a name at a time over the string itself: an animation binding its clips splits nothing.
        Transform current = this;
        foreach (var range in path.AsSpan().Split('/'))
        {
            var part = path.AsSpan(range);
            Transform? next = null;
            if (current._children is null) return null;
            foreach (var c in current._children) if (part.SequenceEqual(c.SceneObject.Name)) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Whether this transform is <paramref name="other"/> or lies below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p._parent) if (p == other) return true;
        return false;
    }

    internal void DetachForDestroy()
    {
        _parent?._children!.Remove(this);
        _parent = null;
        Interlocked.Increment(ref s_hierarchyVersion);
    }
}
