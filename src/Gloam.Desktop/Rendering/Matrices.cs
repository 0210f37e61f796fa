using System.Numerics;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;

namespace Gloam.Desktop.Rendering;

/// <summary>
/// Matrices as the GPU side reads them: column vectors, with <c>M{row}{column}</c> holding row, column of the
/// mathematical matrix, which is the memory order raylib expects. Products read right to left (A * B applies B first).
/// </summary>
internal static class Matrices
{
    public static Matrix4x4 Translation(Vec3 t) => new(
        1, 0, 0, t.X,
        0, 1, 0, t.Y,
        0, 0, 1, t.Z,
        0, 0, 0, 1);

    public static Matrix4x4 Scale(Vec3 s) => new(
        s.X, 0, 0, 0,
        0, s.Y, 0, 0,
        0, 0, s.Z, 0,
        0, 0, 0, 1);

    public static Matrix4x4 Rotation(Quat q)
    {
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        return new(
            1 - 2 * (y * y + z * z), 2 * (x * y - w * z), 2 * (x * z + w * y), 0,
            2 * (x * y + w * z), 1 - 2 * (x * x + z * z), 2 * (y * z - w * x), 0,
            2 * (x * z - w * y), 2 * (y * z + w * x), 1 - 2 * (x * x + y * y), 0,
            0, 0, 0, 1);
    }

    /// <summary>Local-to-world matrix of a transform, composed up its parents the way <see cref="Transform.TransformPoint"/> does.</summary>
    public static Matrix4x4 LocalToWorld(Transform t)
    {
        var local = Translation(t.LocalPosition) * Rotation(t.LocalRotation) * Scale(t.LocalScale);
        return t.Parent is null ? local : LocalToWorld(t.Parent) * local;
    }

    /// <summary>World-to-view matrix of a camera: view space has the camera at the origin looking along +z, +y up.</summary>
    public static Matrix4x4 View(Camera camera)
    {
        var rotation = Rotation(camera.Transform.Rotation);
        return Matrix4x4.Transpose(rotation) * Translation(-camera.Transform.Position);
    }

    /// <summary>
    /// View-to-clip matrix. View space looks along +z (the engine is left-handed); clip space is OpenGL's, so the
    /// mirror of z lives here, and depth runs from −1 at the near plane to +1 at the far plane.
    /// </summary>
    public static Matrix4x4 Projection(Camera camera, float aspect)
    {
        float n = camera.NearClipPlane, f = camera.FarClipPlane;
        if (camera.Orthographic)
        {
            float hh = camera.OrthographicSize, hw = hh * aspect;
            return new(
                1 / hw, 0, 0, 0,
                0, 1 / hh, 0, 0,
                0, 0, 2 / (f - n), -(f + n) / (f - n),
                0, 0, 0, 1);
        }
        float tan = MathF.Tan(camera.FieldOfView * 0.5f * Mathf.Deg2Rad);
        return new(
            1 / (tan * aspect), 0, 0, 0,
            0, 1 / tan, 0, 0,
            0, 0, (f + n) / (f - n), -2 * f * n / (f - n),
            0, 0, 1, 0);
    }

    /// <summary>Maps 0…1 screen space (origin bottom left) to clip space, for screen-space line drawing.</summary>
    public static Matrix4x4 UnitOrtho => new(
        2, 0, 0, -1,
        0, 2, 0, -1,
        0, 0, -1, 0,
        0, 0, 0, 1);

    public static Vec3 TransformPoint(in Matrix4x4 m, Vec3 p) => new(
        m.M11 * p.X + m.M12 * p.Y + m.M13 * p.Z + m.M14,
        m.M21 * p.X + m.M22 * p.Y + m.M23 * p.Z + m.M24,
        m.M31 * p.X + m.M32 * p.Y + m.M33 * p.Z + m.M34);
}
