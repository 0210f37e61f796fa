using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Physics;

/// <summary>Finds the object under the pointer for pointer-press steps: 3D colliders first, then 2D colliders.</summary>
internal static class PointerPicking
{
    public static SceneObject? Pick(Runtime runtime)
    {
        var cam = Camera.Main;
        if (cam is null) return null;
        Vec2 mouse = runtime.Input.MousePosition;
        Ray ray = cam.ScreenPointToRay(new Vec3(mouse.X, mouse.Y, 0f));
        if (runtime.Physics3DIfMade is { } world3 && world3.Raycast(ray.Origin, ray.Direction, out var hit, float.PositiveInfinity, LayerBits.DefaultRaycast))
            return hit.Collider!.SceneObject;
        if (runtime.Physics2DIfMade is not { } world2) return null;
        Vec2 point;
        if (cam.Orthographic) point = new Vec2(ray.Origin.X, ray.Origin.Y);
        else
        {
            // A perspective view picks 2D colliders where the ray meets the z = 0 plane they lie in.
            if (MathF.Abs(ray.Direction.Z) < 1e-6f) return null;
            float t = -ray.Origin.Z / ray.Direction.Z;
            if (t < 0f) return null;
            Vec3 p = ray.GetPoint(t);
            point = new Vec2(p.X, p.Y);
        }
        return world2.OverlapPoint(point, LayerBits.DefaultRaycast)?.SceneObject;
    }
}
