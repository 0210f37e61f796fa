using System.Numerics;
using EngineMesh = Gloam.Engine.Rendering.Mesh;
using Gloam.Engine.Mathematics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Gloam.Desktop.Rendering;

/// <summary>
/// Several meshes drawn as one: their vertices moved into world space on the CPU and written, one after the other,
/// into a dynamic GPU buffer that is drawn once with an identity model matrix. Meshes of one material, drawn in a
/// row, give the same picture this way as one by one, for a single call instead of many.
/// </summary>
/// <remarks>
/// Each batch of a frame gets a buffer of its own, and frames take turns between two sets of buffers, so none is
/// rewritten while the GPU may still read it for an earlier call or the frame before (the driver would wait for
/// it); the buffers are kept from frame to frame and grow only when a frame's batch needs more, so batching
/// allocates nothing in steady state. Every batch moves and sends all its vertices again: keeping still batches
/// from one frame to the next saved a third of a millisecond in <c>critters</c> (of about one that batching costs
/// the CPU there) and needed lists per buffer that grew whenever the view moved a larger batch into it. raylib indexes with 16 bits: a batch holds at most
/// <see cref="MaxVertices"/> vertices.
/// </remarks>
internal sealed unsafe class MeshBatch : IDisposable
{
    /// <summary>Most vertices one batch holds: raylib's indices are 16 bits.</summary>
    public const int MaxVertices = ushort.MaxValue;

    private sealed class Buffer
    {
        public RlMesh Mesh;
        public int VertexCapacity, IndexCapacity;
        public bool Uploaded;
    }

    private readonly List<Buffer>[] _sets = [[], []];
    private List<Buffer> _buffers;
    private int _next, _frames;

    public MeshBatch() => _buffers = _sets[0];
    private Buffer? _open;
    private int _vertexCount, _indexCount;

    /// <summary>Batches drawn since the batch was made whose buffer had to grow, for tests.</summary>
    public int GrowCount { get; private set; }

    /// <summary>Whether <paramref name="mesh"/> can go into a batch: it has triangles and few enough vertices.</summary>
    public static bool Fits(EngineMesh mesh) => mesh.VertexCount is > 0 and <= MaxVertices && mesh.Triangles.Length >= 3;

    /// <summary>A new frame: its batches take the other set of buffers, from the first.</summary>
    public void BeginFrame()
    {
        _buffers = _sets[++_frames & 1];
        _next = 0;
    }

    /// <summary>Opens a batch for <paramref name="vertexCount"/> vertices and <paramref name="indexCount"/> indices at most.</summary>
    public void Begin(int vertexCount, int indexCount)
    {
        if (vertexCount > MaxVertices) throw new ArgumentOutOfRangeException(nameof(vertexCount), vertexCount, $"a batch holds at most {MaxVertices} vertices");
        if (_next == _buffers.Count) _buffers.Add(new Buffer());
        var b = _open = _buffers[_next++];
        if (!b.Uploaded || vertexCount > b.VertexCapacity || indexCount > b.IndexCapacity) Grow(b, vertexCount, indexCount);
        _vertexCount = _indexCount = 0;
    }

    /// <summary>Adds <paramref name="mesh"/> moved by <paramref name="model"/> (column vectors, as <see cref="Matrices"/> makes them).</summary>
    public void Add(EngineMesh mesh, in Matrix4x4 model)
    {
        var b = _open ?? throw new InvalidOperationException("Add needs an open batch: Begin first");
        var gpu = b.Mesh;
        var v = mesh.Vertices;
        var uv = mesh.Uvs;
        var col = mesh.Colors;
        var nrm = mesh.Normals;
        var tri = mesh.Triangles;
        if (_vertexCount + v.Length > b.VertexCapacity || _indexCount + tri.Length > b.IndexCapacity)
            throw new InvalidOperationException("the batch was opened for fewer vertices or indices than were added");
        // Normals go through the inverse transpose, as raylib's matNormal takes them for a single draw.
        if (!Matrix4x4.Invert(model, out var inverse)) inverse = Matrix4x4.Identity;
        int first = _vertexCount;
        float* p = gpu.Vertices + first * 3, t = gpu.TexCoords + first * 2, n = gpu.Normals + first * 3;
        byte* c = gpu.Colors + first * 4;
        for (int i = 0; i < v.Length; i++, p += 3, t += 2, n += 3, c += 4)
        {
            var q = v[i];
            p[0] = model.M11 * q.X + model.M12 * q.Y + model.M13 * q.Z + model.M14;
            p[1] = model.M21 * q.X + model.M22 * q.Y + model.M23 * q.Z + model.M24;
            p[2] = model.M31 * q.X + model.M32 * q.Y + model.M33 * q.Z + model.M34;
            var u = i < uv.Length ? uv[i] : Vec2.Zero;
            t[0] = u.X; t[1] = u.Y;
            // Flat meshes face the camera, which looks along +z: the default normal points back at it.
            var m = i < nrm.Length ? nrm[i] : Vec3.Back;
            n[0] = inverse.M11 * m.X + inverse.M21 * m.Y + inverse.M31 * m.Z;
            n[1] = inverse.M12 * m.X + inverse.M22 * m.Y + inverse.M32 * m.Z;
            n[2] = inverse.M13 * m.X + inverse.M23 * m.Y + inverse.M33 * m.Z;
            var k = i < col.Length ? col[i] : new Rgba8(255, 255, 255, 255);
            c[0] = k.R; c[1] = k.G; c[2] = k.B; c[3] = k.A;
        }
        ushort* index = gpu.Indices + _indexCount;
        for (int i = 0; i < tri.Length; i++) index[i] = (ushort)(tri[i] + first);
        _vertexCount += v.Length;
        _indexCount += tri.Length;
    }

    /// <summary>Sends the open batch to the GPU and returns its mesh, to draw with an identity model matrix.</summary>
    public RlMesh End()
    {
        var b = _open ?? throw new InvalidOperationException("End needs an open batch: Begin first");
        _open = null;
        var gpu = b.Mesh;
        Raylib.UpdateMeshBuffer(gpu, 0, gpu.Vertices, _vertexCount * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(gpu, 1, gpu.TexCoords, _vertexCount * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(gpu, 2, gpu.Normals, _vertexCount * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(gpu, 3, gpu.Colors, _vertexCount * 4, 0);
        Raylib.UpdateMeshBuffer(gpu, 6, gpu.Indices, _indexCount * sizeof(ushort), 0);
        gpu.VertexCount = _vertexCount;
        gpu.TriangleCount = _indexCount / 3;
        return gpu;
    }

    private void Grow(Buffer b, int vertexCount, int indexCount)
    {
        Release(b);
        // A quarter more than asked, so a batch that varies a little from frame to frame stops growing soon.
        b.VertexCapacity = Math.Min(MaxVertices, Math.Max(vertexCount + vertexCount / 4, Math.Max(b.VertexCapacity, 64)));
        b.IndexCapacity = Math.Max(indexCount + indexCount / 4, Math.Max(b.IndexCapacity, 192));
        b.IndexCapacity += (3 - b.IndexCapacity % 3) % 3;
        b.Mesh = new RlMesh
        {
            VertexCount = b.VertexCapacity,
            TriangleCount = b.IndexCapacity / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(b.VertexCapacity * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(b.VertexCapacity * 2 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(b.VertexCapacity * 3 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(b.VertexCapacity * 4)),
            Indices = (ushort*)Raylib.MemAlloc((uint)(b.IndexCapacity * sizeof(ushort))),
        };
        Raylib.UploadMesh(ref b.Mesh, true);
        b.Uploaded = true;
        GrowCount++;
    }

    private static void Release(Buffer b)
    {
        if (!b.Uploaded) return;
        // UnloadMesh frees the GPU buffers and the CPU arrays, which came from raylib's allocator.
        Raylib.UnloadMesh(b.Mesh);
        b.Mesh = default;
        b.Uploaded = false;
    }

    public void Dispose()
    {
        foreach (var set in _sets)
        {
            foreach (var b in set) Release(b);
            set.Clear();
        }
        _open = null;
    }
}
