using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;


namespace Gloam.Game.Creatures;

/// <summary>Flaps a wing by running its local z scale up and down a triangle wave, mirroring it at the bottom.</summary>
public sealed class FlyWings : Component
{
    /// <summary>The wing whose local scale is animated.</summary>
    public Transform? wings;
    /// <summary>Speed of the flapping: the wave runs at this ÷ 2 cycles per second.</summary>
    public float freq = 12f;

    internal float upSize = 1f;
    internal float downSize = -0.5f;

    /// <summary>Sets the wing's local z scale from the wave at the current game time; fails the step when the wing is unset or gone.</summary>
    protected override void OnUpdate()
    {
        if (wings is null || wings.SceneObject.IsDestroyed)
            throw new InvalidOperationException($"FlyWings on '{Name}' has no wings transform");
        float v = Time.Time * freq;
        float p = 1f - MathF.Abs(v % 2f - 1f);
        Vec3 s = wings.LocalScale;
        wings.LocalScale = new Vec3(s.X, s.Y, (upSize - downSize) * p + downSize);
    }
}
