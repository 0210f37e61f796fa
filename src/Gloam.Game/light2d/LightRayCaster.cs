using Gloam.Engine.Mathematics;
using Gloam.Engine.Physics;

namespace Gloam.Game.Lights;

/// <summary>
/// The ray casts of a light's build. On the game thread they are the physics worlds' own, each 2D cast bringing the
/// world's shapes up to date first; on a worker they go through that worker's 2D caster, against shapes made ready
/// before the workers started. With the light's flat caster (<see cref="LightRayCasterKind.Flat"/>) its 2D rays are
/// cast against the colliders of its region, copied just before the build, and answered as the world would. Workers
/// build only lights without 3D colliders in range, so theirs casts no 3D ray.
/// </summary>
internal readonly struct LightRayCaster
{
    private readonly Physics2DWorld? _world2D;
    private readonly Physics2DRayQuery? _worker2D;
    private readonly Physics3DWorld? _world3D;
    private readonly FlatRayCaster2D? _flat;

    /// <summary>
    /// The game thread's casts; with <paramref name="flat"/>, the 2D rays that stay within its region go there, the
    /// others to the world.
    /// </summary>
    public LightRayCaster(Physics2DWorld world2D, Physics3DWorld world3D, FlatRayCaster2D? flat = null)
    {
        _world2D = world2D;
        _world3D = world3D;
        _flat = flat;
    }

    /// <summary>A worker's casts, 2D only; with <paramref name="flat"/>, as on the game thread.</summary>
    public LightRayCaster(Physics2DRayQuery worker2D, FlatRayCaster2D? flat = null)
    {
        _worker2D = worker2D;
        _flat = flat;
    }

    /// <summary>The nearest 2D collider on <paramref name="layers"/> along the ray within <paramref name="distance"/>.</summary>
    public RaycastHit2D Raycast2D(Vec2 origin, Vec2 direction, float distance, LayerBits layers)
    {
        // The flat caster holds only the light's region: a ray that could reach past it asks the world.
        if (_flat is { } flat && flat.TryRaycast(origin, direction, distance, layers, out var hit)) return hit;
        return _worker2D is { } rays ? rays.Raycast(origin, direction, distance, layers) : _world2D!.Raycast(origin, direction, distance, layers);
    }

    /// <summary>
    /// Tells the flat caster that the next 2D rays start at <paramref name="origin"/> and reach at most
    /// <paramref name="distance"/> (see <see cref="FlatRayCaster2D.BeginFan"/>); true when it readied a fan, which
    /// <see cref="EndFan"/> must then end. The answers are the same either way.
    /// </summary>
    public bool BeginFan(Vec2 origin, float distance, LayerBits layers) => _flat is { } flat && flat.BeginFan(origin, distance, layers);

    /// <summary>Ends the fan <see cref="BeginFan"/> readied.</summary>
    public void EndFan() => _flat?.EndFan();

    /// <summary>The nearest 3D collider on <paramref name="layers"/> along the ray within <paramref name="distance"/>.</summary>
    public bool Raycast3D(Vec3 origin, Vec3 direction, out RaycastHit3D hit, float distance, LayerBits layers)
        => (_world3D ?? throw new InvalidOperationException("a worker's build casts no 3D ray"))
            .Raycast(origin, direction, out hit, distance, layers);
}
