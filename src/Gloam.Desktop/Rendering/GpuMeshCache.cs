using EngineMesh = Gloam.Engine.Rendering.Mesh;
using Gloam.Engine.Mathematics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Gloam.Desktop.Rendering;

/// <summary>
/// GPU copies of engine meshes. A mesh is uploaded once and re-sent only when its <see cref="EngineMesh.Version"/>
/// changed; buffers keep spare room so a mesh that changes size a little (a light's rim) updates in place. A copy is
/// unloaded when its mesh is destroyed (a few are kept, buffers and all, for the next new meshes), when it has not
/// been drawn for a while, or when a new scene's first frame did not draw it.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private const int EvictAfterFrames = 600;

    private sealed class Entry
    {
        public RlMesh Mesh;
        public int Version = int.MinValue;
        public int VertexCapacity, IndexCapacity;
        public long FirstUsedFrame, LastUsedFrame;
        public bool Uploaded;
    }

    private readonly Dictionary<EngineMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _stale = [];
    // Copies of destroyed meshes, GPU buffers and all, for the next new meshes: a scene that makes and destroys meshes
    // every frame (short-lived lights) then neither allocates an entry nor asks the GPU for buffers each time.
    private const int MaxSpares = 64;
    private readonly Stack<Entry> _spares = new();

    /// <summary>Uploads done since the cache was made, for tests and counters.</summary>
    public int UploadCount { get; private set; }
    public int Count => _entries.Count;
    /// <summary>Whether <paramref name="mesh"/> has a GPU copy now.</summary>
    public bool Holds(EngineMesh mesh) => _entries.ContainsKey(mesh);

    /// <summary>The GPU mesh for <paramref name="mesh"/>, re-sent first when it changed; false when it has nothing to draw.</summary>
    public bool TryGet(EngineMesh mesh, long frame, out RlMesh gpu)
    {
        if (!_entries.TryGetValue(mesh, out var e))
        {
            if (_spares.TryPop(out var spare)) { e = spare; e.Version = int.MinValue; e.FirstUsedFrame = frame; }
            else e = new Entry { FirstUsedFrame = frame };
            _entries[mesh] = e;
        }
        e.LastUsedFrame = frame;
        if (e.Version != mesh.Version)
        {
            Upload(mesh, e);
            e.Version = mesh.Version;
        }
        gpu = e.Mesh;
        return e.Uploaded && e.Mesh.VertexCount > 0 && e.Mesh.TriangleCount > 0;
    }

    private void Upload(EngineMesh mesh, Entry e)
    {
        var triangles = mesh.Triangles;
        // raylib indexes with 16 bits; larger meshes are drawn unindexed, one vertex per triangle corner.
        bool indexed = mesh.VertexCount <= ushort.MaxValue;
        int vertexCount = indexed ? mesh.VertexCount : triangles.Length;
        int indexCount = indexed ? triangles.Length : 0;
        if (vertexCount == 0 || triangles.Length == 0)
        {
            e.Mesh.VertexCount = 0;
            e.Mesh.TriangleCount = 0;
            return;
        }

        bool fits = e.Uploaded && vertexCount <= e.VertexCapacity && indexCount <= e.IndexCapacity
            && (indexCount == 0) == (e.IndexCapacity == 0);
        if (!fits)
        {
            Release(e);
            e.VertexCapacity = vertexCount + vertexCount / 4;
            e.IndexCapacity = indexed ? indexCount + indexCount / 4 + (3 - (indexCount + indexCount / 4) % 3) % 3 : 0;
            e.Mesh = new RlMesh
            {
                VertexCount = e.VertexCapacity,
                TriangleCount = indexed ? e.IndexCapacity / 3 : e.VertexCapacity / 3,
                Vertices = (float*)Raylib.MemAlloc((uint)(e.VertexCapacity * 3 * sizeof(float))),
                TexCoords = (float*)Raylib.MemAlloc((uint)(e.VertexCapacity * 2 * sizeof(float))),
                Normals = (float*)Raylib.MemAlloc((uint)(e.VertexCapacity * 3 * sizeof(float))),
                Colors = (byte*)Raylib.MemAlloc((uint)(e.VertexCapacity * 4)),
                Indices = indexed ? (ushort*)Raylib.MemAlloc((uint)(e.IndexCapacity * sizeof(ushort))) : null,
            };
        }

        Fill(mesh, e.Mesh, indexed, vertexCount);
        if (indexed)
            for (int i = 0; i < indexCount; i++) e.Mesh.Indices[i] = (ushort)triangles[i];

        if (!fits)
        {
            Raylib.UploadMesh(ref e.Mesh, true);
            e.Uploaded = true;
        }
        else
        {
            Raylib.UpdateMeshBuffer(e.Mesh, 0, e.Mesh.Vertices, vertexCount * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(e.Mesh, 1, e.Mesh.TexCoords, vertexCount * 2 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(e.Mesh, 2, e.Mesh.Normals, vertexCount * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(e.Mesh, 3, e.Mesh.Colors, vertexCount * 4, 0);
            if (indexed) Raylib.UpdateMeshBuffer(e.Mesh, 6, e.Mesh.Indices, indexCount * sizeof(ushort), 0);
        }
        e.Mesh.VertexCount = vertexCount;
        e.Mesh.TriangleCount = indexed ? indexCount / 3 : vertexCount / 3;
        UploadCount++;
    }

    private static void Fill(EngineMesh mesh, RlMesh gpu, bool indexed, int vertexCount)
    {
        var v = mesh.Vertices;
        var uv = mesh.Uvs;
        var col = mesh.Colors;
        var nrm = mesh.Normals;
        var tri = mesh.Triangles;
        for (int i = 0; i < vertexCount; i++)
        {
            int s = indexed ? i : tri[i];
            var p = v[s];
            gpu.Vertices[i * 3] = p.X; gpu.Vertices[i * 3 + 1] = p.Y; gpu.Vertices[i * 3 + 2] = p.Z;
            var t = s < uv.Length ? uv[s] : Vec2.Zero;
            gpu.TexCoords[i * 2] = t.X; gpu.TexCoords[i * 2 + 1] = t.Y;
            // Flat meshes face the camera, which looks along +z: the default normal points back at it.
            var n = s < nrm.Length ? nrm[s] : Vec3.Back;
            gpu.Normals[i * 3] = n.X; gpu.Normals[i * 3 + 1] = n.Y; gpu.Normals[i * 3 + 2] = n.Z;
            var c = s < col.Length ? col[s] : new Rgba8(255, 255, 255, 255);
            gpu.Colors[i * 4] = c.R; gpu.Colors[i * 4 + 1] = c.G; gpu.Colors[i * 4 + 2] = c.B; gpu.Colors[i * 4 + 3] = c.A;
        }
    }

    /// <summary>Unloads copies whose mesh was destroyed or that went unused for a while.</summary>
    public void Sweep(long frame)
    {
        _stale.Clear();
        foreach (var (mesh, e) in _entries)
            if (mesh.IsDestroyed || frame - e.LastUsedFrame > EvictAfterFrames) _stale.Add(mesh);
        Unload(_stale, keepSpares: true);
    }

    /// <summary>Unloads the copies not drawn since <paramref name="frame"/>; returns how many.</summary>
    public int ReleaseUnusedSince(long frame)
    {
        _stale.Clear();
        foreach (var (mesh, e) in _entries)
            if (e.LastUsedFrame < frame) _stale.Add(mesh);
        int count = _stale.Count;
        Unload(_stale, keepSpares: false);
        return count;
    }

    /// <summary>Unloads the copies that frame <paramref name="frame"/> alone drew; returns how many.</summary>
    public int ReleaseDrawnOnlyIn(long frame)
    {
        _stale.Clear();
        foreach (var (mesh, e) in _entries)
            if (e.FirstUsedFrame == frame && e.LastUsedFrame == frame) _stale.Add(mesh);
        int count = _stale.Count;
        Unload(_stale, keepSpares: false);
        return count;
    }

    /// <summary>Drops the copies of <paramref name="meshes"/>; with <paramref name="keepSpares"/> some stay as spares, else the spares go too.</summary>
    private void Unload(List<EngineMesh> meshes, bool keepSpares)
    {
        foreach (var mesh in meshes)
        {
            if (!_entries.Remove(mesh, out var e)) continue;
            if (keepSpares && _spares.Count < MaxSpares) _spares.Push(e);
            else Release(e);
        }
        meshes.Clear();
        if (!keepSpares) while (_spares.TryPop(out var spare)) Release(spare);
    }

    private static void Release(Entry e)
    {
        if (e.Mesh.Vertices is null && e.Mesh.VaoId == 0) return;
        // UnloadMesh frees the GPU buffers and the CPU arrays, which came from raylib's allocator.
        Raylib.UnloadMesh(e.Mesh);
        e.Mesh = default;
        e.Uploaded = false;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Release(e);
        _entries.Clear();
        while (_spares.TryPop(out var spare)) Release(spare);
    }
}
