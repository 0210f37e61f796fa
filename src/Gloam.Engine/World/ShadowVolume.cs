using Gloam.Engine.Mathematics;

namespace Gloam.Engine.World;

/// <summary>
/// The box the main directional light's shadow map covers: centred on <see cref="Center"/>, turned like the light
/// (its +z along the light), <see cref="HalfSize"/> across and from <see cref="Near"/> to <see cref="Far"/> along the
/// light relative to the centre. It holds the camera's view up to the shadow distance and whatever can cast into it.
/// </summary>
public readonly record struct ShadowVolume(Vec3 Center, Quat Rotation, float HalfSize, float Near, float Far)
{
    /// <summary>A world point in the volume's own frame (x, y across, z along the light, from the centre).</summary>
    public Vec3 ToLightSpace(Vec3 world) => Quat.Inverse(Rotation) * (world - Center);
}
