using Gloam.Engine.Mathematics;

namespace Gloam.Engine.Rendering;

/// <summary>The six planes of a camera's view volume in world space, normals pointing in, for culling by bounds.</summary>
public readonly struct Frustum
{
    private readonly Plane _left, _right, _bottom, _top, _near, _far;

    private readonly record struct Plane(Vec3 Normal, float D)
    {
        // A box is outside when even its corner furthest along the normal lies behind the plane.
        public bool Keeps(Vec3 c, Vec3 e)
            => Vec3.Dot(Normal, c) + D + MathF.Abs(Normal.X) * e.X + MathF.Abs(Normal.Y) * e.Y + MathF.Abs(Normal.Z) * e.Z >= 0f;
    }

    /// <summary>The view volume of <paramref name="camera"/> with the aspect ratio of its screen.</summary>
    public Frustum(Camera camera) : this(camera, camera.Aspect) { }

    /// <summary>The view volume of <paramref name="camera"/> for a view of <paramref name="aspect"/> width over height.</summary>
    public Frustum(Camera camera, float aspect)
    {
        var t = camera.Transform;
        Quat r = t.Rotation;
        Vec3 c = t.Position;
        Plane ToWorld(Vec3 n, float d)
        {
            var nw = (r * n).Normalized;
            return new Plane(nw, d * (1f / n.Magnitude) - Vec3.Dot(nw, c));
        }
        if (camera.Orthographic)
        {
            float hh = camera.OrthographicSize, hw = hh * aspect;
            _left = ToWorld(Vec3.Right, hw);
            _right = ToWorld(Vec3.Left, hw);
            _bottom = ToWorld(Vec3.Up, hh);
            _top = ToWorld(Vec3.Down, hh);
        }
        else
        {
            float ky = MathF.Tan(camera.FieldOfView * 0.5f * Mathf.Deg2Rad), kx = ky * aspect;
            _left = ToWorld(new Vec3(1f, 0f, kx), 0f);
            _right = ToWorld(new Vec3(-1f, 0f, kx), 0f);
            _bottom = ToWorld(new Vec3(0f, 1f, ky), 0f);
            _top = ToWorld(new Vec3(0f, -1f, ky), 0f);
        }
        _near = ToWorld(Vec3.Forward, -camera.NearClipPlane);
        _far = ToWorld(Vec3.Back, camera.FarClipPlane);
    }

    /// <summary>Whether world-space bounds meet the volume (boxes near a corner may count as meeting it).</summary>
    public bool Intersects(in Bounds world)
    {
        Vec3 c = world.Center, e = world.Extents;
        return _near.Keeps(c, e) && _far.Keeps(c, e) && _left.Keeps(c, e) && _right.Keeps(c, e) && _bottom.Keeps(c, e) && _top.Keeps(c, e);
    }
}
