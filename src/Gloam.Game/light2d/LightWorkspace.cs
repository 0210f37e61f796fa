using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;


namespace Gloam.Game.Lights;

/// <summary>
/// What a light works in: its two mesh buffers, its direction table, the objects its beam events know, what its
/// gathering collects colliders into and the state of its rebuild checks. A destroyed light leaves its workspace,
/// emptied but with its capacity, to the next light made, so lights that come and go every frame stop allocating once
/// the first few have grown their lists.
/// </summary>
internal sealed class LightWorkspace
{
    /// <summary>The buffers the light's mesh was last filled from.</summary>
    public LightMeshBuffers Shown { get; private set; } = new();
    /// <summary>The buffers a worker builds the light into before the late passes (see <see cref="LightSystem"/>).</summary>
    public LightMeshBuffers Staged { get; private set; } = new();
    public readonly List<Vec2> Directions = [];
    public readonly List<SceneObject> Identified = [];
    public readonly List<Collider2D> Found2D = [];
    public readonly List<Collider3D> Found3D = [];
    public readonly ArrayShelf<Collider2D> Shelf2D = new();
    public readonly ArrayShelf<Collider3D> Shelf3D = new();
    public readonly ArrayShelf<float> SignatureShelf = new();
    public readonly ArrayShelf<Transform?> SignedTransformShelf = new();
    public readonly ArrayShelf<int> SignedVersionShelf = new();
    /// <summary>
    /// What the light's renderer shades with. It goes with the workspace: the renderer of the light that left it was
    /// destroyed with that light, and every draw sets all of it.
    /// </summary>
    public readonly LightEmitter2D Emitter = new();
    /// <summary>The light's gathered region in flat arrays, for its builds' 2D rays (<see cref="LightRayCasterKind.Flat"/>).</summary>
    public readonly FlatRayCaster2D FlatRays = new();

    // The light's gathering and rebuild-check state, set back to a new light's by Clear.
    public ColliderObjects Objs;
    public Quat KRotation = Quat.Identity;
    public float KPosition, KColliderCount;
    public float[] KColliderDistances = [];
    public Transform?[] SignedTransforms = [];
    public int[] SignedVersions = [];
    // Ray count, type and soft shadows the lists were last sized for by ReserveForRebuilds, and rebuilds since the first draw.
    public int ReservedRays = -1;
    public LightTypeSetting ReservedType;
    public bool ReservedSoft;
    public int RebuildsAfterFirstDraw;

    /// <summary>Takes the worker's build whole: its buffers are shown from now on, and the ones shown so far take the next one.</summary>
    public void AdoptStaged() => (Shown, Staged) = (Staged, Shown);

    /// <summary>Empties every list, keeping its capacity, lets go of every scene reference it held and sets the working state back.</summary>
    public void Clear()
    {
        Objs = default;
        KRotation = Quat.Identity;
        KPosition = KColliderCount = 0f;
        KColliderDistances = [];
        SignedTransforms = [];
        SignedVersions = [];
        ReservedRays = -1;
        ReservedType = default;
        ReservedSoft = false;
        RebuildsAfterFirstDraw = 0;
        Shown.Clear();
        Staged.Clear();
        Directions.Clear();
        Identified.Clear();
        Found2D.Clear();
        Found3D.Clear();
        Shelf2D.ClearAll();
        Shelf3D.ClearAll();
        SignedTransformShelf.ClearAll();
        FlatRays.Clear();
        Emitter.Cookie = null;
    }
}
