using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;
using Gloam.Game.Lights;


namespace Gloam.Desktop.EditMode;

/// <summary>
/// Picking in the view: the renderer whose world bounds the pointer's ray meets first (the editor's viewport tools
/// select with it). A light's glow is not the light: in a lit 2D scene it covers nearly all of the view, and a press
/// there must be free to draw a selection box. A light is picked at its icon, as the gizmos draw it.
/// </summary>
internal static class ScenePicker
{
    /// <summary>Pixels from a light's position (at UI scale 1) within which a press picks the light: its icon's size.</summary>
    public const float IconRadius = 14f;

    /// <summary>
    /// The renderer under <paramref name="screen"/>: the first whose world bounds the camera's ray meets; among
    /// equally near ones (flat 2D scenes) the one drawn last, then the smallest, so a small object on a large one wins;
    /// among ones alike in all that (a copy over its original) one of <paramref name="prefer"/>'s, the selection's. A
    /// light's own renderer counts only within <paramref name="iconRadius"/> pixels of the light.
    /// </summary>
    public static MeshRenderer? Pick(Runtime runtime, Camera camera, Vec2 screen, SceneObject? prefer = null, float iconRadius = IconRadius)
    {
        var ray = camera.ScreenPointToRay(new Vec3(screen.X, screen.Y, 0f));
        MeshRenderer? best = null;
        float bestDistance = float.MaxValue, bestArea = float.MaxValue;
        foreach (var r in runtime.Rendering.Renderers)
        {
            if (!r.ShouldDraw) continue;
            if (IsLightGlow(r) && !NearIcon(camera, r, screen, iconRadius)) continue;
            var bounds = r.WorldBounds;
            if (!Intersect(ray, bounds, out float distance)) continue;
            var size = bounds.Size;
            float area = size.X * size.Y + size.Y * size.Z + size.X * size.Z;
            bool nearer = distance < bestDistance - 1e-4f;
            bool tie = MathF.Abs(distance - bestDistance) <= 1e-4f;
            bool alike = tie && r.SortingOrder == best!.SortingOrder && MathF.Abs(area - bestArea) <= 1e-6f * MathF.Max(1f, area);
            if (nearer || (tie && (r.SortingOrder > best!.SortingOrder || (r.SortingOrder == best.SortingOrder && area < bestArea && !alike)))
                || (alike && prefer is not null && IsUnder(r.SceneObject, prefer) && !IsUnder(best!.SceneObject, prefer)))
            {
                best = r;
                bestDistance = distance;
                bestArea = area;
            }
        }
        return best;
    }

    /// <summary>Whether <paramref name="r"/> is the renderer a light draws its glow with.</summary>
    public static bool IsLightGlow(MeshRenderer r) => r.HideInInspector && r.SceneObject.GetComponent<Light2D>() is not null;

    /// <summary>The light's position on screen (input pixels), for picking and boxes; false behind the camera.</summary>
    public static bool IconAt(Camera camera, MeshRenderer glow, out Vec2 at)
    {
        var s = camera.WorldToScreenPoint(glow.Transform.Position);
        at = new Vec2(s.X, s.Y);
        return s.Z >= 0f || camera.Orthographic;
    }

    private static bool NearIcon(Camera camera, MeshRenderer glow, Vec2 screen, float radius)
        => IconAt(camera, glow, out var at) && Vec2.Distance(at, screen) <= radius;

    private static bool IsUnder(SceneObject obj, SceneObject root)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent) if (t.SceneObject == root) return true;
        return false;
    }

    /// <summary>Slab test of a ray against a box; boxes of zero thickness (flat meshes) count when the ray crosses them.</summary>
    public static bool Intersect(Ray ray, Bounds box, out float distance)
    {
        float tMin = 0f, tMax = float.MaxValue;
        Vec3 min = box.Min, max = box.Max, o = ray.Origin, d = ray.Direction;
        for (int axis = 0; axis < 3; axis++)
        {
            float origin = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float dir = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(dir) < 1e-8f)
            {
                if (origin < lo || origin > hi) { distance = 0f; return false; }
                continue;
            }
            float t1 = (lo - origin) / dir, t2 = (hi - origin) / dir;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) { distance = 0f; return false; }
        }
        distance = tMin;
        return true;
    }
}
