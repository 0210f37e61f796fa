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
    /// <summary>
    /// What the light's renderer shades with. It goes with the workspace: the renderer of the light that left it was
    /// destroyed with that light, and every draw sets all of it.
    /// </summary>
    public readonly LightEmitter2D Emitter = new();
    /// <summary>The light's gathered region in flat arrays, for its builds' 2D rays (<see cref="LightRayCasterKind.Flat"/>).</summary>
    public readonly FlatRayCaster2D FlatRays = new();
    /// <summary>The set of 2D colliders an exact outline last read, and its stamp.</summary>
    public readonly GatheredSetStamp ExactGathered = new();

    // The light's gathering and rebuild-check state, set back to a new light's by Clear.
    public ColliderObjects Objs;
    public Quat KRotation = Quat.Identity;
    public float KPosition, KColliderCount;
    // One signature slot per gathered collider, the first SignedCount of each array: the arrays only grow, so a
    // light whose collider count keeps changing does not make new ones for every count it meets.
    public float[] KColliderDistances = [];
    public Transform?[] SignedTransforms = [];
    public int[] SignedVersions = [];
    public int SignedCount;
    // Ray count, type and soft shadows the lists were last sized for by ReserveForRebuilds, and rebuilds since the first draw.
    public int ReservedRays = -1;
    public LightTypeSetting ReservedType;
    public bool ReservedSoft;
    public int RebuildsAfterFirstDraw;

    public LightWorkspace()
    {
        // A light is never built on two threads at once (the workers finish before the late passes), so its two
        // buffers share one set of exact-outline working arrays, which reach their size once whichever thread builds.
        Shown.Exact = Staged.Exact = new ExactOutline();
    }

    /// <summary>Sets the number of signature slots; slots are zeroed whenever the count changes, so every signature is compared afresh.</summary>
    public void ResetSignatures(int count)
    {
        if (KColliderDistances.Length < count)
        {
            int size = Math.Max(count, KColliderDistances.Length * 2);
            KColliderDistances = new float[size];
            SignedTransforms = new Transform?[size];
            SignedVersions = new int[size];
        }
        else
        {
            int used = Math.Max(count, SignedCount);
            Array.Clear(KColliderDistances, 0, used);
            Array.Clear(SignedTransforms, 0, used);
            Array.Clear(SignedVersions, 0, used);
        }
        SignedCount = count;
    }

    /// <summary>Takes the worker's build whole: its buffers are shown from now on, and the ones shown so far take the next one.</summary>
    public void AdoptStaged() => (Shown, Staged) = (Staged, Shown);

    /// <summary>Empties every list, keeping its capacity, lets go of every scene reference it held and sets the working state back.</summary>
    public void Clear()
    {
        Objs = default;
        KRotation = Quat.Identity;
        KPosition = KColliderCount = 0f;
        Array.Clear(KColliderDistances);
        Array.Clear(SignedTransforms);
        Array.Clear(SignedVersions);
        SignedCount = 0;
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
        FlatRays.Clear();
        ExactGathered.Clear();
        Emitter.Cookie = null;
    }
}
