using System.Numerics;
using EngineMaterial = Gloam.Engine.Rendering.Material;
using EngineMesh = Gloam.Engine.Rendering.Mesh;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;

namespace Gloam.Desktop.Rendering;

// Batched drawing: meshes that share a material (and, in the 3D world, a choice of local lights) are drawn as one
// call from a dynamic buffer (MeshBatch) wherever merging them leaves the picture as it was. Sorted draws (the 2D
// lists, the world's transparent draws) merge only runs that follow each other, so their order holds. Opaque world
// draws that write and test depth come out the same in any order, so those of one material merge wherever they are
// in the list, each group drawn where its nearest member would have been; the shadow map's casters, which write
// depth alone, merge the same way. Everything else draws one by one, as it does with Batching off.
internal sealed partial class RaylibRenderer
{
    private readonly MeshBatch _batch = new();
    private uint _lastTexture;

    /// <summary>Whether meshes that may be drawn as one are (the default); off draws each mesh alone, the yardstick for batching.</summary>
    public bool Batching { get; set; } = true;
    /// <summary>Triangles drawn in the latest frame: meshes, lines and full-screen passes.</summary>
    public int Triangles { get; private set; }
    /// <summary>Draws in the latest frame whose main texture differed from the draw before it.</summary>
    public int TextureSwitches { get; private set; }
    /// <summary>The dynamic buffers of batched draws, for tests.</summary>
    internal MeshBatch Batch => _batch;

    /// <summary>Counts one draw call of <paramref name="triangles"/> triangles with <paramref name="texture"/> as its main texture.</summary>
    private void CountDraw(uint texture, int triangles)
    {
        DrawCalls++;
        Triangles += triangles;
        if (texture == _lastTexture) return;
        TextureSwitches++;
        _lastTexture = texture;
    }

    private void ResetCounters()
    {
        DrawCalls = Triangles = TextureSwitches = 0;
        _lastTexture = 0;
        _batch.BeginFrame();
    }

    /// <summary>Which draws of a sorted list one loop draws: all, the lights alone, or all but the lights.</summary>
    private enum DrawFilter { All, Lights, Unlit }

    private static bool Passes(in DrawItem item, DrawFilter filter)
        => filter == DrawFilter.All || IsLight(item) == (filter == DrawFilter.Lights);

    /// <summary>Draws the items of [<paramref name="start"/>, <paramref name="end"/>) that pass <paramref name="filter"/>, in order, merging runs.</summary>
    private void DrawRange(Runtime runtime, List<DrawItem> items, int start, int end, Camera camera, DrawFilter filter)
    {
        for (int i = start; i < end;)
        {
            if (!Passes(items[i], filter)) { i++; continue; }
            i = DrawRun(runtime, items, i, end, camera, filter);
        }
    }

    /// <summary>
    /// Draws <paramref name="items"/>[<paramref name="i"/>] with the draws after it that share its material, up to the
    /// first that does not (draws the loop leaves out are passed over: they are not drawn here); returns the index
    /// after the run.
    /// </summary>
    private int DrawRun(Runtime runtime, List<DrawItem> items, int i, int end, Camera camera, DrawFilter filter)
    {
        if (!Batching || !Batchable(items[i], out var material, out int vertices, out int indices))
        {
            Draw(runtime, items[i], camera);
            return i + 1;
        }
        int j = i + 1, count = 1;
        for (; j < end; j++)
        {
            if (!Passes(items[j], filter)) continue;
            if (!Batchable(items[j], out var next, out int nv, out int ni) || !SameLook(next, material)
                || vertices + nv > MeshBatch.MaxVertices) break;
            vertices += nv;
            indices += ni;
            count++;
        }
        if (count == 1) { DrawMesh((MeshRenderer)items[i].Renderer); return j; }
        _batch.Begin(vertices, indices);
        for (int k = i; k < j; k++)
        {
            if (!Passes(items[k], filter)) continue;
            var r = (MeshRenderer)items[k].Renderer;
            _batch.Add(r.Mesh!, Matrices.LocalToWorld(r.Transform));
        }
        DrawWithMaterial(material, _batch.End(), Matrix4x4.Identity);
        return j;
    }

    private static bool Batchable(in DrawItem item, out EngineMaterial? material, out int vertices, out int indices)
    {
        if (item.Renderer is MeshRenderer { Mesh: { } mesh } r && MeshBatch.Fits(mesh))
        {
            material = r.SharedMaterial;
            vertices = mesh.VertexCount;
            indices = mesh.Triangles.Length;
            return true;
        }
        material = null;
        vertices = indices = 0;
        return false;
    }

    // ---- grouping the world's draws ----------------------------------------------------------------

    /// <summary>Whether two draws' materials draw alike: the same one, or instances of the same content (a renderer's own copy, unchanged).</summary>
    private static bool SameLook(EngineMaterial? a, EngineMaterial? b)
        => ReferenceEquals(a, b) || (a is not null && b is not null && a.HasSameContent(b));

    /// <summary>What world draws must share to be drawn as one: the material's content, and the local lights chosen for them.</summary>
    private readonly struct GroupKey(EngineMaterial? material, ulong lights) : IEquatable<GroupKey>
    {
        public readonly EngineMaterial? Material = material;
        public readonly ulong Lights = lights;
        private readonly int _hash = HashCode.Combine(material?.ContentHash() ?? 0, lights);
        public bool Equals(GroupKey other) => _hash == other._hash && Lights == other.Lights && SameLook(Material, other.Material);
        public override bool Equals(object? obj) => obj is GroupKey k && Equals(k);
        public override int GetHashCode() => _hash;
    }

    private struct Group
    {
        public int First, Last, Count, Vertices, Indices;
    }

    // Per draw of the list being grouped: its key, and its vertex and index counts (0 vertices: drawn alone).
    private GroupKey[] _keys = new GroupKey[64];
    private int[] _vertexCounts = new int[64], _indexCounts = new int[64], _nextInGroup = new int[64];
    private Group[] _groups = new Group[64];
    private int _groupCount;
    private readonly Dictionary<GroupKey, int> _openGroups = [];

    private void EnsureGrouping(int count)
    {
        if (_keys.Length >= count) return;
        int size = Math.Max(count, _keys.Length * 2);
        Array.Resize(ref _keys, size);
        Array.Resize(ref _vertexCounts, size);
        Array.Resize(ref _indexCounts, size);
        Array.Resize(ref _nextInGroup, size);
        Array.Resize(ref _groups, size);
    }

    /// <summary>
    /// Puts the <paramref name="count"/> draws whose keys and counts were filled in into groups: with
    /// <paramref name="anyOrder"/>, each joins the group of its key wherever that began; else only the group just before it.
    /// </summary>
    private void GroupDraws(int count, bool anyOrder)
    {
        _openGroups.Clear();
        _groupCount = 0;
        for (int i = 0; i < count; i++)
        {
            _nextInGroup[i] = -1;
            int vertices = _vertexCounts[i];
            if (vertices > 0 && _openGroups.TryGetValue(_keys[i], out int g)
                && (anyOrder || g == _groupCount - 1) && _groups[g].Vertices + vertices <= MeshBatch.MaxVertices)
            {
                ref var group = ref _groups[g];
                _nextInGroup[group.Last] = i;
                group.Last = i;
                group.Count++;
                group.Vertices += vertices;
                group.Indices += _indexCounts[i];
                continue;
            }
            _groups[_groupCount] = new Group { First = i, Last = i, Count = 1, Vertices = vertices, Indices = _indexCounts[i] };
            if (vertices > 0) _openGroups[_keys[i]] = _groupCount;
            _groupCount++;
        }
    }

    /// <summary>Fills in the key and counts of draw <paramref name="i"/>; a draw that cannot be batched gets none.</summary>
    private void SetGroupEntry(int i, EngineMesh? mesh, EngineMaterial? material, ulong lights)
    {
        bool fits = Batching && mesh is not null && MeshBatch.Fits(mesh);
        _keys[i] = new GroupKey(material, lights);
        _vertexCounts[i] = fits ? mesh!.VertexCount : 0;
        _indexCounts[i] = fits ? mesh!.Triangles.Length : 0;
    }

    /// <summary>Opens a batch for group <paramref name="g"/>: the caller adds its members and ends it.</summary>
    private void BeginGroup(int g) => _batch.Begin(_groups[g].Vertices, _groups[g].Indices);
}
