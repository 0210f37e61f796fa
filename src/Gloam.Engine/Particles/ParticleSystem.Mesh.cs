namespace Gloam.Engine;

// The particles' quads, written into the object's mesh in its local space once a frame.
public sealed partial class ParticleSystem
{
    private Vec3[] _quadVertices = [];
    private Vec2[] _quadUvs = [];
    private Rgba8[] _quadColors = [];
    private int[] _quadIndices = [];
    private float[] _sortKeys = [];
    private int[] _order = [];

    private void ResizeMeshBuffers(int particles)
    {
        Array.Resize(ref _quadVertices, particles * 4);
        Array.Resize(ref _quadUvs, particles * 4);
        Array.Resize(ref _quadColors, particles * 4);
        Array.Resize(ref _sortKeys, particles);
        Array.Resize(ref _order, particles);
        // The index pattern never changes, so it is written once for every quad the system can hold.
        int had = _quadIndices.Length / 6;
        Array.Resize(ref _quadIndices, particles * 6);
        for (int q = had; q < particles; q++)
        {
            int v = q * 4, t = q * 6;
            _quadIndices[t] = v; _quadIndices[t + 1] = v + 1; _quadIndices[t + 2] = v + 2;
            _quadIndices[t + 3] = v + 2; _quadIndices[t + 4] = v + 3; _quadIndices[t + 5] = v;
        }
        _mesh?.Reserve(particles * 4, particles * 6);
    }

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
        Vec3 camLocal = world ? camPos : t.InverseTransformPoint(camPos);

        int n = _count;
        for (int i = 0; i < n; i++) _order[i] = i;
        if (render.sortByDistance && n > 1)
        {
            for (int i = 0; i < n; i++) _sortKeys[i] = -(_position[i] - camLocal).SqrMagnitude;
            Array.Sort(_sortKeys, _order, 0, n);
        }

        bool sheet = textureSheet.enabled;
        int tilesX = Math.Max(1, textureSheet.tilesX), tilesY = Math.Max(1, textureSheet.tilesY), frames = tilesX * tilesY;
        float du = 1f / tilesX, dv = 1f / tilesY;
        for (int q = 0; q < n; q++)
        {
            int i = _order[q];
            Vec3 p = _position[i];
            if (world) p = Scaled(inverse * (p - origin), inverseScale);
            float half = CurrentSize(i) * 0.5f;
            Vec3 a, b;
            if (render.renderMode == ParticleRenderMode.Stretched)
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
            else
            {
                float rad = _rotation[i] * Mathf.Deg2Rad, c = MathF.Cos(rad), s = MathF.Sin(rad);
                a = (localA * c + localB * s) * half;
                b = (localB * c - localA * s) * half;
            }
            int vi = q * 4;
            _quadVertices[vi] = p - a - b;
            _quadVertices[vi + 1] = p + a - b;
            _quadVertices[vi + 2] = p + a + b;
            _quadVertices[vi + 3] = p - a + b;

            float u0 = 0f, v0 = 0f, u1 = 1f, v1 = 1f;
            if (sheet)
            {
                int frame = (int)((LifeFraction(i) * textureSheet.cycles + _startFrame[i]) * frames) % frames;
                if (frame < 0) frame += frames;
                int col = frame % tilesX, row = frame / tilesX;
                u0 = col * du; u1 = u0 + du;
                // Frames run left to right from the top row down.
                v1 = 1f - row * dv; v0 = v1 - dv;
            }
            _quadUvs[vi] = new Vec2(u0, v0);
            _quadUvs[vi + 1] = new Vec2(u1, v0);
            _quadUvs[vi + 2] = new Vec2(u1, v1);
            _quadUvs[vi + 3] = new Vec2(u0, v1);

            var color = CurrentColor(i).ToRgba8();
            _quadColors[vi] = color; _quadColors[vi + 1] = color; _quadColors[vi + 2] = color; _quadColors[vi + 3] = color;
        }

        _mesh.Clear();
        if (n == 0) return;
        _mesh.SetVertices(_quadVertices.AsSpan(0, n * 4));
        _mesh.SetUvs(_quadUvs.AsSpan(0, n * 4));
        _mesh.SetColors(_quadColors.AsSpan(0, n * 4));
        _mesh.SetTriangles(_quadIndices.AsSpan(0, n * 6));
    }

    private static Vec3 Scaled(Vec3 v, Vec3 s) => new(v.X * s.X, v.Y * s.Y, v.Z * s.Z);
}
