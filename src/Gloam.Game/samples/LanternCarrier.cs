using Gloam.Engine.Mathematics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scene;

namespace Gloam.Game.Samples;

/// <summary>
/// Carries its object (a lantern) to the pointer, easing after it as a hand would; until the pointer first moves it
/// wanders on its own along a slow figure of eight about where it started, so the scene shows off untouched too.
/// </summary>
public sealed class LanternCarrier : Component
{
    /// <summary>How quickly the lantern closes on the pointer: the share of the way it goes in a tenth of a second.</summary>
    [Min(0f)] public float follow = 0.35f;
    /// <summary>Half the width and height of the figure of eight it wanders, world units.</summary>
    public Vec2 wander = new(4f, 1.5f);
    /// <summary>Seconds for one figure of eight.</summary>
    [Min(0.1f)] public float wanderPeriod = 14f;
    /// <summary>How far the lantern sways on its string, world units, so even a still lantern moves its shadows a little.</summary>
    [Min(0f)] public float sway = 0.06f;

    private Vec3 _home;
    private bool _pointerMoved;

    /// <summary>The lantern's place in the scene is the middle of its wander.</summary>
    protected override void OnStart() => _home = Transform.Position;

    /// <summary>Moves the lantern towards the pointer, or along its wander.</summary>
    protected override void OnUpdate()
    {
        if (Input.MouseDelta.SqrMagnitude > 0f) _pointerMoved = true;
        float t = Time.Time;
        Vec3 target;
        if (_pointerMoved && Camera.Main is { } camera)
        {
            var p = Input.MousePosition;
            var world = camera.ScreenToWorldPoint(new Vec3(p.X, p.Y, -camera.Transform.Position.Z));
            target = new Vec3(world.X, world.Y, _home.Z);
        }
        else
        {
            float a = t / wanderPeriod * 2f * MathF.PI;
            target = _home + new Vec3(MathF.Sin(a) * wander.X, MathF.Sin(2f * a) * wander.Y, 0f);
        }
        target += new Vec3(MathF.Sin(t * 2.3f) * sway, MathF.Sin(t * 3.1f + 1f) * sway * 0.5f, 0f);
        // Frame-rate independent easing: the same share of the way per tenth of a second at any frame rate.
        float k = 1f - MathF.Pow(1f - Math.Clamp(follow, 0f, 1f), Time.DeltaTime * 10f);
        Transform.Position = Vec3.Lerp(Transform.Position, target, k);
    }
}
