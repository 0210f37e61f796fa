using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;


namespace Gloam.Game.Lights;

// Ray casting shared by the three builders.
public sealed partial class Light2D
{
    /// <summary>What one ray found: the 2D and the 3D hit, each with its point and the transform of the collider hit.</summary>
    private struct LightRayHit
    {
        public bool Hit2D;
        public Vec2 Point2D;
        public Transform? Transform2D;
        public bool Hit3D;
        public Vec3 Point3D;
        public float Distance3D;
        public Transform? Transform3D;
    }

    /// <summary>The light's pose and the cone's turn, taken once per build.</summary>
    private readonly struct RayContext
    {
        public readonly Vec3 Origin;
        public readonly Quat Rotation;
        private readonly float _cos, _sin, _radius;
        private readonly Transform _transform;
        // For a light without parent the world-to-local step is the engine's own, with its inverse rotation taken once.
        private readonly bool _root;
        private readonly Quat _inverseRotation;
        private readonly Vec3 _position, _scale;

        public RayContext(Light2D light, float turnDegrees)
        {
            var t = light.Transform;
            _transform = t;
            _root = t.Parent is null;
            _inverseRotation = Quat.Inverse(t.LocalRotation);
            _position = t.LocalPosition;
            _scale = t.LocalScale;
            Origin = t.Position;
            Rotation = t.Rotation;
            float a = turnDegrees * Mathf.Deg2Rad;
            _cos = turnDegrees == 0f ? 1f : MathF.Cos(a);
            _sin = turnDegrees == 0f ? 0f : MathF.Sin(a);
            _radius = light.lightRadius;
        }

        /// <summary>Local end of an unobstructed ray: the turned table entry scaled by the radius.</summary>
        public Vec3 RimPoint(Vec2 entry)
        {
            float x = entry.X * _radius, y = entry.Y * _radius;
            return new Vec3(x * _cos - y * _sin, x * _sin + y * _cos, 0f);
        }

        /// <summary>World point to the light's local space, scale included.</summary>
        public Vec3 ToLocal(Vec3 world)
        {
            if (!_root) return _transform.InverseTransformPoint(world);
            var q = _inverseRotation * (world - _position);
            return new Vec3(SafeDiv(q.X, _scale.X), SafeDiv(q.Y, _scale.Y), SafeDiv(q.Z, _scale.Z));
        }

        private static float SafeDiv(float a, float b) => b == 0f ? a : a / b;

        /// <summary>World direction of the turned table entry (rotation only).</summary>
        public Vec3 WorldDirection(Vec2 entry)
            => Rotation * new Vec3(entry.X * _cos - entry.Y * _sin, entry.X * _sin + entry.Y * _cos, 0f);
    }

    /// <summary>Casts one ray against each kind of collider that the gathering found; true when it counts as a hit.</summary>
    private bool CastLightRay(Vec3 origin, Vec3 direction, float maxDistance, out LightRayHit hit)
    {
        hit = default;
        if (objs._2DColliders is { Length: > 0 }) Cast2D(origin, direction, maxDistance, ref hit);
        if (objs._3DColliders is { Length: > 0 }) Cast3D(origin, direction, maxDistance, ref hit);
        return (hit.Hit2D || hit.Hit3D) && flagObjsInRange;
    }

    /// <summary>Adds the objects of a ray's hits to the hit list, 2D first, while the game runs with events on.</summary>
    private void ReportHit(in LightRayHit hit)
    {
        if (!useEvents || !Runtime.IsPlaying) return;
        if (hit.Hit2D) AddHitObject(hit.Transform2D);
        if (hit.Hit3D) AddHitObject(hit.Transform3D);
    }

    private void AddHitObject(Transform? t)
    {
        if (t is null) return;
        var o = t.SceneObject;
        if (!unidentifiedObjects.Contains(o)) unidentifiedObjects.Add(o);
    }
}
