using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;

namespace Gloam.Game.Levels;

/// <summary>
/// A grid of tiles drawn as one mesh from a texture atlas, written in the scene as rows of characters: each
/// character picks an atlas cell (<c>0</c>–<c>9</c>, then <c>a</c>–<c>z</c>, counted left to right, top to bottom), and
/// <c>.</c> or a space leaves the cell empty. The solid tiles get box colliders, one per run of tiles merged into
/// rectangles, so that 2D lights cast shadows from the walls the tiles draw.
/// </summary>
/// <remarks>The grid is centred on the object; a cell is <see cref="tileSize"/> world units on a side, rows counted from the top.</remarks>
// Tiles show in edit mode too, so a level can be seen, and its walls cast shadows, while it is laid out.
[RequireComponent(typeof(MeshFilter), typeof(MeshRenderer)), RunInEditMode]
public sealed class TileMap2D : Component
{
    /// <summary>The grid, a row a line, top row first.</summary>
    public List<string> rows = [];
    /// <summary>Cells of the atlas across.</summary>
    [Min(1f)] public int atlasColumns = 1;
    /// <summary>Cells of the atlas down.</summary>
    [Min(1f)] public int atlasRows = 1;
    /// <summary>Side of a cell, world units.</summary>
    [Min(0.001f)] public float tileSize = 1f;
    /// <summary>The material the tiles draw with (its texture is the atlas; a normal map over the same atlas shades them).</summary>
    public Material? material;
    /// <summary>Whether solid tiles get colliders.</summary>
    public bool colliders = true;
    /// <summary>The characters whose tiles are not solid though drawn (decoration); all drawn tiles are solid otherwise.</summary>
    public string passable = "";
    /// <summary>Draw order among transparent renderers.</summary>
    public int sortingOrder;
    /// <summary>
    /// How far the colliders stop short of the tiles' outer edges, world units: lights stop at the colliders, so an
    /// inset lets them reach onto the rim of the rock they shine at, where its relief shows. 0 (the default) none.
    /// </summary>
    [Min(0f)] public float colliderInset;

    private Mesh? _mesh;
    private readonly List<SceneObject> _colliders = [];

    /// <summary>Builds the tiles' mesh and colliders.</summary>
    protected override void OnCreate() => Build();

    /// <summary>A setting changed from outside (the inspector): the tiles are built again from it.</summary>
    protected override void OnValidate()
    {
        if (_mesh is null) return;
        TearDown();
        Build();
    }

    /// <summary>Takes the mesh and the colliders away with the map.</summary>
    protected override void OnDestroy() => TearDown();

    private void TearDown()
    {
        foreach (var c in _colliders) if (c.Exists()) DestroyImmediate(c);
        _colliders.Clear();
        DestroyImmediate(_mesh);
        _mesh = null;
    }

    private void Build()
    {
        int height = rows.Count, width = 0;
        foreach (var row in rows) width = Math.Max(width, row.Length);
        for (int r = 0; r < height; r++)
            for (int c = 0; c < rows[r].Length; c++)
                if (CellOf(rows[r][c]) is int cell && cell >= atlasColumns * atlasRows)
                    throw new InvalidOperationException($"TileMap2D on '{Name}': row {r + 1} column {c + 1} names atlas cell {cell}, but the atlas has {atlasColumns * atlasRows}");
        _mesh = BuildMesh(width, height);
        SceneObject.GetComponent<MeshFilter>()!.Mesh = _mesh;
        var renderer = SceneObject.GetComponent<MeshRenderer>()!;
        renderer.SharedMaterial = material;
        renderer.SortingOrder = sortingOrder;
        if (colliders) BuildColliders(width, height);
    }

    /// <summary>The atlas cell a character names, or null for an empty cell.</summary>
    public static int? CellOf(char ch) => ch switch
    {
        >= '0' and <= '9' => ch - '0',
        >= 'a' and <= 'z' => ch - 'a' + 10,
        _ => null,
    };

    /// <summary>The grid's top-left corner in the object's space: the grid is centred on the object.</summary>
    private Vec2 Origin(int width, int height) => new(-width * tileSize * 0.5f, height * tileSize * 0.5f);

    private Mesh BuildMesh(int width, int height)
    {
        var vertices = new List<Vec3>();
        var uvs = new List<Vec2>();
        var triangles = new List<int>();
        var o = Origin(width, height);
        float du = 1f / atlasColumns, dv = 1f / atlasRows;
        // A hair inside each cell, so that filtering never reads the neighbouring tile of the atlas.
        float inset = 0.5f / (256f * Math.Max(atlasColumns, atlasRows));
        for (int r = 0; r < height; r++)
        {
            var row = rows[r];
            for (int c = 0; c < row.Length; c++)
            {
                if (CellOf(row[c]) is not int cell) continue;
                float x0 = o.X + c * tileSize, x1 = x0 + tileSize, y1 = o.Y - r * tileSize, y0 = y1 - tileSize;
                // Texture rows are bottom-up: the atlas's top row of cells is at v near 1.
                float u0 = (cell % atlasColumns) * du + inset, u1 = u0 + du - 2f * inset;
                float v1 = 1f - (cell / atlasColumns) * dv - inset, v0 = v1 - dv + 2f * inset;
                int i = vertices.Count;
                vertices.Add(new Vec3(x0, y0, 0f)); uvs.Add(new Vec2(u0, v0));
                vertices.Add(new Vec3(x1, y0, 0f)); uvs.Add(new Vec2(u1, v0));
                vertices.Add(new Vec3(x1, y1, 0f)); uvs.Add(new Vec2(u1, v1));
                vertices.Add(new Vec3(x0, y1, 0f)); uvs.Add(new Vec2(u0, v1));
                triangles.AddRange([i, i + 2, i + 1, i, i + 3, i + 2]);
            }
        }
        var mesh = new Mesh { Name = Name + " tiles" };
        mesh.SetVertices(vertices.ToArray());
        mesh.SetUvs(uvs.ToArray());
        var white = new Rgba8[vertices.Count];
        Array.Fill(white, new Rgba8(255, 255, 255, 255));
        mesh.SetColors(white);
        var normals = new Vec3[vertices.Count];
        Array.Fill(normals, new Vec3(0f, 0f, -1f));
        mesh.SetNormals(normals);
        mesh.SetTriangles(triangles.ToArray());
        return mesh;
    }

    private bool Solid(int r, int c)
        => r >= 0 && r < rows.Count && c >= 0 && c < rows[r].Length && CellOf(rows[r][c]) is not null && !passable.Contains(rows[r][c]);

    /// <summary>Colliders over the solid tiles: runs along each row, stacked downwards while the run below matches.</summary>
    private void BuildColliders(int width, int height)
    {
        var taken = new bool[height, width];
        var o = Origin(width, height);
        for (int r = 0; r < height; r++)
        {
            for (int c = 0; c < width; c++)
            {
                if (taken[r, c] || !Solid(r, c)) continue;
                int end = c;
                while (end + 1 < width && Solid(r, end + 1) && !taken[r, end + 1]) end++;
                int bottom = r;
                while (bottom + 1 < height && RunIsFree(bottom + 1, c, end, taken)) bottom++;
                for (int y = r; y <= bottom; y++) for (int x = c; x <= end; x++) taken[y, x] = true;
                float w = (end - c + 1) * tileSize, h = (bottom - r + 1) * tileSize;
                // Inset only where the rectangle meets open air: a wall's inside needs no light.
                float left = OpenAt(r, bottom, c - 1) ? colliderInset : 0f, right = OpenAt(r, bottom, end + 1) ? colliderInset : 0f;
                float top = OpenRow(r - 1, c, end) ? colliderInset : 0f, under = OpenRow(bottom + 1, c, end) ? colliderInset : 0f;
                var box = new SceneObject($"{Name} wall {_colliders.Count + 1}") { Layer = SceneObject.Layer };
                box.Transform.SetParent(Transform, worldPositionStays: false);
                float bw = MathF.Max(w - left - right, tileSize * 0.05f), bh = MathF.Max(h - top - under, tileSize * 0.05f);
                box.Transform.LocalPosition = new Vec3(o.X + c * tileSize + left + bw * 0.5f, o.Y - r * tileSize - top - bh * 0.5f, 0f);
                box.AddComponent<BoxCollider2D>().Size = new Vec2(bw, bh);
                _colliders.Add(box);
            }
        }

        bool OpenAt(int fromRow, int toRow, int column)
        {
            for (int y = fromRow; y <= toRow; y++) if (!Solid(y, column)) return true;
            return false;
        }

        bool OpenRow(int row, int from, int to)
        {
            for (int x = from; x <= to; x++) if (!Solid(row, x)) return true;
            return false;
        }

        bool RunIsFree(int row, int from, int to, bool[,] used)
        {
            for (int x = from; x <= to; x++) if (!Solid(row, x) || used[row, x]) return false;
            return true;
        }
    }

    /// <summary>The colliders made for the solid tiles, for tests and tools.</summary>
    public IReadOnlyList<SceneObject> Colliders => _colliders;
}
