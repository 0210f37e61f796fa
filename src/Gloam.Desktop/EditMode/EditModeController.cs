using Gloam.Engine;

namespace Gloam.Desktop.EditMode;

/// <summary>
/// Edit mode's mouse handling: the primary button picks the renderer whose world bounds the pointer's ray meets
/// first, and holding it drags that object in the plane at its depth, keeping the grab offset.
/// </summary>
internal sealed class EditModeController
{
    private Vec3 _grabOffset;
    private float _grabDepth;

    /// <summary>The object picked last; null when the last press hit nothing.</summary>
    public SceneObject? Selected { get; private set; }
    public bool Dragging { get; private set; }

    /// <summary>Reads this frame's pointer from <paramref name="runtime"/>'s input and picks or drags.</summary>
    public void Update(Runtime runtime)
    {
        var input = runtime.Input;
        var camera = Camera.Main;
        if (camera is null) return;
        var pointer = input.MousePosition;
        if (input.GetMouseButtonDown(0))
        {
            var picked = Pick(runtime, camera, pointer);
            Selected = picked?.SceneObject;
            Dragging = Selected is not null;
            if (Selected is not null)
            {
                Vec3 position = Selected.Transform.Position;
                _grabDepth = camera.WorldToScreenPoint(position).Z;
                _grabOffset = position - camera.ScreenToWorldPoint(new Vec3(pointer.X, pointer.Y, _grabDepth));
                runtime.Log.Info($"edit: picked '{Selected.Name}'");
            }
        }
        else if (Dragging && input.GetMouseButton(0) && Selected.Exists())
        {
            Selected!.Transform.Position = camera.ScreenToWorldPoint(new Vec3(pointer.X, pointer.Y, _grabDepth)) + _grabOffset;
        }
        else if (!input.GetMouseButton(0)) Dragging = false;
        if (!Selected.Exists()) { Selected = null; Dragging = false; }
    }

    /// <summary>
    /// The renderer under <paramref name="screen"/>: the first whose world bounds the camera's ray meets; among
    /// equally near ones (flat 2D scenes) the one drawn last, then the smallest, so a small object on a large one wins.
    /// </summary>
    public static MeshRenderer? Pick(Runtime runtime, Camera camera, Vec2 screen)
    {
        var ray = camera.ScreenPointToRay(new Vec3(screen.X, screen.Y, 0f));
        MeshRenderer? best = null;
        float bestDistance = float.MaxValue, bestArea = float.MaxValue;
        foreach (var r in runtime.Renderers)
        {
            if (!r.ShouldDraw) continue;
            var bounds = r.WorldBounds;
            if (!Intersect(ray, bounds, out float distance)) continue;
            var size = bounds.Size;
            float area = size.X * size.Y + size.Y * size.Z + size.X * size.Z;
            bool nearer = distance < bestDistance - 1e-4f;
            bool tie = MathF.Abs(distance - bestDistance) <= 1e-4f;
            if (nearer || (tie && (r.SortingOrder > best!.SortingOrder || (r.SortingOrder == best.SortingOrder && area < bestArea))))
            {
                best = r;
                bestDistance = distance;
                bestArea = area;
            }
        }
        return best;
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
