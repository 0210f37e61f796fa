using Gloam.Engine.Core;
using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Game.Lights;

namespace Gloam.Game.Demos;

/// <summary>Makes a 2D light flicker like a flame: its colour's brightness follows smooth noise around its own.</summary>
[RequireComponent(typeof(Light2D))]
public sealed class LightFlicker : Component
{
    /// <summary>How far the brightness swings, as a fraction of the light's colour.</summary>
    public float amount = 0.25f;
    /// <summary>How fast it swings, in noise cycles per second.</summary>
    public float speed = 6f;

    private Light2D? _light;
    private Rgba _base;

    /// <summary>Finds the light and remembers its colour as the one to flicker around.</summary>
    protected override void OnStart()
    {
        _light = GetComponent<Light2D>();
        if (_light is not null) _base = _light.LightColor;
    }

    /// <summary>Scales the light's colour, alpha kept, by the noise at the current game time.</summary>
    protected override void OnUpdate()
    {
        if (_light is null) return;
        float n = PerlinNoise.Sample(Time.Time * speed, 0.37f);
        float k = 1f + (n - 0.5f) * 2f * amount;
        _light.LightColor = new Rgba(_base.R * k, _base.G * k, _base.B * k, _base.A);
    }
}
