using Gloam.Engine;

namespace Gloam.Game.Lighting;

// Collider gathering and the change checks of the late pass.
public sealed partial class Light2D
{
    private readonly List<Collider2D> _found2D = [];
    private readonly List<Collider3D> _found3D = [];
    // Per signature slot: the transform and its version when the signature was last computed. An unchanged pose
    // keeps its signature, so steady frames skip the Euler angles.
    private Transform?[] _signedTransforms = [];
    private int[] _signedVersions = [];
    private readonly ArrayShelf<Collider2D> _shelf2D = new();
    private readonly ArrayShelf<Collider3D> _shelf3D = new();
    private readonly ArrayShelf<float> _signatureShelf = new();
    private readonly ArrayShelf<Transform?> _signedTransformShelf = new();
    private readonly ArrayShelf<int> _signedVersionShelf = new();

    /// <summary>
    /// Finds the colliders on the shadow layers that could block the light: 3D ones in a sphere, 2D ones in an
    /// axis-aligned rectangle, both in world units and without the light's scale.
    /// </summary>
    private void CollectColliders()
    {
        var p = Transform.Position;
        var runtime = Runtime;
        if (lightType == LightTypeSetting.Directional)
        {
            // The pivot is added unturned and unscaled; the rectangle is the renderer's bounds as last drawn, about the light.
            runtime.Physics3D.OverlapSphere(DiectionalLightPivotPoint + p, directionalLightSphereSize, _found3D, shadowLayer);
            var e = _renderer!.WorldBounds.Extents;
            runtime.Physics2D.OverlapArea(new Vec2(p.X - e.X, p.Y - e.Y), new Vec2(p.X + e.X, p.Y + e.Y), _found2D, shadowLayer);
        }
        else
        {
            runtime.Physics3D.OverlapSphere(p, lightRadius, _found3D, shadowLayer);
            runtime.Physics2D.OverlapArea(new Vec2(p.X - lightRadius, p.Y + lightRadius), new Vec2(p.X + lightRadius, p.Y - lightRadius), _found2D, shadowLayer);
        }

        ColliderObjects.Store(ref objs._3DColliders, _found3D, _shelf3D);
        ColliderObjects.Store(ref objs._2DColliders, _found2D, _shelf2D);
        objs.totalColliders = objs._3DColliders!.Length + objs._2DColliders!.Length;
        // A new array of zeros makes the late pass compare every signature afresh.
        if (objs.totalColliders != kColliderDistances.Length)
        {
            kColliderDistances = _signatureShelf.Take(objs.totalColliders, clear: true);
            _signedTransforms = _signedTransformShelf.Take(objs.totalColliders, clear: true);
            _signedVersions = _signedVersionShelf.Take(objs.totalColliders, clear: true);
        }
    }

    /// <summary>
    /// One float per gathered collider: squared position + squared Euler angles + squared scale. Cheap, and blind to
    /// changes that keep the sum (a move at constant distance from the world origin).
    /// </summary>
    private void CheckColliderSignatures()
    {
        var c3 = objs._3DColliders;
        int n3 = c3?.Length ?? 0;
        for (int i = 0; i < n3; i++)
        {
            var t = c3![i].Transform;
            if (IsSigned(i, t)) continue;
            float s = t.Position.SqrMagnitude + t.EulerAngles.SqrMagnitude + t.LocalScale.SqrMagnitude;
            Sign(i, t, s);
        }

        var c2 = objs._2DColliders;
        int n2 = c2?.Length ?? 0;
        for (int j = 0; j < n2; j++)
        {
            var t = c2![j].Transform;
            if (IsSigned(j + n3, t)) continue;
            var scale = t.LocalScale;
            float s = t.Position.SqrMagnitude + t.EulerAngles.SqrMagnitude + (scale.X * scale.X + scale.Y * scale.Y);
            Sign(j + n3, t, s);
        }
    }

    private bool IsSigned(int slot, Transform t) => ReferenceEquals(_signedTransforms[slot], t) && _signedVersions[slot] == t.Version;

    private void Sign(int slot, Transform t, float signature)
    {
        _signedTransforms[slot] = t;
        _signedVersions[slot] = t.Version;
        if (kColliderDistances[slot] != signature)
        {
            kColliderDistances[slot] = signature;
            flagMeshUpdate = true;
        }
    }

    private void Cast2D(Vec3 origin, Vec3 direction, float maxDistance, ref LightRayHit hit)
    {
        var h = Runtime.Physics2D.Raycast(new Vec2(origin.X, origin.Y), new Vec2(direction.X, direction.Y), maxDistance, shadowLayer);
        // The zero point stands for no hit, so a real hit exactly at the world origin counts as none.
        hit.Point2D = h.Point;
        hit.Hit2D = h.Point.SqrMagnitude >= 1e-10f;
        hit.Transform2D = h.Transform;
    }

    private void Cast3D(Vec3 origin, Vec3 direction, float maxDistance, ref LightRayHit hit)
    {
        hit.Hit3D = Runtime.Physics3D.Raycast(origin, direction, out var h, maxDistance, shadowLayer);
        hit.Point3D = h.Point;
        hit.Distance3D = h.Distance;
        hit.Transform3D = h.Transform;
    }
}
