/*
 * Feeds the late pass a collider count of zero and the mesh builders only misses, so radial rims
 * keep the square's outline and shadow lights get no quads.
 */
using Gloam.Engine;

namespace Gloam.Game.Lighting;

// Placeholder until the physics worlds land: nothing is gathered and no ray hits.
public sealed partial class Light2D
{
    private void CollectColliders()
    {
        // Zero keeps LatePass from raising flagObjsInRange, but does not lower it.
        objs.totalColliders = 0;
        if (kColliderDistances.Length != 0) kColliderDistances = [];
    }

    private void CheckColliderSignatures() { }

    /// <summary>
    /// Writes only the 2D fields, because callers pass the same hit to Cast3D.
    /// </summary>
    private static void Cast2D(Vec3 origin, Vec3 direction, float maxDistance, ref LightRayHit hit)
    {
        hit.Hit2D = false;
        hit.Point2D = Vec2.Zero;
        hit.Transform2D = null;
    }

    private static void Cast3D(Vec3 origin, Vec3 direction, float maxDistance, ref LightRayHit hit)
    {
        hit.Hit3D = false;
        hit.Point3D = Vec3.Zero;
        hit.Distance3D = 0f;
        hit.Transform3D = null;
    }
}
