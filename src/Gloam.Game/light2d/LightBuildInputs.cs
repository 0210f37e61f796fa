using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;

namespace Gloam.Game.Lights;

/// <summary>
/// Everything a build of a light's mesh reads besides the physics world: the light's settings, its pose, what its
/// latest gathering found and its direction table. The light makes them (<see cref="Light2D.BuildInputs"/>); a build
/// staged on a worker is taken in the late pass only while they still match the light's.
/// </summary>
internal readonly struct LightBuildInputs
{
    public required LightTypeSetting Type { get; init; }
    /// <summary>Reach of the rays and half-size of the unobstructed square.</summary>
    public required float Radius { get; init; }
    public required float ConeStart { get; init; }
    public required float ConeAngle { get; init; }
    public required LightDetailSetting Detail { get; init; }
    public required LayerBits ShadowLayer { get; init; }
    public required bool Events { get; init; }
    public required bool Playing { get; init; }
    public required float BeamSize { get; init; }
    public required float BeamRange { get; init; }
    /// <summary>The beam's reference point in local space, as <see cref="Light2D.DiectionalLightPivotPoint"/> resolves it.</summary>
    public required Vec3 Pivot { get; init; }
    public required Vec2 UvTiling { get; init; }
    public required Vec2 UvOffset { get; init; }
    public required Rgba Color { get; init; }
    /// <summary>Radius of the disc a radial light shines from, world units; above 0 its shadows get penumbrae.</summary>
    public required float SourceRadius { get; init; }
    /// <summary>Whether the latest gathering found 2D colliders: only then are 2D rays cast.</summary>
    public required bool Colliders2D { get; init; }
    /// <summary>Whether the latest gathering found 3D colliders: only then are 3D rays cast.</summary>
    public required bool Colliders3D { get; init; }
    /// <summary>Whether colliders have ever been in range; until then no ray counts as a hit.</summary>
    public required bool InRange { get; init; }
    public required LightPose Pose { get; init; }
    /// <summary>
    /// The light's direction table: entry i is where the ray at step i leaves the square [−1, 1]². Compared as the
    /// same list: the light refills it only for a new ray count or cone, which differ too, or with the same entries.
    /// </summary>
    public required List<Vec2> Directions { get; init; }
    /// <summary>Whether a radial or shadow light follows the exact outline of its 2D shapes instead of its rays (see <see cref="Light2D.ExactOutline"/>).</summary>
    public bool ExactOutline { get; init; }
    /// <summary>
    /// The 2D colliders of the latest gathering, which an exact outline reads, with the stamp of their set: the array
    /// is refilled in place, so the stamp tells a build staged before a new gathering from one after it.
    /// </summary>
    public Collider2D[]? Gathered2D { get; init; }
    public int Gathered2DStamp { get; init; }
    /// <summary>A chain light's polyline and how it shines; none for a <see cref="Light2D"/>.</summary>
    public ChainLightShape Chain { get; init; }

    /// <summary>Whether the build lists the objects its rays hit, for the beam events.</summary>
    public bool ReportsHits => Events && Playing;

    /// <summary>Whether a build from these inputs gives what a build from <paramref name="other"/> gives: every setting bit for bit.</summary>
    public bool Matches(in LightBuildInputs other) =>
        Type == other.Type && Same(Radius, other.Radius) && Same(ConeStart, other.ConeStart)
        && Same(ConeAngle, other.ConeAngle) && Detail == other.Detail && ShadowLayer == other.ShadowLayer
        && Events == other.Events && Playing == other.Playing && Same(BeamSize, other.BeamSize)
        && Same(BeamRange, other.BeamRange) && Same(Pivot, other.Pivot) && Same(UvTiling, other.UvTiling)
        && Same(UvOffset, other.UvOffset) && Same(Color, other.Color) && Same(SourceRadius, other.SourceRadius)
        && Colliders2D == other.Colliders2D
        && Colliders3D == other.Colliders3D && InRange == other.InRange && Pose.Matches(other.Pose)
        && ReferenceEquals(Directions, other.Directions) && Chain == other.Chain
        && ExactOutline == other.ExactOutline && ReferenceEquals(Gathered2D, other.Gathered2D)
        && Gathered2DStamp == other.Gathered2DStamp;

    // The vectors' own equality allows for rounding; a build does not.
    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
    private static bool Same(Vec2 a, Vec2 b) => Same(a.X, b.X) && Same(a.Y, b.Y);
    private static bool Same(Vec3 a, Vec3 b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);
    private static bool Same(Rgba a, Rgba b) => Same(a.R, b.R) && Same(a.G, b.G) && Same(a.B, b.B) && Same(a.A, b.A);
}

/// <summary>
/// What a chain light's build reads besides the common inputs: its points (local space, read as they stand at the
/// build), the side it lights, how far its rays reach (world units) and how many rays it casts per world unit of chain.
/// </summary>
internal readonly record struct ChainLightShape(List<Vec2>? Points, ChainLightSide Side, float Range, float RaysPerUnit);
