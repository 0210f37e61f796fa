using Gloam.Engine;

namespace Gloam.Game.Lighting;

/// <summary>
/// A light's working lists and buffers: what it builds its mesh in, gathers colliders into and keeps its hits in.
/// A destroyed light leaves its workspace, emptied but with its capacity, to the next light made, so lights that come
/// and go every frame stop allocating once the first few have grown their lists.
/// </summary>
internal sealed class LightWorkspace
{
    public List<SceneObject> IdentifiedObjects = [];
    public List<SceneObject> UnidentifiedObjects = [];
    public List<SceneObject> StagedHits = [];
    public List<int> Tris = [];
    public List<Vec3> Verts = [];
    public List<Vec3> StagedVerts = [];
    public List<Vec3> Normals = [];
    public List<Vec2> Uvs = [];
    public List<Rgba8> Colors = [];
    public List<Vec2> CircleRef = [];
    public readonly Vec3[] PrevPoints = new Vec3[3];
    public readonly List<Collider2D> Found2D = [];
    public readonly List<Collider3D> Found3D = [];
    public readonly ArrayShelf<Collider2D> Shelf2D = new();
    public readonly ArrayShelf<Collider3D> Shelf3D = new();
    public readonly ArrayShelf<float> SignatureShelf = new();
    public readonly ArrayShelf<Transform?> SignedTransformShelf = new();
    public readonly ArrayShelf<int> SignedVersionShelf = new();
    /// <summary>What the build staged by a worker read (kept here rather than in every light).</summary>
    public Light2D.BuildInputs StagedInputs;

    /// <summary>Empties every list, keeping its capacity, and lets go of every scene reference it held.</summary>
    public void Clear()
    {
        IdentifiedObjects.Clear();
        UnidentifiedObjects.Clear();
        StagedHits.Clear();
        Tris.Clear();
        Verts.Clear();
        StagedVerts.Clear();
        Normals.Clear();
        Uvs.Clear();
        Colors.Clear();
        CircleRef.Clear();
        Found2D.Clear();
        Found3D.Clear();
        Shelf2D.ClearAll();
        Shelf3D.ClearAll();
        SignedTransformShelf.ClearAll();
    }
}
