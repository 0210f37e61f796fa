using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Scene;


namespace Gloam.Game.Lights;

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
    // A shadow light's worker fills its attribute lists too.
    public List<int> StagedTris = [];
    public List<Vec3> StagedNormals = [];
    public List<Vec2> StagedUvs = [];
    public List<Rgba8> StagedColors = [];
    public List<Vec2> CircleRef = [];
    public readonly Vec3[] PrevPoints = new Vec3[3];
    public readonly List<Collider2D> Found2D = [];
    public readonly List<Collider3D> Found3D = [];
    public readonly ArrayShelf<Collider2D> Shelf2D = new();
    public readonly ArrayShelf<Collider3D> Shelf3D = new();
    public readonly ArrayShelf<float> SignatureShelf = new();
    public readonly ArrayShelf<Transform?> SignedTransformShelf = new();
    public readonly ArrayShelf<int> SignedVersionShelf = new();

    // The light's working state, set back to a new light's by Clear.
    public ColliderObjects Objs;
    public Quat KRotation = Quat.Identity;
    public float KPosition, KColliderCount;
    public float[] KColliderDistances = [];
    public Transform?[] SignedTransforms = [];
    public int[] SignedVersions = [];
    public float ConeRangeMin, ConeRangeMax = 360f;
    public bool ConeEdgeGenerated;
    // Ray count and type the lists were last sized for by ReserveForRebuilds, and rebuilds since the first draw.
    public int ReservedRays = -1;
    public LightTypeSetting ReservedType;
    public int RebuildsAfterFirstDraw;
    public Light2D.BuildInputs StagedInputs;
    public bool Staged, StagedConeEdge, RebuiltLastPass;
    // Set while a worker builds: the rays go through the worker's own caster.
    public Physics2DRayQuery? WorkerRays;

    /// <summary>Sizes the staged twin lists for <paramref name="vertices"/> vertices, the attribute lists only for a shadow light.</summary>
    public void ReserveStaged(int vertices, bool shadow)
    {
        StagedVerts.EnsureCapacity(vertices);
        if (!shadow) return;
        StagedNormals.EnsureCapacity(vertices);
        StagedUvs.EnsureCapacity(vertices);
        StagedColors.EnsureCapacity(vertices);
        StagedTris.EnsureCapacity(vertices * 3);
    }

    /// <summary>Swaps the attribute lists of a shadow light with their staged twins.</summary>
    public void SwapStagedAttributes()
    {
        (Tris, StagedTris) = (StagedTris, Tris);
        (Normals, StagedNormals) = (StagedNormals, Normals);
        (Uvs, StagedUvs) = (StagedUvs, Uvs);
        (Colors, StagedColors) = (StagedColors, Colors);
    }

    /// <summary>Empties every list, keeping its capacity, lets go of every scene reference it held and sets the working state back.</summary>
    public void Clear()
    {
        Objs = default;
        KRotation = Quat.Identity;
        KPosition = KColliderCount = 0f;
        KColliderDistances = [];
        SignedTransforms = [];
        SignedVersions = [];
        ConeRangeMin = 0f;
        ConeRangeMax = 360f;
        ConeEdgeGenerated = false;
        ReservedRays = -1;
        ReservedType = default;
        RebuildsAfterFirstDraw = 0;
        StagedInputs = default;
        Staged = StagedConeEdge = RebuiltLastPass = false;
        WorkerRays = null;
        IdentifiedObjects.Clear();
        UnidentifiedObjects.Clear();
        StagedHits.Clear();
        Tris.Clear();
        Verts.Clear();
        StagedVerts.Clear();
        Normals.Clear();
        Uvs.Clear();
        Colors.Clear();
        StagedTris.Clear();
        StagedNormals.Clear();
        StagedUvs.Clear();
        StagedColors.Clear();
        CircleRef.Clear();
        Found2D.Clear();
        Found3D.Clear();
        Shelf2D.ClearAll();
        Shelf3D.ClearAll();
        SignedTransformShelf.ClearAll();
    }
}
