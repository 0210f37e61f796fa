using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Scene;


namespace Gloam.Game.Lights;

// Collider gathering and the checks that decide whether the late pass rebuilds.
public sealed partial class Light2D
{
    /// <summary>What made the latest late pass rebuild the mesh; None when it kept it (see <see cref="RebuildReasons"/> for what goes unseen).</summary>
    public RebuildReasons LastRebuildReasons { get; private set; }

    // Per signature slot: the transform and its version when the signature was last computed. An unchanged pose
    // keeps its signature, so steady frames skip the Euler angles.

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
            // The pivot is added unturned and unscaled. 2D colliders are looked for in the beam's own drawn bounds, not in
            // bounds of that size about the light: with an End or Custom pivot the beam is not centred on the light,
            // and colliders in the rest of it would be hit by its rays without ever being watched.
            runtime.Physics3D.OverlapSphere(DiectionalLightPivotPoint + p, directionalLightSphereSize, _work.Found3D, shadowLayer);
        }
        else
        {
            runtime.Physics3D.OverlapSphere(p, lightRadius, _work.Found3D, shadowLayer);
        }
        GatheringArea(out Vec2 cornerA, out Vec2 cornerB);
        runtime.Physics2D.OverlapArea(cornerA, cornerB, _work.Found2D, shadowLayer);

        ColliderObjects.Store(ref objs._3DColliders, _work.Found3D, _work.Shelf3D);
        ColliderObjects.Store(ref objs._2DColliders, _work.Found2D, _work.Shelf2D);
        objs.totalColliders = objs._3DColliders!.Length + objs._2DColliders!.Length;
        // Zeroed slots make the late pass compare every signature afresh.
        if (objs.totalColliders != _work.SignedCount) _work.ResetSignatures(objs.totalColliders);
    }

    /// <summary>
    /// Opposite corners of the rectangle the 2D gathering searches, world units: for a beam its own drawn bounds, for
    /// the others the square of half-size the radius about the light.
    /// </summary>
    internal void GatheringArea(out Vec2 cornerA, out Vec2 cornerB)
    {
        if (lightType == LightTypeSetting.Directional)
        {
            var b = _renderer!.WorldBounds;
            cornerA = new Vec2(b.Min.X, b.Min.Y);
            cornerB = new Vec2(b.Max.X, b.Max.Y);
            return;
        }
        var p = Transform.Position;
        cornerA = new Vec2(p.X - lightRadius, p.Y + lightRadius);
        cornerB = new Vec2(p.X + lightRadius, p.Y - lightRadius);
    }

    /// <summary>
    /// Copies the 2D colliders of the gathering area, as the world holds them now, into the light's flat caster; called
    /// on the game thread just before a build whose 2D rays go there.
    /// </summary>
    internal FlatRayCaster2D GatherFlatRays()
    {
        GatheringArea(out Vec2 cornerA, out Vec2 cornerB);
        _work.FlatRays.Gather(Runtime.Physics2D, cornerA, cornerB, shadowLayer);
        return _work.FlatRays;
    }

    /// <summary>The light's flat caster, as its latest gathering left it.</summary>
    internal FlatRayCaster2D FlatRays => _work.FlatRays;

    /// <summary>Every reason for this late pass to rebuild, after the gathering; updates what the next check compares with.</summary>
    private RebuildReasons CheckForRebuild()
    {
        var reasons = flagMeshUpdate ? RebuildReasons.Settings : RebuildReasons.None;
        if (objs.totalColliders >= 1)
        {
            var t = Transform;
            float p = t.Position.SqrMagnitude;
            var r = t.Rotation;
            if (Quat.Angle(r, _work.KRotation) != 0f || p != _work.KPosition)
            {
                _work.KPosition = p;
                _work.KRotation = r;
                reasons |= RebuildReasons.LightMoved;
            }
        }
        if (_work.KColliderCount != objs.totalColliders) reasons |= RebuildReasons.ColliderCount;
        _work.KColliderCount = objs.totalColliders;
        if (CheckColliderSignatures()) reasons |= RebuildReasons.ColliderChanged;
        return reasons;
    }

    /// <summary>
    /// One float per gathered collider: squared position + squared Euler angles + squared scale. Cheap, and blind to
    /// changes that keep the sum (a move at constant distance from the world origin). True when any changed.
    /// </summary>
    private bool CheckColliderSignatures()
    {
        bool changed = false;
        var c3 = objs._3DColliders;
        int n3 = c3?.Length ?? 0;
        for (int i = 0; i < n3; i++)
        {
            var t = c3![i].Transform;
            if (IsSigned(i, t)) continue;
            float s = t.Position.SqrMagnitude + t.EulerAngles.SqrMagnitude + t.LocalScale.SqrMagnitude;
            changed |= Sign(i, t, s);
        }

        var c2 = objs._2DColliders;
        int n2 = c2?.Length ?? 0;
        for (int j = 0; j < n2; j++)
        {
            var t = c2![j].Transform;
            if (IsSigned(j + n3, t)) continue;
            var scale = t.LocalScale;
            float s = t.Position.SqrMagnitude + t.EulerAngles.SqrMagnitude + (scale.X * scale.X + scale.Y * scale.Y);
            changed |= Sign(j + n3, t, s);
        }
        return changed;
    }

    private bool IsSigned(int slot, Transform t) => ReferenceEquals(_work.SignedTransforms[slot], t) && _work.SignedVersions[slot] == t.Version;

    private bool Sign(int slot, Transform t, float signature)
    {
        _work.SignedTransforms[slot] = t;
        _work.SignedVersions[slot] = t.Version;
        var signatures = _work.KColliderDistances;
        if (signatures[slot] == signature) return false;
        signatures[slot] = signature;
        return true;
    }
}
