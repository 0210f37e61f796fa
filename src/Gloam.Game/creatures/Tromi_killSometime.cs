using Gloam.Engine.Mathematics;
using Gloam.Engine.Scene;


namespace Gloam.Game.Creatures;

/// <summary>Removes its object once it strays farther than allowed from its start along world x or z.</summary>
public sealed class Tromi_killSometime : Component
{
    /// <summary>Allowed distance along world x from the start position.</summary>
    public float xDeviation = 5f;
    /// <summary>Allowed distance along world z from the start position.</summary>
    public float zDeviation = 5f;

    internal float xStart;
    internal float zStart;

    /// <summary>Remembers the world x and z the object starts at.</summary>
    protected override void OnStart()
    {
        Vec3 p = Transform.Position;
        xStart = p.X;
        zStart = p.Z;
    }

    /// <summary>Destroys the object once it is farther than allowed from its start along world x or z.</summary>
    protected override void OnUpdate()
    {
        Vec3 p = Transform.Position;
        if (MathF.Abs(xStart - p.X) > xDeviation || MathF.Abs(zStart - p.Z) > zDeviation) Destroy(SceneObject);
    }
}
