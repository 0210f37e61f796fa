using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;

namespace Gloam.Engine.Particles;

// The particles' quads, written into the object's mesh in its local space once a frame.
public sealed partial class ParticleSystem
{
    private float[] _sortKeys = [];
    private int[] _order = [];
    // Leading quads whose indices, and whose whole-texture UVs, already stand in the mesh's buffers from earlier
    // frames: they never change, so only quads past these are written.
    private int _indexedQuads, _plainUvQuads;

    private void ResizeMeshBuffers(int particles)
    {
        Array.Resize(ref _sortKeys, particles);
        Array.Resize(ref _order, particles);
        _mesh?.Reserve(particles * 4, particles * 6);
        _indexedQuads = _plainUvQuads = 0;
    }

    /// <summary>Channel-wise product of two 8-bit colours, rounded: 255 × c is c.</summary>
    private static Rgba8 Multiply(Rgba8 a, Rgba8 b) => new(
        (byte)((a.R * b.R + 128) * 257 >> 16), (byte)((a.G * b.G + 128) * 257 >> 16),
        (byte)((a.B * b.B + 128) * 257 >> 16), (byte)((a.A * b.A + 128) * 257 >> 16));

    /// <summary>
    /// Writes one quad per live particle into the mesh, facing <paramref name="camera"/> (or the view down +z when
    /// there is none), farthest first when the renderer sorts.
    /// </summary>
    internal void BuildMesh(Camera? camera)
    {
        if (_mesh is null) return;
        var t = Transform;
        bool world = main.simulationSpace == ParticleSimulationSpace.World;
        Vec3 camRight = Vec3.Right, camUp = Vec3.Up, camPos = new(0f, 0f, -1e6f);
        if (camera is not null)
        {
            var ct = camera.Transform;
            camRight = ct.Right;
            camUp = ct.Up;
            camPos = ct.Position;
        }
        Vec3 axisA = camRight, axisB = camUp;
        if (render.renderMode == ParticleRenderMode.Horizontal) { axisA = Vec3.Right; axisB = Vec3.Forward; }
        // Quads are built in the object's local space, where the renderer draws the mesh.
        Vec3 localA = t.InverseTransformVector(axisA), localB = t.InverseTransformVector(axisB);
        Vec3 origin = t.Position;
        var inverse = Quat.Inverse(t.Rotation);
        var ls = t.LossyScale;
        Vec3 inverseScale = new(ls.X != 0f ? 1f / ls.X : 0f, ls.Y != 0f ? 1f / ls.Y : 0f, ls.Z != 0f ? 1f / ls.Z : 0f);
        // World to local as three columns (inverse rotation, then inverse scale): cheaper per particle than a turn.
        Vec3 toLocalX = Scaled(inverse * Vec3.Right, inverseScale), toLocalY = Scaled(inverse * Vec3.Up, inverseScale), toLocalZ = Scaled(inverse * Vec3.Forward, inverseScale);
        Vec3 camLocal = world ? camPos : t.InverseTransformPoint(camPos);

        int n = _count;
        bool sorted = render.sortByDistance && n > 1;
        if (sorted)
        {
            for (int i = 0; i < n; i++) { _order[i] = i; _sortKeys[i] = -(_position[i] - camLocal).SqrMagnitude; }
            Array.Sort(_sortKeys, _order, 0, n);
        }
        if (n == 0) { if (_mesh.VertexCount > 0) _mesh.Clear(); return; }
        _mesh.BeginRewrite(n * 4, n * 6, out var vertices, out var uvs, out var colors, out var indices);
        float lowX = float.MaxValue, lowY = float.MaxValue, lowZ = float.MaxValue;
        float highX = float.MinValue, highY = float.MinValue, highZ = float.MinValue;
        // How far a quad's corners reach from its centre along any axis: at most its half size times the spread of the
        // two quad axes, so for facing quads only the widest half size is tracked.
        float reach = 0f, widest = 0f;
        bool stretched = render.renderMode == ParticleRenderMode.Stretched;
        var gradient = overLifetime.color?.Table;
        var curve = overLifetime.size?.Table;

        bool sheet = textureSheet.enabled;
        int tilesX = Math.Max(1, textureSheet.tilesX), tilesY = Math.Max(1, textureSheet.tilesY), frames = tilesX * tilesY;
        float du = 1f / tilesX, dv = 1f / tilesY;
        for (int q = 0; q < n; q++)
        {
            int i = sorted ? _order[q] : q;
            Vec3 p = _position[i];
            if (world)
            {
                Vec3 d = p - origin;
                p = toLocalX * d.X + toLocalY * d.Y + toLocalZ * d.Z;
            }
            float life = _lifetime[i] > 0f ? Mathf.Clamp01(_age[i] / _lifetime[i]) : 1f;
            float half = (curve is null ? _startSize[i] : _startSize[i] * ParticleCurve.Sample(curve, life)) * 0.5f;
            Vec3 a, b;
            if (stretched)
            {
                Vec3 v = world ? Scaled(inverse * _velocity[i], inverseScale) : _velocity[i];
                float speed = v.Magnitude;
                Vec3 along = speed > 0f ? v / speed : localB;
                Vec3 across = Vec3.Cross(along, p - (world ? Scaled(inverse * (camPos - origin), inverseScale) : camLocal));
                float al = across.Magnitude;
                across = al > 0f ? across / al : localA;
                float length = half * 2f * render.lengthScale + speed * render.velocityScale;
                // The head sits at the particle, the tail trails behind it.
                p -= along * (length * 0.5f);
                a = across * half;
                b = along * (length * 0.5f);
            }
            else if (_rotation[i] == 0f)
            {
                a = localA * half;
                b = localB * half;
            }
            else
            {
                float rad = _rotation[i] * Mathf.Deg2Rad, c = MathF.Cos(rad), s = MathF.Sin(rad);
                a = (localA * c + localB * s) * half;
                b = (localB * c - localA * s) * half;
            }
            int vi = q * 4;
            vertices[vi] = p - a - b;
            vertices[vi + 1] = p + a - b;
            vertices[vi + 2] = p + a + b;
            vertices[vi + 3] = p - a + b;
            if (p.X < lowX) lowX = p.X;
            if (p.X > highX) highX = p.X;
            if (p.Y < lowY) lowY = p.Y;
            if (p.Y > highY) highY = p.Y;
            if (p.Z < lowZ) lowZ = p.Z;
            if (p.Z > highZ) highZ = p.Z;
            if (stretched)
            {
                float r = MathF.Abs(a.X) + MathF.Abs(a.Y) + MathF.Abs(a.Z) + MathF.Abs(b.X) + MathF.Abs(b.Y) + MathF.Abs(b.Z);
                if (r > reach) reach = r;
            }
            else if (half > widest) widest = half;

            if (sheet)
            {
                float u0, v0, u1, v1;
                int frame = (int)((life * textureSheet.cycles + _startFrame[i]) * frames) % frames;
                if (frame < 0) frame += frames;
                int col = frame % tilesX, row = frame / tilesX;
                u0 = col * du; u1 = u0 + du;
                // Frames run left to right from the top row down.
                v1 = 1f - row * dv; v0 = v1 - dv;
                uvs[vi] = new Vec2(u0, v0);
                uvs[vi + 1] = new Vec2(u1, v0);
                uvs[vi + 2] = new Vec2(u1, v1);
                uvs[vi + 3] = new Vec2(u0, v1);
            }

            var color = gradient is null ? _startColor8[i] : Multiply(_startColor8[i], gradient[(int)(life * (ParticleGradient.TableSize - 1) + 0.5f)]);
            colors[vi] = color; colors[vi + 1] = color; colors[vi + 2] = color; colors[vi + 3] = color;
        }

        for (int q = _indexedQuads; q < n; q++)
        {
            int vi = q * 4, ti = q * 6;
            indices[ti] = vi; indices[ti + 1] = vi + 1; indices[ti + 2] = vi + 2;
            indices[ti + 3] = vi + 2; indices[ti + 4] = vi + 3; indices[ti + 5] = vi;
        }
        if (n > _indexedQuads) _indexedQuads = n;
        if (sheet) _plainUvQuads = 0;
        else
        {
            for (int q = _plainUvQuads; q < n; q++)
            {
                int vi = q * 4;
                uvs[vi] = new Vec2(0f, 0f);
                uvs[vi + 1] = new Vec2(1f, 0f);
                uvs[vi + 2] = new Vec2(1f, 1f);
                uvs[vi + 3] = new Vec2(0f, 1f);
            }
            if (n > _plainUvQuads) _plainUvQuads = n;
        }

        if (!stretched) reach = widest * (L1(localA) + L1(localB));
        // Bounds of the centres grown by the widest quad's reach: a box that holds every quad, found in the same pass.
        _mesh.EndRewrite(Bounds.FromMinMax(new Vec3(lowX - reach, lowY - reach, lowZ - reach), new Vec3(highX + reach, highY + reach, highZ + reach)));
    }

    private static float L1(Vec3 v) => MathF.Abs(v.X) + MathF.Abs(v.Y) + MathF.Abs(v.Z);

    private static Vec3 Scaled(Vec3 v, Vec3 s) => new(v.X * s.X, v.Y * s.Y, v.Z * s.Z);
}
