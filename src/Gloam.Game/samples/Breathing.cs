using Gloam.Game.Lights;
using Gloam.Engine.Scene;

namespace Gloam.Game.Samples;

/// <summary>Makes the 2D light on its object breathe: its radius swells and shrinks slowly about the radius it was given.</summary>
public sealed class Breathing : Component
{
    /// <summary>How much the radius swells, as a share of it.</summary>
    [Min(0f)] public float depth = 0.15f;
    /// <summary>Seconds for one breath.</summary>
    [Min(0.1f)] public float period = 6f;

    private Light2D? _light;
    private float _radius;

    /// <summary>Takes the light's radius in the scene as the middle of the breath.</summary>
    protected override void OnStart()
    {
        _light = SceneObject.GetComponent<Light2D>();
        if (_light is not null) _radius = _light.LightRadius;
    }

    /// <summary>Sets this moment's radius.</summary>
    protected override void OnUpdate()
    {
        if (_light is null) return;
        _light.LightRadius = _radius * (1f + depth * MathF.Sin(Time.Time / period * 2f * MathF.PI));
    }
}
