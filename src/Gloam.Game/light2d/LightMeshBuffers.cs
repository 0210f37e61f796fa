using Gloam.Engine.Physics;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;

namespace Gloam.Game.Lights;

/// <summary>
/// What a light's build writes: its mesh's vertices, triangles, UVs, colours and normals, and the objects its rays hit.
/// A light has two: the ones its mesh shows, and the ones a worker builds into before the late passes, which the late
/// pass adopts whole when that build is still good (the ones shown until then take the next worker's build).
/// </summary>
internal sealed class LightMeshBuffers
{
    public readonly List<Vec3> Vertices = [];
    public readonly List<int> Triangles = [];
    public readonly List<Vec2> Uvs = [];
    public readonly List<Rgba8> Colors = [];
    public readonly List<Vec3> Normals = [];
    /// <summary>Each object the rays hit, once, in the order first hit; written only by builds that report hits.</summary>
    public readonly List<SceneObject> Hits = [];
    /// <summary>
    /// How much of the light's colour each penumbra vertex shows, 1 to 0; the penumbra's vertices are the last
    /// <c>Fades.Count</c> of <see cref="Vertices"/>. Empty for a light with hard shadows.
    /// </summary>
    public readonly List<float> Fades = [];

    // Working lists kept so steady rebuilds allocate nothing: a chain light's rays along one segment, and the shadow
    // corners a soft-shadowed build found between its rim's rays.
    public readonly List<LightRaySample> Samples = [];
    public readonly List<PenumbraCorner> Corners = [];
    /// <summary>The exact outline's working arrays: a light's two buffers share them; buffers of their own make theirs at their first exact build.</summary>
    public ExactOutline? Exact;

    // A build staged on a worker: the inputs it read, and the frame and 2D world content it read them in. Staged
    // once the worker has finished it, until the late pass of that frame has taken it or passed it over.
    public LightBuildInputs BuiltFrom;
    public (long Frame, int CollidersVersion) BuiltAt;
    /// <summary>The light's flat caster, which the worker fills before the staged build; none when the build asks the world.</summary>
    public FlatRayCaster2D? FlatRays;
    /// <summary>Corners of the region the worker gathers into <see cref="FlatRays"/>, world units.</summary>
    public (Vec2 A, Vec2 B) FlatArea;
    public bool Staged;

    /// <summary>Sizes every list for <paramref name="vertices"/> vertices and three triangle indices per vertex.</summary>
    public void Reserve(int vertices)
    {
        Vertices.EnsureCapacity(vertices);
        Normals.EnsureCapacity(vertices);
        Uvs.EnsureCapacity(vertices);
        Colors.EnsureCapacity(vertices);
        Triangles.EnsureCapacity(vertices * 3);
    }

    /// <summary>Sizes the working lists of soft-shadowed builds for the penumbrae the vertices were reserved for.</summary>
    public void ReservePenumbrae()
    {
        Corners.EnsureCapacity(LightMeshBuilder.ReservedPenumbraCorners);
        Fades.EnsureCapacity(LightMeshBuilder.ReservedPenumbraVertices);
    }

    /// <summary>Empties every list, keeping its capacity, and lets go of the scene references the buffers held.</summary>
    public void Clear()
    {
        Vertices.Clear();
        Triangles.Clear();
        Uvs.Clear();
        Colors.Clear();
        Normals.Clear();
        Hits.Clear();
        Fades.Clear();
        Samples.Clear();
        Corners.Clear();
        BuiltFrom = default;
        BuiltAt = default;
        FlatRays = null;
        FlatArea = default;
        Staged = false;
    }
}

/// <summary>
/// One ray of a soft-shadowed radial build's rim or of a chain light: its step, whether it hit, how far it got (infinite for a miss), where
/// it ended (world), the object of the collider it stopped at and that collider's outward normal there.
/// </summary>
internal readonly record struct LightRaySample(int Index, bool Hit, float Distance, Vec3 End, Transform? Collider, Vec3 Normal = default);

/// <summary>
/// Where a shadow edge leaves a collider's corner: the apex just outside the corner (world), the hard edge's unit
/// direction from the light through it, the unit direction toward the shadow side, the corner's distance from the
/// light, the object of the corner's collider and, when that collider is round there, its radius and centre (radius 0
/// for a corner proper).
/// </summary>
internal readonly record struct PenumbraCorner(Vec3 Apex, Vec3 HardEdge, Vec3 ShadowSide, float Distance, Transform? Collider, float Round, Vec3 RoundCentre);
