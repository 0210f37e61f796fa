using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;

namespace Gloam.Engine.Rendering;

/// <summary>
/// Triangle mesh data in the local space of the object that shows it. Setters copy into buffers the mesh keeps,
/// so refilling a mesh of the same size every frame allocates nothing. <see cref="Version"/> changes on every edit,
/// which the renderer uses to re-upload only changed meshes.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vec3[] _vertices = [];
    private int[] _triangles = [];
    private Vec2[] _uvs = [];
    private Rgba8[] _colors = [];
    private Vec3[] _normals = [];
    private int _vertexCount, _indexCount, _uvCount, _colorCount, _normalCount;

    /// <summary>An empty mesh owned by the current runtime, if there is one.</summary>
    public Mesh() => OwnerRuntime = Runtime.Current;

    /// <summary>Neither shown in an editor nor saved with the scene.</summary>
    public bool HideAndDontSave { get; set; }
    /// <summary>Count of edits so far; the renderer re-uploads the mesh when it differs from the one it uploaded.</summary>
    public int Version { get; private set; }
    /// <summary>Local-space bounds of the vertices, as of the last <see cref="RecalculateBounds"/> or vertex change.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Vertex positions in local space.</summary>
    public ReadOnlySpan<Vec3> Vertices => _vertices.AsSpan(0, _vertexCount);
    /// <summary>Vertex indices, three per triangle.</summary>
    public ReadOnlySpan<int> Triangles => _triangles.AsSpan(0, _indexCount);
    /// <summary>Texture coordinates, one per vertex when set; empty when the mesh has none.</summary>
    public ReadOnlySpan<Vec2> Uvs => _uvs.AsSpan(0, _uvCount);
    /// <summary>Vertex colours, one per vertex when set; empty when the mesh has none.</summary>
    public ReadOnlySpan<Rgba8> Colors => _colors.AsSpan(0, _colorCount);
    /// <summary>Unit vertex normals in local space, one per vertex when set; empty when the mesh has none.</summary>
    public ReadOnlySpan<Vec3> Normals => _normals.AsSpan(0, _normalCount);
    /// <summary>Number of vertex positions.</summary>
    public int VertexCount => _vertexCount;

    /// <summary>
    /// Whether destroying the mesh leaves its buffers to its runtime, for the next mesh that calls
    /// <see cref="AdoptRecycledBuffers"/>: for owners that make and destroy meshes of about one size again and again.
    /// </summary>
    public bool RecycleBuffersOnDestroy { get; set; }

    /// <summary>
    /// Takes the buffers a destroyed mesh of this mesh's runtime left (see <see cref="RecycleBuffersOnDestroy"/>), so
    /// filling this one to that size allocates nothing. The mesh stays empty; false when no buffers were left.
    /// </summary>
    public bool AdoptRecycledBuffers()
    {
        if (OwnerRuntime is not { } runtime || !runtime.Rendering.RecycledMeshBuffers.TryPop(out var b)) return false;
        // Only the capacity moves over: this mesh's counts are what they were, and the contents are overwritten by every set.
        if (b.Vertices.Length > _vertices.Length) _vertices = b.Vertices;
        if (b.Triangles.Length > _triangles.Length) _triangles = b.Triangles;
        if (b.Uvs.Length > _uvs.Length) _uvs = b.Uvs;
        if (b.Colors.Length > _colors.Length) _colors = b.Colors;
        if (b.Normals.Length > _normals.Length) _normals = b.Normals;
        return true;
    }

    internal override void OnDestroyedByEngine()
    {
        if (!RecycleBuffersOnDestroy || OwnerRuntime is not { } runtime || runtime.Rendering.RecycledMeshBuffers.Count >= MaxRecycled) return;
        runtime.Rendering.RecycledMeshBuffers.Push(new RecycledBuffers(_vertices, _triangles, _uvs, _colors, _normals));
        // A destroyed mesh counts as absent; it keeps no hold on buffers another mesh now fills.
        _vertices = []; _triangles = []; _uvs = []; _colors = []; _normals = [];
        _vertexCount = _indexCount = _uvCount = _colorCount = _normalCount = 0;
    }

    // Enough for the batches of lights a scene makes and destroys each frame; past it buffers go to the collector.
    private const int MaxRecycled = 256;

    /// <summary>The buffers of a destroyed mesh, kept by its runtime for the next mesh.</summary>
    internal readonly record struct RecycledBuffers(Vec3[] Vertices, int[] Triangles, Vec2[] Uvs, Rgba8[] Colors, Vec3[] Normals);

    /// <summary>Removes all vertex data and triangles.</summary>
    public void Clear()
    {
        _vertexCount = _indexCount = _uvCount = _colorCount = _normalCount = 0;
        Bounds = default;
        Version++;
    }

    /// <summary>Copies <paramref name="vertices"/> (local space) into the mesh and recomputes <see cref="Bounds"/>.</summary>
    public void SetVertices(ReadOnlySpan<Vec3> vertices)
    {
        Copy(vertices, ref _vertices, ref _vertexCount);
        RecalculateBounds();
    }

    /// <summary>Sets triangle indices (three per triangle). Every index must name an existing vertex.</summary>
    public void SetTriangles(ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException($"mesh '{Name}': {indices.Length} triangle indices is not a multiple of 3");
        foreach (int i in indices)
            if ((uint)i >= (uint)_vertexCount) throw new ArgumentException($"mesh '{Name}': triangle index {i} is outside the {_vertexCount} vertices");
        Copy(indices, ref _triangles, ref _indexCount);
    }

    /// <summary>Copies <paramref name="uvs"/> into the mesh, one per vertex.</summary>
    public void SetUvs(ReadOnlySpan<Vec2> uvs) => Copy(uvs, ref _uvs, ref _uvCount);
    /// <summary>Copies <paramref name="colors"/> into the mesh, one per vertex.</summary>
    public void SetColors(ReadOnlySpan<Rgba8> colors) => Copy(colors, ref _colors, ref _colorCount);
    /// <summary>Copies <paramref name="normals"/> (local space, unit length) into the mesh, one per vertex.</summary>
    public void SetNormals(ReadOnlySpan<Vec3> normals) => Copy(normals, ref _normals, ref _normalCount);

    /// <summary>
    /// Grows the mesh's buffers to hold <paramref name="vertices"/> vertices (with their UVs, colours and normals) and
    /// <paramref name="indices"/> triangle indices, so later edits up to that size allocate nothing. Never shrinks.
    /// </summary>
    public void Reserve(int vertices, int indices)
    {
        Grow(ref _vertices, vertices, _vertexCount);
        Grow(ref _uvs, vertices, _uvCount);
        Grow(ref _colors, vertices, _colorCount);
        Grow(ref _normals, vertices, _normalCount);
        Grow(ref _triangles, indices, _indexCount);
    }

    private static void Grow<T>(ref T[] buffer, int size, int used)
    {
        if (buffer.Length >= size) return;
        var bigger = new T[size];
        Array.Copy(buffer, bigger, used);
        buffer = bigger;
    }

    /// <summary>Sets <see cref="Bounds"/> to the box around the vertices; empty at the origin when there are none.</summary>
    public void RecalculateBounds()
    {
        if (_vertexCount == 0) { Bounds = default; return; }
        Vec3 min = _vertices[0], max = _vertices[0];
        for (int i = 1; i < _vertexCount; i++) { min = Vec3.Min(min, _vertices[i]); max = Vec3.Max(max, _vertices[i]); }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Sets each vertex's normal to the area-weighted average of the faces that use it, so shared vertices shade
    /// smoothly and split ones (a cube's edges) stay sharp. A face faces the side from which it winds clockwise.
    /// </summary>
    public void RecalculateNormals()
    {
        Grow(ref _normals, _vertexCount, 0);
        var normals = _normals.AsSpan(0, _vertexCount);
        normals.Clear();
        for (int t = 0; t + 2 < _indexCount; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            Vec3 pa = _vertices[a];
            // The cross product's length is twice the face's area, which weights larger faces more.
            var face = Vec3.Cross(_vertices[b] - pa, _vertices[c] - pa);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        for (int i = 0; i < normals.Length; i++) normals[i] = normals[i].Normalized;
        _normalCount = _vertexCount;
        Version++;
    }

    /// <summary>
    /// Sizes the mesh for <paramref name="vertexCount"/> vertices with UVs and colours (no normals) and
    /// <paramref name="indexCount"/> triangle indices, and hands out its own buffers to fill in place: for meshes
    /// rebuilt every frame (particles), which would otherwise be built elsewhere and copied. The caller fills every
    /// element, keeps indices within the vertices, and finishes with <see cref="EndRewrite"/>.
    /// </summary>
    public void BeginRewrite(int vertexCount, int indexCount, out Span<Vec3> vertices, out Span<Vec2> uvs, out Span<Rgba8> colors, out Span<int> indices)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(vertexCount);
        if (indexCount < 0 || indexCount % 3 != 0) throw new ArgumentException($"mesh '{Name}': {indexCount} triangle indices is not a multiple of 3");
        Reserve(vertexCount, indexCount);
        _vertexCount = _uvCount = _colorCount = vertexCount;
        _normalCount = 0;
        _indexCount = indexCount;
        vertices = _vertices.AsSpan(0, vertexCount);
        uvs = _uvs.AsSpan(0, vertexCount);
        colors = _colors.AsSpan(0, vertexCount);
        indices = _triangles.AsSpan(0, indexCount);
    }

    /// <summary>Ends a <see cref="BeginRewrite"/>: the mesh takes <paramref name="bounds"/> (local space) and counts as changed.</summary>
    public void EndRewrite(Bounds bounds)
    {
        Bounds = bounds;
        Version++;
    }

    private void Copy<T>(ReadOnlySpan<T> source, ref T[] buffer, ref int count)
    {
        if (buffer.Length < source.Length) buffer = new T[Math.Max(source.Length, buffer.Length * 2)];
        source.CopyTo(buffer);
        count = source.Length;
        Version++;
    }
}
