using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;
using Gloam.Game.Lights;

namespace Gloam.Game.Samples;

/// <summary>
/// Loads the light system: every frame it destroys the previous batch of lights and makes a new batch at random whole
/// positions with random colours, so every light builds its mesh from scratch.
/// </summary>
public sealed class StressTest_Qel : Component
{
    private static readonly Rgba[] Palette =
    [
        new(1f, 0f, 0f, 1f),
        new(0f, 1f, 0f, 1f),
        new(0f, 0f, 1f, 1f),
        // Yellow as the engine's palette has it, not pure yellow.
        new(1f, 235f / 255f, 4f / 255f, 1f),
        new(0f, 1f, 1f, 1f),
        new(1f, 0f, 1f, 1f),
    ];

    /// <summary>Number of lights in each batch; a negative count would make no batch at all, so files may not give one.</summary>
    [Min(0), Max(10_000)] public int lightsPerIteration = 5;

    internal Light2D[] lightObjs = [];

    /// <summary>Destroys the previous batch and makes a new one of <see cref="lightsPerIteration"/> lights.</summary>
    protected override void OnUpdate()
    {
        for (int i = 0; i < lightObjs.Length; i++)
            if (lightObjs[i].Exists()) Destroy(lightObjs[i].SceneObject);

        int count = Math.Max(0, lightsPerIteration);
        // The old lights are gone from the array; a batch of the same size reuses it.
        if (lightObjs.Length != count) lightObjs = new Light2D[count];
        for (int i = 0; i < count; i++)
        {
            int x = Random.Range(-5, 5);
            int y = Random.Range(-4, 4);
            Rgba color = Palette[Random.Range(0, Palette.Length)];
            float radius = Random.Range(1f, 2f);
            lightObjs[i] = Light2D.Create(new Vec3(x, y, 0f), color, radius, 360, LightDetailSetting.Rays_500, false,
                LightTypeSetting.Radial);
        }
    }
}
