using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;

namespace MyGame.Components;

/// <summary>
/// Walks its object back and forth along <see cref="direction"/>: out <see cref="distance"/> units from where it
/// started, then back, at <see cref="speed"/> units a second.
/// </summary>
/// <remarks>
/// Scene files name it by its class name (<c>- Patrol: { speed: 2 }</c>) and set its public fields; the editor's
/// inspector shows and edits them.
/// </remarks>
public sealed class Patrol : Component
{
    /// <summary>Direction of the walk, world space; its length does not matter.</summary>
    public Vec3 direction = new(1f, 0f, 0f);
    /// <summary>How far the object goes from its start before it turns, in world units.</summary>
    public float distance = 4f;
    /// <summary>Speed along the walk, in world units per second.</summary>
    public float speed = 2f;

    private Vec3 _start;
    private float _travelled;

    /// <summary>The distance walked since the scene started, out and back, in world units.</summary>
    public float Travelled => _travelled;

    /// <summary>Takes the object's position when the scene starts as the walk's home.</summary>
    protected override void OnStart() => _start = Transform.Position;

    /// <summary>Moves the object along the walk by this frame's share.</summary>
    protected override void OnUpdate()
    {
        // Summed per frame rather than taken from the clock, so a pause in the editor does not make it jump.
        _travelled += speed * Time.DeltaTime;
        float leg = MathF.Max(distance, 1e-4f);
        float along = _travelled % (2f * leg);
        if (along > leg) along = 2f * leg - along;
        Transform.Position = _start + direction.Normalized * along;
    }
}
